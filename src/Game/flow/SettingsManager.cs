using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The settings window: sound, music and haptic toggles kept in the preferences, two exit buttons and the
/// version text. A toggle stores its flag and raises its event; the bindings pass it on to the audio and haptic managers.
/// </summary>
public sealed class SettingsManager : ManagerBase
{
    public GameObject? panel;
    /// <summary>Look of a toggle whose setting is on.</summary>
    public UiSprite openImg;
    /// <summary>Look of a toggle whose setting is off.</summary>
    public UiSprite closeImg;
    /// <summary>Colour of a toggle whose setting is on, and of one whose setting is off; unset keeps the toggle's own colour.</summary>
    public Color? openColor;
    public Color? closeColor;
    /// <summary>How far a toggle's child named "Knob" sits right of centre when on (and left when off).</summary>
    public float knobOffset;

    public Button? soundButton;
    public Button? musicButton;
    public Button? hapticButton;
    public Button? exitButton;
    public Button? exitButton2;

    public Text? soundButtonText;
    public Text? musicButtonText;
    public Text? hapticButtonText;
    public Text? versionText;

    /// <summary>Placed in the window; nothing is attached to it.</summary>
    public Button? sendSaveButton;

    public DesignerEvent OnSoundButtonClicked = new();
    public DesignerEvent OnMusicButtonClicked = new();
    public DesignerEvent OnHapticButtonClicked = new();
    public DesignerEvent OnExitButtonClicked = new();

    private readonly string _open = "OPEN";
    private readonly string _closed = "CLOSED";

    private bool _soundDisabled;
    private bool _musicDisabled;
    private bool _hapticDisabled;
    private readonly PlayerPreferencesData _playerPreferencesData = new();

    public bool SoundDisabled => _soundDisabled;
    public bool MusicDisabled => _musicDisabled;
    public bool HapticDisabled => _hapticDisabled;

    protected override void Awake()
    {
        if (versionText.IsAlive()) versionText.Value = "Version: " + "KLT" + Application.Version;
    }

    public override void Construct()
    {
        MakeSingleton<SettingsManager>();
        soundButton?.onClick.AddListener(SoundButtonClicked);
        musicButton?.onClick.AddListener(MusicButtonClicked);
        hapticButton?.onClick.AddListener(HapticButtonClicked);
        exitButton?.onClick.AddListener(ExitButtonClicked);
        exitButton2?.onClick.AddListener(ExitButtonClicked);
    }

    /// <summary>Shows the stored settings on the toggles and applies them to the managers that exist (haptic, sound, music).</summary>
    public void SetButtonStatusOnInitialize(AudioManager? audioManager, HapticManager? hapticManager)
    {
        bool haptic = _playerPreferencesData.HapticDisabled;
        ShowToggle(hapticButton, hapticButtonText, haptic);
        if (hapticManager.IsAlive()) hapticManager.IsDisable = haptic;
        _hapticDisabled = haptic;

        bool sound = _playerPreferencesData.SoundDisabled;
        ShowToggle(soundButton, soundButtonText, sound);
        if (audioManager.IsAlive()) audioManager.DisableAudio = sound;
        _soundDisabled = sound;

        bool music = _playerPreferencesData.MusicDisabled;
        ShowToggle(musicButton, musicButtonText, music);
        if (audioManager.IsAlive()) audioManager.DisableMusic = music;
        _musicDisabled = music;
    }

    public void OpenWindow()
    {
        if (panel.IsAlive()) panel.SetActive(true);
    }

    public void CloseWindow()
    {
        if (panel.IsAlive()) panel.SetActive(false);
    }

    /// <summary>The haptic toggle, pressed from the in-game haptic button instead of the window.</summary>
    public void UIHapticButtonClicked() => HapticButtonClicked();

    private void SoundButtonClicked()
    {
        _soundDisabled = !_soundDisabled;
        ShowToggle(soundButton, soundButtonText, _soundDisabled);
        _playerPreferencesData.SoundDisabled = _soundDisabled;
        FireOnSoundButtonClicked();
    }

    private void MusicButtonClicked()
    {
        _musicDisabled = !_musicDisabled;
        ShowToggle(musicButton, musicButtonText, _musicDisabled);
        _playerPreferencesData.MusicDisabled = _musicDisabled;
        FireOnMusicButtonClicked();
    }

    private void HapticButtonClicked()
    {
        _hapticDisabled = !_hapticDisabled;
        ShowToggle(hapticButton, hapticButtonText, _hapticDisabled);
        _playerPreferencesData.HapticDisabled = _hapticDisabled;
        FireOnHapticButtonClicked();
    }

    private void ExitButtonClicked()
    {
        FireOnExitButtonClicked();
        CloseWindow();
    }

    private void FireOnSoundButtonClicked() => OnSoundButtonClicked.Invoke();
    private void FireOnMusicButtonClicked() => OnMusicButtonClicked.Invoke();
    private void FireOnHapticButtonClicked() => OnHapticButtonClicked.Invoke();
    private void FireOnExitButtonClicked() => OnExitButtonClicked.Invoke();

    private void ShowToggle(Button? button, Text? caption, bool disabled)
    {
        if (button.IsAlive() && button.TargetGraphic is Image image)
        {
            image.sprite = disabled ? closeImg : openImg;
            var look = disabled ? closeColor : openColor;
            if (look is { } color) image.color = color;
            if (button.Transform.Find("Knob") is { } knob && knob.GameObject.GetComponent<RectTransform>() is { } rt)
                rt.anchoredPosition = new System.Numerics.Vector2(disabled ? -knobOffset : knobOffset, rt.anchoredPosition.Y);
        }
        if (caption.IsAlive())
        {
            caption.Value = disabled ? _closed : _open;
            // The caption keeps to the side the knob has left.
            if (knobOffset != 0f && caption.GameObject.GetComponent<RectTransform>() is { } at)
                at.anchoredPosition = new System.Numerics.Vector2(disabled ? knobOffset * 0.5f : -knobOffset * 0.5f, at.anchoredPosition.Y);
        }
    }
}
