using System.Text.Json;
using System.Text.RegularExpressions;
using TapeRunner.Desktop.Tests;

namespace TapeRunner.Collector.Tests;

/// <summary>
/// One run of the real game: the bot plays levels 1 to 3 headless with a fresh data folder, its telemetry pointed at
/// a collector process of its own. The tests read what that run left at the collector.
/// </summary>
public sealed class BotRunAgainstCollector : IAsyncLifetime
{
    public const string Key = "e2e-studio-key-5c2e81";
    public const string AppId = "taperunner-e2e";

    public CollectorProcess Collector { get; private set; } = null!;
    public string GameData { get; } = Path.Combine(Path.GetTempPath(), "collector-e2e-game-" + Guid.NewGuid().ToString("N"));
    public string TelemetryUrl { get; private set; } = "";
    public int ExitCode { get; private set; } = -1;
    public string Output { get; private set; } = "";
    public string Errors { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Collector = await CollectorProcess.StartAsync(Key);
        Directory.CreateDirectory(GameData);
        TelemetryUrl = Collector.BaseAddress.GetLeftPart(UriPartial.Authority);
        var environment = new Dictionary<string, string?>
        {
            // The URL comes from the command line; a server named in the test's own environment must not count.
            ["TAPERUNNER_TELEMETRY_URL"] = null,
            ["TAPERUNNER_TELEMETRY_APP_ID"] = AppId,
            ["TAPERUNNER_TELEMETRY_KEY"] = Key,
        };
        using var game = GameProcess.StartWithEnvironment(environment, null,
            "--headless", "--autoplay", "--levels", "1-3", "--seed", "1", "--data-dir", GameData, "--telemetry", TelemetryUrl);
        // The limit only ends a game that hangs.
        ExitCode = await Task.Run(() => game.WaitForExit(TimeSpan.FromMinutes(5)));
        Output = game.Output;
        Errors = game.Errors;
    }

    public string Report => $"exit {ExitCode}\nstdout:\n{Output}\nstderr:\n{Errors}\ncollector:\n{Collector.Output}";

    public async Task DisposeAsync()
    {
        await Collector.DisposeAsync();
        if (Directory.Exists(GameData)) Directory.Delete(GameData, recursive: true);
    }
}

public sealed class GameToCollectorTests(BotRunAgainstCollector run) : IClassFixture<BotRunAgainstCollector>
{
    [Fact]
    public async Task The_bot_s_three_won_levels_reach_the_collector_as_one_player_s_funnel()
    {
        Assert.True(run.ExitCode == 0, run.Report);
        Assert.Contains("total: 3 of 3 level(s) won", run.Output);
        Assert.Contains($"Telemetry goes to {run.TelemetryUrl}.", run.Output);
        // The collector answers only once a request is stored, and the game keeps what it could not hand over.
        Assert.False(File.Exists(Path.Combine(run.GameData, "telemetry-outbox.json")), "the game left requests unsent\n" + run.Report);

        var rows = await run.Collector.FunnelAsync();
        Assert.Equal(
            [(1, 1, 1, 0, 1.0), (2, 1, 1, 0, 1.0), (3, 1, 1, 0, 1.0)],
            rows.Select(r => (
                r.GetProperty("level").GetInt32(), r.GetProperty("started").GetInt32(),
                r.GetProperty("completed").GetInt32(), r.GetProperty("failed").GetInt32(),
                r.GetProperty("completionRate").GetDouble())));

        // One player: the id the game keeps in its preferences, under the app id of its environment.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.GameData, "prefs.json")));
        string playerId = prefs.RootElement.GetProperty("strings").GetProperty("ID").GetString()!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", playerId);
        Assert.Equal([[BotRunAgainstCollector.AppId, playerId]], run.Collector.Query("SELECT app_id, player_id FROM players"));

        Assert.Equal(
            [["level_started", 1L], ["level_completed", 1L], ["level_started", 2L], ["level_completed", 2L],
             ["level_started", 3L], ["level_completed", 3L]],
            run.Collector.Query("SELECT key, level FROM one_time_events ORDER BY id"));
        Assert.Equal([["android"]], run.Collector.Query("SELECT DISTINCT os_type FROM batches"));
        Assert.Equal(0L, (long)run.Collector.Query("SELECT COUNT(*) FROM spanning_events")[0][0]!);
    }

    [Fact]
    public async Task The_run_s_session_reaches_the_play_time_stream_when_the_game_quits()
    {
        Assert.True(run.ExitCode == 0, run.Report);

        // A headless run never loses the focus: its one session ends with the quit and is sent then.
        var times = run.Collector.Query("SELECT milli_seconds FROM play_times");
        var ms = Assert.Single(times);
        Assert.True(long.Parse(Convert.ToString(ms[0], System.Globalization.CultureInfo.InvariantCulture)!, System.Globalization.CultureInfo.InvariantCulture) >= 0);
        var rows = await run.Collector.FunnelAsync();
        // The session counts for the level the player was on when it ended: the last one played.
        Assert.Equal(1, rows.Sum(r => r.GetProperty("sessions").GetInt32()));
    }

    [Fact]
    public void The_key_shows_in_no_output_or_log_of_the_game_or_the_collector()
    {
        Assert.True(run.ExitCode == 0, run.Report);
        string log = File.ReadAllText(Path.Combine(run.GameData, "Player.log"));
        Assert.Contains("Telemetry goes to", log);
        foreach (string text in new[] { run.Output, run.Errors, log, run.Collector.Output })
            Assert.DoesNotContain(BotRunAgainstCollector.Key, text);
    }

    [Fact]
    public async Task The_funnel_page_has_a_row_per_level_and_a_bar_per_start_and_completion()
    {
        Assert.True(run.ExitCode == 0, run.Report);
        string page = await run.Collector.Http.GetStringAsync("/");

        var cells = Regex.Matches(page, "<tr><td>(.*?)</td></tr>").Select(m => m.Groups[1].Value.Split("</td><td>")).ToArray();
        // Level, started, completed, failed, rate; then the median session and the sessions, which only the last
        // level has: the run's one session ends at the quit, on level 3.
        Assert.Equal(
            [
                ["1", "1", "1", "0", "100.0 %"],
                ["2", "1", "1", "0", "100.0 %"],
                ["3", "1", "1", "0", "100.0 %"],
            ],
            cells.Select(c => c[..5]).ToArray());
        Assert.Equal(["–", "–"], cells[..2].Select(c => c[5]));
        Assert.NotEqual("–", cells[2][5]);
        Assert.Equal(["0", "0", "1"], cells.Select(c => c[6]));
        Assert.Equal(3, Regex.Count(page, $"fill=\"{Funnel.FunnelPage.StartedColour}\"><title>1</title>"));
        Assert.Equal(3, Regex.Count(page, $"fill=\"{Funnel.FunnelPage.CompletedColour}\"><title>1</title>"));
        Assert.Equal(0, Regex.Count(page, $"fill=\"{Funnel.FunnelPage.FailedColour}\"><title>"));
    }

    [BrowserFact]
    public async Task A_headless_browser_shows_the_run_s_funnel_table_above_its_chart()
    {
        Assert.True(run.ExitCode == 0, run.Report);
        string work = Path.Combine(Path.GetTempPath(), "collector-e2e-browser-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(work);
        try
        {
            var image = PngImage.Load(await BrowserTests.ScreenshotAsync(run.Collector.BaseAddress, work));

            var header = BrowserTests.Find(image, Funnel.FunnelPage.HeaderColour);
            Assert.True(header.Count > 2000, $"the table's header row shows {header.Count} pixels");
            var started = BrowserTests.Find(image, Funnel.FunnelPage.StartedColour);
            var completed = BrowserTests.Find(image, Funnel.FunnelPage.CompletedColour);
            var failed = BrowserTests.Find(image, Funnel.FunnelPage.FailedColour);
            // Three full-height bars each (one player started and completed every level) beside the legend's swatch.
            Assert.True(started.Count > 3 * 2000, $"the chart shows {started.Count} pixels of started bars");
            Assert.Equal(started.Count, completed.Count);
            // No level failed: only the legend's 12 by 12 swatch has that colour.
            Assert.InRange(failed.Count, 1, 12 * 12);
            Assert.True(header.Bottom < Math.Min(started.Top, completed.Top),
                $"the table (to row {header.Bottom}) should stand above the chart (from row {started.Top})");
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }
}
