using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>Shipped levels with road objects, played by the bot through the real managers.</summary>
public sealed class RoadEndToEndTests : ShippedSceneTest
{
    private static UIManager Ui => Singleton.Get<UIManager>()!;

    /// <summary>What the runner met on one played level.</summary>
    private sealed class Run
    {
        public int KnockBacks;
        public float HighestY;
        public float LowestSpeed = float.PositiveInfinity;
        public float HighestTarget;
        public bool Won;
        public int WallPiecesLeft = -1;
        public int OpenBreakables = -1;
        public List<GameState> States = new();
        public List<string> Knocks = new();
    }

    public static bool Debug = true;

    private Run Play(int levelIndex, int seed)
    {
        bool loop = levelIndex >= 10;
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelIndex = loop ? levelIndex - 10 : levelIndex, LevelNumber = levelIndex, IsRandom = loop });
        var pilot = new AutoplayPilot(IdleInputSource.Instance);
        Boot(seed: seed, input: pilot, frames: 1);
        var run = new Run();
        var level = Singleton.Get<LevelManager>()!.CurrentLevel!;
        var walls = new List<WallObstacle>();
        level.GetComponentsInChildren(walls);
        var breakables = new List<ObstacleDefault>();
        level.GetComponentsInChildren(breakables);
        bool back = false;
        for (int frame = 0; frame < 60 * 150 && !Ui.winPanel!.ActiveInHierarchy; frame++)
        {
            Host.Step();
            var player = PlayerManager.Instance;
            var state = GameStateHandler.Instance!.CurrentState;
            if (run.States.Count == 0 || run.States[^1] != state) run.States.Add(state);
            if (!player.IsAlive() || state != GameState.InGame && state != GameState.SimulationInGame) continue;
            var loco = player!.unitManager!.unitLocomotion!;
            var bodyT = player.GetComponentInChildren<HorizontalSwerveInputController>()!.TargetTransform!;
            if (Debug && frame % 6 == 0 && bodyT.Position.Z > 215 && bodyT.Position.Z < 235 && walls.Count == 1) Console.WriteLine($"z {bodyT.Position.Z:0.0} x {bodyT.Position.X:0.00} want {pilot.WantedX:0.00} speed {player.CurrentSpeed:0.0} walls {walls.Sum(w => w.StandingPieces)}");
            bool now = loco.CurrentSpeedValue < 0f;
            if (now && !back) { run.KnockBacks++; run.Knocks.Add($"{bodyT.Position.X:0.00}/{bodyT.Position.Z:0.0}"); }
            back = now;
            run.HighestY = MathF.Max(run.HighestY, player.Transform.Position.Y);
            if (player.CurrentSpeed > 0f) run.LowestSpeed = MathF.Min(run.LowestSpeed, player.CurrentSpeed);
            run.HighestTarget = MathF.Max(run.HighestTarget, loco.MoveSpeed);
            Assert.False(Ui.gameOverPanel!.ActiveInHierarchy, "the level was lost");
        }
        run.Won = Ui.winPanel!.ActiveInHierarchy;
        run.WallPiecesLeft = walls.Sum(w => w.StandingPieces);
        run.OpenBreakables = breakables.Count(b => !b.IsClosed);
        return run;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(13)]
    [InlineData(14)]
    public void Measure(int index)
    {
        var r = Play(index, 1);
        Assert.Fail($"index {index} {Singleton.Get<LevelManager>()!.CurrentLevel!.Name} won {r.Won} knocks {r.KnockBacks} at {string.Join(" ", r.Knocks)} y {r.HighestY} low {r.LowestSpeed} target {r.HighestTarget} walls {r.WallPiecesLeft} open {r.OpenBreakables} states {string.Join(",", r.States)}");
    }
}
