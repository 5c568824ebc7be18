/*
 * Steers the runner hard from side to side in the booted scene and, after each frame, inspects the
 * points of the enabled trails that carry a TapeTrailBase. A point passes when it lies at least
 * 0.5 ahead of the runner in Z or more than 1.5 to its side.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

/// <summary>The trails of the runner's own shots while it steers hard from side to side.</summary>
public sealed class ShotTrailTests : ShippedSceneTest
{
    [Fact]
    public void A_steering_runner_never_has_a_shot_trail_reaching_back_across_it()
    {
        Boot();
        var player = PlayerManager.Instance!;
        Input.Press(new Vector2(270, 600));
        int pointsSeen = 0;
        // The sine repeats after 60 frames, so 480 frames make eight full sweeps of x between 70
        // and 470.
        for (int frame = 0; frame < 480; frame++)
        {
            // Side to side across most of the screen, once a second.
            float x = 270f + 200f * MathF.Sin(frame * MathF.PI / 30f);
            Input.Move(new Vector2(x, 600));
            Host.Step(1);
            var runner = player.Transform.Position;
            for (int i = 0; i < TrailRenderer.EnabledCount; i++)
            {
                var trail = TrailRenderer.EnabledAt(i);
                if (trail.GetComponent<TapeTrailBase>() is null) continue;
                for (int k = 0; k < trail.PointCount; k++)
                {
                    var p = trail.GetPoint(k);
                    pointsSeen++;
                    Assert.True(p.Z >= runner.Z + 0.5f || MathF.Abs(p.X - runner.X) > 1.5f,
                        $"frame {frame}: a trail point at {p} lies across the runner at {runner}");
                }
            }
        }
        Input.Release();
        // Without this check the test would also pass if no trail had appeared.
        Assert.True(pointsSeen > 100, $"only {pointsSeen} trail points were seen");
    }
}
