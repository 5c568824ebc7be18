using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner;

/// <summary>
/// A showcase of everything the window draws: a road along +Z with thousands of small pieces (cubes,
/// spheres, cylinders, tape rolls), runners with trails, a particle fountain, a tape line and a glass
/// gate. "demo" has <see cref="DefaultCubes"/> cubes; "demo-500", "demo-3000" and "demo-10000" set the
/// count for the benchmark.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";
    public const int DefaultCubes = 3000;
    public static readonly int[] BenchmarkCubeCounts = [500, 3000, 10000];

    public const float RoadWidth = 8f;
    public const float RoadLength = 320f;

    // Colours the window test looks for.
    public static readonly Color RoadColor = new(0.34f, 0.36f, 0.44f);
    public static readonly Color SkyColor = new(0.53f, 0.75f, 0.95f);
    public static readonly Color GrassColor = new(0.33f, 0.62f, 0.3f);
    public static readonly Quaternion SunRotation = Rotation.Euler(55f, -35f, 0f);
    public const float SunIntensity = 0.85f;

    private static readonly Color[] TapeColors =
    [
        new(0.95f, 0.3f, 0.3f), new(0.98f, 0.75f, 0.2f), new(0.3f, 0.75f, 0.4f),
        new(0.3f, 0.55f, 0.95f), new(0.75f, 0.4f, 0.9f), new(0.98f, 0.55f, 0.75f),
    ];

    public static void Register(SceneRegistry scenes)
    {
        scenes.Register(Name, scene => Build(scene, DefaultCubes));
        foreach (int n in BenchmarkCubeCounts)
        {
            int cubes = n;
            scenes.Register(Name + "-" + cubes.ToString(System.Globalization.CultureInfo.InvariantCulture), scene => Build(scene, cubes));
        }
    }

    /// <summary>Builds the demo into the scene being loaded; the layout is the same every time.</summary>
    public static void Build(Scene scene, int cubes)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentOutOfRangeException.ThrowIfNegative(cubes);
        var random = new Random(20240611);

        var cameraObject = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = cameraObject.AddComponent<Camera>();
        camera.backgroundColor = SkyColor;
        // The far plane ends the view well before the horizon: what lies beyond is skipped, not drawn.
        camera.farClip = 150f;
        cameraObject.Transform.Position = new Vector3(0f, 6.5f, -9f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 14f));

        var sun = new GameObject("Sun");
        sun.AddComponent<Light>().intensity = SunIntensity;
        sun.Transform.Rotation = SunRotation;

        AddBox("Grass", new Vector3(0f, -0.3f, RoadLength * 0.5f - 20f), new Vector3(400f, 0.2f, RoadLength + 60f), new Material(GrassColor));
        AddBox("Road", new Vector3(0f, -0.1f, RoadLength * 0.5f - 20f), new Vector3(RoadWidth, 0.2f, RoadLength + 40f), new Material(RoadColor));
        var dash = new Material(new Color(0.95f, 0.95f, 0.9f), ShaderKind.Unlit, "Road dash");
        for (float z = -10f; z < RoadLength; z += 6f) AddBox("Dash", new Vector3(0f, 0.005f, z), new Vector3(0.18f, 0.02f, 2.5f), dash);

        var tapes = new Material[TapeColors.Length];
        for (int i = 0; i < tapes.Length; i++) tapes[i] = new Material(TapeColors[i], ShaderKind.Lit, "Tape " + i);

        // The pieces start a little ahead of the camera and spread down the road.
        for (int i = 0; i < cubes; i++)
        {
            float size = 0.25f + (float)random.NextDouble() * 0.3f;
            var go = AddMesh("Cube", Mesh.Cube, tapes[random.Next(tapes.Length)], RoadPoint(random, size * 0.5f), new Vector3(size));
            go.Transform.Rotation = Rotation.Euler(0f, (float)random.NextDouble() * 90f, 0f);
        }
        for (int i = 0; i < 100; i++)
        {
            float size = 0.3f + (float)random.NextDouble() * 0.3f;
            AddMesh("Sphere", Mesh.Sphere, tapes[random.Next(tapes.Length)], RoadPoint(random, size * 0.5f), new Vector3(size));
        }
        for (int i = 0; i < 100; i++)
        {
            float size = 0.3f + (float)random.NextDouble() * 0.2f;
            AddMesh("Cylinder", Mesh.Cylinder, tapes[random.Next(tapes.Length)], RoadPoint(random, size), new Vector3(size));
        }

        var core = new Material(new Color(0.78f, 0.62f, 0.42f), ShaderKind.Lit, "Cardboard");
        for (int i = 0; i < 120; i++)
        {
            var tape = tapes[random.Next(tapes.Length)];
            var go = AddMesh("Tape roll", Mesh.TapeRoll, tape, RoadPoint(random, 0.5f), new Vector3(1f));
            var renderer = go.GetComponent<MeshRenderer>()!;
            renderer.SetSharedMaterial(1, core);
            renderer.SetBlendShapeWeight(0, 20f + (float)random.NextDouble() * 80f);
            // Standing on its edge, rolling along the road.
            go.Transform.Rotation = Rotation.Euler(0f, 0f, 90f);
            var spin = go.AddComponent<DemoSpinner>();
            spin.axis = Vector3.UnitY;
            spin.degreesPerSecond = 60f + (float)random.NextDouble() * 120f;
        }
        // A hero roll near the camera that unwinds and rewinds.
        var hero = AddMesh("Hero roll", Mesh.TapeRoll, tapes[0], new Vector3(-1.6f, 0.5f, 3f), new Vector3(1.4f));
        hero.GetComponent<MeshRenderer>()!.SetSharedMaterial(1, core);
        hero.Transform.Rotation = Rotation.Euler(0f, 0f, 90f);
        hero.AddComponent<DemoUnwinder>();

        // A strip of tape from the hero roll across the road.
        var line = new GameObject("Tape line").AddComponent<LineRenderer>();
        line.startWidth = line.endWidth = 0.3f;
        line.startColor = TapeColors[0];
        line.endColor = TapeColors[0];
        line.SetPositions([new Vector3(-1.6f, 0.05f, 3f), new Vector3(2.5f, 0.05f, 9f)]);

        for (int i = 0; i < 3; i++)
        {
            var runner = AddMesh("Runner", Mesh.Sphere, tapes[(i * 2) % tapes.Length], new Vector3(0f, 0.6f, 4f + i * 5f), new Vector3(0.5f));
            var run = runner.AddComponent<DemoRunner>();
            run.phase = i * 2.1f;
            run.lane = (i - 1) * 2.2f;
            var trail = runner.AddComponent<TrailRenderer>();
            trail.time = 1.2f;
            trail.startWidth = 0.35f;
            trail.endWidth = 0f;
            trail.startColor = TapeColors[(i * 2) % TapeColors.Length];
            trail.endColor = trail.startColor.WithAlpha(0f);
        }

        var gate = new Material(new Color(0.5f, 0.85f, 1f, 0.35f), ShaderKind.Transparent, "Glass gate");
        AddBox("Gate", new Vector3(0f, 1.5f, 24f), new Vector3(RoadWidth, 3f, 0.2f), gate);

        var glow = new Material(new Color(1f, 0.9f, 0.4f), ShaderKind.Lit, "Glow") { EmissionColor = new Color(0.5f, 0.35f, 0f) };
        AddMesh("Beacon", Mesh.Capsule, glow, new Vector3(3.2f, 1f, 12f), new Vector3(0.6f));

        var fountain = new GameObject("Fountain");
        fountain.Transform.Position = new Vector3(1.8f, 0.4f, 6f);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.duration = 2f;
        ps.loop = true;
        ps.rateOverTime = 0f;
        ps.bursts = [new ParticleBurst(0f, 120)];
        ps.startLifetime = new FloatRange(0.9f, 1.6f);
        ps.startSpeed = new FloatRange(3f, 6f);
        ps.startSize = new FloatRange(0.25f, 0.45f);
        ps.gravityModifier = 0.8f;
        ps.shape = ParticleShape.Hemisphere;
        ps.maxParticles = 300;
        ps.startColor = new Color(1f, 0.92f, 0.35f);
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(new Color(1f, 0.6f, 0.3f), 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.6f), new GradientAlphaKey(0f, 1f)]);
        ps.colorOverLifetime = fade;
    }

    private static Vector3 RoadPoint(Random random, float y)
    {
        float x = ((float)random.NextDouble() - 0.5f) * (RoadWidth - 1f);
        float z = 6f + (float)random.NextDouble() * (RoadLength - 10f);
        return new Vector3(x, y, z);
    }

    private static GameObject AddMesh(string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.SharedMaterial = material;
        return go;
    }

    private static void AddBox(string name, Vector3 position, Vector3 size, Material material) =>
        AddMesh(name, Mesh.Cube, material, position, size);
}

/// <summary>Turns its node at a steady rate.</summary>
public sealed class DemoSpinner : Behaviour
{
    public Vector3 axis = Vector3.UnitY;
    public float degreesPerSecond = 90f;

    protected override void Update() => Transform.Rotate(axis, degreesPerSecond * Time.DeltaTime, Space.Self);
}

/// <summary>Weaves down the road and back, so its trail has something to show.</summary>
public sealed class DemoRunner : Behaviour
{
    public float lane;
    public float phase;
    public float speed = 9f;

    private float _z;

    protected override void Start() => _z = Transform.Position.Z;

    protected override void Update()
    {
        _z += speed * Time.DeltaTime;
        if (_z > 40f) _z = 2f;
        float x = lane + MathF.Sin(Time.TimeSinceStart * 2.5f + phase) * 1.2f;
        Transform.Position = new Vector3(x, 0.6f, _z);
    }
}

/// <summary>Winds its tape roll down and up again through blend shape 0.</summary>
public sealed class DemoUnwinder : Behaviour
{
    public float secondsPerCycle = 4f;

    private MeshRenderer? _renderer;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void Update()
    {
        if (_renderer is null) return;
        float t = Time.TimeSinceStart / secondsPerCycle;
        _renderer.SetBlendShapeWeight(0, 50f + 50f * MathF.Cos(t * 2f * MathF.PI));
    }
}
