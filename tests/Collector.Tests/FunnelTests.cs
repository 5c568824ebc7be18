/*
 * Tests the funnel that the collector derives from stored events and play times, as JSON, as the
 * HTML page and as the levels given to sessions. Most tests first send the fixed sequence in
 * SeededEvents and compare the result with numbers worked out by hand from it. A change to that
 * sequence therefore changes the expected values here, and the browser test draws the same data.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace TapeRunner.Collector.Tests;

/// <summary>
/// xUnit makes a new instance for each test and awaits InitializeAsync before it, so every test has
/// its own server and empty data folder.
/// </summary>
public sealed class FunnelTests : IAsyncLifetime
{
    CollectorServer _server = null!;

    public async Task InitializeAsync() => _server = await CollectorServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task The_json_funnel_counts_players_per_level_with_completion_rate_and_median_session()
    {
        await SeededEvents.PostAsync(_server);

        var rows = await _server.FunnelAsync();

        // Level 1 was started by A, B and C and completed by A and C, hence 2/3; its sessions of
        // 1000, 3000 and 5000 ms have the median 3000. At level 3, E's sessions of 8000 and 2000
        // give 5000, the mean of the two, and the one of -50 is not counted.
        Assert.Equal(
            [
                (1, 3, 2, 1, 2.0 / 3, 3000.0, 3),
                (2, 2, 2, 1, 1.0, 4000.0, 3),
                (3, 1, 0, 0, 0.0, 5000.0, 2),
            ],
            rows.Select(r => (
                r.GetProperty("level").GetInt32(), r.GetProperty("started").GetInt32(),
                r.GetProperty("completed").GetInt32(), r.GetProperty("failed").GetInt32(),
                r.GetProperty("completionRate").GetDouble(), r.GetProperty("medianPlayTimeMs").GetDouble(),
                r.GetProperty("sessions").GetInt32())));
    }

    [Fact]
    public async Task The_page_shows_the_same_funnel_as_a_table_and_a_chart()
    {
        await SeededEvents.PostAsync(_server);

        string page = await _server.Http.GetStringAsync("/");

        // Matches only rows that open directly with a td cell, and splits each at the cell borders
        // into its seven texts.
        var cells = Regex.Matches(page, "<tr><td>(.*?)</td></tr>")
            .Select(m => m.Groups[1].Value.Split("</td><td>"))
            .ToArray();
        Assert.Equal(
            [
                ["1", "3", "2", "1", "66.7 %", "3.0 s", "3"],
                ["2", "2", "2", "1", "100.0 %", "4.0 s", "3"],
                ["3", "1", "0", "0", "0.0 %", "5.0 s", "2"],
            ],
            cells);
        Assert.Contains("<svg id=\"chart\"", page);
        // one bar per non-zero count: 3 started, 2 completed (level 3 has none), 2 failed
        Assert.Equal(3, Regex.Count(page, "fill=\"#1f77b4\"><title>"));
        Assert.Equal(2, Regex.Count(page, "fill=\"#2ca02c\"><title>"));
        Assert.Equal(2, Regex.Count(page, "fill=\"#d62728\"><title>"));
        // The chart has to be inline SVG: the page may hold no script and load nothing through a
        // src attribute.
        Assert.DoesNotContain("<script", page);
        Assert.DoesNotContain("src=", page);
    }

    [Fact]
    public async Task With_no_events_the_page_says_so_and_the_json_is_an_empty_array()
    {
        Assert.Equal("[]", await _server.Http.GetStringAsync("/api/funnel"));
        Assert.Contains("No level events received yet.", await _server.Http.GetStringAsync("/"));
    }

    [Fact]
    public async Task A_play_time_counts_for_the_level_the_player_was_on_when_it_ended()
    {
        await SeededEvents.PostAsync(_server);

        var levels = _server.Query("""
            SELECT p.player_id, t.milli_seconds, t.level FROM play_times t JOIN players p ON p.id = t.player ORDER BY t.id
            """);

        // Rows follow the order of arrival. D has no level because no event came before its
        // session, and E's -50 is stored with its level although the funnel leaves it out.
        Assert.Equal(
            [["D", 9999L, null], ["A", 1000L, 1L], ["A", 4000L, 2L], ["A", 6000L, 2L], ["B", 3000L, 1L],
             ["B", 5000L, 1L], ["C", 2000L, 2L], ["E", 8000L, 3L], ["E", 2000L, 3L], ["E", -50L, 3L]],
            levels);
    }
}

/// <summary>A known set of requests whose funnel the tests know.</summary>
public static class SeededEvents
{
    /// <summary>Five players' requests in the order the collector receives them.</summary>
    public static async Task PostAsync(CollectorServer server)
    {
        // Every event made here carries the same time, Bodies.At, so only the order of requests,
        // and of keys within one, tells them apart. Each post is awaited and must succeed before
        // the next is sent; sending them in parallel would upset the expected levels.
        async Task Events(string player, int level, params string[] keys) =>
            (await server.PostEventsAsync(Bodies.Events(player, level, keys.Select(k => Bodies.OneTime(k))))).EnsureSuccessStatusCode();
        async Task Play(string player, long ms) =>
            (await server.PostPlayTimeAsync(Bodies.PlayTime(player, ms))).EnsureSuccessStatusCode();

        await Play("D", 9999); // before any level event: counts for no level
        await Events("A", 1, "level_started");
        await Play("A", 1000);
        await Events("A", 1, "level_completed");
        await Events("A", 2, "level_started");
        await Play("A", 4000);
        await Events("A", 2, "level_failed");
        // A second start by the same player, and a key that is no level event: neither raises a
        // count, so level 2 stays at two started.
        await Events("A", 2, "level_started", "shop_opened");
        await Events("A", 2, "level_completed");
        await Play("A", 6000);

        // fails twice: one player, counted once
        await Events("B", 1, "level_started", "level_failed");
        await Play("B", 3000);
        await Events("B", 1, "level_started");
        await Events("B", 1, "level_failed");
        await Play("B", 5000);

        await Events("C", 1, "level_started");
        // The request says level 2, yet the win belongs to level 1 and only the start to level 2,
        // which brings level 1 to two completions.
        await Events("C", 2, "level_completed", "level_started"); // one second held the win and the next start
        await Play("C", 2000);
        // Counts as a win of level 2, so level 3 keeps zero completions and C does not appear
        // among its starters.
        await Events("C", 3, "level_completed"); // reported at Next, after the number was raised

        await Events("E", 3, "level_started");
        await Play("E", 8000);
        await Play("E", 2000);
        await Play("E", -50); // a clock change on the phone
    }
}
