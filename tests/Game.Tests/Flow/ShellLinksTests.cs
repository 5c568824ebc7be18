/*
 * Checks the joints between the managers of the game's flow, using real components instead of
 * substitutes. FlowLinks must find the live fader, score manager and shop, the upgrade record must
 * pass between the game manager and the shop, and the next button must run a whole fade and level
 * load. Several of these depend on the order in which managers are made, so the order of the
 * set-up lines matters.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

public sealed class ShellLinksTests : ShellTest
{
    /// <summary>
    /// Builds the fader inactive so that its image, canvas group and durations are in place before
    /// it wakes. With the defaults a full cycle takes 0.5 + 0.25 + 0.5 = 1.25 seconds.
    /// </summary>
    private static Fader MakeFader(float fadeIn = 0.5f, float wait = 0.25f, float fadeOut = 0.5f)
    {
        var go = MakeCanvas().GameObject.CreateChild("Fader");
        go.SetActive(false);
        go.AddComponent<Image>().Enabled = false;
        go.AddComponent<CanvasGroup>();
        var fader = go.AddComponent<Fader>();
        fader.FadeInDuration = fadeIn;
        fader.WaitDuration = wait;
        fader.FadeOutDuration = fadeOut;
        go.SetActive(true);
        return fader;
    }

    [Fact]
    public void The_flow_reaches_the_live_ui_s_fader_and_the_live_score_manager_and_nothing_once_they_are_gone()
    {
        var fader = MakeFader();
        var ui = Manager<UIManager>(u => u.Fader = fader);
        var score = Score(Variable(), Variable());

        Assert.Same(fader, FlowLinks.Fader());
        Assert.Same(score, FlowLinks.Score());

        EngineObject.Destroy(ui.GameObject);
        EngineObject.Destroy(score.GameObject);
        // Destroyed objects go away when the frame is processed, so the links are only checked
        // after a step.
        Host.Step(1);

        Assert.Null(FlowLinks.Fader());
        Assert.Null(FlowLinks.Score());
    }

    [Fact]
    public void The_shop_links_its_bookkeeping_for_the_level_start()
    {
        Manager<UpgradeManager>();
        UpgradeStatic.CollectedFireRateAmount = 3f;

        // The static amount is set to 3 first, so the 0 read afterwards can only come from this
        // call through the link.
        FlowLinks.UpgradeShop!.ClearOnLevelStart();

        Assert.Same(UpgradeShopState.Instance, FlowLinks.UpgradeShop);
        Assert.Equal(0f, UpgradeStatic.CollectedFireRateAmount);
    }

    /// <summary>An upgrade saved at level 2 of which 1 level was granted without payment.</summary>
    private static void WriteUpgradeFile()
    {
        var record = new UpgradeSaveData();
        record.UpgradeList.Add(new UpgradeSave { UpgradeKey = "Damage", UpgradeLevel = 2 });
        record.UpgradeButtonSaveList.Add(new StringToInt("Damage", 1));
        new LocalDiskSaveManager(SavePathHelper.UpgradePath).Save(record);
    }

    private static UpgradeData Asset()
    {
        var u = new UpgradeData { UpgradeName = "Damage", beginCost = 100f, MaxLevel = 5 };
        u.levelToCostValueDict.Add(0, 50f);
        return u;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Granted_levels_from_the_record_keep_the_price_down_whichever_manager_is_made_first(bool gameManagerFirst)
    {
        // Written to disk before any manager exists, since the managers load it when they start.
        WriteUpgradeFile();
        if (gameManagerFirst) Records();
        var shop = Manager<UpgradeManager>(m => m.upgradeList.Add(Asset()));
        if (!gameManagerFirst)
        {
            Records();
            // The shop was made before the record was loaded, so it is initialised again now that
            // the granted levels are known.
            shop.StartInitialization();
        }

        Assert.Equal(1, UpgradeStatic.GetUpgradeButtonValue("Damage"));
        Assert.Equal(2, shop.GetUpgradeData("Damage")!.UpgradeLevel);
        // Level 2 less 1 granted level leaves 1 paid level: 100 + 50 = 150.
        Assert.Equal(150f, shop.GetUpgradeData("Damage")!.Cost); // priced as one paid level
    }

    [Fact]
    public void Granted_levels_go_back_into_the_record_when_the_game_manager_is_disabled()
    {
        var gm = Records();
        Manager<UpgradeManager>(m => m.upgradeList.Add(Asset()));
        // Changed only in memory. The 4 can reach the disk only if disabling the game manager
        // copies the dictionary into the record and saves it.
        UpgradeStatic.UpgradeButtonDictionary["Damage"] = 4;

        gm.GameObject.SetActive(false);

        Assert.Equal(4, Assert.Single(UpgradesOnDisk().UpgradeButtonSaveList).Value);
    }

    [Fact]
    public void Next_covers_the_screen_with_the_real_fader_loads_the_next_level_and_uncovers_it()
    {
        var gm = Records();
        var levels = Manager<LevelManager>(lm =>
        {
            lm.LevelList.Add(GameObject.CreateTemplate("L0").AddComponent<Level>());
            lm.LevelList.Add(GameObject.CreateTemplate("L1").AddComponent<Level>());
        });
        var fader = MakeFader();
        Manager<UIManager>(u => u.Fader = fader);
        var cover = fader.GetComponent<CanvasGroup>()!;
        // What the level binding does around every load.
        var alphaAtLoad = new List<float>();
        levels.OnBeforeLevelLoad.AddListener(() =>
        {
            alphaAtLoad.Add(cover.alpha);
            Tweens.KillAll();
        });
        levels.OnAfterLevelLoad.AddListener(gm.LevelLoadFadeOut);
        levels.LoadLevel(0);
        // Lets the first load's fade-out end, so the click starts from an uncovered screen.
        Host.RunFor(1f);
        // Tells the flow which level the click should load: index 1 is L1.
        gm.CoreSaveData!.LevelIndex = 1;

        gm.NextLevelButtonClicked();
        Assert.True(fader.IsFadeIn);
        // Longer than the 1.25 second cycle, so the cover must be gone by the end.
        Host.RunFor(3f);

        Assert.Equal("L1(Clone)", levels.CurrentLevel!.Name);
        // The first load ran uncovered at alpha 0. The second came only once the cover was fully
        // opaque, so the swap was hidden.
        Assert.Equal(new[] { 0f, 1f }, alphaAtLoad);
        Assert.False(fader.IsFadeIn);
        Assert.False(fader.IsFading);
        Assert.Equal(0f, cover.alpha);
        Assert.False(fader.GetComponent<Image>()!.Enabled);
    }
}
