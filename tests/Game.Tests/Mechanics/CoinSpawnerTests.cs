/*
 * Checks that spawned coins fly to the money counter, pay into the score when they arrive and show
 * the right sprite. `Rig` builds a score manager, a canvas with the counter and a spawner below
 * it; the tests then spawn coins and advance the host's clock to look at them before, during and
 * after the flight.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Mechanics;

public sealed class CoinSpawnerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public CoinSpawnerTests()
    {
        Log.ConsoleLevel = LogLevel.Error;
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// Returns the spawner with the score variable it pays into. The profiles are passed in because
    /// only the sprite test needs them.
    /// </summary>
    private (CoinSpawner Spawner, FloatVariable Score) Rig(params CoinProfile[] profiles)
    {
        var scoreGo = new GameObject("score");
        var score = scoreGo.AddComponent<ScoreManager>();
        score.GameScore = new FloatVariable();
        score.LevelScore = new FloatVariable();

        var canvasGo = new GameObject("canvas");
        canvasGo.AddComponent<Canvas>();
        RectTransform.Of(canvasGo);
        // The counter and the coins share a full-screen panel whose pivot is the screen's centre.
        var hud = canvasGo.CreateChild("hud");
        RectTransform.Of(hud).FillParent();
        var counter = hud.CreateChild("money");
        var counterRect = RectTransform.Of(counter);
        counterRect.anchoredPosition = new Vector2(300, 800);

        var coinTemplate = GameObject.CreateTemplate("coin");
        RectTransform.Of(coinTemplate);
        coinTemplate.AddComponent<Image>();
        var coin = coinTemplate.AddComponent<Coin>();

        var spawnerGo = hud.CreateChild("coins");
        RectTransform.Of(spawnerGo);
        // The spawner stays inactive while its fields are filled in, so that enabling it
        // afterwards starts it with the counter, coin template and data already set.
        spawnerGo.SetActive(false);
        var spawner = spawnerGo.AddComponent<CoinSpawner>();
        spawner.coinText = counterRect;
        spawner.coinBlueprint = coin;
        spawner.coinSpawnerData = new CoinSpawnerData { currentCoinType = CoinType.Dollar };
        spawner.coinSpawnerData.coinProfileList.AddRange(profiles);
        spawnerGo.SetActive(true);
        return (spawner, score.GameScore);
    }

    [Fact]
    public void Coins_fly_to_the_counter_and_pay_their_amount_on_arrival()
    {
        var (spawner, score) = Rig();
        Assert.Same(spawner, CoinSpawner.Instance);
        spawner.SpawnCoins(Vector3.Zero, 3, overwriteValuePerCoin: 5, useWorldPos: false, useGravity: false);
        Assert.Equal(3, spawner.Transform.ChildCount);
        // The two waits bracket the arrival: at 0.4 seconds nothing is paid, at 0.6 all three
        // coins have paid 5 each, 15 in total. Payment comes with the arrival, not the spawn.
        _host.RunFor(0.4f);
        Assert.Equal(0f, score.Value);
        _host.RunFor(0.2f);
        Assert.Equal(15f, score.Value);
        // The coins leave the hierarchy no later than one step after paying, hence the extra step
        // before counting children.
        _host.Step();
        Assert.Equal(0, spawner.Transform.ChildCount);
    }

    [Fact]
    public void A_coin_counts_one_when_no_amount_is_given_and_moves_towards_the_target()
    {
        var (spawner, score) = Rig();
        spawner.SpawnCoins(Vector3.Zero, 1, useWorldPos: false, useGravity: false);
        // The rectangle is fetched before time runs, while the coin is still the spawner's child.
        var rect = RectTransform.Of(spawner.Transform.GetChild(0).GameObject);
        _host.RunFor(0.25f);
        var half = rect.LocalPosition;
        // The counter sits at x = 300, so halfway is 150; the wide range allows for easing in the
        // movement.
        Assert.InRange(half.X, 100f, 200f);
        _host.RunFor(0.4f);
        Assert.Equal(1f, score.Value);
    }

    [Fact]
    public void The_coin_sprite_follows_the_chosen_type_else_the_first_profile()
    {
        var star = new CoinProfile { coinType = CoinType.StarCoin, coinSprite = UiSprite.Glyph(UiIcon.Star) };
        var dollar = new CoinProfile { coinType = CoinType.Dollar, coinSprite = UiSprite.Glyph(UiIcon.Coin) };
        // The star is listed first but the rig chooses `Dollar`, so a coin icon proves that the
        // type decides and not the list order.
        var (spawner, _) = Rig(star, dollar);
        spawner.SpawnCoins(Vector3.Zero, 1, useWorldPos: false, useGravity: false);
        var image = spawner.Transform.GetChild(0).GetComponent<Image>()!;
        Assert.Equal(UiIcon.Coin, image.sprite.Icon);
    }
}
