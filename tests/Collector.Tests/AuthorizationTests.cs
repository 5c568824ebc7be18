/*
 * Checks that the collector's events and play-time paths answer 401 unless the request carries the
 * right key under the Basic scheme. xUnit makes a new instance for each test case, so
 * InitializeAsync starts a server before the case and DisposeAsync stops it afterwards. The tests
 * post through that server, then read the answer, the row counts or the log.
 */
using System.Net;

namespace TapeRunner.Collector.Tests;

public sealed class AuthorizationTests : IAsyncLifetime
{
    CollectorServer _server = null!;

    public async Task InitializeAsync() => _server = await CollectorServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Near misses of the accepted form: no header, a key one character too long or too short, an
    /// empty key, another scheme, no scheme, and a second space after Basic.
    /// </summary>
    public static TheoryData<string, string?> Refused => new()
    {
        { CollectorApp.EventsPath, null },
        { CollectorApp.EventsPath, "Basic wrong-key-123" },
        { CollectorApp.EventsPath, "Basic " + CollectorServer.Key + "x" },
        { CollectorApp.EventsPath, "Basic " + CollectorServer.Key[..^1] },
        { CollectorApp.EventsPath, "Basic " },
        { CollectorApp.EventsPath, "Bearer " + CollectorServer.Key },
        { CollectorApp.EventsPath, CollectorServer.Key },
        { CollectorApp.PlayTimePath, null },
        { CollectorApp.PlayTimePath, "Basic wrong-key-123" },
        { CollectorApp.PlayTimePath, "Basic  " + CollectorServer.Key },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_missing_or_wrong_key_is_refused_with_401_and_nothing_is_stored(string path, string? authorization)
    {
        // The body suits its path, so the refusal can only come from the header.
        string body = path == CollectorApp.EventsPath
            ? Bodies.Events("p", 1, [Bodies.OneTime("level_started")])
            : Bodies.PlayTime("p", 1000);

        using HttpResponseMessage answer = await _server.PostAsync(path, body, authorization);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
        Assert.Contains("Basic", answer.Headers.WwwAuthenticate.ToString());
        // Counts cannot be negative, so a zero sum means both tables are empty.
        Assert.Equal(0, _server.Count("one_time_events") + _server.Count("play_times"));
    }

    [Fact]
    public async Task The_scheme_is_read_without_regard_to_case()
    {
        using HttpResponseMessage answer = await _server.PostPlayTimeAsync(Bodies.PlayTime("p", 1000), "basic " + CollectorServer.Key);

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    [Fact]
    public async Task Two_authorization_headers_are_refused()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, CollectorApp.PlayTimePath)
        {
            Content = new StringContent(Bodies.PlayTime("p", 1), System.Text.Encoding.UTF8, "application/json"),
        };
        // The right key comes first: a server that read only the first value would answer 200.
        request.Headers.TryAddWithoutValidation("Authorization", ["Basic " + CollectorServer.Key, "Basic other"]);

        using HttpResponseMessage answer = await _server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Unauthorized, answer.StatusCode);
    }

    [Fact]
    public async Task Neither_the_key_nor_a_wrong_key_reaches_the_log()
    {
        // This wrong key contains the whole right key, so one DoesNotContain covers both.
        const string wrong = "Basic almost-" + CollectorServer.Key;
        (await _server.PostPlayTimeAsync(Bodies.PlayTime("p", 1), wrong)).Dispose();
        (await _server.PostPlayTimeAsync("{", "Basic " + CollectorServer.Key)).Dispose();
        (await _server.PostPlayTimeAsync(Bodies.PlayTime("p", 1))).Dispose();

        string log = string.Join('\n', _server.Log);
        // Proves the refusal was logged; an empty log would pass the next check.
        Assert.Contains("wrong key", log);
        Assert.DoesNotContain(CollectorServer.Key, log);
    }
}
