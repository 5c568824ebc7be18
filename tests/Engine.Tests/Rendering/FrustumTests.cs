/*
 * Checks which bounding spheres a camera's frustum accepts and how a renderer's bounding sphere is
 * derived. The camera tests build a Frustum from a posed camera and probe it with spheres, and the
 * last test reads the centre and radius a MeshRenderer reports.
 */
using System.Numerics;
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.Rendering;

public sealed class FrustumTests : EngineTest
{
    /// <summary>
    /// A sphere counts as visible when any part reaches in: at z 100.3 with radius 0.5 it starts at
    /// 99.8, before the far plane at 100.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -5f, 0.5f, false)]    // behind
    [InlineData(0f, 0f, 150f, 0.5f, false)]   // beyond the far plane
    [InlineData(0f, 0f, 100.3f, 0.5f, true)]  // straddling the far plane
    [InlineData(40f, 0f, 10f, 0.5f, false)]   // far off to the right
    [InlineData(40f, 0f, 10f, 40f, true)]     // ... unless it is big enough to reach in
    [InlineData(0f, -30f, 10f, 1f, false)]    // below
    public void Spheres_outside_the_view_are_rejected(float x, float y, float z, float radius, bool visible)
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        camera.fieldOfView = 60f;
        camera.nearClip = 0.1f;
        camera.farClip = 100f;
        var frustum = Frustum.FromCamera(camera);
        Assert.Equal(visible, frustum.IntersectsSphere(new Vector3(x, y, z), radius));
    }

    [Fact]
    public void The_view_follows_the_camera_pose()
    {
        var camera = new GameObject("cam").AddComponent<Camera>();
        // A quarter turn about Y swings the view from +Z to +X.
        camera.Transform.Rotation = Rotation.Euler(0f, 90f, 0f);
        var frustum = Frustum.FromCamera(camera);
        Assert.True(frustum.IntersectsSphere(new Vector3(10, 0, 0), 0.5f));
        Assert.False(frustum.IntersectsSphere(new Vector3(0, 0, 10), 0.5f));
    }

    [Fact]
    public void Renderer_bounds_follow_position_and_largest_scale()
    {
        var r = new GameObject("box").AddComponent<MeshRenderer>();
        // Without a mesh there are no bounds to report.
        Assert.False(r.TryGetWorldBounds(out _, out _));
        r.mesh = Mesh.Cube;
        r.Transform.Position = new Vector3(3, 0, 7);
        r.Transform.LocalScale = new Vector3(1, 4, 1);
        Assert.True(r.TryGetWorldBounds(out var center, out float radius));
        Assert.Equal(new Vector3(3, 0, 7), center);
        // Half the diagonal of a unit cube, about 0.866, times the largest scale axis, 4, gives
        // about 3.464.
        Assert.Equal(MathF.Sqrt(3f) * 0.5f * 4f, radius, 4);
    }
}
