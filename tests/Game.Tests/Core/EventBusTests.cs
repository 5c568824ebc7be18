/*
 * Checks how ReactiveMessageHelper delivers game events and how subscriptions end. Most tests
 * subscribe handlers that append a line to a shared list, publish events, then compare the list
 * with the expected sequence, so both who was called and in what order is asserted. Handlers run
 * inside Publish, so no frame has to be stepped for delivery; Host.Step appears where an owner's
 * destruction must take effect first. The last tests watch a weak reference instead, to see
 * whether the bus still holds a handler.
 */
using System.Runtime.CompilerServices;
using R3;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Core;

public sealed class EventBusTests : CoreTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the list starts empty without
    /// being cleared.
    /// </summary>
    private readonly List<string> _got = new();

    [Fact]
    public void Publishing_with_no_subscriber_does_nothing()
    {
        // Covers a type nobody has subscribed to yet; the second publication below covers a type
        // whose one subscriber has already left.
        ReactiveMessageHelper.Publish(new PongREvent("nobody listens"));
        ReactiveMessageHelper.OnEvent<PongREvent>().Subscribe(p => _got.Add(p.Text)).Dispose();
        ReactiveMessageHelper.Publish(new PongREvent("still nobody"));
        Assert.Empty(_got);
    }

    [Fact]
    public void A_new_world_has_a_bus_and_registry_of_its_own()
    {
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(p => _got.Add("old " + p.Number));
        var manager = new GameObject("game").AddComponent<GameManager>();
        Assert.Same(manager, Singleton.Get<GameManager>());

        // Creating the second host makes its world current, so event 1 goes to that world's bus
        // and "old" does not hear it, and the registry lookup finds no manager.
        using (var next = new HeadlessHost())
        {
            ReactiveMessageHelper.Publish(new PingREvent(1));
            Assert.Null(Singleton.Get<GameManager>());
        }
        // The static helpers work on the current world, so the first one must be current again
        // before event 2 can reach "old" and the lookup can return the first manager.
        Host.World.MakeCurrent();
        ReactiveMessageHelper.Publish(new PingREvent(2));

        Assert.Equal(new[] { "old 2" }, _got);
        Assert.Same(manager, Singleton.Get<GameManager>());
    }

    [Fact]
    public void Events_go_to_the_subscribers_of_the_exact_type_argument_only()
    {
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(p => _got.Add("ping " + p.Number));
        ReactiveMessageHelper.OnEvent<LoudPingREvent>().Subscribe(p => _got.Add("loud " + p.Number));
        ReactiveMessageHelper.OnEvent<PongREvent>().Subscribe(p => _got.Add("pong " + p.Text));

        // The type argument is inferred as LoudPingREvent here, so "ping" stays silent although
        // the object is also a PingREvent.
        ReactiveMessageHelper.Publish(new LoudPingREvent(1));
        ReactiveMessageHelper.Publish(new PingREvent(2));
        // The type argument decides, not the object's runtime type.
        ReactiveMessageHelper.Publish<PingREvent>(new LoudPingREvent(3));

        Assert.Equal(new[] { "loud 1", "ping 2", "ping 3" }, _got);
    }

    [Fact]
    public void Handlers_run_in_subscription_order_before_Publish_returns_also_after_unsubscribing_and_resubscribing()
    {
        var stream = ReactiveMessageHelper.OnEvent<PingREvent>();
        var a = stream.Subscribe(_ => _got.Add("a"));
        stream.Subscribe(_ => _got.Add("b"));
        stream.Subscribe(_ => _got.Add("c"));
        // Leaves a gap at the front before "d" subscribes. If the bus reused the vacated place,
        // the order would be d, b, c instead of b, c, d.
        a.Dispose();
        stream.Subscribe(_ => _got.Add("d"));

        ReactiveMessageHelper.Publish(new PingREvent(1));
        // Marks the moment Publish returned; it comes last only if the handlers ran synchronously.
        _got.Add("returned");

        Assert.Equal(new[] { "b", "c", "d", "returned" }, _got);
    }

    [Fact]
    public void A_handler_may_publish_again_and_the_inner_publication_is_complete_before_the_outer_one_goes_on()
    {
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(p =>
        {
            _got.Add("a" + p.Number);
            // The condition stops the recursion after one level. Event 2 runs through both
            // handlers while event 1 is still inside the first, so the second handler sees 2
            // before 1.
            if (p.Number == 1) ReactiveMessageHelper.Publish(new PingREvent(2));
        });
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(p => _got.Add("b" + p.Number));

        ReactiveMessageHelper.Publish(new PingREvent(1));

        Assert.Equal(new[] { "a1", "a2", "b2", "b1" }, _got);
    }

    [Fact]
    public void A_handler_s_exception_reaches_the_publisher_and_the_later_handlers_do_not_run()
    {
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => _got.Add("first"));
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => throw new InvalidOperationException("handler broke"));
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => _got.Add("third"));

        // Assert.Throws accepts the exact type only, so an exception wrapped on its way out of
        // Publish would fail here.
        var e = Assert.Throws<InvalidOperationException>(() => ReactiveMessageHelper.Publish(new PingREvent(1)));

        Assert.Equal("handler broke", e.Message);
        Assert.Equal(new[] { "first" }, _got);
    }

    [Fact]
    public void Publishing_after_subscriptions_were_made_or_ended_allocates_nothing()
    {
        int got = 0;
        var ping = new PingREvent(1);
        // The runtime's own first use of the event's stream types (seen at its first tier only) is not the bus's.
        var first = ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => { });
        ReactiveMessageHelper.Publish(ping);
        first.Dispose();
        // Runs the path after a subscriber has left once before measuring, as the publication
        // above did for the path with a subscriber.
        ReactiveMessageHelper.Publish(ping);
        var subscriptions = new List<IDisposable>();
        for (int i = 0; i < 8; i++) subscriptions.Add(ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => got++));

        // The first publication after a level subscribed, then one after a subscriber left, as in play.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        ReactiveMessageHelper.Publish(ping);
        // Disposing happens between the two readings, so its own allocations would count as well.
        subscriptions[3].Dispose();
        ReactiveMessageHelper.Publish(ping);
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        Assert.Equal(0L, allocated);
        // Eight handlers hear the first measured publication and seven the second: 8 + 7 = 15.
        Assert.Equal(15, got);
    }

    [Fact]
    public void Subscriptions_made_during_a_publication_get_the_next_one_and_disposed_ones_are_skipped_at_once()
    {
        IDisposable? late = null;
        IDisposable? victim = null;
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(p =>
        {
            _got.Add("a" + p.Number);
            // The victim is assigned further down, before anything is published. It was subscribed
            // when event 1 started but is disposed before its turn, so it must not hear even that
            // one. Event 2 disposes it a second time.
            victim!.Dispose();
            // The null check makes this subscribe once, during event 1; without it event 2 would
            // add another subscriber.
            late ??= ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(q => _got.Add("late" + q.Number));
        });
        victim = ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(p => _got.Add("victim" + p.Number));

        ReactiveMessageHelper.Publish(new PingREvent(1));
        ReactiveMessageHelper.Publish(new PingREvent(2));

        Assert.Equal(new[] { "a1", "a2", "late2" }, _got);
    }

    [Fact]
    public void Disposing_ends_a_subscription_and_disposing_twice_is_harmless()
    {
        var sub = ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(p => _got.Add("x"));
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(p => _got.Add("y"));
        sub.Dispose();
        // The second call must not take the remaining subscriber "y" with it or lower the count
        // again.
        sub.Dispose();

        ReactiveMessageHelper.Publish(new PingREvent(1));

        Assert.Equal(new[] { "y" }, _got);
        Assert.Equal(1, ReactiveMessageHelper.OnEvent<PingREvent>().SubscriberCount);
    }

    [Fact]
    public void ClearSubs_drops_every_subscription_of_every_type_and_the_streams_stay_usable()
    {
        var ping = ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => _got.Add("ping"));
        ReactiveMessageHelper.OnEvent<PongREvent>().Subscribe(_ => _got.Add("pong"));

        ReactiveMessageHelper.ClearSubs();
        ReactiveMessageHelper.Publish(new PingREvent(1));
        ReactiveMessageHelper.Publish(new PongREvent(""));
        // This subscription was already dropped by ClearSubs; disposing it afterwards must neither
        // throw nor disturb the stream.
        ping.Dispose();
        ReactiveMessageHelper.OnEvent<PongREvent>().Subscribe(_ => _got.Add("new pong"));
        ReactiveMessageHelper.Publish(new PongREvent(""));

        Assert.Equal(new[] { "new pong" }, _got);
    }

    [Fact]
    public void ClearOnLevelChanged_returns_the_very_subscription_and_the_level_end_disposes_only_level_scoped_ones()
    {
        var sub = ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => _got.Add("level"));
        // Getting the same object back lets a caller wrap the Subscribe call and still keep the
        // subscription to end it early.
        Assert.Same(sub, ReactiveMessageHelper.ClearOnLevelChanged(sub));
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => _got.Add("scene"));
        ReactiveMessageHelper.Publish(new PingREvent(1));

        ReactiveMessageHelper.DisposeLevelSubscriptions();
        ReactiveMessageHelper.Publish(new PingREvent(2));

        Assert.Equal(new[] { "level", "scene", "scene" }, _got);
        Assert.Empty(ReactiveMessageHelper.LevelDisposableList);
    }

    [Fact]
    public void The_level_end_disposes_in_list_order_skips_empty_entries_and_empties_the_list()
    {
        var a = new CountingDisposable();
        var b = new CountingDisposable();
        ReactiveMessageHelper.ClearOnLevelChanged(a);
        // A null between two real entries: the loop must pass over it and still reach the second
        // one.
        ReactiveMessageHelper.LevelDisposableList.Add(null);
        ReactiveMessageHelper.ClearOnLevelChanged(b);

        ReactiveMessageHelper.DisposeLevelSubscriptions();

        Assert.Equal(1, a.Disposals);
        Assert.Equal(1, b.Disposals);
        Assert.Empty(ReactiveMessageHelper.LevelDisposableList);
    }

    [Fact]
    public void An_owner_bound_subscription_ends_when_its_owner_is_destroyed()
    {
        var owner = new GameObject("owner").AddComponent<SceneTracer>();
        ReactiveMessageHelper.OnEvent<PingREvent>(owner, p => _got.Add("owned " + p.Number));
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(p => _got.Add("free " + p.Number));

        ReactiveMessageHelper.Publish(new PingREvent(1));
        EngineObject.Destroy(owner.GameObject);
        // Destruction waits for the end of the frame; so does the subscription.
        ReactiveMessageHelper.Publish(new PingREvent(2));
        Host.Step();
        ReactiveMessageHelper.Publish(new PingREvent(3));

        Assert.Equal(new[] { "owned 1", "free 1", "owned 2", "free 2", "free 3" }, _got);
        // The count shows that the owned subscription has left the stream, not merely fallen
        // silent.
        Assert.Equal(1, ReactiveMessageHelper.OnEvent<PingREvent>().SubscriberCount);
    }

    [Theory]
    [InlineData("component")]
    [InlineData("parent")]
    [InlineData("scene")]
    public void AddTo_ends_with_the_owner_however_it_goes(string how)
    {
        Host.World.Scenes.Register("Empty", _ => { });
        var parent = new GameObject("parent");
        var owner = parent.CreateChild("owner").AddComponent<SceneTracer>();
        var bag = new CompositeDisposable();
        // AddTo returns what it was given, so the calls chain and the subscription belongs to both
        // the owner and the bag. The owner's end must dispose it while the bag still holds it.
        ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(_ => _got.Add("owned")).AddTo(owner).AddTo(bag);

        switch (how)
        {
            // Destroy takes effect at the end of the frame, hence the step. Here the component
            // goes and its object stays; in the next case it goes along with its parent. LoadNow
            // needs no step.
            case "component": EngineObject.Destroy(owner); Host.Step(); break;
            case "parent": EngineObject.Destroy(parent); Host.Step(); break;
            case "scene": Host.World.Scenes.LoadNow("Empty"); break;
        }
        ReactiveMessageHelper.Publish(new PingREvent(1));

        Assert.Empty(_got);
        Assert.Equal(0, ReactiveMessageHelper.OnEvent<PingREvent>().SubscriberCount);
        // Disposes the subscription again after its owner has ended it, which must do no harm.
        bag.Dispose();
    }

    [Fact]
    public void AddTo_a_destroyed_owner_disposes_at_once()
    {
        var owner = new GameObject("owner").AddComponent<SceneTracer>();
        EngineObject.Destroy(owner.GameObject);
        Host.Step();
        var probe = new CountingDisposable();

        // The owner can give no later signal, so AddTo has to dispose during the call, and it
        // still returns the same object.
        Assert.Same(probe, probe.AddTo(owner));
        Assert.Equal(1, probe.Disposals);
    }

    [Fact]
    public void The_stream_composes_with_R3_operators()
    {
        using var sub = ReactiveMessageHelper.OnEvent<PingREvent>()
            .Where(p => p.Number % 2 == 0)
            .Select(p => p.Number * 10)
            .Subscribe(n => _got.Add(n.ToString()));

        // Of 1 to 4, the filter passes 2 and 4, which become 20 and 40. Event 6 would give 60, but
        // disposing the end of the chain has ended the subscription at its source.
        for (int i = 1; i <= 4; i++) ReactiveMessageHelper.Publish(new PingREvent(i));
        sub.Dispose();
        ReactiveMessageHelper.Publish(new PingREvent(6));

        Assert.Equal(new[] { "20", "40" }, _got);
    }

    private sealed class Listener
    {
        public int Heard;
        /// <summary>
        /// An instance method, so the delegate refers to its listener: whoever keeps the handler
        /// keeps the listener in memory.
        /// </summary>
        public void Hear(PingREvent e) => Heard++;
    }

    // The listener is only reachable through the bus from here on; nothing on this stack keeps it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference ListenOnceThen(Action<IDisposable> end)
    {
        var listener = new Listener();
        var sub = ReactiveMessageHelper.OnEvent<PingREvent>().Subscribe(listener.Hear);
        // A publication leaves the stream holding a snapshot with the subscription in it.
        ReactiveMessageHelper.Publish(new PingREvent(1));
        Assert.Equal(1, listener.Heard);
        end(sub);
        return new WeakReference(listener);
    }

    private static bool StillInMemory(WeakReference weak)
    {
        // The second collection picks up objects that were kept until their finalizers had run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return weak.IsAlive;
    }

    [Fact]
    public void A_disposed_subscription_lets_go_of_its_handler_before_the_next_publication()
    {
        // Nothing is published between the disposal and the check, so the bus must let go of its
        // snapshot on disposal rather than at the next publication.
        var weak = ListenOnceThen(sub => sub.Dispose());
        Assert.False(StillInMemory(weak));
    }

    [Fact]
    public void Clearing_the_bus_lets_go_of_every_handler_before_the_next_publication()
    {
        // The subscription itself is ignored and never disposed, so ClearSubs alone must release
        // the handler.
        var weak = ListenOnceThen(_ => ReactiveMessageHelper.ClearSubs());
        Assert.False(StillInMemory(weak));
    }
}
