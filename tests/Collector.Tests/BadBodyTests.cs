/*
 * Checks how the collector answers bodies it cannot accept: 400 with a reason, or 415 for a wrong
 * content type, and nothing stored. Batch and Play build valid JSON in which a test spoils one
 * part, while Good and Date supply the event text that goes inside. Each test case gets a server
 * started with the small Limit, which the size tests approach from both sides.
 */
using System.Net;
using System.Net.Http.Headers;

namespace TapeRunner.Collector.Tests;

public sealed class BadBodyTests : IAsyncLifetime
{
    const int Limit = 4096;
    const string E = CollectorApp.EventsPath;
    const string P = CollectorApp.PlayTimePath;

    CollectorServer _server = null!;

    public async Task InitializeAsync() => _server = await CollectorServer.StartAsync(maxBodyBytes: Limit);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    static readonly string Good = Bodies.OneTime("level_started");
    static readonly string Date = Bodies.Date(Bodies.At);

    /// <summary>
    /// The arguments are raw JSON, not values: level "3" gives the number 3, while "\"3\"" gives a
    /// string. A string argument must therefore bring its own quotes, as the default appId does. In
    /// the raw literal doubled braces insert a value and single braces are JSON.
    /// </summary>
    static string Batch(string level = "3", string oneTime = "[]", string spanning = "[]", string appId = "\"a\"") =>
        $$"""{"AppId":{{appId}},"UserId":"u","Level":{{level}},"OsType":"android","OneTimeEvents":{{oneTime}},"SpanningEvents":{{spanning}}}""";

    /// <summary>
    /// The default ms carries quotes because the collector wants milliseconds as text; passing 2500
    /// without them is one of the bad rows.
    /// </summary>
    static string Play(string ms = "\"2500\"", string version = "\"1.0\"") =>
        $$"""{"app_id":"a","player_id":"u","milli_seconds":{{ms}},"os_type":"android","version":{{version}}}""";

    /// <summary>
    /// Each row is a path, a body and a fragment the reason must contain. Event text is split at
    /// "#!!#", and empty fields count: key, empty, date, empty makes the 4 fields of a one-time
    /// event, and dropping the last separator leaves 3. A spanning event has 7, with the start date
    /// third and the end date fifth. The date rows each break one thing, such as six fraction
    /// digits instead of seven, no Z, or month 13. Rows using Replace depend on the exact text of
    /// Batch and Play: if it no longer matches, the body stays valid and the row fails.
    /// </summary>
    public static TheoryData<string, string, string> Bad => new()
    {
        // truncated or not JSON
        { E, Batch()[..40], "not valid JSON" },
        { P, Play()[..30], "not valid JSON" },
        { E, "", "body is empty" },
        { E, "[1,2]", "must be a JSON object, got an array" },
        // wrong member types, missing or doubled members
        { E, Batch(level: "\"3\""), "\"Level\" must be a whole number, got a string" },
        { E, Batch(level: "3.5"), "\"Level\" must be a whole number, got the number 3.5" },
        { E, Batch(level: "99999999999"), "\"Level\" must be a whole number" },
        { E, Batch(appId: "42"), "\"AppId\" must be a string, got the number 42" },
        { E, Batch(appId: "null"), "\"AppId\" must be a string, got null" },
        { E, Batch(oneTime: $"\"{Good}\""), "\"OneTimeEvents\" must be an array of strings, got a string" },
        { E, Batch(oneTime: $"[\"{Good}\", 5]"), "OneTimeEvents[1] must be a string, got the number 5" },
        { E, Batch().Replace(",\"OsType\":\"android\"", ""), "member \"OsType\" is missing" },
        { E, Batch().Replace("\"Level\":3", "\"Level\":3,\"Level\":4"), "member \"Level\" appears twice" },
        { P, Play(ms: "2500"), "\"milli_seconds\" must be a string, got the number 2500" },
        { P, Play(ms: "\"2.5\""), "whole milliseconds as decimal text, got \"2.5\"" },
        { P, Play(ms: "\"\""), "whole milliseconds as decimal text" },
        { P, Play(version: "[]"), "\"version\" must be a string, got an array" },
        { P, Play().Replace(",\"os_type\":\"android\"", ""), "member \"os_type\" is missing" },
        // text forms
        { E, Batch(oneTime: $"[\"level_started#!!##!!#{Date}\"]"), "OneTimeEvents[0] has 3 fields separated by \"#!!#\", expected 4" },
        { E, Batch(oneTime: $"[\"{Good}\",\"{Good}#!!#x\"]"), "OneTimeEvents[1] has 5 fields" },
        { E, Batch(oneTime: $"[\"#!!##!!#{Date}#!!#\"]"), "OneTimeEvents[0] has an empty event key" },
        { E, Batch(spanning: $"[\"{Good}\"]"), "SpanningEvents[0] has 4 fields separated by \"#!!#\", expected 7" },
        // date forms
        { E, Batch(oneTime: "[\"level_started#!!##!!#2024-05-01T09:30:00.000000Z#!!#\"]"), "date-time \"2024-05-01T09:30:00.000000Z\" is not a UTC date-time" },
        { E, Batch(oneTime: "[\"level_started#!!##!!#2024-05-01T09:30:00.0000000#!!#\"]"), "is not a UTC date-time" },
        { E, Batch(oneTime: "[\"level_started#!!##!!#2024-05-01T09:30:00.0000000+02:00#!!#\"]"), "is not a UTC date-time" },
        { E, Batch(oneTime: "[\"level_started#!!##!!#2024-05-01 09:30:00.0000000Z#!!#\"]"), "is not a UTC date-time" },
        { E, Batch(oneTime: "[\"level_started#!!##!!#2024-13-01T09:30:00.0000000Z#!!#\"]"), "is not a UTC date-time" },
        { E, Batch(oneTime: "[\"level_started#!!##!!#05/01/2024 09:30:00#!!#\"]"), "is not a UTC date-time" },
        { E, Batch(spanning: $"[\"k#!!##!!#{Date}#!!##!!#yesterday#!!##!!#\"]"), "SpanningEvents[0] end date-time \"yesterday\"" },
        { E, Batch(spanning: $"[\"k#!!##!!#now#!!##!!#{Date}#!!##!!#\"]"), "SpanningEvents[0] start date-time \"now\"" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public async Task A_bad_body_is_refused_with_400_and_a_one_line_reason_and_nothing_is_stored(string path, string body, string reason)
    {
        using HttpResponseMessage answer = await _server.PostAsync(path, body);
        string text = await answer.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains(reason, text);
        // One trailing newline or more is allowed, but no line break inside the reason.
        Assert.Single(text.TrimEnd('\n').Split('\n'));
        Assert.Equal(0, _server.Count("batches") + _server.Count("play_times"));
    }

    [Fact]
    public async Task One_bad_event_refuses_the_whole_batch()
    {
        using HttpResponseMessage answer = await _server.PostEventsAsync(
            Batch(oneTime: $"[\"{Good}\",\"{Good}\",\"level_failed#!!##!!#soon#!!#\"]"));

        // The bad event comes third, after two good ones, so storing events while reading them
        // would leave rows behind. It has the right 4 fields and fails only on its date "soon";
        // the index in the reason counts from zero.
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("OneTimeEvents[2]", await answer.Content.ReadAsStringAsync());
        Assert.Equal(0, _server.Count("one_time_events"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_body_over_the_limit_is_refused_with_400_whether_or_not_its_length_is_announced(bool announced)
    {
        // The padding alone is 40 times 100 characters; the keys, dates and separators carry the
        // body past 4096.
        var many = Enumerable.Repeat($"\"{Bodies.OneTime("level_started", new string('x', 100))}\"", 40);
        byte[] body = System.Text.Encoding.UTF8.GetBytes(Batch(oneTime: "[" + string.Join(',', many) + "]"));
        // Guards the setup: if Limit grew or the events shrank, the request would no longer test
        // the limit.
        Assert.True(body.Length > Limit);
        using var request = new HttpRequestMessage(HttpMethod.Post, E);
        request.Headers.TryAddWithoutValidation("Authorization", "Basic " + CollectorServer.Key);
        // ByteArrayContent knows its length and announces it, so the server could refuse by the
        // header alone. The stream variant announces none, so the excess shows only while the body
        // is read.
        request.Content = announced ? new ByteArrayContent(body) : new StreamContent(new UnannouncedStream(body));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");

        using HttpResponseMessage answer = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // Tells this refusal from the other 400 answers, such as one for JSON cut off at the
        // limit.
        Assert.Contains($"larger than the limit of {Limit} bytes", await answer.Content.ReadAsStringAsync());
        Assert.Equal(0, _server.Count("one_time_events"));
    }

    [Fact]
    public async Task A_body_just_under_the_limit_is_accepted()
    {
        string one = $"\"{Bodies.OneTime("level_started")}\"";
        string body = Batch(oneTime: "[" + one + "]");
        // Pads the user id so that the body is exactly Limit long, which is still accepted. The
        // replaced "u" is 3 characters and its two quotes return, hence the + 1: a body of 200
        // gets 3897 letters, and 200 - 3 + 3899 = 4096.
        body = body.Replace("\"u\"", "\"" + new string('u', Limit - body.Length + 1) + "\"");
        // The padding was worked out in characters but the limit is in bytes; they agree only
        // while the body is plain ASCII.
        Assert.Equal(Limit, System.Text.Encoding.UTF8.GetByteCount(body));

        using HttpResponseMessage answer = await _server.PostEventsAsync(body);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Fact]
    public async Task A_body_that_is_not_json_by_its_content_type_is_refused_with_415()
    {
        using HttpResponseMessage answer = await _server.PostAsync(P, Play(), contentType: "text/plain");

        // The JSON itself is valid, so only the content type can cause the refusal.
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, answer.StatusCode);
        Assert.Contains("application/json", await answer.Content.ReadAsStringAsync());
        Assert.Equal(0, _server.Count("play_times"));
    }

    /// <summary>A stream whose length is unknown, so the body goes out chunked with no Content-Length.</summary>
    sealed class UnannouncedStream(byte[] data) : MemoryStream(data)
    {
        /// <summary>
        /// StreamContent works out a length only for a seekable stream, so this override is enough
        /// to keep it unannounced.
        /// </summary>
        public override bool CanSeek => false;
    }
}
