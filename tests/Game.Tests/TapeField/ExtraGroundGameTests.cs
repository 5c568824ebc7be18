using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>The extra ground of the shipped loop 3, played by the bot: laid whole at the start, broken by its shots.</summary>
public sealed class ExtraGroundGameTests : ShippedLevelPlay
{
    private static int Standing(ExtraGround ground)
    {
        var parts = new List<TapeGroundPart>();
        ground.GameObject.GetComponentsInChildren(parts);
        return parts.Count(p => !p.IsBroken);
    }

    // What the ground holds when the runner is well short of it, out of range of its shots, and once past it.
    private sealed class Watch : Behaviour
    {
        public ExtraGround? ground;
        public int standingEarly = -1, standingPast = -1;
        public readonly List<(Vector3 At, Vector3 Size)> layers = new();

        protected override void Update()
        {
            var player = Singleton.Get<PlayerManager>();
            if (ground is null || !player.IsAlive()) return;
            float z = player!.Transform.Position.Z;
            if (standingEarly < 0 && z >= 150f)
            {
                standingEarly = Standing(ground);
                foreach (var layer in ground.SpawnedLayers) layers.Add((layer.Transform.Position, layer.Size));
            }
            if (standingPast < 0 && z >= 290f) standingPast = Standing(ground);
        }
    }

    [Fact]
    public void On_loop_3_the_pyramid_stands_whole_before_the_runner_comes_and_its_shots_break_it()
    {
        Watch? watch = null;
        var row = Play(23, seed: 1, level =>
        {
            watch = new GameObject("watch").AddComponent<Watch>();
            watch.ground = Assert.Single(level.GameObject.GetComponentsInChildren<ExtraGround>());
        });

        Assert.Equal("Loop 3", row.Name);
        Assert.Equal(AutoplayResult.Won, row.Result);
        // Layers of 6, 4 and 2 pieces across, 4 along, each a piece above the last: 48 pieces from the pool.
        Assert.Equal(24 + 16 + 8, watch!.standingEarly);
        Assert.Equal(new[] { 3f, 2f, 1f }, watch.layers.Select(l => l.Size.X));
        Assert.Equal(new[] { new Vector3(0f, 0.25f, 280f), new Vector3(0f, 0.75f, 280f), new Vector3(0f, 1.25f, 280f) }, watch.layers.Select(l => l.At));
        Assert.InRange(watch.standingPast, 0, watch.standingEarly - 1);
    }
}
