/*
 * Plays the shipped level 5 with an AutoplayPilot and follows one drum from the approach, through
 * the collector door, to the count of stacks the door has sent. BootLevel5 saves the start level,
 * makes the pilot and waits for the run, so the other helpers and the level lookups depend on it.
 * RunTo moves play forward by the runner's z, and fixed Host.Step calls give the pilot or the door
 * time to act before an assertion.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Autoplay;

/// <summary>The pilot on the shipped level 5, where a reel, a drum and a collector door stand on the road.</summary>
public sealed class AutoplayPilotStackTests : ShippedSceneTest
{
    private AutoplayPilot _pilot = null!;

    private static GameState State => GameStateHandler.Instance!.CurrentState;

    private static float RunnerZ => PlayerManager.Instance!.Transform.Position.Z;

    private void BootLevel5()
    {
        // Level index 4 is level 5, counted from zero. The save has to be on disk before Boot
        // reads it.
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelIndex = 4, LevelNumber = 4 });
        _pilot = new AutoplayPilot(IdleInputSource.Instance);
        Boot(seed: 2, input: _pilot, frames: 1);
        for (int i = 0; i < 600 && State != GameState.InGame; i++) Host.Step();
        Assert.Equal(GameState.InGame, State);
    }

    private void RunTo(float z)
    {
        // Gives up after 3600 steps without failing, so a caller must assert something that
        // depends on having arrived.
        for (int i = 0; i < 60 * 60 && RunnerZ < z; i++) Host.Step();
    }

    [Fact]
    public void The_bot_lines_up_with_the_drum_and_then_runs_through_the_collector_door_that_holds_it()
    {
        BootLevel5();
        var level = Singleton.Get<LevelManager>()!.CurrentLevel!.GameObject;
        var drum = level.GetComponentInChildren<TapeRevolverStack>()!;
        var door = level.GetComponentInChildren<TapeStackCollectorDoor>()!;
        RunTo(drum.Transform.Position.Z - 25f);
        // Twenty frames to settle: WantedX is where the pilot means to go, and it has to be within
        // 0.5 of the drum's centre by then.
        Host.Step(20);
        Assert.InRange(_pilot.WantedX, drum.Transform.Position.X - 0.5f, drum.Transform.Position.X + 0.5f);

        // One unit beyond the door, so that the runner has gone through its trigger before the
        // flag is read.
        RunTo(door.Transform.Position.Z + 1f);
        Assert.True(door.IsPlayerTriggered);
        // The drum had come into the door, and it flies on to the gun.
        Host.Step(60);
        Assert.Equal(1, door.SentCount);
    }

    [Fact]
    public void Steering_among_the_stacks_allocates_nothing_per_frame()
    {
        BootLevel5();
        var drum = Singleton.Get<LevelManager>()!.CurrentLevel!.GameObject.GetComponentInChildren<TapeRevolverStack>()!;
        RunTo(drum.Transform.Position.Z - 25f);
        var sample = InputSystem.Current.CurrentSample;
        // Warm-up before the measurement: growth of the pilot's buffers belongs here and not in
        // the 150 counted calls.
        for (int i = 0; i < 60; i++) _pilot.Sample(ref sample);
        Assert.Equal(0L, SteadyAllocation.Bytes(() =>
        {
            for (int i = 0; i < 150; i++) _pilot.Sample(ref sample);
        }));
    }
}
