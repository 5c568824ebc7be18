/*
 * Builds the player's tables through PlayerBuilder and checks that their keys run without holes up
 * to the highest one. AssertNoGaps does the shared part; each test adds what it cannot see, such
 * as duplicates, keys below the start or the expected maximum.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Player;

/// <summary>Tables the game builds in code rather than reading from content: every count they serve has an entry.</summary>
public sealed class CodeBuiltTableTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Walks from first to the largest key: keys 1, 2, 4 with first = 1 fail at 3. An empty table
    /// passes, and keys below first go unnoticed, so callers check those cases themselves where
    /// they matter.
    /// </summary>
    private static void AssertNoGaps(string table, IEnumerable<int> keys, int first)
    {
        var set = new SortedSet<int>(keys);
        if (set.Count == 0) return;
        for (int k = first; k <= set.Max; k++) Assert.True(set.Contains(k), $"{table} has no entry for {k}");
    }

    [Fact]
    public void The_tape_gun_has_a_bonus_formation_for_every_mini_gun_count_up_to_its_last()
    {
        var tape = PlayerBuilder.Build().GetComponentInChildren<TapeWeaponController>(true)!;
        var formations = tape.bonusMiniSpawnnRootDict;
        AssertNoGaps("the bonus formation table", formations.Keys, 1);
        foreach (var pair in formations)
        {
            Assert.True(pair.Key >= 1, "a formation for no mini guns");
            Assert.NotNull(pair.Value?.MainGunPoint);
            Assert.NotEmpty(pair.Value!.Value);
        }
    }

    [Fact]
    public void The_costume_has_mount_points_for_every_gun_count_it_serves()
    {
        var points = PlayerBuilder.BuildCostume(PlayerBuilder.DefaultGunSettings()).gunPointsController!;
        var counts = points.gunPointsContainerList.Select(c => c.GunCount).ToList();
        // Duplicates would vanish in the set used by the gap check, so they are looked for
        // beforehand.
        Assert.Equal(counts.Count, counts.Distinct().Count());
        AssertNoGaps("the gun mount table", counts, 1);
        Assert.Equal(PlayerBuilder.MountedGunCounts, counts.Max());
        for (int count = 1; count <= PlayerBuilder.MountedGunCounts; count++)
            Assert.Equal(count, points.GetGunPoints(count).Count);
    }

    [Fact]
    public void The_tape_gun_has_a_model_for_every_experience_level_the_table_may_report()
    {
        var catalog = PlayerBuilder.BuildTapeGunModels();
        var keys = catalog.tapeGunModelDict.Keys.ToList();
        // Level 0 is required explicitly, because the gap check accepts an empty table.
        Assert.Contains(0, keys);
        AssertNoGaps("the tape gun models", keys, 0);
        Assert.Equal(PlayerBuilder.TapeGunModelLevels, keys.Max());
        for (int level = 0; level <= PlayerBuilder.TapeGunModelLevels; level++)
            Assert.Same(catalog.tapeGunModelDict[level], catalog.GetTapeGunModel(level));
    }
}
