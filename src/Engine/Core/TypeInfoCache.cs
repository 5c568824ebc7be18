using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace TapeRunner.Engine;

/// <summary>What the world needs to know about a component or asset type, found once by reflection.</summary>
internal sealed class TypeInfoCache
{
    private static readonly ConcurrentDictionary<Type, TypeInfoCache> _cache = new();

    private static int _lastId;

    /// <summary>The highest type number handed out so far.</summary>
    public static int LastId => Volatile.Read(ref _lastId);

    public readonly Type Type;
    /// <summary>A small number of its own for each type, from 1, for tables indexed by type.</summary>
    public readonly int Id = Interlocked.Increment(ref _lastId);
    public readonly int ExecutionOrder;
    public readonly bool HasUpdate, HasFixedUpdate, HasLateUpdate, HasFocus, HasQuit;
    /// <summary>Overrides a trigger callback: the physics tracks trigger pairs only where one of these listens.</summary>
    public readonly bool HasTriggerCallbacks;
    private Action<object, object, CloneContext>? _copier;

    private TypeInfoCache(Type type)
    {
        Type = type;
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
        if (typeof(Behaviour).IsAssignableFrom(type))
        {
            HasUpdate = Overrides(type, nameof(Behaviour.Update));
            HasFixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate));
            HasLateUpdate = Overrides(type, nameof(Behaviour.LateUpdate));
            HasFocus = Overrides(type, nameof(Behaviour.OnApplicationFocus));
            HasQuit = Overrides(type, nameof(Behaviour.OnApplicationQuit));
            HasTriggerCallbacks = Overrides(type, nameof(Behaviour.OnTriggerEnter)) || Overrides(type, nameof(Behaviour.OnTriggerExit));
        }
    }

    public static TypeInfoCache Get(Type type) => _cache.GetOrAdd(type, static t => new TypeInfoCache(t));

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

    /// <summary>A fresh instance: field initialisers and constructor run, so run-time state starts at its defaults.</summary>
    public object Create()
    {
        if (!_hasConstructor)
        {
            _ = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new InvalidOperationException($"{Type.Name} needs a parameterless constructor to be created or copied.");
            _hasConstructor = true;
        }
        // The runtime keeps its own quick path to the constructor: no code of ours to compile per type.
        return Activator.CreateInstance(Type, nonPublic: true)!;
    }

    private bool _hasConstructor;

    /// <summary>Builds the field copier now (off the main thread), so a first copy in play does not.</summary>
    public void Prepare()
    {
        var ctor = Type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (ctor is null || Type.IsAbstract || Type.ContainsGenericParameters) return;
        _hasConstructor = true;
        _copier ??= FieldCopier.Build(Type);
    }

    /// <summary>Copies the designer fields of <paramref name="src"/> onto <paramref name="dst"/> (same type).</summary>
    public void CopyFields(object src, object dst, CloneContext ctx)
    {
        (_copier ??= FieldCopier.Build(Type))(src, dst, ctx);
    }
}

/// <summary>Builds a compiled copier per type, so a clone never searches fields by reflection.</summary>
internal static class FieldCopier
{
    private static readonly MethodInfo _copyRef = typeof(CloneContext).GetMethod(nameof(CloneContext.CopyReference))!;

    public static bool IsDesignerField(FieldInfo f)
    {
        if (f.IsStatic || f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute), false)) return false;
        if (typeof(Delegate).IsAssignableFrom(f.FieldType)) return false;
        if (f.IsPublic) return true;
        return f.IsDefined(typeof(SerializeFieldAttribute), false);
    }

    // Emitted straight as IL: building and compiling an expression tree per type took most of the start-up's copier time.
    public static Action<object, object, CloneContext> Build(Type type)
    {
        var method = new DynamicMethod("Copy" + type.Name, null, new[] { typeof(object), typeof(object), typeof(CloneContext) },
            typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var s = il.DeclareLocal(type);
        var d = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, s);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, d);
        for (var t = type; t is not null && !IsEngineBase(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (!IsDesignerField(f)) continue;
                il.Emit(OpCodes.Ldloc, d);
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                {
                    // References inside the copied tree point into the copy; shared assets stay shared.
                    il.Emit(OpCodes.Ldarg_2);
                    il.Emit(OpCodes.Ldloc, s);
                    il.Emit(OpCodes.Ldfld, f);
                    il.Emit(OpCodes.Callvirt, _copyRef);
                    il.Emit(OpCodes.Castclass, f.FieldType);
                }
                else
                {
                    il.Emit(OpCodes.Ldloc, s);
                    il.Emit(OpCodes.Ldfld, f);
                }
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, CloneContext>>();
    }

    private static bool IsEngineBase(Type t) =>
        t == typeof(object) || t == typeof(EngineObject) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(DataAsset);
}
