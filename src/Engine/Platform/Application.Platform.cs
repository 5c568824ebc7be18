using System.Diagnostics;
using System.Reflection;

namespace TapeRunner.Engine;

/// <summary>Build version, data folder and opening links in the player's browser.</summary>
public static partial class Application
{
    private static string? _version;
    [ThreadStatic] private static Func<Uri, bool>? _urlLauncherOfThread;
    private static Func<Uri, bool> _urlLauncher { get => _urlLauncherOfThread ?? LaunchWithXdgOpen; set => _urlLauncherOfThread = value; }

    /// <summary>The game's informational version ("1.2.0"), without any "+commit" build suffix.</summary>
    public static string Version => _version ??= VersionOf(Assembly.GetEntryAssembly(), typeof(Application).Assembly);

    public static string PersistentDataPath => DataPaths.PersistentDataPath;

    /// <summary>Opens the URL; the default runs xdg-open. Tests put a recorder here.</summary>
    public static Func<Uri, bool> UrlLauncher
    {
        get => _urlLauncher;
        set => _urlLauncher = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens an absolute http or https URL in the browser. Anything else is refused and logged.</summary>
    public static bool OpenUrl(string url)
    {
        // Only web links: file:, javascript: and friends could run or expose things on the player's machine.
        if (string.IsNullOrWhiteSpace(url)
            || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            Log.Warning($"Refused to open '{Printable(url)}': only absolute http and https links are opened.");
            return false;
        }

        try
        {
            if (_urlLauncher(uri)) return true;
            Log.Warning($"Could not open '{uri.AbsoluteUri}'.");
            return false;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open '{uri.AbsoluteUri}': {e.Message}");
            return false;
        }
    }

    internal static string VersionOf(Assembly? entry, Assembly fallback) =>
        InformationalVersion(entry) ?? InformationalVersion(fallback) ?? fallback.GetName().Version?.ToString(3) ?? "0.0.0";

    private static string? InformationalVersion(Assembly? assembly)
    {
        string? v = assembly?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(v)) return null;
        return CutBuildSuffix(v);
    }

    internal static string CutBuildSuffix(string version)
    {
        int plus = version.IndexOf('+');
        return plus >= 0 ? version.Substring(0, plus) : version;
    }

    private static bool LaunchWithXdgOpen(Uri uri)
    {
        // The URL is one argv entry, never a shell command line.
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var process = Process.Start(psi);
        return process != null;
    }

    // Keeps a hostile or broken string from spilling control characters or pages of text into the log.
    private static string Printable(string? s)
    {
        if (s == null) return "";
        if (s.Length > 200) s = s.Substring(0, 200) + "...";
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return new string(chars);
    }
}
