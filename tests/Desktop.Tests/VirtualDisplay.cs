using System.Diagnostics;
using System.Globalization;

namespace TapeRunner.Desktop.Tests;

/// <summary>
/// An X display for window tests: our own Xvfb when it is installed (so a developer's desktop and mouse
/// are left alone), else the session's DISPLAY when that works.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private Process? _xvfb;

    public VirtualDisplay()
    {
        if (DisplayCheck.FindOnPath("Xvfb") is { } xvfb)
        {
            // One start at a time in this process; other processes are told apart by the lock (see WaitForServer).
            lock (StartGate) Start(xvfb);
            if (_xvfb is null) Problem = $"Xvfb is installed but no virtual display could be started on :{FirstDisplay} to :{LastDisplay}.";
            return;
        }
        if (DisplayCheck.TryFindDisplay(out string problem)) Display = Environment.GetEnvironmentVariable("DISPLAY");
        else Problem = problem;
    }

    private static readonly object StartGate = new();

    private void Start(string xvfb)
    {
        for (int n = FirstDisplay; n <= LastDisplay && _xvfb is null; n++)
        {
            if (!IsFree(n)) continue;
            var psi = new ProcessStartInfo(xvfb)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // -noreset: a server resets when its last client leaves (the check below is one), refusing whoever connects meanwhile.
            foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" })
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            string display = ":" + n.ToString(CultureInfo.InvariantCulture);
            if (WaitForServer(p, n, display))
            {
                _xvfb = p;
                Display = display;
            }
            else
            {
                Stop(p);
            }
        }
    }

    // The displays tried, one per window test running at the time: above those that desktop sessions and xvfb-run -a
    // (from :99 on) take, and clear of :137 and :138, which the tests of a dead display name.
    private const int FirstDisplay = 140;
    private const int LastDisplay = 199;

    /// <summary>The DISPLAY value to hand the game, or null (see <see cref="Problem"/>).</summary>
    public string? Display { get; private set; }

    public string Problem { get; private set; } = "";

    /// <summary>Why window tests cannot run here, or null when they can (checked without starting anything).</summary>
    public static string? WhyNotAvailable()
    {
        if (DisplayCheck.FindOnPath("Xvfb") is not null) return null;
        if (DisplayCheck.TryFindDisplay(out string problem)) return null;
        return "Window tests need Xvfb (apt-get install xvfb) or a working DISPLAY: " + problem;
    }

    // The server is up once it accepts a connection; a server that died (display taken) is given up on.
    // A display is taken while its lock names a live process; a lock left by a killed server is stale.
    private static bool IsFree(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        string socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return !File.Exists(socket);
        int pid = LockOwner(n);
        if (pid < 0 || Directory.Exists("/proc/" + pid.ToString(CultureInfo.InvariantCulture))) return false;
        try
        {
            File.Delete(lockFile);
            File.Delete(socket);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string SafeRead(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    // Tests start displays side by side (and other test runs may too): the display is ours only when its lock
    // names our server, not one that won the number a moment before ours gave up.
    private static bool WaitForServer(Process p, int n, string display)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (p.HasExited) return false;
            if (DisplayCheck.TryFindDisplay(display, out _)) return LockOwner(n) == p.Id && !p.HasExited;
            Thread.Sleep(50);
        }
        return false;
    }

    private static int LockOwner(int n) =>
        int.TryParse(SafeRead($"/tmp/.X{n}-lock").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int pid) ? pid : -1;

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                // A polite stop lets the server remove its lock and socket; a kill would leave them behind.
                using (var term = Process.Start(new ProcessStartInfo("kill", "-TERM " + p.Id.ToString(CultureInfo.InvariantCulture)) { UseShellExecute = false }))
                    term?.WaitForExit(2000);
                if (!p.WaitForExit(5000))
                {
                    p.Kill();
                    p.WaitForExit(5000);
                }
            }
        }
        catch (InvalidOperationException)
        {
        }
        p.Dispose();
    }

    public void Dispose()
    {
        if (_xvfb is not null) Stop(_xvfb);
    }
}

/// <summary>A test that needs an X display (and the listed tools); it is skipped, saying why, when they are missing.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        string? why = WindowTestNeeds.WhyNot(tools);
        if (why is not null) Skip = why;
    }
}

/// <summary>A table of window tests; skipped as a whole, saying why, when the display or a tool is missing.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(params string[] tools)
    {
        string? why = WindowTestNeeds.WhyNot(tools);
        if (why is not null) Skip = why;
    }
}

internal static class WindowTestNeeds
{
    public static string? WhyNot(string[] tools)
    {
        string? why = VirtualDisplay.WhyNotAvailable();
        if (why is not null) return why;
        foreach (var tool in tools)
            if (DisplayCheck.FindOnPath(tool) is null) return $"This window test needs {tool} (apt-get install {tool}).";
        return null;
    }
}
