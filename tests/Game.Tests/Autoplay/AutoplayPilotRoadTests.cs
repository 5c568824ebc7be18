/*
 * Plays the shipped level 7 with an AutoplayPilot as the input source and checks how it steers
 * round a block and shoots at a wall. BootLevel7 comes first in a test: it saves the level to
 * start on, makes the pilot and steps the host until the run is on. RunTo then brings the runner
 * to a chosen z, and the assertions read the runner's x, the pilot's WantedX or the wall's
 * standing pieces.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>The pilot on the shipped level 7, where a block, a wall and a breakable stand on the road.</summary>
public sealed class AutoplayPilotRoadTests : ShippedSceneTest
{
    private AutoplayPilot _pilot = null!;

    private static GameState State => GameStateHandler.Instance!.CurrentState;

    private static float RunnerZ => PlayerManager.Instance!.Transform.Position.Z;

    private static float RunnerX =>
        PlayerManager.Instance!.GetComponentInChildren<HorizontalSwerveInputController>()!.TargetTransform!.Position.X;

    private void BootLevel7()
    {
        // Saved before Boot, because the scene picks its level from the save as it starts. The
        // index counts from zero, so 6 is level 7.
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelIndex = 6, LevelNumber = 6 });
        _pilot = new AutoplayPilot(IdleInputSource.Instance);
        Boot(seed: 1, input: _pilot, frames: 1);
        for (int i = 0; i < 600 && State != GameState.InGame; i++) Host.Step();
        Assert.Equal(GameState.InGame, State);
    }

    private void RunTo(float z)
    {
        // The cap of 3600 steps is one minute of play. A runner that never gets to z ends the loop
        // without an error, so the assertion after the call has to notice it.
        for (int i = 0; i < 60 * 60 && RunnerZ < z; i++) Host.Step();
    }

    [Fact]
    public void The_bot_passes_beside_the_block_and_lines_up_with_the_wall_piece_by_piece()
    {
        BootLevel7();
        var level = Singleton.Get<LevelManager>()!.CurrentLevel!.GameObject;
        var block = level.GetComponentInChildren<DefaultObstacle>()!;
        var wall = level.GetComponentInChildren<WallObstacle>()!;
        RunTo(block.Transform.Position.Z);
        // Half the block (0.8) and the runner's (0.4) apart at least.
        Assert.True(MathF.Abs(RunnerX - block.Transform.Position.X) >= 1.2f, $"the runner passed the block at x = {RunnerX}");

        // Counted before the approach to the wall, so that the last assertion measures what the
        // approach itself knocks out.
        int standing = wall.StandingPieces;
        RunTo(wall.Transform.Position.Z - 20f);
        Host.Step(3);
        float left = wall.Transform.Position.X - 1.6f, right = wall.Transform.Position.X + 1.6f;
        Assert.InRange(_pilot.WantedX, left, right);
        RunTo(wall.Transform.Position.Z);
        Assert.True(wall.StandingPieces < standing, "no piece was knocked out of the wall on the way");
    }

    [Fact]
    public void Steering_among_the_road_obstacles_allocates_nothing_per_frame()
    {
        BootLevel7();
        var wall = Singleton.Get<LevelManager>()!.CurrentLevel!.GameObject.GetComponentInChildren<WallObstacle>()!;
        RunTo(wall.Transform.Position.Z - 20f);
        var sample = InputSystem.Current.CurrentSample;
        // Sample is called directly, with the scene standing still. These 60 calls let buffers
        // grow first, so the 150 measured below show the steady state.
        for (int i = 0; i < 60; i++) _pilot.Sample(ref sample);
        Assert.Equal(0L, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 150; i++) _pilot.Sample(ref sample);
        }));
    }
}
