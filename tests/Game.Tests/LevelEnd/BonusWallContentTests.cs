/*
 * Tests how the bonus run's wall sets are read from JSON and how they reach the levels. Small
 * cases write a text into a temporary folder through Load and look at the sets and the collected
 * errors; the others read the shipped content. Problems come back in the error list, not as
 * exceptions, so a case checks both the sets and the list.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.LevelEnd;

public sealed class BonusWallContentTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets its own folder and its files
    /// cannot meet those of another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tr-bonus-" + Guid.NewGuid().ToString("N"));

    public BonusWallContentTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Writes the text under the file name the loader looks for, then loads the folder, so the
    /// reading from disk is tested as well.
    /// </summary>
    private List<BonusWallValues> Load(string json, out List<ContentError> errors)
    {
        File.WriteAllText(Path.Combine(_dir, BonusWallSets.FileName), json);
        errors = new List<ContentError>();
        return BonusWallSets.Load(_dir, errors);
    }

    [Fact]
    public void The_shipped_wall_sets_are_several_and_grow_harder()
    {
        var errors = new List<ContentError>();
        var sets = BonusWallSets.Load(ShippedContent.Root, errors);
        Assert.Empty(errors);
        Assert.True(sets.Count >= 2);
        Assert.All(sets, s => Assert.NotEmpty(s.DataList));
        Assert.True(sets[^1].DataList[0].hardness > sets[0].DataList[0].hardness);
    }

    [Fact]
    public void A_set_is_read_with_its_defaults()
    {
        // The second set has no name and no other settings, which must not count as an error.
        var sets = Load("""{ "sets": [ { "name": "a", "walls": [ { "hardness": 3 }, { "hardness": 5, "reward": 12 } ] }, { "walls": [ { "hardness": 4 } ] } ] }""", out var errors);
        Assert.Empty(errors);
        Assert.Equal(2, sets.Count);
        var set = sets[0];
        Assert.Equal("a", set.Name);
        Assert.Equal(15f, set.DistanceBetweenObjects);
        Assert.Equal(1000f, set.PodiumReward);
        Assert.Equal(0f, set.BreakableStartOffset);
        // The first wall gives no reward and gets 10; the second keeps its own 12.
        Assert.Equal(new[] { (3, 10), (5, 12) }, set.DataList.Select(d => (d.hardness, d.reward)));
        // Walls past the end reuse the last entry.
        Assert.Same(set.DataList[1], set.GetValue(9));
    }

    [Theory]
    [InlineData("""{ "sets": [] }""", "bonus-walls.json: sets: ")]
    [InlineData("""{ "sets": [ { "walls": [] } ] }""", "bonus-walls.json: sets[0].walls: ")]
    [InlineData("""{ "sets": [ { "walls": [ { "hardness": -1 } ] } ] }""", "bonus-walls.json: sets[0].walls[0].hardness: ")]
    [InlineData("""{ "sets": [ { "distanceBetweenObjects": "far", "walls": [ { "hardness": 1 } ] } ] }""", "bonus-walls.json: sets[0].distanceBetweenObjects: ")]
    [InlineData("""{ "sets": [ { "walls": [ { "hardness": 1, "bonus": 2 } ] } ] }""", "bonus-walls.json: sets[0].walls[0]")]
    public void Problems_name_the_file_and_the_field(string json, string start)
    {
        var sets = Load(json, out var errors);
        // One bad field leaves no sets at all, so a caller does not receive a half-read list.
        Assert.Empty(sets);
        // Only the start is compared: file and field path are fixed, the wording after them is
        // free to change.
        Assert.Contains(errors, e => e.ToString().StartsWith(start, StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_file_is_reported()
    {
        var errors = new List<ContentError>();
        // The constructor has made the folder but nothing was written to it, so only the file is
        // missing.
        Assert.Empty(BonusWallSets.Load(_dir, errors));
        Assert.Equal("bonus-walls.json: the file is missing", Assert.Single(errors).ToString());
    }

    [Fact]
    public void Every_shipped_level_gets_the_bonus_run_at_its_level_end_point()
    {
        // Physics.Settings is static and shared. It is restored in the finally block, so settings
        // changed by loading content do not reach other tests even when an assert fails.
        var saved = Physics.Settings;
        try
        {
            var content = GameContent.Load(ShippedContent.Root);
            Assert.NotEmpty(content.WallSets);
            foreach (var level in content.FixedTemplates.Concat(content.LoopTemplates))
            {
                var manager = level.Transform.Find("LevelEnd")!.GetComponent<LevelEndManager>();
                Assert.NotNull(manager);
                // Each level must hold as many wall sets as were loaded, in the fixed levels and
                // the looping ones alike.
                Assert.Equal(content.WallSets.Count, manager!.levelEndTypeDefault!.bonusWallValuesList.Count);
            }
        }
        finally
        {
            Physics.Settings = saved;
        }
    }
}
