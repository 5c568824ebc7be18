using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>A copy of the shipped content in a temp folder for a test to break, with a host; the layers it loads are undone.</summary>
public abstract class ContentCopyScope : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PhysicsSettings _savedLayers = Physics.Settings;

    /// <summary>The copy's root folder.</summary>
    protected string ContentDir { get; } = Path.Combine(Path.GetTempPath(), "tr-content-" + Guid.NewGuid().ToString("N"));

    protected ContentCopyScope() => Copy(ShippedContent.Root, ContentDir);

    /// <summary>
    /// Writes <paramref name="level"/> of the copy as a road <paramref name="length"/> long, ending at
    /// <paramref name="end"/>, with these objects, and checks the whole copy.
    /// </summary>
    protected List<ContentError> ValidateLevel(string level, string objects, int length, int end)
    {
        File.WriteAllText(Path.Combine(ContentDir, level),
            $$"""{ "name": "Test", "road": { "length": {{length}} }, "levelEnd": { "z": {{end}} }, "objects": [ {{objects}} ] }""");
        return GameBoot.Validate(ContentDir);
    }

    /// <summary>Fails unless one of <paramref name="errors"/> names the file and the field and says the fragment.</summary>
    protected static void AssertReported(List<ContentError> errors, string file, string field, string fragment) =>
        Assert.True(errors.Exists(e => e.File == file && e.Field == field && e.Problem.Contains(fragment, StringComparison.Ordinal)),
            $"expected {file}: {field}: …{fragment}…, got:\n" + string.Join("\n", errors));

    public virtual void Dispose()
    {
        Physics.Settings = _savedLayers;
        _host.Dispose();
        Directory.Delete(ContentDir, true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Copies the folder <paramref name="from"/> with everything in it to <paramref name="to"/>.</summary>
    public static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
