/*
 * Checks how the player manager turns game states, impacts, ramps, drops, falls and the level end
 * into camera events, weapon visibility, firing and steering. Started builds a rig and runs one
 * frame; rig.Arm then gives it guns, and a change of game state sets it going. Camera events are
 * recorded in two lists through subscriptions made before the rig exists, so the ones sent at
 * start are caught too. Tests that care about a later event clear the list first. Timed behaviour
 * is sampled by running the host to just before and just after the expected moment.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

public sealed class PlayerManagerTests : PlayerTestBase
{
    private readonly List<ChangeCameraStateREvent> _cameraStates = new();
    private readonly List<ChangeCameraStateFollowerREvent> _followers = new();

    public PlayerManagerTests()
    {
        SimulatedInputSource.Install(Host.World);
        // The Level singleton outlives a test, and the player uses it as a parent at a fall.
        // Removing it here and again in Dispose makes a test begin without a level unless it adds
        // one.
        Singleton.Remove<Level>();
        ReactiveMessageHelper.OnEvent<ChangeCameraStateREvent>().Subscribe(_cameraStates.Add);
        ReactiveMessageHelper.OnEvent<ChangeCameraStateFollowerREvent>().Subscribe(_followers.Add);
    }

    public override void Dispose()
    {
        Singleton.Remove<Level>();
        base.Dispose();
    }

    /// <summary>
    /// The single frame lets the player's start run, so the start-up camera events have been sent
    /// and the game state listeners are in place on return.
    /// </summary>
    private PlayerRig Started(bool withControllers = false)
    {
        var rig = new PlayerRig(withControllers: withControllers);
        Host.Step();
        return rig;
    }

    [Fact]
    public void At_start_the_cameras_follow_the_camera_follower_in_the_preparing_state_and_the_unit_listens()
    {
        var rig = Started();
        var follower = Assert.Single(_followers);
        Assert.Same(rig.CameraFollower, follower.Target);
        Assert.True(follower.CanChangeAllState);
        Assert.Equal(OrbelCameraState.Preparing, Assert.Single(_cameraStates).CameraState);
        Assert.Same(rig.Player, PlayerManager.Instance);
        Assert.True(OrbelObjectHelper.TryToGetObj<PlayerManager>(rig.Player.GameObject.InstanceId, out _));

        States.ChangeGameState(GameState.InGame);
        Host.Step(10);
        Assert.True(rig.Player.CurrentDistance > 0f);
        Assert.Equal(10f, rig.Player.CurrentSpeed);
    }

    /// <summary>
    /// Switching off removes the player from the object lookup. Switching on again must subscribe
    /// exactly once: a leftover subscription would record two camera events for one state change,
    /// and a lost one would leave the weapons stopped.
    /// </summary>
    [Fact]
    public void A_player_switched_off_and_on_keeps_reacting_to_the_game_state_once()
    {
        var rig = Started();
        rig.Arm(2);
        rig.Player.GameObject.SetActive(false);
        Assert.False(OrbelObjectHelper.TryToGetObj<PlayerManager>(rig.Player.GameObject.InstanceId, out _));
        rig.Player.GameObject.SetActive(true);
        _cameraStates.Clear();
        States.ChangeGameState(GameState.InGame);
        Assert.Single(_cameraStates);
        Assert.True(rig.Player.WeaponHolders[0].CanFire());
    }

    [Fact]
    public void The_bonus_start_swaps_the_soft_colliders()
    {
        var rig = Started();
        Assert.True(rig.Player.softColliderInGame!.GameObject.ActiveSelf);
        Assert.False(rig.Player.softColliderBonus!.GameObject.ActiveSelf);
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        Assert.False(rig.Player.softColliderInGame.GameObject.ActiveSelf);
        Assert.True(rig.Player.softColliderBonus.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The bonus listener is tied to the level's subscriptions. Once these are disposed, the same
    /// event as in the test before leaves the in-game collider active.
    /// </summary>
    [Fact]
    public void The_bonus_subscription_ends_with_the_level()
    {
        var rig = Started();
        ReactiveMessageHelper.DisposeLevelSubscriptions();
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        Assert.True(rig.Player.softColliderInGame!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(GameState.InGame, true, true)]
    [InlineData(GameState.Bonus, true, true)]
    [InlineData(GameState.SimulationInGame, false, false)]
    [InlineData(GameState.Store, false, false)]
    [InlineData(GameState.Init, false, false)]
    public void The_game_state_shows_or_hides_the_weapons(GameState state, bool shown, bool canFire)
    {
        var rig = Started();
        rig.Arm(2);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
        // The arms start away from both possible end positions, so the checks below prove that the
        // state change moved them.
        rig.LeftArm.LocalPosition = new Vector3(0.5f, 0f, 0f);
        rig.RightArm.LocalPosition = new Vector3(-0.5f, 0f, 0f);
        // Going through Store first makes sure that Init is entered as a real change of state.
        if (state == GameState.Init) States.ChangeGameState(GameState.Store);
        States.ChangeGameState(state);
        // The arms slide over several frames, so time must pass before their end position is read:
        // 0 when shown, 0.15 outwards on either side when hidden.
        Host.RunFor(0.3f);
        Assert.Equal(shown, rig.MeshShown(0));
        Assert.Equal(canFire, rig.Player.WeaponHolders[1].CanFire());
        Assert.Equal(shown ? 0f : -0.15f, rig.LeftArm.LocalPosition.X, 4);
        Assert.Equal(shown ? 0f : 0.15f, rig.RightArm.LocalPosition.X, 4);
    }

    /// <summary>
    /// Firing and visibility are separate: these two states only stop the firing. The game has to
    /// enter InGame first, or the weapons would not be out to begin with.
    /// </summary>
    [Theory]
    [InlineData(GameState.Paused)]
    [InlineData(GameState.Finished)]
    public void Pausing_and_finishing_stop_the_firing_but_leave_the_weapons_out(GameState state)
    {
        var rig = Started();
        rig.Arm(2);
        States.ChangeGameState(GameState.InGame);
        Host.Step();
        Assert.True(rig.Player.WeaponHolders[0].CanFire());
        States.ChangeGameState(state);
        Host.RunFor(0.3f);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
        Assert.True(rig.MeshShown(0));
    }

    [Theory]
    [InlineData(GameState.InGame, OrbelCameraState.Game)]
    [InlineData(GameState.SimulationInGame, OrbelCameraState.Special2)]
    public void Running_states_switch_the_camera_with_a_half_second_blend(GameState state, OrbelCameraState camera)
    {
        Started();
        _cameraStates.Clear();
        States.ChangeGameState(state);
        var change = Assert.Single(_cameraStates);
        Assert.Equal(camera, change.CameraState);
        Assert.True(change.CanChangeEaseInOutTime);
        Assert.Equal(0.5f, change.EaseInOutTime);
    }

    /// <summary>
    /// The run begins while there are no holders yet, so the opening of the weapons has to wait for
    /// them. Arming four guns afterwards gives two pairs; a few frames later the second pair,
    /// holders 2 and 3, is opened and WeaponLevel moves from 1 to 2.
    /// </summary>
    [Fact]
    public void In_game_before_the_weapons_exist_opens_the_next_pair_once_they_do()
    {
        var rig = Started();
        States.ChangeGameState(GameState.InGame);
        rig.Arm(4);
        Assert.False(rig.Player.WeaponHolders[2].DefaultCanFire());
        Host.Step(3);
        var holders = rig.Player.WeaponHolders;
        Assert.Equal(2, rig.Player.WeaponLevel);
        Assert.True(holders[2].DefaultCanFire());
        Assert.True(holders[3].DefaultCanFire());
        Assert.True(holders[3].CanFire());
        Assert.True(rig.MeshShown(3));
        // Opening the second pair replaces the offsets given at building (0.1, 0.1, 0.35, 0.35)
        // with a spread that falls in steps of 0.15 from the first gun to the last.
        Assert.Equal(new[] { 0.4f, 0.25f, 0.25f, 0.1f }, holders.Select(h => MathF.Round(h.BulletXOffset(), 4)));
        Assert.Equal(-0.25f * 0.4f, holders[0].RateTime(), 4);
        Host.RunFor(0.3f);
        // With two pairs open the arms rest 0.12 from the centre, while a single pair rests at 0.
        Assert.Equal(0.12f, rig.LeftArm.LocalPosition.X, 4);
        Assert.Equal(-0.12f, rig.RightArm.LocalPosition.X, 4);
    }

    /// <summary>
    /// Two guns form one pair, so there is no second pair to open. WeaponLevel stays at 1 and the
    /// holders keep the stopped state they were built with, even though the game is running.
    /// </summary>
    [Fact]
    public void In_game_before_the_weapons_exist_does_nothing_without_a_further_pair()
    {
        var rig = Started();
        States.ChangeGameState(GameState.InGame);
        rig.Arm(2);
        Host.Step(3);
        Assert.Equal(1, rig.Player.WeaponLevel);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
    }

    [Fact]
    public void Holders_are_built_per_gun_on_the_gun_side_with_widening_offsets_and_replaced_on_rebuild()
    {
        var rig = Started();
        var guns = rig.Arm(5);
        var holders = rig.Player.WeaponHolders;
        // The offset grows by 0.25 per pair, 0.1 + 0.25 × (i / 2) with whole-number division: gun
        // 4 gets 0.1 + 0.25 × 2 = 0.6.
        Assert.Equal(new[] { 0.1f, 0.1f, 0.35f, 0.35f, 0.6f }, holders.Select(h => MathF.Round(h.BulletXOffset(), 4)));
        for (int i = 0; i < 5; i++)
        {
            // Even indexes go to the left arm and odd ones to the right, so an odd gun count
            // leaves the extra gun on the left.
            Assert.Same(i % 2 == 0 ? rig.LeftArm : rig.RightArm, holders[i].Transform.Parent);
            Assert.Same(guns[i], holders[i].GunController);
            Assert.Same(holders[i].weaponParent, guns[i].Transform.Parent);
        }
        Assert.Equal(new Vector3(0f, 0.041f, 0f), rig.ArmOffset.LocalPosition);

        // The copy keeps the old holders within reach even if the rebuild changes the player's own
        // list in place.
        var old = holders.ToList();
        rig.Player.InitializeWeapons(PlayerRig.Guns(2), stopShooting: false);
        Host.Step();
        Assert.All(old, h => Assert.False(h.IsAlive()));
        Assert.Equal(2, rig.Player.WeaponHolders.Count);
        Assert.True(rig.Player.WeaponHolders[0].CanFire());
    }

    /// <summary>
    /// With isOpenWeapon off, both calls leave the rig as it was: the arm keeps its parent, a null
    /// right arm is accepted, and the arm flag stays false even though InitializeArm was called.
    /// </summary>
    [Fact]
    public void Without_weapons_the_player_attaches_nothing_and_builds_no_holders()
    {
        var rig = Started();
        rig.Player.isOpenWeapon = false;
        var left = rig.Body.GameObject.CreateChild("LeftArm").Transform;
        rig.Player.InitializeArm(left, null);
        rig.Player.InitializeWeapons(PlayerRig.Guns(2), stopShooting: true);
        Assert.Same(rig.Body, left.Parent);
        Assert.Empty(rig.Player.WeaponHolders);
        Assert.False(rig.Player.IsArmInitialized);
    }

    /// <summary>
    /// The weapons return when the speed turns from negative to positive, not after a fixed delay.
    /// After 30 frames the player still moves backwards; after 70 it runs forward again and may
    /// fire.
    /// </summary>
    [Fact]
    public void A_knock_back_that_hides_the_weapons_brings_them_back_when_the_run_turns_forward()
    {
        var rig = Started();
        rig.Arm(2);
        States.ChangeGameState(GameState.InGame);
        Host.Step();
        rig.Player.TakeImpact(goBack: true, hideWeapons: true);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
        Host.Step(30);
        Assert.True(rig.Player.CurrentSpeed < 0f);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
        Host.Step(40);
        Assert.True(rig.Player.WeaponHolders[0].CanFire());
    }

    /// <summary>
    /// Only goBack starts the knock back. With it false the speed is still 10 a frame later, where
    /// a real hit would have made it negative at once.
    /// </summary>
    [Fact]
    public void An_impact_without_going_back_changes_nothing()
    {
        var rig = Started();
        States.ChangeGameState(GameState.InGame);
        Host.Step();
        rig.Player.TakeImpact(goBack: false, hideWeapons: true);
        Host.Step();
        Assert.Equal(10f, rig.Player.CurrentSpeed);
    }

    /// <summary>
    /// Samples a jump of about 1.53 s around its two switch points. At 0.70 s the flat road still
    /// steers; at 0.85 s, past the half at 0.77 s, the ramp does. At about 1.21 s, past 70 percent
    /// at 1.07 s, the weapons fire again.
    /// </summary>
    [Fact]
    public void A_ramp_switches_the_steering_curve_at_half_the_jump_and_returns_the_weapons_at_seventy_percent()
    {
        var rig = Started(withControllers: true);
        rig.Arm(2);
        States.ChangeGameState(GameState.InGame);
        Host.Step();
        var ramp = new CartesianGetter { Resolution = 100, MultiplierFactor = 0f, OffsetY = 1f, BetweenOffset = 0.1f };
        var target = new GameObject("rampTop").Transform;
        target.Position = new Vector3(3f, 2f, 40f);
        rig.Player.Jump(target, ramp, 1f, changeCamera: false);
        // Jump of 2 s / 3 × 2.3.
        float duration = 2f / 3f * 2.3f;
        Host.Step(2);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
        Host.RunFor(duration * 0.5f - 0.1f);
        Assert.All(rig.Player.swerveInputController, c => Assert.Same(rig.FlatRoad, c.Cartesian));
        Host.RunFor(0.15f);
        Assert.All(rig.Player.swerveInputController, c => Assert.Same(ramp, c.Cartesian));
        // The body follows the new curve: OffsetY 1 plus BetweenOffset 0.1.
        Assert.Equal(1.1f, rig.Body.LocalPosition.Y, 3);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
        Host.RunFor(duration * 0.2f + 0.05f);
        Assert.True(rig.Player.WeaponHolders[0].CanFire());
        Host.RunFor(1f);
        Assert.Equal(2f, rig.Player.Transform.Position.Y, 3);
        // The target lies at x 3, yet the player stays at 0, because a jump takes only the height
        // from its target.
        Assert.Equal(0f, rig.Player.Transform.Position.X);
    }

    /// <summary>
    /// Unlike a jump, a drop keeps the weapons away until it lands. The samples fall at about 0.58
    /// s, when the curve has changed but firing is still stopped, and at about 1.08 s, when the
    /// player is down.
    /// </summary>
    [Fact]
    public void A_drop_hides_the_weapons_switches_the_curve_at_half_and_shows_them_on_landing()
    {
        var rig = Started(withControllers: true);
        rig.Arm(2);
        States.ChangeGameState(GameState.InGame);
        Host.Step();
        rig.Player.Transform.Position = new Vector3(0f, 3f, 0f);
        var ground = new CartesianGetter { Resolution = 100, MultiplierFactor = 0f, OffsetY = -1f, BetweenOffset = 0.1f };
        var target = new GameObject("bottom").Transform;
        target.Position = new Vector3(0f, 0f, 20f);
        rig.Player.Drop(target, ground);
        Host.Step(2);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
        Host.RunFor(0.55f);
        Assert.Same(ground, rig.Player.swerveInputController[0].Cartesian);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
        Host.RunFor(0.5f);
        Assert.True(rig.Player.WeaponHolders[0].CanFire());
        Assert.Equal(0f, rig.Player.Transform.Position.Y, 4);
    }

    /// <summary>
    /// Two upgrades of the same kind add up, 2 + 0.5 = 2.5, on each of the three guns, and a kind
    /// that was not upgraded stays at 0.
    /// </summary>
    [Fact]
    public void Upgrades_other_than_the_gun_count_add_to_every_guns_in_run_part()
    {
        var rig = Started();
        var guns = rig.Arm(3);
        rig.Player.UpgradeInGameValues(UpgradeType.FireRate, 2f);
        rig.Player.UpgradeInGameValues(UpgradeType.FireRate, 0.5f);
        rig.Player.UpgradeInGameValues(UpgradeType.Bounce, 1f);
        Assert.All(guns, g =>
        {
            Assert.Equal(2.5f, g.GunSettings!.FireRateGunPropertyContainer.temporaryUpgrade);
            Assert.Equal(0f, g.GunSettings.BulletDamageGunPropertyContainer.temporaryUpgrade);
            Assert.Equal(1f, g.GunSettings.bounceCount);
        });
    }

    [Fact]
    public void Stopping_all_movement_stops_the_unit_and_every_controller()
    {
        var rig = Started(withControllers: true);
        States.ChangeGameState(GameState.InGame);
        Host.Step(5);
        rig.Player.StopAllMovement();
        float z = rig.Player.CurrentDistance;
        Host.Step(5);
        Assert.Equal(z, rig.Player.Transform.Position.Z);
        Assert.All(rig.Player.swerveInputController, c => Assert.True(c.DisableInput));
    }

    [Fact]
    public void The_podium_finish_switches_the_camera_finishes_the_game_and_jumps()
    {
        var rig = Started();
        States.ChangeGameState(GameState.Bonus);
        Host.Step();
        var podium = new GameObject("podium").AddComponent<LevelEndPodium>();
        podium.PodiumInteractionTransform = podium.GameObject.CreateChild("spot").Transform;
        podium.PodiumInteractionTransform.Position = new Vector3(0f, 1f, 20f);
        // Drops the events from the start and from entering Bonus, so index 0 below is the first
        // one the podium finish sends.
        _cameraStates.Clear();
        rig.Player.LevelEndSuccess(podium);
        Assert.Equal(OrbelCameraState.Special2, _cameraStates[0].CameraState);
        Assert.Equal(GameState.Finished, States.CurrentState);
        Host.RunFor(1f);
        Assert.Equal(1, podium.PodiumAnimationPlays);
    }

    /// <summary>
    /// The hit throws the player back, so 1.2 seconds later it must still stand behind the point
    /// where it hit the column.
    /// </summary>
    [Fact]
    public void A_column_hit_finishes_the_game_and_the_unit_stops_running()
    {
        var rig = Started();
        States.ChangeGameState(GameState.Bonus);
        Host.Step(30);
        float z = rig.Player.Transform.Position.Z;
        rig.Player.HitLevelEndColumn();
        Assert.Equal(GameState.Finished, States.CurrentState);
        Host.RunFor(1.2f);
        Assert.True(rig.Player.Transform.Position.Z < z);
    }

    /// <summary>
    /// DisableInput is called directly here, so its effects can be compared with exact poses. The
    /// level is created before the rig, because the camera follower is moved under it and must keep
    /// its world pose while the player goes on without it.
    /// </summary>
    [Fact]
    public void At_a_fall_the_steering_freezes_the_camera_follower_stays_behind_and_the_followers_line_up()
    {
        var level = new GameObject("level").AddComponent<Level>();
        var rig = new PlayerRig(level.Transform, withControllers: true);
        var extra = rig.Player.GameObject.CreateChild("Follower").Transform;
        var extraController = rig.Player.GameObject.AddComponent<HorizontalSwerveInputController>();
        extraController.TargetTransform = extra;
        rig.Player.swerveInputController.Add(extraController);
        Host.Step();
        rig.Body.LocalPosition = new Vector3(0.8f, 0.1f, 0f);
        rig.Body.LocalRotation = Rotation.Euler(0f, 20f, 0f);
        rig.CameraFollower.LocalPosition = new Vector3(0.8f, 0.1f, 0f);
        extra.LocalPosition = new Vector3(-1f, 0.5f, 0.2f);
        rig.Player.Transform.Position = new Vector3(0f, 0f, 12f);
        var followerPose = rig.CameraFollower.Position;

        rig.Player.DisableInput();

        Assert.All(rig.Player.swerveInputController, c => Assert.True(c.DisableInput));
        Assert.Same(level.Transform, rig.CameraFollower.Parent);
        Assert.Equal(followerPose, rig.CameraFollower.Position);
        Assert.Equal(rig.Model.LocalPosition, rig.ArmOffset.LocalPosition);
        Assert.True(Quaternion.Dot(rig.Body.Rotation, rig.Gyro.LocalRotation) > 0.9999f);
        // The follower takes only the sideways position of the body, 0.8, and keeps its own height
        // 0.5 and depth 0.2.
        Assert.Equal(new Vector3(0.8f, 0.5f, 0.2f), extra.LocalPosition);
        // The dot product of two equal unit quaternions is 1, so the threshold checks for the same
        // rotation with some room for rounding.
        Assert.True(Quaternion.Dot(rig.Body.Rotation, extra.Rotation) > 0.9999f);

        rig.Player.Transform.Position = new Vector3(0f, 0f, 20f);
        Assert.Equal(followerPose, rig.CameraFollower.Position);
    }

    /// <summary>
    /// The road ends at z 5. At 10 units per second the player reaches about z 7 in 0.7 s, well
    /// over the gap, so the fall check has fired by then. The follower ends up with no parent
    /// because this test has no level.
    /// </summary>
    [Fact]
    public void Falling_into_a_road_gap_puts_the_weapons_away_and_freezes_the_steering()
    {
        var road = RoadBox("road", -5f, 5f);
        RoadBox("gap", 5f, 20f).AddComponent<EmptyRoad>();
        var rig = Started(withControllers: true);
        rig.Arm(2);
        States.ChangeGameState(GameState.InGame);
        Host.Step();
        Assert.True(rig.Player.WeaponHolders[0].CanFire());
        Host.RunFor(0.7f);
        Assert.True(rig.Player.IsFall);
        Assert.False(rig.Player.WeaponHolders[0].CanFire());
        Assert.All(rig.Player.swerveInputController, c => Assert.True(c.DisableInput));
        Assert.Null(rig.CameraFollower.Parent);
        Assert.True(road.IsAlive());
    }

    [Fact]
    public void A_player_detector_reports_the_player_through_its_body()
    {
        var rig = Started();
        var gate = new GameObject("gate");
        gate.Transform.Position = new Vector3(0f, 0f, 3f);
        gate.AddComponent<BoxCollider>().isTrigger = true;
        var detector = gate.AddComponent<PlayerDetector>();
        var seen = new List<PlayerManager>();
        detector.TriggerEnter.AddListener(seen.Add);
        // This frame runs while the player is still outside the gate, so the move to z 3 counts as
        // an entry. One entry must report the player exactly once.
        Host.Step();
        rig.Player.Transform.Position = new Vector3(0f, 0f, 3f);
        Host.Step();
        Assert.Equal(new[] { rig.Player }, seen);
    }
}
