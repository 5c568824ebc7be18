/*
 * Checks the setup for playing one chosen level: finding its place in the level lists, pointing
 * the core save at it, or putting a single level file in place of the lists. Each test works on
 * its own copy of the content folder, with the lists cut to two fixed and two loop levels. The
 * usual path is to write a save if one is needed, load the content, call Prepare, then read back
 * both the content and the save. The last test passes the same Prepare to an autoplay run and
 * looks at what the bot did.
 */
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Flow;

/// <summary>A designer's run of one level: which level a number is, the save copy it plays on, a level file, no shop.</summary>
public sealed class OneLevelRunTests : DataFolderScope
{
    /// <summary>
    /// Physics.Settings is static, so the value from before the test is kept here and put back in
    /// Dispose. Otherwise a change made during a test would leak into the next one.
    /// </summary>
    private readonly PhysicsSettings _layers = Physics.Settings;

    private string ContentDir => Path.Combine(Root, "content");

    public OneLevelRunTests()
    {
        // The level list is overwritten after the copy and inside it, so the shipped content stays
        // as it is.
        ContentCopyScope.Copy(ShippedContent.Root, ContentDir);
        // Two of each, so the numbers past the lists show how the loop goes round.
        File.WriteAllText(Path.Combine(ContentDir, GameContent.LevelListFile),
            """{ "fixed": ["levels/level-01.json", "levels/level-02.json"], "loop": ["levels/loop-01.json", "levels/loop-02.json"] }""");
    }

    public override void Dispose()
    {
        Physics.Settings = _layers;
        base.Dispose();
    }

    /// <summary>
    /// Up to the fixed count the index is the number minus one. Past it, the index is (number -
    /// fixedCount - 1) modulo loopCount: 16 gives 5 mod 5 = 0, and 38 gives 27 mod 5 = 2.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(10, false, 9)]
    [InlineData(11, true, 0)]
    [InlineData(15, true, 4)]
    [InlineData(16, true, 0)]
    [InlineData(38, true, 2)]
    public void A_level_number_is_a_fixed_level_then_the_loop_again_and_again(int number, bool loop, int index)
    {
        Assert.Equal((loop, index), OneLevelRun.Place(number, fixedCount: 10, loopCount: 5));
    }

    /// <summary>
    /// With two fixed and two loop levels, number 3 is the first loop level and 6 gives (6 - 2 - 1)
    /// mod 2 = 1, the second one on its second round.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0, "level 1 (levels/level-01.json)")]
    [InlineData(2, false, 1, "level 2 (levels/level-02.json)")]
    [InlineData(3, true, 0, "level 3 (levels/loop-01.json)")]
    [InlineData(6, true, 1, "level 6 (levels/loop-02.json)")]
    public void A_number_points_the_save_copy_at_its_level_as_a_straight_run_would_and_keeps_the_rest(int number, bool loop, int index, string said)
    {
        var store = new LocalDiskSaveManager(SavePathHelper.CorePath);
        // The save starts at level 7 with other fields filled in, so the checks can tell the
        // fields that Prepare rewrites from those it has to carry over.
        store.Save(new CoreSaveData { Score = 123f, HighDistance = 40f, LevelNumber = 7, LevelEndCompleteCount = 1 });
        using var host = new HeadlessHost();
        var (content, _) = GameBoot.LoadContent(ContentDir);

        Assert.Equal(said, new OneLevelRun { Number = number }.Prepare(content));

        var core = store.Load<CoreSaveData>()!;
        // The saved number counts from zero: asking for level 6 stores 5, with the loop flag set
        // and index 1.
        Assert.Equal((number - 1, loop, index), (core.LevelNumber, core.IsRandom, core.LevelIndex));
        Assert.Equal((123f, 40f, 1), (core.Score, core.HighDistance, core.LevelEndCompleteCount));
    }

    [Fact]
    public void A_level_file_outside_the_content_folder_becomes_the_only_level_and_is_only_read()
    {
        string file = Path.Combine(Root, "my-copy.json");
        File.Copy(Path.Combine(ContentDir, "levels/level-02.json"), file);
        var before = File.ReadAllBytes(file);
        using var host = new HeadlessHost();
        var (content, _) = GameBoot.LoadContent(ContentDir);

        Assert.Equal("the level file " + file, new OneLevelRun { File = file }.Prepare(content));

        Assert.Equal([file], content.FixedLevels.Select(l => l.File));
        // The file stands in both lists, so a run that goes past the fixed levels meets the same
        // level again. Both lists share one template object, as the next check shows.
        Assert.Equal([file], content.LoopLevels.Select(l => l.File));
        Assert.Same(content.FixedTemplates[0], Assert.Single(content.LoopTemplates));
        Assert.Equal(before, File.ReadAllBytes(file));
        var core = new LocalDiskSaveManager(SavePathHelper.CorePath).Load<CoreSaveData>()!;
        Assert.Equal((0, false, 0), (core.LevelNumber, core.IsRandom, core.LevelIndex));
    }

    /// <summary>
    /// The field is the path to the faulty value, such as objects[0].type. Text that can't be
    /// parsed has no such path, so its field is empty.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "T", "road": { "length": 300 }, "levelEnd": { "z": 280 }, "objects": [ { "kind": "door", "position": [0, 0, 40], "type": "Spread" } ] }""",
        "objects[0].type", "Spread is not read by the game's gun")]
    [InlineData("""{ "name": "T", "road": { "length": 300 }, "levelEnd": { "z": 280 }, "objects": [ { "kind": "gap", "position": [0, 0, 5] } ] }""",
        "objects[0].length", "runs off the road")]
    [InlineData("""{ "name": "T", "road": { "length": 300 }, "levelEnd": { "z": 280 }, "colour": "red" }""", "colour", "is not a known field")]
    [InlineData("""{ "name": "T", """, "", "not valid JSON")]
    public void A_broken_level_file_gives_the_validators_lines_naming_it_and_loads_nothing(string text, string field, string fragment)
    {
        string file = Path.Combine(Root, "broken.json");
        File.WriteAllText(file, text);
        using var host = new HeadlessHost();
        var (content, _) = GameBoot.LoadContent(ContentDir);

        var e = Assert.Throws<ContentException>(() => new OneLevelRun { File = file }.Prepare(content));

        // One matching error is enough, so a file may report further problems without failing the
        // test.
        Assert.Contains(e.Errors, x => x.File == file && x.Field == field && x.Problem.Contains(fragment, StringComparison.Ordinal));
        Assert.Equal(2, content.FixedLevels.Count);
        // No save was written beforehand, so a file here would mean that Prepare had touched the
        // save before it rejected the level.
        Assert.False(File.Exists(Path.Combine(DataDir, "CoreSaveFile.orbel")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bot_plays_just_the_asked_level_and_without_the_shop_buys_nothing_however_rich(bool hideShop)
    {
        // The score is what the shop is paid with, so 5000 makes sure that a run without purchases
        // is due to the hidden shop and not to a lack of money.
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { Score = 5000f });
        var one = new OneLevelRun { Number = 2 };
        var report = AutoplayRun.Play(new AutoplayOptions
        {
            FirstLevel = 2,
            LastLevel = 2,
            Seed = 1,
            ContentRoot = ContentDir,
            PrepareContent = content => one.Prepare(content),
            SceneLoaded = hideShop ? OneLevelRun.HideShop : null,
        });
        // First and last level are both 2, so the report must hold a single row, for that level.
        var row = Assert.Single(report.Rows);
        Assert.Equal(2, row.Level);
        Assert.True(row.Seconds > 0f, "the level was not played");
        if (hideShop) Assert.Equal((0, 0f), (row.Purchases, row.MoneySpent));
        // A card may take a few presses per level: the money shows the tap.
        else Assert.True(row.MoneySpent > 0f, "a rich bot with the shop should have paid for a card");
    }
}
