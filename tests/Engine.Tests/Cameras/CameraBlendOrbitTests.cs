/*
 * Checks CameraState.OrbitLerp, which swings a camera around a pivot from one shot to another.
 * Distance from the pivot and field of view must change linearly with t, the pivot must stay in
 * view, and t = 0 and t = 1 must give back the two shots. The states are computed straight from
 * values, so no host is stepped.
 */
using System.Numerics;

namespace TapeRunner.Engine.Tests.Cameras;

public sealed class CameraBlendOrbitTests
{
    private static CameraState Shot(Vector3 at, Vector3 aim, float fov) => new(at, Rotation.LookRotation(aim - at), fov);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void Swinging_between_shots_on_opposite_sides_keeps_the_distance_and_looks_at_the_target(float t)
    {
        var pivot = new Vector3(2f, 0f, 30f);
        var front = Shot(pivot + new Vector3(4.5f, 3.5f, 7.5f), pivot + new Vector3(0f, 1.2f, 0f), 55f);
        var behind = Shot(pivot + new Vector3(0f, 6.5f, -8.5f), pivot + new Vector3(0f, 0.5f, 6f), 60f);

        var s = CameraState.OrbitLerp(front, behind, pivot, t);

        float da = (front.Position - pivot).Length(), db = (behind.Position - pivot).Length();
        // The distances are about 9.42 and 10.70, so t = 0.5 expects 10.06; a straight line
        // between the positions would pass only 5.51 from the pivot there.
        Assert.Equal(da + (db - da) * t, (s.Position - pivot).Length(), 3);
        // The target is in front of the camera and well inside a 55-degree view.
        var forward = Vector3.Transform(Vector3.UnitZ, s.Rotation);
        var toTarget = Vector3.Normalize(pivot - s.Position);
        // Both vectors have length 1, so their dot product is the cosine of the angle between
        // them, and a larger value means a smaller angle.
        Assert.True(Vector3.Dot(forward, toTarget) > MathF.Cos(25f * MathF.PI / 180f), $"t={t}: the target is {MathF.Acos(Vector3.Dot(forward, toTarget)) * 180f / MathF.PI:0} degrees off the view");
        Assert.Equal(55f + 5f * t, s.FieldOfView, 3);
    }

    [Fact]
    public void The_ends_of_the_swing_are_the_two_shots()
    {
        var pivot = Vector3.Zero;
        var a = Shot(new Vector3(3f, 2f, 5f), Vector3.Zero, 50f);
        var b = Shot(new Vector3(-1f, 4f, -6f), new Vector3(0f, 0f, 2f), 60f);
        var start = CameraState.OrbitLerp(a, b, pivot, 0f);
        var end = CameraState.OrbitLerp(a, b, pivot, 1f);
        Assert.True(Vector3.Distance(a.Position, start.Position) < 1e-4f);
        Assert.True(Vector3.Distance(b.Position, end.Position) < 1e-4f);
        Assert.Equal(a.Rotation, start.Rotation);
        Assert.Equal(b.Rotation, end.Rotation);
    }
}
