using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Content;

/// <summary>The runner, the doors and the bonus columns stand on the road: each casts a soft patch under itself.</summary>
public sealed class ShadowTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void AssertShadowUnder(GameObject root, float minWidth)
    {
        var shadow = root.GetComponentsInChildren<MeshRenderer>()
            .FirstOrDefault(r => r.GameObject.Name == "Shadow" || r.Transform.Parent?.GameObject.Name == "Shadow");
        Assert.True(shadow is not null, $"{root.Name} casts no shadow");
        var material = shadow!.SharedMaterial!;
        Assert.Equal(ShaderKind.Transparent, material.Shader);
        Assert.InRange(material.Color.a, 0.1f, 0.6f);
        Assert.InRange(shadow.Transform.Position.Y - root.Transform.Position.Y, 0f, 0.05f);
        Assert.True(shadow.Transform.LossyScale.X >= minWidth, $"{root.Name}'s shadow is {shadow.Transform.LossyScale.X} wide");
    }

    [Fact]
    public void A_door_a_bonus_column_and_the_runner_each_cast_a_shadow_on_the_road()
    {
        AssertShadowUnder(DoorBuilder.BuildDoor(new DoorBuilder.DoorOptions()).GameObject, DoorBuilder.DoorWidth);
        AssertShadowUnder(LevelEndBuilder.BuildColumn("Column", new Material(Color.White, ShaderKind.Lit, "c")).GameObject, 1f);
        AssertShadowUnder(PlayerBuilder.BuildCostume(new GunSettings()).GameObject, 1f);
    }
}
