using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.LevelEnd;

/// <summary>
/// A headless world with a temp data folder, the game manager (its save records), a score manager, a level
/// that counts its wins, a game-state handler and the recorded bonus events. The bonus run is built from the
/// code-built templates at a level-end point.
/// </summary>
public abstract class LevelEndTest : DataFolderScope
{
    protected const float Frame = 1f / 60f;
    protected readonly HeadlessHost Host;
    protected readonly GameStateHandler States;
    protected readonly GameManager Game;
    protected readonly ScoreManager Score;
    protected readonly Level Level;
    protected readonly List<string> Events = new();
    protected int Wins;
    private readonly PhysicsSettings _savedPhysics = Physics.Settings;

    protected LevelEndTest()
    {
        Host = new HeadlessHost(frameTime: Frame, seed: 7);
        InGameTime.PlayerTimeScale = 1f;
        Physics.Settings = PhysicsSettings.Load(Path.Combine(ShippedContent.Root, PhysicsSettings.FileName));

        States = new GameObject("states").AddComponent<GameStateHandler>();
        var gm = new GameObject("GameManager");
        Game = gm.AddComponent<GameManager>();
        Game.Construct();
        Game.OnLevelWinStarted.AddListener(() => Wins++);
        var sm = new GameObject("ScoreManager");
        Score = sm.AddComponent<ScoreManager>();
        Score.GameScore = new FloatVariable();
        Score.LevelScore = new FloatVariable();
        Score.Construct();
        Level = new GameObject("Level").AddComponent<Level>();

        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusStartedREvent>().Subscribe(_ => Events.Add("started"));
        ReactiveMessageHelper.OnEvent<LevelEndTypeDefault.BonusColumnHitREvent>().Subscribe(_ => Events.Add("column hit"));
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>().Subscribe(_ => Events.Add("end"));
    }

    public override void Dispose()
    {
        Host.Dispose();
        Physics.Settings = _savedPhysics;
        base.Dispose();
    }


    protected CoreSaveData Core => Game.CoreSaveData!;

    protected static CoreSaveData ReadCoreFile() =>
        new LocalDiskSaveManager(SavePathHelper.CorePath).Load<CoreSaveData>() ?? throw new InvalidOperationException("no core file");

    protected void RemoteValues(string json)
    {
        File.WriteAllText(Path.Combine(DataDir, LocalRemoteConfig.FileName), json);
        PublisherExtension.Service = new LocalRemoteConfig();
    }

    /// <summary>A wall set with one wall per (hardness, reward) pair.</summary>
    protected static BonusWallValues Set(string name, float spacing, float podiumReward, params (int Hardness, int Reward)[] walls)
    {
        var set = new BonusWallValues { DistanceBetweenObjects = spacing, PodiumReward = podiumReward };
        set.Name = name;
        foreach (var (h, r) in walls) set.DataList.Add(new BonusWallValues.BonusWallData { hardness = h, reward = r });
        return set;
    }

    /// <summary>A level-end point at <paramref name="z"/> whose starter builds the run at the next frame.</summary>
    protected LevelEndTypeDefault Build(float z, params BonusWallValues[] sets)
    {
        var end = new GameObject("LevelEnd");
        end.Transform.Position = new Vector3(0f, 0f, z);
        var manager = LevelEndBuilder.AddTo(end, LevelEndBuilder.BuildSequence(sets));
        Host.Step();
        return Assert.IsType<LevelEndTypeDefault>(manager.Sequence);
    }

    /// <summary>The hand-built runner at the origin, past its first frame, running once the state is InGame.</summary>
    protected PlayerRig Runner()
    {
        var rig = new PlayerRig();
        Host.Step();
        return rig;
    }

    /// <summary>Steps frames until <paramref name="until"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    protected void StepUntil(Func<bool> until, int maxFrames = 1200)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (until()) return;
            Host.Step();
        }
        Assert.Fail("the condition never held");
    }

    protected static Bullet MakeBullet(float damage)
    {
        var bullet = new GameObject("bullet").AddComponent<Bullet>();
        bullet.IncreaseDamage(damage);
        return bullet;
    }

    protected static LevelEndBreakableColumn Column(LevelEndWallBase wall, int index) => (LevelEndBreakableColumn)wall.Columns[index];

    protected static void Shoot(LevelEndBreakableColumn column, Bullet bullet) => column.detector!.TriggerEnter.Invoke(bullet);
}
