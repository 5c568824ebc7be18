/*
 * Tests the upgrade shop from button press to save files, with the record keeper, the score and
 * the shop running together. Boot creates those three in order, Button builds a wired button on
 * the canvas, and Press fires its click. The button finds its upgrade by name in the running shop,
 * takes the price from the shared _game variable and raises the level; the results are then read
 * from memory, from Preferences and from the files on disk. Several tests depend on what is
 * written when: money leaves the disk before a purchase arrives there.
 */
using System.Numerics;
using System.Text.Json;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Progression;

public sealed class UpgradeShopTests : ShellTest
{
    private const string Name = "Damage";

    /// <summary>
    /// The money lives in this variable rather than in the score manager, so it outlives the
    /// managers when a test destroys and remakes them.
    /// </summary>
    private readonly FloatVariable _game = Variable();
    private readonly FloatVariable _level = Variable();
    private readonly Canvas _canvas;
    private readonly List<float> _ratios = new();
    private GameManager _records = null!;
    private ScoreManager _score = null!;
    private UpgradeManager _shop = null!;

    public UpgradeShopTests()
    {
        _canvas = MakeCanvas();
        ReactiveMessageHelper.OnEvent<UpgradeButton.PartialButtonUpgradedREvent>().Subscribe(e => _ratios.Add(e.Ratio));
    }

    /// <summary>Price 100, then +50 per level; three levels.</summary>
    private static UpgradeData Asset(string name = Name, bool partial = false, int maxLevel = 3)
    {
        // The prices of the three levels are 100, 150 and 200, or 450 for the lot. The real value
        // of 0.5 matters to the income test.
        var u = new UpgradeData { UpgradeName = name, beginCost = 100f, MaxLevel = maxLevel, isPartial = partial, Title = "Power" };
        u.levelToCostValueDict.Add(0, 50f);
        u.levelToRealValueDict.Add(0, 0.5f);
        return u;
    }

    /// <summary>The records (from the data folder), the score and the shop, as the bootstrap makes them.</summary>
    private void Boot(float money, params UpgradeData[] assets)
    {
        _records = Records();
        // The money goes into the loaded record, before the score manager takes its starting value
        // from it. It is not written to the file here. A negative amount leaves the record as
        // loaded from disk, which the restart test needs.
        if (money >= 0f) _records.CoreSaveData!.Score = money;
        _score = Score(_game, _level);
        // The shop comes after the records because it restores saved levels from them as it
        // starts.
        _shop = Manager<UpgradeManager>(m => m.upgradeList.AddRange(assets.Length > 0 ? assets : [Asset()]));
    }

    private UpgradeButton Button(bool partial = false, params int[] needs)
    {
        var go = _canvas.GameObject.CreateChild("Upgrade");
        // The object stays inactive while its parts are attached, so the button's start-up code
        // runs on SetActive(true) below and finds the fields filled in.
        go.SetActive(false);
        var b = go.AddComponent<UpgradeButton>();
        // This asset supplies the name to look up. Purchases act on the shop's own upgrade of that
        // name, so a test's special price or maximum has to be given to Boot.
        b.defaultUpgradeData = Asset();
        b.upgradeButton = MakeButton(go, "Buy", Vector2.Zero);
        b.upgradeLevelText = MakeText(go, "Level");
        b.upgradeCostText = MakeText(go, "Cost");
        b.titleText = MakeText(go, "Title");
        b.upgradeLevelPrefix = "Lv ";
        b.upgradeCostPrefix = "$";
        b.disableObjectList.Add(go.CreateChild("Locked"));
        b.isPartial = partial;
        // Entry n is the number of purchases partial level n needs, and the last entry serves for
        // the levels after it.
        b.requiredToggleCountToUnlockList.AddRange(needs);
        var fill = go.CreateChild("Fill");
        RectTransform.Of(fill);
        b.partialFillImage = fill.AddComponent<Image>();
        b.partialFillImage.raycastTarget = false; // drawn over the button, must not catch its taps
        go.SetActive(true);
        return b;
    }

    /// <summary>
    /// Invoking the event directly skips the interactable check, so a press on a locked button
    /// still reaches the button's own purchase code.
    /// </summary>
    private static void Press(UpgradeButton b) => b.upgradeButton!.onClick.Invoke();

    /// <summary>
    /// Returns the shop's working copy, which purchases change, not the asset handed to Boot.
    /// </summary>
    private UpgradeData Live(string name = Name) => _shop.GetUpgradeData(name)!;

    [Fact]
    public void A_click_pays_the_price_first_and_then_saves_the_level_and_the_money_left()
    {
        // This test sends a real tap through the input system instead of using Press, so it also
        // covers hit testing: the fill image drawn over the button must let the tap through.
        var input = SimulatedInputSource.Install(Host.World);
        Boot(500f);
        var button = Button();
        Host.Step(1);
        var savedLevelWhenPaid = new List<int>();
        // Reading the upgrade file at the moment the money changes captures the order of the two
        // steps, which the end state alone would not show.
        _game.OnValueChanged += () => savedLevelWhenPaid.Add(UpgradesOnDisk().UpgradeList.Count);

        input.Tap(new Vector2(540f, 960f));
        Host.Step(4);

        Assert.Equal(400f, _game.Value);
        Assert.Equal(1, Live().UpgradeLevel);
        Assert.Equal(150f, Live().Cost);
        // Paid while the record had no level yet, and the core file holds the money left: quitting now cannot keep both.
        Assert.Equal(new[] { 0 }, savedLevelWhenPaid);
        Assert.Equal(400f, CoreOnDisk().Score);
        var saved = Assert.Single(UpgradesOnDisk().UpgradeList);
        Assert.Equal((Name, 1), (saved.UpgradeKey, saved.UpgradeLevel));
        // The label shows the level one higher than the stored one, so UpgradeLevel 1 reads "Lv
        // 2".
        Assert.Equal(("Lv 2", "$150", "Power"), (button.upgradeLevelText!.Value, button.upgradeCostText!.Value, button.titleText!.Value));
    }

    [Fact]
    public void A_bought_level_and_the_money_left_survive_a_restart()
    {
        Boot(500f);
        // Two separate buttons act on the same shop upgrade, so the second pays the raised price:
        // 500 - 100 - 150 = 250.
        Press(Button());
        Press(Button());
        Assert.Equal(250f, _game.Value);

        foreach (var go in new[] { _records.GameObject, _score.GameObject, _shop.GameObject }) EngineObject.Destroy(go);
        Host.Step(1);
        // The variable outlives the managers, so it is cleared to prove that the 250 comes back
        // from the file.
        _game.Value = 0f;
        Boot(-1f);

        Assert.Equal(250f, _game.Value);
        Assert.Equal(2, Live().UpgradeLevel);
        Assert.Equal(200f, Live().Cost);
    }

    [Fact]
    public void The_button_is_available_only_while_the_money_pays_the_price()
    {
        Boot(50f);
        var button = Button();
        var locked = button.disableObjectList[0];
        Assert.False(button.upgradeButton!.interactable);
        Assert.True(locked.ActiveSelf);

        // 50 + 50 makes exactly the price of 100, and money equal to the price is enough.
        _score.IncreaseScore(50f, false); // every change of the game score re-checks

        Assert.True(button.upgradeButton.interactable);
        Assert.False(locked.ActiveSelf);
    }

    [Fact]
    public void A_press_the_money_does_not_cover_buys_nothing()
    {
        Boot(50f);
        var button = Button();

        // The button is locked, but Press bypasses that, so the purchase itself has to refuse.
        Press(button);

        Assert.Equal(0, Live().UpgradeLevel);
        Assert.Equal(50f, _game.Value);
        Assert.Empty(UpgradesOnDisk().UpgradeList);
        Assert.Equal(0f, CoreOnDisk().Score); // as the game manager first wrote it
    }

    [Fact]
    public void At_the_last_level_the_button_is_unavailable_whatever_the_money_and_shows_MAX()
    {
        Boot(1e6f);
        var button = Button();
        // Five presses for three levels: the last two must take no money, which the sum of 100,
        // 150 and 200 confirms.
        for (int i = 0; i < 5; i++) Press(button);

        Assert.Equal(3, Live().UpgradeLevel);
        Assert.Equal(1e6f - 100f - 150f - 200f, _game.Value);
        Assert.False(button.upgradeButton!.interactable);
        Assert.Equal(("Lv MAX", "MAX"), (button.upgradeLevelText!.Value, button.upgradeCostText!.Value));
    }

    [Fact]
    public void A_free_upgrade_shows_FREE_even_at_its_last_level()
    {
        // With a maximum of 0 the upgrade starts at its last level, where the cost text would read
        // MAX; a price of 0 takes precedence.
        var free = Asset(maxLevel: 0);
        free.beginCost = 0f;
        Boot(0f, free);

        var button = Button();

        Assert.Equal("FREE", button.upgradeCostText!.Value);
    }

    [Fact]
    public void A_granted_level_costs_nothing_and_leaves_the_price_as_it_was()
    {
        Boot(500f);
        var button = Button();

        // The rewarded path raises the level but does not count it as paid, so both the stored
        // price and the label stay at 100.
        button.UpgradeWithRewarded();

        Assert.Equal(1, Live().UpgradeLevel);
        Assert.Equal(500f, _game.Value);
        Assert.Equal(100f, Live().Cost);
        Assert.Equal("$100", button.upgradeCostText!.Value);
    }

    [Fact]
    public void A_partial_button_fills_a_third_per_purchase_and_levels_up_at_the_third()
    {
        Boot(10_000f, Asset(partial: true));
        var button = Button(true, 3);
        Host.Step(1);
        Assert.Equal("Lv \n2", button.upgradeLevelText!.Value);
        var fills = new List<float>();
        var levels = new List<int>();

        for (int i = 0; i < 4; i++)
        {
            Press(button);
            fills.Add(button.partialFillImage!.FillAmount);
            levels.Add(Live().UpgradeLevel);
        }

        // The third purchase meets the need of 3 and empties the counter, so the fill drops to 0
        // and the fourth starts the next third.
        Assert.Equal(new[] { 1f / 3, 2f / 3, 0f, 1f / 3 }, fills);
        Assert.Equal(new[] { 0, 0, 1, 1 }, levels);
        // Three counters are kept: the partial level, the purchases made towards the next one, and
        // the purchases made in total. Four purchases at a need of 3 leave 1, 1 and 4.
        Assert.Equal(1, Preferences.GetInt("Partial_Level_" + Name));
        Assert.Equal(1, Preferences.GetInt("Partial_Toggle_" + Name));
        Assert.Equal(4, Preferences.GetInt("Partial_Toggle_" + Name + "Total"));
        // The price follows every partial purchase: 100, 150, 200, 250, and 300 next.
        Assert.Equal(10_000f - 700f, _game.Value);
        Assert.Equal(300f, Live().Cost);
        Assert.Equal(1f / 3, UpgradeStatic.PartialUpgradeButtonRatio, 5);
    }

    [Fact]
    public void Each_level_of_a_partial_button_needs_its_own_count()
    {
        Boot(10_000f, Asset(partial: true));
        var button = Button(true, 2, 3);
        var levels = new List<int>();

        for (int i = 0; i < 5; i++)
        {
            Press(button);
            levels.Add(Live().UpgradeLevel);
        }

        // The first level takes 2 purchases and the second takes 3 more, so the level rises on
        // presses 2 and 5.
        Assert.Equal(new[] { 0, 1, 1, 1, 2 }, levels);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_need_below_1_counts_as_1_and_never_levels_up_without_a_purchase(int need)
    {
        // A maximum of 10 leaves room for levels that a need of 0 or less could hand out without a
        // purchase, so they would show up in the counts.
        Boot(10_000f, Asset(partial: true, maxLevel: 10));
        var button = Button(true, need);
        Host.Step(1); // the start check must not level up on its own

        Assert.Equal(0, Live().UpgradeLevel);
        Assert.Equal(0, Preferences.GetInt("Partial_Level_" + Name));
        Press(button);
        Press(button);

        Assert.Equal(2, Live().UpgradeLevel);
        Assert.Equal(2, Preferences.GetInt("Partial_Level_" + Name));
        Assert.Equal(0, Preferences.GetInt("Partial_Toggle_" + Name));
    }

    [Fact]
    public void A_surplus_that_covers_the_next_need_raises_the_partial_level_twice_but_the_upgrade_once()
    {
        Preferences.SetInt("Partial_Toggle_" + Name, 2);
        Boot(10_000f, Asset(partial: true));
        var button = Button(true, 2, 1);

        // Two stored purchases and this one make 3, of which 2 meet the first need and 1 the
        // second. The partial level therefore ends at 2 with nothing left over, while one press
        // raises the upgrade itself by one level.
        Press(button);

        Assert.Equal(1, Live().UpgradeLevel);
        Assert.Equal(2, Preferences.GetInt("Partial_Level_" + Name));
        Assert.Equal(0, Preferences.GetInt("Partial_Toggle_" + Name));
    }

    // Needs [2, 3] over three levels: 2 + 3 + 3 = 8 purchases in all, so the counters fit in 0..3 (level) and 0..8.
    [Theory]
    [InlineData(1, 1, 3, 1, 1, 3, false)]
    [InlineData(100_000, 0, 0, 0, 3, 0, true)]
    [InlineData(10_000_000, 0, 0, 0, 3, 0, true)]
    [InlineData(-5, 0, 0, 0, 0, 0, true)]
    [InlineData(0, int.MaxValue, 0, 0, 3, 0, true)]
    [InlineData(1, -4, 0, 1, 0, 0, true)]
    [InlineData(0, 0, 1_000_000, 0, 0, 8, true)]
    [InlineData(0, 0, -1, 0, 0, 0, true)]
    public void Partial_counters_outside_their_range_are_clamped_at_the_start_and_reported_once(
        int toggle, int level, int total, int expectedToggle, int expectedLevel, int expectedTotal, bool reported)
    {
        // The counters are stored before the button exists, as if left by an earlier run. A toggle
        // count of 100,000 is cut to 8, which the start check spends as 2 + 3 + 3, giving partial
        // level 3 and a remainder of 0.
        Preferences.SetInt("Partial_Toggle_" + Name, toggle);
        Preferences.SetInt("Partial_Level_" + Name, level);
        Preferences.SetInt("Partial_Toggle_" + Name + "Total", total);
        Boot(0f, Asset(partial: true));
        var button = Button(true, 2, 3);

        Host.Step(2);
        // Switching the button off and on runs its enabling code again, which must not report the
        // same counters a second time.
        button.GameObject.SetActive(false);
        button.GameObject.SetActive(true);
        Host.Step(1);

        Assert.Equal(expectedToggle, Preferences.GetInt("Partial_Toggle_" + Name));
        Assert.Equal(expectedLevel, Preferences.GetInt("Partial_Level_" + Name));
        Assert.Equal(expectedTotal, Preferences.GetInt("Partial_Toggle_" + Name + "Total"));
        Assert.Equal(0, Live().UpgradeLevel); // the start check never grants a level
        Assert.Equal(100f + 50f * expectedTotal, Live().Cost); // the price follows the purchases kept
        // Filtering by the quoted upgrade name keeps unrelated warnings out of the count.
        Assert.Equal(reported ? 1 : 0, Warnings.Count(w => w.Contains("'" + Name + "'", StringComparison.Ordinal)));
    }

    [Fact]
    public void Every_partial_purchase_writes_its_counters_and_the_money_left()
    {
        Boot(1000f, Asset(partial: true));
        var button = Button(true, 2);

        Press(button);
        Assert.Equal(900f, CoreOnDisk().Score);
        // The first of two purchases gains no level, yet the upgrade record is written with an
        // entry at level 0.
        Assert.Equal(0, Assert.Single(UpgradesOnDisk().UpgradeList).UpgradeLevel);
        Press(button);

        Assert.Equal(1, Assert.Single(UpgradesOnDisk().UpgradeList).UpgradeLevel);
        Preferences.Reload(); // only what was written survives
        Assert.Equal(1, Preferences.GetInt("Partial_Level_" + Name));
        Assert.Equal(2, Preferences.GetInt("Partial_Toggle_" + Name + "Total"));
        // The second purchase costs 150, since the price rose after the first: 900 - 150 = 750.
        Assert.Equal(750f, CoreOnDisk().Score);
    }

    /// <summary>One purchase as the disk holds it: the money, the level and the partial counters of the upgrade.</summary>
    private readonly record struct DiskState(float Money, int Level, int Total, int Toggle, int PartialLevel)
    {
        /// <summary>
        /// The toggle is compared for any difference because a purchase can lower it: at a need of
        /// 2 it goes from 1 back to 0 as the level rises. The other counters are expected to go up.
        /// </summary>
        public bool HasPurchaseOf(DiskState before) =>
            Level > before.Level || Total > before.Total || Toggle != before.Toggle || PartialLevel > before.PartialLevel;
    }

    /// <summary>
    /// Parses the files directly instead of asking the managers, so values still held in memory
    /// cannot pass for saved ones. An upgrade without an entry counts as level 0.
    /// </summary>
    private DiskState ReadDisk()
    {
        using var core = JsonDocument.Parse(TextFile.ReadAllText(Path.Combine(DataDir, "CoreSaveFile.orbel")));
        using var upgrades = JsonDocument.Parse(TextFile.ReadAllText(Path.Combine(DataDir, "UpgradeSaveFile.orbel")));
        int level = 0;
        foreach (var save in upgrades.RootElement.GetProperty("UpgradeList").EnumerateArray())
            if (save.GetProperty("UpgradeKey").GetString() == Name) level = save.GetProperty("UpgradeLevel").GetInt32();
        string prefsFile = Path.Combine(DataDir, Preferences.FileName);
        int Pref(string key)
        {
            // The preferences file may not exist before the first partial purchase, and a missing
            // file or key reads as 0.
            if (!File.Exists(prefsFile)) return 0;
            using var prefs = JsonDocument.Parse(TextFile.ReadAllText(prefsFile));
            return prefs.RootElement.GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : 0;
        }
        return new DiskState(core.RootElement.GetProperty("Score").GetSingle(), level,
            Pref("Partial_Toggle_" + Name + "Total"), Pref("Partial_Toggle_" + Name), Pref("Partial_Level_" + Name));
    }

    // A kill during a write leaves the old file (writes are atomic), so the states after each write are all a kill
    // can leave. In none of them may the purchase be on disk without the money paid for it.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    public void A_kill_at_any_write_of_a_purchase_never_leaves_it_on_disk_unpaid(bool partial, int stepsMadeBefore)
    {
        Boot(1000f, Asset(partial: partial));
        _records.SaveCore(); // the money is on disk before the purchase
        var button = partial ? Button(true, 2) : Button();
        // With a need of 2, no earlier step makes the tested press a mere partial purchase, and
        // one earlier step makes it the press that levels up and writes the most state.
        for (int i = 0; i < stepsMadeBefore; i++) Press(button);
        Host.Step(1);
        float price = Live().Cost;
        var before = ReadDisk();
        var states = new List<DiskState> { before };
        // The hook runs after each file replacement, so every entry in the list is a disk state in
        // which a kill could leave the game.
        AtomicFile.Replaced = _ => states.Add(ReadDisk());
        try
        {
            Press(button);
        }
        finally
        {
            // The hook is static, so it has to be cleared even when the press throws; otherwise
            // later writes would go on calling ReadDisk for this test.
            AtomicFile.Replaced = null;
        }

        // Without this check the loop below would pass without testing anything if no purchase
        // were ever written.
        Assert.True(states[^1].HasPurchaseOf(before), "the purchase never reached the disk");
        Assert.Equal(before.Money - price, states[^1].Money);
        for (int i = 0; i < states.Count; i++)
        {
            // The rule runs one way: money gone before the purchase is recorded is accepted, a
            // recorded purchase with the money still there is not.
            if (states[i].HasPurchaseOf(before))
                Assert.True(states[i].Money <= before.Money - price, $"after write {i} of {states.Count - 1} the disk holds {states[i]} unpaid");
        }
    }

    [Fact]
    public void A_partial_level_up_starts_the_rising_pitch_again()
    {
        var audio = Manager<AudioManager>();
        audio.PitchKey = "hit";
        audio.PitchValue = 2f;
        Boot(1000f, Asset(partial: true));

        // A need of 1 makes this single press a partial level-up, which must clear the key and put
        // the pitch back to 1.
        Press(Button(true, 1));

        Assert.Null(audio.PitchKey);
        Assert.Equal(1f, audio.PitchValue);
    }

    [Fact]
    public void The_income_upgrade_bought_in_the_shop_raises_later_gains()
    {
        var income = Asset("Income");
        Boot(1000f, income);
        var score = Score(_game, _level, income); // a second manager over the same shop, made after it
        // Calling Upgrade on the data itself takes no money, so the 1000 is intact. The real value
        // of 0.5 then turns a gain of 10 into 10 * 1.5 = 15.
        Live("Income").Upgrade(false);

        score.IncreaseScore(10f, true);

        Assert.Equal(1015f, _game.Value);
    }

    [Fact]
    public void Saved_levels_are_restored_and_saved_names_the_shop_does_not_sell_are_ignored()
    {
        var records = Records();
        // The entries are added to the loaded record before the shop is made, since the shop reads
        // them as it starts.
        records.UpgradeSaveData!.UpgradeList.Add(new UpgradeSave { UpgradeKey = Name, UpgradeLevel = 2 });
        records.UpgradeSaveData!.UpgradeList.Add(new UpgradeSave { UpgradeKey = "Gone", UpgradeLevel = 5 });
        _shop = Manager<UpgradeManager>(m => m.upgradeList.Add(Asset()));

        Assert.Equal(2, Live().UpgradeLevel);
        Assert.Equal(200f, Live().Cost);
        Assert.Null(_shop.GetUpgradeData("Gone"));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(1_000_000)]
    public void A_saved_level_past_the_maximum_is_held_at_the_maximum_and_reported_once(int saved)
    {
        var record = new UpgradeSaveData();
        record.UpgradeList.Add(new UpgradeSave { UpgradeKey = Name, UpgradeLevel = saved });
        // Saving to the file before Boot sends the bad level through the normal load path.
        new LocalDiskSaveManager(SavePathHelper.UpgradePath).Save(record);

        Boot(0f);

        Assert.Equal(3, Live().UpgradeLevel);
        // The price at level 3 is 100 + 3 * 50 = 250, worked out from the level held at the
        // maximum and not from the saved one.
        Assert.Equal(250f, Live().Cost); // as for a level bought up to the maximum
        string warning = Assert.Single(Warnings);
        Assert.Contains("'" + Name + "'", warning);
        // The loaded record is corrected as well, so a later save does not carry the excess level
        // on.
        Assert.Equal(3, Assert.Single(_records.UpgradeSaveData!.UpgradeList).UpgradeLevel);
    }

    [Fact]
    public void The_assets_are_never_changed_by_purchases()
    {
        var asset = Asset();
        Boot(1000f, asset);

        // The shop sells copies, so the shared asset keeps level 0 and can start another shop
        // afresh.
        Live().Upgrade(false);

        Assert.Equal(0, asset.UpgradeLevel);
        Assert.NotSame(asset, Live());
    }

    [Fact]
    public void Two_upgrades_of_one_name_or_a_name_saved_twice_stop_the_start_up()
    {
        var e = Assert.Throws<InvalidOperationException>(() => Manager<UpgradeManager>(m => m.upgradeList.AddRange([Asset(), Asset()])));
        Assert.Contains("'Damage'", e.Message);

        // The second case has a single upgrade in the shop but two saved levels for its name,
        // which leaves no clear level to restore.
        var records = Records();
        records.UpgradeSaveData!.UpgradeList.Add(new UpgradeSave { UpgradeKey = Name, UpgradeLevel = 1 });
        records.UpgradeSaveData!.UpgradeList.Add(new UpgradeSave { UpgradeKey = Name, UpgradeLevel = 2 });
        Assert.Throws<InvalidOperationException>(() => Manager<UpgradeManager>(m => m.upgradeList.Add(Asset())));
    }

    [Fact]
    public void While_a_single_level_is_tested_purchases_are_not_saved_and_roll_back_before_the_next_load()
    {
        var records = Records();
        // The mode is switched on before the score and the shop are made, so the purchases below
        // are made under it.
        var levels = Manager<LevelManager>(l => l.PlaySpecificLevel = true);
        // This entry is in memory and has not been saved, which is why the file is still empty
        // after the purchases. It is the level that Damage rolls back to.
        records.UpgradeSaveData!.UpgradeList.Add(new UpgradeSave { UpgradeKey = Name, UpgradeLevel = 1 });
        _records = records;
        _score = Score(_game, _level);
        _score.SetScore(1000f);
        _shop = Manager<UpgradeManager>(m => m.upgradeList.AddRange([Asset(), Asset("Speed")]));
        var button = Button();
        var reset = new List<string>();
        _shop.OnUpgradeResetSpecificLevel += reset.Add;

        Press(button);
        Live("Speed").Upgrade(false);
        Assert.Equal((2, 1), (Live().UpgradeLevel, Live("Speed").UpgradeLevel));
        Assert.Empty(UpgradesOnDisk().UpgradeList);
        Assert.Equal(0f, CoreOnDisk().Score);

        // This event triggers the rollback: Damage returns to its recorded level 1, and Speed,
        // which has no entry, to 0.
        levels.OnBeforeLevelLoad.Invoke();

        Assert.Equal((1, 0), (Live().UpgradeLevel, Live("Speed").UpgradeLevel));
        // The reset event names the upgrades in the order of the shop's list.
        Assert.Equal(new[] { Name, "Speed" }, reset);
        // The button must redraw after the rollback: level 1 is shown as 2, and the price is back
        // at 150.
        Assert.Equal("Lv 2", button.upgradeLevelText!.Value);
        Assert.Equal("$150", button.upgradeCostText!.Value);
        // The upgrade that had no entry gets one at level 0.
        Assert.Equal(new[] { "Damage=1", "Speed=0" }, UpgradesOnDisk().UpgradeList.Select(u => u.UpgradeKey + "=" + u.UpgradeLevel));
        Assert.Equal(0f, CoreOnDisk().Score);
    }

    [Fact]
    public void Outside_the_test_mode_a_level_load_keeps_the_levels_bought()
    {
        Boot(1000f);
        var levels = Manager<LevelManager>();
        Press(Button());

        // The same event as in the test mode, but without PlaySpecificLevel, so the bought level
        // has to stay.
        levels.OnBeforeLevelLoad.Invoke();

        Assert.Equal(1, Live().UpgradeLevel);
    }

    [Fact]
    public void The_granted_level_counts_go_into_the_upgrade_record_and_come_back_from_it()
    {
        var records = Records();
        UpgradeStatic.UpgradeButtonDictionary["A"] = 2;
        UpgradeStatic.UpgradeButtonDictionary["B"] = 1;

        UpgradeStatic.SaveButtonUpgradeDict();

        Assert.Equal(new[] { "A=2", "B=1" }, records.UpgradeSaveData!.UpgradeButtonSaveList.Select(p => p.Key + "=" + p.Value));
        Assert.Equal(new[] { "A=2", "B=1" }, UpgradesOnDisk().UpgradeButtonSaveList.Select(p => p.Key + "=" + p.Value));
        UpgradeStatic.UpgradeButtonDictionary.Clear();
        // A key that was not saved shows that loading replaces the dictionary's contents rather
        // than merging into them.
        UpgradeStatic.UpgradeButtonDictionary["Stale"] = 9;

        UpgradeStatic.SetButtonUpgradeDict();

        Assert.Equal(new Dictionary<string, int> { ["A"] = 2, ["B"] = 1 }, UpgradeStatic.UpgradeButtonDictionary);
        // Asking for an unknown name answers 0 and also adds the name to the dictionary, so this
        // comes after the comparison of the whole dictionary.
        Assert.Equal(0, UpgradeStatic.GetUpgradeButtonValue("C"));
        Assert.True(UpgradeStatic.UpgradeButtonDictionary.ContainsKey("C"));
    }

    [Fact]
    public void A_button_without_a_shop_stays_inert()
    {
        // Boot is not called, so there is no shop to look the upgrade up in. The button must
        // survive both its start and a press, with its upgrade null and its label empty.
        var button = Button();
        Press(button);

        Assert.Null(button.UpgradeData);
        Assert.Equal("", button.upgradeLevelText!.Value);
    }
}
