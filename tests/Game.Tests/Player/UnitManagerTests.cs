/*
 * Checks how a player unit reacts to game states and to the scripted moves at the level's end.
 * Each test takes a unit from Ready, sends states or calls the unit directly, then advances Host
 * by frames or seconds and reads position and speed. Initialize has to come before the first state
 * change, because the unit acts on changes it hears rather than looking up the current state.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

public sealed class UnitManagerTests : PlayerTestBase
{
    /// <summary>
    /// No state is sent here, so the caller's first ChangeGameState is the first one the unit
    /// hears.
    /// </summary>
    private UnitManager Ready()
    {
        var unit = MakeUnit();
        unit.Initialize();
        return unit;
    }

    [Theory]
    [InlineData(GameState.Init, false)]
    [InlineData(GameState.Store, false)]
    [InlineData(GameState.Paused, false)]
    [InlineData(GameState.InGame, true)]
    [InlineData(GameState.SimulationInGame, true)]
    [InlineData(GameState.Bonus, true)]
    [InlineData(GameState.Finished, false)]
    public void The_unit_runs_only_in_the_running_states(GameState state, bool runs)
    {
        var unit = Ready();
        States.ChangeGameState(state);
        Host.Step(10);
        Assert.Equal(runs, unit.Transform.Position.Z > 0f);
        Assert.Equal(runs, unit.IsRunning);
    }

    [Fact]
    public void A_unit_stands_before_it_is_told_the_state()
    {
        var unit = Ready();
        Host.Step(10);
        Assert.Equal(0f, unit.Transform.Position.Z);
    }

    [Fact]
    public void Once_finished_later_state_changes_do_not_move_the_unit_until_movement_is_opened()
    {
        var unit = Ready();
        States.ChangeGameState(GameState.InGame);
        Host.Step(5);
        States.ChangeGameState(GameState.Finished);
        // Read after Finished was sent, so the exact comparison below covers only the frames that
        // follow the later state changes.
        float z = unit.Transform.Position.Z;
        States.ChangeGameState(GameState.InGame);
        States.ChangeGameState(GameState.Bonus);
        Host.Step(10);
        Assert.Equal(z, unit.Transform.Position.Z);
        Assert.True(unit.IsStopped);

        // No state change follows, so this call alone has to set the unit moving again.
        unit.OpenMovement();
        Host.Step(5);
        Assert.True(unit.Transform.Position.Z > z);
    }

    [Fact]
    public void Stopping_all_movement_stops_the_run_for_good()
    {
        var unit = Ready();
        States.ChangeGameState(GameState.InGame);
        Host.Step(5);
        unit.StopAllMovement();
        float z = unit.Transform.Position.Z;
        // Pausing and returning to InGame would restart a merely paused unit; here it must stay at
        // the same z.
        States.ChangeGameState(GameState.Paused);
        States.ChangeGameState(GameState.InGame);
        Host.Step(10);
        Assert.Equal(z, unit.Transform.Position.Z);
    }

    [Fact]
    public void The_bonus_run_starts_at_the_bonus_speed_and_ramps_to_the_end_speed()
    {
        var unit = Ready();
        var settings = unit.unitSettings!;
        States.ChangeGameState(GameState.InGame);
        Host.Step(5);
        // The ramp runs downwards: it begins between 19 and 20 and ends at 6. The check after 3 s
        // uses 6.01 as its lower limit to prove the ramp is still under way, and by about 6.2 s it
        // must have settled.
        States.ChangeGameState(GameState.Bonus);
        Host.Step(2);
        Assert.InRange(unit.CurrentSpeed, 19f, 20f);
        Host.RunFor(3f);
        Assert.InRange(unit.CurrentSpeed, 6.01f, 19f);
        Host.RunFor(3.2f);
        Assert.Equal(settings.UnitBonusMaxSpeed, unit.CurrentSpeed, 4);
        Host.Step(30);
        Assert.Equal(6f, unit.CurrentSpeed, 4);
    }

    [Fact]
    public void Pausing_the_bonus_run_holds_the_ramp_and_resuming_continues_it()
    {
        var unit = Ready();
        States.ChangeGameState(GameState.Bonus);
        Host.RunFor(2f);
        States.ChangeGameState(GameState.Paused);
        float z = unit.Transform.Position.Z;
        float held = unit.unitLocomotion!.OverridedSpeed;
        Host.RunFor(5f);
        Assert.Equal(z, unit.Transform.Position.Z);
        Assert.Equal(held, unit.unitLocomotion.OverridedSpeed);

        States.ChangeGameState(GameState.Bonus);
        Host.Step(2);
        // The upper limit is the held speed plus a small tolerance, so a ramp that restarted above
        // it would fail.
        Assert.InRange(unit.CurrentSpeed, 6.01f, held + 0.01f);
        // Running time is 2 s before the pause plus 4.5 s after it, enough to finish the ramp; the
        // 5 s pause adds nothing.
        Host.RunFor(4.5f);
        Assert.Equal(6f, unit.CurrentSpeed, 4);
    }

    [Fact]
    public void A_disabled_unit_stops_listening_and_listens_again_when_enabled()
    {
        var unit = Ready();
        unit.GameObject.SetActive(false);
        // Sent while the unit is disabled, this change is lost: enabling does not replay it, and
        // only the next change moves the unit.
        States.ChangeGameState(GameState.InGame);
        unit.GameObject.SetActive(true);
        Host.Step(5);
        Assert.Equal(0f, unit.Transform.Position.Z);
        States.ChangeGameState(GameState.Bonus);
        Host.Step(5);
        Assert.True(unit.Transform.Position.Z > 0f);
    }

    [Fact]
    public void The_unit_is_registered_while_enabled()
    {
        var unit = Ready();
        // The lookup key is the game object's instance id, and disabling alone removes the entry,
        // without any destruction.
        Assert.True(OrbelObjectHelper.TryToGetObj<UnitManager>(unit.GameObject.InstanceId, out var found));
        Assert.Same(unit, found);
        unit.GameObject.SetActive(false);
        Assert.False(OrbelObjectHelper.TryToGetObj<UnitManager>(unit.GameObject.InstanceId, out _));
    }

    [Fact]
    public void A_column_hit_bounces_the_unit_back_towards_four_behind_on_the_out_flash_curve()
    {
        var unit = Ready();
        unit.Transform.Position = new Vector3(1f, 0f, 20f);
        unit.HitLevelEndColumn();
        Host.Step(20);
        // Partway through the bounce the unit must be off the ground, so the move is an arc and
        // not a slide.
        Assert.True(unit.Transform.Position.Y > 0f);
        Host.RunFor(1.1f);
        // The out-flash curve with its default count ends part-way, and the tween stays there.
        float eased = Easing.Evaluate(Ease.OutFlash, 1f);
        // The move runs from 20 towards 16, scaled by the curve's end value; an end value of 0.5,
        // for instance, would leave the unit at 18.
        Assert.Equal(20f - 4f * eased, unit.Transform.Position.Z, 3);
        Assert.Equal(1f, unit.Transform.Position.X, 4);
    }

    [Fact]
    public void The_podium_jump_lands_on_the_podium_spot_stays_there_and_starts_its_animation()
    {
        var unit = Ready();
        var podiumGo = new GameObject("podium");
        var podium = podiumGo.AddComponent<LevelEndPodium>();
        var spot = podiumGo.CreateChild("spot").Transform;
        spot.Position = new Vector3(0f, 2f, 30f);
        podium.PodiumInteractionTransform = spot;
        unit.LevelEndSuccessAnim(podium);
        // The podium animation belongs to the landing, so it must not have played when the jump
        // begins.
        Assert.Equal(0, podium.PodiumAnimationPlays);
        Host.RunFor(0.8f);
        // On the out-flash curve's end point, kept in place when it is parented to the spot.
        float eased = Easing.Evaluate(Ease.OutFlash, 1f);
        Assert.Equal(30f * eased, unit.Transform.Position.Z, 3);
        Assert.Same(spot, unit.Transform.Parent);
        Assert.Equal(1, podium.PodiumAnimationPlays);
    }
}
