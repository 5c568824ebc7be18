using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>The builders' common steps: a child node that shows one mesh in one shared material, and a trigger box.</summary>
internal static class MeshChild
{
    /// <summary>
    /// A child of <paramref name="parent"/> at <paramref name="position"/>, scaled by <paramref name="scale"/>,
    /// drawing <paramref name="mesh"/> (a cube when none is given); on <paramref name="layer"/> when it is 0 or more.
    /// </summary>
    public static MeshRenderer Add(GameObject parent, string name, Vector3 position, Vector3 scale, Material material,
        Mesh? mesh = null, int layer = -1)
    {
        var go = parent.CreateChild(name);
        if (layer >= 0) go.Layer = layer;
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = mesh ?? Mesh.Cube;
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>A child of <paramref name="parent"/> at <paramref name="position"/> holding a trigger box of <paramref name="size"/>.</summary>
    public static BoxCollider Trigger(GameObject parent, string name, Vector3 position, Vector3 size)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        return box;
    }
}
