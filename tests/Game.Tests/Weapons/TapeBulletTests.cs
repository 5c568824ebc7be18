/*
 * Checks the roll of tape a bullet carries, from building its model to its shot, death and trail.
 * Build picks model and colour by level, Shoot hangs a trail on that model, and KillTape or
 * ResetModel takes the model out of play, so the tests build first. A clone goes another way:
 * Clone copies the levels from a built roll, and ContributeStack winds the number down to zero,
 * pays the stack once and throws the empty roll. Delays are tested by running the host to just
 * before and just after the expected moment.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class TapeBulletTests : TapeTest
{
    /// <summary>
    /// With five models and three colours, level 7 gives model 7 % 5 = 2 and colour 7 % 3 = 1.
    /// Negative levels wrap from the end, so -1 takes the last entries, model 4 and colour 2. The
    /// flag chooses between the plain and the Real table and leaves the colour alone.
    /// </summary>
    [Theory]
    [InlineData(7, false, "Model2", 1)]
    [InlineData(7, true, "Real2", 1)]
    [InlineData(3, false, "Model3", 0)]
    [InlineData(0, false, "Model0", 0)]
    [InlineData(-1, false, "Model4", 2)]
    public void The_model_and_colour_are_picked_by_level_and_wrap_after_the_tables(int level, bool real, string model, int colour)
    {
        var colors = Colors(3);
        var roll = Roll(Models(5, colors), Models(5, colors, "Real"));

        roll.Build(level, level, real);

        var m = roll.CurrentTapeModel!;
        Assert.StartsWith(model, m.Name);
        Assert.Same(roll.tapeModelRoot, m.Transform.Parent);
        Assert.Equal(level, m.StartValue);
        Assert.Same(colors.tapeColorDataList[colour].TapeMaterial, m.TapeMaterial);
        Assert.Same(colors.tapeColorDataList[colour].LineRendererMaterial, m.TapeLineMaterial);
        Assert.Equal(level.ToString(), m.LevelTextField!.Value);
        Assert.Equal(level, roll.CurrentLevel);
        Assert.False(roll.IsDeath);
    }

    [Fact]
    public void The_shot_spawns_a_trail_in_the_rolls_colour_ordered_by_the_bullet_order()
    {
        var colors = Colors(3);
        var roll = Roll(Models(5, colors));
        roll.Build(4, 4, true);

        // Level 4 with three colours gives colour 4 % 3 = 1 for the trail, while the argument 3
        // becomes its sorting order.
        roll.Shoot(3);

        var model = roll.CurrentTapeModel!;
        var trail = model.TapeTrailBase!;
        Assert.Same(model.trailSpawnRoot, trail.Transform.Parent);
        Assert.Same(colors.tapeColorDataList[1].TrailRendererMaterial, model.TrailRend!.material);
        Assert.Equal(colors.tapeColorDataList[1].TargetColor, model.TrailRend.material!.Color);
        Assert.Equal(3, model.TrailRend.sortingOrder);
    }

    [Fact]
    public void A_killed_roll_leaves_its_trail_on_the_level_for_8_seconds()
    {
        var level = new GameObject("level").AddComponent<Level>();
        var roll = Roll(Models(2, Colors(2)));
        roll.Build(1, 1, true);
        roll.Shoot(0);
        var model = roll.CurrentTapeModel!;
        var trail = model.TapeTrailBase!;

        roll.KillTape(false);
        Host.Step();

        Assert.True(roll.IsDeath);
        Assert.False(InPlay(model));
        // The kill moves the trail from the model to the Level, which lets it stay visible after
        // its model has gone.
        Assert.Same(level.Transform, trail.Transform.Parent);
        Host.RunFor(7.8f);
        Assert.True(InPlay(trail));
        Host.RunFor(0.3f);
        Assert.False(InPlay(trail));
    }

    [Fact]
    public void A_second_kill_restarts_the_trail_countdown()
    {
        var roll = Roll(Models(2, Colors(2)));
        roll.Build(1, 1, true);
        roll.Shoot(0);
        var trail = roll.CurrentTapeModel!.TapeTrailBase!;
        roll.KillTape(false);
        // The second kill comes 6 s after the first. At 13.5 s the first countdown would be long
        // over, but only 7.5 s of the second have passed; at 14.1 s its 8 s are over too.
        Host.RunFor(6f);
        roll.KillTape(false);
        Host.RunFor(7.5f);
        Assert.True(InPlay(trail));
        Host.RunFor(0.6f);
        Assert.False(InPlay(trail));
    }

    [Fact]
    public void A_kill_that_ignores_the_trail_takes_it_down_with_the_model()
    {
        var roll = Roll(Models(2, Colors(2)));
        roll.Build(1, 1, true);
        roll.Shoot(0);
        var trail = roll.CurrentTapeModel!.TapeTrailBase!;
        // Passing true leaves the trail on the model, so it goes out of play with it instead of
        // being kept for 8 seconds.
        roll.KillTape(true);
        Host.Step();
        Assert.False(InPlay(trail));
    }

    [Fact]
    public void A_stopped_bullet_keeps_its_trail_for_8_seconds_and_builds_a_new_model_on_its_next_shot()
    {
        var colors = Colors(3);
        var go = new GameObject("bullet");
        go.AddComponent<Rigidbody>().isKinematic = true;
        var bullet = go.AddComponent<Bullet>();
        var roll = TapeRollLooks.AddRoll(bullet, Models(5, colors), colors);
        // Construct both builds and shoots the roll: model and trail are there right afterwards
        // with no call to Build or Shoot.
        bullet.Construct(2.6f, 50f, 10f, true, 0f, 0, 0f, false, 0, 3);
        var first = roll.CurrentTapeModel!;
        var trail = first.TapeTrailBase!;
        Host.RunFor(0.2f);

        bullet.ReturnToPool();
        Host.Step();
        Assert.False(InPlay(first));
        // No Level exists in this test, so the detached trail ends up without a parent.
        Assert.Null(trail.Transform.Parent);
        Host.RunFor(7.9f);
        Assert.True(InPlay(trail));
        Host.RunFor(0.2f);
        Assert.False(InPlay(trail));

        // Level 5 wraps to model 5 % 5 = 0, and the roll takes a model other than the one it gave
        // up when it stopped.
        bullet.Construct(5f, 50f, 10f, true, 0f, 0, 0f, false, 0, 3);
        Assert.NotSame(first, roll.CurrentTapeModel);
        Assert.StartsWith("Model0", roll.CurrentTapeModel!.Name);
    }

    [Fact]
    public void The_blend_value_comes_from_the_curve_clamped_and_is_1_without_keys()
    {
        var models = Models(2, Colors(2));
        var roll = Roll(models);
        roll.Build(3, 3, false);
        // A curve without keys counts as 1, which is 100 percent.
        Assert.Equal(100f, roll.StartBlendPercent);

        // The curve rises from 0 to 1 over levels 0 to 10, so level 3 reads 0.3, or 30 percent.
        // The scale from GetScaleByLevel stays at 1 all the same.
        models.blendPercentCurve = AnimationCurve.Linear(0f, 0f, 10f, 1f);
        roll.Build(3, 3, false);
        Assert.Equal(30f, roll.StartBlendPercent, 3);
        Assert.Equal(1f, models.GetScaleByLevel(3));

        // At level 3 this curve is past its last key, whose value is 2; the result is clamped to 1
        // and gives 100 percent.
        models.blendPercentCurve = AnimationCurve.Linear(0f, 0f, 1f, 2f);
        roll.Build(3, 3, false);
        Assert.Equal(100f, roll.StartBlendPercent);
    }

    [Fact]
    public void A_rebuild_replaces_the_model_it_had()
    {
        var roll = Roll(Models(3, Colors(2)));
        roll.Build(1, 1, false);
        var first = roll.CurrentTapeModel!;
        // Evolve moves the start level as well as the model, so the cap on the shown number moves
        // too.
        roll.Evolve(2);
        Host.Step();
        Assert.False(InPlay(first));
        Assert.StartsWith("Model2", roll.CurrentTapeModel!.Name);
        Assert.Equal(2, roll.StartLevel);
        Assert.Single(GetModels(roll));
    }

    // Spent models and trails go back to their pools: out of play, not necessarily destroyed.
    private static bool InPlay(Component c) => c.IsAlive() && c.GameObject.ActiveSelf;

    private static List<TapeModel> GetModels(TapeBullet roll)
    {
        var list = new List<TapeModel>();
        // Inactive children are included so that a leftover model that is merely hidden would
        // still be found.
        roll.tapeModelRoot!.GameObject.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(8, 5)]
    [InlineData(5, 5)]
    public void The_shown_number_never_exceeds_the_start_level(int asked, int shown)
    {
        var roll = Roll(Models(2, Colors(2)));
        // Start level 5 and current level 4 are set apart on purpose: asking for 8 gives 5, so the
        // cap is the start level and not the number shown before.
        roll.Build(5, 4, false);
        roll.CheckLevel(asked);
        Assert.Equal(shown, roll.CurrentLevel);
        Assert.Equal(shown.ToString(), roll.CurrentTapeModel!.LevelTextField!.Value);
        Assert.False(roll.IsDeath);
    }

    [Fact]
    public void A_number_of_zero_kills_the_roll()
    {
        var roll = Roll(Models(2, Colors(2)));
        roll.Build(2, 2, false);
        roll.CheckLevel(0);
        Assert.True(roll.IsDeath);
    }

    private (TapeBullet Original, TapeBullet Clone) Cloned(int level)
    {
        var models = Models(5, Colors(3));
        var original = Roll(models, at: new Vector3(0f, 1f, 0f));
        original.Build(level, level, true);
        // Instantiating a built roll copies its current model too. Clone then has to replace that
        // copy, or the clone would hold two models.
        var copyGo = EngineObject.Instantiate(original.GameObject);
        var clone = copyGo.GetComponent<TapeBullet>()!;
        clone.Clone(original);
        return (original, clone);
    }

    [Fact]
    public void A_clone_copies_the_level_takes_its_model_from_the_plain_table_and_never_builds_or_shoots()
    {
        var (_, clone) = Cloned(7);
        Host.Step();
        Assert.True(clone.IsClone);
        Assert.Equal(7, clone.CurrentLevel);
        Assert.Equal(7, clone.StartLevel);
        Assert.StartsWith("Model2", clone.CurrentTapeModel!.Name);
        // The model copied along with the roll is dropped: one model only.
        Assert.Single(GetModels(clone));

        // On a clone both calls do nothing: the level stays 7 rather than 1, and no trail appears.
        clone.Build(1, 1, true);
        Assert.Equal(7, clone.CurrentLevel);
        clone.Shoot(0);
        Assert.Null(clone.CurrentTapeModel.TapeTrailBase);
    }

    [Fact]
    public void A_winding_counts_down_pays_the_stack_once_at_a_quarter_second_and_throws_the_empty_roll()
    {
        var (_, clone) = Cloned(5);
        var stack = new RecordingStack();
        var shown = new List<int>();
        double start = Time.TimeSinceStartAsDouble;

        clone.ContributeStack(stack);
        while (Time.TimeSinceStartAsDouble - start < 0.6)
        {
            Host.Step();
            // Notes a number only when it differs from the last one, so many frames at the same
            // value leave one entry and a skipped number would show as a gap.
            if (shown.Count == 0 || shown[^1] != clone.CurrentLevel) shown.Add(clone.CurrentLevel);
        }

        Assert.Equal([5, 4, 3, 2, 1, 0], shown);
        Assert.True(clone.IsDeath);
        var pay = Assert.Single(stack.paid);
        Assert.Equal(5, pay.Level);
        Assert.True(pay.Smooth);
        // The payment is due at 0.25 s; the upper limit leaves room for it to land on a later
        // frame.
        Assert.InRange(pay.At - start, 0.24, 0.3);
        // At zero the roll is handed to physics: its body stops being kinematic, takes gravity,
        // and its collider turns solid.
        Assert.False(clone.rb!.isKinematic);
        Assert.True(clone.rb.useGravity);
        Assert.True(clone.hardCollider!.Enabled);
        Assert.False(clone.hardCollider.isTrigger);

        // Shrunk to nothing between 1.5 s and 1.75 s, and left in the scene.
        Host.RunFor(0.85f);
        Assert.Equal(1f, clone.Transform.LocalScale.X, 3);
        // The loop and the run before this add up to about 1.45 s, just before the shrinking
        // starts. This run ends near 1.85 s, after it is done.
        Host.RunFor(0.4f);
        Assert.Equal(0f, clone.Transform.LocalScale.X, 3);
        Assert.True(clone.IsAlive());
        Assert.Single(stack.paid);
    }

    [Fact]
    public void A_winding_cut_short_pays_the_stack_at_once_without_smoothing()
    {
        var (_, clone) = Cloned(5);
        var stack = new RecordingStack();
        clone.ContributeStack(stack);
        Host.RunFor(0.1f);
        Assert.Empty(stack.paid);

        // Killing the tweens at 0.1 s, ahead of the payment at 0.25 s, makes the roll pay the full
        // 5 at once, so the stack loses nothing. The throw is left out, which is why the body
        // stays kinematic.
        Tweens.KillAll();

        var pay = Assert.Single(stack.paid);
        Assert.Equal((5, false), (pay.Level, pay.Smooth));
        Assert.True(clone.rb!.isKinematic);
    }

    [Fact]
    public void A_winding_cut_after_the_payment_pays_nothing_more()
    {
        var (_, clone) = Cloned(5);
        var stack = new RecordingStack();
        clone.ContributeStack(stack);
        // By 0.3 s the smooth payment has been made, so the kill that follows must not add a
        // second one.
        Host.RunFor(0.3f);
        Tweens.KillAll();
        var pay = Assert.Single(stack.paid);
        Assert.True(pay.Smooth);
    }

    [Fact]
    public void A_roll_is_thrown_once_and_only_with_a_body()
    {
        var roll = Roll(Models(2, Colors(2)), at: new Vector3(0f, 1f, 0f));
        roll.Build(1, 1, false);
        roll.Throw(new Vector3(0f, 1f, -1f), 12f);
        var v = roll.rb!.Velocity;
        Assert.True(v.Z > 0f);
        // The first throw, from a point behind the roll, sent it towards positive Z. This point
        // lies in front and would send it back, so an unchanged velocity shows that the second
        // throw is ignored.
        roll.Throw(new Vector3(0f, 1f, 1f), 12f);
        Assert.Equal(v, roll.rb.Velocity);

        var bodiless = Roll(Models(2, Colors(2)));
        bodiless.rb = null;
        bodiless.Throw(Vector3.Zero, 12f);
        // Without a body the throw does not even start the shrinking, so the scale is still 1
        // after 2 s.
        Host.RunFor(2f);
        Assert.Equal(Vector3.One, bodiless.Transform.LocalScale);
    }

    [Fact]
    public void A_roll_is_found_in_the_registry_while_enabled()
    {
        var roll = Roll(Models(2, Colors(2)));
        // The registry is keyed by the instance id of the GameObject, not of the component, and
        // disabling the object takes the roll out.
        Assert.True(OrbelObjectHelper.TryToGetObj<TapeBullet>(roll.GameObject.InstanceId, out var found));
        Assert.Same(roll, found);
        roll.GameObject.SetActive(false);
        Assert.False(OrbelObjectHelper.TryToGetObj<TapeBullet>(roll.GameObject.InstanceId, out _));
    }

    [Fact]
    public void Reset_before_a_copy_detaches_the_trail_for_5_seconds_and_drops_the_model()
    {
        var roll = Roll(Models(2, Colors(2)));
        roll.Build(1, 1, true);
        roll.Shoot(0);
        var model = roll.CurrentTapeModel!;
        var trail = model.TapeTrailBase!;
        // ResetModel keeps the detached trail for 5 seconds, shorter than the 8 after a kill: it
        // is still there at 4.8 s and gone at 5.1 s.
        roll.ResetModel();
        Host.Step();
        Assert.False(InPlay(model));
        Assert.Null(trail.Transform.Parent);
        Host.RunFor(4.8f);
        Assert.True(InPlay(trail));
        Host.RunFor(0.3f);
        Assert.False(InPlay(trail));
    }

    [Fact]
    public void A_model_shows_the_bonus_trail_only_when_enabled_in_the_bonus_run()
    {
        var state = new GameObject("state").AddComponent<GameStateHandler>();
        var colors = Colors(1);
        var models = Models(1, colors);
        var bonus = models.levelBasedTapeDict[0].GameObject.CreateChild("Bonus").AddComponent<TrailRenderer>();
        // Set on the table's template before the roll is built, so that the built model comes with
        // a bonus trail of its own.
        models.levelBasedTapeDict[0].bonusTrailRenderer = bonus;
        var roll = Roll(models);

        roll.Build(1, 1, true);
        var first = roll.CurrentTapeModel!;
        first.GameObject.SetActive(false);
        Assert.False(first.bonusTrailRenderer!.GameObject.ActiveSelf);

        state.ChangeGameState(GameState.Bonus);
        // The model is switched off and on again around the state change because it looks at the
        // game state when it is enabled.
        first.GameObject.SetActive(true);
        Assert.True(first.bonusTrailRenderer.GameObject.ActiveSelf);
        Assert.True(first.bonusTrailRenderer.Enabled);
    }
}
