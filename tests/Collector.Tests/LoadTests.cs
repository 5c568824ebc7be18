/*
 * Posts small event batches from many clients at once and checks that the collector refuses none
 * and stores each event exactly once. Every event carries a unique value, so the stored values can
 * be compared with the full expected set, and the funnel is checked last.
 */
namespace TapeRunner.Collector.Tests;

public sealed class LoadTests
{
    [Fact]
    public async Task Ten_thousand_events_from_twenty_concurrent_clients_are_all_stored_once()
    {
        // 20 × 250 × 2 gives the 10,000 events of the test's name.
        const int clients = 20, requestsPerClient = 250, eventsPerRequest = 2;
        await using var server = await CollectorServer.StartAsync();

        // The client tasks add to this at the same time, so it must be thread-safe. Refusals are
        // collected instead of asserted at once, so a failure lists them together.
        var refused = new System.Collections.Concurrent.ConcurrentBag<string>();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(client => Task.Run(async () =>
        {
            // each client is its own game: its own connection and player
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            http.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", "Basic " + CollectorServer.Key);
            for (int n = 0; n < requestsPerClient; n++)
            {
                // The request number sets the level, so each client plays levels 1 to 250. The
                // value is client:request:event, for example 3:17:1.
                string body = Bodies.Events($"client-{client}", n + 1,
                    [Bodies.OneTime("level_started", $"{client}:{n}:0"), Bodies.OneTime("level_completed", $"{client}:{n}:1")]);
                using var content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
                using HttpResponseMessage answer = await http.PostAsync(CollectorApp.EventsPath, content);
                if (!answer.IsSuccessStatusCode) refused.Add($"{client}:{n} {answer.StatusCode}");
            }
        })));

        Assert.Empty(refused);
        Assert.Equal(clients * requestsPerClient * eventsPerRequest, server.Count("one_time_events"));
        // A set hides duplicates, so it proves that nothing is missing only together with the row
        // count above, which rules out a value stored twice.
        var values = server.Query("SELECT value FROM one_time_events").Select(r => (string)r[0]!).ToHashSet();
        var expected = new HashSet<string>();
        for (int c = 0; c < clients; c++)
            for (int n = 0; n < requestsPerClient; n++)
                for (int e = 0; e < eventsPerRequest; e++) expected.Add($"{c}:{n}:{e}");
        Assert.Equal(expected, values);
        // every level of every client was started and completed by that one player
        var funnel = await server.FunnelAsync();
        // One funnel row per level, 250 in all, each with 20 starts and 20 completions.
        Assert.Equal(requestsPerClient, funnel.Length);
        Assert.All(funnel, r =>
        {
            Assert.Equal(clients, r.GetProperty("started").GetInt32());
            Assert.Equal(clients, r.GetProperty("completed").GetInt32());
        });
    }
}
