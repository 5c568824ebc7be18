/*
 * Measures how many event requests per second a collector answers, with the collector and its
 * clients in one process. RunAsync reads the options, starts an app on a temporary data folder
 * with a random key, sends a warm-up round and then the timed round through PostAll, and prints
 * the rates. PostAll shares one request counter among its worker tasks, and Body builds the JSON
 * they send. The app is stopped and disposed before its folder is deleted, even when a request
 * fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace TapeRunner.Collector;

/// <summary>
/// Throughput of a collector of its own on a loopback port: many game clients posting event
/// batches at once, every request answered only after its events are stored.
/// </summary>
public static class CollectorBench
{
    public static async Task<int> RunAsync(string[] args)
    {
        int requests = 20_000, clients = 20, events = 5;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            // NumberStyles.None admits digits alone, so "-5" and "1,000" are refused; the second
            // test refuses 0.
            if (!int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            {
                Console.Error.WriteLine($"Collector bench: {args[i]} needs a positive whole number");
                return 2;
            }
            switch (args[i])
            {
                case "--requests": requests = n; break;
                case "--clients": clients = n; break;
                case "--events": events = n; break;
                default: Console.Error.WriteLine($"Collector bench: unknown option \"{args[i]}\""); return 2;
            }
        }

        string dataDir = Path.Combine(Path.GetTempPath(), "taperunner-collector-bench-" + Guid.NewGuid().ToString("N"));
        string key = Guid.NewGuid().ToString("N");
        // Port 0 lets the system pick a free port, so the address to post to has to be read from
        // app.Urls after StartAsync.
        var options = new CollectorOptions("http://127.0.0.1:0", dataDir, key, CollectorOptions.DefaultMaxBodyBytes);
        WebApplication app = CollectorApp.Build(options, l => l.ClearProviders());
        try
        {
            await app.StartAsync();
            using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Basic", key);

            // An untimed round of at most 500 requests keeps one-time costs, such as JIT
            // compilation, largely out of the measured time.
            await PostAll(http, Math.Min(500, requests), clients, events, "warm");
            var clock = Stopwatch.StartNew();
            await PostAll(http, requests, clients, events, "run");
            clock.Stop();

            double seconds = clock.Elapsed.TotalSeconds;
            // The cast to double comes before the multiplication because requests times events can
            // exceed the int range.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{requests} requests of {events} events from {clients} clients in {seconds:0.00} s: {requests / seconds:0} requests/s, {requests * (double)events / seconds:0} events/s"));
            return 0;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(dataDir, recursive: true);
        }
    }

    static async Task PostAll(HttpClient http, int requests, int clients, int events, string tag)
    {
        // Interlocked.Increment returns the raised value, so counting starts at -1: with 3
        // requests the workers draw 0, 1 and 2 between them, and each stops at its first number of
        // 3 or more.
        int next = -1;
        var workers = new Task[clients];
        for (int c = 0; c < clients; c++)
        {
            // The lambda needs a copy of its own, since all iterations share the variable c, which
            // may have moved on before the task runs.
            int client = c;
            workers[c] = Task.Run(async () =>
            {
                while (true)
                {
                    int n = Interlocked.Increment(ref next);
                    if (n >= requests) return;
                    using var body = new StringContent(Body($"{tag}-{client}", n, events), Encoding.UTF8, "application/json");
                    using HttpResponseMessage answer = await http.PostAsync(CollectorApp.EventsPath, body);
                    answer.EnsureSuccessStatusCode();
                }
            });
        }
        await Task.WhenAll(workers);
    }

    static string Body(string player, int n, int events)
    {
        string now = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);
        var list = new StringBuilder();
        for (int e = 0; e < events; e++)
        {
            string key = (e % 3) switch { 0 => "level_started", 1 => "level_completed", _ => "shop_opened" };
            list.Append(e == 0 ? "" : ",").Append($"\"{key}#!!#{n}-{e}#!!#{now}#!!#\"");
        }
        // Level cycles through 1 to 30: n = 29 gives 30 and n = 30 gives 1 again.
        return $$"""{"AppId":"bench","UserId":"{{player}}","Level":{{n % 30 + 1}},"OsType":"android","OneTimeEvents":[{{list}}],"SpanningEvents":[]}""";
    }
}
