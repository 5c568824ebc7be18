/*
 * Checks TextFile and AtomicFile against real files, links and pipes under Root. The round-trip
 * tests write through TextFile and inspect the raw bytes or read the text back. The failure tests
 * then look at what is left in the folder, because a write must either replace the whole file or
 * leave the old one with no temp file beside it. The remaining tests cover what a read refuses:
 * pipes, devices and files over a size limit, each with an IOException whose message names the
 * path.
 */
using System.Text;

namespace TapeRunner.Engine.Tests.Platform;

public class TextFileTests : PlatformTestScope
{
    /// <summary>
    /// The non-ASCII letters take two and three bytes in UTF-8, so a wrong encoding changes the
    /// bytes as well as the text.
    /// </summary>
    private const string Text = "score=42\nname=Zoë ✓\n";

    private string FilePath => Path.Combine(Root, "save.txt");

    [Fact]
    public void WritesUtf8WithByteOrderMark()
    {
        TextFile.WriteAllText(FilePath, Text);

        byte[] bytes = File.ReadAllBytes(FilePath);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        Assert.Equal(Encoding.UTF8.GetBytes(Text), bytes[3..]);
        Assert.Equal(Text, TextFile.ReadAllText(FilePath));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReadsWithOrWithoutByteOrderMark(bool withBom)
    {
        byte[] body = Encoding.UTF8.GetBytes(Text);
        File.WriteAllBytes(FilePath, withBom ? [0xEF, 0xBB, 0xBF, .. body] : body);

        Assert.Equal(Text, TextFile.ReadAllText(FilePath));
    }

    [Fact]
    public void OverwriteReplacesWholeFileAndLeavesNoTempFiles()
    {
        TextFile.WriteAllText(FilePath, new string('x', 5000));
        // If the old file were written over in place without being cut, 4995 of the x characters
        // would remain after "short".
        TextFile.WriteAllText(FilePath, "short");

        Assert.Equal("short", TextFile.ReadAllText(FilePath));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(Root));
    }

    [Fact]
    public void FailedWriteKeepsOldFileAndRemovesTemp()
    {
        TextFile.WriteAllText(FilePath, Text);

        var e = Assert.Throws<IOException>(() => AtomicFile.Write(FilePath, stream =>
        {
            // Three bytes reach the stream before the throw, so the failure strikes a half-written
            // file and not an empty one.
            stream.Write(new byte[] { 1, 2, 3 });
            throw new IOException("disk full");
        }));

        Assert.Equal("disk full", e.Message);
        Assert.Equal(Text, TextFile.ReadAllText(FilePath));
        Assert.Equal(new[] { FilePath }, Directory.GetFiles(Root));
    }

    [Fact]
    public void FailedReplaceRemovesTemp()
    {
        // A folder sitting where the file should go makes the final move fail.
        string blocked = Path.Combine(Root, "blocked");
        Directory.CreateDirectory(blocked);

        Assert.ThrowsAny<IOException>(() => TextFile.WriteAllText(blocked, Text));

        // GetFiles does not list folders, so "blocked" is not counted and only a leftover temp
        // file could appear here.
        Assert.Empty(Directory.GetFiles(Root));
        Assert.True(Directory.Exists(blocked));
    }

    [Fact]
    public void WriteIntoMissingFolderThrowsAndCreatesNothing()
    {
        string path = Path.Combine(Root, "missing", "save.txt");

        Assert.Throws<DirectoryNotFoundException>(() => TextFile.WriteAllText(path, Text));

        Assert.False(Directory.Exists(Path.Combine(Root, "missing")));
    }

    [Fact]
    public void ExistsReportsFilesOnly()
    {
        Assert.False(TextFile.Exists(FilePath));
        TextFile.WriteAllText(FilePath, "");
        Assert.True(TextFile.Exists(FilePath));
        Assert.False(TextFile.Exists(Root));
        Assert.Equal("", TextFile.ReadAllText(FilePath));
    }

    [Fact]
    public void ANamedPipeIsRefusedAtOnceInsteadOfWaitingForAWriter()
    {
        SpecialFiles.MakePipe(FilePath);

        // Record.Exception turns the refusal into a return value. ReadWithoutHanging therefore
        // throws only when its watchdog had to end the wait.
        var e = SpecialFiles.ReadWithoutHanging(FilePath, () => Record.Exception(() => TextFile.ReadAllText(FilePath)));

        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(FilePath, e.Message);
        Assert.Contains("not a regular file", e.Message);
    }

    [Fact]
    public void ALinkToADeviceIsRefusedInsteadOfReadWithoutEnd()
    {
        // Reading /dev/zero never reaches an end, so the refusal has to come from looking at what
        // the link points to.
        File.CreateSymbolicLink(FilePath, "/dev/zero");

        var e = Assert.ThrowsAny<IOException>(() => TextFile.ReadAllText(FilePath));

        Assert.Contains(FilePath, e.Message);
        Assert.Contains("not a regular file", e.Message);
    }

    [Fact]
    public void ALinkToARegularFileIsRead()
    {
        string target = Path.Combine(Root, "target.txt");
        TextFile.WriteAllText(target, Text);
        File.CreateSymbolicLink(FilePath, target);

        Assert.Equal(Text, TextFile.ReadAllText(FilePath));
    }

    /// <summary>
    /// The limit is inclusive: 4194304 bytes are read under a 4 MB limit, and 4194305 are refused.
    /// </summary>
    [Theory]
    [InlineData(TextFile.DefaultMaxBytes, TextFile.DefaultMaxBytes, true)]
    [InlineData(TextFile.DefaultMaxBytes + 1, TextFile.DefaultMaxBytes, false)]
    [InlineData(100 * 1024 * 1024, TextFile.DefaultMaxBytes, false)]
    [InlineData(4 * 1024 * 1024, 4 * 1024 * 1024, true)]
    [InlineData(4 * 1024 * 1024 + 1, 4 * 1024 * 1024, false)]
    public void AFileLargerThanTheLimitIsRefusedWithAMessageNamingIt(int size, int limit, bool read)
    {
        using (var stream = File.Create(FilePath)) stream.SetLength(size);

        // Rows using the default limit call the overload without one, which tests the default
        // itself.
        var e = Record.Exception(() => limit == TextFile.DefaultMaxBytes ? TextFile.ReadAllText(FilePath) : TextFile.ReadAllText(FilePath, limit));

        if (read)
        {
            Assert.Null(e);
            return;
        }
        Assert.IsAssignableFrom<IOException>(e);
        Assert.Contains(FilePath, e.Message);
        // Whole megabytes by integer division: 4194304 / 1048576 gives "4 MB".
        Assert.Contains((limit / (1024 * 1024)).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB", e.Message);
    }
}
