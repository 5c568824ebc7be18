/*
 * Checks the shadow patches of the built models in a headless world. AssertShadowUnder examines a
 * freshly built object, while the stack tests place a copy in the world, move it and step the host
 * before looking at its shadow. The steps matter: the shadow is brought up to date, and destroyed
 * objects go away, by the time a step has run.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Content;

/// <summary>The runner, the doors and the bonus columns stand on the road: each casts a soft patch under itself.</summary>
public sealed class ShadowTests : IDisposable
{
    /// <summary>
    /// xUnit makes and disposes an instance of the class for each test case, so each case gets its
    /// own host.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void AssertShadowUnder(GameObject root, float minWidth)
    {
        // The renderer may sit on the object named Shadow or on a direct child of it.
        var shadow = root.GetComponentsInChildren<MeshRenderer>()
            .FirstOrDefault(r => r.GameObject.Name == "Shadow" || r.Transform.Parent?.GameObject.Name == "Shadow");
        Assert.True(shadow is not null, $"{root.Name} casts no shadow");
        var material = shadow!.SharedMaterial!;
        Assert.Equal(ShaderKind.Transparent, material.Shader);
        Assert.InRange(material.Color.a, 0.1f, 0.6f);
        // The patch must lie at the root's height or up to 0.05 above it: lower would be under the
        // road, higher would float.
        Assert.InRange(shadow.Transform.Position.Y - root.Transform.Position.Y, 0f, 0.05f);
        Assert.True(shadow.Transform.LossyScale.X >= minWidth, $"{root.Name}'s shadow is {shadow.Transform.LossyScale.X} wide");
    }

    public static TheoryData<string> Stacks => new() { "groundStack", "reel", "drum" };

    /// <summary>
    /// Anything other than the first two names builds a drum.
    /// </summary>
    private static GameObject BuildStack(string kind) => kind switch
    {
        "groundStack" => GroundStackKinds.BuildStack(GroundStackKinds.Sizes["GS60"]).GameObject,
        "reel" => TapeStackBuilder.BuildReel(new TapeStackBuilder.ReelOptions()).GameObject,
        _ => TapeStackBuilder.BuildDrum(new TapeStackBuilder.DrumOptions()).GameObject,
    };

    /// <summary>
    /// Single also checks that there is exactly one shadow; inactive ones are included in the
    /// search.
    /// </summary>
    private static MeshRenderer ShadowOf(GameObject root) =>
        root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Single(r => r.GameObject.Name == "Shadow");

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Stacks_and_drums_cast_a_shadow_that_nothing_can_hit(string kind)
    {
        var root = BuildStack(kind);
        AssertShadowUnder(root, 1.5f);
        var shadow = ShadowOf(root);
        Assert.Empty(shadow.GameObject.GetComponentsInChildren<Collider>(includeInactive: true));

        // Placed on the road, a ray down beside the stack's triggers meets nothing at the shadow.
        var live = EngineObject.Instantiate(root, new Vector3(0f, 0f, 10f), Quaternion.Identity);
        _host.Step(2);
        // The shadow's edge is at 0.5 of its width, so 0.45 is just inside it. The ray starts 0.5
        // above that point and is 1 long, ending 0.5 below.
        var edge = ShadowOf(live).Transform.Position + new Vector3(ShadowOf(live).Transform.LossyScale.X * 0.45f, 0f, 0f);
        Assert.False(Physics.Raycast(edge + Vector3.UnitY * 0.5f, -Vector3.UnitY, 1f), "something is hit at the shadow");
    }

    [Theory]
    [MemberData(nameof(Stacks))]
    public void A_carried_stack_keeps_its_shadow_on_the_ground_under_it_fading_as_it_rises_and_takes_it_along_when_it_goes(string kind)
    {
        var live = EngineObject.Instantiate(BuildStack(kind), new Vector3(1f, 0f, 10f), Quaternion.Identity);
        _host.Step(2);
        var shadow = ShadowOf(live);
        // Height and width at rest are the yardsticks for the later checks.
        float ground = shadow.Transform.Position.Y;
        float width = shadow.Transform.LossyScale.X;

        // Slid along and hopped up, turned over as drums are on their way to the gun.
        live.Transform.Position = new Vector3(-2f, 1f, 14f);
        live.Transform.Rotation = Rotation.Euler(-90f, 0f, 0f);
        _host.Step();
        var p = shadow.Transform.Position;
        // The shadow follows x and z but keeps its resting height, although the stack is now 1
        // higher and turned over.
        Assert.True(Vector3.Distance(new Vector3(-2f, ground, 14f), p) < 1e-4f, $"the shadow is at {p}");
        Assert.True(shadow.Enabled);
        // At a height of 1 the patch has shrunk but is still there.
        Assert.InRange(shadow.Transform.LossyScale.X, width * 0.4f, width * 0.9f);
        // Still flat: the stack's quarter turn must not stand the patch on edge.
        Assert.InRange(MathF.Abs(shadow.Transform.LossyScale.Y), 0f, 0.01f);

        // Held up high (a drum in its door's slot): no shadow on the road.
        live.Transform.Position = new Vector3(-2f, 3.3f, 14f);
        _host.Step();
        Assert.False(shadow.Enabled);

        // Back on the road, full size again.
        live.Transform.Position = new Vector3(0f, 0f, 20f);
        live.Transform.Rotation = Quaternion.Identity;
        _host.Step();
        Assert.True(shadow.Enabled);
        Assert.Equal(width, shadow.Transform.LossyScale.X, 3);

        // Destroying the stack alone must remove the shadow as well; the step lets the destruction
        // take effect.
        EngineObject.Destroy(live);
        _host.Step();
        Assert.False(shadow.IsAlive());
    }

    [Fact]
    public void A_door_a_bonus_column_and_the_runner_each_cast_a_shadow_on_the_road()
    {
        // A door's shadow must be at least as wide as the door itself.
        AssertShadowUnder(DoorBuilder.BuildDoor(new DoorBuilder.DoorOptions()).GameObject, DoorBuilder.DoorWidth);
        AssertShadowUnder(LevelEndBuilder.BuildColumn("Column", new Material(Color.White, ShaderKind.Lit, "c")).GameObject, 1f);
        AssertShadowUnder(PlayerBuilder.BuildCostume(new GunSettings()).GameObject, 1f);
    }
}
