using System.Diagnostics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace TapeRunner.Engine;

/// <summary>
/// Compiles the game's own methods ahead of their first call, on a background thread while the start-up scenes
/// wait, so the first play of a level does not stop for the compiler every time it meets new code: every method
/// that needs no type arguments, generic code with one type argument for the types of the same assemblies that fit
/// it (value types one by one, reference types once, as they share their code), and the copiers of the components.
/// Nothing is run: class constructors stay for their first use.
/// </summary>
public static class JitWarmup
{
    private static readonly object Gate = new();
    private static Task<int>? _running;

    /// <summary>Milliseconds the last finished warm-up took, or -1.</summary>
    public static double LastMilliseconds { get; private set; } = -1;

    /// <summary>Starts compiling every method of <paramref name="assemblies"/> in the background; once per process.</summary>
    public static Task<int> Start(params Assembly[] assemblies)
    {
        lock (Gate)
        {
            return _running ??= Task.Factory.StartNew(() =>
            {
                var watch = Stopwatch.StartNew();
                int count = 0;
                foreach (var assembly in assemblies) count += Prepare(assembly);
                LastMilliseconds = watch.Elapsed.TotalMilliseconds;
                return count;
            }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    /// <summary>Compiles every method of <paramref name="assembly"/> that can be compiled without type arguments; returns how many.</summary>
    public static int Prepare(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
        // The common framework value types the game's generic code is used with, then its own types.
        var candidates = new List<Type>(types.Length + 8)
        {
            typeof(int), typeof(float), typeof(bool), typeof(double), typeof(long),
            typeof(System.Numerics.Vector2), typeof(System.Numerics.Vector3), typeof(System.Numerics.Quaternion),
        };
        foreach (var type in types)
            if (type is not null && !type.ContainsGenericParameters && !type.IsInterface && !type.IsAbstract) candidates.Add(type);
        int count = 0;
        foreach (var type in types)
        {
            if (type is null || type.IsInterface || typeof(Delegate).IsAssignableFrom(type)) continue;
            if (type.IsGenericTypeDefinition)
            {
                foreach (var made in Instantiations(type.GetGenericArguments(), candidates))
                {
                    Type closed;
                    try { closed = type.MakeGenericType(made); }
                    catch (ArgumentException) { continue; }
                    count += PrepareType(closed, candidates, all);
                }
                continue;
            }
            if (type.ContainsGenericParameters) continue;
            count += PrepareType(type, candidates, all);
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract) TypeInfoCache.Get(type).Prepare();
        }
        return count;
    }

    private static int PrepareType(Type type, List<Type> candidates, BindingFlags all)
    {
        int count = 0;
        foreach (var method in type.GetMethods(all))
        {
            if (method.IsGenericMethodDefinition)
            {
                foreach (var made in Instantiations(method.GetGenericArguments(), candidates))
                {
                    MethodInfo closed;
                    try { closed = method.MakeGenericMethod(made); }
                    catch (ArgumentException) { continue; }
                    if (Compilable(closed) && TryPrepare(closed)) count++;
                }
                continue;
            }
            if (Compilable(method) && TryPrepare(method)) count++;
        }
        // Compiled, not run: a class constructor still runs at the type's first use, in the order the game uses them.
        foreach (var ctor in type.GetConstructors(all))
            if (Compilable(ctor) && TryPrepare(ctor)) count++;
        return count;
    }

    // Type arguments to compile generic code with: only code with one type parameter, for the fitting value types
    // of the assembly, and one fitting reference type (reference types share one compiled body).
    private static IEnumerable<Type> Instantiations(Type[] parameters, List<Type> candidates)
    {
        if (parameters.Length != 1) yield break;
        var p = parameters[0];
        var constraints = p.GetGenericParameterConstraints();
        var attributes = p.GenericParameterAttributes;
        bool valueOnly = (attributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0;
        bool referenceOnly = (attributes & GenericParameterAttributes.ReferenceTypeConstraint) != 0;
        bool needsCtor = (attributes & GenericParameterAttributes.DefaultConstructorConstraint) != 0;
        bool referenceDone = false;
        if (!valueOnly && constraints.Length == 0 && !needsCtor)
        {
            referenceDone = true;
            yield return typeof(object);
        }
        // Constraints that name the parameter itself (INumber<T>) are met by value types such as the numbers; trying
        // every class against them would only collect refusals.
        bool selfConstrained = false;
        foreach (var constraint in constraints) selfConstrained |= constraint.ContainsGenericParameters;
        foreach (var c in candidates)
        {
            if (c.IsValueType ? referenceOnly : valueOnly || referenceDone || selfConstrained) continue;
            if (c.IsByRefLike || c.ContainsGenericParameters) continue;
            bool fits = true;
            // Constraints that name the parameter itself (INumber<T>) are left to MakeGeneric*, which refuses misfits.
            foreach (var constraint in constraints)
                if (!constraint.ContainsGenericParameters && !constraint.IsAssignableFrom(c)) { fits = false; break; }
            if (!fits || (needsCtor && !c.IsValueType && c.GetConstructor(Type.EmptyTypes) is null)) continue;
            if (!c.IsValueType) referenceDone = true;
            yield return c;
        }
    }

    private static bool Compilable(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters) return false;
        if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        var impl = method.MethodImplementationFlags;
        return (impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;
    }

    private static bool TryPrepare(MethodBase method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            return false;
        }
    }
}
