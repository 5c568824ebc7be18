/*
 * Boots the shipped scene, moves it on to another level and checks which tape pieces the new level
 * stands on. Laid gathers the pieces on spots before and after the change. LoadNext sets the saved
 * level index, has a Loader call LoadLevel from its Update, and steps three frames so that the new
 * level is laid before anyone looks. After the change, idle and laid pieces together must come to
 * GroundPartPool.PoolSize.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>A level change on the shipped game scene: the next level's pool takes over the pieces of the last.</summary>
public sealed class LevelChangePiecesTests : ShippedSceneTest
{
    // Loads a level from inside a frame, as the transition's coroutine does.
    private sealed class Loader : Behaviour
    {
        public int Next = -1;

        protected override void Update()
        {
            // Next goes back to -1 after the load, so the level is loaded once although Update
            // keeps running.
            if (Next < 0) return;
            Singleton.Get<LevelManager>()!.LoadLevel(Next);
            Next = -1;
        }
    }

    private static List<TapeGroundPart> Laid()
    {
        var parts = new List<TapeGroundPart>();
        EngineObject.FindObjectsByType(parts);
        // A thrown piece has lost its parent, so only pieces still on a spot are returned.
        return parts.FindAll(p => !p.IgnorePool && p.Transform.Parent is { } spot && spot.Name.StartsWith("Spot", StringComparison.Ordinal));
    }

    private void LoadNext(HeadlessHost host, int index)
    {
        var save = Singleton.Get<GameManager>()!.CoreSaveData!;
        save.LevelIndex = index;
        new GameObject("loader").AddComponent<Loader>().Next = index;
        host.Step(3);
    }

    [Fact]
    public void The_next_level_lays_the_pieces_that_stood_on_the_last_one_whole_again_and_makes_none()
    {
        var host = Boot(seed: 2);
        var first = Laid();
        Assert.True(first.Count > 20);
        var before = new HashSet<TapeGroundPart>(first, ReferenceEqualityComparer.Instance);
        // Idle pieces are inactive and missed by Laid, yet the next level may draw on them too.
        foreach (var p in GroundPartPool.Instance!.SpawnRoot!.GameObject.GetComponentsInChildren<TapeGroundPart>(includeInactive: true)) before.Add(p);
        // Worn and marked pieces must come back as fresh ones.
        first[0].CurrentHealth = 1;
        first[0].PerExp = 7f;
        first[1].bulletDetector!.Enabled = false;
        first[2].Transform.LocalScale = new Vector3(0.3f);

        LoadNext(host, 1);

        var second = Laid();
        Assert.True(second.Count > 20);
        Assert.Equal("Level 2(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);
        Assert.All(second, p => Assert.Contains(p, before));
        foreach (var p in second)
        {
            Assert.Equal(-1f, p.PerExp);
            Assert.True(p.bulletDetector!.Enabled);
            Assert.Equal(Vector3.One, p.Transform.LocalScale);
            Assert.False(p.IsBroken);
            Assert.True(p.GameObject.ActiveInHierarchy);
        }
        Assert.Equal(GroundPartPool.PoolSize - second.Count, GroundPartPool.Instance!.Pool!.PooledCount);
    }

    [Fact]
    public void A_piece_in_the_air_at_the_change_is_dropped_and_the_pool_is_filled_back_up()
    {
        var host = Boot(seed: 2);
        var first = Laid();
        var flying = first[0];
        // Throwing takes the piece off its spot, so it no longer goes down with the old level's
        // pieces.
        flying.Throw(flying.Transform.Position - Vector3.UnitY, 12f, 1f);
        host.Step();

        LoadNext(host, 1);

        Assert.False(flying.IsAlive());
        var second = Laid();
        Assert.Equal(GroundPartPool.PoolSize - second.Count, GroundPartPool.Instance!.Pool!.PooledCount);
        var all = new List<TapeGroundPart>();
        EngineObject.FindObjectsByType(all, includeInactive: true);
        // Inactive pieces count here as well: the dropped piece has been replaced, and by exactly
        // one.
        Assert.Equal(GroundPartPool.PoolSize, all.Count(p => !p.IgnorePool && !p.GameObject.IsTemplate));
    }
}
