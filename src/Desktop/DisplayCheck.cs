using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace TapeRunner.Desktop;

/// <summary>
/// Finds out whether an X display can be reached before raylib tries: opening a window without one
/// kills the process instead of failing.
/// </summary>
public static class DisplayCheck
{
    /// <summary>What to tell a player who has no display.</summary>
    public static string Advice =>
        "The game window needs an X display. Run with --headless to play without a window, " +
        "or start it on a virtual display: xvfb-run -a dotnet run --project src/TapeRunner";

    /// <summary>True when DISPLAY names an X server that accepts a connection; otherwise says why not.</summary>
    public static bool TryFindDisplay(out string problem)
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        // The game asks before it opens the window and the host asks again as it opens it: one answer will do.
        if (display is not null && display == _accepted)
        {
            problem = "";
            return true;
        }
        bool found = TryFindDisplay(display, out problem);
        if (found) _accepted = display;
        return found;
    }

    private static volatile string? _accepted;

    public static bool TryFindDisplay(string? display, out string problem)
    {
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "No display: DISPLAY is not set.";
            return false;
        }
        if (!TryParse(display, out string host, out int number))
        {
            problem = $"No display: DISPLAY='{display}' is not of the form [host]:number[.screen].";
            return false;
        }
        if (!CanConnect(host, number, out string why))
        {
            problem = $"No display: cannot reach the X server of DISPLAY='{display}' ({why}).";
            return false;
        }
        // The socket answers even when the server would refuse us (authorisation); ask it properly when we can:
        // through Xlib in this process, else with xdpyinfo (a process of its own, some tens of milliseconds).
        if (!(XlibAnswers(display, out bool accepted, out why) ? accepted : XdpyinfoAccepts(display, out why)))
        {
            problem = $"No display: the X server of DISPLAY='{display}' refused the connection ({why}).";
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>Splits "[host]:number[.screen]".</summary>
    internal static bool TryParse(string display, out string host, out int number)
    {
        host = "";
        number = -1;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        host = display.Substring(0, colon);
        var rest = display.AsSpan(colon + 1);
        int dot = rest.IndexOf('.');
        if (dot >= 0) rest = rest.Slice(0, dot);
        return int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number >= 0;
    }

    private static bool CanConnect(string host, int number, out string why)
    {
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = $"/tmp/.X11-unix/X{number}";
                if (!File.Exists(path))
                {
                    why = $"no socket {path}";
                    return false;
                }
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint(path));
            }
            else
            {
                using var client = new TcpClient();
                if (!client.ConnectAsync(host, 6000 + number).Wait(TimeSpan.FromSeconds(3)))
                {
                    why = $"no answer from {host}:{6000 + number}";
                    return false;
                }
            }
            why = "";
            return true;
        }
        catch (Exception e) when (e is SocketException or AggregateException or IOException)
        {
            why = e.GetBaseException().Message;
            return false;
        }
    }

    /// <summary>Opens and closes an Xlib connection to <paramref name="display"/>; false when Xlib is not there to ask.</summary>
    private static unsafe bool XlibAnswers(string display, out bool accepted, out string why)
    {
        accepted = false;
        why = "";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
            return false;
        var openDisplay = (delegate* unmanaged<byte*, nint>)open;
        var closeDisplay = (delegate* unmanaged<nint, int>)close;
        var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        // A server that takes the connection but never answers must not hang the start.
        var ask = Task.Run(() =>
        {
            fixed (byte* p = name) return openDisplay(p);
        });
        if (!ask.Wait(5000))
        {
            why = "the X server did not answer";
            return true;
        }
        if (ask.Result == 0)
        {
            why = "Xlib could not open the display";
            return true;
        }
        closeDisplay(ask.Result);
        accepted = true;
        return true;
    }

    private static bool XdpyinfoAccepts(string display, out string why)
    {
        why = "";
        string? tool = FindOnPath("xdpyinfo");
        if (tool is null) return true;
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            psi.ArgumentList.Add("-display");
            psi.ArgumentList.Add(display);
            using var p = Process.Start(psi);
            if (p is null) return true;
            // Drain both pipes so a chatty server cannot block the tool.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                why = "xdpyinfo did not answer";
                return false;
            }
            if (p.ExitCode == 0) return true;
            why = error.Result.Trim();
            if (why.Length == 0) why = "xdpyinfo exit code " + p.ExitCode.ToString(CultureInfo.InvariantCulture);
            _ = output.Result;
            return false;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return true;
        }
    }

    internal static string? FindOnPath(string name)
    {
        string? path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return null;
        foreach (var dir in path.Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
