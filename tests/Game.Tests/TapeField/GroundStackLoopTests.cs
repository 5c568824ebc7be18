using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.TapeFields;

/// <summary>Stacks in the random loop: the player's level and the remote values come from a data folder of the test's own.</summary>
public sealed class GroundStackLoopTests : DataFolderScope
{
    private readonly PhysicsSettings _layers = Physics.Settings;
    private HeadlessHost? _host;

    public override void Dispose()
    {
        _host?.Dispose();
        Physics.Settings = _layers;
        base.Dispose();
    }

    [Theory]
    [InlineData(20, "{}", 0, 100)]
    [InlineData(55, "{}", 3, 130)]
    // A raised cap lets the loop level climb on; the boost stops at double.
    [InlineData(208, """{ "v0_random_max_loop_level": 20 }""", 12, 200)]
    public void In_the_random_loop_remote_rates_raise_health_and_experience_by_a_tenth_per_loop_up_to_double(
        int shownLevel, string remote, int loopLevel, int boosted)
    {
        File.WriteAllText(Path.Combine(DataDir, LocalRemoteConfig.FileName), remote);
        _host = new HeadlessHost(frameTime: 0.02f, seed: 3);
        var gm = new GameObject("GameManager").AddComponent<GameManager>();
        gm.Construct();
        gm.CoreSaveData!.LevelNumber = shownLevel - 1;
        Assert.Equal(loopLevel, RemoteKeys.GetCurrentRandomLoopLevel());

        var template = GroundStackKinds.BuildStack(new GroundStackKinds.StackSize(100, 100, 1, 5, 4));
        var stack = EngineObject.Instantiate(template);
        _host.Step();

        Assert.Equal(boosted, stack.totalHealth);
        Assert.Equal(boosted, stack.totalExperience);
        Assert.Equal(boosted, stack.CurrentHealth);
        Assert.All(stack.orderedPartList, p => Assert.Equal(boosted / 20f, p.PerExp, 4));
    }
}
