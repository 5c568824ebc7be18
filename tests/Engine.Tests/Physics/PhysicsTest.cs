/*
 * Provides the shared base for the physics tests: a headless host, default settings, builders for
 * colliders and bodies, and a recorder that turns trigger callbacks into text. A test builds its
 * objects, adds a recorder with Record, calls Host.Step and compares Lines with the expected text.
 * The recorder's list is static per thread, so it outlives a test and the constructor has to clear
 * it. Physics.Settings is global, so it is saved on construction and restored in Dispose.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Physics;

using Physics = TapeRunner.Engine.Physics;

/// <summary>Writes every trigger callback it gets as "object:Enter:other" / "object:Exit:other".</summary>
public class ContactRecorder : Behaviour
{
    // Per thread: tests run in parallel.
    [ThreadStatic] private static List<string>? _lines;
    /// <summary>
    /// A ThreadStatic field's initialiser would run on one thread only, so the list is created on
    /// first use in each thread.
    /// </summary>
    public static List<string> Lines => _lines ??= new();
    public string label = "";
    public Action<ContactRecorder, Collider>? onEnter;

    private string Id => label.Length > 0 ? label : Name;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Lines.Add($"{Id}:Enter:{other.Name}");
        // Runs after the line is written, so a handler that reads Lines already finds this event
        // there.
        onEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Id}:Exit:{other.Name}");
}

/// <summary>
/// A world stepping exactly one physics step per frame (frame time = fixed step), with the default layers.
/// </summary>
public abstract class PhysicsTest : IDisposable
{
    protected readonly HeadlessHost Host;
    private readonly PhysicsSettings _savedSettings;

    protected PhysicsTest()
    {
        Log.ConsoleLevel = LogLevel.Error;
        // Must come before the next line, which overwrites the value. A derived constructor runs
        // after this one and may set its own layers; Dispose still restores this value.
        _savedSettings = Physics.Settings;
        Physics.Settings = PhysicsSettings.Default;
        Host = new HeadlessHost(frameTime: 0.02f);
        ContactRecorder.Lines.Clear();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Physics.Settings = _savedSettings;
    }

    /// <summary>
    /// Events are joined in the order they arrived, so a comparison checks their order too; no
    /// events give an empty string.
    /// </summary>
    protected static string Lines => string.Join(" ", ContactRecorder.Lines);

    protected static void ClearLines() => ContactRecorder.Lines.Clear();

    protected static BoxCollider Box(string name, Vector3 position, Vector3 size, bool trigger = false, int layer = 0, GameObject? parent = null)
    {
        var go = parent is null ? new GameObject(name) : parent.CreateChild(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    protected static SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false, int layer = 0, GameObject? parent = null)
    {
        var go = parent is null ? new GameObject(name) : parent.CreateChild(name);
        go.Layer = layer;
        go.Transform.Position = position;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.radius = radius;
        sphere.isTrigger = trigger;
        return sphere;
    }

    /// <summary>
    /// Takes any component, so a collider or a bare Transform can name the object that gets the
    /// body.
    /// </summary>
    protected static Rigidbody Kinematic(Component c)
    {
        var rb = c.GameObject.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        return rb;
    }

    protected static ContactRecorder Record(Component c) => c.GameObject.AddComponent<ContactRecorder>();
}
