using System.Diagnostics;
using System.Text;

namespace TapeRunner.Desktop.Tests;

/// <summary>The real executable (the TapeRunner.dll built next to these tests) or the demo sample, run through dotnet.</summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _out = new();
    private readonly StringBuilder _err = new();

    private GameProcess(Process process)
    {
        _process = process;
    }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "TapeRunner.dll");

    /// <summary>The demo sample, built next to the tests too.</summary>
    public static string Demo => Path.Combine(AppContext.BaseDirectory, "TapeRunner.Demo.dll");

    /// <summary>Starts the game; <paramref name="display"/> null removes DISPLAY from its environment.</summary>
    public static GameProcess Start(string? display, params string[] args) => StartProgram(Executable, display, args);

    /// <summary>Starts the demo sample, as <see cref="Start"/> starts the game.</summary>
    public static GameProcess StartDemo(string? display, params string[] args) => StartProgram(Demo, display, args);

    /// <summary>Starts the game as <see cref="Start"/> does, with <paramref name="environment"/> set over the test's own (a null value removes the variable).</summary>
    public static GameProcess StartWithEnvironment(IReadOnlyDictionary<string, string?> environment, string? display, params string[] args) =>
        StartProgram(Executable, display, args, environment);

    private static GameProcess StartProgram(string program, string? display, string[] args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        if (!File.Exists(program)) throw new FileNotFoundException("The program was not built next to the tests.", program);
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(program);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is null) psi.Environment.Remove("DISPLAY");
        else psi.Environment["DISPLAY"] = display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        var p = Process.Start(psi)!;
        var game = new GameProcess(p);
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (game._out) game._out.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game._err) game._err.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return game;
    }

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;

    public string Output { get { lock (_out) return _out.ToString(); } }
    public string Errors { get { lock (_err) return _err.ToString(); } }

    /// <summary>
    /// Waits until the game has printed <paramref name="text"/> (<paramref name="times"/> times over); false when it
    /// ended or the limit passed first.
    /// </summary>
    public bool WaitForOutput(string text, TimeSpan limit, int times = 1)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (Count(text) >= times) return true;
            if (_process.HasExited) return Count(text) >= times;
            // A poll of the output, not a wait for the game.
            Thread.Sleep(20);
        }
        return false;
    }

    private int Count(string text)
    {
        string output = Output;
        int n = 0;
        for (int at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Waits for the game to end and returns its exit code; a game that hangs is ended and fails the test.</summary>
    public int WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not end within {limit.TotalSeconds:0} s.\nstdout:\n{Output}\nstderr:\n{Errors}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}

/// <summary>Runs xdotool against one display.</summary>
public static class XDoTool
{
    public static string Run(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish.");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.Result.Trim();
    }
}

/// <summary>What the game has saved, read while it runs.</summary>
public static class SavedGame
{
    /// <summary>The number of levels won in the core save, or −1 while it is not written yet or caught half written.</summary>
    public static int ReadLevelNumber(string corePath)
    {
        try
        {
            using var core = System.Text.Json.JsonDocument.Parse(File.ReadAllText(corePath));
            return core.RootElement.GetProperty("LevelNumber").GetInt32();
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException or KeyNotFoundException) { return -1; }
    }

    /// <summary>A data folder under <paramref name="root"/> with the save of a player who has won the levels before <paramref name="level"/>.</summary>
    public static string Before(string root, int level)
    {
        string data = Path.Combine(root, "level-" + level.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "CoreSaveFile.orbel"),
            string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"{{\"LevelNumber\":{level - 1},\"LevelIndex\":{level - 1},\"IsRandom\":false,\"HighDistance\":0,\"LevelEndCompleteCount\":0,\"Score\":0}}"));
        return data;
    }
}
