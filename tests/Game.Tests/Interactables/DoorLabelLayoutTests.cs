using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Interactables;

/// <summary>The numbers and words on a door never sit on top of each other.</summary>
public sealed class DoorLabelLayoutTests : DoorTestBase
{
    // A label's box on the door's face: its corners in world x and y (the door faces the runner along z).
    private static (Vector2 Min, Vector2 Max) FaceBox(Text text)
    {
        var canvas = text.RectTransform.Canvas!;
        var rect = text.RectTransform.GetCanvasRect();
        var a = canvas.CanvasToWorld(rect.Min, null);
        var b = canvas.CanvasToWorld(rect.Max, null);
        return (new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    [Theory]
    [InlineData(UpgradeDoorObstacleType.Wood)]
    [InlineData(UpgradeDoorObstacleType.Brick)]
    [InlineData(UpgradeDoorObstacleType.IronDoor)]
    public void A_door_with_an_obstacle_shows_its_value_title_and_the_obstacle_count_apart(UpgradeDoorObstacleType type)
    {
        var door = LiveDoor(new DoorBuilder.DoorOptions { value = 2, obstacle = type, obstacleHealth = 5, multiplier = 2f });
        Host.Step(3);
        var texts = door.GameObject.GetComponentsInChildren<Text>().Where(t => t.IsActiveAndEnabled && t.Value.Length > 0).ToList();
        Assert.True(texts.Count >= 3, $"only {texts.Count} labels show: {string.Join(", ", texts.Select(t => t.Value))}");
        for (int i = 0; i < texts.Count; i++)
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (a0, a1) = FaceBox(texts[i]);
                var (b0, b1) = FaceBox(texts[j]);
                // Boxes are sized to their text; a shared edge is fine, an overlap is not.
                bool overlap = a0.X < b1.X - 1e-3f && b0.X < a1.X - 1e-3f && a0.Y < b1.Y - 1e-3f && b0.Y < a1.Y - 1e-3f;
                Assert.False(overlap, $"'{texts[i].Value}' ({texts[i].GameObject.Name}) overlaps '{texts[j].Value}' ({texts[j].GameObject.Name})");
            }
    }
}
