namespace TapeRunner.Engine;

/// <summary>
/// Runs a world without a window at a fixed frame time: the same frames every time, for tests,
/// the headless executable and benchmarks.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float frameTime = 1f / 60f, int seed = 0, bool rethrowExceptions = true)
    {
        if (frameTime <= 0f) throw new ArgumentOutOfRangeException(nameof(frameTime), "The frame time must be positive.");
        FrameTime = frameTime;
        World = new World { RethrowExceptions = rethrowExceptions };
        Seed = seed;
        Rand.Seed(seed);
    }

    public World World { get; }
    public float FrameTime { get; set; }
    public int Seed { get; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            World.Tick(FrameTime);
            if (World.QuitRequested)
            {
                World.Quit();
                return;
            }
        }
    }

    /// <summary>Runs as many whole frames as fit in <paramref name="seconds"/> (at least one).</summary>
    public void RunFor(float seconds) => Step(Math.Max(1, (int)Math.Ceiling(seconds / FrameTime - 1e-6)));

    public void Dispose()
    {
        if (!World.HasQuit) World.Quit();
    }
}
