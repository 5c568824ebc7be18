using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>The shipped level 4 played through the real game scene by the bot: its stack goes down to shots boosted by its gate.</summary>
public sealed class GroundStackGameTests : ShippedLevelPlay
{
    [Fact]
    public void On_level_4_the_bot_breaks_the_stack_with_bullets_boosted_by_the_gate_before_it()
    {
        GroundStack? stack = null;
        GroundMultiplier? gate = null;
        var boosted = new Dictionary<Bullet, float>(ReferenceEqualityComparer.Instance);
        int boostedHits = 0, plainHits = 0;
        bool broken = false;

        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = 4,
            LastLevel = 4,
            Seed = 2,
            ContentRoot = ShippedContent.Root,
            OnLevelStarted = number =>
            {
                if (number != 4) return;
                var level = Singleton.Get<LevelManager>()!.CurrentLevel!;
                stack = Assert.Single(level.GameObject.GetComponentsInChildren<GroundStack>());
                gate = Assert.Single(level.GameObject.GetComponentsInChildren<GroundMultiplier>());
                // Listeners added after the gate's and the stack's own: they see each bullet after its boost.
                gate.bulletDetector!.TriggerEnter.AddListener(b => boosted[b] = b.Damage);
                stack.bulletDetector!.TriggerEnter.AddListener(b =>
                {
                    if (boosted.TryGetValue(b, out float d) && d == b.Damage) boostedHits++;
                    else plainHits++;
                });
                stack.Broken += _ => broken = true;
            },
        });

        var row = Assert.Single(report.Rows);
        Assert.Equal(AutoplayResult.Won, row.Result);
        Assert.Equal("Level 4", row.Name);
        Assert.Equal(1, row.StacksBroken);
        Assert.True(broken);
        Assert.NotNull(stack);
        Assert.False(stack!.IsAlive());
        Assert.False(stack.IsCollected);
        // The gate boosted its last bullet and went; the boosted ones reached the stack.
        Assert.False(gate.IsAlive());
        Assert.True(boostedHits >= 1, $"{boostedHits} boosted and {plainHits} plain hits on the stack");
        Assert.Equal(stack.orderedPartList.Count, stack.BrokenPieceCount);
    }
}
