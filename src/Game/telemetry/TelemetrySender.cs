using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// Posts telemetry to the studio's server, one request at a time, off the main thread. A request stays at the
/// front of the outbox until the server answers it with success, so a failed send is retried (after a growing
/// pause) instead of being lost. What is still unsent at quit goes to <see cref="OutboxFileName"/> in the data
/// folder and is sent first at the next start. <see cref="Update"/> runs on the main thread every frame and
/// allocates nothing unless it starts or finishes a request.
/// </summary>
public sealed class TelemetrySender : IDisposable
{
    public const string EventStreamPath = "/api/installations/level_event_occured";
    public const string PlayTimePath = "/api/installations/player_play_time";
    public const string OutboxFileName = "telemetry-outbox.json";

    /// <summary>The most requests kept waiting; beyond it the oldest is dropped (and counted in the log).</summary>
    public const int MaxPendingRequests = 200;

    public const double FirstRetrySeconds = 1;
    public const double MaxRetrySeconds = 60;

    /// <summary>How long the quit may wait for the server before the rest goes to disk.</summary>
    public static readonly TimeSpan QuitGrace = TimeSpan.FromSeconds(2);

    private const int MaxBodyChars = 1024 * 1024;

    private sealed class Request(string path, string body, bool isEventBatch)
    {
        public readonly string Path = path;
        public readonly string Body = body;
        public readonly bool IsEventBatch = isEventBatch;
    }

    private sealed class Outcome(int status, string? error)
    {
        /// <summary>The HTTP status, or 0 when no answer came.</summary>
        public readonly int Status = status;
        public readonly string? Error = error;
        public bool Succeeded => Status is >= 200 and < 300;
    }

    private readonly OrbelPlatformSettings _settings;
    private readonly string _outboxPath;
    private readonly string _baseUrl;
    private readonly HttpClient _client;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Request> _outbox = new();

    private Task<Outcome>? _inFlight;
    private double _nextAttemptAt;
    private int _failures;
    private int _fromDisk;
    private int _dropped;
    private bool _credentialsRefusalLogged;
    private bool _closed;

    public TelemetrySender(OrbelPlatformSettings settings, string outboxPath)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _outboxPath = outboxPath ?? throw new ArgumentNullException(nameof(outboxPath));
        _baseUrl = settings.ServerUrl.GetLeftPart(UriPartial.Path).TrimEnd('/');
        _client = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
        {
            Timeout = settings.RequestTimeout,
            MaxResponseContentBufferSize = 64 * 1024,
        };
    }

    /// <summary>Requests waiting or on their way.</summary>
    public int PendingCount => _outbox.Count;

    /// <summary>True while an event batch waits or is on its way: the next batch gathers behind it.</summary>
    public bool HasEventBatch
    {
        get
        {
            for (int i = 0; i < _outbox.Count; i++)
                if (_outbox[i].IsEventBatch) return true;
            return false;
        }
    }

    /// <summary>Requests dropped because the outbox was full.</summary>
    public int Dropped => _dropped;

    /// <summary>Consecutive failed attempts; 0 after a success.</summary>
    public int Failures => _failures;

    public void Enqueue(string path, string body, bool isEventBatch)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(body);
        if (_outbox.Count >= MaxPendingRequests) DropOldest();
        _outbox.Add(new Request(path, body, isEventBatch));
        // After the quit nothing sends any more: what comes now is for the next start.
        if (_closed) Persist();
    }

    /// <summary>Main thread, every frame: takes a finished answer, then starts the next request when it is time.</summary>
    public void Update(double now)
    {
        if (_closed) return;
        if (_inFlight is not null)
        {
            if (!_inFlight.IsCompleted) return;
            var outcome = _inFlight.Result;
            _inFlight = null;
            Handle(outcome, now);
        }
        if (_outbox.Count == 0 || now < _nextAttemptAt) return;
        _inFlight = Start(_outbox[0]);
    }

    /// <summary>
    /// At quit: waits a little for the request on its way and tries to send the rest, then writes what is left
    /// to the data folder. Safe to call again; what is queued afterwards is written at once.
    /// </summary>
    public void Shutdown(TimeSpan grace)
    {
        if (_closed) return;
        var watch = Stopwatch.StartNew();
        // One more try even after earlier failures (the server may be back), but no retries: the quit is waiting.
        bool failed = false;
        while (!failed)
        {
            if (_inFlight is null)
            {
                if (_outbox.Count == 0 || grace <= TimeSpan.Zero) break;
                _inFlight = Start(_outbox[0]);
            }
            var left = grace - watch.Elapsed;
            if (left <= TimeSpan.Zero || !_inFlight.Wait(left)) break;
            var outcome = _inFlight.Result;
            _inFlight = null;
            int before = _failures;
            Handle(outcome, 0);
            failed = _failures > before;
        }
        _closed = true;
        _stop.Cancel();
        if (_dropped > 0) Log.Warning($"Telemetry: {_dropped} request(s) were dropped this run because too many waited.");
        Persist();
    }

    public void Dispose()
    {
        if (!_closed) Shutdown(TimeSpan.Zero);
        _client.Dispose();
        _stop.Dispose();
    }

    // ---- outcomes ----

    private void Handle(Outcome outcome, double now)
    {
        if (outcome.Succeeded)
        {
            if (_failures > 0) Log.Info($"Telemetry reaches {_settings.ShownServer} again; the kept requests are being sent.");
            _failures = 0;
            _nextAttemptAt = 0;
            RemoveFront();
            return;
        }
        if (outcome.Status is 400 or 413 or 422)
        {
            // The server read this body and will never take it: retrying would hold up everything behind it.
            Log.Warning($"Telemetry: {_settings.ShownServer} rejected a request to {_outbox[0].Path} (HTTP {outcome.Status}); it was dropped.");
            RemoveFront();
            return;
        }

        _failures++;
        double wait = Math.Min(MaxRetrySeconds, FirstRetrySeconds * Math.Pow(2, Math.Min(_failures - 1, 16)));
        _nextAttemptAt = now + wait;
        if (outcome.Status is 401 or 403)
        {
            if (_credentialsRefusalLogged) return;
            _credentialsRefusalLogged = true;
            Log.Warning($"Telemetry: {_settings.ShownServer} refused the app id or key (HTTP {outcome.Status}); check {OrbelPlatformSettings.FileName} " +
                        $"or {OrbelPlatformSettings.KeyVariable}. The events are kept and retried.");
            return;
        }
        // Said when sending starts failing, not at every retry.
        if (_failures == 1)
        {
            string why = outcome.Status != 0 ? "HTTP " + outcome.Status.ToString(CultureInfo.InvariantCulture) : outcome.Error ?? "no answer";
            Log.Warning($"Telemetry could not reach {_settings.ShownServer} ({why}); the events are kept and retried.");
        }
    }

    private void RemoveFront()
    {
        _outbox.RemoveAt(0);
        if (_fromDisk == 0) return;
        // Once everything the last run left is delivered, its file has done its job.
        if (--_fromDisk == 0) DeleteOutboxFile();
    }

    private void DropOldest()
    {
        // The front one may be on its way; its answer still belongs to it.
        int index = _inFlight is null ? 0 : 1;
        if (index >= _outbox.Count) return;
        _outbox.RemoveAt(index);
        if (index < _fromDisk) _fromDisk--;
        _dropped++;
        if (_dropped == 1 || _dropped % 100 == 0)
            Log.Warning($"Telemetry: too many requests waiting; dropped the oldest ({_dropped} dropped so far).");
    }

    // ---- the request ----

    private Task<Outcome> Start(Request request)
    {
        var message = new HttpRequestMessage(HttpMethod.Post, _baseUrl + request.Path);
        // The header keeps the form the studio's server reads; the key goes nowhere else.
        message.Headers.TryAddWithoutValidation("Authorization", "Basic " + _settings.AuthorizationKey);
        message.Headers.TryAddWithoutValidation("Accept", "*/*");
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(request.Body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        message.Content = content;
        var client = _client;
        var token = _stop.Token;
        // Off the main thread from the first byte: even name lookup and connecting never hold up a frame.
        return Task.Run(() => SendAsync(client, message, token));
    }

    private static async Task<Outcome> SendAsync(HttpClient client, HttpRequestMessage message, CancellationToken token)
    {
        try
        {
            using var response = await client.SendAsync(message, token).ConfigureAwait(false);
            return new Outcome((int)response.StatusCode, null);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return new Outcome(0, "no answer within the request timeout");
        }
        catch (OperationCanceledException)
        {
            return new Outcome(0, "stopped at quit");
        }
        catch (HttpRequestException e)
        {
            // Names the host and port at most; headers never appear in these messages.
            return new Outcome(e.StatusCode is { } code ? (int)code : 0, e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            return new Outcome(0, e.Message);
        }
        finally
        {
            message.Dispose();
        }
    }

    // ---- the file of the next start ----

    /// <summary>Puts what the last run could not send in front of everything else.</summary>
    public void LoadOutbox()
    {
        AtomicFile.RemoveLeftovers(_outboxPath);
        if (!File.Exists(_outboxPath)) return;
        var loaded = new List<Request>();
        try
        {
            using var doc = JsonDocument.Parse(TextFile.ReadAllText(_outboxPath, 64 * 1024 * 1024));
            if (!doc.RootElement.TryGetProperty("requests", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new JsonException("no \"requests\" array");
            foreach (var item in list.EnumerateArray())
            {
                if (loaded.Count >= MaxPendingRequests) break;
                string? path = item.TryGetProperty("path", out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
                string? body = item.TryGetProperty("body", out var b) && b.ValueKind == JsonValueKind.String ? b.GetString() : null;
                // Only the two known paths: the file is not trusted to pick where requests go.
                bool isEvents = path == EventStreamPath;
                if ((!isEvents && path != PlayTimePath) || body is null || body.Length > MaxBodyChars) continue;
                loaded.Add(new Request(path!, body, isEvents));
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Telemetry: the unsent requests in '{_outboxPath}' could not be read ({e.Message}); they are left out.");
            DeleteOutboxFile();
            return;
        }
        _outbox.InsertRange(0, loaded);
        _fromDisk += loaded.Count;
        if (loaded.Count == 0) DeleteOutboxFile();
        else Log.Info($"Telemetry: {loaded.Count} request(s) left unsent by the last run will be sent first.");
    }

    private void Persist()
    {
        if (_outbox.Count == 0)
        {
            DeleteOutboxFile();
            return;
        }
        try
        {
            var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteStartArray("requests");
                foreach (var r in _outbox)
                {
                    w.WriteStartObject();
                    w.WriteString("path", r.Path);
                    w.WriteString("body", r.Body);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(_outboxPath, buffer.ToArray());
            _fromDisk = _outbox.Count;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Telemetry: {_outbox.Count} unsent request(s) could not be kept in '{_outboxPath}' ({e.Message}).");
        }
    }

    private void DeleteOutboxFile()
    {
        try { File.Delete(_outboxPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
