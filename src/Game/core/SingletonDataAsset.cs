using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>
/// An asset that exists once: <see cref="Instance"/> loads the built-in resource named like <typeparamref name="T"/>
/// on first use and keeps it while it is alive.
/// </summary>
public abstract class SingletonDataAsset<T> : DataAsset where T : SingletonDataAsset<T>
{
    private static T? _instance { get => WorldInstance<T>.Current; set => WorldInstance<T>.Current = value; }

    public static T? Instance
    {
        get
        {
            if (!_instance.IsAlive()) _instance = BuiltInResources.Load<T>(typeof(T).Name);
            return _instance;
        }
    }
}

/// <summary>
/// The assets that ship inside the game and are loaded by name. The engine has no resources folder yet;
/// the content layer sets <see cref="Loader"/>, and without one nothing is found.
/// </summary>
public static class BuiltInResources
{
    // Kept per thread: the game runs on one, parallel tests each on their own.
    [ThreadStatic] private static StaticState? _stateOfThread;
    private static StaticState S => _stateOfThread ??= new StaticState();

    private sealed class StaticState
    {
        public Func<string, Type, DataAsset?>? Loader;
    }

    /// <summary>Finds the asset of the given name and type, or returns null.</summary>
    public static Func<string, Type, DataAsset?>? Loader { get => S.Loader; set => S.Loader = value; }

    public static T? Load<T>(string name) where T : DataAsset => Loader?.Invoke(name, typeof(T)) as T;
}
