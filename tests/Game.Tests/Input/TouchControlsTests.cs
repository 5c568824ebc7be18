/*
 * Checks the TouchControls action set, first by itself and then as the input of an InputManager.
 * The set is built from a JSON description and looked up by name, id or binding; calling Raise on
 * an action stands for the device and reaches the receivers of its map only while the action is
 * enabled. In the manager tests the set is built on request, and raised actions become touch
 * notifications that the inherited log records.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Inputs;

public sealed class TouchControlsTests : InputTest
{
    [Theory]
    [InlineData("Touch", "TouchInput", TouchActionType.PassThrough, "", false, "<Touchscreen>/primaryTouch", "")]
    [InlineData("Touch", "TouchPress", TouchActionType.Button, "Button", false, "<Touchscreen>/primaryTouch/press", "Press(behavior=2)")]
    [InlineData("Touch", "TouchPosition", TouchActionType.Value, "Vector2", true, "<Touchscreen>/primaryTouch/position", "")]
    [InlineData("Swipe", "TouchInput", TouchActionType.PassThrough, "", false, "<Touchscreen>/primaryTouch", "")]
    [InlineData("Swipe", "TouchPress", TouchActionType.Button, "Button", false, "<Touchscreen>/primaryTouch/press", "")]
    [InlineData("Swipe", "TouchPosition", TouchActionType.PassThrough, "Vector2", false, "<Touchscreen>/primaryTouch/position", "")]
    [InlineData("Swipe", "TouchDelta", TouchActionType.PassThrough, "", false, "<Touchscreen>/delta", "")]
    public void The_set_holds_each_named_action_with_its_binding(string map, string name, TouchActionType type,
        string expectedControl, bool initialStateCheck, string path, string interactions)
    {
        using var controls = new TouchControls();
        // The map prefix is needed because TouchInput, TouchPress and TouchPosition exist in both
        // maps, partly with different settings: only the Touch map's TouchPress has the Press
        // interaction.
        var action = controls.FindAction(map + "/" + name, throwIfNotFound: true)!;

        Assert.Equal(name, action.Name);
        Assert.Equal(map, action.ActionMap.Name);
        Assert.Equal(type, action.Type);
        Assert.Equal(expectedControl, action.ExpectedControlType);
        Assert.Equal(initialStateCheck, action.InitialStateCheck);
        Assert.Equal(interactions, action.Interactions);
        var binding = Assert.Single(action.Bindings);
        Assert.Equal(path, binding.Path);
        Assert.Equal("", binding.Name);
        Assert.Equal("", binding.Processors);
        Assert.Equal("", binding.Groups);
        Assert.False(binding.IsComposite);
        Assert.False(binding.IsPartOfComposite);
    }

    [Fact]
    public void The_set_is_named_and_has_two_maps_seven_actions_and_no_control_schemes()
    {
        using var controls = new TouchControls();

        Assert.Equal("TouchControls", controls.Asset.Name);
        Assert.Equal(["Touch", "Swipe"], controls.Asset.ActionMaps.Select(m => m.Name));
        // Enumerating the set walks its actions, three in Touch and four in Swipe; with one
        // binding each, the bindings come to 7 as well.
        Assert.Equal(7, controls.Count());
        Assert.Equal(7, controls.Bindings.Count());
        Assert.Empty(controls.ControlSchemes);
        // TouchDelta exists in Swipe alone, so the bare name is enough to find it.
        Assert.Same(controls.Swipe.TouchDelta, controls.FindAction("TouchDelta"));
        Assert.True(controls.Contains(controls.Touch.TouchPress));
        using var other = new TouchControls();
        // Membership goes by the action object, not by its name: the other set has a TouchPress
        // too, but it is foreign here.
        Assert.False(controls.Contains(other.Touch.TouchPress));
    }

    [Fact]
    public void A_missing_name_is_null_or_an_error_when_asked_to_throw()
    {
        using var controls = new TouchControls();

        Assert.Null(controls.FindAction("Pinch"));
        var error = Assert.Throws<ArgumentException>(() => controls.FindAction("Pinch", throwIfNotFound: true));
        Assert.Contains("Pinch", error.Message);
        // TouchDelta exists, but in Swipe; a path that names a map does not fall back to the other
        // one.
        Assert.Throws<ArgumentException>(() => controls.FindAction("Touch/TouchDelta", throwIfNotFound: true));
    }

    [Theory]
    [InlineData("\"TouchDelta\"", "\"TouchDrag\"")]
    [InlineData("\"name\": \"Swipe\"", "\"name\": \"Flick\"")]
    public void A_description_that_lost_an_action_or_a_map_fails_when_the_set_is_made(string from, string to)
    {
        // Replace returns the text unchanged when nothing matches. The constructor would then
        // succeed and the test fail, so the patterns must keep to the quotes and spacing of Json.
        var json = TouchControls.Json.Replace(from, to);

        Assert.Throws<ArgumentException>(() => new TouchControls(json));
    }

    [Fact]
    public void Actions_are_found_by_id_too_and_bindings_by_mask()
    {
        using var controls = new TouchControls();
        var press = controls.Touch.TouchPress;

        Assert.Same(press, controls.FindAction(press.Id));
        // The same id is accepted with braces around it.
        Assert.Same(press, controls.FindAction("{" + press.Id + "}"));
        // The result is the binding's index within the action handed back through found;
        // TouchDelta has one binding, hence 0.
        Assert.Equal(0, controls.FindBinding(new TouchBinding(Path: "<Touchscreen>/delta"), out var found));
        Assert.Same(controls.Swipe.TouchDelta, found);
        // No action is bound to this path, which gives -1 and a null action instead of an
        // exception.
        Assert.Equal(-1, controls.FindBinding(new TouchBinding(Path: "<Mouse>/position"), out found));
        Assert.Null(found);
    }

    [Fact]
    public void Maps_enable_and_disable_as_a_whole_and_disabled_actions_stay_silent()
    {
        using var controls = new TouchControls();
        var receiver = new Receiver();
        controls.Touch.AddCallbacks(receiver);

        // The receiver is already added, so only the disabled map can keep this raise out of its
        // lines.
        controls.Touch.TouchPress.Raise(TouchActionPhase.Started, Vector2.One, 1);
        Assert.False(controls.Touch.Enabled);
        controls.Touch.Enable();
        Assert.True(controls.Touch.Enabled);
        Assert.False(controls.Swipe.Enabled);
        controls.Touch.TouchPress.Raise(TouchActionPhase.Started, Vector2.One, 1);
        // Switches off both maps in the middle of a press. Neither this call nor the Canceled
        // raised next reaches the receiver, so Started stays its only line.
        controls.Disable();
        controls.Touch.TouchPress.Raise(TouchActionPhase.Canceled, Vector2.One, 2);

        Assert.Equal(["press Started"], receiver.Lines);
    }

    [Fact]
    public void Receivers_are_added_once_get_every_phase_and_are_replaced_by_SetCallbacks()
    {
        using var controls = new TouchControls();
        controls.Enable();
        var first = new Receiver();
        var second = new Receiver();
        controls.Touch.AddCallbacks(first);
        // Adding the same receiver again, or null, must change nothing; a double entry would write
        // each phase twice.
        controls.Touch.AddCallbacks(first);
        controls.Touch.AddCallbacks(null);

        controls.Touch.TouchInput.Raise(TouchActionPhase.Started, Vector2.Zero, 0);
        controls.Touch.TouchInput.Raise(TouchActionPhase.Performed, Vector2.Zero, 0);
        controls.Touch.TouchInput.Raise(TouchActionPhase.Canceled, Vector2.Zero, 0);
        // Takes first off the map as well as adding second, so the position line reaches second
        // alone.
        controls.Touch.SetCallbacks(second);
        controls.Touch.TouchPosition.Raise(TouchActionPhase.Performed, Vector2.Zero, 0);
        controls.Touch.RemoveCallbacks(second);
        // Raised after the removal: a second position line would show that the receiver was still
        // attached.
        controls.Touch.TouchPosition.Raise(TouchActionPhase.Performed, Vector2.Zero, 0);

        Assert.Equal(["input Started", "input Performed", "input Canceled"], first.Lines);
        Assert.Equal(["position Performed"], second.Lines);
    }

    [Fact]
    public void The_action_source_reads_the_position_action_and_raises_the_touch_notifications()
    {
        // The fake raises nothing unless told to, so the logged lines can only come from the
        // actions.
        var manager = MakeManager(new FakeFingerSource());
        manager.InitializeAndSubscribeInputActionEvents();
        var touch = manager.TouchControls!.Touch;

        touch.TouchPosition.Raise(TouchActionPhase.Performed, new Vector2(30, 40), 0.5);
        // The press carries 1,1 but start reports 30,40, because the position is taken from the
        // latest TouchPosition value. That action logs nothing by itself; the perform line comes
        // with TouchInput.
        touch.TouchPress.Raise(TouchActionPhase.Started, Vector2.One, 0.5);
        touch.TouchPosition.Raise(TouchActionPhase.Performed, new Vector2(60, 40), 0.6);
        touch.TouchInput.Raise(TouchActionPhase.Performed, Vector2.Zero, 0.6);
        touch.TouchPress.Raise(TouchActionPhase.Canceled, Vector2.Zero, 0.7);

        Assert.Equal(["first", "start 30,40", "perform 60,40", "end 60,40"], Touches.Lines);
        // Three samples for four lines, since "first" carries none; the times are those passed to
        // Raise for the press, TouchInput and the release.
        Assert.Equal([0.5f, 0.6f, 0.7f], Touches.Samples.Select(s => s.Time));

        manager.DisableInputAction();
        touch.TouchPress.Raise(TouchActionPhase.Started, Vector2.One, 1);
        Assert.Equal(4, Touches.Lines.Count);
    }

    [Fact]
    public void The_action_source_is_muted_and_skips_ui_like_the_finger_source()
    {
        MakeButtonAtCentre();
        var manager = MakeManager(new FakeFingerSource());
        manager.InitializeAndSubscribeInputActionEvents();
        var touch = manager.TouchControls!.Touch;

        // The two reasons for silence are tried one at a time. The first press lands on the button
        // while input is on; the second is at 5,5, clear of the button, so only DisableInput can
        // stop it.
        touch.TouchPosition.Raise(TouchActionPhase.Performed, Centre, 0);
        touch.TouchPress.Raise(TouchActionPhase.Started, Vector2.One, 0);
        touch.TouchPosition.Raise(TouchActionPhase.Performed, new Vector2(5, 5), 0);
        manager.DisableInput = true;
        touch.TouchPress.Raise(TouchActionPhase.Started, Vector2.One, 0);

        Assert.Empty(Touches.Lines);
    }

    [Fact]
    public void The_game_never_builds_the_action_set_on_its_own()
    {
        // InitializeAndSubscribeInputActionEvents is not called here, and handling a tap must not
        // build the set either.
        var manager = MakeManager();
        Input.Tap(new Vector2(1, 1));
        Host.Step(3);

        Assert.Null(manager.TouchControls);
    }

    /// <summary>
    /// Notes which callback ran and in which phase, in order of arrival; positions and times are
    /// not kept.
    /// </summary>
    private sealed class Receiver : ITouchActions
    {
        public readonly List<string> Lines = new();
        public void OnTouchInput(TouchActionContext context) => Lines.Add("input " + context.Phase);
        public void OnTouchPress(TouchActionContext context) => Lines.Add("press " + context.Phase);
        public void OnTouchPosition(TouchActionContext context) => Lines.Add("position " + context.Phase);
    }
}
