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

    [Fact]
    public void Hit_words_of_bullets_hitting_a_door_rise_clear_of_its_value()
    {
        TapeRunner.Game.Tests.Cameras.HitRig.Spawner();
        var door = LiveDoor(new DoorBuilder.DoorOptions { value = 3 }, new Vector3(0f, 0f, 20f));
        Host.Step(2);
        var (v0, v1) = FaceBox(door.doorValueText!);
        var hit = new Vector3((v0.X + v1.X) / 2f, (v0.Y + v1.Y) / 2f, 19.8f);
        for (int i = 0; i < 3; i++) HitNumberStatic.SpawnHitText(hit);
        var words = TapeRunner.Game.Tests.Cameras.HitRig.Copies<HitNumber>();
        Assert.Equal(3, words.Count);
        foreach (var w in words)
        {
            var p = w.Transform.Position;
            bool onValue = p.X > v0.X - 0.5f && p.X < v1.X + 0.5f && p.Y > v0.Y - 0.25f && p.Y < v1.Y + 0.25f;
            Assert.False(onValue, $"a hit word at {p} covers the door's value ({v0}..{v1})");
        }

        // Once the door has gone, words go where they are hit again.
        EngineObject.Destroy(door.GameObject);
        Host.Step(60);
        HitNumberStatic.SpawnHitText(hit);
        Assert.Equal(hit, TapeRunner.Game.Tests.Cameras.HitRig.Copies<HitNumber>()[^1].Transform.Position);
    }
}
