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

    private static readonly Material ShadowMaterial = new(new Color(0f, 0f, 0f, 0.3f), ShaderKind.Transparent, "BlobShadow");

    /// <summary>
    /// A soft dark patch on the road under <paramref name="parent"/>, <paramref name="width"/> across and
    /// <paramref name="depth"/> along the road, so the object stands on the road rather than over it.
    /// </summary>
    public static MeshRenderer Shadow(GameObject parent, float width, float depth, float z = 0f)
        => Add(parent, "Shadow", new Vector3(0f, 0.015f, z), new Vector3(width, 0.005f, depth), ShadowMaterial, Mesh.Cylinder, parent.Layer);

    /// <summary>
    /// A <see cref="Shadow"/> for an object that moves on its own or is carried off: it stays on the ground under
    /// the object and fades as the object rises.
    /// </summary>
    public static MeshRenderer MovingShadow(GameObject parent, float width, float depth)
    {
        var shadow = Shadow(parent, width, depth);
        shadow.GameObject.AddComponent<GroundShadow>();
        return shadow;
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
