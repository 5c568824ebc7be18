/*
 * Checks TapeGroundPart.Live against a full walk of the level's objects, and checks where pieces
 * enter and leave that list. The first test lets an autoplay pilot play two levels and compares
 * FromLive with FromWalk every 30 frames, order included. The second pulls, returns and destroys
 * pieces by hand, stepping a frame after each change before it reads the list.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>The live list of pieces, which the bot reads in place of walking the level, on the shipped game scene.</summary>
public sealed class LivePiecesTests : ShippedSceneTest
{
    private sealed class Loader : Behaviour
    {
        public int Next = -1;

        protected override void Update()
        {
            if (Next < 0) return;
            Singleton.Get<LevelManager>()!.LoadLevel(Next);
            Next = -1;
        }
    }

    private static List<TapeGroundPart> FromLive(Transform level)
    {
        var found = new List<TapeGroundPart>();
        var live = TapeGroundPart.Live;
        // Live may hold broken pieces and pieces outside this level, so both are filtered out to
        // match what the walk keeps.
        for (int i = 0; i < live.Count; i++)
            if (!live[i].IsBroken && live[i].Transform.IsChildOf(level)) found.Add(live[i]);
        return found;
    }

    private static List<TapeGroundPart> FromWalk(GameObject level) =>
        level.GetComponentsInChildren<TapeGroundPart>().Where(p => !p.IsBroken).ToList();

    [Fact]
    public void The_live_pieces_of_a_level_are_its_standing_pieces_in_the_order_a_walk_of_it_meets_them_while_it_is_played_and_after_a_change()
    {
        var pilot = new AutoplayPilot(IdleInputSource.Instance);
        var host = Boot(seed: 3, input: pilot);
        int checks = 0;
        // Compared by reference, so a piece that goes through the pool and is laid again counts
        // once.
        var seen = new HashSet<TapeGroundPart>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < 2; round++)
        {
            // 2400 frames in steps of 30 give 80 looks a round, 160 over both levels.
            for (int frame = 0; frame < 60 * 40; frame += 30)
            {
                // Fetched anew at each look, because the level change replaces the current level.
                var level = Singleton.Get<LevelManager>()!.CurrentLevel!.GameObject;
                var walked = FromWalk(level);
                // Equal on lists compares item by item, so a right set in the wrong order fails
                // too.
                Assert.Equal(walked, FromLive(level.Transform));
                // Two empty lists are equal as well; only looks that found pieces count towards
                // the minimum below.
                if (walked.Count > 0) checks++;
                seen.UnionWith(walked);
                host.Step(30);
            }
            if (round == 0)
            {
                var save = Singleton.Get<GameManager>()!.CoreSaveData!;
                save.LevelIndex = 2;
                new GameObject("loader").AddComponent<Loader>().Next = 2;
                host.Step(3);
            }
        }
        Assert.True(checks > 40, $"only {checks} looks found pieces");
        // Pieces broke and grounds opened on the way: more came and went than stand at the end.
        Assert.True(seen.Count > TapeGroundPart.Live.Count + 100, $"{seen.Count} pieces seen, {TapeGroundPart.Live.Count} live");
        Assert.True(TapeGroundPart.Live.Count > 20);
    }

    [Fact]
    public void A_piece_pulled_mid_level_joins_the_live_list_last_and_leaves_it_back_in_the_pool_or_destroyed()
    {
        var host = Boot(seed: 2);
        var level = Singleton.Get<LevelManager>()!.CurrentLevel!;
        var pool = GroundPartPool.Instance!;
        // Pieces already laid fill the indexes below this count, so the two pulled next must land
        // at before and before + 1.
        int before = TapeGroundPart.Live.Count;

        var first = pool.GetGroundPart(level.Transform, null);
        var second = pool.GetGroundPart(level.Transform, null);
        host.Step();
        Assert.Equal(before + 2, TapeGroundPart.Live.Count);
        Assert.Same(first, TapeGroundPart.Live[before]);
        Assert.Same(second, TapeGroundPart.Live[before + 1]);

        first.ReturnToPool();
        host.Step();
        Assert.Equal(before + 1, TapeGroundPart.Live.Count);
        // The gap closes in order: second moves down from before + 1 to before.
        Assert.Same(second, TapeGroundPart.Live[before]);
        Assert.DoesNotContain(first, FromLive(level.Transform));

        // Destroying a piece without returning it must take it off the list too.
        EngineObject.Destroy(second.GameObject);
        host.Step();
        Assert.Equal(before, TapeGroundPart.Live.Count);
        // Pulled again, the piece that went back comes last.
        var again = pool.GetGroundPart(level.Transform, null);
        host.Step();
        Assert.Same(again, TapeGroundPart.Live[TapeGroundPart.Live.Count - 1]);
    }
}
