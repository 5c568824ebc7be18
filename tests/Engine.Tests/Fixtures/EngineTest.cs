/*
 * xUnit builds a new instance of the derived class for each test case, so this constructor and
 * Dispose bracket every case with its own world.
 */
namespace TapeRunner.Engine.Tests.Core;

/// <summary>A fresh headless host and an empty trace for each test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        Trace.Clear();
        Log.ConsoleLevel = LogLevel.Error;
        Host = new HeadlessHost();
    }

    public virtual void Dispose() => Host.Dispose();

    protected static T Make<T>(string name, GameObject? parent = null) where T : Behaviour, new()
    {
        var go = parent is null ? new GameObject(name) : parent.CreateChild(name);
        return go.AddComponent<T>();
    }
}
