/*
 * Compares the system order written in the engine's readme with the order of a real HeadlessHost
 * world.
 */
namespace TapeRunner.Engine.Tests.Core;

public sealed class EngineReadmeTests
{
    private static string Readme()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Engine", "README.md");
            if (File.Exists(path)) return File.ReadAllText(path);
        }
        throw new FileNotFoundException("src/Engine/README.md was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void The_readme_lists_the_systems_in_the_order_the_world_runs_them()
    {
        using var host = new HeadlessHost();
        string order = string.Join(" ", host.World.Systems.Select(s => s.GetType().Name));

        // The readme must hold the names on one line, indented by four spaces; line endings are
        // normalised so a Windows checkout matches too.
        Assert.Contains("\n    " + order + "\n", Readme().Replace("\r\n", "\n"), StringComparison.Ordinal);
    }
}
