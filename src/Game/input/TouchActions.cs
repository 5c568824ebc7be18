/*
 * Models touch input as an asset of action maps, each holding named actions with bindings, built
 * from a JSON description. FromJson creates the tree top down and attaches each binding to an
 * action of its own map, and the Find methods then look nodes up by name or id. Enabling runs from
 * asset to maps to actions. After that, Raise on an action stores the value, moves the action's
 * phase and calls the listeners synchronously with a TouchActionContext. A disabled action ignores
 * Raise, so enabling has to come before feeding.
 */
using System.Numerics;
using System.Text.Json;

namespace TapeRunner.Game.Inputs;

/// <summary>How an action reports its control: a value, a button, or every change passed through.</summary>
public enum TouchActionType
{
    Value,
    Button,
    PassThrough,
}

/// <summary>
/// Disabled and Waiting are resting states of an action; Started, Performed and Canceled are the
/// ones Raise accepts. Canceled appears only in the context given to listeners, because the action
/// itself goes back to Waiting.
/// </summary>
public enum TouchActionPhase
{
    Disabled,
    Waiting,
    Started,
    Performed,
    Canceled,
}

/// <summary>
/// One binding of an action to a control path. As a mask for <see cref="TouchControls.FindBinding"/>, the
/// fields left null match anything.
/// </summary>
public sealed record TouchBinding(
    string? Name = null,
    string? Id = null,
    string? Path = null,
    string? Interactions = null,
    string? Processors = null,
    string? Groups = null,
    string? Action = null,
    bool IsComposite = false,
    bool IsPartOfComposite = false)
{
    /// <summary>True when every field this mask sets is equal in <paramref name="binding"/>.</summary>
    public bool Matches(TouchBinding binding) =>
        Same(Name, binding.Name) && Same(Id, binding.Id) && Same(Path, binding.Path) && Same(Interactions, binding.Interactions)
        && Same(Processors, binding.Processors) && Same(Groups, binding.Groups) && Same(Action, binding.Action);

    /// <summary>
    /// A null value is matched only by a null mask field. Bindings made by FromJson hold an empty
    /// string, not null, for text missing from the JSON.
    /// </summary>
    private static bool Same(string? mask, string? value) => mask is null || string.Equals(mask, value, StringComparison.OrdinalIgnoreCase);
}

/// <summary>What an action hands its listeners for one phase.</summary>
public readonly struct TouchActionContext
{
    /// <summary>
    /// Captured when the phase is raised, so a context that a listener keeps still reports its own
    /// value after the action has been fed a newer one.
    /// </summary>
    private readonly Vector2 _value;

    public TouchActionContext(TouchAction action, TouchActionPhase phase, Vector2 value, double time, double startTime)
    {
        Action = action;
        Phase = phase;
        _value = value;
        Time = time;
        StartTime = startTime;
    }

    public TouchAction Action { get; }
    public TouchActionPhase Phase { get; }
    public double Time { get; }

    /// <summary>When the current interaction started.</summary>
    public double StartTime { get; }

    public Vector2 ReadValue() => _value;

    /// <summary>
    /// Looks at X alone and needs more than half: 0.5 reads as released, 0.51 as pressed.
    /// </summary>
    public bool ReadValueAsButton() => _value.X > 0.5f;
}

/// <summary>
/// A named action of an action map. Nothing in the engine drives these yet: a driver (or a test) feeds
/// phases through <see cref="Raise"/>, and an enabled action passes them to its listeners.
/// </summary>
public sealed class TouchAction
{
    private readonly List<TouchBinding> _bindings = new();
    private Vector2 _value;
    /// <summary>
    /// Time of the latest Started. Performed and Canceled reuse it, and neither Canceled nor
    /// Disable resets it; it is 0 until a first Started arrives.
    /// </summary>
    private double _startTime;

    /// <summary>
    /// Stores the map but does not register with it; the caller must also pass the new action to
    /// the map's Add, or lookups will not find it.
    /// </summary>
    internal TouchAction(TouchActionMap map, string name, string id, TouchActionType type, string expectedControlType,
        string interactions, string processors, bool initialStateCheck)
    {
        ActionMap = map;
        Name = name;
        Id = id;
        Type = type;
        ExpectedControlType = expectedControlType;
        Interactions = interactions;
        Processors = processors;
        InitialStateCheck = initialStateCheck;
    }

    public TouchActionMap ActionMap { get; }
    public string Name { get; }
    public string Id { get; }
    public TouchActionType Type { get; }
    public string ExpectedControlType { get; }
    public string Interactions { get; }
    public string Processors { get; }
    public bool InitialStateCheck { get; }
    public IReadOnlyList<TouchBinding> Bindings => _bindings;
    public bool Enabled { get; private set; }
    public TouchActionPhase Phase { get; private set; } = TouchActionPhase.Disabled;

    public event Action<TouchActionContext>? Started;
    public event Action<TouchActionContext>? Performed;
    public event Action<TouchActionContext>? Canceled;

    internal void AddBinding(TouchBinding binding) => _bindings.Add(binding);

    public void Enable()
    {
        // Returning early keeps the phase of an interaction in progress; without it a second
        // Enable would drop Started back to Waiting.
        if (Enabled) return;
        Enabled = true;
        Phase = TouchActionPhase.Waiting;
    }

    /// <summary>
    /// Ends a running interaction silently: Canceled is not raised, so a listener that tracks a
    /// press gets no end for it. The last value and the subscriptions stay.
    /// </summary>
    public void Disable()
    {
        if (!Enabled) return;
        Enabled = false;
        Phase = TouchActionPhase.Disabled;
    }

    /// <summary>The last value fed to the action.</summary>
    public Vector2 ReadValue() => _value;

    /// <summary>Feeds one phase with the control's value at <paramref name="time"/>; ignored while disabled.</summary>
    public void Raise(TouchActionPhase phase, Vector2 value, double time)
    {
        if (!Enabled) return;
        // Stored before the listeners run, so ReadValue called from inside one already returns the
        // new value.
        _value = value;
        // Started at 2.0 followed by Performed at 2.3 gives the second context Time 2.3 and
        // StartTime 2.0.
        if (phase == TouchActionPhase.Started) _startTime = time;
        var context = new TouchActionContext(this, phase, value, time, _startTime);
        switch (phase)
        {
            case TouchActionPhase.Started:
                // The phase is set before the event in each case, so a listener that reads Phase,
                // or calls Disable, works on the new state and is not overwritten afterwards.
                Phase = TouchActionPhase.Started;
                Started?.Invoke(context);
                break;
            case TouchActionPhase.Performed:
                Phase = TouchActionPhase.Performed;
                Performed?.Invoke(context);
                break;
            case TouchActionPhase.Canceled:
                // The interaction is over, so the action waits for the next one, while the context
                // still says Canceled.
                Phase = TouchActionPhase.Waiting;
                Canceled?.Invoke(context);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(phase), phase, "Only started, performed and canceled can be raised.");
        }
    }

    public override string ToString() => ActionMap.Name + "/" + Name;
}

/// <summary>A named group of actions enabled and disabled together.</summary>
public sealed class TouchActionMap
{
    private readonly List<TouchAction> _actions = new();

    internal TouchActionMap(TouchActionAsset asset, string name, string id)
    {
        Asset = asset;
        Name = name;
        Id = id;
    }

    public TouchActionAsset Asset { get; }
    public string Name { get; }
    public string Id { get; }
    public IReadOnlyList<TouchAction> Actions => _actions;

    /// <summary>
    /// Computed from the actions, not stored, so disabling a single action directly makes the map
    /// report false. An empty map is never enabled.
    /// </summary>
    public bool Enabled
    {
        get
        {
            for (int i = 0; i < _actions.Count; i++)
                if (!_actions[i].Enabled) return false;
            return _actions.Count > 0;
        }
    }

    internal void Add(TouchAction action) => _actions.Add(action);

    public void Enable()
    {
        // Checked before the loop, so a disposed asset throws without enabling any action. Disable
        // has no such check.
        Asset.ThrowIfDisposed();
        for (int i = 0; i < _actions.Count; i++) _actions[i].Enable();
    }

    public void Disable()
    {
        for (int i = 0; i < _actions.Count; i++) _actions[i].Disable();
    }

    /// <summary>The action with this name (case-insensitive) or id; null, or an error when <paramref name="throwIfNotFound"/>.</summary>
    public TouchAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrId);
        // Actions are tried in the order they were added, and the first match wins when names
        // repeat.
        for (int i = 0; i < _actions.Count; i++)
            if (TouchActionAsset.NameOrIdIs(_actions[i].Name, _actions[i].Id, nameOrId)) return _actions[i];
        if (throwIfNotFound) throw new ArgumentException($"No action '{nameOrId}' in action map '{Name}'.", nameof(nameOrId));
        return null;
    }
}

/// <summary>A set of action maps built from a JSON description.</summary>
public sealed class TouchActionAsset : IDisposable
{
    private readonly List<TouchActionMap> _maps = new();

    private TouchActionAsset(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<TouchActionMap> ActionMaps => _maps;
    /// <summary>
    /// Stays empty, not null, when the JSON has no control schemes.
    /// </summary>
    public IReadOnlyList<string> ControlSchemes { get; private set; } = [];
    public TouchBinding? BindingMask { get; set; }

    /// <summary>Names of the devices the actions are limited to; null for all.</summary>
    public IReadOnlyList<string>? Devices { get; set; }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Builds the maps, actions and bindings of <paramref name="json"/>; a binding naming an action its map
    /// does not have is an error.
    /// </summary>
    public static TouchActionAsset FromJson(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        // The document can be released on return because the strings read from it are independent
        // of its buffers. Malformed JSON throws here.
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        var asset = new TouchActionAsset(String(root, "name"));
        if (root.TryGetProperty("controlSchemes", out var schemes))
        {
            var list = new List<string>();
            foreach (var scheme in schemes.EnumerateArray()) list.Add(String(scheme, "name"));
            asset.ControlSchemes = list;
        }
        if (root.TryGetProperty("maps", out var maps))
        {
            foreach (var m in maps.EnumerateArray())
            {
                var map = new TouchActionMap(asset, String(m, "name"), String(m, "id"));
                if (m.TryGetProperty("actions", out var actions))
                {
                    foreach (var a in actions.EnumerateArray())
                    {
                        // The type must spell a TouchActionType name with matching case, otherwise
                        // Enum.Parse throws. An initialStateCheck that is present but not a
                        // boolean throws as well, unlike the binding flags, which then read as
                        // false.
                        map.Add(new TouchAction(map, String(a, "name"), String(a, "id"),
                            Enum.Parse<TouchActionType>(String(a, "type")), String(a, "expectedControlType"),
                            String(a, "interactions"), String(a, "processors"),
                            a.TryGetProperty("initialStateCheck", out var check) && check.GetBoolean()));
                    }
                }
                // Read after the actions, whatever their order in the JSON, because each binding
                // is attached by looking its action up in this map.
                if (m.TryGetProperty("bindings", out var bindings))
                {
                    foreach (var b in bindings.EnumerateArray())
                    {
                        var binding = new TouchBinding(String(b, "name"), String(b, "id"), String(b, "path"),
                            String(b, "interactions"), String(b, "processors"), String(b, "groups"), String(b, "action"),
                            Bool(b, "isComposite"), Bool(b, "isPartOfComposite"));
                        // The reference may be an action's name or its id. A failed lookup
                        // abandons the whole build, so no partly bound asset is returned.
                        map.FindAction(binding.Action!, throwIfNotFound: true)!.AddBinding(binding);
                    }
                }
                asset._maps.Add(map);
            }
        }
        return asset;
    }

    public TouchActionMap? FindActionMap(string nameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrId);
        for (int i = 0; i < _maps.Count; i++)
            if (NameOrIdIs(_maps[i].Name, _maps[i].Id, nameOrId)) return _maps[i];
        if (throwIfNotFound) throw new ArgumentException($"No action map '{nameOrId}' in '{Name}'.", nameof(nameOrId));
        return null;
    }

    /// <summary>
    /// An action by id, by "map/action", or by plain name (the first map that has it);
    /// null, or an error when <paramref name="throwIfNotFound"/>.
    /// </summary>
    public TouchAction? FindAction(string nameOrId, bool throwIfNotFound = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrId);
        int slash = nameOrId.IndexOf('/');
        // Splits at the first slash: "Touch/a/b" looks for action "a/b" in map "Touch". A text
        // with a slash is not retried as a plain name.
        if (slash >= 0)
        {
            var map = FindActionMap(nameOrId[..slash]);
            var inMap = map?.FindAction(nameOrId[(slash + 1)..]);
            if (inMap is not null) return inMap;
        }
        else
        {
            for (int i = 0; i < _maps.Count; i++)
            {
                // Called without the throw flag, so a map lacking the action does not end the
                // search; the error comes only after the last map.
                var found = _maps[i].FindAction(nameOrId);
                if (found is not null) return found;
            }
        }
        if (throwIfNotFound) throw new ArgumentException($"No action '{nameOrId}' in '{Name}'.", nameof(nameOrId));
        return null;
    }

    public void Enable()
    {
        for (int i = 0; i < _maps.Count; i++) _maps[i].Enable();
    }

    public void Disable()
    {
        for (int i = 0; i < _maps.Count; i++) _maps[i].Disable();
    }

    /// <summary>
    /// Repeated calls do nothing. Actions are disabled first and so ignore further Raise calls;
    /// lookups keep working, but enabling a map throws from then on.
    /// </summary>
    public void Dispose()
    {
        if (IsDisposed) return;
        Disable();
        IsDisposed = true;
    }

    internal void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(IsDisposed, this);

    internal static bool NameOrIdIs(string name, string id, string nameOrId)
    {
        if (string.Equals(name, nameOrId, StringComparison.OrdinalIgnoreCase)) return true;
        // Ids may be written in braces: "{ab-12}" is compared as "ab-12". The name was already
        // compared with the braces left in.
        var bare = nameOrId.Length > 2 && nameOrId[0] == '{' && nameOrId[^1] == '}' ? nameOrId[1..^1] : nameOrId;
        // The length check stops an action or map without an id from matching an empty search
        // text.
        return id.Length > 0 && string.Equals(id, bare, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Missing properties and values that are not strings both become an empty string, so callers
    /// never handle null.
    /// </summary>
    private static string String(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// Only a literal JSON true counts; the string "true" or the number 1 gives false.
    /// </summary>
    private static bool Bool(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.True;
}
