/*
 * Runs the collector inside the test process and gives tests the means to post requests, read the
 * funnel and look into its database. StartAsync builds and starts the app, and only then
 * constructs this object, because the port is not known earlier. Requests go over real HTTP
 * through Http, while Query opens the SQLite file directly, past the server. Log lines arrive from
 * the app through the nested logger classes in one shared queue. Disposing stops the server first
 * and then removes the data folder if it was made here.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace TapeRunner.Collector.Tests;

/// <summary>A collector on a loopback port of its own with a fresh data folder; its log lines are kept.</summary>
public sealed class CollectorServer : IAsyncDisposable
{
    public const string Key = "studio-key-7f3a9c";

    readonly WebApplication _app;
    /// <summary>
    /// True only when StartAsync made up the folder; a folder passed in by the caller outlives this
    /// object, so a second server can be started on the same data.
    /// </summary>
    readonly bool _ownsDir;

    CollectorServer(WebApplication app, string dataDir, bool ownsDir, ConcurrentQueue<string> log)
    {
        _app = app;
        DataDir = dataDir;
        _ownsDir = ownsDir;
        Log = log;
        // Port 0 asks the system for a free port, and Urls shows the real one only after the app
        // has started.
        BaseAddress = new Uri(app.Urls.First());
        Http = new HttpClient { BaseAddress = BaseAddress };
    }

    public Uri BaseAddress { get; }
    public HttpClient Http { get; }
    public string DataDir { get; }
    public ConcurrentQueue<string> Log { get; }

    public static async Task<CollectorServer> StartAsync(string? dataDir = null, int maxBodyBytes = CollectorOptions.DefaultMaxBodyBytes)
    {
        bool owns = dataDir is null;
        dataDir ??= Path.Combine(Path.GetTempPath(), "collector-tests-" + Guid.NewGuid().ToString("N"));
        var log = new ConcurrentQueue<string>();
        var options = new CollectorOptions("http://127.0.0.1:0", dataDir, Key, maxBodyBytes);
        WebApplication app = CollectorApp.Build(options, l =>
        {
            // Drops the default providers and lowers the minimum to Trace, so the queue is the
            // only log target set here and even the most detailed lines reach it.
            l.ClearProviders();
            l.SetMinimumLevel(LogLevel.Trace);
            l.AddProvider(new ListLoggerProvider(log));
        });
        await app.StartAsync();
        return new CollectorServer(app, dataDir, owns, log);
    }

    public Task<HttpResponseMessage> PostEventsAsync(string body, string? authorization = "Basic " + Key) =>
        PostAsync(CollectorApp.EventsPath, body, authorization);

    public Task<HttpResponseMessage> PostPlayTimeAsync(string body, string? authorization = "Basic " + Key) =>
        PostAsync(CollectorApp.PlayTimePath, body, authorization);

    /// <summary>
    /// A null authorization sends no such header at all, which differs from sending an empty one.
    /// The content type must parse as a media type, or the call throws before anything is sent.
    /// </summary>
    public async Task<HttpResponseMessage> PostAsync(string path, string body, string? authorization = "Basic " + Key,
        string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path);
        request.Content = new StringContent(body, Encoding.UTF8);
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        // Added without validation so that a test can send a malformed value just as it is.
        if (authorization is not null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        request.Headers.Accept.ParseAdd("*/*");
        return await Http.SendAsync(request);
    }

    public async Task<JsonElement[]> FunnelAsync()
    {
        using JsonDocument doc = JsonDocument.Parse(await Http.GetStringAsync("/api/funnel"));
        // Clone and ToArray both do their work before the document is disposed on return; elements
        // still tied to it would be unusable afterwards.
        return doc.RootElement.EnumerateArray().Select(e => e.Clone()).ToArray();
    }

    /// <summary>Rows of a query on the collector's database file, read beside the running server.</summary>
    public List<object?[]> Query(string sql) => Query(DataDir, sql);

    /// <summary>Rows of a query on the database file in <paramref name="dataDir"/>, opened read-only.</summary>
    public static List<object?[]> Query(string dataDir, string sql)
    {
        // Read-only mode makes a missing file an error instead of creating an empty database.
        // Without pooling the file is closed on dispose, so no idle connection holds it when the
        // folder is deleted.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataDir, "telemetry.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        using SqliteCommand cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        using SqliteDataReader r = cmd.ExecuteReader();
        var rows = new List<object?[]>();
        while (r.Read())
        {
            var row = new object?[r.FieldCount];
            // SQLite integers come back as long and NULL as null, which is why expected rows are
            // written with 1L and null.
            for (int i = 0; i < row.Length; i++) row[i] = r.IsDBNull(i) ? null : r.GetValue(i);
            rows.Add(row);
        }
        return rows;
    }

    /// <summary>
    /// COUNT(*) yields one row even for an empty table, and its boxed value is a long, so the cast
    /// must be to long.
    /// </summary>
    public long Count(string table) => (long)Query($"SELECT COUNT(*) FROM {table}")[0][0]!;

    /// <summary>
    /// Leaves the data folder in place, so Query still works on a stopped server.
    /// </summary>
    public async Task StopAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        if (_ownsDir && Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }

    sealed class ListLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new ListLogger(lines, categoryName);
        public void Dispose() { }
    }

    /// <summary>
    /// Requests may log from several threads at once, hence the concurrent queue. A line holds
    /// level, category, message and then the exception, whose text is empty when there is none.
    /// </summary>
    sealed class ListLogger(ConcurrentQueue<string> lines, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
