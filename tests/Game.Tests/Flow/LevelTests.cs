/*
 * Runs a level's life on a booted headless game: creation, first frame, first touch, win or fail,
 * tape piece exp and the minimum money rule. The tests boot the scene, step frames by hand, feed
 * taps, keys or bus events, then check the recorded calls and the game state. Subscriptions to the
 * message bus have to come after the boot, which clears the bus, while saves, links and template
 * values have to be set before it. Two tests build a level straight from a template, without
 * booting, to show how it behaves on its own.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class LevelTests : FlowTest
{
    /// <summary>
    /// The handlers append here in the order they fire, so the list shows the order of events.
    /// xUnit builds a new instance for each test case, so it starts empty.
    /// </summary>
    private readonly List<string> _events = new();

    private void RecordLevelEvents()
    {
        ReactiveMessageHelper.OnEvent<Level.LevelAwakeREvent>().Subscribe(_ => _events.Add("awake"));
        ReactiveMessageHelper.OnEvent<Level.LevelPreStartedREvent>().Subscribe(_ => _events.Add("pre-started"));
        ReactiveMessageHelper.OnEvent<Level.LevelStartedREvent>().Subscribe(_ => _events.Add("started"));
        // The state is read while the event is being handled, which lets a test prove that the
        // change to InGame comes before the event.
        ReactiveMessageHelper.OnEvent<Level.FirstTouchREvent>().Subscribe(_ => _events.Add("first touch in " + GameStateHandler.Instance!.CurrentState));
    }

    /// <summary>A booted scene whose level has had its first frame; the level events are recorded from the next load on.</summary>
    private void BootAndReload()
    {
        Boot();
        // The first frame has to pass here, before recording starts, or the boot level's own start
        // would mix with that of the reloaded level.
        Host.Step();
        // The bootstrap cleared the bus, so recording starts here, with a fresh level.
        RecordLevelEvents();
        // The boot's level was reported as started; a new start is reported only after its end.
        Singleton.Get<PublisherEventManager>()!.LevelFailCase();
        // Drops the calls made by the boot and the fail, so the publisher entry below holds just
        // what the reload causes.
        Analytics.Calls.Clear();
        // A second subscriber to the same event: it copies the analytics calls made so far, which
        // shows that the publisher had already reported the start when the awake event reached
        // this handler.
        ReactiveMessageHelper.OnEvent<Level.LevelAwakeREvent>().Subscribe(_ => _events.Add("publisher " + string.Join(",", Analytics.Calls)));
        Levels.LoadLevel(0);
    }

    /// <summary>
    /// Changes the template in the level list, not a live level, so it has to run before the level
    /// is created from it. The tests pass it to Boot as the configure step for that reason.
    /// </summary>
    private static void SetMinimum(LevelManager lm, bool staticMoney, float minimum)
    {
        var first = (Level)lm.LevelList[0];
        first.staticMoneyOption = staticMoney;
        first.moneyValue = minimum;
    }

    private void Tap(Vector2 at)
    {
        Pointer.Tap(at);
        Host.Step(2);
    }

    [Fact]
    public void A_level_announces_its_creation_its_first_frame_and_its_first_touch_in_order()
    {
        BootAndReload();
        // No frame has been stepped since the load, so both entries must come from inside
        // LoadLevel. The pre-started and started events wait for the next step.
        Assert.Equal(new[] { "awake", "publisher started 1" }, _events);

        Host.Step();
        Assert.Equal(new[] { "awake", "publisher started 1", "pre-started", "started" }, _events);
        Assert.Equal(GameState.Init, State.CurrentState);
        Assert.False(CurrentLevel.IsFirstTouched);

        Tap(ScreenCentre);

        Assert.Equal("first touch in InGame", _events[^1]);
        Assert.Equal(GameState.InGame, State.CurrentState);
        Assert.True(CurrentLevel.IsFirstTouched);
    }

    [Fact]
    public void A_press_on_the_ui_does_not_start_the_level_and_a_press_beside_it_does()
    {
        BootAndReload();
        Host.Step();
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var button = RectTransform.Of(canvas.GameObject.CreateChild("Button"));
        // The square covers the screen centre, so the first tap lands on it, while the later tap
        // at (100, 100) falls beside it.
        button.sizeDelta = new Vector2(200f, 200f);
        button.GameObject.AddComponent<Image>();
        Host.Step();

        Tap(ScreenCentre);
        Assert.Equal(GameState.Init, State.CurrentState);
        Assert.False(CurrentLevel.IsFirstTouched);
        Assert.DoesNotContain(_events, e => e.StartsWith("first touch"));

        Tap(new Vector2(100f, 100f));
        Assert.Equal(GameState.InGame, State.CurrentState);
        Assert.True(CurrentLevel.IsFirstTouched);
    }

    [Theory]
    [InlineData(GameState.InGame)]
    [InlineData(GameState.Paused)]
    [InlineData(GameState.Bonus)]
    public void A_touch_outside_the_init_state_does_nothing(GameState state)
    {
        BootAndReload();
        Host.Step();
        State.ChangeGameState(state);

        Tap(ScreenCentre);

        Assert.Equal(state, State.CurrentState);
        // In the InGame case the state looks the same with or without a start, so the touched flag
        // and the missing event are what prove that the tap was ignored.
        Assert.False(CurrentLevel.IsFirstTouched);
        Assert.DoesNotContain(_events, e => e.StartsWith("first touch"));
    }

    [Fact]
    public void Only_the_first_touch_starts_the_level()
    {
        BootAndReload();
        Host.Step();
        Tap(ScreenCentre);
        // Bonus differs from the InGame state that a start sets, so a second start would show up
        // as a change of state as well as a second event.
        State.ChangeGameState(GameState.Bonus);

        Tap(ScreenCentre);

        Assert.Single(_events, e => e.StartsWith("first touch"));
        Assert.Equal(GameState.Bonus, State.CurrentState);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void The_n_key_wins_the_level_only_with_the_developer_switch(bool devMode, int wins)
    {
        Log.DevMode = devMode;
        BootAndReload();
        Host.Step();
        int bonusEnds = 0;
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>().Subscribe(_ => bonusEnds++);
        int winStarts = 0;
        Game.OnLevelWinStarted.AddListener(() => winStarts++);

        Pointer.TapKey(Key.N);
        Host.Step(2);

        Assert.Equal(wins, bonusEnds);
        Assert.Equal(wins, winStarts);
        // LevelNumber counts from zero in the save, so a win on the first level moves it from 0 to
        // 1 and without the switch it stays 0.
        Assert.Equal(wins, ReadCoreFile().LevelNumber);
    }

    [Fact]
    public void The_first_frame_clears_the_shop_s_level_grants_and_lets_bullet_powers_shoot()
    {
        var shop = new RecordingShop();
        FlowLinks.UpgradeShop = shop;
        var order = new List<string>();
        FlowLinks.ResetPowerShoot = () => order.Add("powers");
        Boot();
        // Removes whatever the boot asked of the shop, leaving the first frame's calls to be
        // checked.
        shop.Calls.Clear();
        // Both handlers write to one list, so the check below also proves that the powers are
        // reset before the pre-started event goes out.
        ReactiveMessageHelper.OnEvent<Level.LevelPreStartedREvent>().Subscribe(_ => order.Add("pre-started"));

        Host.Step();

        Assert.Equal(new[] { "clear" }, shop.Calls);
        Assert.Equal(new[] { "powers", "pre-started" }, order);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Win_and_fail_raise_their_start_their_end_and_the_completion_in_order(bool win)
    {
        Boot();
        var order = new List<string>();
        Game.OnLevelWinStarted.AddListener(() => order.Add("win started"));
        Game.OnLevelWinEnded.AddListener(() => order.Add("win ended"));
        Game.OnLevelFailStarted.AddListener(() => order.Add("fail started"));
        Game.OnLevelFailEnded.AddListener(() => order.Add("fail ended"));
        Game.OnLevelComplete.AddListener(() => order.Add("complete"));

        // No frame is stepped before the check, so the call has to raise its start, its end and
        // the completion before it returns.
        if (win) CurrentLevel.FireLevelWinStartedCase();
        else CurrentLevel.FireLevelFailStartedCase();

        Assert.Equal(win ? new[] { "win started", "win ended", "complete" } : new[] { "fail started", "fail ended", "complete" }, order);
    }

    [Fact]
    public void Win_and_fail_without_a_game_manager_do_nothing()
    {
        // Nothing is booted here, so the level has no game manager to pass its win or fail on to.
        var level = EngineObject.Instantiate(LevelTemplate("Lonely"));

        level.FireLevelWinStartedCase();
        level.FireLevelFailStartedCase();
        Host.Step();

        Assert.True(level.IsAlive());
    }

    [Fact]
    public void With_the_defaults_the_first_fifty_tape_pieces_give_two_and_later_ones_a_fifth()
    {
        Boot();

        var exp = new List<float>();
        // Calling GetGroundExp moves the count, so 52 calls cross the limit: calls 1 to 50 give 2,
        // calls 51 and 52 give 0.2.
        for (int i = 0; i < 52; i++) exp.Add(CurrentLevel.GetGroundExp());

        Assert.All(exp.Take(50), e => Assert.Equal(2f, e));
        Assert.Equal(new[] { 0.2f, 0.2f }, exp.Skip(50));
    }

    /// <summary>
    /// LevelNumber is one less than the level shown. The expected factor is 1 + 0.33 times the loop
    /// level: loop level 2 gives 1.66, so a piece is worth 3.32, and loop level 4 gives 2.32, so
    /// 4.64.
    /// </summary>
    [Theory]
    [InlineData(19, 2f)]              // shown level 20: before the loop
    [InlineData(20, 2f * 1.33f)]      // 21: loop level 1
    [InlineData(37, 2f * 1.66f)]      // 38: loop level 2
    [InlineData(100, 2f * 2.32f)]     // 101: the highest loop level, 4
    public void Tape_pieces_give_more_on_random_loop_levels(int levelNumber, float expected)
    {
        // Written before the boot, so that the level is created with this number already in the
        // save.
        WriteCoreFile(new CoreSaveData { LevelNumber = levelNumber });
        Boot();

        Assert.Equal(expected, CurrentLevel.GetGroundExp(), 4);
    }

    [Fact]
    public void The_exp_of_a_piece_is_counted_per_level_object()
    {
        Boot();
        for (int i = 0; i < 50; i++) CurrentLevel.GetGroundExp();
        Assert.Equal(0.2f, CurrentLevel.GetGroundExp());

        // Loading makes a new level object, whose count starts again at zero, so its first piece
        // is worth 2 although the previous level had used up its fifty.
        Levels.LoadLevel(1);

        Assert.Equal(2f, CurrentLevel.GetGroundExp());
    }

    /// <summary>
    /// The rule acts when the score is at or below the minimum: 100 against 100 still makes both
    /// calls, 101 makes none. The amount passed is the minimum itself, 100 for a score of 30, not
    /// the missing 70.
    /// </summary>
    [Theory]
    [InlineData(true, 100f, 100f, new[] { "score 100", "level score 100" })]
    [InlineData(true, 100f, 30f, new[] { "score 100", "level score 100" })]
    [InlineData(true, 100f, 101f, new string[0])]
    [InlineData(false, 100f, 30f, new string[0])]
    public void The_bonus_end_tops_the_money_up_to_the_level_s_minimum(bool staticMoney, float minimum, float score, string[] expected)
    {
        var scores = new RecordingScore();
        scores.GameScore!.Value = score;
        FlowLinks.Score = () => scores;
        Boot(configure: lm => SetMinimum(lm, staticMoney, minimum));

        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusEndREvent());

        Assert.Equal(expected, scores.Calls);
    }

    [Fact]
    public void The_minimum_money_rule_ends_with_its_level()
    {
        var scores = new RecordingScore();
        FlowLinks.Score = () => scores;
        Boot(configure: lm => SetMinimum(lm, true, 50f));

        // F1 has no minimum; F0's handler was disposed by the load.
        Levels.LoadLevel(1);
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusEndREvent());

        Assert.Empty(scores.Calls);
    }

    [Fact]
    public void A_destroyed_level_stops_answering_the_bonus_end_even_without_the_level_clean_up()
    {
        var scores = new RecordingScore();
        FlowLinks.Score = () => scores;
        var template = LevelTemplate("Alone");
        template.staticMoneyOption = true;
        template.moneyValue = 50f;
        var level = EngineObject.Instantiate(template);

        // The object is destroyed directly, with no level load to clean up after it, so the level
        // has to end its own subscription. The event is published after a stepped frame, once the
        // destruction has had its turn.
        EngineObject.Destroy(level.GameObject);
        Host.Step();
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusEndREvent());

        Assert.Empty(scores.Calls);
    }
}
