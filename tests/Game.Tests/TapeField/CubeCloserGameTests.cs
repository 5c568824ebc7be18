using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>The layered ground of the shipped level 6, played by the bot: it opens ahead of the runner and goes back to plain road behind it.</summary>
public sealed class CubeCloserGameTests : ShippedLevelPlay
{
    // Notes, each frame, where the runner is when the ground opens and when it closes, and the pieces it holds.
    private sealed class Watch : Behaviour
    {
        public CubeTarget? target;
        public float? openedAt, closedAt;
        public int standingBeforeClose, idleBeforeClose, idleAfterClose = -1;
        private CubeLayers? _clone;

        protected override void Update()
        {
            if (target is null) return;
            var player = Singleton.Get<PlayerManager>();
            float z = player.IsAlive() ? player!.Transform.Position.Z : float.NaN;
            var pool = GroundPartPool.Instance!.Pool!;
            if (_clone is null && target.Clone is { } clone)
            {
                _clone = clone;
                openedAt = z;
            }
            else if (_clone is not null && closedAt is null && target.Clone is null)
            {
                closedAt = z;
                idleAfterClose = pool.PooledCount;
            }
            if (_clone is not null && closedAt is null)
            {
                var parts = new List<TapeGroundPart>();
                _clone.GameObject.GetComponentsInChildren(parts);
                standingBeforeClose = parts.Count(p => !p.IsBroken);
                idleBeforeClose = pool.PooledCount;
            }
        }
    }

    [Fact]
    public void On_level_6_the_ground_opens_before_the_runner_reaches_it_and_the_plain_road_comes_back_well_behind_it()
    {
        Watch? watch = null;
        var row = Play(6, seed: 1, level =>
        {
            watch = new GameObject("watch").AddComponent<Watch>();
            watch.target = Assert.Single(level.GameObject.GetComponentsInChildren<CubeTarget>());
        });

        Assert.Equal(AutoplayResult.Won, row.Result);
        var target = watch!.target!;
        // The shipped stretch: 2.5 long at z = 322, opening the default 25 before it.
        float start = 322f - 1.25f, end = 322f + 1.25f;
        Assert.NotNull(watch.openedAt);
        Assert.InRange(watch.openedAt!.Value, start - 25f - 1f, start);
        Assert.NotNull(watch.closedAt);
        Assert.True(watch.closedAt!.Value >= end + CubeOpener.CloseClearance, $"closed with the runner at z = {watch.closedAt}");
        Assert.True(target.orjRoad!.GameObject.ActiveSelf);
        // What still stood went back to the pool, not down with the layers.
        Assert.True(watch.standingBeforeClose > 0);
        Assert.True(watch.idleAfterClose >= watch.idleBeforeClose + watch.standingBeforeClose,
            $"{watch.idleBeforeClose} idle and {watch.standingBeforeClose} standing before, {watch.idleAfterClose} idle after");
    }
}
