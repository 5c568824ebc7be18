using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>
/// A test on the game scene of the shipped content: each <see cref="Boot"/> starts the program again in a fresh
/// headless host, by default with a simulated pointer on a phone-shaped screen, a few frames in; the host and the
/// layer settings the content brings are undone at the end.
/// </summary>
public abstract class ShippedSceneTest : DataFolderScope
{
    private readonly PhysicsSettings _layers = Physics.Settings;
    private HeadlessHost? _host;

    /// <summary>The host of the last <see cref="Boot"/>.</summary>
    protected HeadlessHost Host => _host ?? throw new InvalidOperationException("The game scene was not booted.");

    /// <summary>The simulated pointer of the last <see cref="Boot"/> that was not given an input source.</summary>
    protected SimulatedInputSource Input { get; private set; } = null!;

    /// <param name="seed">The host's random seed.</param>
    /// <param name="remote">The remote configuration the game reads from its start on, in place of the local one.</param>
    /// <param name="input">What the input system reads; by default a simulated pointer, <see cref="Input"/>.</param>
    /// <param name="rethrowExceptions">False as in the program: an error in the start is logged and the half-made scene runs on.</param>
    /// <param name="frames">Frames stepped once the scene is loaded.</param>
    protected HeadlessHost Boot(int seed = 0, IRemoteConfigService? remote = null, IInputSource? input = null,
        bool rethrowExceptions = true, int frames = 5)
    {
        _host?.Dispose();
        if (remote is not null) PublisherExtension.Service = remote;
        var host = _host = new HeadlessHost(seed: seed, rethrowExceptions: rethrowExceptions);
        if (input is null)
        {
            Input = SimulatedInputSource.Install(host.World);
            Input.SetScreenSize(540, 960);
        }
        else
        {
            host.World.System<InputSystem>().Source = input;
        }
        var (content, shop) = GameBoot.LoadContent(ShippedContent.Root);
        GameBoot.RegisterScenes(host.World.Scenes, content, shop);
        host.World.Scenes.LoadNow(GameBoot.GameSceneName);
        host.Step(frames);
        return host;
    }

    /// <summary>The touch on the road that starts the run: down for two frames, then up.</summary>
    protected void StartTheRun()
    {
        Input.Press(new Vector2(270, 600));
        Host.Step(2);
        Input.Release();
    }

    /// <summary>A tap at <paramref name="at"/>: down for two frames and up for two.</summary>
    protected void Tap(Vector2 at)
    {
        Input.Press(at);
        Host.Step(2);
        Input.Release();
        Host.Step(2);
    }

    /// <summary>Quits the program as a player would: quitting saves. The next <see cref="Boot"/> starts it again.</summary>
    protected void Quit() => _host?.Dispose();

    public override void Dispose()
    {
        _host?.Dispose();
        Physics.Settings = _layers;
        base.Dispose();
    }
}
