/*
 * Exercises the experience bar from a collected piece to the level shown on screen. A collection
 * event becomes an increase event and then a new total, all within one publish, while the shown
 * value chases that total frame by frame and triggers a level-up step near the top of the range.
 * The constructor subscribes recorders for totals and steps, Bar builds the component with its
 * widgets, and Collect and Settle feed it and let it catch up. An upgrade manager, where one is
 * used, must be constructed before Bar, because permanent experience is read at creation.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Progression;

public sealed class ExpBarTests : DataFolderScope
{
    private readonly HeadlessHost _host = new();
    // What each total change said, read in its handler (the bar reuses the event object).
    private readonly List<(float TotalExp, bool IsFirst)> _totals = new();
    /// <summary>
    /// Filled by the same handler as the totals, so entry n is the bar's level at the moment total
    /// n was announced.
    /// </summary>
    private readonly List<int> _levelsSeenOnChange = new();
    private int _upgradeSteps;
    private ExpBar _bar = null!;
    private Slider _slider = null!;
    private Text _top = null!;
    private Text _bottom = null!;
    private Image _icon = null!;
    private GameObject _root = null!;

    /// <summary>
    /// Subscribing before a bar exists lets the recorders catch its first announcement too. The
    /// manager singleton is removed because it is shared state that would change the permanent
    /// experience.
    /// </summary>
    public ExpBarTests()
    {
        Singleton.Remove<UpgradeManager>();
        ReactiveMessageHelper.OnEvent<TotalExpChangedREvent>().Subscribe(e =>
        {
            _totals.Add((e.TotalExp, e.IsFirst));
            // Reads the singleton during the event, so a bar must be set up before a total is
            // published.
            _levelsSeenOnChange.Add(ExpBar.Instance!.CurrentExpData.Level);
        });
        ReactiveMessageHelper.OnEvent<UpgradeExpREvent>().Subscribe(_ => _upgradeSteps++);
    }

    public override void Dispose()
    {
        // The time scale is global, and one test sets it as low as 0, so it is put back before the
        // next test runs.
        Time.TimeScale = 1f;
        _host.Dispose();
        Singleton.Remove<UpgradeManager>();
        base.Dispose();
    }

    private ExpBar Bar(UpgradeData? permanent = null)
    {
        var go = new GameObject("ExpBar");
        // Adding a component to an active object sets it up at once, before the table and widgets
        // are assigned. Keeping the object inactive delays that until SetActive(true) below.
        go.SetActive(false);
        _root = go.CreateChild("SliderRoot");
        _slider = _root.CreateChild("Slider").AddComponent<Slider>();
        _top = _root.CreateChild("Top").AddComponent<Text>();
        _bottom = _root.CreateChild("Bottom").AddComponent<Text>();
        _icon = _root.CreateChild("Icon").AddComponent<Image>();
        _bar = go.AddComponent<ExpBar>();
        _bar.containerBp = ExpContainerTests.Table();
        _bar.expUpgradeData = permanent;
        _bar.sliderRoot = _root;
        _bar.slider = _slider;
        _bar.topLevelText = _top;
        _bar.bottomLevelText = _bottom;
        _bar.iconImage = _icon;
        go.SetActive(true);
        return _bar;
    }

    /// <summary>
    /// The experience travels in the event itself, so the piece only matters for what happens to it
    /// afterwards.
    /// </summary>
    private static void Collect(float exp, bool special = false)
    {
        var piece = new GameObject("piece").AddComponent<TapeGroundPart>();
        piece.IgnorePool = special;
        ReactiveMessageHelper.Publish(new TapeGroundPart.TapeGroundPartCollectedREvent(piece, exp));
    }

    /// <summary>Frames until the shown value has settled on the total.</summary>
    private void Settle() => _host.RunFor(3f);

    [Fact]
    public void At_creation_the_bar_shows_level_1_of_2_with_a_sliver_and_announces_the_total_at_the_first_frame()
    {
        var bar = Bar();

        Assert.Same(bar, ExpBar.Instance);
        // Creation fills the labels but announces nothing; the total is published in the first
        // frame.
        Assert.Empty(_totals);
        Assert.Equal("1", _bottom.Value);
        Assert.Equal("2", _top.Value);
        Assert.Equal(UiIcon.Coin, _icon.sprite.Icon); // the next row's icon
        Assert.Equal(1, bar.CurrentExpData.Level);
        Assert.Equal(2, bar.NextExpData.Level);
        Assert.Equal(1, bar.CurrentLevel);

        _host.Step();

        var first = Assert.Single(_totals);
        Assert.True(first.IsFirst);
        Assert.Equal(0f, first.TotalExp);
        // With no experience the slider still shows 0.02, its lowest fill.
        Assert.Equal(0.02f, _slider.Value);
        Assert.Equal(0, _upgradeSteps);
    }

    [Fact]
    public void A_collected_piece_becomes_experience_inside_one_publish_and_goes_back_to_its_pool()
    {
        var bar = Bar();
        _host.Step();
        _totals.Clear();
        var increases = new List<float>();
        ReactiveMessageHelper.OnEvent<IncreaseExpREvent>().Subscribe(e => increases.Add(e.Exp));
        var pooled = new GameObject("pooled").AddComponent<TapeGroundPart>();
        var returned = new List<TapeGroundPart>();
        pooled.Initialize(returned.Add);

        // No frame is stepped after this, so the increase, the new total and the return to the
        // pool must all have happened when Publish comes back.
        ReactiveMessageHelper.Publish(new TapeGroundPart.TapeGroundPartCollectedREvent(pooled, 4f));

        Assert.Equal(new[] { 4f }, increases);
        var change = Assert.Single(_totals);
        Assert.Equal(4f, change.TotalExp);
        Assert.False(change.IsFirst);
        Assert.Equal(4f, bar.InLevelExp);
        Assert.Equal(4f, bar.TotalExp);
        Assert.Equal(new[] { pooled }, returned);
        Assert.True(pooled.IsInactive);
        // Returning to the pool only deactivates the piece; destroying it would leave the pool
        // with a dead object.
        Assert.True(pooled.IsAlive());
    }

    [Fact]
    public void A_special_piece_is_destroyed_instead_of_pooled()
    {
        Bar();
        var special = new GameObject("special").AddComponent<TapeGroundPart>();
        special.IgnorePool = true;
        var returned = new List<TapeGroundPart>();
        special.Initialize(returned.Add);

        ReactiveMessageHelper.Publish(new TapeGroundPart.TapeGroundPartCollectedREvent(special, 1f));
        // Destruction takes effect with a frame, so the piece is checked only after this step.
        _host.Step();

        Assert.Empty(returned);
        Assert.False(special.GameObject.IsAlive());
    }

    [Fact]
    public void The_shown_value_chases_the_total_and_the_level_moves_on_only_when_the_bar_is_full()
    {
        var bar = Bar();
        _host.Step();
        _totals.Clear();
        _levelsSeenOnChange.Clear();

        Collect(12f);
        Assert.Equal(1, bar.CurrentExpData.Level); // collecting alone never changes the level

        _host.Step();
        // One frame: the shown value covers 5/60 of the way to 12, i.e. 1 of the 10 of the first range.
        Assert.Equal(1f, bar.BlendedExp, 3);
        Assert.Equal(0.1f, _slider.Value, 3);
        Assert.Equal(1, bar.CurrentExpData.Level);

        Settle();

        // The total of 12 lies beyond the first range of 0 to 10 but inside 10 to 30, so one step
        // is enough.
        Assert.Equal(1, _upgradeSteps);
        Assert.Equal(2, bar.CurrentExpData.Level);
        Assert.Equal(3, bar.NextExpData.Level);
        Assert.Equal((10f, 30f), bar.CurrentMinMax);
        Assert.Equal("2", _bottom.Value);
        Assert.Equal("3", _top.Value);
        Assert.Equal(UiIcon.Gear, _icon.sprite.Icon);
        // The collection and the level-up step each announced the total; the second saw the new level.
        Assert.Equal(new[] { 12f, 12f }, new[] { _totals[0].TotalExp, _totals[1].TotalExp });
        Assert.All(_totals, t => Assert.False(t.IsFirst));
        Assert.Equal(new[] { 1, 2 }, _levelsSeenOnChange);
        Assert.Equal(0.1f, _slider.Value, 3); // 12 is a tenth of the way through 10..30
    }

    [Theory]
    [InlineData(9.8f, 0)] // the shown value stops at 98 % of the range: no step
    [InlineData(9.9f, 1)] // 99 %: past the level-up mark, yet the total is still in the first range
    public void The_level_up_step_runs_once_the_shown_value_passes_98_888_percent_of_the_range(float total, int minSteps)
    {
        var bar = Bar();
        _host.Step();

        Collect(total);
        Settle();

        // With 9.9 the shown value stays above the mark and the step can repeat on later frames,
        // so only a minimum is checked. With 9.8 the count must be exactly zero.
        Assert.InRange(_upgradeSteps, minSteps, minSteps == 0 ? 0 : int.MaxValue);
        // A step picks the level from the total, and 9.9 is still below 10, so level and range
        // stay as they were.
        Assert.Equal(1, bar.CurrentExpData.Level);
        Assert.Equal((0f, 10f), bar.CurrentMinMax);
    }

    [Fact]
    public void Filling_the_bar_allocates_nothing_per_frame()
    {
        Bar();
        _host.Step();
        // The total of 8 fills the first range to 80 %, below the level-up mark, so the measured
        // frames contain no step. The collection and five frames come before the measurement to
        // keep their one-time allocations out of it.
        Collect(8f);
        _host.Step(5);

        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(0.8f, _slider.Value, 2); // it did fill meanwhile
        Assert.Equal(0, _upgradeSteps);
    }

    [Fact]
    public void A_large_gain_jumps_to_the_range_that_holds_the_total_in_the_repeated_table()
    {
        var bar = Bar();
        _host.Step();

        Collect(35f);
        Settle();

        // Rows 0, 10, 30 and the copy's 30 are reached; the row at 30 is the designer's level-3 row.
        Assert.Equal(1, _upgradeSteps);
        // CurrentLevel counts the rows reached, here 4, while the row's own Level says 3 because
        // the repeated rows keep the top level. The labels follow the count.
        Assert.Equal(4, bar.CurrentLevel);
        Assert.Equal(3, bar.CurrentExpData.Level);
        Assert.Equal(3, bar.NextExpData.Level); // the copies stand at the top level
        Assert.Equal((30f, 40f), bar.CurrentMinMax);
        Assert.Equal("4", _bottom.Value);
        Assert.Equal("5", _top.Value);
        // The total of 35 is halfway through 30 to 40.
        Assert.Equal(0.5f, _slider.Value, 3);
    }

    [Fact]
    public void A_decrease_lowers_only_the_total_and_may_go_below_zero()
    {
        var bar = Bar();
        _host.Step();
        Collect(12f);
        Settle();
        _totals.Clear();

        // Taking 20 from 12 gives -8; the total is not clamped at zero, but the slider keeps its
        // lowest fill.
        ReactiveMessageHelper.Publish(new DecreaseExpREvent(20f));

        Assert.Equal(-8f, bar.InLevelExp);
        Assert.Equal(-8f, bar.TotalExp);
        Assert.Equal(-8f, Assert.Single(_totals).TotalExp);
        Assert.Equal(2, bar.CurrentExpData.Level);
        _host.RunFor(1f);
        Assert.Equal(0.02f, _slider.Value);
        Assert.Equal(2, bar.CurrentExpData.Level); // the level shown never goes down in a run
    }

    [Fact]
    public void Level_pre_start_shows_the_bar_and_resets_the_run_with_a_first_announcement()
    {
        var bar = Bar();
        _host.Step();
        Collect(12f);
        Settle();
        // The root is hidden and the records are cleared so that everything checked below can only
        // come from the event.
        _root.SetActive(false);
        _totals.Clear();
        _upgradeSteps = 0;

        ReactiveMessageHelper.Publish(new Level.LevelPreStartedREvent());

        Assert.True(_root.ActiveSelf);
        Assert.Equal(0f, bar.InLevelExp);
        Assert.Equal(0f, bar.TotalExp);
        Assert.True(Assert.Single(_totals).IsFirst);
        Assert.Equal(1, bar.CurrentExpData.Level);
        Assert.Equal((0f, 10f), bar.CurrentMinMax);
        Assert.Equal(12f, bar.BlendedExp, 2); // not touched by the reset

        // While the shown value falls back through the top of the first range, each frame is a level-up step.
        _host.Step();
        Assert.Equal(1, _upgradeSteps);
        Settle();
        Assert.True(_upgradeSteps > 1);
        Assert.Equal(1, bar.CurrentExpData.Level);
        Assert.Equal("1", _bottom.Value);
        Assert.Equal(0.02f, _slider.Value);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    [InlineData(0.25f)]
    public void The_bar_hides_two_real_seconds_after_the_bonus_starts_whatever_the_time_scale(float timeScale)
    {
        Bar();
        _host.Step();
        // At a scale of 0 a timer on game time would never run out, so hiding between 1.9 s and
        // 2.1 s shows that real time is used.
        Time.TimeScale = timeScale;

        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        _host.RunFor(1.9f);
        Assert.True(_root.ActiveSelf);
        _host.RunFor(0.2f);
        Assert.False(_root.ActiveSelf);
    }

    [Fact]
    public void Bought_levels_of_the_experience_upgrade_give_permanent_experience_at_once()
    {
        var asset = new UpgradeData { UpgradeName = "Exp", MaxLevel = 5, UpgradeLevel = 2 };
        asset.levelToRealValueDict.Add(0, 5f);
        asset.levelToRealValueDict.Add(1, 7f);
        var manager = new GameObject("Upgrades").AddComponent<UpgradeManager>();
        manager.upgradeList.Add(asset);
        // Must run before Bar, which takes the permanent experience from the manager at creation
        // and so starts at level 2 without a frame being stepped.
        manager.Construct();

        var bar = Bar(asset);
        Assert.Equal(12f, bar.PermanentExp); // levels 0 and 1: 5 + 7
        Assert.Equal(12f, bar.TotalExp);
        Assert.Equal(2, bar.CurrentExpData.Level);
        _host.Step();
        Assert.Equal(12f, Assert.Single(_totals).TotalExp);

        // The third level has no value of its own, so the last one listed, 7, counts again. The
        // bar picks up the change without a frame.
        manager.GetUpgradeData("Exp")!.Upgrade(false);

        Assert.Equal(19f, bar.PermanentExp); // 5 + 7 + 7
        Collect(1f);
        Assert.Equal(20f, bar.TotalExp);
        // Upgrading changes the manager's data and leaves the asset's level at 2.
        Assert.Equal(2, asset.UpgradeLevel);
    }

    [Fact]
    public void Without_the_upgrade_manager_the_permanent_experience_stays_zero()
    {
        // Level 3 and a listed value would give experience if a manager existed; without one the
        // asset alone counts for nothing.
        var asset = new UpgradeData { UpgradeName = "Exp", UpgradeLevel = 3 };
        asset.levelToRealValueDict.Add(0, 5f);

        var bar = Bar(asset);

        Assert.Equal(0f, bar.PermanentExp);
        Assert.Equal(1, bar.CurrentExpData.Level);
    }

    [Fact]
    public void A_bar_without_a_table_fails_with_a_message()
    {
        // The object is active, so setup runs inside AddComponent and the exception comes out of
        // that call.
        var go = new GameObject("ExpBar");
        var ex = Assert.Throws<InvalidOperationException>(() => go.AddComponent<ExpBar>());
        Assert.Contains("experience table", ex.Message);
    }
}
