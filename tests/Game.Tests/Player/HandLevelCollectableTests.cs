/*
 * Checks the catalog that chooses collectables by count and surface, and the hop of a single
 * collectable to its spot. Catalog tests fill small tables and ask for keys that are absent.
 * Motion tests subscribe to the collected event before calling Init, then advance the host and
 * sample position, scale and events.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

public sealed class HandLevelCollectableTests : TapeTest
{
    [Theory]
    [InlineData(1, "one")]
    [InlineData(7, "one")]
    [InlineData(10, "ten")]
    [InlineData(12, "ten")]
    [InlineData(4, "four")]
    public void A_missing_count_takes_the_set_for_1_up_to_10_and_the_set_for_10_above(int count, string expected)
    {
        // Entries exist for 1, 4 and 10. A count of 7 takes the set for 1, not the nearer 4, while
        // 12 takes the set for 10. The special table follows the same rule.
        var catalog = new HandLevelCollectableCatalog();
        foreach (var (key, name) in new[] { (1, "one"), (4, "four"), (10, "ten") })
        {
            catalog.handCapacityCollectable[key] = Set(name);
            catalog.handCapacitySpecialCollectable[key] = Set("special " + name);
        }

        Assert.Equal(expected, Assert.Single(catalog.GetCollectableList(count)!).Name);
        Assert.Equal("special " + expected, Assert.Single(catalog.GetSpecialCollectableList(count)!).Name);
    }

    [Fact]
    public void Experience_of_a_missing_surface_is_the_tiles()
    {
        var catalog = new HandLevelCollectableCatalog();
        catalog.handLevelCollectablePrefabDict[PlaneType.Tile] = 2f;
        catalog.handLevelCollectablePrefabDict[PlaneType.Metal] = 9f;
        Assert.Equal(9f, catalog.GetCollectableXP(PlaneType.Metal));
        // Obsidian has no entry, so it gets the Tile value 2. A catalog with no lists at all
        // answers null.
        Assert.Equal(2f, catalog.GetCollectableXP(PlaneType.Obsidian));
        Assert.Null(new HandLevelCollectableCatalog().GetCollectableList(3));
    }

    [Fact]
    public void A_collectable_grows_while_it_hops_to_its_spot_and_counts_half_a_second_after_landing()
    {
        var go = new GameObject("chip");
        go.Transform.Position = new Vector3(0f, 0.5f, 0f);
        var chip = go.AddComponent<HandLevelCollectable>();
        chip.IncrementValue = 3f;
        var collected = new List<HandLevelCollectable>();
        ReactiveMessageHelper.OnEvent<HandLevelCollectable.HandLevelCollectableCollectedREvent>().Subscribe(e => collected.Add(e.Collectable));
        var target = new Vector3(1f, 0.1f, 1f);

        chip.Init(target, 0f);
        Assert.Equal(new Vector3(0.1f), chip.Transform.LocalScale);
        // 0 keeps what the collectable had.
        Assert.Equal(3f, chip.IncrementValue);

        Host.RunFor(0.2f);
        // Mid-flight it arcs above the straight line.
        Assert.True(chip.Transform.Position.Y > 0.5f);
        // At 0.42 s the chip has landed at full scale. Nothing is reported at 0.82 s, and the
        // event has come by 1.02 s.
        Host.RunFor(0.22f);
        Assert.True(Vector3.Distance(target, chip.Transform.Position) < 1e-4f);
        Assert.Equal(0.3f, chip.Transform.LocalScale.X, 4);
        Assert.Empty(collected);

        Host.RunFor(0.4f);
        Assert.Empty(collected);
        Host.RunFor(0.2f);
        Assert.Same(chip, Assert.Single(collected));
    }

    [Fact]
    public void The_drop_does_not_wait_for_slowed_time()
    {
        var chip = new GameObject("chip").AddComponent<HandLevelCollectable>();
        var collected = new List<HandLevelCollectable>();
        ReactiveMessageHelper.OnEvent<HandLevelCollectable.HandLevelCollectableCollectedREvent>().Subscribe(e => collected.Add(e.Collectable));
        chip.Init(Vector3.One, 1.5f);
        Assert.Equal(1.5f, chip.IncrementValue);
        Host.RunFor(0.42f);
        // Time is slowed after landing, so just the wait is affected. At a scale of 0.1, 0.6 s is
        // 0.06 s of game time, too short for a scaled half second. The scale is global, hence the
        // reset in the finally block.
        Time.TimeScale = 0.1f;
        try
        {
            Host.RunFor(0.6f);
            Assert.Single(collected);
        }
        finally { Time.TimeScale = 1f; }
    }

    /// <summary>
    /// Wraps one template in a list; its name is what the assertions compare.
    /// </summary>
    private static CollectableList Set(string name) =>
        new() { handLevelCollectables = { GameObject.CreateTemplate(name).AddComponent<HandLevelCollectable>() } };
}
