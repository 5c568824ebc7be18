/*
 * Checks which folder is chosen for the game's data and when it gets created. Resolve takes its
 * inputs as arguments, so its precedence is tested without touching real environment variables.
 * The other tests go through the static path state, which the base scope points at a temp folder
 * beforehand and resets afterwards.
 */
namespace TapeRunner.Engine.Tests.Platform;

public class DataPathsTests : PlatformTestScope
{
    private const string Home = "/home/player";

    /// <summary>
    /// Empty counts as unset, and a relative XDG_DATA_HOME is skipped. TapeRunner is appended to
    /// the XDG and home folders, while the flag and TAPERUNNER_DATA_DIR are used as given, apart
    /// from normalizing.
    /// </summary>
    [Theory]
    // flag, TAPERUNNER_DATA_DIR, XDG_DATA_HOME, expected
    [InlineData("/flag", "/env", "/xdg", "/flag")]
    [InlineData(null, "/env", "/xdg", "/env")]
    [InlineData(null, null, "/xdg", "/xdg/TapeRunner")]
    [InlineData(null, null, null, "/home/player/.local/share/TapeRunner")]
    [InlineData(null, "", "/xdg", "/xdg/TapeRunner")]
    [InlineData("", "/env", null, "/env")]
    [InlineData(null, null, "relative/xdg", "/home/player/.local/share/TapeRunner")]
    [InlineData(null, null, "", "/home/player/.local/share/TapeRunner")]
    [InlineData("/flag/", null, null, "/flag")]
    [InlineData(null, "/env/", null, "/env")]
    [InlineData(null, null, "/xdg/", "/xdg/TapeRunner")]
    [InlineData("/a/b/../c", null, null, "/a/c")]
    public void ResolveFollowsPrecedence(string? flag, string? env, string? xdg, string expected)
    {
        var vars = new Dictionary<string, string?> { ["TAPERUNNER_DATA_DIR"] = env, ["XDG_DATA_HOME"] = xdg };
        string? Lookup(string name) => vars.TryGetValue(name, out var v) ? v : null;

        Assert.Equal(expected, DataPaths.Resolve(flag, Lookup, Home));
    }

    [Fact]
    public void OverrideIsCreatedOnFirstUseWithoutTrailingSlash()
    {
        string dir = Path.Combine(Root, "pinned");
        DataPaths.Override(dir + "/");
        // Override only records the path; reading PersistentDataPath is what creates the folder.
        Assert.False(Directory.Exists(dir));

        string path = DataPaths.PersistentDataPath;

        Assert.Equal(dir, path);
        Assert.True(Directory.Exists(dir));
        Assert.Equal(path, Application.PersistentDataPath);
    }

    [Fact]
    public void ConfigureUsesCommandLineFolder()
    {
        // The base constructor has already set an override, so it is cleared here to let the
        // configured folder be the one that decides.
        DataPaths.Reset();
        string dir = Path.Combine(Root, "from-args");

        DataPaths.Configure(dir + "/");

        Assert.Equal(dir, DataPaths.PersistentDataPath);
        Assert.True(Directory.Exists(dir));
    }

    [Fact]
    public void OverrideReplacesAnAlreadyResolvedPath()
    {
        // This read makes the path resolve first, so a stale cached value would be caught below.
        string first = DataPaths.PersistentDataPath;
        string second = Path.Combine(Root, "second");

        DataPaths.Override(second);

        Assert.NotEqual(first, DataPaths.PersistentDataPath);
        Assert.Equal(second, DataPaths.PersistentDataPath);
    }
}
