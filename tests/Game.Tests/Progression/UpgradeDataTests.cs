/*
 * Tests the arithmetic and the level-up behaviour of a single upgrade, without a shop or button
 * around it. The price starts at beginCost and adds one step per level, the step being looked up
 * by key in levelToCostValueDict, and is then held at a cap. Cost is a stored price that
 * SyncCurrentCost refreshes, while GetTotalCost works it out from the present settings. The later
 * tests cover the value table, the events raised by Upgrade and the real level read from a curve.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Progression;

public sealed class UpgradeDataTests : ShellTest
{
    private static UpgradeData Priced(int level = 0)
    {
        var u = new UpgradeData { UpgradeName = "Damage", beginCost = 100f, MaxLevel = 10, UpgradeLevel = level };
        u.levelToCostValueDict.Add(0, 50f);
        u.levelToCostValueDict.Add(3, 80f);
        // The steps are added after construction, so the stored Cost has to be brought up to date
        // before a test reads it.
        u.SyncCurrentCost();
        return u;
    }

    /// <summary>
    /// Level 4 costs 100 + 3 * 50 + 80 = 330, since the step of 80 takes over from level 3. Level
    /// 20 would come to 1610 without the cap; MaxLevel 10 does not limit the sum.
    /// </summary>
    [Theory]
    [InlineData(0, 100f)]
    [InlineData(1, 150f)]
    [InlineData(2, 200f)]
    [InlineData(3, 250f)]
    [InlineData(4, 330f)]
    [InlineData(20, 1000f)] // held at the cap
    public void The_price_adds_a_step_per_level_from_the_largest_key_reached(int level, float price)
    {
        var u = Priced(level);
        Assert.Equal(price, u.Cost);
        Assert.Equal(price, u.GetTotalCost());
    }

    // The next purchase's price, then the one after it, as the bot's table reports them; the top level ends the sale.
    [Theory]
    [InlineData(0, 100f, 150f, true)]
    [InlineData(3, 250f, 330f, true)]
    [InlineData(8, 650f, 730f, true)]
    [InlineData(9, 730f, 810f, false)]
    public void The_price_after_the_next_purchase_takes_one_more_step(int level, float now, float after, bool onSale)
    {
        var u = Priced(level);
        Assert.Equal(now, u.Cost);
        Assert.Equal(after, u.GetCostAfterNextPurchase());
        Assert.Equal(onSale, u.CanBuyAfterNextPurchase);
        // Asked again after the preview, to show that looking one purchase ahead leaves the level
        // and the present price untouched.
        Assert.Equal(now, u.GetTotalCost());
    }

    // A price is worked out per price step, not per level: a saved level of millions costs no more time than
    // level 3, and the sum keeps its precision where adding a float step per level would stall.
    [Theory]
    [InlineData("0:50,3:80", 50_000_000, 100.0 + 150.0 + 80.0 * (50_000_000 - 3))]
    [InlineData("0:50,3:80", 4, 330.0)]
    [InlineData("5:7,2:3,7:11", 9, 100.0 + 7 * 7 + 11 * 2)] // from the first entry on, only larger keys take over
    [InlineData("2:3,4:5", 6, 100.0 + 3 * 4 + 5 * 2)]
    [InlineData("-2:4,1:6", 3, 100.0 + 4 + 6 + 6)]
    [InlineData("", 7, 100.0)]
    public void The_price_sums_each_price_step_over_the_levels_it_covers(string steps, int level, double price)
    {
        // The largest float as the cap and the largest int as the maximum level keep both limits
        // out of the sums under test. In "5:7,2:3,7:11" levels 0 to 6 cost 7 each and levels 7 and
        // 8 cost 11; key 2 is passed over because it follows the larger key 5.
        var u = new UpgradeData { UpgradeName = "Damage", beginCost = 100f, MaxLevel = int.MaxValue, UpgradeLevel = level, upCost = float.MaxValue };
        foreach (string pair in steps.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split(':');
            u.levelToCostValueDict.Add(int.Parse(kv[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
        }

        // The expected sum is built in double and rounded to float once, so it carries no error
        // built up from adding float steps.
        Assert.Equal((float)price, u.GetTotalCost());
    }

    [Theory]
    [InlineData(0, 100f)]
    [InlineData(1, 120f)]  // 150, held at the first cap
    [InlineData(2, 200f)]  // the second cap applies from level 2 on
    [InlineData(5, 260f)]  // 410, held at the second cap
    public void Level_dependent_caps_take_each_entry_until_a_key_above_the_level(int level, float price)
    {
        // Priced has already stored a Cost without these caps, so the test reads GetTotalCost,
        // which takes them into account.
        var u = Priced(level);
        u.useUpCostList = true;
        u.upCostDict.Add(0, 120f);
        u.upCostDict.Add(2, 260f);

        Assert.Equal(price, u.GetTotalCost());
    }

    [Fact]
    public void A_cap_list_whose_first_key_lies_above_the_level_keeps_the_plain_cap()
    {
        // The plain price at level 2 is 200. The entry at key 3 does not apply yet, so upCost
        // holds it at 160 rather than the list's 5000.
        var u = Priced(2);
        u.upCost = 160f;
        u.useUpCostList = true;
        u.upCostDict.Add(3, 5000f);

        Assert.Equal(160f, u.GetTotalCost());
    }

    [Fact]
    public void Levels_granted_without_payment_do_not_raise_the_price()
    {
        var u = Priced();
        u.Upgrade(false);
        u.Upgrade(false);
        float bought = u.Cost;

        // The argument true marks a granted level. It is counted under the upgrade's name, and the
        // price is that of 3 - 1 = 2 paid levels: 100 + 2 * 50 = 200.
        u.Upgrade(true);

        Assert.Equal(3, u.UpgradeLevel);
        Assert.Equal(200f, bought);
        Assert.Equal(bought, u.Cost);
        Assert.Equal(1, UpgradeStatic.GetUpgradeButtonValue("Damage"));
    }

    [Fact]
    public void Values_are_looked_up_by_step_and_the_total_sums_every_level_reached()
    {
        var u = new UpgradeData { MaxLevel = 10, UpgradeLevel = 3, descriptionPrefix = "+", descriptionSuffix = "%" };
        u.levelToRealValueDict.Add(0, 0.1f);
        u.levelToRealValueDict.Add(2, 0.25f);

        Assert.Equal(new[] { 0.1f, 0.1f, 0.25f, 0.25f }, new[] { 0, 1, 2, 7 }.Select(u.GetTargetRealValue));
        Assert.Equal(0.25f, u.GetUpgradeCurrentRealValue());
        // 0.45 is 0.1 + 0.1 + 0.25, the values at steps 0, 1 and 2: one for each of the three
        // levels gained, counted from step 0.
        Assert.Equal(0.45f, u.GetTotalRealValue(), 5);
        Assert.Equal("+0.25%", u.Description);
    }

    [Fact]
    public void Below_the_first_key_the_first_entry_answers_and_an_empty_table_gives_0()
    {
        var u = new UpgradeData { MaxLevel = 10 };
        Assert.Equal(0f, u.GetTargetRealValue(3));
        u.levelToRealValueDict.Add(2, 0.3f);
        u.levelToRealValueDict.Add(4, 0.6f);

        Assert.Equal(0.3f, u.GetTargetRealValue(0));
        Assert.Equal(0.6f, u.GetTargetRealValue(9));
    }

    [Fact]
    public void A_level_up_raises_the_level_and_notifies_in_order_and_stops_at_the_maximum()
    {
        var u = Priced();
        u.MaxLevel = 2;
        u.useList = true;
        // With useList set, the real value is the list entry at the new level: 0.5 at level 1 and
        // 1 at level 2.
        u.valueList.AddRange([0f, 0.5f, 1f]);
        var heard = new List<string>();
        u.OnUpgrade += l => heard.Add("level " + l);
        u.OnUpgradeRealLevel += r => heard.Add("real " + r.ToString(System.Globalization.CultureInfo.InvariantCulture));
        u.OnUpgradeFinished += () => heard.Add("finished");

        u.Upgrade(false);
        u.Upgrade(false);
        // The third call finds the level at MaxLevel 2, so it must neither raise it nor fire an
        // event.
        u.Upgrade(false);

        Assert.Equal(2, u.UpgradeLevel);
        Assert.Equal(new[] { "level 1", "real 0.5", "finished", "level 2", "real 1", "finished" }, heard);
    }

    [Fact]
    public void The_real_level_follows_the_curve_mapped_onto_the_level_range()
    {
        // Level 2 of 4 is halfway along the curve, where it reads 5 of 10; half of the level range
        // is 2, so the curve's own height drops out.
        var u = new UpgradeData { MaxLevel = 4, UpgradeLevel = 2, curve = AnimationCurve.Linear(0f, 0f, 1f, 10f) };

        u.SyncCurrentCost();

        Assert.Equal(2f, u.RealUpgradeLevel, 3);
    }

    [Fact]
    public void A_flat_curve_gives_a_real_level_of_0_not_a_missing_number()
    {
        // With a maximum of 0 a plain ratio would be 0 / 0, which is NaN in float arithmetic.
        var u = new UpgradeData { MaxLevel = 0 };
        u.SyncCurrentCost();
        Assert.Equal(0f, u.RealUpgradeLevel);
    }

    [Fact]
    public void A_level_up_plays_the_upgrade_sound()
    {
        Manager<AudioManager>(m => m.uiAudioSource = m.GameObject.AddComponent<AudioSource>());
        var u = Priced();
        u.upgradeSfx = SfxLibrary.Purchase();

        u.Upgrade(false);

        Assert.Equal(1, Recorder.Count(AudioEventKind.OneShot, SfxLibrary.PurchaseName));
    }
}
