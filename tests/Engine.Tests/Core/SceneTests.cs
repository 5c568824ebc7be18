/*
 * Checks how scenes are registered, built, switched and counted. A scene is a named builder
 * callback; LoadNow switches to it at once, while SceneManager.LoadScene only requests the switch,
 * which happens at the end of the next step. The tests follow teardown and creation through the
 * shared Trace, and use object and root counts to show which scene owns what.
 */
namespace TapeRunner.Engine.Tests.Core;

public sealed class SceneTests : EngineTest
{
    /// <summary>
    /// The order of registration gives the build index: Logo is 0 and GameScene is 1. Swapping the
    /// two lines would break the test that loads the active index plus one.
    /// </summary>
    private void RegisterTwo()
    {
        var scenes = Host.World.Scenes;
        scenes.Register("Logo", _ => { new GameObject("logo").AddComponent<QuietTracer>().tag = "logo"; });
        scenes.Register("GameScene", _ => { new GameObject("game").AddComponent<QuietTracer>().tag = "game"; });
    }

    [Fact]
    public void Loading_replaces_the_scene_at_the_end_of_the_frame_old_torn_down_first()
    {
        RegisterTwo();
        var scenes = Host.World.Scenes;
        scenes.LoadNow("Logo");
        var survivor = new GameObject("registry").AddComponent<QuietTracer>();
        survivor.tag = "keep";
        EngineObject.DontDestroyOnLoad(survivor);
        // Lets the pending Start callbacks run, so that the trace cleared next will hold only the
        // switch.
        Host.Step();
        Trace.Clear();

        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex + 1);
        // The request alone changes nothing: the old scene stays active until the step below
        // reaches its end.
        Assert.Equal("Logo", SceneManager.ActiveScene.Name);
        Host.Step();
        Assert.Equal("GameScene", SceneManager.ActiveScene.Name);
        Assert.Equal(1, SceneManager.ActiveScene.BuildIndex);
        // The survivor's tag "keep" is absent, so the switch neither disabled nor recreated it.
        // The new scene's Start is not here either, as it waits for the following frame.
        Assert.Equal("logo:OnDisable logo:OnDestroy game:Awake game:OnEnable", Trace.Joined);
        Assert.True(survivor.IsAlive());
        Host.Step();
        Assert.Contains("game:Start", Trace.Lines);
    }

    [Fact]
    public void A_scene_counts_its_objects_at_every_depth_until_they_are_destroyed()
    {
        var scene = SceneManager.ActiveScene;
        var root = new GameObject("root");
        var child = root.CreateChild("child");
        child.CreateChild("grandchild").SetActive(false);
        new GameObject("other");
        var survivor = new GameObject("survivor");
        survivor.CreateChild("part");
        EngineObject.DontDestroyOnLoad(survivor);
        // The four are root, child, the inactive grandchild and other. The survivor has left the
        // scene together with its part, which gives the two persistent ones.
        Assert.Equal(4, scene.CountObjects());
        Assert.Equal(2, Host.World.Scenes.Persistent.CountObjects());

        EngineObject.Destroy(child);
        // Marked objects still count until the end of the frame.
        Assert.Equal(4, scene.CountObjects());
        Host.Step();
        // Destroying the child took the grandchild with it, leaving root and other. The copy of
        // root made next therefore has no children and adds just one.
        Assert.Equal(2, scene.CountObjects());
        EngineObject.Instantiate(root);
        Assert.Equal(3, scene.CountObjects());
    }

    [Fact]
    public void All_objects_of_the_old_scene_are_disabled_before_any_is_destroyed()
    {
        var scenes = Host.World.Scenes;
        scenes.Register("A", _ =>
        {
            new GameObject("a1").AddComponent<QuietTracer>().tag = "a1";
            new GameObject("a2").AddComponent<QuietTracer>().tag = "a2";
        });
        // An empty scene adds no lines of its own, so the trace shows only the teardown of A.
        scenes.Register("B", _ => { });
        scenes.LoadNow("A");
        Trace.Clear();
        scenes.LoadNow("B");
        Assert.Equal("a1:OnDisable a2:OnDisable a1:OnDestroy a2:OnDestroy", Trace.Joined);
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("")]
    public void Unknown_scenes_are_refused_with_their_name(string name)
    {
        RegisterTwo();
        var e = Assert.ThrowsAny<ArgumentException>(() => SceneManager.LoadScene(name));
        // The quotes in the message make even the empty name visible, as ''.
        Assert.Contains($"'{name}'", e.Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => SceneManager.LoadScene(7));
    }

    [Fact]
    public void Scene_building_runs_no_callback_until_the_whole_scene_exists()
    {
        var scenes = Host.World.Scenes;
        QuietTracer? first = null;
        scenes.Register("S", _ =>
        {
            first = new GameObject("first").AddComponent<QuietTracer>();
            // Set after AddComponent and still in time for Awake, because callbacks are held back
            // while the builder runs. Outside a builder the same order would log an empty tag.
            first.tag = "first";
            Assert.Empty(Trace.Lines);
            new GameObject("second").AddComponent<QuietTracer>().tag = "second";
        });
        scenes.LoadNow("S");
        Assert.Equal("first:Awake first:OnEnable second:Awake second:OnEnable", Trace.Joined);
    }

    [Fact]
    public void Objects_made_without_a_loaded_scene_live_in_the_start_up_scene()
    {
        var go = new GameObject("x");
        Assert.Equal("Untitled", go.Scene!.Name);
        // The start-up scene was not registered, and -1 keeps it apart from registered indexes,
        // which begin at 0.
        Assert.Equal(-1, go.Scene.BuildIndex);
    }

    [Fact]
    public void Objects_let_go_to_the_root_fit_in_the_reserved_room()
    {
        var parent = new GameObject("parent").Transform;
        // The children are kept in a separate list so that the measured loop does not walk the
        // parent's children while they are being moved away. Iterating a List allocates nothing
        // itself.
        var children = new List<Transform>();
        for (int i = 0; i < 40; i++) children.Add(parent.GameObject.CreateChild("child" + i).Transform);
        var scene = parent.GameObject.Scene!;
        // A first one warms the path (and is not counted).
        var warm = parent.GameObject.CreateChild("warm").Transform;
        warm.SetParent(null, true);
        warm.SetParent(parent, true);
        // Read after the warm-up child has gone back under its parent, so that child is not among
        // the roots.
        int roots = scene.RootCount;
        scene.ReserveRoots(children.Count);

        // Counts this thread's allocations only, so work on other threads cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var child in children) child.SetParent(null, true);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // Shows that all 40 moves really took place; zero allocation would mean nothing if the
        // children had stayed where they were.
        Assert.Equal(roots + children.Count, scene.RootCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => scene.ReserveRoots(-1));
    }
}
