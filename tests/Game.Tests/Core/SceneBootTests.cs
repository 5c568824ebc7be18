using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

/// <summary>A game scene as the designers lay it out, loaded headless, traced from creation to ManagerStart.</summary>
public sealed class SceneBootTests : CoreTest
{
    private void RegisterGameScene()
    {
        // Designer data: templates and the container asset live outside the scene.
        var container = Container(
            [GameManagerTemplate(), Template<AlphaManager>("alpha")],
            [Template<BetaManager>("beta"), Template<GammaManager>("gamma")],
            new TraceBindings());

        Host.World.Scenes.Register("GameScene", scene =>
        {
            // Placed before the bootstrap on purpose: creation order follows execution order, not hierarchy.
            new GameObject("Scenery").AddComponent<SceneTracer>();
            var boot = new GameObject("Managers").AddComponent<ManagerConstructor>();
            var delta = new GameObject("Delta").AddComponent<DeltaManager>();
            delta.tag = "delta";
            var epsilon = new GameObject("Epsilon").AddComponent<EpsilonManager>();
            epsilon.tag = "epsilon";
            boot.ManagerContainer = container;
            boot.atSceneInitializeInitialManagerList.Add(delta);
            boot.atSceneInitializeSecondaryManagerList.Add(epsilon);
        });
    }

    [Fact]
    public void Loading_the_scene_runs_the_whole_bootstrap_before_any_other_creation_and_ManagerStart_first_at_the_first_frame()
    {
        RegisterGameScene();

        Host.World.Scenes.LoadNow("GameScene");
        Host.Step();

        string[] expected =
        [
            // creation of the bootstrap: first group
            "game:Awake", "game:Construct",
            "alpha:Awake", "alpha:Construct",
            "delta:Construct",                       // a scene manager is constructed before its own creation callback
            "game:StartInitialization", "alpha:StartInitialization", "delta:StartInitialization",
            "game:EndInitialization", "alpha:EndInitialization", "delta:EndInitialization",
            // second group
            "beta:Awake", "beta:Construct",
            "gamma:Awake", "gamma:Construct",
            "epsilon:Construct",
            "beta:StartInitialization", "gamma:StartInitialization", "gamma sees alpha:True", "epsilon:StartInitialization",
            "beta:EndInitialization", "gamma:EndInitialization", "epsilon:EndInitialization",
            // bindings, then the announcement
            "bindings:BindEvents",
            "bindings:OnGameInitialized",
            // the rest of the scene is created, in hierarchy order
            "scenery:Awake", "delta:Awake", "epsilon:Awake",
            // first frame: the bootstrap first
            "game:ManagerStart", "alpha:ManagerStart", "delta:ManagerStart", "beta:ManagerStart", "gamma:ManagerStart", "epsilon:ManagerStart",
            "game:Start", "alpha:Start", "beta:Start", "gamma:Start", "scenery:Start", "delta:Start", "epsilon:Start",
        ];
        Assert.Equal(expected, Trace.Lines);
    }

    [Fact]
    public void Loading_the_scene_again_boots_fresh_managers_and_the_registry_follows_them()
    {
        RegisterGameScene();
        Host.World.Scenes.LoadNow("GameScene");
        Host.Step();
        var oldAlpha = Singleton.Get<AlphaManager>();
        var oldGame = Singleton.Get<GameManager>();

        Host.World.Scenes.LoadNow("GameScene");
        Host.Step();

        Assert.False(oldAlpha.IsAlive());
        Assert.False(oldGame.IsAlive());
        Assert.True(Singleton.Get<AlphaManager>().IsAlive());
        Assert.True(Singleton.Get<GameManager>().IsAlive());
        Assert.NotSame(oldAlpha, Singleton.Get<AlphaManager>());
    }

    [Fact]
    public void A_manager_that_does_not_register_itself_stays_cached_dead_after_its_scene_was_unloaded()
    {
        RegisterGameScene();
        Host.World.Scenes.Register("Empty", _ => { });
        Host.World.Scenes.LoadNow("GameScene");
        var delta = Singleton.Get<DeltaManager>();
        Assert.True(delta.IsAlive());

        Host.World.Scenes.LoadNow("Empty");
        Host.World.Scenes.LoadNow("GameScene");

        // Delta never calls MakeSingleton: the entry of the first scene is still there, dead.
        var cached = Singleton.Get<DeltaManager>();
        Assert.Same(delta, cached);
        Assert.False(cached.IsAlive());
        Singleton.Remove<DeltaManager>();
        Assert.True(Singleton.Get<DeltaManager>().IsAlive());
    }
}
