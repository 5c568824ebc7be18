/*
 * Copies game objects, components and data assets at run time. For a tree, a first pass creates
 * blank copies of the nodes and components and records each source and copy in a CloneContext; a
 * second pass copies the fields, and the context swaps references into the tree for their copies.
 * The new root is then placed, given a scene, and only at the end activated, so lifecycle
 * callbacks see a finished tree. Contexts and pair lists are pooled per thread and must go back
 * empty.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace TapeRunner.Engine;

/// <summary>Designer data that copies itself (with references remapped) when its owner is copied.</summary>
internal interface ICopiedWithOwner
{
    object CopyFor(CloneContext ctx);
}

/// <summary>Remaps references that point inside the tree being copied; everything else stays shared.</summary>
public sealed class CloneContext
{
    /// <summary>
    /// Keyed by identity, so a type that overrides equality cannot make two distinct objects share
    /// one copy.
    /// </summary>
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);
    private int _depth;

    internal void Map(EngineObject source, EngineObject copy) => _map[source] = copy;

    internal void Clear() => _map.Clear();

    /// <summary>
    /// An object missing from the map comes back unchanged: a field pointing to a child inside the
    /// tree gets the child's copy, one pointing to an object elsewhere keeps pointing there.
    /// </summary>
    internal T Remap<T>(T obj) where T : EngineObject => _map.TryGetValue(obj, out var copy) ? (T)copy : obj;

    /// <summary>
    /// Unlike Remap, gives null when the object was not copied, so the caller can tell the two
    /// cases apart.
    /// </summary>
    internal EngineObject? Lookup(EngineObject obj) => _map.TryGetValue(obj, out var copy) ? copy : null;

    /// <summary>The copy of one designer field of reference type.</summary>
    public object? CopyReference(object? value)
    {
        // Case order matters: strings and arrays are ICloneable too and must be caught before that
        // case. Delegates are also ICloneable, and the guard keeps them out of it.
        switch (value)
        {
            case null: return null;
            case string: return value;
            case EngineObject eo: return Remap(eo);
            case ICopiedWithOwner owned: return owned.CopyFor(this);
            case Array array: return CopyArray(array);
            case ICloneable cloneable when value is not Delegate: return cloneable.Clone();
        }
        var type = value.GetType();
        // Matches List<> itself only; a class derived from it goes on to the serializable check.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CopyList((IList)value, type);
        if (IsSerializableData(type)) return CopyData(value, type);
        return value;
    }

    private static readonly ConcurrentDictionary<Type, bool> _serializable = new();

    // Plain designer classes of the game marked [Serializable] are copied deeply; framework types are shared.
    private static bool IsSerializableData(Type type) => _serializable.GetOrAdd(type, static t =>
        t.IsClass && t.IsDefined(typeof(SerializableAttribute), false) && !t.IsArray && t.Assembly != typeof(object).Assembly
        && !(t.Namespace ?? "").StartsWith("System", StringComparison.Ordinal));

    /// <summary>
    /// Plain data is not entered in the map, so two fields sharing one data object end up with a
    /// copy each.
    /// </summary>
    private object CopyData(object value, Type type)
    {
        // The depth counts nested data objects only, not the lists or arrays between them. It
        // starts at 0, so 17 levels pass and the 18th throws, which stops a cycle before it
        // overflows the stack.
        if (_depth > 16) throw new InvalidOperationException($"Designer data of type {type.Name} nests too deeply to copy (a cycle?).");
        _depth++;
        try
        {
            var info = TypeInfoCache.Get(type);
            if (value is IBeforeCopyCallback before) before.OnBeforeCopy();
            var copy = info.Create();
            info.CopyFields(value, copy, this);
            if (copy is IAfterLoadCallback cb) cb.OnAfterLoad();
            // The finally below also lowers the depth after an exception, since the context is
            // pooled and would carry a wrong count into a later clone.
            return copy;
        }
        finally { _depth--; }
    }

    private Array CopyArray(Array array)
    {
        var elementType = array.GetType().GetElementType()!;
        // Value types and strings need no visit per element. Structs are copied as they are, so
        // references inside them are not remapped.
        if (elementType.IsValueType || elementType == typeof(string)) return (Array)array.Clone();
        var copy = Array.CreateInstance(elementType, array.Length);
        for (int i = 0; i < array.Length; i++) copy.SetValue(CopyReference(array.GetValue(i)), i);
        return copy;
    }

    /// <summary>
    /// One compiled delegate per list type; each calls the List constructor that takes a sequence,
    /// which avoids boxing every element through IList.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Func<object, object>> _listCopiers = new();

    private object CopyList(IList list, Type type)
    {
        var elementType = type.GetGenericArguments()[0];
        if (elementType.IsValueType || elementType == typeof(string))
        {
            var copier = _listCopiers.GetOrAdd(type, static t =>
            {
                var p = Expression.Parameter(typeof(object));
                var enumerable = typeof(IEnumerable<>).MakeGenericType(t.GetGenericArguments()[0]);
                var ctor = t.GetConstructor(new[] { enumerable })!;
                return Expression.Lambda<Func<object, object>>(Expression.New(ctor, Expression.Convert(p, enumerable)), p).Compile();
            });
            return copier(list);
        }
        var copy = (IList)TypeInfoCache.Get(type).Create();
        for (int i = 0; i < list.Count; i++) copy.Add(CopyReference(list[i]));
        return copy;
    }
}

/// <summary>Instantiate: copies of templates, live objects and data assets.</summary>
internal static class Cloner
{
    // Scratch reused between clones, one set per thread.
    [ThreadStatic] private static Stack<CloneContext>? _contextsOfThread;
    /// <summary>
    /// A stack and not a single list, because a copy callback may itself instantiate something; the
    /// inner clone then takes another list while the outer one is in use.
    /// </summary>
    [ThreadStatic] private static Stack<List<(Component Src, Component Dst)>>? _pairListsOfThread;
    private static Stack<CloneContext> _contexts => _contextsOfThread ??= new();
    private static Stack<List<(Component Src, Component Dst)>> _pairLists => _pairListsOfThread ??= new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original._destroyed) throw new InvalidOperationException($"Cannot copy '{original.Name}': it has been destroyed.");
        // Parent and pose apply to objects and components only; an asset has no place in the
        // world.
        return original switch
        {
            GameObject go => (T)(EngineObject)CloneTree(go, parent, worldPositionStays, position, rotation, null),
            Component c => (T)(EngineObject)CloneComponentOwner(c, parent, worldPositionStays, position, rotation),
            DataAsset asset => (T)(EngineObject)CopyAsset(asset),
            _ => throw new NotSupportedException($"{original.GetType().Name} cannot be copied."),
        };
    }

    /// <summary>
    /// Copies the whole object with its children, then returns the counterpart of the given
    /// component. The lookup runs as a callback because the map is emptied before CloneTree
    /// returns.
    /// </summary>
    private static Component CloneComponentOwner(Component c, Transform? parent, bool stays, Vector3? pos, Quaternion? rot)
    {
        Component? result = null;
        CloneTree(c.GameObject, parent, stays, pos, rot, ctx => result = (Component?)ctx.Lookup(c));
        return result!;
    }

    private static DataAsset CopyAsset(DataAsset asset)
    {
        var ctx = RentContext();
        try
        {
            var info = TypeInfoCache.Get(asset.GetType());
            if (asset is IBeforeCopyCallback before) before.OnBeforeCopy();
            var copy = (DataAsset)info.Create();
            // Mapped before its fields are copied, so an asset that refers to itself gets a copy
            // that refers to the copy.
            ctx.Map(asset, copy);
            info.CopyFields(asset, copy, ctx);
            copy.Name = asset.Name + "(Clone)";
            if (copy is IAfterLoadCallback cb) cb.OnAfterLoad();
            return copy;
        }
        finally { ReturnContext(ctx); }
    }

    private static GameObject CloneTree(GameObject src, Transform? parent, bool worldPositionStays, Vector3? position, Quaternion? rotation,
        Action<CloneContext>? beforeActivation)
    {
        var world = World.Require();
        if (parent is not null && parent.GameObject._destroyed) throw new InvalidOperationException("Cannot copy under a destroyed parent.");
        // A copy made under a template becomes part of it and is never activated here.
        bool asTemplate = parent is not null && parent.GameObject._isTemplate;
        var ctx = RentContext();
        var pairs = _pairLists.Count > 0 ? _pairLists.Pop() : new List<(Component Src, Component Dst)>(64);
        GameObject root;
        try
        {
            root = CopyNode(src, null, ctx, pairs, asTemplate);
            // Starts only when the whole tree is mapped; otherwise a parent's reference to a child
            // not yet created would stay on the source.
            for (int i = 0; i < pairs.Count; i++)
            {
                var (s, d) = pairs[i];
                var info = TypeInfoCache.Get(s.GetType());
                info.CopyFields(s, d, ctx);
                if (s is Behaviour sb) ((Behaviour)d)._enabled = sb._enabled;
            }
            // A separate loop, so that a callback reading another component of the copy finds its
            // fields filled in.
            for (int i = 0; i < pairs.Count; i++)
                if (pairs[i].Dst is IAfterLoadCallback cb) cb.OnAfterLoad();
            root.Name = src.Name + "(Clone)";
            beforeActivation?.Invoke(ctx);
        }
        finally
        {
            pairs.Clear();
            _pairLists.Push(pairs);
            ReturnContext(ctx);
        }

        // Place it: nothing has run yet, the copy is not in any scene.
        var t = root.Transform;
        // The root has no parent yet, so its local pose is its world pose. With a parent and
        // worldPositionStays false this is skipped, and the source's local pose is kept: local
        // (1,0,0) stays (1,0,0) under the new parent.
        if (position is null && (parent is null || worldPositionStays))
        {
            // Keep the source's world pose.
            t.SetLocalPositionAndRotation(src.Transform.Position, src.Transform.Rotation);
        }
        if (parent is not null)
        {
            Attach(root, parent, worldPositionStays && position is null);
        }
        else
        {
            // A copy without a parent joins the active scene, whichever scene the source is in,
            // and is live even when the source is a template.
            var scene = world.Scenes.ActiveScene;
            SetScene(root, scene, false);
            scene.AddRoot(root);
        }
        if (position is not null) t.SetPositionAndRotation(position.Value, rotation ?? Quaternion.Identity);

        if (!root._isTemplate)
        {
            // Under an inactive parent the copy stays dormant.
            bool active = root._activeSelf && (parent is null || parent.GameObject._activeInHierarchy);
            if (active) Lifecycle.SetHierarchyActive(root, true);
        }
        return root;
    }

    private static void Attach(GameObject root, Transform parent, bool keepWorld)
    {
        var t = root.Transform;
        // Read before attaching: these local values hold the wanted world pose, which is set again
        // once the parent's transform applies.
        Vector3 pos = t.LocalPosition;
        Quaternion rot = t.LocalRotation;
        t.AttachToParentSilently(parent);
        SetScene(root, parent.GameObject._scene, parent.GameObject._isTemplate);
        if (keepWorld) t.SetPositionAndRotation(pos, rot);
    }

    private static void SetScene(GameObject go, Scene? scene, bool template)
    {
        go._scene = scene;
        go._isTemplate = template;
        var children = go.Transform._children;
        for (int i = 0; i < children.Count; i++) SetScene(children[i].GameObject, scene, template);
    }

    private static GameObject CopyNode(GameObject src, Transform? parent, CloneContext ctx, List<(Component Src, Component Dst)> pairs, bool template)
    {
        var dst = new GameObject(src.Name, null, template, src._components.Count) { Tag = src.Tag, Layer = src.Layer };
        dst._activeSelf = src._activeSelf;
        // Stays false even for an active source until CloneTree activates the finished tree.
        dst._activeInHierarchy = false;
        ctx.Map(src, dst);
        ctx.Map(src.Transform, dst.Transform);
        dst.Transform.CopyLocalPoseFrom(src.Transform);
        if (parent is not null) dst.Transform.AttachToParentSilently(parent);

        var comps = src._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // The new object already has its transform, mapped above. Destroyed components get no
            // copy, so references to them are left as they are.
            if (c is Transform || c._destroyed) continue;
            if (c is IBeforeCopyCallback before) before.OnBeforeCopy();
            var copy = (Component)TypeInfoCache.Get(c.GetType()).Create();
            dst.AddComponentSilently(copy);
            ctx.Map(c, copy);
            pairs.Add((c, copy));
        }
        var children = src.Transform._children;
        // Sized once: a level copies long lines of nodes, and growing each list would leave its old arrays behind.
        dst.Transform._children.EnsureCapacity(children.Count);
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            if (child._destroyed) continue;
            // Parents are paired before their children, so fields are copied and load callbacks
            // run in that order too.
            CopyNode(child, dst.Transform, ctx, pairs, template);
        }
        return dst;
    }

    private static CloneContext RentContext() => _contexts.Count > 0 ? _contexts.Pop() : new CloneContext();

    private static void ReturnContext(CloneContext ctx)
    {
        // Emptied before pooling, so that old mappings neither leak into the next clone nor keep
        // objects alive.
        ctx.Clear();
        _contexts.Push(ctx);
    }
}
