/*
 * Checks the UI manager against a small canvas of real panels, buttons and labels: which panels
 * each call shows, which events the buttons raise, and how the shared scores appear as text. Ui()
 * wires the constructor's objects into a new manager, optionally without a fader or a settings
 * manager. Most tests then tap or call the manager and read the objects themselves. Scores are
 * never handed over directly; the manager follows the two shared variables.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class UIManagerTests : ShellTest
{
    private static readonly Vector2 NextAt = new(0f, 600f);
    private static readonly Vector2 RestartAt = new(0f, 300f);
    private static readonly Vector2 SettingsAt = new(0f, 0f);
    private static readonly Vector2 HapticAt = new(0f, -300f);

    private readonly SimulatedInputSource _input;
    private readonly Canvas _canvas;
    private readonly FloatVariable _game = Variable();
    private readonly FloatVariable _level = Variable();
    private readonly GameObject _inGame, _win, _fail, _tutorial, _shop;
    private readonly Button _next, _restart, _settings, _haptic;
    private readonly Text _levelText, _gameText, _levelScoreText;

    public UIManagerTests()
    {
        _input = SimulatedInputSource.Install(Host.World);
        _canvas = MakeCanvas();
        var root = _canvas.GameObject;
        // The panels start active, so a test that expects one hidden proves that the manager
        // switched it off, and one that stays visible was left alone.
        _inGame = root.CreateChild("InGame");
        _win = root.CreateChild("Win");
        _fail = root.CreateChild("Fail");
        _tutorial = root.CreateChild("Tutorial");
        _shop = root.CreateChild("Shop");
        _next = MakeButton(root, "Next", NextAt);
        _restart = MakeButton(root, "Restart", RestartAt);
        _settings = MakeButton(root, "Settings", SettingsAt);
        _haptic = MakeButton(root, "Haptic", HapticAt);
        _levelText = MakeText(root, "LevelText");
        _gameText = MakeText(root, "GameScore");
        _levelScoreText = MakeText(root, "LevelScore");
    }

    /// <summary>
    /// The panel is the only field filled, so the captions and buttons of the window stay empty and
    /// the manager has to cope with that.
    /// </summary>
    private SettingsManager Settings(GameObject panel) => Manager<SettingsManager>(s => s.panel = panel);

    /// <summary>
    /// Fills the fields in the callback given to Manager. Leaving out the fader or the settings
    /// manager gives the two incomplete set-ups that are reported as errors.
    /// </summary>
    private UIManager Ui(bool withFader = true, SettingsManager? settings = null) => Manager<UIManager>(ui =>
    {
        ui.prefixLevelText = "Level ";
        ui.levelNumberText = _levelText;
        ui.gameScoreText = _gameText;
        ui.levelScoreText = _levelScoreText;
        ui.InGameUI = _inGame;
        ui.winPanel = _win;
        ui.gameOverPanel = _fail;
        ui.tutorialObj = _tutorial;
        ui.upgradeButtonParent = _shop;
        ui.nextLevelButton = _next;
        ui.restartButton = _restart;
        ui.settingsButton = _settings;
        ui.hapticButton = _haptic;
        ui.gameScore = _game;
        ui.levelScore = _level;
        ui.settingsManager = settings;
        if (withFader)
        {
            var cover = _canvas.GameObject.CreateChild("Fader");
            // Hidden until the first fade, as the scene has it: a shown cover catches every tap.
            cover.AddComponent<Image>().Enabled = false;
            cover.AddComponent<CanvasGroup>();
            ui.Fader = cover.AddComponent<Fader>();
        }
    });

    /// <summary>A real tap: the pointer goes down and up over the button (canvas centre is the screen centre).</summary>
    private void Tap(Vector2 offset)
    {
        Host.Step(1);
        _input.Tap(new Vector2(540f, 960f) + offset);
        Host.Step(4);
    }

    [Theory]
    [InlineData("ShowInGameUI", true, false, false)]
    [InlineData("ShowWinCase", false, true, false)]
    [InlineData("ShowFailCase", true, false, true)] // the in-game UI is left as it was
    [InlineData("HideInGameUI", false, true, true)]
    public void Each_call_shows_its_panels(string call, bool inGame, bool win, bool fail)
    {
        var ui = Ui();
        var raised = new List<string>();
        ui.OnWinCase.AddListener(() => raised.Add("win"));
        ui.OnFailCase.AddListener(() => raised.Add("fail"));

        // All three panels are active beforehand. ShowInGameUI therefore has to hide both result
        // panels, ShowWinCase hides the other two, ShowFailCase hides only the win panel, and
        // HideInGameUI touches neither result panel.
        switch (call)
        {
            case "ShowInGameUI": ui.ShowInGameUI(); break;
            case "ShowWinCase": ui.ShowWinCase(); break;
            case "ShowFailCase": ui.ShowFailCase(); break;
            case "HideInGameUI": ui.HideInGameUI(); break;
        }

        Assert.Equal((inGame, win, fail), (_inGame.ActiveSelf, _win.ActiveSelf, _fail.ActiveSelf));
        // Only the two result calls raise an event, and each raises just its own, once.
        string[] expected = call switch { "ShowWinCase" => ["win"], "ShowFailCase" => ["fail"], _ => [] };
        Assert.Equal(expected, raised);
    }

    [Fact]
    public void The_tutorial_shows_and_hides_on_request()
    {
        var ui = Ui();
        // Hiding comes first because the object starts active; the other way round, showing it
        // would prove nothing.
        ui.SetTutorialStatus(false);
        Assert.False(_tutorial.ActiveSelf);
        ui.SetTutorialStatus(true);
        Assert.True(_tutorial.ActiveSelf);
    }

    [Fact]
    public void Clicks_on_the_next_and_restart_buttons_raise_their_events()
    {
        var ui = Ui();
        var raised = new List<string>();
        ui.OnNextButtonClicked.AddListener(() => raised.Add("next"));
        ui.OnRestartButtonClicked.AddListener(() => raised.Add("restart"));

        Tap(NextAt);
        Tap(RestartAt);
        // Lands at (940, 160) on the screen, clear of the buttons, so the list must not grow.
        Tap(new Vector2(400f, -800f)); // on no button

        Assert.Equal(new[] { "next", "restart" }, raised);
    }

    [Fact]
    public void The_settings_button_raises_its_event_and_then_opens_the_window()
    {
        var panel = _canvas.GameObject.CreateChild("Panel");
        var settings = Settings(panel);
        // Closes the panel, which starts active, so that opening it is a visible change.
        settings.CloseWindow();
        var ui = Ui(settings: settings);
        // Starts as true so that the check for false also fails if the listener never runs.
        bool openWhenRaised = true;
        ui.OnSettingOpen.AddListener(() => openWhenRaised = panel.ActiveSelf);

        Tap(SettingsAt);

        Assert.False(openWhenRaised);
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void Without_a_settings_manager_the_settings_button_only_logs_an_error()
    {
        var ui = Ui();
        int opened = 0;
        ui.OnSettingOpen.AddListener(() => opened++);

        // The missing manager stops the click before its event, so listeners never hear of a
        // window that cannot open.
        Tap(SettingsAt);

        Assert.Equal(0, opened);
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message == "Settings doesn't in the ui and inspector");
    }

    [Fact]
    public void The_haptic_button_raises_its_event_and_greys_itself_while_haptics_are_off()
    {
        var settings = Settings(_canvas.GameObject.CreateChild("Panel"));
        var ui = Ui(settings: settings);
        // What the binding does: the in-game button toggles the setting.
        ui.OnHapticButtonClicked.AddListener(settings.UIHapticButtonClicked);
        var image = (Image)_haptic.TargetGraphic!;

        // The tap raises the event, the listener flips the setting, and the button takes its
        // colour from the new value. If the colour were chosen before the event, it would lag one
        // tap behind.
        Tap(HapticAt);
        Assert.True(settings.HapticDisabled);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), image.color);

        // The second tap has to restore full white, not just leave the grey.
        Tap(HapticAt);
        Assert.False(settings.HapticDisabled);
        Assert.Equal(Color.White, image.color);
    }

    [Theory]
    [InlineData(2.5f, "2")]
    [InlineData(3.5f, "4")]
    [InlineData(-2.5f, "-2")]
    [InlineData(-0.4f, "0")]
    [InlineData(1234.6f, "1235")]
    public void Scores_show_rounded_half_to_even_as_plain_integers(float score, string shown)
    {
        Ui();

        // Set after the manager exists, so the labels can only get the text by following the
        // variables' changes.
        _game.Value = score;
        _level.Value = score;

        // Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. A small negative such as
        // -0.4 shows as 0 without a minus sign, and 1234.6 shows as 1235 without a thousands
        // separator.
        Assert.Equal(shown, _gameText.Value);
        Assert.Equal(shown, _levelScoreText.Value);
        Assert.Equal(shown, BaseUIManager.ScoreText(score));
    }

    [Fact]
    public void The_level_text_has_the_prefix_in_front()
    {
        var ui = Ui();
        ui.SetLevelText("7");
        Assert.Equal("Level 7", _levelText.Value);
    }

    [Fact]
    public void A_disabled_manager_no_longer_follows_the_shared_scores_or_calls_its_listeners()
    {
        var ui = Ui();
        // Shows that the label follows the score while the manager is enabled; without this 5, the
        // later check could pass on a label that never worked.
        _game.Value = 5f;
        int clicks = 0;
        ui.OnNextButtonClicked.AddListener(() => clicks++);

        ui.GameObject.SetActive(false);
        _game.Value = 9f;
        // Invoked directly, because the listener itself must be gone after disabling, whatever the
        // button does.
        ui.OnNextButtonClicked.Invoke();

        Assert.Equal("5", _gameText.Value);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_missing_fader_is_reported_and_the_manager_still_works()
    {
        var ui = Ui(withFader: false);

        // The message is compared in full, so changing its wording in the manager breaks this
        // test.
        Assert.Contains(Logged, l => l.Level == LogLevel.Error && l.Message == "Fader not found! From UIManager!");
        Assert.Null(ui.Fader);
        // A call that needs no fader must still work after the error.
        ui.ShowWinCase();
        Assert.True(_win.ActiveSelf);
    }

    [Fact]
    public void The_shop_buttons_hide_when_the_run_starts_and_come_back_at_the_next_level()
    {
        // Made before the manager, which looks for the handler on its first frame.
        var handler = new GameObject("State").AddComponent<GameStateHandler>();
        Ui();
        Host.Step(1); // first frame: the manager subscribes
        var seen = new List<bool>();

        // The order puts each neutral state after a deciding one: Paused follows the hiding by
        // InGame, and Bonus the showing by Init. That way both are seen to keep the shop hidden
        // and to keep it shown.
        foreach (var state in new[] { GameState.InGame, GameState.Paused, GameState.Init, GameState.Bonus })
        {
            handler.ChangeGameState(state);
            // Read straight after the change with no step between, so the manager must react
            // within the call.
            seen.Add(_shop.ActiveSelf);
        }

        // Paused and Bonus leave the shop as it was.
        Assert.Equal(new[] { false, false, true, true }, seen);
    }
}
