/*
 * Checks how Preferences keeps typed values in memory, writes them to prefs.json on Save and reads
 * them back on Reload. Most tests set values, save and reload, so that what they assert has come
 * from disk. Others plant a broken, oversized or special file first and expect defaults, one
 * warning and the bad file moved aside. Preferences is static; the base scope unloads it and
 * points the data folder at a temp folder before each test, which keeps tests apart.
 */
using System.Text.Json;

namespace TapeRunner.Engine.Tests.Platform;

public class PreferencesTests : PlatformTestScope
{
    /// <summary>
    /// Matches the folder that the base scope passes to DataPaths.Override, so it is where Save
    /// writes until a test overrides the path again.
    /// </summary>
    private string PrefsPath => Path.Combine(DataDir, "prefs.json");

    [Fact]
    public void ValuesSurviveSaveAndReload()
    {
        Preferences.SetInt("HighScore", 1234);
        Preferences.SetInt("Negative", int.MinValue);
        Preferences.SetFloat("Volume", 0.1f);
        Preferences.SetString("Name", "Zoë \"Ace\"");
        Preferences.Save();

        // Drops the values in memory, so the asserts below see what the file held.
        Preferences.Reload();

        Assert.Equal(1234, Preferences.GetInt("HighScore"));
        Assert.Equal(int.MinValue, Preferences.GetInt("Negative"));
        Assert.Equal(0.1f, Preferences.GetFloat("Volume"));
        Assert.Equal("Zoë \"Ace\"", Preferences.GetString("Name"));
        Assert.False(Preferences.IsDirty);
    }

    [Fact]
    public void FileKeepsTypesInSeparateSections()
    {
        Preferences.SetInt("a", 1);
        Preferences.SetFloat("b", 2.5f);
        Preferences.SetString("c", "3");
        Preferences.Save();

        using var doc = JsonDocument.Parse(TextFile.ReadAllText(PrefsPath));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("ints").GetProperty("a").GetInt32());
        Assert.Equal(2.5f, root.GetProperty("floats").GetProperty("b").GetSingle());
        Assert.Equal("3", root.GetProperty("strings").GetProperty("c").GetString());
        // One entry per section shows that a value is not also copied into a section of another
        // type.
        Assert.Single(root.GetProperty("ints").EnumerateObject());
        Assert.Single(root.GetProperty("floats").EnumerateObject());
        Assert.Single(root.GetProperty("strings").EnumerateObject());
    }

    [Fact]
    public void NothingIsWrittenBeforeSave()
    {
        Preferences.SetInt("Coins", 5);
        Preferences.SetString("Lang", "en");

        Assert.True(Preferences.IsDirty);
        Assert.False(File.Exists(PrefsPath));

        Preferences.Save();

        Assert.False(Preferences.IsDirty);
        Assert.True(File.Exists(PrefsPath));
    }

    [Fact]
    public void SaveWithoutChangesWritesNothing()
    {
        Preferences.SetInt("Coins", 5);
        Preferences.Save();
        // With the file gone, any further write would show by bringing it back.
        File.Delete(PrefsPath);

        Preferences.Save();
        Preferences.SetInt("Coins", 5); // same value: not a change

        Assert.False(Preferences.IsDirty);
        Preferences.Save();
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void SettingAnotherTypeReplacesTheValue()
    {
        Preferences.SetString("Key", "text");
        // A key holds one type at a time, so setting the int must remove the string; otherwise
        // both would be saved and the later reads would be ambiguous.
        Preferences.SetInt("Key", 7);

        Assert.Equal(7, Preferences.GetInt("Key"));
        Assert.Equal("fallback", Preferences.GetString("Key", "fallback"));
        Assert.Equal(-1f, Preferences.GetFloat("Key", -1f));

        Preferences.Save();
        Preferences.Reload();

        Assert.Equal(7, Preferences.GetInt("Key"));
        Assert.Equal("fallback", Preferences.GetString("Key", "fallback"));
        using var doc = JsonDocument.Parse(TextFile.ReadAllText(PrefsPath));
        // The old entry has to be gone from the file too, not just hidden in memory.
        Assert.False(doc.RootElement.GetProperty("strings").TryGetProperty("Key", out _));
    }

    [Fact]
    public void MissingKeysGiveDefaults()
    {
        Assert.False(Preferences.HasKey("Nope"));
        Assert.Equal(0, Preferences.GetInt("Nope"));
        Assert.Equal(9, Preferences.GetInt("Nope", 9));
        Assert.Equal(0f, Preferences.GetFloat("Nope"));
        Assert.Equal("", Preferences.GetString("Nope"));
        Assert.Equal("d", Preferences.GetString("Nope", "d"));
        // Reading a missing key must not store its default, which would mark the preferences as
        // changed.
        Assert.False(Preferences.IsDirty);
    }

    [Fact]
    public void DeletesArePersisted()
    {
        Preferences.SetInt("Keep", 1);
        Preferences.SetInt("Drop", 2);
        Preferences.Save();

        Preferences.DeleteKey("Drop");
        Assert.True(Preferences.IsDirty);
        Preferences.Save();
        Preferences.Reload();

        Assert.True(Preferences.HasKey("Keep"));
        Assert.False(Preferences.HasKey("Drop"));

        // Save skips writing when nothing changed, so "Keep" would come back after the reload if
        // DeleteAll did not count as a change.
        Preferences.DeleteAll();
        Preferences.Save();
        Preferences.Reload();

        Assert.False(Preferences.HasKey("Keep"));
    }

    [Fact]
    public void ReloadDropsUnsavedChanges()
    {
        Preferences.SetInt("Level", 1);
        Preferences.Save();
        Preferences.SetInt("Level", 2);

        Preferences.Reload();

        Assert.Equal(1, Preferences.GetInt("Level"));
        Assert.False(Preferences.IsDirty);
    }

    [Fact]
    public void ReloadFollowsDataPathChange()
    {
        Preferences.SetString("Where", "first");
        Preferences.Save();

        DataPaths.Override(Path.Combine(Root, "other"));
        // The new folder has no prefs.json yet, so the reload must come up empty rather than carry
        // over values from the first folder.
        Preferences.Reload();
        Assert.False(Preferences.HasKey("Where"));

        Preferences.SetString("Where", "second");
        Preferences.Save();
        Assert.True(File.Exists(Path.Combine(Root, "other", "prefs.json")));

        // Going back finds "first" untouched, which shows that the second save went only to the
        // other folder.
        DataPaths.Override(DataDir);
        Preferences.Reload();
        Assert.Equal("first", Preferences.GetString("Where"));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("/etc/passwd")]
    [InlineData("quote\" and \\ back\nslash")]
    [InlineData("ключ 🎮")]
    [InlineData("")]
    public void AnyStringIsAKey(string key)
    {
        Preferences.SetString(key, "v");
        // A second key with a suffix checks that odd names stay distinct; for the empty key it is
        // simply "#".
        Preferences.SetInt(key + "#", 3);
        Preferences.Save();
        Preferences.Reload();

        Assert.Equal("v", Preferences.GetString(key));
        Assert.Equal(3, Preferences.GetInt(key + "#"));
        // Keys are data inside the JSON and never paths, so even "../../escape" must leave one
        // file in the data folder and no new folder beside it.
        Assert.Equal(new[] { PrefsPath }, Directory.GetFiles(DataDir));
        Assert.Equal(new[] { DataDir }, Directory.GetDirectories(Root));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(-0f)]
    [InlineData(float.MaxValue)]
    [InlineData(float.Epsilon)]
    public void FloatsRoundTripExactly(float value)
    {
        Preferences.SetFloat("F", value);
        Preferences.Save();
        Preferences.Reload();

        // Bits are compared because -0f equals 0f as a number, which would hide a lost sign. The
        // default of 1f makes a value that went missing fail as well.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Preferences.GetFloat("F", 1f)));
    }

    /// <summary>
    /// One bad entry condemns the whole file. Besides broken JSON and wrong types, 1.5 is no
    /// integer and 99999999999 is above int.MaxValue, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    [InlineData("{\"ints\": []}")]
    [InlineData("{\"ints\": {\"a\": \"one\"}}")]
    [InlineData("{\"ints\": {\"a\": 1.5}}")]
    [InlineData("{\"ints\": {\"a\": 99999999999}}")]
    [InlineData("{\"floats\": {\"a\": true}}")]
    [InlineData("{\"strings\": {\"a\": 5}}")]
    public void CorruptFileIsKeptAsideAndDefaultsUsed(string content)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(PrefsPath, content);
        // The name of the kept file ends in Unix seconds, so taking the time before the reload
        // gives a lower bound for that stamp.
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        Preferences.Reload();

        Assert.False(Preferences.HasKey("a"));
        Assert.Equal(5, Preferences.GetInt("a", 5));
        Assert.False(File.Exists(PrefsPath));
        string aside = Assert.Single(Directory.GetFiles(DataDir, "prefs.json.corrupt-*"));
        long stamp = long.Parse(Path.GetFileName(aside)["prefs.json.corrupt-".Length..]);
        Assert.InRange(stamp, before, DateTimeOffset.UtcNow.ToUnixTimeSeconds());
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Single(Warnings);

        // The next save starts a fresh file and leaves the broken one alone.
        Preferences.SetInt("a", 1);
        Preferences.Save();
        Preferences.Reload();
        Assert.Equal(1, Preferences.GetInt("a"));
        Assert.Equal(content, File.ReadAllText(aside));
        // Still one warning: neither the save nor the second reload may complain about the file
        // already set aside.
        Assert.Single(Warnings);
    }

    [Fact]
    public void SecondCorruptFileDoesNotReplaceTheFirst()
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(PrefsPath, "first {");
        Preferences.Reload();
        File.WriteAllText(PrefsPath, "second {");
        // Both reloads can fall within the same second, so a name made from the seconds alone
        // could collide; neither file may overwrite the other.
        Preferences.Reload();

        var kept = Directory.GetFiles(DataDir, "prefs.json.corrupt-*");
        Assert.Equal(2, kept.Length);
        // Sorted because the folder listing has no promised order.
        Assert.Equal(new[] { "first {", "second {" }, kept.Select(File.ReadAllText).Order().ToArray());
        Assert.Equal(2, Warnings.Count());
    }

    [Fact]
    public void UnknownSectionsAreIgnored()
    {
        Directory.CreateDirectory(DataDir);
        // Unknown entries may have any shape, here a number and a nested array, without making the
        // file count as corrupt.
        File.WriteAllText(PrefsPath, "{\"version\": 2, \"ints\": {\"a\": 4}, \"extra\": {\"x\": [1]}}");

        Preferences.Reload();

        Assert.Equal(4, Preferences.GetInt("a"));
        Assert.Empty(Warnings);
        Assert.True(File.Exists(PrefsPath));
    }

    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link to a device")]
    [InlineData("a file of 2 MB")]
    public void APreferencesFileThatIsNoPlainFileOfFittingSizeIsKeptAsideAndDefaultsUsed(string what)
    {
        Directory.CreateDirectory(DataDir);
        switch (what)
        {
            // Opening a pipe for reading normally blocks until a writer appears, so a plain open
            // could hang the load.
            case "a named pipe": SpecialFiles.MakePipe(PrefsPath); break;
            // /dev/zero never ends, so reading to the end would not finish.
            case "a link to a device": File.CreateSymbolicLink(PrefsPath, "/dev/zero"); break;
            default:
                // SetLength makes the file 2,097,152 bytes long without writing any content.
                using (var stream = File.Create(PrefsPath)) stream.SetLength(2 * 1024 * 1024);
                break;
        }

        SpecialFiles.ReadWithoutHanging(PrefsPath, () =>
        {
            // The returned 0 only satisfies the helper's delegate; the result is ignored.
            Preferences.Reload();
            return 0;
        });

        Assert.Equal(5, Preferences.GetInt("a", 5));
        Assert.False(File.Exists(PrefsPath));
        Assert.Single(Directory.GetFiles(DataDir, "prefs.json.corrupt-*"));
        string warning = Assert.Single(Warnings);
        Assert.Contains(PrefsPath, warning);
    }

    [Fact]
    public void TempFilesLeftByAKilledSaveAreRemovedAtTheNextLoadAndOthersAreLeftAlone()
    {
        Preferences.SetInt("a", 4);
        Preferences.Save();
        // What a kill during two later saves leaves: their temp files, one of them torn, never renamed.
        File.WriteAllText(AtomicFile.TempPathFor(PrefsPath), "{\"ints\": {\"a\": 5}}");
        File.WriteAllText(AtomicFile.TempPathFor(PrefsPath), "{\"ints\": {\"a\"");
        // Close to the temp pattern but not matching it: a middle part that is not hex, a missing
        // leading dot, and a temp that belongs to prefs.json.bak.
        string[] others = [".prefs.json.notes.tmp", "prefs.json.tmp", ".prefs.json.bak." + new string('0', 32) + ".tmp"];
        foreach (string name in others) File.WriteAllText(Path.Combine(DataDir, name), "x");

        Preferences.Reload();

        // One leftover is complete JSON with the value 5, yet the saved 4 must win because that
        // temp was never renamed into place.
        Assert.Equal(4, Preferences.GetInt("a"));
        string[] left = Directory.GetFiles(DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;
        Assert.Equal(others.Append("prefs.json").Order(StringComparer.Ordinal).ToArray(), left);
        Assert.Empty(Warnings);
    }
}
