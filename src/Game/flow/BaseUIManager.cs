/*
 * Connects the level's UI objects to the rest of the game in both directions. Construct hooks the
 * buttons and the two score variables; from then on a click is passed on as a designer event, and
 * a score change is formatted by ScoreText and written to its label. The Show and Hide methods
 * switch the panels when called from outside, and the win and fail cases raise their event before
 * they do so. OnDisable drops the score subscriptions and the designer events' listeners, and
 * nothing here restores them on enable.
 */
using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The shell around the play: the in-game UI, the win and fail panels, the level number and both scores.
/// Its buttons only raise designer events; the bindings decide what they do.
/// </summary>
public abstract class BaseUIManager : ManagerBase
{
    /// <summary>
    /// Joined to the level text with nothing between, so it must carry its own space: "LEVEL " and
    /// "7" give "LEVEL 7". A change shows at the next SetLevelText.
    /// </summary>
    public string prefixLevelText = "";
    public Text? levelNumberText;
    public Text? gameScoreText;
    public Text? levelScoreText;

    public GameObject? InGameUI;
    public GameObject? winPanel;
    public GameObject? gameOverPanel;
    public GameObject? tutorialObj;

    public SettingsManager? settingsManager;
    [SerializeField] private Fader? fader;

    public Button? nextLevelButton;
    public Button? restartButton;
    /// <summary>Optional.</summary>
    public Button? settingsButton;
    /// <summary>Optional.</summary>
    public Button? hapticButton;

    public FloatVariable? gameScore;
    public FloatVariable? levelScore;

    public DesignerEvent OnNextButtonClicked = new();
    public DesignerEvent OnRestartButtonClicked = new();
    public DesignerEvent OnWinCase = new();
    public DesignerEvent OnFailCase = new();
    public DesignerEvent OnSettingOpen = new();
    public DesignerEvent OnHapticButtonClicked = new();

    /// <summary>
    /// Null until Construct has run, which lets OnDisable skip the removal if the manager is
    /// disabled before that.
    /// </summary>
    private Action? _gameScoreChanged;
    private Action? _levelScoreChanged;

    public Fader? Fader { get => fader; set => fader = value; }

    /// <summary>
    /// Call it once per set-up: each call adds the button and score handlers again, while OnDisable
    /// takes off one of each score handler. A missing fader is logged and the wiring goes on. The
    /// labels aren't filled here; they wait for the first score change or a direct call.
    /// </summary>
    public override void Construct()
    {
        if (!fader.IsAlive()) Log.Error("Fader not found! From UIManager!");

        nextLevelButton?.onClick.AddListener(NextLevelButtonAction);
        restartButton?.onClick.AddListener(RestartButtonAction);
        settingsButton?.onClick.AddListener(OpenSettings);
        hapticButton?.onClick.AddListener(SwitchHaptic);

        _gameScoreChanged ??= GameScoreOnValueChanged;
        _levelScoreChanged ??= LevelScoreOnValueChanged;
        if (gameScore is not null) gameScore.OnValueChanged += _gameScoreChanged;
        if (levelScore is not null) levelScore.OnValueChanged += _levelScoreChanged;
    }

    protected override void OnDisable()
    {
        // The score variables are shared assets that outlive this scene.
        if (gameScore is not null && _gameScoreChanged is not null) gameScore.OnValueChanged -= _gameScoreChanged;
        if (levelScore is not null && _levelScoreChanged is not null) levelScore.OnValueChanged -= _levelScoreChanged;
        OnNextButtonClicked.RemoveAllListeners();
        OnRestartButtonClicked.RemoveAllListeners();
        OnWinCase.RemoveAllListeners();
        OnFailCase.RemoveAllListeners();
        OnSettingOpen.RemoveAllListeners();
        OnHapticButtonClicked.RemoveAllListeners();
    }

    /// <summary>A score as the player sees it: rounded half to even, plain invariant digits ("2" for 2.5, "-2" for -2.5).</summary>
    public static string ScoreText(float score)
    {
        float rounded = MathF.Round(score, MidpointRounding.ToEven);
        // NaN, the infinities and sizes from 9e18 up stay floats, because a long ends near 9.22e18
        // and the cast below could not hold them.
        if (!float.IsFinite(rounded) || MathF.Abs(rounded) >= 9e18f) return rounded.ToString(CultureInfo.InvariantCulture);
        // Through an integer, so a rounded -0.4 shows "0" and not "-0".
        return ((long)rounded).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The event carries no value, so the handler reads the variable's current one.
    /// </summary>
    private void GameScoreOnValueChanged()
    {
        if (gameScore is not null) SetGameScoreText(ScoreText(gameScore.Value));
    }

    private void LevelScoreOnValueChanged()
    {
        if (levelScore is not null) SetLevelScoreText(ScoreText(levelScore.Value));
    }

    public virtual void SetGameScoreText(string score)
    {
        if (gameScoreText.IsAlive()) gameScoreText.Value = score;
    }

    public virtual void SetLevelScoreText(string score)
    {
        if (levelScoreText.IsAlive()) levelScoreText.Value = score;
    }

    public void SetLevelText(string text)
    {
        if (levelNumberText.IsAlive()) levelNumberText.Value = prefixLevelText + text;
    }

    public virtual void ShowInGameUI()
    {
        SetActive(InGameUI, true);
        SetActive(winPanel, false);
        SetActive(gameOverPanel, false);
    }

    public void HideInGameUI() => SetActive(InGameUI, false);

    public void ShowWinCase()
    {
        // Listeners run while the panels are still in their old state; whatever they set on these
        // three objects is overwritten by the lines below.
        OnWinCase.Invoke();
        HideInGameUI();
        SetActive(winPanel, true);
        SetActive(gameOverPanel, false);
    }

    /// <summary>The fail panel goes over the in-game UI, which stays as it is.</summary>
    public void ShowFailCase()
    {
        // Raised before the panel is activated, so what listeners change is already in place when
        // components on the panel, such as FailPanelDistance, run their OnEnable.
        OnFailCase.Invoke();
        SetActive(gameOverPanel, true);
        SetActive(winPanel, false);
    }

    public void SetTutorialStatus(bool status) => SetActive(tutorialObj, status);

    /// <summary>Greys the in-game haptic button while haptics are off.</summary>
    public void SwitchHapticColor()
    {
        if (!settingsManager.IsAlive()) return;
        var graphic = hapticButton.IsAlive() ? hapticButton.TargetGraphic : null;
        if (graphic is null) return;
        // Half brightness when off, full white when on; alpha is set to 1 too, so a tint given in
        // the scene is replaced.
        float x = settingsManager.HapticDisabled ? 0.5f : 1f;
        graphic.color = new Color(x, x, x, 1f);
    }

    public void FireOnSettingOpen() => OnSettingOpen.Invoke();

    /// <summary>
    /// Without live settings neither the event nor the window happens. Esc comes through here as
    /// well, by invoking the settings button's click.
    /// </summary>
    private void OpenSettings()
    {
        if (!settingsManager.IsAlive())
        {
            Log.Error("Settings doesn't in the ui and inspector");
            return;
        }
        FireOnSettingOpen();
        settingsManager.OpenWindow();
    }

    private void NextLevelButtonAction() => OnNextButtonClicked.Invoke();

    private void RestartButtonAction() => OnRestartButtonClicked.Invoke();

    private void SwitchHaptic()
    {
        // The setting is not flipped here. Listeners go first, so one that flips it has its result
        // in the colour read next.
        OnHapticButtonClicked.Invoke();
        SwitchHapticColor();
    }

    private static void SetActive(GameObject? go, bool active)
    {
        if (go.IsAlive()) go.SetActive(active);
    }
}
