using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapeRunner.Engine;

namespace TapeRunner.Bench;

/// <summary>Counts trigger contacts, as a detector on a bullet or a piece would react to them.</summary>
public sealed class HitCounter : Behaviour
{
    public int hits;
    protected internal override void OnTriggerEnter(Collider other) => hits++;
}

/// <summary>
/// The game's hottest physics: bullets moved by their transform through a road full of static trigger pieces.
/// One benchmark call is one physics step (bullets moved first, as the frame before would have).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private const int Bullets = 100;
    private const float RoadLength = 200f;
    private const float BulletStep = 0.75f;

    private HeadlessHost _host = null!;
    private PhysicsSystem _physics = null!;
    private readonly Transform[] _bullets = new Transform[Bullets];
    private readonly float[] _direction = new float[Bullets];

    /// <summary>Static 0.5-unit trigger pieces spread evenly over x in [-4, 4] and z in [0, 200].</summary>
    [Params(500, 1000, 2000, 4000, 8000)]
    public int Pieces { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleLevel = LogLevel.Error;
        _host = new HeadlessHost(frameTime: 0.02f, rethrowExceptions: false);
        _physics = _host.World.System<PhysicsSystem>();

        // A grid with the road's aspect: columns across, rows along.
        int columns = Math.Max(1, (int)MathF.Round(MathF.Sqrt(Pieces * 8f / RoadLength)));
        int rows = (Pieces + columns - 1) / columns;
        for (int i = 0; i < Pieces; i++)
        {
            int c = i % columns, r = i / columns;
            var go = new GameObject("piece");
            go.Transform.Position = new Vector3(-4f + 8f * (c + 0.5f) / columns, 0.25f, RoadLength * (r + 0.5f) / rows);
            var box = go.AddComponent<BoxCollider>();
            box.size = new Vector3(0.5f, 0.5f, 0.5f);
            box.isTrigger = true;
            go.AddComponent<HitCounter>();
        }

        var rng = new Random(42);
        for (int i = 0; i < Bullets; i++)
        {
            var go = new GameObject("bullet");
            go.Transform.Position = new Vector3(-4f + 8f * (float)rng.NextDouble(), 0.25f, RoadLength * (float)rng.NextDouble());
            var sphere = go.AddComponent<SphereCollider>();
            sphere.radius = 0.1f;
            sphere.isTrigger = true;
            go.AddComponent<Rigidbody>().isKinematic = true;
            go.AddComponent<HitCounter>();
            _bullets[i] = go.Transform;
            _direction[i] = 1f;
        }
        // Settle every list at its working size.
        for (int i = 0; i < 300; i++) Step();
    }

    /// <summary>Moves the bullets one frame along z (turning at the road's ends) and runs one physics step.</summary>
    [Benchmark]
    public void Step()
    {
        for (int i = 0; i < Bullets; i++)
        {
            var t = _bullets[i];
            var p = t.Position;
            if ((p.Z >= RoadLength && _direction[i] > 0f) || (p.Z <= 0f && _direction[i] < 0f)) _direction[i] = -_direction[i];
            p.Z += BulletStep * _direction[i];
            t.Position = p;
        }
        _physics.Step(0.02f);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
