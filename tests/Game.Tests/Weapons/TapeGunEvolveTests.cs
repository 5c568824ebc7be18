/*
 * Checks how the tape gun changes its model as the player gains experience. Collect publishes
 * experience, the bar turns the total into a level, and on TotalExpChangedREvent the gun reads
 * that level from the bar and takes the matching model from its catalog. The event's flag
 * separates a quiet start announcement from a real evolution, which is recorded and restarts the
 * firing cycle. Tests clear the recorded evolutions and shots midway so that later checks cover
 * just what follows.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class TapeGunEvolveTests : TapeGunTest
{
    /// <summary>A real experience bar over levels 1 (from 0), 2 (from 10) and 3 (from 30).</summary>
    private ExpBar Bar()
    {
        var go = new GameObject("ExpBar");
        // The object stays inactive until the table is assigned, so the bar does not start up
        // without its levels.
        go.SetActive(false);
        var bar = go.AddComponent<ExpBar>();
        bar.containerBp = ExpContainerTests.Table();
        go.SetActive(true);
        return bar;
    }

    private static void Collect(float exp) => ReactiveMessageHelper.Publish(new IncreaseExpREvent(exp));

    [Fact]
    public void The_gun_evolves_when_the_bar_reaches_a_new_level_and_only_once_for_it()
    {
        MainGun();
        var bar = Bar();
        var tape = TapeGun();
        Host.Step();
        Assert.Equal(1, bar.CurrentExpData.Level);
        var first = tape.ActiveGunModel!;
        Assert.Equal(10, first.TapeLevel);
        Assert.Same(tape.gunModelRoot, first.Transform.Parent);
        Assert.Equal("LV. 10", first.LevelText!.Value);
        Assert.Empty(Evolutions); // the bar's start announcement changes nothing visible

        // A total of 12 lies between 10 and 30, which means level 2 and tape level 20. The single
        // point collected later makes 13 and stays in that level.
        Collect(12f);
        Host.RunFor(3f);
        Assert.Equal(2, bar.CurrentExpData.Level);
        var second = tape.ActiveGunModel!;
        Assert.Equal(20, second.TapeLevel);
        Assert.True(first.IsDestroyed);
        Assert.Single(Evolutions);
        Assert.Same(tape, Evolutions[0].Controller);
        Assert.True(tape.changeGunParticle!.IsPlaying);

        // More of the same level: the model stays.
        ReactiveMessageHelper.Publish(new TotalExpChangedREvent(bar.TotalExp, false));
        Collect(1f);
        Host.RunFor(3f);
        Assert.Same(second, tape.ActiveGunModel);
        Assert.Single(Evolutions);
    }

    [Fact]
    public void Every_model_of_the_table_is_made_at_the_start_and_a_level_up_wears_one_of_them()
    {
        MainGun();
        Bar();
        var tape = TapeGun();
        Host.Step();
        var made = new List<TapeGunModel>();
        tape.gunModelRoot!.GameObject.GetComponentsInChildren(made, includeInactive: true);
        // The set counts a template once even if several levels share it, and one model is
        // expected for each distinct template.
        var templates = new HashSet<TapeGunModel>(tape.gunModelCatalog!.tapeGunModelDict.Values);
        Assert.Equal(templates.Count, made.Count);
        Assert.Single(made, m => m.GameObject.ActiveSelf);

        Collect(12f);
        Host.RunFor(3f);
        var second = tape.ActiveGunModel!;
        // The new model is one of those made at the start, so a level up creates no further
        // object.
        Assert.Contains(second, made);
        Assert.True(second.GameObject.ActiveSelf);
        Assert.Equal("LV. 20", second.LevelText!.Value);
    }

    [Fact]
    public void Shots_carry_the_tape_level_of_the_evolved_model_and_the_cycle_restarts_at_the_evolution()
    {
        MainGun();
        var bar = Bar();
        var tape = TapeGun();
        Host.Step();
        FirstTouch();
        Host.RunFor(0.55f);
        Assert.Equal(new[] { 10 }, Shots.Select(s => s.Level));
        Host.RunFor(0.3f);

        // The level is set on the bar directly, without collecting experience; the gun reads it
        // when the event arrives.
        bar.CurrentExpData = new ExpData { Level = 3 };
        double evolvedAt = Time.TimeSinceStartAsDouble;
        ReactiveMessageHelper.Publish(new TotalExpChangedREvent(bar.TotalExp, false));
        Assert.Equal(1, tape.RotateCount); // a fresh barrel count, one cycle started
        ShotTimes.Clear();
        Shots.Clear();
        // The evolution comes 0.85 s after the touch. An unbroken cycle would fire again 0.15 s
        // later; the restarted one fires 0.5 and 1.0 s after the evolution, so 1.1 s holds two
        // shots.
        Host.RunFor(1.1f);
        Assert.Equal(new[] { 30, 30 }, Shots.Select(s => s.Level));
        AssertShotsEvery(evolvedAt, 0.5f);
    }

    [Fact]
    public void A_start_announcement_changes_the_model_without_effects_or_a_restart()
    {
        MainGun();
        var bar = Bar();
        var tape = TapeGun();
        Host.Step();
        FirstTouch();
        Host.RunFor(0.3f);
        int rotations = tape.RotateCount;

        // At a level start the bar may report a lower level than the gun shows.
        bar.CurrentExpData = new ExpData { Level = 4 };
        ReactiveMessageHelper.Publish(new TotalExpChangedREvent(0f, false));
        // Cleared so that the empty check below covers the announcement alone.
        Evolutions.Clear();
        bar.CurrentExpData = new ExpData { Level = 2 };
        ReactiveMessageHelper.Publish(new TotalExpChangedREvent(0f, true));
        Assert.Equal(20, tape.ActiveGunModel!.TapeLevel);
        Assert.Empty(Evolutions);
        // The count belongs to the new model and reads 0, where an evolution would leave it at 1
        // for the cycle it starts. The animation still counts as started.
        Assert.Equal(0, tape.RotateCount);
        Assert.True(tape.IsAnimStarted);
        Assert.True(rotations > 0);
    }

    [Fact]
    public void Without_an_experience_bar_the_gun_takes_the_first_model()
    {
        var tape = TapeGun();
        Host.Step();
        Assert.Equal(10, tape.ActiveGunModel!.TapeLevel);
    }

    [Theory]
    [InlineData(12, 5)]  // past the table: the last model
    [InlineData(5, 5)]
    [InlineData(3, 3)]
    [InlineData(0, 1)]   // below the table: its first model
    public void The_catalog_caps_the_level_at_its_largest_key(int level, int modelLevel)
    {
        var catalog = Catalog();
        // Catalog models carry ten times their level, so asking for 12 is capped at 5 and gives
        // 50, while 0 is raised to the first model and gives 10.
        Assert.Equal(10 * modelLevel, catalog.GetTapeGunModel(level)!.TapeLevel);
        Assert.Equal(5, catalog.CachedMaxLevel);
    }

    [Fact]
    public void A_gap_in_the_catalog_takes_the_model_below_it_and_an_empty_one_has_none()
    {
        var catalog = Catalog(levels: 4);
        // Keys 1, 2 and 4 remain. Level 3 falls back to model 2, and 9 is first capped at the
        // largest key, 4.
        catalog.tapeGunModelDict.Remove(3);
        Assert.Equal(20, catalog.GetTapeGunModel(3)!.TapeLevel);
        Assert.Equal(40, catalog.GetTapeGunModel(9)!.TapeLevel);
        Assert.Null(new TapeGunModelCatalog().GetTapeGunModel(1));
    }

    [Fact]
    public void A_gun_without_a_model_publishes_no_shots()
    {
        MainGun();
        var tape = TapeGun(new TapeGunModelCatalog());
        Host.Step();
        Assert.Null(tape.ActiveGunModel);
        FirstTouch();
        // Two seconds would hold several cycles of 0.5 s, so the empty list is not just a matter
        // of waiting too briefly.
        Host.RunFor(2f);
        Assert.Empty(Shots);
    }

    [Theory]
    [InlineData(7, "LV. 7")]
    [InlineData(0, "LV. 0")]
    [InlineData(1234, "LV. 1234")]
    public void The_model_label_shows_its_tape_level(int level, string text)
    {
        var model = new GameObject("m").AddComponent<TapeGunModel>();
        model.TapeLevel = level;
        model.LevelText = model.GameObject.CreateChild("t").AddComponent<Text>();
        // Build writes the label from the tape level set beforehand, as a plain number without
        // digit grouping, which the 1234 case shows.
        model.Build();
        Assert.Equal(text, model.LevelText.Value);
        model.LevelText = null;
        model.Build(); // no label: nothing to write
    }
}
