/*
 * Follows one star door through a played level and checks that the gun gains exactly what the door
 * offered. The save is written before Boot so that the wanted level loads, and the listener is
 * attached before the first step so that no lit star is missed. In the loop the gun's upgrade and
 * the door's total are sampled before each step, and the upgrade is read again after the step in
 * which the door disappears.
 */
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

    [Fact]
    public void On_level_5_the_bot_lights_the_star_door_runs_through_it_and_its_fire_rate_rises()
    {
        const string levelName = "Level 5(Clone)";
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelIndex = 4, LevelNumber = 4 });
        var pilot = new AutoplayPilot(IdleInputSource.Instance);
        Boot(seed: 1, input: pilot, frames: 1);
        // Confirms that the zero-based index 4 in the save led to level 5.
        Assert.Equal(levelName, Singleton.Get<LevelManager>()!.CurrentLevel!.Name);

        var door = Singleton.Get<LevelManager>()!.CurrentLevel!.GetComponentInChildren<StarUpgradeDoor>()!;
        Assert.NotNull(door);
        var lit = new List<DoorStar>();
        door.OnStarActivated.AddListener(lit.Add);
        int startLit = door.FilledStarCount;
        float given = -1f;
        float before = 0f, after = 0f;
        var type = door.upgradeType;
        Assert.Equal(UpgradeType.FireRate, type);
        for (int frame = 0; frame < 60 * 150 && !Ui.winPanel!.ActiveInHierarchy; frame++)
        {
            var settings = GunController.Instance?.GunSettings;
            // Falls back to 0 while there is no gun, settings or property to read.
            float now = settings?.GetProperty(type)?.temporaryUpgrade ?? 0f;
            bool alive = door.IsAlive() && !door.IsMarkedForDestroy;
            // Overwritten on each frame the door lives, so both keep the values from just before
            // it goes.
            if (alive) { before = now; given = door.TotalStarUpgradeValue; }
            Host.Step();
            // Read right after that step, before later pickups can change the upgrade.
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
