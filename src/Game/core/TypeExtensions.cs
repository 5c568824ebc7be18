using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>Type tests the registry uses to pick a cache.</summary>
public static class TypeExtensions
{
    /// <summary>Objects, components and data assets of the engine.</summary>
    public static bool IsEngineObject(this Type type) => typeof(EngineObject).IsAssignableFrom(type);

    /// <summary>Components with callbacks (scripts).</summary>
    public static bool IsEngineBehaviour(this Type type) => typeof(Behaviour).IsAssignableFrom(type);

    /// <summary>Every class but the root class itself. Interfaces are not classes: nothing can be made of one.</summary>
    public static bool IsPlainObject(this Type type) => type.IsClass && type != typeof(object);

    /// <summary>True when a value of <typeparamref name="T"/> can be stored in a variable of <paramref name="type"/>.</summary>
    public static bool CheckIfImplements<T>(this Type type) => type.IsAssignableFrom(typeof(T));
}
