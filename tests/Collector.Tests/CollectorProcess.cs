using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TapeRunner.Collector.Tests;

/// <summary>
/// The collector as the studio starts it: its own process, options on the command line, the key in the
/// environment. <see cref="StartAsync"/> gives one listening on a loopback port of its own with a fresh data folder.
/// </summary>
public sealed class CollectorProcess : IAsyncDisposable
{
    static readonly string Dll = Path.Combine(AppContext.BaseDirectory, "Collector.dll");

    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly Task _drain;

    CollectorProcess(Process process, Uri baseAddress, string dataDir, string firstLines)
    {
        _process = process;
        BaseAddress = baseAddress;
        DataDir = dataDir;
        _output.Append(firstLines);
        Http = new HttpClient { BaseAddress = baseAddress };
        // Read on, or a full pipe would stall the server's logging.
        _drain = Task.WhenAll(Drain(process.StandardOutput), Drain(process.StandardError));
    }

    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    public string DataDir { get; }

    /// <summary>What the collector has printed so far, standard output and error together.</summary>
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>Starts the collector's executable with <paramref name="key"/> (null: none) in its environment.</summary>
    public static Process Start(string? key, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Dll);
        foreach (string a in args) info.ArgumentList.Add(a);
        info.Environment.Remove(CollectorOptions.KeyVariable);
        if (key is not null) info.Environment[CollectorOptions.KeyVariable] = key;
        return Process.Start(info)!;
    }

    /// <summary>Starts the collector on a free loopback port and returns once it says where it listens.</summary>
    public static async Task<CollectorProcess> StartAsync(string key)
    {
        string dir = Path.Combine(Path.GetTempPath(), "collector-process-" + Guid.NewGuid().ToString("N"));
        Process p = Start(key, "--urls", "http://127.0.0.1:0", "--data-dir", dir);
        var seen = new StringBuilder();
        try
        {
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            while ((line = await p.StandardOutput.ReadLineAsync(guard.Token)) is not null)
            {
                seen.AppendLine(line);
                Match listening = Regex.Match(line, @"^Collector listening on (http://127\.0\.0\.1:\d+)");
                if (listening.Success) return new CollectorProcess(p, new Uri(listening.Groups[1].Value), dir, seen.ToString());
            }
            throw new InvalidOperationException("the collector never said where it listens:\n" + seen +
                await p.StandardError.ReadToEndAsync(guard.Token));
        }
        catch
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            p.Dispose();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            throw;
        }
    }

    async Task Drain(StreamReader reader)
    {
        string? line;
        while ((line = await reader.ReadLineAsync()) is not null)
            lock (_output) _output.AppendLine(line);
    }

    public async Task<JsonElement[]> FunnelAsync()
    {
        using JsonDocument doc = JsonDocument.Parse(await Http.GetStringAsync("/api/funnel"));
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    /// <summary>Rows of a query on the collector's database file, read beside the running server.</summary>
    public List<object?[]> Query(string sql) => CollectorServer.Query(DataDir, sql);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        await _process.WaitForExitAsync();
        await _drain;
        _process.Dispose();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}
