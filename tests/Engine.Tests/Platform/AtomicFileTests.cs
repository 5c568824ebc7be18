/*
 * Pins down the naming scheme that ties a temp file to the file it will replace, and the cleanup
 * that depends on it. TempPathFor makes the names, Write uses them while it works, and
 * RemoveLeftovers deletes those that belong to one target. Tests compare whole folder listings, so
 * a file wrongly deleted or left behind shows up.
 */
namespace TapeRunner.Engine.Tests.Platform;

public class AtomicFileTests : PlatformTestScope
{
    private string Target => Path.Combine(Root, "save.json");

    /// <summary>
    /// Sorted because Directory.GetFiles promises no order.
    /// </summary>
    private string[] Names()
    {
        var names = Directory.GetFiles(Root).Select(f => Path.GetFileName(f)!).ToArray();
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }

    [Fact]
    public void TempPathIsAFreshHiddenNameInTheSameFolder()
    {
        string a = AtomicFile.TempPathFor(Target);
        string b = AtomicFile.TempPathFor(Target);

        Assert.NotEqual(a, b);
        Assert.Equal(Root, Path.GetDirectoryName(a));
        Assert.Matches(@"^\.save\.json\.[0-9a-f]{32}\.tmp$", Path.GetFileName(a));
    }

    [Fact]
    public void RemoveLeftoversDeletesOnlyTheTempFilesOfThatFile()
    {
        File.WriteAllText(Target, "{}");
        File.WriteAllText(AtomicFile.TempPathFor(Target), "torn");
        File.WriteAllText(AtomicFile.TempPathFor(Target), "torn too");
        // Near misses that must survive: temps of other targets, a middle part that is not 32 hex
        // digits, uppercase hex, a name without the leading dot, and the target itself.
        string[] keep =
        [
            Path.GetFileName(AtomicFile.TempPathFor(Target + ".bak")),
            Path.GetFileName(AtomicFile.TempPathFor(Path.Combine(Root, "other.json"))),
            ".save.json.notes.tmp",
            ".save.json.0123456789ABCDEF0123456789ABCDEF.tmp",
            "save.json.tmp",
            "save.json",
        ];
        foreach (string name in keep) File.WriteAllText(Path.Combine(Root, name), "x");

        Assert.Equal(2, AtomicFile.RemoveLeftovers(Target));

        Assert.Equal(keep.OrderBy(n => n, StringComparer.Ordinal), Names());
        Assert.Equal(0, AtomicFile.RemoveLeftovers(Target));
    }

    [Fact]
    public void RemoveLeftoversInAMissingFolderDoesNothing()
    {
        Assert.Equal(0, AtomicFile.RemoveLeftovers(Path.Combine(Root, "gone", "save.json")));
    }

    [Fact]
    public void WritesUseTheNamesThatRemoveLeftoversCleans()
    {
        // Note the temp's name mid-write, then put a file of that name back as a crash would have left it.
        string? seen = null;
        Assert.Throws<IOException>(() => AtomicFile.Write(Target, _ =>
        {
            // Single also proves that the target does not exist yet, since the temp is the only
            // file in the folder mid-write.
            seen = Names().Single();
            throw new IOException("crash");
        }));
        Assert.NotNull(seen);
        File.WriteAllText(Path.Combine(Root, seen), "torn");

        Assert.Equal(1, AtomicFile.RemoveLeftovers(Target));
        Assert.Empty(Names());
    }
}
