/*
 * Finds the content folder by walking up from the test's output folder, searching again on each
 * read and throwing when no ancestor has it.
 */
namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>The repository's content folder, found from the test's output folder.</summary>
public static class ShippedContent
{
    public static string Root
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                // Requiring the level list inside passes over an unrelated folder named content.
                if (File.Exists(Path.Combine(candidate, GameContent.LevelListFile))) return candidate;
            }
            throw new DirectoryNotFoundException("The content folder was not found above " + AppContext.BaseDirectory);
        }
    }
}
