using TapeRunner.Engine;
using Xunit.Abstractions;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>
/// The shipped level 5 played through the real managers by the bot: it shoots the star door, lights at least one
/// star, runs through and carries the door's fire rate for the rest of the level, and wins.
/// </summary>
public sealed class StarDoorEndToEndTests : ShippedSceneTest
{
    private readonly ITestOutputHelper _output;

    public StarDoorEndToEndTests(ITestOutputHelper output) => _output = output;

    private static UIManager Ui => Singleton.Get<UIManager>()!;

    [Theory]
    [InlineData(4, false, "Level 5(Clone)")]
    [InlineData(2, true, "Loop 3(Clone)")]
    public void The_bot_lights_a_star_door_runs_through_it_and_the_statistic_rises(int levelIndex, bool loop, string levelName)
    {
        var save = new CoreSaveData { LevelIndex = levelIndex, LevelNumber = loop ? 10 + levelIndex : levelIndex, IsRandom = loop };
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(save);
        var pilot = new AutoplayPilot(IdleInputSource.Instance);
        Boot(seed: 1, input: pilot, frames: 1);
        Assert.Equal(levelName, Singleton.Get<LevelManager>()!.CurrentLevel!.Name);

        var door = Singleton.Get<LevelManager>()!.CurrentLevel!.GetComponentInChildren<StarUpgradeDoor>()!;
        Assert.NotNull(door);
        var lit = new List<DoorStar>();
        door.OnStarActivated.AddListener(lit.Add);
        int startLit = door.FilledStarCount;
        float given = -1f;
        float before = 0f, after = 0f;
        var type = door.upgradeType;
        for (int frame = 0; frame < 60 * 150 && !Ui.winPanel!.ActiveInHierarchy; frame++)
        {
            var settings = GunController.Instance?.GunSettings;
            float now = settings?.GetProperty(type)?.temporaryUpgrade ?? 0f;
            bool alive = door.IsAlive() && !door.IsMarkedForDestroy;
            if (alive) { before = now; given = door.TotalStarUpgradeValue; }
            Host.Step();
            if (alive && !door.IsAlive()) after = GunController.Instance!.GunSettings!.GetProperty(type)!.temporaryUpgrade;
            Assert.False(Ui.gameOverPanel!.ActiveInHierarchy, "the level was lost");
        }
        _output.WriteLine($"{levelName}: {startLit} star(s) lit at the start, {lit.Count} lit by the shots, {given} given");

        Assert.True(Ui.winPanel!.ActiveInHierarchy, "the level did not end in its time");
        Assert.NotEmpty(lit);
        Assert.False(door.IsAlive(), "the runner did not pass the star door");
        Assert.True(given > 0f);
        Assert.Equal(before + given, after, 3);
    }
}
