/*
 * Builds the roll assets in code, in an order the arguments impose: Colors makes the colour
 * catalog, Models turns it into one roll template per colour, and AddRoll hangs a roll that refers
 * to both catalogs on a bullet template. Colour index and model key are the same number, so a
 * level wrapped by either catalog lands on a matching pair. Models and the trail are templates
 * that TapeModel and its callers work from, while the materials are shared objects, so a change to
 * one shows on everything that uses it.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// Code-built tape rolls: a colour list, a model table (one model per colour, each a wound roll lying on its
/// side with its number on it and a trail) and the roll a bullet wears.
/// </summary>
public static class TapeRollLooks
{
    public const float RollScale = 0.45f;

    private static readonly Color[] Colours =
    [
        new(0.95f, 0.3f, 0.3f, 1f), new(0.3f, 0.6f, 1f, 1f), new(1f, 0.8f, 0.2f, 1f),
        new(0.4f, 0.85f, 0.4f, 1f), new(0.75f, 0.45f, 0.95f, 1f),
    ];

    /// <summary>
    /// One instance serves the core of every roll model, so recolouring it recolours them all.
    /// </summary>
    private static readonly Material CoreMaterial = new(new Color(0.72f, 0.55f, 0.36f, 1f), ShaderKind.Lit, "TapeCore");

    public static TapeColorCatalog Colors()
    {
        var catalog = new TapeColorCatalog { Name = "TapeColorCatalog" };
        for (int i = 0; i < Colours.Length; i++)
        {
            var c = Colours[i];
            // The trail has a material of its own because TapeModel.SpawnTrailRend writes the
            // entry's colour into it at each shot.
            catalog.tapeColorDataList.Add(new TapeColorData
            {
                Name = "TapeColor" + i,
                TargetColor = c,
                TapeMaterial = new Material(c, ShaderKind.Lit, "Tape" + i),
                TrailRendererMaterial = new Material(c, ShaderKind.Transparent, "TapeTrail" + i),
                RibbonMaterial = new Material(c, ShaderKind.Lit, "TapeRibbon" + i),
                LineRendererMaterial = new Material(c, ShaderKind.Lit, "TapeLine" + i),
            });
        }
        return catalog;
    }

    /// <summary>One model per colour, keyed 0 … count − 1, so models and colours cycle together.</summary>
    public static TapeModelCatalog Models(TapeColorCatalog colors)
    {
        var catalog = new TapeModelCatalog { Name = "TapeModelCatalog" };
        // A single trail template does for all models, since its material is set from the colour
        // entry when a shot spawns it.
        var trail = Trail();
        // Keys must run from 0 without gaps: the lookup wraps by the entry count, so with five
        // colours level 7 gives key 2 and level -1 gives key 4, and a missing key would give null.
        for (int i = 0; i < colors.tapeColorDataList.Count; i++)
            catalog.levelBasedTapeDict[i] = Model(i, colors, trail);
        return catalog;
    }

    /// <summary>Adds a roll to a bullet template, using <paramref name="models"/> for every kind of roll.</summary>
    public static TapeBullet AddRoll(Bullet bullet, TapeModelCatalog models, TapeColorCatalog colors)
    {
        var go = bullet.GameObject.CreateChild("TapeRoll");
        go.Layer = bullet.GameObject.Layer;
        var roll = go.AddComponent<TapeBullet>();
        roll.tapeModelRoot = go.CreateChild("ModelRoot").Transform;
        roll.tapeModelCatalog = models;
        roll.realBulletCatalog = models;
        roll.tapeColorCatalog = colors;
        roll.ParentBullet = bullet;
        roll.groundParticleRoot = go.Transform;
        // The link is set both ways, the roll's ParentBullet above and the bullet's TapeBullet
        // here, so keep the two in step.
        bullet.TapeBullet = roll;
        return roll;
    }

    private static TapeTrailBase Trail()
    {
        var go = GameObject.CreateTemplate("TapeTrail");
        var rend = go.AddComponent<TrailRenderer>();
        rend.time = 0.35f;
        rend.startWidth = 0.3f;
        rend.endWidth = 0f;
        var trail = go.AddComponent<TapeTrailBase>();
        trail.TrailRend = rend;
        return trail;
    }

    private static TapeModel Model(int index, TapeColorCatalog colors, TapeTrailBase trail)
    {
        var go = GameObject.CreateTemplate("TapeModel" + index);
        var model = go.AddComponent<TapeModel>();
        model.tapeColorCatalog = colors;
        model.tapeTrailPrefab = trail;
        model.OffsetRoot = go.Transform;
        var scale = go.CreateChild("Scale");
        model.ScaleRoot = scale.Transform;

        // The roll rolls forward: its axis along x.
        var mesh = scale.CreateChild("Roll");
        mesh.Transform.LocalRotation = Rotation.Euler(0f, 0f, 90f);
        // The size sits on the mesh, not on its parent, so RollScale leaves the label alone while
        // ScaleRoot scales both.
        mesh.Transform.LocalScale = new Vector3(RollScale);
        var rend = mesh.AddComponent<MeshRenderer>();
        rend.mesh = Mesh.TapeRoll;
        rend.SetSharedMaterial(0, colors.GetTapeColorData(index)?.TapeMaterial);
        rend.SetSharedMaterial(1, CoreMaterial);
        rend.SetBlendShapeWeight(0, 100f);
        model.skinnedRenderer = rend;

        var label = scale.CreateChild("Level");
        label.Transform.LocalPosition = new Vector3(0f, 0.3f, 0f);
        label.Transform.LocalScale = new Vector3(0.01f);
        label.AddComponent<Canvas>().renderMode = CanvasRenderMode.WorldSpace;
        var text = label.AddComponent<Text>();
        text.fontSize = 30f;
        text.bold = true;
        model.LevelTextField = text;

        var trailRoot = go.CreateChild("TrailRoot");
        // This root hangs beside the scaled node, so resizing ScaleRoot does not move or scale the
        // trail's start or the tape line's.
        model.trailSpawnRoot = trailRoot.Transform;
        model.TapeLineRendererStartPosTarget = trailRoot.Transform;
        return model;
    }
}
