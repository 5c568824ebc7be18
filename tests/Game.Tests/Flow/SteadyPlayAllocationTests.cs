using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

/// <summary>
/// Play of the heaviest fixed level allocates nothing once its first second has passed: what the level needs (pools,
/// lists, shared events, the gun's models, room in the registry and the grids) is made while it loads.
/// </summary>
public sealed class SteadyPlayAllocationTests : ShippedSceneTest
{
    // Level 6: stacks, doors and the most live parts of the fixed levels.
    private const int HeaviestFixedLevel = 5;

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(4, true)]
    public void Play_with_the_finger_still_allocates_nothing_after_the_first_second(int miniGuns, bool played)
    {
        using var quiet = QuietAudio.Scope();
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelNumber = HeaviestFixedLevel, LevelIndex = HeaviestFixedLevel });
        Boot(seed: 7);
        Assert.Equal("Level 6(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);
        StartHolding(miniGuns);
        if (played)
        {
            // Once through the same stretch of road, then from the start again, as a player who restarts.
            Host.Step(660);
            Input.Release();
            Host.Step(2);
            Host.World.Scenes.LoadNow(GameBoot.GameSceneName);
            Host.Step(5);
            StartHolding(miniGuns);
        }
        Host.Step(60);

        long bytes = SteadyAllocation.Bytes(() => Host.Step(270));

        Assert.Equal(GameState.InGame, GameStateHandler.Instance!.CurrentState);
        Assert.Equal(0L, bytes);
    }

    [Fact]
    public void A_first_play_allocates_nothing_after_its_first_second_through_its_first_door_hits_and_passes()
    {
        // The first hit on a door and the first pass happen once a play, so each try is a fresh start of the
        // program; the smaller figure counts, against a one-off of the runtime's own as SteadyAllocation does.
        long bytes = long.MaxValue;
        for (int attempt = 0; attempt < 2 && bytes > 0; attempt++)
        {
            using var quiet = QuietAudio.Scope();
            new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelNumber = HeaviestFixedLevel, LevelIndex = HeaviestFixedLevel });
            Boot(seed: 7);
            StartHolding(0);
            Host.Step(60);
            var doors = new List<UpgradeDoor>();
            EngineObject.FindObjectsByType(doors);
            int doorsBefore = doors.Count;

            long before = GC.GetAllocatedBytesForCurrentThread();
            Host.Step(600);
            bytes = Math.Min(bytes, GC.GetAllocatedBytesForCurrentThread() - before);

            Assert.Equal(GameState.InGame, GameStateHandler.Instance!.CurrentState);
            EngineObject.FindObjectsByType(doors);
            Assert.True(doors.Count < doorsBefore, $"no door was passed: {doors.Count} of {doorsBefore} left");
        }
        Assert.Equal(0L, bytes);
    }

    // The touch that starts the run stays down; mini guns come from a drum of the default build, behind the start.
    private void StartHolding(int miniGuns)
    {
        Input.Press(new Vector2(270, 600));
        Host.Step(2);
        if (miniGuns == 0) return;
        var gun = EngineObject.FindFirstObjectByType<TapeWeaponController>()!;
        var drum = TestDrums.Live(new TapeStackBuilder.DrumOptions());
        for (int i = 0; i < miniGuns; i++) gun.SpawnMiniGun(drum);
        Assert.Equal(miniGuns, gun.SpawnedTapeGunCount);
        Host.Step();
    }
}
