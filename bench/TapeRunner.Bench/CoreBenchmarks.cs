/*
 * Times two costs of the object model through BenchmarkDotNet, each with its own setup bound by
 * name, so a benchmark runs on the scene built for it alone. One setup fills a headless host with
 * updating components and the benchmark steps it; the other builds a template that the benchmark
 * copies again and again. Both share the host field, which the common cleanup disposes. The small
 * behaviours above the benchmarks are their load.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapeRunner.Engine;

namespace TapeRunner.Bench;

public sealed class Spinner : Behaviour
{
    public float speed = 1f;
    private float _angle;
    protected internal override void Update() => _angle += speed;
}

public sealed class Marker : Behaviour
{
    public int value = 3;
    public Transform? target;
}

public sealed class Payload : Behaviour
{
    public Vector3 offset = new(1, 2, 3);
    public string label = "piece";
    public GameObject? sibling;
}

/// <summary>The object model's costs: a frame of many updating components, and copying a template.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private HeadlessHost _host = null!;
    private GameObject _template = null!;
    private readonly List<GameObject> _copies = new(64);

    [GlobalSetup(Target = nameof(FrameWith10000Components))]
    public void SetupFrame()
    {
        Log.ConsoleLevel = LogLevel.Error;
        _host = new HeadlessHost(rethrowExceptions: false);
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("holder" + i);
            for (int j = 0; j < 100; j++) go.AddComponent<Spinner>();
        }
        _host.Step(3);
    }

    /// <summary>One headless frame with 10,000 enabled components doing a trivial update.</summary>
    [Benchmark]
    public void FrameWith10000Components() => _host.Step();

    [GlobalSetup(Target = nameof(Clone100Objects))]
    public void SetupClone()
    {
        Log.ConsoleLevel = LogLevel.Error;
        _host = new HeadlessHost(rethrowExceptions: false);
        _template = GameObject.CreateTemplate("wall");
        var parent = _template;
        // Ten branches hang from the root (i = 0, 10, ... 90) and the parts between them hang from
        // the latest branch: part 23 is a child of part 20. With the root that makes 100 objects
        // in three levels.
        for (int i = 0; i < 99; i++)
        {
            var child = (i % 10 == 0 ? _template : parent).CreateChild("part" + i);
            if (i % 10 == 0) parent = child;
            child.AddComponent<Marker>().target = parent.Transform;
            child.AddComponent<Spinner>();
            child.AddComponent<Payload>().sibling = parent;
        }
        _template.AddComponent<Marker>();
        _template.AddComponent<Spinner>();
        _template.AddComponent<Payload>();
    }

    /// <summary>Copying a template of 100 objects with 3 components each (creation and enable included).</summary>
    [Benchmark]
    public GameObject Clone100Objects()
    {
        var copy = EngineObject.Instantiate(_template);
        _copies.Add(copy);
        // Copies are destroyed 64 at a time, followed by one frame, so the live objects stay
        // bounded and the cleanup's cost is spread over 64 calls.
        if (_copies.Count == 64)
        {
            foreach (var c in _copies) EngineObject.Destroy(c);
            _copies.Clear();
            _host.Step();
        }
        return copy;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
