/*
 * Runs the collector as a separate process and judges it by its exit code, its output and the
 * files it leaves. The tests of a failed start read standard error to its end, wait for the exit
 * and then check code and message. The bench test does the same with standard output, and the last
 * test keeps the process running, learns its address from the output and posts to it. A
 * cancellation token limits the waits, so a process that hangs fails its test.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace TapeRunner.Collector.Tests;

/// <summary>The collector as the studio starts it: its own process, options on the command line, the key in the environment.</summary>
public sealed class ProcessTests
{
    static Process Start(string? key, params string[] args) => CollectorProcess.Start(key, args);

    /// <summary>
    /// The first two values are the key and the expected message; the rest become the command line.
    /// A key of blanks is expected to be refused like a missing one.
    /// </summary>
    [Theory]
    [InlineData(null, "no key configured: set the environment variable TAPERUNNER_COLLECTOR_KEY")]
    [InlineData("   ", "no key configured")]
    [InlineData("k", "unknown option \"--port\"", "--port", "80")]
    [InlineData("k", "option --data-dir needs a value", "--data-dir")]
    [InlineData("k", "--max-body-bytes needs a whole number of at least 1024", "--max-body-bytes", "10")]
    public async Task A_collector_that_cannot_run_says_why_and_exits_non_zero(string? key, string message, params string[] args)
    {
        using Process p = Start(key, args);
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // The read ends when the process closes its error stream, normally at its exit. Reading
        // before waiting matters: a process blocked on a full pipe would never exit.
        string error = await p.StandardError.ReadToEndAsync(guard.Token);
        await p.WaitForExitAsync(guard.Token);

        // Code 2 stands for a bad key or option; the tests below expect 1 when the options are
        // fine but the start fails.
        Assert.Equal(2, p.ExitCode);
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_stops_the_start_with_a_message()
    {
        // GetTempFileName also creates the file, so the path given as the data folder already
        // exists as a file.
        string file = Path.GetTempFileName();
        try
        {
            using Process p = Start("k", "--urls", "http://127.0.0.1:0", "--data-dir", file);
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string error = await p.StandardError.ReadToEndAsync(guard.Token);
            await p.WaitForExitAsync(guard.Token);

            Assert.Equal(1, p.ExitCode);
            Assert.Contains($"Collector: cannot open the database in {file}", error);
            // Exactly one line is allowed, so a stack trace after the message fails the test.
            Assert.Single(error.TrimEnd('\n').Split('\n'));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public async Task An_address_already_in_use_stops_the_start_with_a_message()
    {
        // This collector stays up until the test ends and so keeps its port taken while the second
        // process tries to listen on it.
        await using var other = await CollectorServer.StartAsync();
        string dir = Path.Combine(Path.GetTempPath(), "collector-process-" + Guid.NewGuid().ToString("N"));
        try
        {
            using Process p = Start("k", "--urls", other.BaseAddress.ToString().TrimEnd('/'), "--data-dir", dir);
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string error = await p.StandardError.ReadToEndAsync(guard.Token);
            await p.WaitForExitAsync(guard.Token);

            Assert.Equal(1, p.ExitCode);
            Assert.Contains("Collector: cannot listen:", error);
            Assert.Contains(other.BaseAddress.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), error);
        }
        finally
        {
            // The process may stop before it has created the folder, and deleting a missing folder
            // throws.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public async Task The_bench_posts_to_a_collector_of_its_own_and_prints_its_throughput()
    {
        using Process p = Start(null, "bench", "--requests", "40", "--clients", "4", "--events", "3");
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        // Started but not awaited, so both streams are drained together. Reading one to its end
        // first could stall the bench once the other pipe is full.
        Task<string> error = p.StandardError.ReadToEndAsync(guard.Token);
        string output = await p.StandardOutput.ReadToEndAsync(guard.Token);
        await p.WaitForExitAsync(guard.Token);

        Assert.True(p.ExitCode == 0, await error);
        Assert.Matches(@"^40 requests of 3 events from 4 clients in \d+\.\d\d s: \d+ requests/s, \d+ events/s$", output.Trim());
    }

    [Fact]
    public async Task The_collector_listens_where_told_and_keeps_its_database_in_the_data_folder()
    {
        string dir = Path.Combine(Path.GetTempPath(), "collector-process-" + Guid.NewGuid().ToString("N"));
        using Process p = Start("process-key", "--urls", "http://127.0.0.1:0", "--data-dir", dir);
        try
        {
            using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            string? line;
            Match listening = Match.Empty;
            // Port 0 lets the system pick a free port, so the real address is known only from this
            // line of output. A null line means that the output ended, and the check after the
            // loop then fails with the error text.
            while ((line = await p.StandardOutput.ReadLineAsync(guard.Token)) is not null)
            {
                listening = Regex.Match(line, @"^Collector listening on (http://127\.0\.0\.1:\d+)");
                if (listening.Success) break;
            }
            if (!listening.Success)
                Assert.Fail("the collector never said where it listens: " + await p.StandardError.ReadToEndAsync(guard.Token));

            using var http = new HttpClient { BaseAddress = new Uri(listening.Groups[1].Value) };
            using var body = new StringContent(Bodies.PlayTime("p", 2500), System.Text.Encoding.UTF8, "application/json");
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Basic process-key");
            using HttpResponseMessage answer = await http.PostAsync(CollectorApp.PlayTimePath, body, guard.Token);

            Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
            Assert.True(File.Exists(Path.Combine(dir, "telemetry.db")));
        }
        finally
        {
            // The collector runs until it is killed. Its exit is awaited before the folder is
            // deleted, because a live process may still hold the database open.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
