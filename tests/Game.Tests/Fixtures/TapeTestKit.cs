/*
 * Gives tape tests a seeded headless world with its own physics layers, and builders for the
 * objects a roll needs. The builders chain: Colors makes the colour catalog that Models puts on
 * each model template, and Roll takes the model catalog. A RecordingStack can stand in as the
 * stack that rolls pay, keeping each payment for assertions. Physics settings are process-wide, so
 * they are swapped in the constructor and put back in Dispose.
 */
using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>A stack that records what winding rolls pay it.</summary>
public sealed class RecordingStack : ITapeStack
{
    /// <summary>
    /// Payments in call order, each stamped with the engine's time since start, so a test can check
    /// when a payment came as well as its level.
    /// </summary>
    public readonly List<(int Level, bool Smooth, double At)> paid = new();
    public void AddTapeBullet(Bullet bullet) { }
    public void IncreaseLevel(int level, bool smooth, TapeBullet tapeBullet) => paid.Add((level, smooth, Time.TimeSinceStartAsDouble));
}

/// <summary>
/// A headless world at 0.02 s frames with the process-wide registry, bus, level lookup and physics layers
/// reset before and after.
/// </summary>
public abstract class TapeTest : IDisposable
{
    protected readonly HeadlessHost Host = new(frameTime: 0.02f, seed: 11);
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the settings before the
    /// test layers replace them.
    /// </summary>
    private readonly PhysicsSettings _savedPhysics = Physics.Settings;

    /// <summary>The game's layers: thrown pieces go to "WallPiece".</summary>
    protected const string Layers = """
        { "layers": { "8": "Road", "9": "WallPiece", "10": "Player", "11": "Bullet", "12": "Piece" },
          "ignoredPairs": [["Bullet", "Bullet"]] }
        """;

    protected TapeTest()
    {
        Log.ConsoleLevel = LogLevel.Error;
        Physics.Settings = PhysicsSettings.Parse(Layers);
        BulletRunner.Override = new FakeRunner();
        InGameTime.PlayerTimeScale = 1f;
    }

    public virtual void Dispose()
    {
        // The host goes first, so its teardown still runs under the test's layers.
        Host.Dispose();
        Physics.Settings = _savedPhysics;
    }

    /// <summary><paramref name="count"/> plain model templates named "Model0" … keyed 0 … count − 1, sharing a trail template.</summary>
    protected static TapeModelCatalog Models(int count, TapeColorCatalog colors, string prefix = "Model")
    {
        var catalog = new TapeModelCatalog();
        var trailGo = GameObject.CreateTemplate("Trail");
        var trail = trailGo.AddComponent<TapeTrailBase>();
        trail.TrailRend = trailGo.AddComponent<TrailRenderer>();
        for (int i = 0; i < count; i++)
        {
            var go = GameObject.CreateTemplate(prefix + i);
            var model = go.AddComponent<TapeModel>();
            model.tapeColorCatalog = colors;
            model.tapeTrailPrefab = trail;
            model.trailSpawnRoot = go.CreateChild("TrailRoot").Transform;
            model.LevelTextField = go.CreateChild("Text").AddComponent<Text>();
            // The key equals the number in the template's name, so a count of 3 gives keys 0 to 2
            // and a count of 0 an empty catalog.
            catalog.levelBasedTapeDict[i] = model;
        }
        return catalog;
    }

    protected static TapeColorCatalog Colors(int count)
    {
        var catalog = new TapeColorCatalog();
        for (int i = 0; i < count; i++)
        {
            // Only red differs between entries: index 0 gets 0.1 and index 2 gets 0.3, so a test
            // can tell which entry was applied.
            var c = new Color(0.1f * (i + 1), 0.5f, 0.5f, 1f);
            catalog.tapeColorDataList.Add(new TapeColorData
            {
                Name = "Color" + i,
                TargetColor = c,
                TapeMaterial = new Material("Tape" + i),
                TrailRendererMaterial = new Material("Trail" + i),
                LineRendererMaterial = new Material("Line" + i),
            });
        }
        return catalog;
    }

    /// <summary>A roll in the scene with a body to be thrown with.</summary>
    protected static TapeBullet Roll(TapeModelCatalog models, TapeModelCatalog? real = null, Vector3 at = default)
    {
        var go = new GameObject("roll");
        go.Transform.Position = at;
        var body = go.AddComponent<Rigidbody>();
        // Kinematic and without gravity, the roll stays where it was placed; its hard collider
        // also starts disabled.
        body.isKinematic = true;
        body.useGravity = false;
        var hard = go.AddComponent<BoxCollider>();
        hard.isTrigger = true;
        hard.Enabled = false;
        var roll = go.AddComponent<TapeBullet>();
        roll.tapeModelRoot = go.CreateChild("ModelRoot").Transform;
        roll.tapeModelCatalog = models;
        // Without a separate catalog, both roles share the same models.
        roll.realBulletCatalog = real ?? models;
        roll.rb = body;
        roll.hardCollider = hard;
        return roll;
    }
}
