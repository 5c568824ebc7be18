/*
 * Drives the settings window through simulated taps and checks captions, button looks, stored
 * flags and events. The constructor builds a canvas with five buttons and four labels, and
 * Settings() wires them into a fresh manager. Tests then usually call SetButtonStatusOnInitialize,
 * which brings the captions and looks in line with the stored flags, before they tap or compare.
 * Several tests record state inside a listener, because the order of event and state change is
 * part of what they guard.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class SettingsManagerTests : ShellTest
{
    private static readonly UiSprite OpenLook = UiSprite.Glyph(UiIcon.Check);
    private static readonly UiSprite ClosedLook = UiSprite.Glyph(UiIcon.Cross);

    /// <summary>
    /// Offsets from the canvas centre. The same value places a button and aims the tap at it, so
    /// the two cannot drift apart.
    /// </summary>
    private static readonly Vector2 SoundAt = new(0f, 600f);
    private static readonly Vector2 MusicAt = new(0f, 300f);
    private static readonly Vector2 HapticAt = new(0f, 0f);
    private static readonly Vector2 ExitAt = new(0f, -300f);
    private static readonly Vector2 Exit2At = new(0f, -600f);

    private readonly SimulatedInputSource _input;
    private readonly GameObject _panel;
    private readonly Button _sound, _music, _haptic, _exit, _exit2;
    private readonly Text _soundText, _musicText, _hapticText, _version;

    public SettingsManagerTests()
    {
        _input = SimulatedInputSource.Install(Host.World);
        _panel = MakeCanvas().GameObject;
        _sound = MakeButton(_panel, "Sound", SoundAt);
        _music = MakeButton(_panel, "Music", MusicAt);
        _haptic = MakeButton(_panel, "Haptic", HapticAt);
        _exit = MakeButton(_panel, "Exit", ExitAt);
        _exit2 = MakeButton(_panel, "Exit2", Exit2At);
        _soundText = MakeText(_panel, "SoundText");
        _musicText = MakeText(_panel, "MusicText");
        _hapticText = MakeText(_panel, "HapticText");
        _version = MakeText(_panel, "Version");
    }

    // Made inactive and filled first: the version text is written when the component is created.
    private SettingsManager Settings()
    {
        var go = new GameObject("Settings");
        // While the object is inactive the component can be added with empty fields. Activating it
        // earlier would let it start up before the label and buttons are set.
        go.SetActive(false);
        var s = go.AddComponent<SettingsManager>();
        s.panel = _panel;
        s.openImg = OpenLook;
        s.closeImg = ClosedLook;
        s.soundButton = _sound;
        s.musicButton = _music;
        s.hapticButton = _haptic;
        s.exitButton = _exit;
        s.exitButton2 = _exit2;
        s.soundButtonText = _soundText;
        s.musicButtonText = _musicText;
        s.hapticButtonText = _hapticText;
        s.versionText = _version;
        go.SetActive(true);
        // Comes last, when the fields are filled and the object is active.
        s.Construct();
        return s;
    }

    /// <summary>
    /// Turns an offset from the centre into screen coordinates: SoundAt (0, 600) becomes (540,
    /// 1560). The step before lets the canvas settle with the current state, and the four after
    /// give the press and release frames to be handled.
    /// </summary>
    private void Tap(Vector2 offset)
    {
        Host.Step(1);
        _input.Tap(new Vector2(540f, 960f) + offset);
        Host.Step(4);
    }

    /// <summary>
    /// Reads the sprite from the graphic the button draws with, so the test sees what is on screen
    /// and not a field of the manager. The cast throws if that graphic is no Image.
    /// </summary>
    private static UiSprite Look(Button b) => ((Image)b.TargetGraphic!).sprite;

    [Fact]
    public void The_version_text_names_the_build()
    {
        Settings();
        Assert.Equal("Version: KLT" + Application.Version, _version.Value);
    }

    [Theory]
    [InlineData("sound", PlayerPreferencesData.SoundKey)]
    [InlineData("music", PlayerPreferencesData.MusicKey)]
    [InlineData("haptic", PlayerPreferencesData.HapticKey)]
    public void A_toggle_flips_its_caption_and_look_stores_the_flag_at_once_and_raises_its_event(string which, string key)
    {
        var settings = Settings();
        // Null managers are accepted here: the captions and flags are set up all the same, and
        // there is simply nothing to pass the settings on to.
        settings.SetButtonStatusOnInitialize(null, null);
        // Picks the row's button, label, tap position, flag and event. The flag is a delegate
        // because it must be read again after each tap; a plain bool would keep the value from
        // before the first one.
        var (button, caption, at, flag, evt) = which switch
        {
            "sound" => (_sound, _soundText, SoundAt, (Func<bool>)(() => settings.SoundDisabled), settings.OnSoundButtonClicked),
            "music" => (_music, _musicText, MusicAt, () => settings.MusicDisabled, settings.OnMusicButtonClicked),
            _ => (_haptic, _hapticText, HapticAt, () => settings.HapticDisabled, settings.OnHapticButtonClicked),
        };
        // Collects the flag as each event is raised, which shows the order as well as the number
        // of events: exactly two entries for two taps.
        var flagsWhenRaised = new List<bool>();
        evt.AddListener(() => flagsWhenRaised.Add(flag()));
        Assert.Equal("OPEN", caption.Value);

        Tap(at);

        Assert.True(flag());
        Assert.Equal("CLOSED", caption.Value);
        Assert.Equal(ClosedLook, Look(button));
        Preferences.Reload(); // only what was written to disk survives this
        Assert.Equal(1, Preferences.GetInt(key));

        // The second tap has to undo the first completely, and the stored value must become 0
        // again rather than stay at 1.
        Tap(at);

        Assert.False(flag());
        Assert.Equal("OPEN", caption.Value);
        Assert.Equal(OpenLook, Look(button));
        Preferences.Reload();
        Assert.Equal(0, Preferences.GetInt(key));
        // The event comes after the flag is set, so the binding passes on the new value.
        Assert.Equal(new[] { true, false }, flagsWhenRaised);
    }

    [Fact]
    public void Start_up_shows_the_stored_settings_and_applies_them_to_the_managers()
    {
        // Assigning the properties is what stores the flags, so the object itself can be dropped.
        // The values alternate, so a mix-up between haptic and sound or sound and music shows.
        _ = new PlayerPreferencesData { HapticDisabled = true, SoundDisabled = false, MusicDisabled = true };
        var settings = Settings();
        var audio = Manager<AudioManager>();
        var haptics = Manager<HapticManager>();

        // One call has to do three things from the stored flags: set the captions and looks, fill
        // the manager's own flags, and pass them to the audio and haptic managers.
        settings.SetButtonStatusOnInitialize(audio, haptics);

        Assert.Equal(("CLOSED", "OPEN", "CLOSED"), (_hapticText.Value, _soundText.Value, _musicText.Value));
        Assert.Equal((ClosedLook, OpenLook, ClosedLook), (Look(_haptic), Look(_sound), Look(_music)));
        Assert.True(haptics.IsDisable);
        Assert.False(audio.DisableAudio);
        Assert.True(audio.DisableMusic);
        Assert.Equal((true, false, true), (settings.HapticDisabled, settings.SoundDisabled, settings.MusicDisabled));
    }

    [Fact]
    public void A_setting_never_chosen_reads_as_on()
    {
        var settings = Settings();

        // Nothing was stored beforehand, so the flags fall back to false, meaning not disabled,
        // and the captions read OPEN.
        settings.SetButtonStatusOnInitialize(null, null);

        Assert.Equal(("OPEN", "OPEN", "OPEN"), (_hapticText.Value, _soundText.Value, _musicText.Value));
        Assert.False(settings.HapticDisabled || settings.SoundDisabled || settings.MusicDisabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Both_exit_buttons_raise_the_exit_event_and_then_close_the_window(bool second)
    {
        var settings = Settings();
        settings.OpenWindow();
        // Holds whether the panel was still active when the event was raised. A single true proves
        // that the event came before the closing and was raised only once.
        var openWhenRaised = new List<bool>();
        settings.OnExitButtonClicked.AddListener(() => openWhenRaised.Add(_panel.ActiveSelf));

        Tap(second ? Exit2At : ExitAt);

        Assert.Equal(new[] { true }, openWhenRaised);
        Assert.False(_panel.ActiveSelf);
    }

    [Fact]
    public void The_in_game_haptic_button_toggles_the_same_setting()
    {
        var settings = Settings();
        int raised = 0;
        settings.OnHapticButtonClicked.AddListener(() => raised++);

        // Called directly instead of tapped, since the in-game button lies outside this window. It
        // must go the same way as the window's own button: flag, caption and event.
        settings.UIHapticButtonClicked();

        Assert.True(settings.HapticDisabled);
        Assert.Equal("CLOSED", _hapticText.Value);
        Assert.Equal(1, raised);
    }
}
