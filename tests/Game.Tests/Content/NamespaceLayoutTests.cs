/*
 * Keeps the namespaces under src/Game in step with the folders. The test finds the repository from
 * the running binaries, reads the namespace line of each source file and compares it with the name
 * derived from the file's top folder, through the Plural table first and Pascal otherwise.
 */
using System.Text.RegularExpressions;

namespace TapeRunner.Game.Tests.Content;

public sealed partial class NamespaceLayoutTests
{
    // A folder's namespace is its name in PascalCase; three take a plural so they never hide the types
    // Camera, Input and TapeField from the code around them.
    private static readonly Dictionary<string, string> Plural = new(StringComparer.Ordinal)
    {
        ["camera"] = "Cameras", ["input"] = "Inputs", ["tapefield"] = "TapeFields",
    };

    private static string Repo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TapeRunner.sln"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Multiline lets ^ match below the using lines. A file without a file-scoped namespace gives
    /// an empty group and is therefore reported.
    /// </summary>
    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [Fact]
    public void Every_game_file_is_in_the_namespace_of_its_folder()
    {
        string src = Path.Combine(Repo(), "src", "Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(src, file);
            if (rel.StartsWith("obj", StringComparison.Ordinal) || rel.StartsWith("bin", StringComparison.Ordinal)) continue;
            // Deeper folders add nothing to the expected name: camera/x/A.cs still belongs in
            // TapeRunner.Game.Cameras.
            string folder = rel.Split(Path.DirectorySeparatorChar)[0];
            string expected = "TapeRunner.Game." + (Plural.TryGetValue(folder, out var p) ? p : Pascal(folder));
            string actual = NamespaceLine().Match(File.ReadAllText(file)).Groups[1].Value;
            // Mismatches are collected, so one run lists them together.
            if (actual != expected) wrong.Add($"{rel}: {actual} (expected {expected})");
        }
        Assert.Empty(wrong);
    }

    private static string Pascal(string folder) => folder switch
    {
        "levelend" => "LevelEnd",
        _ => char.ToUpperInvariant(folder[0]) + folder[1..],
    };
}
