/*
 * Plays shipped levels from a saved progress record until the win panel opens, with the autoplay
 * bot as input. Play writes the save, boots the game, steps it frame by frame and gathers what
 * happened into a Run. The tests then compare that record with what each level should make the
 * runner do. Describe turns the record into the failure message.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>Shipped levels with road objects, played by the bot through the real managers.</summary>
public sealed class RoadEndToEndTests : ShippedSceneTest
{
    private static UIManager Ui => Singleton.Get<UIManager>()!;

    /// <summary>What the runner met on one played level.</summary>
    private sealed class Run
    {
        /// <summary>
        /// Counts the starts of knock-backs, not the frames spent moving backwards.
        /// </summary>
        public int KnockBacks;
        public float HighestY;
        /// <summary>
        /// Starts at infinity so that the first positive speed replaces it.
        /// </summary>
        public float LowestSpeed = float.PositiveInfinity;
        public float HighestTarget;
        public bool Won;
        public int WallPieces;
        /// <summary>
        /// NaN means the bonus state has not been seen yet, so just its first frame with a living
        /// player is recorded.
        /// </summary>
        public float YAtBonus = float.NaN;
        public int WallPiecesLeft = -1;
        public int OpenBreakables = -1;
        public List<GameState> States = new();
        public List<string> Knocks = new();
    }

    private Run Play(int levelIndex, int seed)
    {
        // Indexes from 20 up stand for the loop levels: 23 is saved as LevelIndex 3 with IsRandom
        // set, while LevelNumber keeps 23. The save has to be on disk before Boot, which picks the
        // level from it.
        bool loop = levelIndex >= 20;
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelIndex = loop ? levelIndex - 20 : levelIndex, LevelNumber = levelIndex, IsRandom = loop });
        var pilot = new AutoplayPilot(IdleInputSource.Instance);
        Boot(seed: seed, input: pilot, frames: 1);
        var run = new Run();
        var level = Singleton.Get<LevelManager>()!.CurrentLevel!;
        var walls = new List<WallObstacle>();
        level.GetComponentsInChildren(walls);
        var breakables = new List<ObstacleDefault>();
        level.GetComponentsInChildren(breakables);
        // Counted before the run as the figure to compare with. The same list is summed again at
        // the end to see what the bot shot away.
        run.WallPieces = walls.Sum(w => w.StandingPieces);
        bool back = false;
        // Gives up after 9000 frames; Won then stays false and the test fails with the
        // description.
        for (int frame = 0; frame < 60 * 150 && !Ui.winPanel!.ActiveInHierarchy; frame++)
        {
            Host.Step();
            var player = PlayerManager.Instance;
            var state = GameStateHandler.Instance!.CurrentState;
            // Adds a state only when it differs from the last one, so the list holds the
            // transitions and not one entry per frame.
            if (run.States.Count == 0 || run.States[^1] != state) run.States.Add(state);
            if (state == GameState.Bonus && float.IsNaN(run.YAtBonus) && player.IsAlive()) run.YAtBonus = player!.Transform.Position.Y;
            // Binds as "no living player, or a state that is neither of the two running ones". The
            // state list and bonus height are taken above this line because they need the other
            // states as well.
            if (!player.IsAlive() || state != GameState.InGame && state != GameState.SimulationInGame) continue;
            var loco = player!.unitManager!.unitLocomotion!;
            var body = player.GetComponentInChildren<HorizontalSwerveInputController>()!.TargetTransform!;
            bool now = loco.CurrentSpeedValue < 0f;
            // Fires only on the change from forward to backward: speeds of 8, -3, -1, 4, -2 count
            // as two knock-backs.
            if (now && !back) { run.KnockBacks++; run.Knocks.Add($"x {body.Position.X:0.00} z {body.Position.Z:0.0}"); }
            back = now;
            run.HighestY = MathF.Max(run.HighestY, player.Transform.Position.Y);
            // Standing still and moving backwards are left out, so the minimum shows slow
            // stretches only.
            if (player.CurrentSpeed > 0f) run.LowestSpeed = MathF.Min(run.LowestSpeed, player.CurrentSpeed);
            run.HighestTarget = MathF.Max(run.HighestTarget, loco.MoveSpeed);
            Assert.False(Ui.gameOverPanel!.ActiveInHierarchy, "the level was lost");
        }
        run.Won = Ui.winPanel!.ActiveInHierarchy;
        run.WallPiecesLeft = walls.Sum(w => w.StandingPieces);
        run.OpenBreakables = breakables.Count(b => !b.IsClosed);
        return run;
    }

    private static string Describe(Run r) =>
        $"knock-backs at [{string.Join(", ", r.Knocks)}], highest {r.HighestY}, slowest {r.LowestSpeed}, states {string.Join(",", r.States)}";

    [Fact]
    public void Level_2_is_a_gentle_run_over_a_boost_a_jump_and_a_slow_stretch()
    {
        var run = Play(1, seed: 1);
        Assert.True(run.Won, Describe(run));
        Assert.Equal(0, run.KnockBacks);
        // This is the speed the runner aims for, not the one reached, so it does not depend on how
        // long he takes to accelerate.
        Assert.Equal(15f, run.HighestTarget);
        Assert.Equal(5f, run.HighestY, 1);
        // The drop at the platform's end brought the runner back down to the road.
        Assert.Equal(0f, run.YAtBonus, 3);
        Assert.Equal(5f, run.LowestSpeed, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void On_level_7_the_bot_dodges_the_block_and_the_breakable_and_shoots_at_the_wall(int seed)
    {
        var run = Play(6, seed);
        Assert.True(run.Won, Describe(run));
        Assert.True(run.KnockBacks == 0, Describe(run));
        // Being strictly less also fails when the level holds no wall at all, as 0 is not below 0.
        Assert.True(run.WallPiecesLeft < run.WallPieces, $"{run.WallPiecesLeft} of {run.WallPieces} wall pieces still stand");
    }

    [Fact]
    public void On_loop_4_the_bot_closes_the_breakable_and_jumps_in_the_simulated_run_and_the_level_is_won()
    {
        var run = Play(23, seed: 1);
        Assert.True(run.Won, Describe(run));
        Assert.Equal(0, run.KnockBacks);
        Assert.Equal(0, run.OpenBreakables);
        Assert.Equal(5f, run.HighestY, 1);
        Assert.Equal(0f, run.YAtBonus, 3);
        Assert.Equal(5f, run.LowestSpeed, 3);
        // The exact sequence proves that the simulated run hands back to the normal one before the
        // bonus.
        Assert.Equal(new[] { GameState.Init, GameState.InGame, GameState.SimulationInGame, GameState.InGame, GameState.Bonus, GameState.Finished }, run.States);
    }
}
