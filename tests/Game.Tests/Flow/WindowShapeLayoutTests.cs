/*
 * Boots the shipped scene, resizes the window and steps three frames before measuring, so the
 * rectangles read are those after the resize. One test sweeps the HUD and shop graphics over four
 * window shapes, and the other pins the title and shop to opposite ends of a tall phone screen.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

/// <summary>The game's screen layout on phone shapes other than the reference one.</summary>
public sealed class WindowShapeLayoutTests : ShippedSceneTest
{
    [Theory]
    [InlineData(450, 975)]
    [InlineData(720, 1280)]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void Every_hud_control_and_shop_card_is_wholly_inside_the_window(int width, int height)
    {
        Boot();
        Input.SetScreenSize(width, height);
        Host.Step(3);
        var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
        int checkedCount = 0;
        foreach (var root in new[] { ui.InGameUI!, ui.upgradeButtonParent! })
        {
            var graphics = root.GetComponentsInChildren<Graphic>();
            foreach (var g in graphics)
            {
                // Inactive graphics and empty texts show nothing, so their rectangles may lie
                // anywhere.
                if (!g.IsActiveAndEnabled || g is Text { Value.Length: 0 }) continue;
                var r = g.RectTransform.GetScreenRect();
                // Half a pixel of slack on each side absorbs rounding; at width 450 a right edge
                // of 450.5 still passes.
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f,
                    $"{g.GameObject.Name} at {r} is cut off by a {width}x{height} window");
                checkedCount++;
            }
        }
        // Without this count the test would pass when the loop skipped everything, for example if
        // both roots were hidden.
        Assert.True(checkedCount > 20, $"only {checkedCount} graphics were checked");
    }

    [Fact]
    public void On_a_tall_phone_the_level_title_stays_near_the_top_and_the_shop_near_the_bottom()
    {
        Boot();
        Input.SetScreenSize(450, 975);
        Host.Step(3);
        var ui = EngineObject.FindFirstObjectByType<UIManager>()!;
        var title = ui.levelNumberText!.RectTransform.GetScreenRect();
        var shop = RectTransform.Of(ui.upgradeButtonParent!).GetScreenRect();
        // Bottom-left origin: the title's top is within a tenth of the screen of the top edge, the shop's bottom near the bottom edge.
        Assert.True(975 - title.YMax < 97.5f, $"title at {title}");
        Assert.True(shop.Y < 97.5f, $"shop at {shop}");
    }
}
