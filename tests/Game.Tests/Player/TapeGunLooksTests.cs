/*
 * Compares the tape gun models of neighbouring levels to make sure that an upgrade can be seen.
 * Look reduces a model to a tube count, a stripe material name and a rough size, and the test
 * walks the levels in order.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

/// <summary>Each level of the tape gun looks different from the one before it.</summary>
public sealed class TapeGunLooksTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static (int Tubes, string Colour, float Size) Look(TapeGunModel model)
    {
        var renderers = model.GameObject.GetComponentsInChildren<MeshRenderer>();
        // Each part's looks hang under a node named for the part.
        var tubes = renderers.Where(r => r.Transform.Parent!.GameObject.Name == "Tube").ToList();
        // A rough measure, not a real bounding box: the largest half width plus sideways and
        // vertical offset, added to the largest forward offset. The two maxima may come from
        // different parts.
        float size = renderers.Max(r => r.Transform.LocalScale.X / 2f + MathF.Abs(r.Transform.Parent!.LocalPosition.X) + MathF.Abs(r.Transform.Parent.LocalPosition.Y))
            + renderers.Max(r => r.Transform.Parent!.LocalPosition.Z);
        var stripe = renderers.First(r => r.Transform.Parent!.GameObject.Name == "Stripe");
        return (tubes.Count, stripe.SharedMaterial!.Name, size);
    }

    [Fact]
    public void Every_level_changes_the_stripe_colour_and_the_gun_grows_and_gains_tubes()
    {
        var catalog = PlayerBuilder.BuildTapeGunModels();
        var looks = new List<(int Tubes, string Colour, float Size)>();
        // The upper bound is included, so there is one more look than TapeGunModelLevels.
        for (int level = 0; level <= PlayerBuilder.TapeGunModelLevels; level++) looks.Add(Look(catalog.tapeGunModelDict[level]));
        for (int i = 1; i < looks.Count; i++)
        {
            Assert.NotEqual(looks[i - 1].Colour, looks[i].Colour);
            // Tubes may stay equal between levels, while the size must strictly grow.
            Assert.True(looks[i].Tubes >= looks[i - 1].Tubes, $"level {i} has fewer tubes than the one before");
            Assert.True(looks[i].Size > looks[i - 1].Size, $"level {i} is no bigger than the one before");
        }
        Assert.Equal(1, looks[0].Tubes);
        Assert.True(looks[^1].Tubes >= 3);
    }
}
