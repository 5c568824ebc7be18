/*
 * Checks how a SwerveToRotate object rolls while the transform it watches moves sideways. The
 * constructor places the target and fills in a template before instantiating it, so the live copy
 * has its target and angles from creation on. Each test then shifts the target or leaves it still,
 * steps the host and reads the roll.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Inputs;

public sealed class SwerveToRotateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Transform _target;
    private readonly SwerveToRotate _roll;

    public SwerveToRotateTests()
    {
        _target = new GameObject("Body").Transform;
        _target.Position = new Vector3(3f, 0f, 0f);
        var template = GameObject.CreateTemplate("Gun");
        var t = template.AddComponent<SwerveToRotate>();
        t.targetTransform = _target;
        t.rightAngle = 20f;
        t.leftAngle = -20f;
        _roll = EngineObject.Instantiate(template).GetComponent<SwerveToRotate>()!;
    }

    public void Dispose() => _host.Dispose();

    private float Roll()
    {
        float z = _roll.Transform.LocalEulerAngles.Z;
        // Gives signed degrees, so a roll to the other side compares as negative: 340 becomes -20,
        // while exactly 180 stays 180.
        return z > 180f ? z - 360f : z;
    }

    private void MoveTarget(float perFrame, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _target.Position += new Vector3(perFrame, 0f, 0f);
            _host.Step(1);
        }
    }

    [Theory]
    [InlineData(0.05f, 1f)]
    [InlineData(-0.05f, -1f)]
    public void Moving_sideways_rolls_towards_that_sides_angle_and_stopping_rolls_back(float perFrame, float side)
    {
        MoveTarget(perFrame, 60);
        // After 60 frames the roll must have covered at least 90% of the 20 degrees without
        // overshooting; side makes both directions positive.
        Assert.InRange(Roll() * side, 18f, 20f);

        _host.Step(180);
        Assert.Equal(0f, Roll(), 2);
    }

    [Fact]
    public void The_first_frame_measures_from_the_targets_position_at_creation()
    {
        _host.Step(1);

        // Measured from 0 instead of 3, the first frame would see a jump of 3 units and start a
        // roll.
        Assert.Equal(0f, _roll.Transform.LocalEulerAngles.Z);
    }

    [Fact]
    public void Moves_under_the_threshold_count_as_standing_still()
    {
        // The moves add up to 0.3 units, so this also shows that the threshold applies to one
        // frame's move, not to the sum.
        MoveTarget(0.005f, 60);

        Assert.Equal(0f, Roll(), 3);
    }

    [Fact]
    public void Switching_the_angles_rolls_the_other_way()
    {
        _roll.SwitchAngles();
        Assert.Equal(-20f, _roll.rightAngle);
        Assert.Equal(20f, _roll.leftAngle);

        MoveTarget(0.05f, 60);
        Assert.InRange(Roll(), -20f, -18f);
    }
}
