using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>
/// The shipped level 5 played through the real managers by the bot: its drum is shot, rides the conveyor into the
/// collector door, jumps onto the runner's gun and fires as a mini gun in the bonus run.
/// </summary>
public sealed class DrumsEndToEndTests : ShippedSceneTest
{
    private static GameState State => GameStateHandler.Instance!.CurrentState;
    private static UIManager Ui => Singleton.Get<UIManager>()!;

    [Fact]
    public void On_level_5_the_drum_becomes_a_mini_gun_on_the_runner_that_fires_in_the_bonus_and_the_level_is_won()
    {
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelIndex = 4, LevelNumber = 4 });
        var pilot = new AutoplayPilot(IdleInputSource.Instance);
        Boot(seed: 1, input: pilot, frames: 1);
        Assert.Equal("Level 5(Clone)", Singleton.Get<LevelManager>()!.CurrentLevel!.Name);

        var delivered = new List<TapeRevolverStack>();
        ReactiveMessageHelper.OnEvent<TapeStackCollectorDoor.TapeRevolverStackReachedPlayerFromCollectorREvent>().Subscribe(e => delivered.Add(e.TapeStack));
        int shotsAtBonus = -1;
        TapeMiniGunController? mini = null;
        for (int frame = 0; frame < 60 * 150 && !Ui.winPanel!.ActiveInHierarchy; frame++)
        {
            Host.Step();
            if (State == GameState.Bonus && shotsAtBonus < 0)
            {
                var tape = GunController.Instance!.TapeWeaponController!;
                Assert.Equal(1, tape.SpawnedTapeGunCount);
                mini = tape.SpawnedMiniGunList[0];
                shotsAtBonus = mini.ShotCount;
            }
            Assert.False(Ui.gameOverPanel!.ActiveInHierarchy, "the level was lost");
        }

        Assert.True(Ui.winPanel!.ActiveInHierarchy, "the level did not end in its time");
        Assert.Single(delivered);
        Assert.NotNull(mini);
        // It rides on the runner: on one of the tape gun's mounts, then in the bonus formation on the body.
        Assert.NotNull(mini!.GetComponentInParent<PlayerManager>());
        Assert.True(mini.ShotCount > shotsAtBonus + 3, $"the mini gun fired {mini.ShotCount - shotsAtBonus} time(s) in the bonus");
        // The end of the run stops it for good.
        Assert.True(mini.IsFinished);
    }
}
