/*
 * Builds a two-map set of touch actions from an embedded JSON description and lets receivers
 * subscribe to each map. The constructor parses the description into Asset and caches the maps and
 * actions that the two struct views, Touch and Swipe, hand out. Adding a receiver through a view
 * records it in a list owned by the TouchControls instance and attaches its methods to the
 * actions' events; removal uses the same list to undo that. Enumeration and binding searches walk
 * the maps in Asset, not the cached fields, while enabling, disabling and disposal of the whole
 * set go straight to Asset.
 */
using System.Collections;

namespace TapeRunner.Game.Inputs;

/// <summary>Receiver of the "Touch" map's actions.</summary>
public interface ITouchActions
{
    /// <summary>
    /// Runs for the started, performed and canceled events alike, because Subscribe attaches one
    /// handler to all three; which method was called does not tell the phase.
    /// </summary>
    void OnTouchInput(TouchActionContext context);
    void OnTouchPress(TouchActionContext context);
    void OnTouchPosition(TouchActionContext context);
}

/// <summary>Receiver of the "Swipe" map's actions.</summary>
public interface ISwipeActions
{
    /// <summary>
    /// Shares its name and signature with the method in ITouchActions, so a class that implements
    /// both interfaces with one public method gets the calls of both maps there. Explicit interface
    /// implementations keep them apart.
    /// </summary>
    void OnTouchInput(TouchActionContext context);
    void OnTouchPress(TouchActionContext context);
    void OnTouchPosition(TouchActionContext context);
    void OnTouchDelta(TouchActionContext context);
}

/// <summary>
/// The touch action set: two maps, "Touch" and "Swipe", on the primary touch. Every action is looked up
/// when the set is made, so a description that lost one fails at once rather than at the first touch.
/// </summary>
public sealed class TouchControls : IDisposable, IEnumerable<TouchAction>
{
    /// <summary>
    /// The constructor looks up these map and action names as literal strings, so a rename here
    /// must be repeated there. Bindings name their action within their own map, which lets both
    /// maps use names such as TouchPress. The twins are not identical: TouchPosition is a Value
    /// with an initial state check in "Touch" but a PassThrough without one in "Swipe", and only
    /// the "Touch" press carries an interaction.
    /// </summary>
    internal const string Json = """
        {
            "name": "TouchControls",
            "maps": [
                {
                    "name": "Touch",
                    "id": "4f1c2a6e-8b3d-4c7a-9e51-0d2b6f8a3c11",
                    "actions": [
                        { "name": "TouchInput", "type": "PassThrough", "id": "a3e5b7c9-1d2f-4a6b-8c0e-2f4a6b8c0d21", "expectedControlType": "", "processors": "", "interactions": "", "initialStateCheck": false },
                        { "name": "TouchPress", "type": "Button", "id": "b4f6c8d0-2e3a-4b7c-9d1f-3a5b7c9d1e32", "expectedControlType": "Button", "processors": "", "interactions": "Press(behavior=2)", "initialStateCheck": false },
                        { "name": "TouchPosition", "type": "Value", "id": "c5a7d9e1-3f4b-4c8d-8e2a-4b6c8d0e2f43", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": true }
                    ],
                    "bindings": [
                        { "name": "", "id": "d6b8e0f2-4a5c-4d9e-9f3b-5c7d9e1f3a54", "path": "<Touchscreen>/primaryTouch", "interactions": "", "processors": "", "groups": "", "action": "TouchInput", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "e7c9f1a3-5b6d-4e0f-8a4c-6d8e0f2a4b65", "path": "<Touchscreen>/primaryTouch/press", "interactions": "", "processors": "", "groups": "", "action": "TouchPress", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "f8d0a2b4-6c7e-4f1a-9b5d-7e9f1a3b5c76", "path": "<Touchscreen>/primaryTouch/position", "interactions": "", "processors": "", "groups": "", "action": "TouchPosition", "isComposite": false, "isPartOfComposite": false }
                    ]
                },
                {
                    "name": "Swipe",
                    "id": "0a2c4e6f-7d8b-4a0c-8c6e-8f0a2b4c6d87",
                    "actions": [
                        { "name": "TouchInput", "type": "PassThrough", "id": "1b3d5f7a-8e9c-4b1d-9d7f-9a1b3c5d7e98", "expectedControlType": "", "processors": "", "interactions": "", "initialStateCheck": false },
                        { "name": "TouchPress", "type": "Button", "id": "2c4e6a8b-9f0d-4c2e-8e8a-0b2c4d6e8fa9", "expectedControlType": "Button", "processors": "", "interactions": "", "initialStateCheck": false },
                        { "name": "TouchPosition", "type": "PassThrough", "id": "3d5f7b9c-0a1e-4d3f-9f9b-1c3d5e7f9ab0", "expectedControlType": "Vector2", "processors": "", "interactions": "", "initialStateCheck": false },
                        { "name": "TouchDelta", "type": "PassThrough", "id": "4e6a8c0d-1b2f-4e4a-8a0c-2d4e6f8a0bc1", "expectedControlType": "", "processors": "", "interactions": "", "initialStateCheck": false }
                    ],
                    "bindings": [
                        { "name": "", "id": "5f7b9d1e-2c3a-4f5b-9b1d-3e5f7a9b1cd2", "path": "<Touchscreen>/primaryTouch", "interactions": "", "processors": "", "groups": "", "action": "TouchInput", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "6a8c0e2f-3d4b-4a6c-8c2e-4f6a8b0c2de3", "path": "<Touchscreen>/primaryTouch/press", "interactions": "", "processors": "", "groups": "", "action": "TouchPress", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "7b9d1f3a-4e5c-4b7d-9d3f-5a7b9c1d3ef4", "path": "<Touchscreen>/primaryTouch/position", "interactions": "", "processors": "", "groups": "", "action": "TouchPosition", "isComposite": false, "isPartOfComposite": false },
                        { "name": "", "id": "8c0e2a4b-5f6d-4c8e-8e4a-6b8c0d2e4fa5", "path": "<Touchscreen>/delta", "interactions": "", "processors": "", "groups": "", "action": "TouchDelta", "isComposite": false, "isPartOfComposite": false }
                    ]
                }
            ],
            "controlSchemes": []
        }
        """;

    private readonly TouchActionMap _touch;
    private readonly TouchAction _touchTouchInput;
    private readonly TouchAction _touchTouchPress;
    private readonly TouchAction _touchTouchPosition;
    /// <summary>
    /// Kept here and not in the view, because a view is a small struct made anew on each read of
    /// Touch. A receiver is in the list exactly once while its handlers are attached.
    /// </summary>
    private readonly List<ITouchActions> _touchCallbacks = new();

    private readonly TouchActionMap _swipe;
    private readonly TouchAction _swipeTouchInput;
    private readonly TouchAction _swipeTouchPress;
    private readonly TouchAction _swipeTouchPosition;
    private readonly TouchAction _swipeTouchDelta;
    /// <summary>
    /// Separate from the "Touch" list, so an object that implements both interfaces can be added to
    /// or removed from one map without affecting the other.
    /// </summary>
    private readonly List<ISwipeActions> _swipeCallbacks = new();

    public TouchControls() : this(Json) { }

    internal TouchControls(string json)
    {
        Asset = TouchActionAsset.FromJson(json);
        // The null-forgiving marks here and below rest on throwIfNotFound: a missing name ends
        // construction with an exception, so the readonly fields are not left null.
        _touch = Asset.FindActionMap("Touch", throwIfNotFound: true)!;
        _touchTouchInput = _touch.FindAction("TouchInput", throwIfNotFound: true)!;
        _touchTouchPress = _touch.FindAction("TouchPress", throwIfNotFound: true)!;
        _touchTouchPosition = _touch.FindAction("TouchPosition", throwIfNotFound: true)!;
        _swipe = Asset.FindActionMap("Swipe", throwIfNotFound: true)!;
        // Looked up on the map and not on the asset, since "TouchInput", "TouchPress" and
        // "TouchPosition" exist in both maps.
        _swipeTouchInput = _swipe.FindAction("TouchInput", throwIfNotFound: true)!;
        _swipeTouchPress = _swipe.FindAction("TouchPress", throwIfNotFound: true)!;
        _swipeTouchPosition = _swipe.FindAction("TouchPosition", throwIfNotFound: true)!;
        _swipeTouchDelta = _swipe.FindAction("TouchDelta", throwIfNotFound: true)!;
    }

    public TouchActionAsset Asset { get; }

    public TouchBinding? BindingMask
    {
        get => Asset.BindingMask;
        set => Asset.BindingMask = value;
    }

    public IReadOnlyList<string>? Devices
    {
        get => Asset.Devices;
        set => Asset.Devices = value;
    }

    public IReadOnlyList<string> ControlSchemes => Asset.ControlSchemes;

    /// <summary>
    /// Each read makes a new view that holds only a reference to this object, so a stored copy and
    /// a fresh one act on the same actions and receivers.
    /// </summary>
    public TouchActions Touch => new(this);

    public SwipeActions Swipe => new(this);

    /// <summary>
    /// Compares by reference: an action of the same name from another TouchControls instance is not
    /// contained.
    /// </summary>
    public bool Contains(TouchAction action)
    {
        var maps = Asset.ActionMaps;
        for (int m = 0; m < maps.Count; m++)
        {
            var actions = maps[m].Actions;
            for (int a = 0; a < actions.Count; a++)
                if (ReferenceEquals(actions[a], action)) return true;
        }
        return false;
    }

    /// <summary>
    /// Lazy, map by map and then action by action in the order the asset lists them; the built-in
    /// description has three "Touch" and four "Swipe" actions.
    /// </summary>
    public IEnumerator<TouchAction> GetEnumerator()
    {
        var maps = Asset.ActionMaps;
        for (int m = 0; m < maps.Count; m++)
        {
            var actions = maps[m].Actions;
            for (int a = 0; a < actions.Count; a++) yield return actions[a];
        }
    }

    /// <summary>
    /// Binds to the public generic method above, not to itself, so this does not recurse.
    /// </summary>
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// Flattens the bindings of all actions in enumeration order. A position in this sequence is
    /// not the index FindBinding returns, which starts again at 0 for each action.
    /// </summary>
    public IEnumerable<TouchBinding> Bindings
    {
        get
        {
            foreach (var action in this)
                for (int b = 0; b < action.Bindings.Count; b++) yield return action.Bindings[b];
        }
    }

    /// <summary>
    /// A bare name such as "TouchPress" occurs in both maps and does not say which one is meant;
    /// the ids differ, and the views give the action of a known map.
    /// </summary>
    public TouchAction? FindAction(string actionNameOrId, bool throwIfNotFound = false) => Asset.FindAction(actionNameOrId, throwIfNotFound);

    /// <summary>The index (within its action) of the first binding that matches <paramref name="bindingMask"/>, or -1.</summary>
    public int FindBinding(TouchBinding bindingMask, out TouchAction? action)
    {
        // A null mask throws instead of being reported as "not found".
        ArgumentNullException.ThrowIfNull(bindingMask);
        foreach (var candidate in this)
        {
            for (int b = 0; b < candidate.Bindings.Count; b++)
            {
                // The mask is the one asked and the binding is its argument; keep that direction,
                // as matching need not be symmetric.
                if (!bindingMask.Matches(candidate.Bindings[b])) continue;
                action = candidate;
                // Only meaningful together with the action: each action in the built-in
                // description has one binding, so every match there returns 0.
                return b;
            }
        }
        action = null;
        return -1;
    }

    /// <summary>
    /// Acts on the asset as a whole; use Enable on the Touch or Swipe view to switch on one map
    /// alone.
    /// </summary>
    public void Enable() => Asset.Enable();

    public void Disable() => Asset.Disable();

    public void Dispose() => Asset.Dispose();

    /// <summary>The "Touch" map.</summary>
    public readonly struct TouchActions
    {
        /// <summary>
        /// Null in a view made with default, whose members then throw; take views from the Touch
        /// property.
        /// </summary>
        private readonly TouchControls _wrapper;

        public TouchActions(TouchControls wrapper) => _wrapper = wrapper;

        public TouchAction TouchInput => _wrapper._touchTouchInput;
        public TouchAction TouchPress => _wrapper._touchTouchPress;
        public TouchAction TouchPosition => _wrapper._touchTouchPosition;
        public bool Enabled => Get().Enabled;

        public TouchActionMap Get() => _wrapper._touch;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();

        public static implicit operator TouchActionMap(TouchActions set) => set.Get();

        public void AddCallbacks(ITouchActions? instance)
        {
            // Without the Contains check a second add would attach the handlers twice, and each
            // event would reach the receiver twice.
            if (instance is null || _wrapper._touchCallbacks.Contains(instance)) return;
            _wrapper._touchCallbacks.Add(instance);
            Subscribe(TouchInput, instance.OnTouchInput);
            Subscribe(TouchPress, instance.OnTouchPress);
            Subscribe(TouchPosition, instance.OnTouchPosition);
        }

        public void RemoveCallbacks(ITouchActions? instance)
        {
            // Remove both tests and updates the list: it returns false for a receiver that was not
            // added, and the actions are then left untouched.
            if (instance is null || !_wrapper._touchCallbacks.Remove(instance)) return;
            // The method group makes a new delegate here, yet it matches the one added earlier,
            // because delegates with the same target and method are equal.
            Unsubscribe(TouchInput, instance.OnTouchInput);
            Unsubscribe(TouchPress, instance.OnTouchPress);
            Unsubscribe(TouchPosition, instance.OnTouchPosition);
        }

        /// <summary>Removes every receiver, then adds <paramref name="instance"/> (none when null).</summary>
        public void SetCallbacks(ITouchActions? instance)
        {
            var list = _wrapper._touchCallbacks;
            // Runs backwards because RemoveCallbacks shrinks this same list. Forwards with two
            // receivers, removing index 0 would move the second into its place, and the loop would
            // end at i = 1 with that one still attached.
            for (int i = list.Count - 1; i >= 0; i--) RemoveCallbacks(list[i]);
            // A receiver that was already registered has just been removed, so it is added afresh
            // and ends up attached once.
            AddCallbacks(instance);
        }
    }

    /// <summary>The "Swipe" map.</summary>
    public readonly struct SwipeActions
    {
        private readonly TouchControls _wrapper;

        public SwipeActions(TouchControls wrapper) => _wrapper = wrapper;

        public TouchAction TouchInput => _wrapper._swipeTouchInput;
        public TouchAction TouchPress => _wrapper._swipeTouchPress;
        public TouchAction TouchPosition => _wrapper._swipeTouchPosition;
        public TouchAction TouchDelta => _wrapper._swipeTouchDelta;
        public bool Enabled => Get().Enabled;

        public TouchActionMap Get() => _wrapper._swipe;
        public void Enable() => Get().Enable();
        public void Disable() => Get().Disable();

        public static implicit operator TouchActionMap(SwipeActions set) => set.Get();

        public void AddCallbacks(ISwipeActions? instance)
        {
            if (instance is null || _wrapper._swipeCallbacks.Contains(instance)) return;
            _wrapper._swipeCallbacks.Add(instance);
            Subscribe(TouchInput, instance.OnTouchInput);
            Subscribe(TouchPress, instance.OnTouchPress);
            Subscribe(TouchPosition, instance.OnTouchPosition);
            // An action added to this map needs its line here and a matching one in
            // RemoveCallbacks, or its handler stays attached after removal.
            Subscribe(TouchDelta, instance.OnTouchDelta);
        }

        public void RemoveCallbacks(ISwipeActions? instance)
        {
            if (instance is null || !_wrapper._swipeCallbacks.Remove(instance)) return;
            Unsubscribe(TouchInput, instance.OnTouchInput);
            Unsubscribe(TouchPress, instance.OnTouchPress);
            Unsubscribe(TouchPosition, instance.OnTouchPosition);
            Unsubscribe(TouchDelta, instance.OnTouchDelta);
        }

        /// <summary>
        /// Leaves the given receiver as the only one on "Swipe", or none when null; receivers of
        /// the "Touch" map stay as they are.
        /// </summary>
        public void SetCallbacks(ISwipeActions? instance)
        {
            var list = _wrapper._swipeCallbacks;
            for (int i = list.Count - 1; i >= 0; i--) RemoveCallbacks(list[i]);
            AddCallbacks(instance);
        }
    }

    private static void Subscribe(TouchAction action, Action<TouchActionContext> handler)
    {
        action.Started += handler;
        action.Performed += handler;
        action.Canceled += handler;
    }

    /// <summary>
    /// Must mirror Subscribe event for event, since a handler left on one of the three would go on
    /// being called and keep its receiver referenced.
    /// </summary>
    private static void Unsubscribe(TouchAction action, Action<TouchActionContext> handler)
    {
        action.Started -= handler;
        action.Performed -= handler;
        action.Canceled -= handler;
    }
}
