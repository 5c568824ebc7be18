/*
 * Checks how remote settings are answered from a local JSON file: the one in the data folder, or
 * one whose path is given to LocalRemoteConfig. Most tests ask through PublisherExtension, which
 * passes the question to its Service; the others build a LocalRemoteConfig and ask it directly.
 * The file is read at the first question and not again, so a test must write it before asking
 * anything. Each question carries a default, which comes back when the key or the whole file
 * cannot be used, and Warnings shows whether that was reported.
 */
using System.Text;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Telemetry;

// The remote answers are kept by the world: each test asks a fresh one.
public class LocalRemoteConfigTests : HostedDataScope
{
    private string DefaultFile => Path.Combine(DataDir, "remote-config.json");

    /// <summary>
    /// GetBytes adds no byte order mark, so the three bytes of the UTF-8 mark are put in front by
    /// hand when a test wants a file as some editors save it.
    /// </summary>
    private void WriteDefaultFile(string json, bool withBom = false)
    {
        Directory.CreateDirectory(DataDir);
        byte[] body = Encoding.UTF8.GetBytes(json);
        File.WriteAllBytes(DefaultFile, withBom ? [0xEF, 0xBB, 0xBF, .. body] : body);
    }

    /// <summary>
    /// The comment and the comma after the last member are not strict JSON, so the reader has to
    /// allow both. The values cover each getter and its limits: 5000000000 is above the int maximum
    /// of 2147483647, and 3 is a whole number that is also asked for as a float.
    /// </summary>
    private const string GoodFile = """
        {
          // tuned for the soft launch
          "v0_random_start_level": 30,
          "v0_ground_random_exp_rate": 0.5,
          "v0_bonus_type_switch": false,
          "v0_rate_us": 4,
          "install_epoch": 5000000000,
          "greeting": "hej",
          "whole_float": 3,
          "unset": null,
        }
        """;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void GoodFileInTheDataFolderGivesItsValuesAndDefaultsForTheRest(bool withBom)
    {
        WriteDefaultFile(GoodFile, withBom);

        Assert.Equal(30, PublisherExtension.GetRemoteInt(RemoteKeys.RandomStartLevel, 21));
        Assert.Equal(0.5f, PublisherExtension.GetRemoteFloat(RemoteKeys.GroundRandomExpRate, 0.33f));
        Assert.False(PublisherExtension.GetRemoteBool(RemoteKeys.BonusTypeSwitch, DefaultValueKeys.BonusTypeSwitch));
        Assert.Equal(5_000_000_000L, PublisherExtension.GetRemoteLong("install_epoch", 0));
        Assert.Equal("hej", PublisherExtension.GetRemoteString("greeting", ""));
        Assert.Equal(3f, PublisherExtension.GetRemoteFloat("whole_float", 0));
        Assert.Equal(17, PublisherExtension.GetRemoteInt(RemoteKeys.RandomLoopLevel, 17));
        // A null counts as a missing key: the default is given and no warning is logged.
        Assert.Equal(7, PublisherExtension.GetRemoteInt("unset", 7));
        Assert.Empty(Warnings);
    }

    /// <summary>
    /// No value is converted to fit the question: 4 is neither a bool nor a string, and false is
    /// not a number. The reverse of the float case is allowed, as a whole number may be read as a
    /// float.
    /// </summary>
    [Theory]
    [InlineData("int", "v0_ground_random_exp_rate")] // 0.5 is no whole number
    [InlineData("int", "install_epoch")] // too big for an int
    [InlineData("int", "greeting")]
    [InlineData("bool", "v0_rate_us")]
    [InlineData("string", "v0_rate_us")]
    [InlineData("float", "v0_bonus_type_switch")]
    [InlineData("long", "v0_ground_random_exp_rate")]
    public void ValueOfTheWrongTypeGivesTheDefaultAndSaysSo(string kind, string key)
    {
        WriteDefaultFile(GoodFile);
        var config = new LocalRemoteConfig();

        // The arms have no common type but object, so each answer is boxed as the type its getter
        // returned. The defaults differ from what the file holds, so a value that slipped through
        // would show.
        object value = kind switch
        {
            "int" => config.GetInt(key, -7),
            "bool" => config.GetBool(key, true),
            "string" => config.GetString(key, "dflt"),
            "float" => config.GetFloat(key, -7f),
            _ => config.GetLong(key, -7L),
        };

        // The cast makes the whole switch an object, so each expected default keeps its own type,
        // as in the switch above.
        Assert.Equal(kind switch { "int" => -7, "bool" => true, "string" => "dflt", "float" => -7f, _ => (object)(-7L) }, value);
        string warning = Assert.Single(Warnings);
        Assert.Contains(DefaultFile, warning);
        Assert.Contains(key, warning);
    }

    /// <summary>
    /// Having no file in the data folder is the normal case and logs nothing, unlike a missing file
    /// that was asked for by path.
    /// </summary>
    [Fact]
    public void MissingFileInTheDataFolderQuietlyGivesDefaults()
    {
        Assert.Equal(21, PublisherExtension.GetRemoteInt(RemoteKeys.RandomStartLevel, 21));
        Assert.True(PublisherExtension.GetRemoteBool(RemoteKeys.EnableLevelEndWeakColumn, true));

        Assert.Empty(Warnings);
    }

    /// <summary>
    /// The first three cases do not parse: empty, plain words, and an object cut off before its
    /// brace. The last two are valid JSON, but their root is an array or a string, so there are no
    /// keys to look up.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"v0_random_start_level\": 30")]
    [InlineData("[1, 2]")]
    [InlineData("\"v0_random_start_level\"")]
    public void BadFileIsReportedOnceWithItsPathAndIgnored(string content)
    {
        WriteDefaultFile(content);

        Assert.Equal(21, PublisherExtension.GetRemoteInt(RemoteKeys.RandomStartLevel, 21));
        Assert.Equal(0.1f, PublisherExtension.GetRemoteFloat(RemoteKeys.TriangleRandomHealthRate, 0.1f));
        Assert.True(PublisherExtension.GetRemoteBool(RemoteKeys.BonusTypeSwitch, true));
        Assert.Equal("x", PublisherExtension.GetRemoteString("other", "x"));

        // Four questions were asked above and one warning is expected, so the failed read has to
        // be remembered like a good one.
        string warning = Assert.Single(Warnings);
        Assert.Contains(DefaultFile, warning);
        Assert.True(File.Exists(DefaultFile)); // the designer's file is left as it is
    }

    [Fact]
    public void FileIsReadOnceAtTheFirstQuestion()
    {
        WriteDefaultFile("""{"a": 1, "b": 2}""");
        var config = new LocalRemoteConfig();
        Assert.Equal(1, config.GetInt("a", 0));

        // The first question has already loaded the file, so b still answers 2 and not 20.
        WriteDefaultFile("""{"a": 10, "b": 20}""");

        Assert.Equal(2, config.GetInt("b", 0));
    }

    [Fact]
    public void FileGivenOnTheCommandLineIsUsedInsteadOfTheDataFolders()
    {
        // Both files hold the same key with different values, so the answer tells which was read:
        // 40 is the given file, 30 the data folder's, 21 neither.
        WriteDefaultFile("""{"v0_random_start_level": 30}""");
        string given = Path.Combine(Root, "tuning.json");
        File.WriteAllText(given, """{"v0_random_start_level": 40}""");
        // What the executable does with --remote-config FILE.
        PublisherExtension.Service = new LocalRemoteConfig(given);

        Assert.Equal(40, PublisherExtension.GetRemoteInt(RemoteKeys.RandomStartLevel, 21));
        Assert.Equal(given, ((LocalRemoteConfig)PublisherExtension.Service).FilePath);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void MissingFileGivenOnTheCommandLineIsReportedOnce()
    {
        WriteDefaultFile("""{"v0_random_start_level": 30}""");
        string given = Path.Combine(Root, "no-such-file.json");
        PublisherExtension.Service = new LocalRemoteConfig(given);

        // The data folder's file says 30, yet the default 21 is expected: a missing given file
        // does not fall back to the other one.
        Assert.Equal(21, PublisherExtension.GetRemoteInt(RemoteKeys.RandomStartLevel, 21));
        Assert.Equal(3, PublisherExtension.GetRemoteInt(RemoteKeys.RandomMaxLoopLevel, 3));

        Assert.Contains(given, Assert.Single(Warnings));
    }

    /// <summary>
    /// /dev/zero has no end, so reading it until the end would never finish.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("huge")]
    public void A_file_that_is_a_device_or_too_large_is_refused_once_and_the_defaults_used(string which)
    {
        string given = which;
        if (which == "huge")
        {
            given = Path.Combine(Root, "huge.json");
            using var f = File.Create(given);
            // 64 shifted left by 20 is 67,108,864 bytes, or 64 MiB. Setting the length avoids
            // writing the content, and the using closes the file before the config opens it.
            f.SetLength(64L << 20);
        }
        PublisherExtension.Service = new LocalRemoteConfig(given);

        Assert.Equal(21, PublisherExtension.GetRemoteInt(RemoteKeys.RandomStartLevel, 21));
        Assert.Equal(3, PublisherExtension.GetRemoteInt(RemoteKeys.RandomMaxLoopLevel, 3));
        Assert.Equal(0.5f, PublisherExtension.GetRemoteFloat(RemoteKeys.GroundRandomExpRate, 0.5f));

        // Read (and refused) once, not at every key.
        Assert.Contains(given, Assert.Single(Warnings));
    }

    [Fact]
    public void RelativePathIsTakenFromTheWorkingFolderAtStart()
    {
        string old = Directory.GetCurrentDirectory();
        File.WriteAllText(Path.Combine(Root, "tune.json"), """{"k": 5}""");
        LocalRemoteConfig config;
        try
        {
            Directory.SetCurrentDirectory(Root);
            // The path has to be made absolute here, in the constructor. The file is read only at
            // the question below, when the working folder is the old one again and the bare name
            // would lead elsewhere.
            config = new LocalRemoteConfig("tune.json");
        }
        finally
        {
            // The working folder belongs to the whole process, so it is put back even when the
            // constructor throws.
            Directory.SetCurrentDirectory(old);
        }

        Assert.Equal(5, config.GetInt("k", 0));
    }
}
