/*
 * Checks when EngineObject.Destroy takes effect and what lookups return before and after it.
 * Destroy marks its target at once, but the callbacks and the end of life come while Host.Step or
 * Host.RunFor runs a frame. Tests on callbacks let Tracer components write to Trace and compare
 * the recorded lines. Several of them step once and clear Trace first, so that start-up callbacks
 * do not mix with those of the destruction.
 */
namespace TapeRunner.Engine.Tests.Core;

public sealed class Level : Behaviour { public int number; }

public sealed class DestroyAndFindTests : EngineTest
{
    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_the_object_stays_usable()
    {
        var t = Make<Tracer>("t");
        var child = Make<QuietTracer>("c", t.GameObject);
        child.tag = "c";
        Host.Step();
        Trace.Clear();
        EngineObject.Destroy(t.GameObject);
        Assert.True(t.IsAlive());
        Assert.True(t.GameObject.IsMarkedForDestroy);
        Assert.Equal("t", t.GameObject.Name);
        Assert.Empty(Trace.Lines);
        // The fixed step lines are filtered out below because the number of fixed steps in a frame
        // depends on accumulated time.
        Host.Step();
        // It still got this frame's callbacks, then disable and destroy for the whole tree.
        Assert.Equal("t:Update t:Late t:OnDisable c:OnDisable t:OnDestroy c:OnDestroy",
            string.Join(" ", Trace.Lines.Where(l => !l.EndsWith(":Fixed"))));
        Assert.False(t.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(t.GameObject.IsAlive());
    }

    [Fact]
    public void Find_by_type_skips_objects_waiting_for_destruction()
    {
        var old = Make<Level>("old");
        old.number = 1;
        Assert.Same(old, EngineObject.FindFirstObjectByType<Level>());
        // A level load: destroy the old one and, in the same call, find the new one.
        EngineObject.Destroy(old.GameObject);
        // No frame has run since Destroy, so the old object is still alive here, and only its mark
        // can keep it out of the search.
        var fresh = Make<Level>("new");
        fresh.number = 2;
        Assert.Same(fresh, EngineObject.FindFirstObjectByType<Level>());
    }

    /// <summary>
    /// None of the cases steps a frame, so the search itself must skip the level. In
    /// "parent-marked" the mark is on the root only and has to count for the child as well.
    /// </summary>
    [Theory]
    [InlineData("inactive")]
    [InlineData("parent-marked")]
    [InlineData("component-destroyed")]
    public void Find_by_type_ignores_inactive_and_dying_objects(string how)
    {
        var level = Make<Level>("lvl", new GameObject("root"));
        switch (how)
        {
            case "inactive": level.GameObject.SetActive(false); break;
            case "parent-marked": EngineObject.Destroy(level.Transform.Parent!.GameObject); break;
            case "component-destroyed": EngineObject.Destroy(level); break;
        }
        Assert.Null(EngineObject.FindFirstObjectByType<Level>());
    }

    /// <summary>
    /// Checks at 0.45 and 0.55 seconds, on either side of the 0.5 second delay, so the result does
    /// not hang on one exact frame.
    /// </summary>
    [Fact]
    public void Destroy_after_a_delay_uses_game_time()
    {
        var go = new GameObject("fx");
        EngineObject.Destroy(go, 0.5f);
        Host.RunFor(0.45f);
        Assert.True(go.IsAlive());
        Host.RunFor(0.1f);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        var t = Make<Tracer>("t");
        var other = t.GameObject.AddComponent<Level>();
        Host.Step();
        Trace.Clear();
        EngineObject.Destroy(t);
        Host.Step();
        // Matching "On" keeps OnDisable and OnDestroy and drops the Update, Late and Fixed lines.
        Assert.Equal("t:OnDisable t:OnDestroy", string.Join(" ", Trace.Lines.Where(l => l.Contains("On"))));
        Assert.True(other.IsAlive());
        Assert.Null(other.GetComponent<Tracer>());
    }

    [Fact]
    public void An_object_that_never_was_active_gets_no_destroy_callback()
    {
        var go = new GameObject("off");
        go.SetActive(false);
        var q = go.AddComponent<QuietTracer>();
        q.tag = "off";
        EngineObject.Destroy(go);
        Host.Step();
        Assert.Empty(Trace.Lines);
        Assert.False(q.IsAlive());
    }

    [Fact]
    public void Destroy_callbacks_that_destroy_more_finish_in_the_same_frame()
    {
        var a = Make<Tracer>("a");
        var b = Make<Tracer>("b");
        // Runs while a's destruction is being carried out, so b joins when that work has already
        // begun and must still be gone after the same step.
        a.onDestroy = _ => EngineObject.Destroy(b.GameObject);
        Host.Step();
        EngineObject.Destroy(a.GameObject);
        Host.Step();
        Assert.False(b.IsAlive());
    }

    [Fact]
    public void Templates_cannot_be_destroyed_and_null_is_ignored()
    {
        EngineObject.Destroy(null);
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(GameObject.CreateTemplate("t")));
    }

    [Fact]
    public void Component_lookups_follow_the_hierarchy_in_pre_order()
    {
        var root = new GameObject("root");
        var a = root.CreateChild("a");
        var a1 = a.CreateChild("a1");
        var b = root.CreateChild("b");
        var la1 = a1.AddComponent<Level>();
        var lb = b.AddComponent<Level>();
        // Added last but expected first, which shows that results follow the hierarchy and not the
        // order of creation.
        var la = a.AddComponent<Level>();
        var found = new List<Level>();
        root.GetComponentsInChildren(found);
        Assert.Equal(new[] { la, la1, lb }, found);
        Assert.Same(la, root.GetComponentInChildren<Level>());
        Assert.Same(la1, a1.GetComponentInParent<Level>());
        // Switching off a also hides a1 below it, so the first active match is the one on b.
        a.SetActive(false);
        Assert.Same(lb, root.GetComponentInChildren<Level>());
        Assert.Same(la, root.GetComponentInChildren<Level>(includeInactive: true));
    }
}
