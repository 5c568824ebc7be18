/*
 * Tests the experience table that turns a running total into a gun level. Table builds three
 * designer rows, and Working also calls Initialize, which fills the run-time list CurrentList from
 * them. The lookups then answer from that list as it stands; CheckAndUpdateList is the separate
 * step that lengthens it once a total reaches its last threshold. So a test about totals past 30
 * has to call CheckAndUpdateList first, and a test that changes the designer rows has to do so
 * before Initialize.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Progression;

public sealed class ExpContainerTests
{
    /// <summary>Thresholds 0, 10 and 30 for gun levels 1, 2 and 3.</summary>
    internal static ExpContainer Table()
    {
        var c = new ExpContainer();
        c.expDataList.Add(new ExpData { TargetExp = 0f, Level = 1, Icon = UiSprite.Glyph(UiIcon.Star) });
        c.expDataList.Add(new ExpData { TargetExp = 10f, Level = 2, Icon = UiSprite.Glyph(UiIcon.Coin) });
        c.expDataList.Add(new ExpData { TargetExp = 30f, Level = 3, Icon = UiSprite.Glyph(UiIcon.Gear) });
        return c;
    }

    /// <summary>
    /// Starts from the uninitialised Table so that tests needing extra designer rows can call Table
    /// themselves and add them before Initialize.
    /// </summary>
    private static ExpContainer Working()
    {
        var c = Table();
        c.Initialize();
        return c;
    }

    /// <summary>
    /// The percent is the total's place inside its range: 25 lies in 10 to 30, so (25 - 10) / (30 -
    /// 10) = 0.75. For -3 both the range and the percent are expected to be 0, not the result of a
    /// division by zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, 0f, 10f, 0f)]
    [InlineData(5f, 1, 0f, 10f, 0.5f)]
    [InlineData(9.99f, 1, 0f, 10f, 0.999f)]
    [InlineData(10f, 2, 10f, 30f, 0f)] // on a threshold: reached, and the range runs to the next one
    [InlineData(25f, 2, 10f, 30f, 0.75f)]
    [InlineData(-3f, 0, 0f, 0f, 0f)] // below the table: the range starts at 0 and the next row is the first
    public void Lookups_place_a_total_between_the_last_threshold_reached_and_the_next(
        float total, int level, float min, float max, float percent)
    {
        var c = Working();

        Assert.Equal(level, c.GetCurrentLevel(total));
        var range = c.GetMinMax(total);
        Assert.Equal(min, range.Min);
        Assert.Equal(max, range.Max);
        Assert.Equal(percent, c.GetPercent(total), 3);
    }

    /// <summary>
    /// Assert.Same compares references: the lookups hand back the designer's row objects
    /// themselves, not copies, as long as the total lies inside the original table.
    /// </summary>
    [Fact]
    public void The_rows_found_are_those_at_the_range_ends()
    {
        var c = Working();

        Assert.Same(c.expDataList[1], c.GetCurrentExpData(12f));
        Assert.Same(c.expDataList[2], c.GetNextExpData(12f));
        Assert.Same(c.expDataList[0], c.GetCurrentExpData(0f));
        Assert.Same(c.expDataList[1], c.GetNextExpData(0f));
    }

    /// <summary>
    /// CheckAndUpdateList is left out on purpose here, so 31 lies past the last threshold of 30 and
    /// the range has no finite end.
    /// </summary>
    [Fact]
    public void Past_the_end_of_the_working_table_there_is_no_next_row_and_the_percent_stays_0()
    {
        var c = Working();

        Assert.True(float.IsPositiveInfinity(c.GetMinMax(31f).Max));
        Assert.Null(c.GetNextExpData(31f));
        Assert.Equal(0f, c.GetPercent(31f));
    }

    [Fact]
    public void A_row_is_found_within_a_tenth_of_its_threshold_and_the_first_of_equal_rows_wins()
    {
        var c = Table();
        // Index 2 keeps the thresholds ascending, and Level 9 marks the row so that the assertion
        // can tell it from the row at 10.
        c.expDataList.Insert(2, new ExpData { TargetExp = 10.05f, Level = 9 });
        c.Initialize();

        // 10 and 10.05 are both reached: they count twice, and the lookup at 10.05 returns the earlier row.
        Assert.Equal(3, c.GetCurrentLevel(10.05f));
        Assert.Equal(2, c.GetCurrentExpData(10.05f)!.Level);
    }

    [Fact]
    public void Reaching_the_end_appends_a_copy_of_the_designer_rows_shifted_by_the_end_at_the_top_level()
    {
        var c = Working();

        // 29.9 is just short of the end at 30, so the table must not grow yet; reaching 30 exactly
        // is enough.
        c.CheckAndUpdateList(29.9f);
        Assert.Equal(3, c.CurrentList.Count);

        c.CheckAndUpdateList(30f);
        Assert.Equal(new[] { 0f, 10f, 30f, 30f, 40f, 60f }, Thresholds(c));
        // Past the table the gun stays at the designer's top level; it never falls back to the first model.
        Assert.Equal(new[] { 1, 2, 3, 3, 3, 3 }, Levels(c));
        // Entry 4 is the copy of designer row 1, moved from 10 to 40: its icon comes from that row
        // although its level is the top one.
        Assert.Equal(c.expDataList[1].Icon, c.CurrentList[4].Icon);

        // At exactly the old end both the row and its copy are reached; the row found is the original one.
        Assert.Equal(4, c.GetCurrentLevel(30f));
        Assert.Equal(3, c.GetCurrentExpData(30f)!.Level);
        Assert.Equal((30f, 40f), c.GetMinMax(30f));

        // The next copy is shifted by the new end.
        c.CheckAndUpdateList(75f);
        // The designer's three rows are what gets copied again, not the six rows present: 0, 10
        // and 30 shifted by 60 give 60, 70 and 90.
        Assert.Equal(new[] { 0f, 10f, 30f, 30f, 40f, 60f, 60f, 70f, 90f }, Thresholds(c));
    }

    /// <summary>
    /// Each copy moves the end on by 30. For 1000 the end must be 34 * 30 = 1020, which takes 34
    /// blocks of three rows, or 102.
    /// </summary>
    [Theory]
    [InlineData(95f, 12)]   // 30 → 60 → 90 → 120: three copies in one change
    [InlineData(1000f, 102)] // however large the change, the table ends past the total
    public void One_large_change_grows_the_table_until_it_reaches_past_the_total(float total, int rows)
    {
        var c = Working();

        c.CheckAndUpdateList(total);

        Assert.Equal(rows, c.CurrentList.Count);
        Assert.True(c.GetMinMax(total).Max > total);
        Assert.NotNull(c.GetNextExpData(total));
        Assert.Equal(3, c.GetCurrentExpData(total)!.Level);
    }

    [Fact]
    public void The_levels_past_the_table_never_fall_as_the_total_rises()
    {
        var c = Working();
        int last = 0;
        // Growing the table before each lookup mirrors a total that rises in small steps, and 200
        // crosses several copies, where a repeated level 1 would show as a fall.
        for (float total = 0f; total <= 200f; total += 2.5f)
        {
            c.CheckAndUpdateList(total);
            int level = c.GetCurrentExpData(total)!.Level;
            Assert.True(level >= last, $"level {level} at {total} after {last}");
            last = level;
        }
        Assert.Equal(3, last);
    }

    /// <summary>
    /// Copies of length 30 cannot reach these totals in a usable number of rows, so growth has to
    /// stop at MaxWorkingRows. The lookup must still give the top level.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NaN)]
    [InlineData(3e38f)]
    public void A_total_no_table_can_reach_leaves_a_bounded_table(float total)
    {
        var c = Working();

        c.CheckAndUpdateList(total);

        Assert.True(c.CurrentList.Count <= ExpContainer.MaxWorkingRows);
        // NaN compares false with every threshold and so has no row of its own; 40 stands in to
        // show that the table is still usable.
        Assert.Equal(3, c.GetCurrentExpData(float.IsNaN(total) ? 40f : total)!.Level);
    }

    [Fact]
    public void A_copy_of_the_asset_grows_its_own_table_and_Initialize_starts_over()
    {
        var asset = Table();
        asset.Initialize();
        var copy = EngineObject.Instantiate(asset);

        Assert.Empty(copy.CurrentList); // the working table is run-time state
        copy.Initialize();
        copy.CheckAndUpdateList(40f);

        Assert.Equal(3, asset.expDataList.Count);
        Assert.Equal(3, asset.CurrentList.Count);
        Assert.Equal(6, copy.CurrentList.Count);
        // A second Initialize drops the appended rows, bringing the six back to the designer's
        // three.
        copy.Initialize();
        Assert.Equal(3, copy.CurrentList.Count);
    }

    [Fact]
    public void A_shifted_copy_keeps_the_icon_and_takes_the_level_it_is_given()
    {
        var row = new ExpData { TargetExp = 10f, Level = 2, Icon = UiSprite.Glyph(UiIcon.Coin) };
        // The threshold is the row's own plus the shift, 10 + 30 = 40; the level comes from the
        // argument, not from the row.
        var shifted = new ExpData(row, 30f, 5);

        Assert.Equal(40f, shifted.TargetExp);
        Assert.Equal(row.Icon, shifted.Icon);
        Assert.Equal(5, shifted.Level);
    }

    /// <summary>
    /// Flattening the rows to an array lets one assertion check count, order and values together.
    /// </summary>
    private static float[] Thresholds(ExpContainer c)
    {
        var a = new float[c.CurrentList.Count];
        for (int i = 0; i < a.Length; i++) a[i] = c.CurrentList[i].TargetExp;
        return a;
    }

    private static int[] Levels(ExpContainer c)
    {
        var a = new int[c.CurrentList.Count];
        for (int i = 0; i < a.Length; i++) a[i] = c.CurrentList[i].Level;
        return a;
    }
}
