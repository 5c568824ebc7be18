using System.Net;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Telemetry;

/// <summary>
/// Where the studio's analytics server is and how the game signs in to it. These are deployment settings, never
/// content: the key must not sit in the repository. They come from <see cref="FileName"/> in the data folder, then
/// the environment (<see cref="UrlVariable"/>, <see cref="AppIdVariable"/>, <see cref="KeyVariable"/>), then the
/// command line's --telemetry URL; a later source wins. Without a server URL telemetry is off.
/// </summary>
public sealed class OrbelPlatformSettings
{
    public const string FileName = "telemetry.json";
    public const string UrlVariable = "TAPERUNNER_TELEMETRY_URL";
    public const string AppIdVariable = "TAPERUNNER_TELEMETRY_APP_ID";
    public const string KeyVariable = "TAPERUNNER_TELEMETRY_KEY";

    public static readonly TimeSpan DefaultRequestTimeout = TimeSpan.FromSeconds(10);

    // Set once at start-up per thread: the game runs on one, parallel tests each on their own.
    [ThreadStatic] private static OrbelPlatformSettings? _currentOfThread;
    [ThreadStatic] private static string? _offReasonOfThread;
    [ThreadStatic] private static bool _offIsProblemOfThread;

    public OrbelPlatformSettings(Uri serverUrl, string appId, string authorizationKey)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        if (!TryCheckUrl(serverUrl, out string problem)) throw new ArgumentException(problem, nameof(serverUrl));
        if (!IsHeaderSafe(authorizationKey)) throw new ArgumentException("The authorization key holds characters a header cannot carry.", nameof(authorizationKey));
        ServerUrl = serverUrl;
        AppID = appId ?? "";
        AuthorizationKey = authorizationKey ?? "";
    }

    /// <summary>The server's base address: scheme, host, port and an optional path prefix.</summary>
    public Uri ServerUrl { get; }

    public string AppID { get; }

    /// <summary>Sent after "Basic " in the Authorization header; never logged or shown.</summary>
    public string AuthorizationKey { get; }

    /// <summary>How long one request may take before it counts as failed and is retried.</summary>
    public TimeSpan RequestTimeout { get; init; } = DefaultRequestTimeout;

    /// <summary>The server as it may be shown in the log: scheme, host and port only.</summary>
    public string ShownServer => ServerUrl.Scheme + "://" + ServerUrl.Authority;

    /// <summary>The settings the game uses from now on; null turns telemetry off.</summary>
    public static OrbelPlatformSettings? Current
    {
        get => _currentOfThread;
        set => _currentOfThread = value;
    }

    /// <summary>Why <see cref="Current"/> is null, as the log says it.</summary>
    public static string OffReason
    {
        get => _offReasonOfThread ?? $"no {FileName} in the data folder, no {UrlVariable} and no --telemetry URL";
        set => _offReasonOfThread = value;
    }

    /// <summary>True when <see cref="OffReason"/> is a mistake in the settings rather than their absence.</summary>
    public static bool OffIsProblem
    {
        get => _offIsProblemOfThread;
        set => _offIsProblemOfThread = value;
    }

    /// <summary>
    /// Loads as <see cref="Load"/> and makes the result <see cref="Current"/>, keeping the reason when it is null.
    /// </summary>
    public static void Configure(string dataFolder, Func<string, string?> environment, string? commandLineUrl)
    {
        Current = Load(dataFolder, environment, commandLineUrl, out string reason, out bool problem);
        OffReason = reason;
        OffIsProblem = problem;
        // Said once per run, here: a run without telemetry builds no reporter that could say it.
        if (Current is not null) return;
        string line = "Telemetry is off: " + reason + ".";
        if (problem) Log.Warning(line);
        else Log.Info(line);
    }

    /// <summary>
    /// Reads the settings from the data folder, the environment and the command line's URL. Null (telemetry off)
    /// when no URL is given or something is wrong; <paramref name="offReason"/> then says why, without the key.
    /// </summary>
    public static OrbelPlatformSettings? Load(string dataFolder, Func<string, string?> environment, string? commandLineUrl, out string offReason, out bool isProblem)
    {
        ArgumentNullException.ThrowIfNull(environment);
        offReason = "";
        isProblem = true;
        string? url = null, appId = null, key = null;
        var timeout = DefaultRequestTimeout;

        string file = Path.Combine(dataFolder, FileName);
        if (File.Exists(file) && !TryReadFile(file, ref url, ref appId, ref key, ref timeout, out offReason)) return null;

        url = NonEmpty(environment(UrlVariable)) ?? url;
        appId = NonEmpty(environment(AppIdVariable)) ?? appId;
        key = NonEmpty(environment(KeyVariable)) ?? key;
        url = NonEmpty(commandLineUrl) ?? url;

        if (url is null)
        {
            isProblem = false;
            offReason = $"no {FileName} in the data folder, no {UrlVariable} and no --telemetry URL";
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
        {
            // Not echoed: a mistyped address may still hold a password.
            offReason = "the telemetry URL is not an absolute http or https address";
            return null;
        }
        if (!TryCheckUrl(uri, out string problem))
        {
            offReason = problem;
            return null;
        }
        if (!IsHeaderSafe(key))
        {
            offReason = "the telemetry key holds characters a request header cannot carry";
            return null;
        }
        isProblem = false;
        return new OrbelPlatformSettings(uri, appId ?? "", key ?? "") { RequestTimeout = timeout };
    }

    /// <summary>
    /// HTTPS anywhere; plain HTTP only to this machine, where the key does not cross a network. No user name or
    /// password in the address (it would end up in logs), no query or fragment (the paths are appended).
    /// </summary>
    public static bool TryCheckUrl(Uri uri, out string problem)
    {
        problem = "";
        // Scheme, host and port: never a user name or password written into the address.
        string shown = uri.IsAbsoluteUri ? uri.Scheme + "://" + uri.Authority : "";
        if (!uri.IsAbsoluteUri || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp) || string.IsNullOrEmpty(uri.Host))
            problem = "the telemetry URL must be an absolute http or https address";
        else if (!string.IsNullOrEmpty(uri.UserInfo))
            problem = $"the telemetry URL for {shown} must not hold a user name or password; put the key in {FileName} or {KeyVariable}";
        else if (uri.Query.Length > 0 || uri.Fragment.Length > 0)
            problem = $"the telemetry URL for {shown} must not have a query or fragment";
        else if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            problem = $"refused to send telemetry over plain HTTP to {shown}: the key would cross the network unencrypted; use https (plain http is allowed only to localhost)";
        return problem.Length == 0;
    }

    private static bool IsLoopback(Uri uri)
    {
        if (uri.IsLoopback) return true;
        return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
    }

    // CR, LF and other control characters would let a key forge further headers.
    private static bool IsHeaderSafe(string? s)
    {
        if (s is null) return true;
        foreach (char c in s)
            if (c < 0x20 || c > 0x7E) return false;
        return true;
    }

    private static bool TryReadFile(string path, ref string? url, ref string? appId, ref string? key, ref TimeSpan timeout, out string offReason)
    {
        offReason = "";
        try
        {
            using var doc = JsonDocument.Parse(TextFile.ReadAllText(path, 64 * 1024),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "url": url = NonEmpty(StringOf(m)); break;
                    case "appId": appId = StringOf(m); break;
                    case "key": key = StringOf(m); break;
                    case "timeoutSeconds":
                        if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetDouble(out double s) || !(s > 0 && s <= 300))
                            throw new JsonException("\"timeoutSeconds\" must be a number of seconds above 0 and at most 300");
                        timeout = TimeSpan.FromSeconds(s);
                        break;
                    // Unknown members are left for newer builds.
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // The parser's message names a position, never the value found there.
            offReason = $"'{path}' could not be read ({e.Message})";
            return false;
        }
        WarnIfOthersCanRead(path);
        return true;
    }

    private static string StringOf(JsonProperty m) =>
        m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString()! : throw new JsonException($"\"{m.Name}\" must be a string");

    // The key in a file everyone on the machine can read is a key anyone on it can use.
    private static void WarnIfOthersCanRead(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & (UnixFileMode.GroupRead | UnixFileMode.OtherRead)) != 0)
                Log.Warning($"'{path}' holds the telemetry key and can be read by other users; restrict it with chmod 600.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s.Trim();
}
