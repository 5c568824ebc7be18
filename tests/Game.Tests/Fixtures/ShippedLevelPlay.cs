using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>One shipped level played by the bot through the real game scene; the layers the content brings are undone at the end.</summary>
public abstract class ShippedLevelPlay : DataFolderScope
{
    private readonly PhysicsSettings _layers = Physics.Settings;

    public override void Dispose()
    {
        Physics.Settings = _layers;
        base.Dispose();
    }

    /// <summary>Plays shipped level <paramref name="number"/>; <paramref name="onStarted"/> gets the level as it starts.</summary>
    protected static AutoplayLevelRow Play(int number, int seed, Action<LevelMono> onStarted)
    {
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = number,
            LastLevel = number,
            Seed = seed,
            ContentRoot = ShippedContent.Root,
            OnLevelStarted = n =>
            {
                if (n == number) onStarted(Singleton.Get<LevelManager>()!.CurrentLevel!);
            },
        });
        return Assert.Single(report.Rows);
    }
}
