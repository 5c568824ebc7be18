/*
 * Tests the static registries of enabled renderers, particle systems and lights, then the blend
 * shape weights of a mesh renderer and the choice of the main light. The registry theories take a
 * kind string from Kinds, Add turns it into a component on a node, and Listed looks for that
 * component through EnabledCount and EnabledAt of its own type. The registries are static, so the
 * checks ask about particular components and do not rely on a total that other objects could
 * change. Destruction is checked after a Host.Step.
 */
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.Rendering;

public sealed class RendererTests : EngineTest
{
    public static TheoryData<string> Kinds => new() { "mesh", "trail", "line", "particles", "light" };

    /// <summary>
    /// A kind without an arm here throws, so a string added to Kinds alone fails its theories at
    /// once. Listed needs a matching case too.
    /// </summary>
    private static Behaviour Add(GameObject go, string kind) => kind switch
    {
        "mesh" => go.AddComponent<MeshRenderer>(),
        "trail" => go.AddComponent<TrailRenderer>(),
        "line" => go.AddComponent<LineRenderer>(),
        "particles" => go.AddComponent<ParticleSystem>(),
        "light" => go.AddComponent<Light>(),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Scans the registry of the component's own type from 0 to EnabledCount - 1. False means the
    /// component is absent; a type with no case throws, so it cannot pass for unlisted.
    /// </summary>
    private static bool Listed(Behaviour b)
    {
        switch (b)
        {
            case MeshRenderer m:
                for (int i = 0; i < MeshRenderer.EnabledCount; i++) if (MeshRenderer.EnabledAt(i) == m) return true;
                return false;
            case TrailRenderer t:
                for (int i = 0; i < TrailRenderer.EnabledCount; i++) if (TrailRenderer.EnabledAt(i) == t) return true;
                return false;
            case LineRenderer l:
                for (int i = 0; i < LineRenderer.EnabledCount; i++) if (LineRenderer.EnabledAt(i) == l) return true;
                return false;
            case ParticleSystem p:
                for (int i = 0; i < ParticleSystem.EnabledCount; i++) if (ParticleSystem.EnabledAt(i) == p) return true;
                return false;
            case Light light:
                for (int i = 0; i < Light.EnabledCount; i++) if (Light.EnabledAt(i) == light) return true;
                return false;
        }
        throw new ArgumentException(b.GetType().Name);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_registry_follows_enable_activation_and_destruction(string kind)
    {
        var root = new GameObject("root");
        var a = Add(root.CreateChild("a"), kind);
        var b = Add(root.CreateChild("b"), kind);
        var c = Add(new GameObject("c"), kind);
        Assert.True(Listed(a) && Listed(b) && Listed(c));

        // Disabling one component must leave its sibling under the same root, and c outside that
        // root, in place.
        a.Enabled = false;
        Assert.False(Listed(a));
        Assert.True(Listed(b) && Listed(c));

        // Listing needs both the component's own flag and an active node. Enabling a under the
        // inactive root is therefore not enough; it comes back once root is active again.
        root.SetActive(false);
        Assert.False(Listed(b));
        a.Enabled = true;
        Assert.False(Listed(a));
        root.SetActive(true);
        Assert.True(Listed(a) && Listed(b));

        // The registry is read after a full frame, so the test does not demand that Destroy
        // unlists c immediately.
        EngineObject.Destroy(c.GameObject);
        Host.Step();
        Assert.False(Listed(c));
        Assert.True(Listed(a) && Listed(b));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Templates_are_not_drawn_but_their_copies_are(string kind)
    {
        var template = GameObject.CreateTemplate("t");
        var original = Add(template, kind);
        Assert.False(Listed(original));
        // Index 1 is the component that Add put on the template, since the node already holds one
        // at index 0.
        var copy = (Behaviour)EngineObject.Instantiate(template).GetComponentAt(1);
        Assert.True(Listed(copy));
    }

    [Fact]
    public void Removing_one_renderer_keeps_every_other_one_listed()
    {
        var renderers = new List<MeshRenderer>();
        for (int i = 0; i < 100; i++) renderers.Add(new GameObject("r" + i).AddComponent<MeshRenderer>());
        // Disables 0, 3, 6 up to 99, which is 34 of the 100 and leaves 66. Removing from many
        // positions shows whether a removal loses or misplaces a neighbour.
        for (int i = 0; i < 100; i += 3) renderers[i].Enabled = false;
        for (int i = 0; i < 100; i++) Assert.Equal(i % 3 != 0, Listed(renderers[i]));
        // Counts registry slots and not renderers, so one listed twice would push the total above
        // 66. Contains leaves out entries that this test did not create.
        int listed = 0;
        for (int i = 0; i < MeshRenderer.EnabledCount; i++) if (renderers.Contains(MeshRenderer.EnabledAt(i))) listed++;
        Assert.Equal(66, listed);
    }

    [Fact]
    public void Blend_shape_weights_are_per_renderer_and_clamped()
    {
        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        // Both renderers share one mesh, so a weight stored on the mesh would show up in b as
        // well.
        a.mesh = b.mesh = Mesh.TapeRoll;
        Assert.Equal(0f, a.GetBlendShapeWeight(0));
        a.SetBlendShapeWeight(0, 42.5f);
        Assert.Equal(42.5f, a.GetBlendShapeWeight(0));
        Assert.Equal(0f, b.GetBlendShapeWeight(0));
        // Weights are held to 0 to 100: 130 becomes 100 and -3 becomes 0.
        a.SetBlendShapeWeight(0, 130f);
        Assert.Equal(100f, a.GetBlendShapeWeight(0));
        a.SetBlendShapeWeight(0, -3f);
        Assert.Equal(0f, a.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Blend_shape_weights_are_refused_for_shapes_the_mesh_lacks()
    {
        // With no mesh there are no shapes to index, which is an invalid operation and not a bad
        // index. Cube refuses index 0, while TapeRoll accepts 0 and refuses 1.
        var r = new GameObject("r").AddComponent<MeshRenderer>();
        Assert.Throws<InvalidOperationException>(() => r.GetBlendShapeWeight(0));
        r.mesh = Mesh.Cube;
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetBlendShapeWeight(0, 10f));
        r.mesh = Mesh.TapeRoll;
        Assert.Throws<ArgumentOutOfRangeException>(() => r.SetBlendShapeWeight(1, 10f));
        // NaN is refused, not clamped. Assert.Throws wants the exact type, so the derived
        // ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => r.SetBlendShapeWeight(0, float.NaN));
    }

    [Fact]
    public void A_copy_keeps_the_blend_shape_weights_and_then_goes_its_own_way()
    {
        var template = GameObject.CreateTemplate("reel");
        var r = template.AddComponent<MeshRenderer>();
        r.mesh = Mesh.TapeRoll;
        r.SetBlendShapeWeight(0, 75f);
        var copy = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Equal(75f, copy.GetBlendShapeWeight(0));
        // Writing to the copy must leave the template at 75, which fails if both share one weight
        // array.
        copy.SetBlendShapeWeight(0, 10f);
        Assert.Equal(75f, r.GetBlendShapeWeight(0));
    }

    [Fact]
    public void The_main_light_is_an_enabled_one()
    {
        var first = new GameObject("sun").AddComponent<Light>();
        var second = new GameObject("moon").AddComponent<Light>();
        // With both lights enabled the first one created is the main one; disabling it hands the
        // role to the second.
        Assert.Same(first, Light.Main);
        first.Enabled = false;
        Assert.Same(second, Light.Main);
        // A pitch of 90 degrees about x turns the forward direction from +z to -y, so the light
        // shines straight down. Five decimals absorb the rounding of the rotation.
        second.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        Assert.Equal(0f, second.Direction.X, 5);
        Assert.Equal(-1f, second.Direction.Y, 5);
    }
}
