/*
 * Drives mini guns through simulated time and checks when each one fires. Rig builds a main gun,
 * whose rate sets the cycle, and a tape gun with an adjusted mini-gun template, then steps one
 * frame so the tape gun has its model; Spawn mounts a mini gun and logs its shots. Tests then
 * publish level events and change game states, and calling FirstTouch before or after Spawn
 * decides how long a gun's first cycle is. Shot times are checked against the exact period, with
 * up to one 0.02 s frame of lateness allowed.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

/// <summary>The code-built mini gun on a tape gun's mount, firing its own creator on its own cycle.</summary>
public sealed class TapeMiniGunControllerTests : TapeGunTest
{
    /// <summary>
    /// Shots of the mini guns made through Spawn, mixed in one list; a test that times one gun
    /// among several hooks a separate list to that gun's creator.
    /// </summary>
    private readonly List<double> _miniShots = new();

    /// <summary>A main gun of <paramref name="shotsPerSecond"/>, a tape gun with four mounts and the mini-gun template whose models fire at <paramref name="baseFireRate"/>.</summary>
    private TapeWeaponController Rig(float shotsPerSecond = 2f, float baseFireRate = 1f)
    {
        MainGun(shotsPerSecond);
        var tape = TapeGun(miniMounts: 4);
        var mini = PlayerBuilder.BuildMiniGun();
        // The factor goes on each model of the template, so the cycle is the same whichever level
        // a drum picks. It has to be set before a gun is spawned from the template.
        foreach (var pair in mini.gunModelCatalog!.tapeGunModelDict) pair.Value.BaseFireRate = baseFireRate;
        tape.tapeMiniGunPrefab = mini;
        Host.Step();
        return tape;
    }

    /// <summary>
    /// Reads the new gun as the last one in the list, so a mount must still be free: with the
    /// mounts full nothing is added, and the previous gun would get a second handler and count its
    /// shots twice. Rig's four mounts allow four calls.
    /// </summary>
    private TapeMiniGunController Spawn(TapeWeaponController tape, int revolverLevel = 1)
    {
        tape.SpawnMiniGun(TestDrums.OfLevel(revolverLevel));
        var mini = tape.SpawnedMiniGunList[^1];
        mini.weaponHolder!.BulletCreator!.OnShoot += () => _miniShots.Add(Time.TimeSinceStartAsDouble);
        return mini;
    }

    // Flying bullets are the registered ones; they live under the pool's node.
    private static List<Bullet> Flying()
    {
        // Copies the registered bullets into a fresh list, so no registered list gives an empty
        // result rather than null.
        var flying = new List<Bullet>();
        if (OrbelObjectHelper.TryToGetObjList<Bullet>(out var all)) flying.AddRange(all!);
        return flying;
    }

    [Fact]
    public void With_main_fire_rate_half_a_second_and_a_model_factor_of_2_a_mini_gun_fires_every_second()
    {
        // Half a second a shot times the factor 2 is a 1 s cycle. No first touch has come, so the
        // first cycle is whole too.
        var tape = Rig(shotsPerSecond: 2f, baseFireRate: 2f);
        var mini = Spawn(tape);
        Assert.Equal(1f, mini.StartPercent);
        double start = Time.TimeSinceStartAsDouble;
        // Three cycles end by 3.06 s even if each runs a frame late, and a fourth could not end
        // before 4 s.
        Host.RunFor(3.1f);
        Assert.Equal(3, _miniShots.Count);
        double previous = start;
        foreach (double t in _miniShots)
        {
            Assert.InRange(t - previous, 1.0 - 1e-4, 1.0 + 0.0201);
            previous = t;
        }
    }

    [Fact]
    public void The_third_mini_gun_of_the_run_fires_first_after_045_of_a_cycle_then_every_whole_cycle()
    {
        var tape = Rig(shotsPerSecond: 1f);
        // The touch must come before the spawns, because a gun mounted earlier gets a whole first
        // cycle. The start fraction grows by 0.15 with each mount, giving the third gun 3 × 0.15 =
        // 0.45.
        FirstTouch();
        Spawn(tape);
        Spawn(tape);
        _miniShots.Clear();
        var third = Spawn(tape);
        var own = new List<double>();
        third.weaponHolder!.BulletCreator!.OnShoot += () => own.Add(Time.TimeSinceStartAsDouble);
        double start = Time.TimeSinceStartAsDouble;
        // Expected shots are at about 0.45, 1.45 and 2.45 s; the next would come at 3.45 s.
        Host.RunFor(2.6f);
        Assert.Equal(0.45f, third.StartPercent, 5);
        Assert.Equal(3, own.Count);
        Assert.InRange(own[0] - start, 0.45 - 1e-4, 0.45 + 0.0201);
        Assert.InRange(own[1] - own[0], 1.0 - 1e-4, 1.0 + 0.0201);
        Assert.InRange(own[2] - own[1], 1.0 - 1e-4, 1.0 + 0.0201);
    }

    [Fact]
    public void A_shot_is_one_bullet_from_the_first_muzzle_with_the_models_tape_level_and_the_main_guns_shots_do_not_fire_it()
    {
        var tape = Rig(shotsPerSecond: 1f);
        // Spawned before the first touch, so its first shot is due after a whole second; the level
        // 2 drum selects the model with tape level 3.
        var mini = Spawn(tape, revolverLevel: 2);
        Assert.Equal(3, mini.ActiveGunModel!.TapeLevel);
        FirstTouch();
        // The main gun's first shot comes after its first whole second, the mini gun's too: run to just before.
        Host.RunFor(0.9f);
        Assert.Empty(Flying());
        // Fires the tape gun by hand at 0.9 s, while the mini gun is still 0.1 s short of its own
        // shot. A mini gun that listened to the tape gun's shots would record one here.
        tape.Shoot();
        Assert.Empty(_miniShots);
        // Brings the total to 1.1 s, just past the mini gun's own first shot.
        Host.RunFor(0.2f);
        var bullets = Flying();
        Assert.Single(bullets);
        Assert.Equal(3f, bullets[0].Damage);
        Assert.Single(_miniShots);
    }

    [Fact]
    public void A_pause_stops_the_cycle_and_the_game_going_on_starts_a_whole_new_one()
    {
        var tape = Rig(shotsPerSecond: 1f);
        FirstTouch();
        var mini = Spawn(tape);
        Host.RunFor(0.6f); // its shortened first cycle fired at 0.15 s
        Assert.Single(_miniShots);
        States.ChangeGameState(GameState.Paused);
        Assert.False(mini.IsAnimStarted);
        Host.RunFor(3f);
        Assert.Single(_miniShots);
        States.ChangeGameState(GameState.InGame);
        double resumed = Time.TimeSinceStartAsDouble;
        // Long enough for one whole cycle only. A start cut to 0.15 again would have fired early
        // and failed the lower bound below.
        Host.RunFor(1.1f);
        Assert.Equal(2, _miniShots.Count);
        Assert.InRange(_miniShots[1] - resumed, 1.0 - 1e-4, 1.0 + 0.0201);
    }

    [Fact]
    public void After_the_bonus_start_the_next_cycle_is_cut_to_the_start_fraction_again()
    {
        var tape = Rig(shotsPerSecond: 1f);
        FirstTouch();
        Spawn(tape);
        var second = Spawn(tape);
        var own = new List<double>();
        second.weaponHolder!.BulletCreator!.OnShoot += () => own.Add(Time.TimeSinceStartAsDouble);
        Host.RunFor(1.5f); // 0.3, then 1.3
        Assert.Equal(2, own.Count);
        // The event is published before the state changes: the state change is what restarts the
        // cycle, and by then the gun must know the bonus has begun for the cut to apply.
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        States.ChangeGameState(GameState.Bonus);
        double bonus = Time.TimeSinceStartAsDouble;
        Host.RunFor(1.5f);
        // The state change restarts the cycle, shortened to 0.3 of a cycle, then whole ones again.
        Assert.Equal(4, own.Count);
        Assert.InRange(own[2] - bonus, 0.3 - 1e-4, 0.3 + 0.0201);
        Assert.InRange(own[3] - own[2], 1.0 - 1e-4, 1.0 + 0.0201);
    }

    [Fact]
    public void After_the_column_hit_a_mini_gun_never_fires_again_even_back_in_game()
    {
        var tape = Rig(shotsPerSecond: 2f);
        FirstTouch();
        var mini = Spawn(tape);
        Host.RunFor(1.1f);
        int before = _miniShots.Count;
        Assert.True(before > 0);
        ReactiveMessageHelper.Publish(new LevelEndTypeDefault.BonusColumnHitREvent());
        Assert.True(mini.IsFinished);
        // Tries both ways a stopped gun could restart, a change of game state and a direct call;
        // the finished flag has to hold against each.
        States.ChangeGameState(GameState.InGame);
        mini.StartShooting();
        Host.RunFor(3f);
        Assert.Equal(before, _miniShots.Count);
    }

    [Fact]
    public void In_the_bonus_the_mini_guns_glide_into_the_formation_for_their_number()
    {
        var tape = Rig();
        var body = new GameObject("body");
        PlayerBuilder.AddBonusFormations(tape, body, 0);
        var a = Spawn(tape);
        var b = Spawn(tape);
        // Formations are keyed by the number of mini guns, so two guns use entry 2 and take its
        // slots in spawn order.
        var pattern = tape.bonusMiniSpawnnRootDict[2];
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        Assert.Same(pattern.Value[0], a.Transform.Parent);
        Assert.Same(pattern.Value[1], b.Transform.Parent);
        // Re-parented where it was, it glides the rest of the way.
        float from = a.Transform.LocalPosition.Length();
        // Guards the halfway check: a gun that started on its slot would show no glide to measure.
        Assert.True(from > 0.1f, from.ToString());
        Host.RunFor(TapeMiniGunController.ResetDuration / 2f);
        float half = a.Transform.LocalPosition.Length();
        Assert.InRange(half, 1e-3f, from * 0.95f);
        // One and a half durations have now passed since the event, so the glide is over.
        Host.RunFor(TapeMiniGunController.ResetDuration);
        Assert.True(a.Transform.LocalPosition.Length() < 1e-4f);
        Assert.True(b.Transform.LocalPosition.Length() < 1e-4f);
        Assert.Equal(Vector3.One, Near(a.Transform.LocalScale));
        Assert.Same(pattern.MainGunPoint, tape.mainGunParent!.Parent);
    }

    [Fact]
    public void Four_mini_guns_firing_allocate_nothing_per_frame_after_warm_up()
    {
        using var quiet = QuietAudio.Scope();
        Runner.CurrentSpeed = 10f;
        var tape = Rig(shotsPerSecond: 3f);
        FirstTouch();
        for (int i = 0; i < 4; i++) Spawn(tape, revolverLevel: i);
        // Warms up pools, tweens and bullets first, so what they allocate on first use stays out
        // of the measurement.
        Host.RunFor(12f);
        Assert.NotEmpty(Flying());
        int shots = _miniShots.Count;
        // The test's own record of the shots must not grow inside the measured frames.
        _miniShots.Capacity = shots + 1024;

        long allocated = SteadyAllocation.Bytes(() => Host.Step(300));

        Assert.Equal(0, allocated);
        // Proves the frames without allocation were not idle. A cycle of a third of a second gives
        // each gun about 18 shots in 300 frames of 0.02 s, some 72 for the four, well above the 40
        // asked for.
        Assert.True(_miniShots.Count - shots > 4 * 2 * 5, $"{_miniShots.Count - shots} mini-gun shots in the measured frames");
    }
}
