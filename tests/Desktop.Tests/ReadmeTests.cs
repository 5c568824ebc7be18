/*
 * Climbs from the test binaries to the repository root, collects the picture links of the README
 * and loads each target with PngImage, which throws on a file that is not a PNG it can read.
 */
using System.Text.RegularExpressions;

namespace TapeRunner.Desktop.Tests;

/// <summary>The README's pictures come with the repository (a fresh clone must show them).</summary>
public sealed class ReadmeTests
{
    private static string RepositoryRoot()
    {
        // Both files must sit in the same directory, so a folder with only a README.md does not
        // end the climb.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TapeRunner.sln")) && File.Exists(Path.Combine(dir.FullName, "README.md"))) return dir.FullName;
        throw new DirectoryNotFoundException("The repository was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Every_picture_the_readme_shows_is_a_picture_in_the_repository()
    {
        string root = RepositoryRoot();
        var pictures = Regex.Matches(File.ReadAllText(Path.Combine(root, "README.md")), @"!\[[^\]]*\]\(([^)\s]+)\)")
            .Select(m => m.Groups[1].Value).ToList();
        // Without this, a README in which the pattern finds nothing would pass, as the loop would
        // have nothing to check.
        Assert.NotEmpty(pictures);
        foreach (string picture in pictures)
        {
            string path = Path.Combine(root, picture);
            Assert.True(File.Exists(path), $"the README shows {picture}, which is not in the repository");
            var image = PngImage.Load(path);
            Assert.True(image.Width > 100 && image.Height > 100, $"{picture} is {image.Width} × {image.Height}");
        }
    }
}
