/*
 * Checks how Application opens links and works out a version string. The constructor swaps the
 * launcher for a fake that records the Uri it is given and reports success, so link tests compare
 * what was launched with the warnings that the base scope collects. The launcher is static state,
 * so Dispose puts the real one back before the base cleans up. The version tests leave the
 * launcher alone and read small assemblies built in memory.
 */
using System.Reflection;
using System.Reflection.Emit;

namespace TapeRunner.Engine.Tests.Platform;

public class ApplicationTests : PlatformTestScope
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the real launcher before
    /// the fake takes its place.
    /// </summary>
    private readonly Func<Uri, bool> _realLauncher = Application.UrlLauncher;
    private readonly List<Uri> _opened = new();

    public ApplicationTests()
    {
        Application.UrlLauncher = uri => { _opened.Add(uri); return true; };
    }

    public override void Dispose()
    {
        Application.UrlLauncher = _realLauncher;
        base.Dispose();
    }

    /// <summary>
    /// The launched text is the parsed AbsoluteUri: scheme and host become lowercase, a bare host
    /// gains a slash and a space becomes %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/store?id=7", "https://example.com/store?id=7")]
    [InlineData("http://example.com", "http://example.com/")]
    [InlineData("HTTPS://Example.com/a b", "https://example.com/a%20b")]
    public void OpensWebLinks(string url, string launched)
    {
        Assert.True(Application.OpenUrl(url));

        Assert.Equal(launched, Assert.Single(_opened).AbsoluteUri);
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// On Unix, .NET parses "/home/player/.bashrc" as an absolute file URI, so being absolute
    /// cannot be enough to pass; the scheme has to count too.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("relative/page.html")]
    [InlineData("/home/player/.bashrc")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("ftp://example.com/file")]
    [InlineData("mailto:dev@example.com")]
    [InlineData("http://")]
    [InlineData("example.com")]
    public void RefusesEverythingElse(string url)
    {
        Assert.False(Application.OpenUrl(url));

        // The fake would have recorded the link and returned true, so an empty list shows that the
        // refusal came before any launch.
        Assert.Empty(_opened);
        Assert.Contains("Refused", Assert.Single(Warnings));
    }

    [Fact]
    public void RefusalLogLineHasNoControlCharacters()
    {
        Assert.False(Application.OpenUrl("javascript:x\nFAKE LOG LINE"));

        string line = Assert.Single(Warnings);
        Assert.DoesNotContain('\n', line);
    }

    [Fact]
    public void LauncherFailureIsLoggedAndReturnsFalse()
    {
        Application.UrlLauncher = _ => throw new System.ComponentModel.Win32Exception("xdg-open not found");
        Assert.False(Application.OpenUrl("https://example.com"));
        Assert.Contains("xdg-open not found", Assert.Single(Warnings));

        // A launcher can also fail by returning false. Warnings add up within a test, so this
        // second failure brings the count to two.
        Application.UrlLauncher = _ => false;
        Assert.False(Application.OpenUrl("https://example.com"));
        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void NullLauncherIsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => Application.UrlLauncher = null!);
    }

    [Theory]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.2.3+5f2c1ab", "1.2.3")]
    [InlineData("1.2.3-beta.1+5f2c1ab.dirty", "1.2.3-beta.1")]
    public void VersionDropsBuildSuffix(string informational, string expected)
    {
        // The cut falls at the plus sign, so a pre-release tag stays: "1.2.3-beta.1+5f2c1ab.dirty"
        // gives "1.2.3-beta.1".
        Assert.Equal(expected, Application.VersionOf(AssemblyWithVersion(informational), typeof(Application).Assembly));
    }

    [Fact]
    public void VersionFallsBackToEngineAssembly()
    {
        // The engine is built with the game's version from Directory.Build.props.
        Assert.Equal("0.1.0", Application.VersionOf(null, typeof(Application).Assembly));
        Assert.Equal("0.1.0", Application.VersionOf(AssemblyWithVersion(null), typeof(Application).Assembly));
    }

    private static Assembly AssemblyWithVersion(string? informational)
    {
        var name = new AssemblyName("VersionProbe" + Guid.NewGuid().ToString("N"));
        // Null leaves the attribute off altogether, which exercises the fallback for an assembly
        // that exists but states no informational version.
        if (informational == null) return AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run);
        var ctor = typeof(AssemblyInformationalVersionAttribute).GetConstructor(new[] { typeof(string) })!;
        var attribute = new CustomAttributeBuilder(ctor, new object[] { informational });
        return AssemblyBuilder.DefineDynamicAssembly(name, AssemblyBuilderAccess.Run, new[] { attribute });
    }
}
