using System.Diagnostics;
using System.Globalization;

namespace TapeRunner.Desktop.Tests;

/// <summary>
/// An X display for window tests: our own Xvfb when it is installed (so a developer's desktop and mouse
/// are left alone), else the session's DISPLAY when that works.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        if (DisplayCheck.FindOnPath("Xvfb") is { } xvfb)
        {
            for (int n = 90; n < 140 && _xvfb is null; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                var psi = new ProcessStartInfo(xvfb)
                {
                    UseShellExecute = false,
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                };
                foreach (var a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                    psi.ArgumentList.Add(a);
                var p = Process.Start(psi)!;
                p.OutputDataReceived += (_, _) => { };
                p.ErrorDataReceived += (_, _) => { };
                p.BeginOutputReadLine();
                p.BeginErrorReadLine();
                string display = ":" + n.ToString(CultureInfo.InvariantCulture);
                if (WaitForServer(p, display))
                {
                    _xvfb = p;
                    Display = display;
                }
                else
                {
                    Stop(p);
                }
            }
            if (_xvfb is null) Problem = "Xvfb is installed but no virtual display could be started on :90 to :139.";
            return;
        }
        if (DisplayCheck.TryFindDisplay(out string problem)) Display = Environment.GetEnvironmentVariable("DISPLAY");
        else Problem = problem;
    }

    /// <summary>The DISPLAY value to hand the game, or null (see <see cref="Problem"/>).</summary>
    public string? Display { get; }

    public string Problem { get; } = "";

    /// <summary>Why window tests cannot run here, or null when they can (checked without starting anything).</summary>
    public static string? WhyNotAvailable()
    {
        if (DisplayCheck.FindOnPath("Xvfb") is not null) return null;
        if (DisplayCheck.TryFindDisplay(out string problem)) return null;
        return "Window tests need Xvfb (apt-get install xvfb) or a working DISPLAY: " + problem;
    }

    // The server is up once it accepts a connection; a server that died (display taken) is given up on.
    private static bool WaitForServer(Process p, string display)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(15))
        {
            if (p.HasExited) return false;
            if (DisplayCheck.TryFindDisplay(display, out _)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit(5000);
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
        string? why = VirtualDisplay.WhyNotAvailable();
        if (why is null)
        {
            foreach (var tool in tools)
            {
                if (DisplayCheck.FindOnPath(tool) is not null) continue;
                why = $"This window test needs {tool} (apt-get install {tool}).";
                break;
            }
        }
        if (why is not null) Skip = why;
    }
}
