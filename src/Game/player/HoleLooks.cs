using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

/// <summary>
/// The code-built holes: a small one for the low levels and a wide, tougher one for the high levels (the two
/// the catalog falls back to), each with special twins, and the tape-chip collectables they throw out.
/// </summary>
public static class HoleLooks
{
    /// <summary>How high above the road bullets still hit a hole.</summary>
    public const float DetectorHeight = 3f;

    public static readonly Material HoleMaterial = new(new Color(0.12f, 0.1f, 0.08f, 1f), ShaderKind.Unlit, "VoxHole");
    public static readonly Material SpecialHoleMaterial = new(new Color(0.2f, 0.12f, 0.3f, 1f), ShaderKind.Unlit, "VoxHoleSpecial");
    public static readonly Material ChipMaterial = new(new Color(0.95f, 0.75f, 0.25f, 1f), ShaderKind.Lit, "HoleChip");
    public static readonly Material BigChipMaterial = new(new Color(0.95f, 0.5f, 0.2f, 1f), ShaderKind.Lit, "HoleChipBig");

    /// <summary>A fresh catalog with the default holes; every hole refers back to it for its successor.</summary>
    public static HoleCatalog Catalog()
    {
        var catalog = new HoleCatalog { Name = "HoleCatalog" };
        var collectables = Collectables();
        catalog.voxHolePrefabDict[HoleCatalog.SmallFallbackLevel] = Hole("VoxHole0", 0.35f, 10, 3, 10f, 0.8f, HoleMaterial, catalog, collectables);
        catalog.voxHolePrefabDict[HoleCatalog.LargeFallbackLevel] = Hole("VoxHole10", 0.6f, 30, 6, 30f, 1.2f, HoleMaterial, catalog, collectables);
        catalog.voxHoleSpecialPrefabDict[HoleCatalog.SmallFallbackLevel] = Hole("VoxHoleSpecial0", 0.35f, 15, 4, 20f, 0.8f, SpecialHoleMaterial, catalog, collectables);
        catalog.voxHoleSpecialPrefabDict[HoleCatalog.LargeFallbackLevel] = Hole("VoxHoleSpecial10", 0.6f, 45, 8, 60f, 1.2f, SpecialHoleMaterial, catalog, collectables);
        return catalog;
    }

    /// <summary>The collectables: small chips for the low counts, a mix with big chips for ten and more.</summary>
    public static HandLevelCollectableCatalog Collectables()
    {
        var catalog = new HandLevelCollectableCatalog { Name = "HandLevelCollectableCatalog" };
        var chip = Chip("HoleChip", ChipMaterial);
        var bigChip = Chip("HoleChipBig", BigChipMaterial);
        catalog.handLevelCollectablePrefabDict[PlaneType.Tile] = 1f;
        catalog.handCapacityCollectable[1] = new CollectableList { handLevelCollectables = { chip } };
        catalog.handCapacityCollectable[10] = new CollectableList { handLevelCollectables = { chip, bigChip } };
        catalog.handCapacitySpecialCollectable[1] = new CollectableList { handLevelCollectables = { bigChip } };
        catalog.handCapacitySpecialCollectable[10] = new CollectableList { handLevelCollectables = { bigChip } };
        return catalog;
    }

    private static VoxHole Hole(string name, float radius, int health, int count, float exp, float distance, Material material,
        HoleCatalog catalog, HandLevelCollectableCatalog collectables)
    {
        var root = GameObject.CreateTemplate(name);
        var hole = root.AddComponent<VoxHole>();
        hole.health = health;
        hole.collectableCount = count;
        hole.expValue = exp;
        hole.distance = distance;
        hole.holeCatalog = catalog;
        hole.handLevelCollectableCatalog = collectables;

        // A flat dark disc just above the road so it does not flicker with it.
        var look = root.CreateChild("Look");
        look.Transform.LocalPosition = new Vector3(0f, 0.01f, 0f);
        look.Transform.LocalScale = new Vector3(radius * 2f, 0.01f, radius * 2f);
        var rend = look.AddComponent<MeshRenderer>();
        rend.mesh = Mesh.Cylinder;
        rend.SharedMaterial = material;

        var spawn = root.CreateChild("SpawnRoot");
        spawn.Transform.LocalPosition = new Vector3(0f, 0.1f, 0f);
        hole.spawnRoot = spawn.Transform;

        var detectorGo = root.CreateChild("Detector");
        var trigger = detectorGo.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.size = new Vector3(radius * 2f, DetectorHeight, radius * 2f);
        trigger.center = new Vector3(0f, DetectorHeight / 2f, 0f);
        hole.bulletDetector = detectorGo.AddComponent<BulletDetector>();
        return hole;
    }

    private static HandLevelCollectable Chip(string name, Material material)
    {
        var root = GameObject.CreateTemplate(name);
        var chip = root.AddComponent<HandLevelCollectable>();
        var look = root.CreateChild("Look");
        var rend = look.AddComponent<MeshRenderer>();
        rend.mesh = Mesh.Cube;
        rend.SharedMaterial = material;
        return chip;
    }
}
