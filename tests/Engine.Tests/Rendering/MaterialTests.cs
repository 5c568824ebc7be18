/*
 * Checks how materials store named properties and how renderers share or copy them. Names become
 * integer ids through PropertyToId, and values set by either key are readable by the other. On the
 * renderer side, reading Material gives that renderer a private copy, while SharedMaterial hands
 * out whatever it currently uses. The tests change one side and then read the other, to show which
 * changes are meant to travel and which must not.
 */
using System.Numerics;
using TapeRunner.Engine.Tests.Core;

namespace TapeRunner.Engine.Tests.Rendering;

public sealed class MaterialTests : EngineTest
{
    /// <summary>
    /// Looked up once and used by several tests, which works only because a name keeps its id.
    /// </summary>
    private static readonly int DisableWorld = Material.PropertyToId("_DisableWorld");
    private static readonly int Tiling = Material.PropertyToId("_tiling");
    private static readonly int Glow = Material.PropertyToId("_Glow");

    /// <summary>
    /// Assigns through SharedMaterial, so the renderer starts without a copy of its own.
    /// </summary>
    private static MeshRenderer MakeRenderer(string name, Material? material)
    {
        var r = new GameObject(name).AddComponent<MeshRenderer>();
        r.mesh = Mesh.Cube;
        r.SharedMaterial = material;
        return r;
    }

    [Fact]
    public void Property_ids_are_stable_per_name_and_distinct_between_names()
    {
        Assert.Equal(DisableWorld, Material.PropertyToId("_DisableWorld"));
        // Names are case-sensitive: a different spelling gets a different id.
        Assert.NotEqual(DisableWorld, Material.PropertyToId("_disableworld"));
        Assert.NotEqual(DisableWorld, Tiling);
        Assert.Equal("_tiling", Material.PropertyName(Tiling));
        // An unknown id gives null here, whereas setting a value with one throws.
        Assert.Null(Material.PropertyName(-5));
    }

    [Fact]
    public void Properties_set_by_name_are_read_by_id_and_the_other_way_round()
    {
        var m = new Material();
        m.SetInt("_DisableWorld", 1);
        m.SetVector(Tiling, new Vector4(2, 1, 0, 0));
        m.SetFloat("_Glow", 0.25f);
        Assert.Equal(1, m.GetInt(DisableWorld));
        Assert.Equal(new Vector4(2, 1, 0, 0), m.GetVector("_tiling"));
        Assert.Equal(0.25f, m.GetFloat(Glow));
        Assert.True(m.HasProperty("_DisableWorld"));
        Assert.False(m.HasProperty("_Missing"));
        // Absent properties read as zero.
        Assert.Equal(0, m.GetInt("_Missing"));
        Assert.Equal(Vector4.Zero, m.GetVector("_Missing"));
    }

    [Fact]
    public void Main_and_emission_colours_are_also_reachable_as_named_properties()
    {
        var m = new Material(Color.Red);
        m.SetColor("_EmissionColor", Color.Yellow);
        // The same colour is stored once and reached three ways: by BaseColorId, by the name
        // "_Color" and by the Color property.
        m.SetColor(Material.BaseColorId, Color.Blue);
        Assert.Equal(Color.Blue, m.Color);
        Assert.Equal(Color.Blue, m.GetColor("_Color"));
        Assert.Equal(Color.Yellow, m.EmissionColor);
        Assert.True(m.HasProperty(Material.EmissionColorId));
    }

    [Fact]
    public void Int_and_float_properties_convert_when_read_as_the_other_kind()
    {
        var m = new Material();
        m.SetFloat(Glow, 2.75f);
        m.SetInt(DisableWorld, 3);
        // Reading a float as an int drops the fraction, so 2.75 gives 2 and not 3.
        Assert.Equal(2, m.GetInt(Glow));
        Assert.Equal(3f, m.GetFloat(DisableWorld));
    }

    [Fact]
    public void An_id_that_was_never_handed_out_is_refused()
    {
        var m = new Material();
        Assert.Throws<ArgumentException>(() => m.SetInt(987654, 1));
        // Zero is refused too, so an id variable left at its default cannot silently set a
        // property.
        Assert.Throws<ArgumentException>(() => m.SetFloat(0, 1f));
    }

    [Fact]
    public void A_copy_has_every_property_and_changes_independently()
    {
        var original = new Material(Color.Green, ShaderKind.Transparent, "door");
        original.EmissionColor = Color.Red;
        original.SetInt(DisableWorld, 0);
        original.SetVector(Tiling, new Vector4(1, 1, 0, 0));

        var copy = new Material(original);
        Assert.NotEqual(original.Id, copy.Id);
        Assert.Equal(ShaderKind.Transparent, copy.Shader);
        Assert.Equal(Color.Green, copy.Color);
        Assert.Equal(Color.Red, copy.EmissionColor);
        Assert.Equal(new Vector4(1, 1, 0, 0), copy.GetVector(Tiling));

        copy.SetInt(DisableWorld, 1);
        copy.SetVector(Tiling, new Vector4(3, 1, 0, 0));
        // Glow is new to the copy, so finding it on the original would mean the two share one
        // property store.
        copy.SetFloat(Glow, 5f);
        copy.Color = Color.White;
        Assert.Equal(0, original.GetInt(DisableWorld));
        Assert.Equal(new Vector4(1, 1, 0, 0), original.GetVector(Tiling));
        Assert.False(original.HasProperty(Glow));
        Assert.Equal(Color.Green, original.Color);

        // The reverse direction: a later change to the original must not show in the copy, which
        // keeps its 1.
        original.SetInt(DisableWorld, 7);
        Assert.Equal(1, copy.GetInt(DisableWorld));
    }

    [Fact]
    public void Own_material_is_made_once_and_leaves_the_shared_one_and_its_other_users_alone()
    {
        var shared = new Material(Color.Red, ShaderKind.Lit, "tape");
        var a = MakeRenderer("a", shared);
        var b = MakeRenderer("b", shared);

        // This first read makes the copy. Later reads return the same object, and SharedMaterial
        // returns it as well from then on.
        var own = a.Material;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.True(a.HasOwnMaterial);
        Assert.Equal(Color.Red, own.Color);

        own.Color = Color.Blue;
        own.SetInt(DisableWorld, 1);
        Assert.Equal(Color.Red, shared.Color);
        // The shared material never had this property, so it reads as the absent value, zero.
        Assert.Equal(0, shared.GetInt(DisableWorld));
        Assert.Same(shared, b.SharedMaterial);
        Assert.False(b.HasOwnMaterial);

        // Changing the shared material reaches every renderer still using it.
        shared.Color = Color.Green;
        Assert.Equal(Color.Green, b.SharedMaterial!.Color);
        Assert.Equal(Color.Blue, a.Material.Color);
    }

    [Fact]
    public void Assigning_a_new_shared_material_drops_the_own_copy()
    {
        var first = new Material(Color.Red);
        var second = new Material(Color.Blue);
        var r = MakeRenderer("r", first);
        var own = r.Material;
        // Assigning discards the private copy, and the next read of Material copies the new shared
        // one. That is why the result is blue and not the first material's red.
        r.SharedMaterial = second;
        Assert.False(r.HasOwnMaterial);
        var next = r.Material;
        Assert.NotSame(own, next);
        Assert.NotSame(second, next);
        Assert.Equal(Color.Blue, next.Color);
    }

    [Fact]
    public void Material_slots_are_copied_in_and_out_and_grow_on_demand()
    {
        var strip = new Material(Color.White, ShaderKind.Lit, "strip");
        var frame = new Material(Color.Gray, ShaderKind.Lit, "frame");
        var r = MakeRenderer("door", frame);
        // Slot 1 lies past the single existing slot, so setting it grows the list to two. Reading
        // an index past the end gives null.
        r.SetSharedMaterial(1, strip);
        Assert.Equal(2, r.MaterialCount);
        Assert.Same(strip, r.GetSharedMaterial(1));
        Assert.Null(r.GetSharedMaterial(5));

        var slots = r.SharedMaterials;
        // The getter returned a separate array, so this edit reaches the renderer only once the
        // array is assigned back.
        slots[1] = frame;
        Assert.Same(strip, r.GetSharedMaterial(1));
        r.SharedMaterials = slots;
        Assert.Same(frame, r.GetSharedMaterial(1));
        // The setter copies as well: changing the array after assigning it leaves slot 0 on frame.
        slots[0] = strip;
        Assert.Same(frame, r.GetSharedMaterial(0));
    }

    [Fact]
    public void A_copied_object_shares_materials_and_makes_its_own_copy_separately()
    {
        var shared = new Material(Color.Red);
        var template = GameObject.CreateTemplate("piece");
        var tr = template.AddComponent<MeshRenderer>();
        tr.mesh = Mesh.Cube;
        tr.SharedMaterial = shared;

        var a = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(shared, a.SharedMaterial);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(Mesh.Cube, a.mesh);

        // Only this instance gets a private copy, so the blue stays out of the other instance, the
        // template and the shared material.
        a.Material.Color = Color.Blue;
        Assert.Same(shared, b.SharedMaterial);
        Assert.Same(shared, tr.SharedMaterial);
        Assert.Equal(Color.Red, shared.Color);
    }
}
