/*
 * Runs movers, keyframe steps and rotators on a headless host and checks where they stand after
 * set stretches of simulated time. The tests mostly build an inactive object, set the component's
 * fields and then activate it, so that start-up reads the finished settings. RunFor or Step then
 * advances the world and the transform is compared with hand-worked positions or angles. Ranges
 * absorb the frame in which a sample lands, while end points are compared exactly.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Mechanics;

public sealed class MechanicsTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public MechanicsTests() => Log.ConsoleLevel = LogLevel.Error;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds the mover on an inactive object because the settings must be in place before
    /// activation starts it. At 2 units a second, the expected times in the tests are path length
    /// divided by 2.
    /// </summary>
    private static Mover NewMover(InitType init, RepeatType repeat, int count, params Vector3[] points)
    {
        var go = new GameObject("door");
        go.SetActive(false);
        var m = go.AddComponent<Mover>();
        m.InitType = init;
        m.RepeatType = repeat;
        m.repeatCount = count;
        m.moveSpeed = 2f;
        m.Vectors.AddRange(points);
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void A_one_point_mover_arrives_in_distance_over_speed_and_stops()
    {
        // The 4 unit leg takes 2 s: at 1.5 s the mover is near z = 3, and at 2.1 s it has stopped
        // exactly on the point, with no overshoot left.
        var m = NewMover(InitType.Create, RepeatType.Once, 1, new Vector3(0, 0, 4));
        Assert.True(m.IsStarted);
        _host.RunFor(1.5f);
        Assert.False(m.HasStopped);
        Assert.InRange(m.Transform.Position.Z, 2.9f, 3.1f);
        _host.RunFor(0.6f);
        Assert.True(m.HasStopped);
        Assert.Equal(new Vector3(0, 0, 4), m.Transform.Position);
    }

    [Fact]
    public void A_repeating_mover_stops_after_reaching_the_last_point_the_given_number_of_times()
    {
        var m = NewMover(InitType.Create, RepeatType.Repeat, 2, new Vector3(2, 0, 0), new Vector3(2, 0, 2));
        // Legs: start→p0 (1 s), p0→p1 (1 s), p1→p0 (1 s), p0→p1 (1 s).
        _host.RunFor(3.9f);
        // The last point is reached at 2 s and again at 4 s, so with a count of 2 the mover is
        // still running at 3.9 s and stopped at 4.1 s.
        Assert.False(m.HasStopped);
        _host.RunFor(0.2f);
        Assert.True(m.HasStopped);
        Assert.Equal(new Vector3(2, 0, 2), m.Transform.Position);
    }

    [Fact]
    public void A_mover_sent_home_mid_leg_goes_straight_back_and_stops()
    {
        var m = NewMover(InitType.Create, RepeatType.Loop, 1, new Vector3(0, 0, 10));
        _host.RunFor(1f);
        float z = m.Transform.Position.Z;
        Assert.InRange(z, 1.9f, 2.1f);
        // The mover is near z = 2 here. Half a second at the same speed brings it 1 unit back, and
        // the following full second is more than the remaining unit needs, so it must end exactly
        // at its start.
        m.GoToInitialPositionAndDisable();
        _host.RunFor(0.5f);
        Assert.InRange(m.Transform.Position.Z, z - 1.1f, z - 0.9f);
        _host.RunFor(1f);
        Assert.True(m.HasStopped);
        Assert.Equal(Vector3.Zero, m.Transform.Position);
    }

    [Fact]
    public void Pause_keeps_the_leg_and_continue_resumes_it_while_stop_is_final()
    {
        var m = NewMover(InitType.Manually, RepeatType.Once, 1, new Vector3(0, 0, 4));
        _host.Step(10);
        Assert.False(m.HasInitialized);  // waits for its owner
        m.InitManuel();
        _host.RunFor(0.5f);
        var at = m.Transform.Position;
        m.Pause();
        // A second passes while paused and must add no movement. The two moving halves make 1 s in
        // total, hence z near 2 afterwards.
        _host.RunFor(1f);
        Assert.Equal(at, m.Transform.Position);
        m.Continue();
        _host.RunFor(0.5f);
        Assert.InRange(m.Transform.Position.Z, 1.9f, 2.1f);
        m.Stop();
        // Continue after Stop must have no effect, so z stays near 2 although another second runs.
        m.Continue();
        _host.RunFor(1f);
        Assert.InRange(m.Transform.Position.Z, 1.9f, 2.1f);
    }

    [Fact]
    public void A_keyframe_step_waits_its_delay_on_every_pass()
    {
        var go = new GameObject("bob");
        go.SetActive(false);
        var anim = go.AddComponent<AnimationMover>();
        anim.animationStepDataList.Add(new AnimationStepData { localTarget = new Vector3(0, 1, 0), duration = 0.5f, delay = 0.5f });
        anim.animationStepDataList.Add(new AnimationStepData { localTarget = Vector3.Zero, duration = 0.5f });
        go.SetActive(true);
        // One pass lasts 1.5 s: 0.5 s delay, 0.5 s up, 0.5 s down. The samples fall at 0.45 s
        // (first delay), 0.75 s (halfway up), then 1.7 s and about 2.0 s, both inside the delay of
        // the second pass, where Y must hold still.
        _host.RunFor(0.45f);
        Assert.Equal(0f, go.Transform.LocalPosition.Y);
        _host.RunFor(0.3f);
        Assert.True(go.Transform.LocalPosition.Y > 0.2f);
        _host.RunFor(0.95f);  // through the second step, back into the first step's delay
        float y = go.Transform.LocalPosition.Y;
        _host.RunFor(0.3f);
        Assert.Equal(y, go.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_rotator_turns_about_its_local_axis_at_its_rate()
    {
        var go = new GameObject("fan");
        var r = go.AddComponent<Rotator>();
        _host.RunFor(0.5f);
        // Half a second gives about 60 degrees, so the default rate is about 120 degrees a second.
        Assert.InRange(go.Transform.LocalEulerAngles.Y, 58f, 62f);
        r.ReverseAxis();
        _host.RunFor(0.5f);
        // Turning back for the same time ends near 0, and a tiny overshoot reads as just under
        // 360, so both sides of the wrap are accepted.
        Assert.True(go.Transform.LocalEulerAngles.Y < 2f || go.Transform.LocalEulerAngles.Y > 358f);
    }

    [Theory]
    [InlineData(MechanicUpdateType.Normal, typeof(MechanicNormalUpdater))]
    [InlineData(MechanicUpdateType.Fixed, typeof(MechanicFixedUpdater))]
    [InlineData(MechanicUpdateType.Late, typeof(MechanicLateUpdater))]
    public void Each_update_type_adds_its_updater(MechanicUpdateType type, Type updater)
    {
        var go = new GameObject("m");
        go.SetActive(false);
        var r = go.AddComponent<Rotator>();
        r.UpdateType = type;
        go.SetActive(true);
        // The updater is chosen during activation, so UpdateType has to be set before it.
        Assert.IsType(updater, r.mechanicUpdaterBase);
        _host.RunFor(0.5f);
        Assert.InRange(go.Transform.LocalEulerAngles.Y, 50f, 70f);
    }

    [Fact]
    public void Managed_and_none_mechanics_never_tick_and_one_manager_exists()
    {
        var go = new GameObject("m");
        go.SetActive(false);
        var managed = go.AddComponent<Rotator>();
        managed.ManageType = ManageType.Manager;
        go.SetActive(true);
        var go2 = new GameObject("n");
        go2.SetActive(false);
        var none = go2.AddComponent<Rotator>();
        none.UpdateType = MechanicUpdateType.None;
        go2.SetActive(true);
        _host.RunFor(0.5f);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.Equal(Quaternion.Identity, go2.Transform.LocalRotation);
        Assert.False(none.HasInitialized);
        // The managed rotator is counted while its object is active and leaves the count on
        // deactivation; the one with type None is not counted.
        Assert.Equal(1, CoreMechanicsManager.Instance!.Count);
        go.SetActive(false);
        Assert.Equal(0, CoreMechanicsManager.Instance.Count);

        // A second manager may exist briefly, but after a step a search must find a single one.
        new GameObject("second").AddComponent<CoreMechanicsManager>();
        _host.Step();
        var all = new List<CoreMechanicsManager>();
        EngineObject.FindObjectsByType(all);
        Assert.Single(all);
    }

    [Fact]
    public void An_unknown_update_type_is_refused_at_creation()
    {
        var go = new GameObject("bad");
        go.SetActive(false);
        go.AddComponent<Rotator>().UpdateType = (MechanicUpdateType)9;
        // The value 9 has no updater, and the exception passes out of SetActive to the caller that
        // activates the object.
        Assert.Throws<ArgumentOutOfRangeException>(() => go.SetActive(true));
    }
}
