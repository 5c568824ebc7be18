using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>A temp data folder and a headless host of its own: what the game keeps for a world starts fresh for each test.</summary>
public abstract class HostedDataScope : DataFolderScope
{
    protected HeadlessHost Host { get; } = new();

    public override void Dispose()
    {
        Host.Dispose();
        base.Dispose();
    }
}
