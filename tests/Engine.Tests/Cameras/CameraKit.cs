/*
 * Builds the virtual cameras and the main camera with its brain for the camera tests, and compares
 * results within a tolerance. Ease works out the expected blend curve separately from the engine's
 * own function. PassMover writes a fixed position in Update or LateUpdate, for tests that depend
 * on the order of work within a frame.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Cameras;

/// <summary>Builders and float-tolerant checks shared by the camera tests.</summary>
internal static class CameraKit
{
    public static VirtualCamera Vcam(string name, Vector3 position, int priority = 10, float fov = 60f, GameObject? parent = null)
    {
        var go = parent is null ? new GameObject(name) : parent.CreateChild(name);
        go.Transform.Position = position;
        var cam = go.AddComponent<VirtualCamera>();
        cam.priority = priority;
        cam.lens.fieldOfView = fov;
        return cam;
    }

    public static CameraBrain MainCamera(float blend)
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.AddComponent<Camera>();
        var brain = go.AddComponent<CameraBrain>();
        brain.DefaultBlend = blend;
        return brain;
    }

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Where the ease-in-out blend should be: 3t² − 2t³.</summary>
    public static float Ease(float t) => t * t * (3f - 2f * t);
}

/// <summary>Moves its object to a fixed place in the per-frame or the late pass.</summary>
public sealed class PassMover : Behaviour
{
    /// <summary>
    /// NaN stands for "do not move", so a new mover does nothing until a test sets one of the two
    /// fields.
    /// </summary>
    public Vector3 updateTo = new(float.NaN);
    public Vector3 lateTo = new(float.NaN);

    protected internal override void Update()
    {
        // NaN does not equal even itself, so the test has to be IsNaN. Looking at X is enough, as
        // the one-argument constructor fills all three parts alike.
        if (!float.IsNaN(updateTo.X)) Transform.Position = updateTo;
    }

    protected internal override void LateUpdate()
    {
        if (!float.IsNaN(lateTo.X)) Transform.Position = lateTo;
    }
}
