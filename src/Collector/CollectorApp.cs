/*
 * Builds the web application that receives the game's telemetry and shows it as a funnel. Each
 * POST passes Refuse, then ReadBody, then a parser, and what comes out goes to the one store
 * shared by all requests. Bad bodies surface as BadBodyException from reading or parsing and
 * become a 400 answer; other exceptions pass on to the framework. Build only assembles the
 * application, so the caller has to run it.
 */
using Microsoft.Net.Http.Headers;
using TapeRunner.Collector.Funnel;
using TapeRunner.Collector.Storage;
using TapeRunner.Collector.Wire;

namespace TapeRunner.Collector;

/// <summary>The collector's web application: the game's two POST paths, the funnel page and its JSON.</summary>
public static class CollectorApp
{
    public const string EventsPath = "/api/installations/level_event_occured";
    public const string PlayTimePath = "/api/installations/player_play_time";

    public static WebApplication Build(CollectorOptions options, Action<ILoggingBuilder>? logging = null)
    {
        // The content root is the program's own folder, so settings files are looked up there
        // whatever the working directory is.
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(CollectorApp).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.WebHost.UseUrls(options.Urls);
        // Our own limit answers with a reason; Kestrel's stays as the outer guard.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes * 2L, 1 << 20));
        // Per-request lines from the framework would drown the refusals worth reading.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Runs after the filter above, so the caller can add providers or filters on top of it.
        logging?.Invoke(builder.Logging);

        var store = new SqliteTelemetryStore(options.DataDir);
        builder.Services.AddSingleton<ITelemetryStore>(store);
        var keyCheck = new KeyCheck(options.Key);

        WebApplication app = builder.Build();
        ILogger log = app.Logger;
        // Made here, not by the container, so a bad data folder stops the start; closed once the server has stopped.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);

        app.MapPost(EventsPath, async (HttpContext http, ITelemetryStore s) =>
        {
            // Headers are checked before the body is read, so a refused request costs no buffering
            // or parsing. Null means the request may go on.
            if (Refuse(http, keyCheck, log) is IResult refused) return refused;
            try
            {
                EventBatch batch = BodyParser.ParseEventBatch(await ReadBody(http.Request, options.MaxBodyBytes));
                // The time stored with the batch is the server's, in UTC, taken after the body has
                // been read and parsed.
                int stored = await s.AddEventBatchAsync(batch, DateTime.UtcNow, http.RequestAborted);
                return Results.Json(new StoredAnswer(stored));
            }
            catch (BadBodyException e)
            {
                return BadBody(http, log, e.Message);
            }
        });

        app.MapPost(PlayTimePath, async (HttpContext http, ITelemetryStore s) =>
        {
            if (Refuse(http, keyCheck, log) is IResult refused) return refused;
            try
            {
                PlayTime playTime = BodyParser.ParsePlayTime(await ReadBody(http.Request, options.MaxBodyBytes));
                await s.AddPlayTimeAsync(playTime, DateTime.UtcNow, http.RequestAborted);
                // A play time body holds a single record, so the count is fixed.
                return Results.Json(new StoredAnswer(1));
            }
            catch (BadBodyException e)
            {
                return BadBody(http, log, e.Message);
            }
        });

        // The JSON and the page below both ask the store afresh on each request, and the token
        // stops the query when the client goes away.
        app.MapGet("/api/funnel", async (ITelemetryStore s, CancellationToken cancel) =>
            Results.Json(await s.GetFunnelAsync(cancel)));

        app.MapGet("/", async (ITelemetryStore s, CancellationToken cancel) =>
            Results.Content(FunnelPage.Render(await s.GetFunnelAsync(cancel)), "text/html; charset=utf-8"));

        return app;
    }

    /// <summary>
    /// Goes out with a camel-case name, for example {"stored":3}.
    /// </summary>
    public sealed record StoredAnswer(int Stored);

    static IResult? Refuse(HttpContext http, KeyCheck keyCheck, ILogger log)
    {
        var headers = http.Request.Headers.Authorization;
        // Several headers would be joined into one string by ToString, so they are turned down
        // before the key check sees them.
        string? reason = headers.Count > 1 ? "more than one Authorization header" : keyCheck.Refusal(headers.ToString());
        if (reason is not null)
        {
            log.LogWarning("Refused {Path} from {Remote}: {Reason}", http.Request.Path, http.Connection.RemoteIpAddress, reason);
            // HTTP requires a 401 answer to name the scheme the client should use.
            http.Response.Headers.WWWAuthenticate = "Basic realm=\"TapeRunner collector\"";
            return Results.Text(reason + "\n", "text/plain", statusCode: StatusCodes.Status401Unauthorized);
        }
        // Only the media type is compared, without its parameters or letter case:
        // "application/json; charset=utf-8" passes, while "text/plain" or a missing header gets a
        // 415.
        if (!MediaTypeHeaderValue.TryParse(http.Request.ContentType, out MediaTypeHeaderValue? type)
            || !type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase))
        {
            string why = "Content-Type must be application/json";
            log.LogWarning("Refused {Path} from {Remote}: {Reason}", http.Request.Path, http.Connection.RemoteIpAddress, why);
            return Results.Text(why + "\n", "text/plain", statusCode: StatusCodes.Status415UnsupportedMediaType);
        }
        return null;
    }

    /// <summary>
    /// The reason goes to the client as well as the log, so messages of BadBodyException must be
    /// fit for the sender to read. Bodies over the limit end here too, with a 400.
    /// </summary>
    static IResult BadBody(HttpContext http, ILogger log, string reason)
    {
        log.LogWarning("Refused {Path} from {Remote}: {Reason}", http.Request.Path, http.Connection.RemoteIpAddress, reason);
        return Results.Text(reason + "\n", "text/plain", statusCode: StatusCodes.Status400BadRequest);
    }

    static async Task<ReadOnlyMemory<byte>> ReadBody(HttpRequest request, int limit)
    {
        // Turns down a declared length over the limit before reading anything. Without a declared
        // length the comparison is false, and the count in the loop decides.
        if (request.ContentLength > limit)
            throw new BadBodyException($"body is {request.ContentLength} bytes, larger than the limit of {limit} bytes");
        // The cast can't overflow, because the length has just been found to be no more than an
        // int limit.
        var buffer = new MemoryStream(request.ContentLength is long n ? (int)n : 4096);
        byte[] chunk = new byte[16 * 1024];
        while (true)
        {
            int read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted);
            if (read == 0) break;
            // Tested before the write, so the buffer never holds more than the limit. With a limit
            // of 100 and 90 bytes held, a read of 20 is refused, while a read of 10 just fits.
            if (buffer.Length + read > limit)
                throw new BadBodyException($"body is larger than the limit of {limit} bytes");
            buffer.Write(chunk, 0, read);
        }
        // Hands out the stream's own array without a copy. The array can be longer than what was
        // written, so it is cut to the written length.
        return buffer.GetBuffer().AsMemory(0, (int)buffer.Length);
    }
}
