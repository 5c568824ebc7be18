using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Content;

/// <summary>
/// A test on the game scene of the shipped content: each <see cref="Boot"/> starts a fresh headless host with a
/// simulated pointer on a phone-shaped screen, a few frames in; the host and the layer settings the content
/// brings are undone at the end.
/// </summary>
public abstract class ShippedSceneTest : DataFolderScope
{
    private readonly PhysicsSettings _layers = Physics.Settings;

    protected HeadlessHost? Host { get; private set; }
    protected SimulatedInputSource Input { get; private set; } = null!;

    protected HeadlessHost Boot(int seed)
    {
        Host?.Dispose();
        Host = new HeadlessHost(seed: seed);
        Input = SimulatedInputSource.Install(Host.World);
        Input.SetScreenSize(540, 960);
        var (content, shop) = GameBoot.LoadContent(ShippedContent.Root);
        GameBoot.RegisterScenes(Host.World.Scenes, content, shop);
        Host.World.Scenes.LoadNow(GameBoot.GameSceneName);
        Host.Step(5);
        return Host;
    }

    public override void Dispose()
    {
        Host?.Dispose();
        Physics.Settings = _layers;
        base.Dispose();
    }
}
