using System.Globalization;
using Raylib_cs;
using TapeRunner.Engine;

namespace TapeRunner.Desktop;

/// <summary>How the desktop window opens and runs.</summary>
public sealed class DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public bool Fullscreen { get; init; }
    public bool VSync { get; init; }
    /// <summary>Frames per second to hold; null follows the engine's target frame rate (60 when unset), 0 runs flat out.</summary>
    public int? TargetFrameRate { get; init; }
    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }
    /// <summary>Save a PNG of the last frame here when the run ends.</summary>
    public string? ScreenshotPath { get; init; }
    public string Title { get; init; } = "TapeRunner";
    /// <summary>Play sound through raylib (silently when the machine has no sound device).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>Draw the engine's UI canvases (world-space ones and the screen canvas).</summary>
    public bool Ui { get; init; } = true;

    /// <summary>Wraps the mouse-and-keyboard source (the game adds keyboard steering this way).</summary>
    public Func<IInputSource, IInputSource>? WrapInput { get; init; }

    /// <summary>Turns the window's frame time into the one the world ticks with (a replay gives its recorded ones).</summary>
    public Func<float, float>? FrameTime { get; init; }
}

/// <summary>
/// The Raylib window host; the only place that talks to Raylib. It runs the engine's frame loop and draws
/// what the engine holds (meshes, trails, lines, particles, then the overlays: the UI first) without
/// changing any of it. The world it runs reads the mouse and keyboard through <see cref="RaylibInputSource"/>
/// and plays sound through <see cref="RaylibAudioBackend"/> (silent without a sound device).
/// </summary>
public sealed partial class DesktopHost : IDisposable
{
    private static readonly Raylib_cs.Color NoCameraColor = new(20, 20, 24, 255);

    private MeshDrawer? _meshes;
    private EffectsDrawer? _effects;
    private Action? _render;
    private World? _world;
    private string? _pendingScreenshot;
    private bool _screenshotFailed;
    private int _appliedFrameRate = int.MinValue;
    private UiRenderer? _ui;
    private IAudioBackend? _audio;
    private IInputSource? _input;
    private World? _inputWorld;

    public DesktopHost(DesktopOptions? options = null)
    {
        Options = options ?? new DesktopOptions();
        if (Options.Width < 1 || Options.Height < 1) throw new ArgumentOutOfRangeException(nameof(options), "The window needs a positive size.");
    }

    public DesktopOptions Options { get; }

    /// <summary>Drawn after the scene each frame, in list order (world-space canvases, then the screen UI).</summary>
    public List<IOverlayDrawer> Overlays { get; } = new();

    public bool IsOpen { get; private set; }

    /// <summary>Frames run by <see cref="Run"/> and <see cref="RunFrame"/>.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Instanced and single mesh draws of the last frame.</summary>
    public int InstancedDraws => _meshes?.InstancedDraws ?? 0;
    public int SingleDraws => _meshes?.SingleDraws ?? 0;

    /// <summary>Mesh renderers inside the camera's view in the last frame.</summary>
    public int VisibleRenderers => _meshes?.VisibleCount ?? 0;

    /// <summary>Opens the window. Throws when there is no display, before raylib is touched.</summary>
    public void Open()
    {
        if (IsOpen) return;
        if (!DisplayCheck.TryFindDisplay(out string problem))
            throw new InvalidOperationException(problem + " " + DisplayCheck.Advice);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Keep running while minimised: raylib otherwise blocks in its event wait.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (Options.Fullscreen) flags |= ConfigFlags.FullscreenMode;
        Raylib.SetConfigFlags(flags);
        // Fullscreen at size 0 takes the monitor's resolution.
        Raylib.InitWindow(Options.Fullscreen ? 0 : Options.Width, Options.Fullscreen ? 0 : Options.Height, Options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (see the messages above).");
        IsOpen = true;
        // Esc belongs to the game (it opens settings).
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _meshes = new MeshDrawer();
        _effects = new EffectsDrawer();
        _render = DrawFrame;
        IInputSource mouse = new RaylibInputSource();
        _input = Options.WrapInput?.Invoke(mouse) ?? mouse;
        Haptics.Played += OnHaptic;
        if (Options.Ui)
        {
            _ui = new UiRenderer();
            Overlays.Insert(0, _ui);
        }
        if (Options.Audio)
        {
            _audio = RaylibAudioBackend.CreateOrSilent();
            Engine.Audio.Backend = _audio;
        }
    }

    /// <summary>
    /// Work to do once the first frame is on screen (its errors end the run): what the first scene does not need waits
    /// for it, so the window shows sooner.
    /// </summary>
    public Action? AfterFirstFrame { get; set; }

    /// <summary>Called when <see cref="Run"/> ends, before the world quits.</summary>
    public Action? BeforeQuit { get; set; }

    /// <summary>Called after every frame of <see cref="Run"/>, before <see cref="AfterFirstFrame"/> on the first.</summary>
    public Action? AfterEachFrame { get; set; }

    /// <summary>
    /// Runs <paramref name="world"/> until the window closes, the game quits or the frame limit is reached;
    /// then the world quits. Returns the exit code (1 when the requested screenshot could not be saved).
    /// </summary>
    public int Run(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        Open();
        bool closedByPlayer = false;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                closedByPlayer = true;
                break;
            }
            if (Options.Frames is int last && FrameCount + 1 == last && Options.ScreenshotPath is { } path) _pendingScreenshot = path;
            RunFrame(world);
            AfterEachFrame?.Invoke();
            if (FrameCount == 1 && AfterFirstFrame is { } after)
            {
                AfterFirstFrame = null;
                after();
            }
            if (world.QuitRequested || world.HasQuit) break;
            if (Options.Frames is int limit && FrameCount >= limit) break;
        }
        if (closedByPlayer && Options.ScreenshotPath is { } finalShot && Options.Frames is null)
        {
            // The run ended between frames: draw the last state once more to capture it.
            _pendingScreenshot = finalShot;
            _world = world;
            DrawFrame();
        }
        BeforeQuit?.Invoke();
        if (!world.HasQuit) world.Quit();
        return _screenshotFailed ? 1 : 0;
    }

    /// <summary>One engine frame with drawing, at the frame rate the options ask for.</summary>
    public void RunFrame(World world)
    {
        if (!IsOpen) throw new InvalidOperationException("Open the window first.");
        _world = world;
        if (!ReferenceEquals(_inputWorld, world))
        {
            world.System<InputSystem>().Source = _input!;
            _inputWorld = world;
        }
        ApplyFrameRate(world);
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool focused = Raylib.IsWindowFocused();
        if (focused != world.HasFocus)
        {
            Log.Debug(focused ? "The window got the focus." : "The window lost the focus.");
            world.SetFocus(focused);
        }
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) _pendingScreenshot ??= NewScreenshotPath();
        float frameTime = Raylib.GetFrameTime();
        if (Log.DevMode) ReportSlowFrame();
        world.Tick(Options.FrameTime?.Invoke(frameTime) ?? frameTime, _render);
        FrameCount++;
        // Scripts that drive the window (tests, recorders) wait for this line before sending input.
        if (FrameCount == 1) Log.Info(string.Create(CultureInfo.InvariantCulture, $"{WindowUpMessage} ({Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()})."));
    }

    /// <summary>Logged once the first frame is on screen.</summary>
    public const string WindowUpMessage = "The window is up";

    /// <summary>Logged with the full path of every screenshot once it is written.</summary>
    public const string ScreenshotSavedMessage = "Screenshot saved: ";

    /// <summary>Saves the next drawn frame to <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path) => _pendingScreenshot = path ?? throw new ArgumentNullException(nameof(path));

    private void ApplyFrameRate(World world)
    {
        int wanted = Options.TargetFrameRate ?? (world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : 60);
        if (wanted == _appliedFrameRate) return;
        Raylib.SetTargetFPS(wanted);
        _appliedFrameRate = wanted;
    }

    // There is no vibration on a desktop: in developer mode each haptic shows as a short ring in the corner.
    private double _hapticPulseStart = double.NegativeInfinity;
    private const double HapticPulseSeconds = 0.25;

    private void OnHaptic(HapticEvent e) => _hapticPulseStart = Raylib.GetTime();

    private void DrawHapticPulse()
    {
        if (!Log.DevMode) return;
        double age = Raylib.GetTime() - _hapticPulseStart;
        if (age < 0 || age > HapticPulseSeconds) return;
        float t = (float)(age / HapticPulseSeconds);
        int w = Raylib.GetScreenWidth();
        var color = new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(200 * (1f - t)));
        Raylib.DrawRing(new System.Numerics.Vector2(w - 40, 40), 10f + 14f * t, 14f + 14f * t, 0f, 360f, 32, color);
    }

    // In developer mode the frame time and rate sit in the bottom-left corner, refreshed twice a second so the
    // text is readable and is made only then.
    private string _devTiming = "";
    private double _devTimingAt = double.NegativeInfinity;
    private double _devFrameSum;
    private int _devFrames;

    private void DrawDevTiming()
    {
        if (!Log.DevMode) return;
        _devFrameSum += Raylib.GetFrameTime();
        _devFrames++;
        double now = Raylib.GetTime();
        if (now - _devTimingAt >= 0.5 && _devFrames > 0)
        {
            double ms = _devFrameSum / _devFrames * 1000.0;
            _devTiming = string.Create(CultureInfo.InvariantCulture, $"{ms:0.0} ms  {Raylib.GetFPS()} fps");
            _devTimingAt = now;
            _devFrameSum = 0;
            _devFrames = 0;
        }
        ReportFrameTimes();
        if (_devTiming.Length == 0) return;
        int h = Raylib.GetScreenHeight();
        int width = Raylib.MeasureText(_devTiming, DevTimingFontSize);
        Raylib.DrawRectangle(6, h - DevTimingFontSize - 14, width + 12, DevTimingFontSize + 8, new Raylib_cs.Color((byte)0, (byte)0, (byte)0, (byte)190));
        Raylib.DrawText(_devTiming, 12, h - DevTimingFontSize - 10, DevTimingFontSize, Raylib_cs.Color.White);
    }

    private const int DevTimingFontSize = 18;

    // Every 300 frames developer mode logs how smooth they were: a figure to read from a window run.
    private readonly float[] _frameTimes = new float[300];
    private readonly float[] _sorted = new float[300];
    private int _frameTimeCount;

    /// <summary>Logged in developer mode every 300 frames: the median and slowest frame and those over 20 ms.</summary>
    public const string FrameReportMessage = "Frame times: ";

    private void ReportFrameTimes()
    {
        _frameTimes[_frameTimeCount++] = Raylib.GetFrameTime() * 1000f;
        if (_frameTimeCount < _frameTimes.Length) return;
        _frameTimeCount = 0;
        Array.Copy(_frameTimes, _sorted, _sorted.Length);
        Array.Sort(_sorted);
        int slow = 0;
        for (int i = 0; i < _sorted.Length; i++) if (_sorted[i] > 20f) slow++;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{FrameReportMessage}median {_sorted[_sorted.Length / 2]:0.0} ms, slowest {_sorted[^1]:0.0} ms, {slow} of {_sorted.Length} over 20 ms."));
    }

    /// <summary>Logged in developer mode for a frame over 20 ms: where its time went and what the runtime did in it.</summary>
    public const string SlowFrameMessage = "Slow frame: ";

    // Marks of the frame in progress (stopwatch ticks): its start, the start of its drawing, the end of its
    // drawing commands; the end of the frame (the buffer swap and the wait for the frame rate) is the next start.
    private long _frameStart, _drawStart, _drawEnd;
    private int _gen0 = -1, _gen1, _gen2;
    private long _jitted;
    private int _slowFramesLogged;

    private void ReportSlowFrame()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        if (_gen0 >= 0 && _drawEnd > _drawStart && _drawStart > _frameStart)
        {
            double total = Ms(now - _frameStart);
            // The first second is the start: loading and compiling, not play.
            if (total > 20.0 && FrameCount > 60 && _slowFramesLogged < 500)
            {
                _slowFramesLogged++;
                Log.Info(string.Create(CultureInfo.InvariantCulture,
                    $"{SlowFrameMessage}{total:0.0} ms at frame {FrameCount}: update {Ms(_drawStart - _frameStart):0.0}, draw {Ms(_drawEnd - _drawStart):0.0}, swap and wait {Ms(now - _drawEnd):0.0} ms; collections {gen0 - _gen0}/{gen1 - _gen1}/{gen2 - _gen2} (gen 0/1/2), {jitted - _jitted} methods compiled."));
            }
        }
        _frameStart = now;
        _gen0 = gen0;
        _gen1 = gen1;
        _gen2 = gen2;
        _jitted = jitted;
    }

    private static double Ms(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    private void DrawFrame()
    {
        _drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.BeginDrawing();
        try
        {
            var camera = Engine.Camera.Main;
            Raylib.ClearBackground(camera is null ? NoCameraColor : RaylibSpace.Color(camera.backgroundColor));
            // Drawn before the scene, with no depth written, so the scene covers it wherever it stands.
            if (camera?.horizonColor is { } horizon)
            {
                // The fade runs over the upper part of the window, where the sky is; below it the horizon colour.
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight(), fade = h * 45 / 100;
                Raylib.DrawRectangleGradientV(0, 0, w, fade, RaylibSpace.Color(camera.backgroundColor), RaylibSpace.Color(horizon));
                Raylib.DrawRectangle(0, fade, w, h - fade, RaylibSpace.Color(horizon));
            }
            if (camera is not null && !Raylib.IsWindowMinimized()) DrawScene(camera);
            for (int i = 0; i < Overlays.Count; i++) Overlays[i].DrawScreen();
            DrawHapticPulse();
            DrawDevTiming();
            if (_pendingScreenshot is { } path)
            {
                _pendingScreenshot = null;
                Capture(path);
            }
        }
        finally
        {
            _drawEnd = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
        }
    }

    private void DrawScene(Engine.Camera camera)
    {
        Rlgl.SetClipPlanes(camera.nearClip, camera.farClip);
        var rc = RaylibSpace.Camera(camera);
        Raylib.BeginMode3D(rc);
        try
        {
            _meshes!.Draw(camera);
            _effects!.Draw(camera);
        }
        finally
        {
            Raylib.EndMode3D();
        }
        // World-space canvases project themselves into 2D, so they come after the 3D pass.
        for (int i = 0; i < Overlays.Count; i++) Overlays[i].DrawWorld(camera);
    }

    private void Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not make the folder for the screenshot {full}: {e.Message}");
            _screenshotFailed = true;
            return;
        }
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (ok) Log.Info(ScreenshotSavedMessage + full);
        else
        {
            Log.Error("Could not save the screenshot " + full);
            _screenshotFailed = true;
        }
    }

    private static string NewScreenshotPath() =>
        Path.Combine(DataPaths.PersistentDataPath, "Screenshots",
            "TapeRunner-" + DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".png");

    public void Dispose()
    {
        if (!IsOpen) return;
        Haptics.Played -= OnHaptic;
        _meshes?.Dispose();
        _meshes = null;
        if (_ui is not null)
        {
            Overlays.Remove(_ui);
            _ui.Dispose();
            _ui = null;
        }
        if (_audio is not null)
        {
            if (ReferenceEquals(Engine.Audio.Backend, _audio)) Engine.Audio.Backend = SilentAudioBackend.Quiet();
            (_audio as IDisposable)?.Dispose();
            _audio = null;
        }
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
