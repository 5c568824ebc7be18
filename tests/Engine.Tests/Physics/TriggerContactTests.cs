/*
 * Pins down which collider pairs report trigger contacts, who is told, and when a pair begins and
 * ends. A test places boxes through the PhysicsTest helpers, gives them bodies with Kinematic or
 * AddBody and listeners with Record, then runs Host.Step. Recorders write to a shared log with
 * entries like zone:Enter:player, read through Lines and emptied with ClearLines, so their order
 * is checked as well. ContactCount and AreTouching of Physics.Current show which pairs are kept,
 * which the log alone cannot tell when a pair is dropped without an exit.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Physics;

using Physics = TapeRunner.Engine.Physics;

public class TriggerContactTests : PhysicsTest
{
    public enum Body { None, Kinematic, Dynamic }

    /// <summary>
    /// Gravity is off so that a dynamic body does not drift from the pose the test gave it.
    /// </summary>
    private static void AddBody(Component c, Body body)
    {
        if (body == Body.None) return;
        var rb = c.GameObject.AddComponent<Rigidbody>();
        rb.isKinematic = body == Body.Kinematic;
        rb.useGravity = false;
    }

    /// <summary>
    /// Three conditions must hold together: at least one trigger, at least one body of either kind,
    /// and layers that do not ignore each other. The expected value in the rows is their logical
    /// and.
    /// </summary>
    [Theory]
    // trigger A, body A, trigger B, body B, layers ignore each other, contact expected
    [InlineData(true, Body.None, false, Body.None, false, false)]        // no body on either side
    [InlineData(true, Body.None, true, Body.None, false, false)]
    [InlineData(true, Body.Kinematic, false, Body.None, false, true)]    // kinematic counts
    [InlineData(false, Body.Kinematic, true, Body.None, false, true)]    // either side may be the trigger
    [InlineData(false, Body.Dynamic, true, Body.None, false, true)]
    [InlineData(true, Body.Kinematic, true, Body.Kinematic, false, true)]
    [InlineData(true, Body.Dynamic, false, Body.Kinematic, false, true)]
    [InlineData(false, Body.Kinematic, false, Body.None, false, false)]  // no trigger: a solid contact, not reported
    [InlineData(false, Body.Dynamic, false, Body.Kinematic, false, false)]
    [InlineData(true, Body.Kinematic, false, Body.None, true, false)]    // the matrix says no
    [InlineData(true, Body.Kinematic, true, Body.Kinematic, true, false)]
    public void Pair_rules(bool triggerA, Body bodyA, bool triggerB, Body bodyB, bool ignored, bool expected)
    {
        // The pair is written as B, A while the boxes are made as a, b, so the rule has to work in
        // both orders.
        Physics.Settings = PhysicsSettings.Parse(
            "{ \"layers\": { \"8\": \"A\", \"9\": \"B\" }, \"ignoredPairs\": " + (ignored ? "[[\"B\", \"A\"]]" : "[]") + " }");
        Assert.Equal(expected, Touch(triggerA, bodyA, triggerB, bodyB));
    }

    [Theory]
    [InlineData(true, Body.Kinematic, false, Body.None)]
    [InlineData(true, Body.Dynamic, true, Body.Kinematic)]
    public void Layers_listed_as_making_no_trigger_contacts_never_pair(bool triggerA, Body bodyA, bool triggerB, Body bodyB)
    {
        Physics.Settings = PhysicsSettings.Parse("{ \"layers\": { \"8\": \"A\", \"9\": \"B\" }, \"noTriggerContacts\": [[\"B\", \"A\"]] }");
        Assert.False(Touch(triggerA, bodyA, triggerB, bodyB));
        // The listed layers must rule out the pair itself and not just its callbacks, so nothing
        // may be kept in silence.
        Assert.Equal(0, Physics.Current.ContactCount);
    }

    // Two overlapping boxes on layers 8 and 9, both listening, after one step: do they pair (and hear of it)?
    private bool Touch(bool triggerA, Body bodyA, bool triggerB, Body bodyB)
    {
        // The boxes overlap by half a unit along z, so a missing contact can only come from the
        // pair rules.
        var a = Box("a", Vector3.Zero, Vector3.One, triggerA, layer: 8);
        var b = Box("b", new Vector3(0, 0, 0.5f), Vector3.One, triggerB, layer: 9);
        AddBody(a, bodyA);
        AddBody(b, bodyB);
        // A pair without a listener is not kept, and AreTouching would then be false whatever the
        // rules say.
        Record(a);
        Record(b);
        Host.Step();
        bool touching = Physics.Current.AreTouching(a, b);
        // Log and state have to agree: a pair means one enter on both sides, no pair means
        // silence. Box a, made first, is told first even in the rows where only b is the trigger.
        Assert.Equal(touching ? "a:Enter:b b:Enter:a" : "", Lines);
        return touching;
    }

    [Fact]
    public void Colliders_of_one_body_never_pair_with_each_other()
    {
        var root = new GameObject("root");
        Kinematic(root.Transform);
        // The two boxes coincide, one is a trigger and the root has a body, so sharing that body
        // is the only reason left for them not to pair.
        var a = Box("a", Vector3.Zero, Vector3.One, trigger: true, parent: root);
        var b = Box("b", Vector3.Zero, Vector3.One, trigger: false, parent: root);
        Record(a);
        Record(b);
        Host.Step(2);
        Assert.Equal("", Lines);
    }

    [Fact]
    public void Enter_and_exit_follow_the_motion_and_repeat_nothing_while_touching()
    {
        var piece = Box("piece", new Vector3(0, 0, 5), Vector3.One);   // z 4.5 .. 5.5
        var bullet = Sphere("bullet", new Vector3(0, 0, 3), 0.25f, trigger: true);
        Kinematic(bullet);
        Record(piece);
        Record(bullet);
        var t = bullet.Transform;
        var frames = new List<string>();
        // The move from 5.5 to 6 starts in touch, yet the exit is due at that very step: for a
        // pair already touching, the pose at the end decides. The second 7 checks that resting
        // apart logs nothing, and the last 5 that a return enters again.
        foreach (float z in new[] { 3f, 4f, 4.5f, 5f, 5.5f, 6f, 7f, 7f, 5f })
        {
            t.Position = new Vector3(0, 0, z);
            Host.Step();
            frames.Add(Lines);
            ClearLines();
        }
        Assert.Equal(new[]
        {
            "", "",
            "piece:Enter:bullet bullet:Enter:piece",   // touches at 4.25..4.75
            "", "",
            "piece:Exit:bullet bullet:Exit:piece",     // 5.75..6.25: apart
            "", "",
            "piece:Enter:bullet bullet:Enter:piece",
        }, frames);
    }

    [Fact]
    public void Nothing_moving_keeps_the_pair_without_more_callbacks()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var player = Box("player", Vector3.Zero, Vector3.One);
        Kinematic(player);
        Record(zone);
        Host.Step(30);
        Assert.Equal("zone:Enter:player", Lines);
        Assert.Equal(1, Physics.Current.ContactCount);
    }

    [Fact]
    public void Contacts_nobody_listens_to_are_not_kept()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var player = Box("player", Vector3.Zero, Vector3.One);
        Kinematic(player);
        Host.Step(3);
        Assert.Equal(0, Physics.Current.ContactCount);
        // AreTouching answers from the kept pairs and not from geometry: the boxes overlap, yet it
        // is false because nobody listens.
        Assert.False(Physics.Current.AreTouching(zone, player));
    }

    [Theory]
    [InlineData("zone", "zone:Enter:player", "zone:Exit:player")]     // the trigger itself starts listening
    [InlineData("player", "player:Enter:zone", "player:Exit:zone")]   // the other side does
    [InlineData("root", "root:Enter:zone", "root:Exit:zone")]         // the object of the body, above the collider
    public void A_listener_added_mid_contact_gets_the_enter_at_the_next_step_and_the_exit_later(string where, string enter, string exit)
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var root = new GameObject("root");
        Kinematic(root.Transform);
        var player = Box("player", Vector3.Zero, Vector3.One, parent: root);
        Host.Step(3);
        // The contact is already three steps old here, so the enter is owed to the new listener
        // and not caused by motion.
        Record(where switch { "zone" => zone, "player" => player, _ => root.Transform });
        Host.Step();
        Assert.Equal(enter, Lines);
        Host.Step(3);
        Assert.Equal(enter, Lines);
        // Moving the root carries its child box out of the zone, and one step is enough for the
        // exit.
        root.Transform.Position = new Vector3(0, 0, 10);
        Host.Step();
        Assert.Equal(enter + " " + exit, Lines);
    }

    [Fact]
    public void A_listener_added_from_a_contact_callback_gets_the_contact_it_missed_at_the_next_step()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var player = Box("player", Vector3.Zero, Vector3.One);
        Kinematic(player);
        // The faces of other and player just meet at z = 0.5, which counts as touching. Zone and
        // other form no pair, as neither has a body.
        var other = Box("other", new Vector3(0, 0, 1), Vector3.One, trigger: true);
        Record(zone).onEnter = (_, c) => { if (c == player) other.GameObject.AddComponent<ContactRecorder>(); };
        // The pair of other and player has no listener until the zone's callback adds one during
        // this step, so its enter waits for the next.
        Host.Step();
        Assert.Equal("zone:Enter:player", Lines);
        Host.Step();
        Assert.Equal("zone:Enter:player other:Enter:player", Lines);
    }

    [Fact]
    public void When_the_last_listener_goes_the_pair_is_dropped_and_a_new_one_enters_it_again()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var player = Box("player", Vector3.Zero, Vector3.One);
        Kinematic(player);
        var first = Record(zone);
        var second = Record(zone);
        Host.Step();
        ClearLines();
        EngineObject.Destroy(first);
        Host.Step(2);
        Assert.Equal(1, Physics.Current.ContactCount);   // one still listens
        EngineObject.Destroy(second);
        Host.Step(2);
        Assert.Equal("", Lines);
        Assert.Equal(0, Physics.Current.ContactCount);
        // The pair was forgotten with its last listener, so this recorder gets a fresh enter
        // although nothing has moved.
        Record(zone);
        Host.Step();
        Assert.Equal("zone:Enter:player", Lines);
        Assert.True(Physics.Current.AreTouching(zone, player));
    }

    [Theory]
    [InlineData("disable collider")]
    [InlineData("deactivate object")]
    [InlineData("destroy object")]
    [InlineData("destroy collider")]
    public void Switching_a_collider_off_drops_the_pair_without_an_exit(string how)
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var player = Box("player", Vector3.Zero, Vector3.One);
        Kinematic(player);
        // The listener sits on the zone, which stays active in the four cases, and still hears no
        // exit. Code that counts what is inside a trigger has to allow for that.
        Record(zone);
        Host.Step();
        ClearLines();
        switch (how)
        {
            case "disable collider": player.Enabled = false; break;
            case "deactivate object": player.GameObject.SetActive(false); break;
            case "destroy object": EngineObject.Destroy(player.GameObject); break;
            default: EngineObject.Destroy(player); break;
        }
        Host.Step(3);
        Assert.Equal("", Lines);
        Assert.Equal(0, Physics.Current.ContactCount);
    }

    [Fact]
    public void Switching_back_on_while_overlapping_enters_again()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var player = Box("player", Vector3.Zero, Vector3.One);
        Kinematic(player);
        Record(zone);
        Host.Step();
        // Off and on again between two steps still counts as a new contact.
        player.GameObject.SetActive(false);
        player.GameObject.SetActive(true);
        Host.Step();
        // Two enters with no exit between them. Comparing only the states seen at the two steps
        // would miss the switch and log a single enter.
        Assert.Equal("zone:Enter:player zone:Enter:player", Lines);
    }

    [Fact]
    public void The_body_on_an_ancestor_gets_the_callback_too_but_not_other_children()
    {
        var player = new GameObject("player");
        Kinematic(player.Transform);
        Record(player.Transform);
        var detector = Box("detector", Vector3.Zero, Vector3.One, trigger: true, parent: player);
        Record(detector);
        var sibling = player.CreateChild("sibling");
        // The sibling has neither collider nor body of its own, so a line from it would mean that
        // callbacks spread down the tree from the body's object.
        sibling.AddComponent<ContactRecorder>();
        var piece = Box("piece", new Vector3(0, 0, 0.5f), new Vector3(0.5f, 0.5f, 0.5f));
        Record(piece);

        Host.Step();

        // The collider's own object is told before the object holding the body. The piece is told
        // about detector, the collider it met, and not about player.
        Assert.Equal("detector:Enter:piece player:Enter:piece piece:Enter:detector", Lines);
        Assert.Same(player.GetComponent<Rigidbody>(), detector.AttachedRigidbody);
        Assert.Null(piece.AttachedRigidbody);
    }

    [Fact]
    public void A_body_on_the_collider_object_itself_is_called_once()
    {
        var piece = Box("piece", Vector3.Zero, Vector3.One);
        var bullet = Box("bullet", Vector3.Zero, Vector3.One, trigger: true);
        // The bullet's object holds both the collider and the body and so qualifies twice for the
        // callback; a second line would mean it was called for both roles.
        Kinematic(bullet);
        Record(bullet);
        Host.Step();
        Assert.Equal("bullet:Enter:piece", Lines);
    }

    [Fact]
    public void Every_behaviour_of_the_object_gets_the_callback_disabled_ones_included()
    {
        var piece = Box("piece", Vector3.Zero, Vector3.One);
        var bullet = Box("bullet", Vector3.Zero, Vector3.One, trigger: true);
        Kinematic(bullet);
        Record(bullet).label = "first";
        var second = Record(bullet);
        second.label = "second";
        // Disabling a behaviour does not silence its contact callbacks. The expected log also
        // fixes the order: recorders are called as they were added.
        second.Enabled = false;
        Host.Step();
        Assert.Equal("first:Enter:piece second:Enter:piece", Lines);
    }

    [Fact]
    public void An_object_deactivated_during_dispatch_gets_nothing_more_in_it()
    {
        // One bullet reaches two pieces in the same step; its first hit sends it back to the pool.
        var p1 = Box("p1", new Vector3(-0.3f, 0, 2), new Vector3(0.5f, 0.5f, 0.5f));
        var p2 = Box("p2", new Vector3(0.3f, 0, 2), new Vector3(0.5f, 0.5f, 0.5f));
        Record(p1);
        Record(p2);
        // One unit wide, the bullet spans x -0.5 to 0.5 and meets both pieces, which cover -0.55
        // to -0.05 and 0.05 to 0.55.
        var bullet = Box("bullet", new Vector3(0, 0, 0), new Vector3(1f, 0.2f, 0.2f), trigger: true);
        Kinematic(bullet);
        var first = Record(bullet);
        first.label = "first";
        first.onEnter = (r, _) => r.GameObject.SetActive(false);
        Record(bullet).label = "second";
        Host.Step();
        ClearLines();

        bullet.Transform.Position = new Vector3(0, 0, 2);
        Host.Step();

        var lines = ContactRecorder.Lines;
        Assert.Single(lines, l => l.StartsWith("first:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("second:", StringComparison.Ordinal));
        // The piece of the one pending contact heard of it; the other contact went with the bullet.
        var piece = lines.Single(l => l.StartsWith("first:", StringComparison.Ordinal)).Split(':')[2];
        // Which piece comes first is left open, so its name is read from the third part of the
        // bullet's own line, as in first:Enter:p1. The piece was told before the callback that
        // switched the bullet off, so its line stands.
        Assert.Equal(new[] { $"{piece}:Enter:bullet", $"first:Enter:{piece}" }, lines);

        // Pulled from the pool again elsewhere: no exit for the contacts it lost.
        bullet.Transform.Position = new Vector3(0, 0, -10);
        bullet.GameObject.SetActive(true);
        ClearLines();
        Host.Step(2);
        Assert.Equal("", Lines);
    }

    [Fact]
    public void Trigger_flag_layer_and_size_changes_are_seen_at_run_time()
    {
        Physics.Settings = PhysicsSettings.Parse("{ \"layers\": { \"8\": \"Player\", \"9\": \"Ghost\" }, \"ignoredPairs\": [[\"Player\", \"Ghost\"]] }");
        var piece = Box("piece", new Vector3(0, 0, 2), Vector3.One, layer: 8); // z 1.5 .. 2.5
        var player = Box("player", Vector3.Zero, Vector3.One, layer: 8);        // z -0.5 .. 0.5
        Kinematic(player);
        Record(player);
        Host.Step();
        Assert.Equal("", Lines);

        player.size = new Vector3(1, 1, 3.2f);   // now reaches z 1.6
        Host.Step();
        Assert.Equal("", Lines);                 // both solid

        piece.isTrigger = true;
        Host.Step();
        Assert.Equal("player:Enter:piece", Lines);

        // Moving to a layer that ignores the piece's drops the pair quietly; sharing a layer again enters again.
        player.GameObject.Layer = 9;
        // The boxes still overlap, so it is the layer rule that ends the pair, and the log checked
        // below holds no exit for it.
        Host.Step();
        Assert.Equal(0, Physics.Current.ContactCount);
        piece.GameObject.Layer = 9;
        Host.Step();
        Assert.Equal("player:Enter:piece player:Enter:piece", Lines);
        // Both layers change before the next step, so no step sees the ignored combination and the
        // pair lives on without a new enter. Switching a collider off and on between steps, by
        // contrast, does start a new contact.
        player.GameObject.Layer = 8;
        piece.GameObject.Layer = 8;
        Host.Step();
        Assert.Equal("player:Enter:piece player:Enter:piece", Lines);

        // The box now spans z -6.6 to -3.4 although its transform stayed put. This parting is one
        // of geometry and not of rules, so it does send an exit.
        player.center = new Vector3(0, 0, -5);   // moves the box away from the piece
        Host.Step();
        Assert.Equal("player:Enter:piece player:Enter:piece player:Exit:piece", Lines);
    }

    [Fact]
    public void A_body_added_later_or_removed_changes_the_pair_rules()
    {
        var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var crate = Box("crate", Vector3.Zero, Vector3.One);
        Record(zone);
        Host.Step();
        Assert.Equal("", Lines);
        // Zone and crate already overlap and only a body was missing, so adding one must bring the
        // enter without movement.
        var rb = Kinematic(crate);
        Host.Step();
        Assert.Equal("zone:Enter:crate", Lines);
        // Losing the body breaks a pair rule and not the overlap, so the pair goes without an
        // exit, as with a layer change.
        EngineObject.Destroy(rb);
        Host.Step(2);
        Assert.Equal("zone:Enter:crate", Lines);
        Assert.Equal(0, Physics.Current.ContactCount);
    }

    [Fact]
    public void Statics_moved_by_their_transform_are_swept_against_resting_bodies()
    {
        var player = Box("player", Vector3.Zero, Vector3.One);
        Kinematic(player);
        Record(player);
        var door = Box("door", new Vector3(0, 0, -3), new Vector3(2, 2, 0.2f), trigger: true);
        Host.Step();
        // Neither end pose touches the player, whose box spans z -0.5 to 0.5. Only a sweep can
        // find this contact, and it has to cover the door although the door has no body.
        door.Transform.Position = new Vector3(0, 0, 3);  // passes the player in one step
        Host.Step();
        // The door now rests on the far side, so this step ends the contact that the sweep found.
        Host.Step();
        Assert.Equal("player:Enter:door player:Exit:door", Lines);
    }

    [Fact]
    public void A_step_cannot_be_run_from_a_contact_callback()
    {
        var piece = Box("piece", Vector3.Zero, Vector3.One);
        var bullet = Box("bullet", Vector3.Zero, Vector3.One, trigger: true);
        Kinematic(bullet);
        // The nested call must throw, and the exception has to travel out of Host.Step, so this
        // host passes callback failures on instead of logging them.
        Record(bullet).onEnter = (_, _) => Physics.Current.Step(0.02f);
        Assert.Throws<InvalidOperationException>(() => Host.Step());
    }

    [Fact]
    public void A_new_world_gets_a_fresh_physics_system()
    {
        var first = Physics.Current;
        Box("a", Vector3.Zero, Vector3.One);
        Assert.Equal(1, first.ColliderCount);
        // Creating a host makes its world the current one, which is why Physics.Current returns
        // another system on the next line.
        using var other = new HeadlessHost();
        var second = Physics.Current;
        Assert.NotSame(first, second);
        Assert.Equal(0, second.ColliderCount);
        Assert.Same(second, other.World.System<PhysicsSystem>());
        // Going back must find the first world's system again and not build a new one.
        Host.World.MakeCurrent();
        Assert.Same(first, Host.World.System<PhysicsSystem>());
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run_in_play()
    {
        // This host's world becomes current, so the boxes below belong to it and it is the one to
        // step. With rethrowExceptions off, a failing callback goes to the log instead of leaving
        // Step.
        using var host = new HeadlessHost(0.02f, rethrowExceptions: false);
        var errors = new List<string>();
        Action<LogLevel, string> sink = (level, line) => { if (level == LogLevel.Error) errors.Add(line); };
        // The sink is registered on Log itself and outlives the host, so the finally block removes
        // it even if the step throws; otherwise later errors would still land in this list.
        Log.AddSink(sink);
        try
        {
            var piece = Box("piece", Vector3.Zero, Vector3.One);
            var bullet = Box("bullet", Vector3.Zero, Vector3.One, trigger: true);
            Kinematic(bullet);
            Record(bullet).onEnter = (_, _) => throw new InvalidOperationException("boom");
            Record(piece);
            host.Step();
        }
        finally { Log.RemoveSink(sink); }
        Assert.Contains("piece:Enter:bullet", Lines);
        Assert.Single(errors);
        // The message must name the callback, the type of the behaviour and its object, so that a
        // failure can be traced from the log alone.
        Assert.Contains("OnTriggerEnter of ContactRecorder on 'bullet' failed", errors[0]);
        // Makes the fixture's own world current again, since the local host had taken its place.
        Host.World.MakeCurrent();
    }
}
