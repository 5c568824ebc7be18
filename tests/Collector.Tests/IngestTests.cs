/*
 * Posts event batches and play times to a collector over HTTP, then reads its tables back with SQL
 * to check what was stored. Bodies builds the JSON, the Post helpers of CollectorServer send it,
 * and Query returns rows as lists of column values that are compared whole. Three tests share the
 * _server field, which xUnit fills through InitializeAsync before the test body runs. The restart
 * test starts two collectors of its own, one after the other, on one data folder.
 */
using System.Net;
using System.Text.Json;

namespace TapeRunner.Collector.Tests;

/// <summary>
/// xUnit makes a new instance for each test, so _server is started and disposed once per test. The
/// queries have no WHERE clause and expect exact row counts, so they rely on a server that starts
/// with empty tables.
/// </summary>
public sealed class IngestTests : IAsyncLifetime
{
    CollectorServer _server = null!;

    public async Task InitializeAsync() => _server = await CollectorServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task An_event_batch_is_stored_field_by_field_in_queue_order()
    {
        // A tick is 100 ns, so 1234567 ticks add 0.1234567 s. All seven decimals are expected
        // back, so a store that rounded to milliseconds would fail here.
        var started = new DateTime(2024, 5, 1, 9, 30, 0, DateTimeKind.Utc).AddTicks(1234567);
        // Two one-time events and one spanning event make the 3 of the "stored" answer. The
        // spanning event ends a day before it starts, and both times are expected back unchanged.
        string body = Bodies.Events("player-1", 7,
            [
                Bodies.OneTime("level_completed", at: started),
                Bodies.OneTime("shop_opened", "fire rate", started.AddSeconds(1), "from the win panel"),
            ],
            [Bodies.Spanning("boss", "3", started, "", started.AddDays(-1), "arena", "Timeout after 30")]);

        using HttpResponseMessage answer = await _server.PostEventsAsync(body);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using (JsonDocument json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()))
            Assert.Equal(3, json.RootElement.GetProperty("stored").GetInt32());
        // Ordering by id gives insertion order, while position is the index within the batch,
        // expected as 0 and 1.
        var events = _server.Query("""
            SELECT p.app_id, p.player_id, e.position, e.key, e.value, e.occurred_utc, e.description
            FROM one_time_events e JOIN players p ON p.id = e.player ORDER BY e.id
            """);
        Assert.Equal(2, events.Count);
        Assert.Equal(["taperunner", "player-1", 0L, "level_completed", "", "2024-05-01T09:30:00.1234567Z", ""], events[0]);
        Assert.Equal(["taperunner", "player-1", 1L, "shop_opened", "fire rate", "2024-05-01T09:30:01.1234567Z", "from the win panel"], events[1]);
        var spanning = _server.Query(
            "SELECT key, start_value, start_utc, end_value, end_utc, start_description, end_description FROM spanning_events");
        Assert.Equal(["boss", "3", "2024-05-01T09:30:00.1234567Z", "", "2024-04-30T09:30:00.1234567Z", "arena", "Timeout after 30"],
            Assert.Single(spanning));
        // Level and OS belong to the batch, so one post gives one row here however many events it
        // carries.
        var batch = Assert.Single(_server.Query("SELECT reported_level, os_type FROM batches"));
        Assert.Equal([7L, "android"], batch);
    }

    [Fact]
    public async Task A_play_time_is_stored_with_its_milliseconds_os_and_version()
    {
        using HttpResponseMessage answer = await _server.PostPlayTimeAsync(Bodies.PlayTime("player-2", 2500, version: "1.4.2"));

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        var row = Assert.Single(_server.Query("""
            SELECT p.app_id, p.player_id, t.milli_seconds, t.os_type, t.version, t.level
            FROM play_times t JOIN players p ON p.id = t.player
            """));
        Assert.Equal(["taperunner", "player-2", 2500L, "android", "1.4.2", null], row);
    }

    [Fact]
    public async Task A_body_in_any_member_order_with_an_unknown_member_and_a_charset_is_accepted()
    {
        // With two dollar signs single braces are plain JSON and double braces insert a value. The
        // event sits inside quotes because the array holds strings, so OneTime must return text
        // already escaped for a JSON string.
        string body = $$"""
            {"SpanningEvents":[],"Extra":{"a":1},"OneTimeEvents":["{{Bodies.OneTime("level_started")}}"],
             "OsType":"ios","Level":2,"UserId":"u","AppId":"a"}
            """;
        using HttpResponseMessage answer = await _server.PostAsync(
            "/api/installations/level_event_occured", body, contentType: "application/json; charset=utf-8");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.Equal(["level_started", 2L], Assert.Single(_server.Query("SELECT key, level FROM one_time_events")));
    }

    [Fact]
    public async Task Stored_events_survive_a_restart_of_the_collector()
    {
        string dir = Path.Combine(Path.GetTempPath(), "collector-tests-" + Guid.NewGuid().ToString("N"));
        try
        {
            var first = await CollectorServer.StartAsync(dir);
            (await first.PostEventsAsync(Bodies.Events("p", 4, [Bodies.OneTime("level_started")]))).EnsureSuccessStatusCode();
            // The first collector is stopped before the second opens the same folder, so the start
            // event can reach the second only through what is on disk.
            await first.StopAsync();

            var second = await CollectorServer.StartAsync(dir);
            (await second.PostEventsAsync(Bodies.Events("p", 4, [Bodies.OneTime("level_failed")]))).EnsureSuccessStatusCode();
            // Both events are for level 4, so they must meet in one funnel row: started from
            // before the restart, failed from after it.
            var row = Assert.Single(await second.FunnelAsync());
            await second.StopAsync();

            Assert.Equal(4, row.GetProperty("level").GetInt32());
            Assert.Equal(1, row.GetProperty("started").GetInt32());
            Assert.Equal(1, row.GetProperty("failed").GetInt32());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
