/*
 * Checks the Destroyed event: how often it is raised, for which objects, and where it falls in the
 * destruction. Handlers write to Trace or count calls, then an object is destroyed and a step, or
 * a scene load, carries it out.
 */
namespace TapeRunner.Engine.Tests.Core;

public sealed class DestroyedEventTests : EngineTest
{
    [Fact]
    public void Destroyed_is_raised_once_after_OnDestroy_for_the_object_its_components_and_its_children()
    {
        var parent = Make<Tracer>("p");
        var child = Make<QuietTracer>("c", parent.GameObject);
        child.tag = "c";
        parent.GameObject.Destroyed += () => Trace.Lines.Add("p-object:Destroyed alive=" + parent.GameObject.IsAlive());
        parent.Destroyed += () => Trace.Lines.Add("p:Destroyed");
        child.Destroyed += () => Trace.Lines.Add("c:Destroyed alive=" + child.IsAlive());
        Host.Step();
        Trace.Clear();

        EngineObject.Destroy(parent.GameObject);
        Host.Step();
        // A second frame would expose an event raised twice.
        Host.Step();

        var lines = Trace.Lines.Where(l => l.Contains("Destroy")).ToList();
        // Both OnDestroy calls come before the first Destroyed event. The component's event
        // precedes its object's although it was subscribed later, and handlers already see IsAlive
        // as false.
        Assert.Equal(new[] { "p:OnDestroy", "c:OnDestroy", "p:Destroyed", "p-object:Destroyed alive=False", "c:Destroyed alive=False" }, lines);
    }

    [Fact]
    public void Destroying_a_component_alone_raises_its_event_and_not_its_object_s()
    {
        var t = Make<Tracer>("t");
        int component = 0, obj = 0;
        t.Destroyed += () => component++;
        t.GameObject.Destroyed += () => obj++;

        EngineObject.Destroy(t);
        Host.Step();

        Assert.Equal(1, component);
        Assert.Equal(0, obj);
    }

    [Fact]
    public void A_scene_unload_raises_it_for_what_the_scene_held()
    {
        Host.World.Scenes.Register("a", s => new GameObject("held").AddComponent<QuietTracer>());
        Host.World.Scenes.Register("b", _ => { });
        Host.World.Scenes.LoadNow("a");
        var held = EngineObject.FindFirstObjectByType<QuietTracer>()!;
        int raised = 0;
        held.Destroyed += () => raised++;

        // Loading another scene destroys what the first one held within this call; no frame is
        // stepped.
        Host.World.Scenes.LoadNow("b");

        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_failing_handler_is_logged_in_play_and_the_destruction_completes()
    {
        // With rethrowing off, the handler's exception goes to the log, where the sink collects
        // it.
        Host.World.RethrowExceptions = false;
        var errors = new List<string>();
        Action<LogLevel, string> sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        Log.AddSink(sink);
        try
        {
            var t = Make<Tracer>("t");
            var other = Make<Tracer>("other");
            t.Destroyed += () => throw new InvalidOperationException("handler broke");
            EngineObject.Destroy(t.GameObject);
            // Queued after the object with the failing handler, to show that the rest of the queue
            // is still processed.
            EngineObject.Destroy(other.GameObject);
            Host.Step();

            Assert.False(t.GameObject.IsAlive());
            Assert.False(other.GameObject.IsAlive());
            Assert.Single(errors);
            Assert.Contains("handler broke", errors[0]);
        }
        finally { Log.RemoveSink(sink); }
    }
}
