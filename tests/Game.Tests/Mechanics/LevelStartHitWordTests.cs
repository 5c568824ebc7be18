/*
 * Checks that a booted level already holds enough resting copies of its hit words, so the first
 * hits of a run create none. The tests boot the shipped scene and read the `FloatingTextPool` of
 * its world, using the word from `CoinSpawner` as the key.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Mechanics;

/// <summary>The hit words a level pops are made while it loads.</summary>
public sealed class LevelStartHitWordTests : ShippedSceneTest
{
    [Fact]
    public void A_level_start_makes_its_hit_words_ready_and_the_first_words_make_no_copies()
    {
        var host = Boot(seed: 1);
        var spawner = CoinSpawner.Instance!;
        var word = spawner.HitNumber!.Text!;
        var pool = host.World.System<FloatingTextPool>();
        Assert.True(pool.RestingCount(word) >= CoinSpawner.MinHitWords, $"{pool.RestingCount(word)} hit words ready");
        Assert.True(pool.RestingCount(spawner.CriticalHitNumber!.Text!) >= CoinSpawner.CriticalWords);

        // The copy count is taken after the boot. Spawning exactly `MinHitWords` words must then
        // leave it unchanged, since each can be served from the resting ones.
        int copies = pool.CopyCount;
        for (int i = 0; i < CoinSpawner.MinHitWords; i++) HitNumberStatic.SpawnHitText(new Vector3(0f, 1f, 10f + i));
        Assert.Equal(copies, pool.CopyCount);
    }

    [Fact]
    public void Each_mini_gun_adds_its_hit_words_to_the_ready_ones()
    {
        var host = Boot(seed: 1);
        var word = CoinSpawner.Instance!.HitNumber!.Text!;
        var pool = host.World.System<FloatingTextPool>();
        // Measured as a difference, because the boot has already put words in the pool; two guns
        // must add twice the share of one.
        int ready = pool.RestingCount(word);
        var gun = EngineObject.FindFirstObjectByType<TapeWeaponController>()!;
        var drum = TestDrums.Live(new TapeStackBuilder.DrumOptions());

        gun.SpawnMiniGun(drum);
        gun.SpawnMiniGun(drum);

        Assert.Equal(2, gun.SpawnedTapeGunCount);
        Assert.Equal(ready + 2 * CoinSpawner.HitWordsPerMiniGun, pool.RestingCount(word));
    }
}
