using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Cameras;

/// <summary>The shipped camera rig keeps the runner in the picture while it blends from one shot to the next.</summary>
public sealed class CameraBlendFramingTests : ShippedSceneTest
{
    [Fact]
    public void From_the_first_touch_through_the_blend_to_the_game_shot_the_runner_stays_on_screen()
    {
        Boot();
        var player = PlayerManager.Instance!;
        Input.Press(new Vector2(270, 600));
        int frames = 0, blending = 0;
        // The blend lasts half a second; watch well past it.
        for (; frames < 90; frames++)
        {
            Host.Step(1);
            if (frames == 2) Input.Release();
            var cam = Camera.Main!;
            var brain = cam.GetComponent<CameraBrain>();
            var sdc = EngineObject.FindFirstObjectByType<StateDrivenCamera>();
            if ((brain?.IsBlending ?? false) || (sdc?.IsBlending ?? false)) blending++;
            // The body, a metre up from the runner's feet.
            var p = cam.WorldToScreenPoint(player.Transform.Position + new Vector3(0f, 1f, 0f));
            Assert.True(p.Z > 0f && p.X > 0f && p.X < 540f && p.Y > 0f && p.Y < 960f,
                $"frame {frames}: the runner is at {p} on a 540x960 screen");
        }
        Assert.Equal(GameState.InGame, GameStateHandler.Instance!.CurrentState);
        Assert.True(blending >= 10, $"no blend was watched ({blending} frames)");
    }
}
