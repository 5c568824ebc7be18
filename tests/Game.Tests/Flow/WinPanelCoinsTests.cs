/*
 * Checks the coins that fly across the win panel through two flights and one win without pay.
 * Panel builds an inactive panel with a counter to fly to, a payout of 50 and six hidden coins,
 * and Fly activates it and records the coins over 80 frames. The two recordings must match, with
 * Rand.State unchanged around them.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

/// <summary>The win panel's flying coins are only a look: a fixed pattern that draws on none of the game's random numbers.</summary>
public sealed class WinPanelCoinsTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 7);

    public void Dispose() => _host.Dispose();

    private static (WinPanelCoins Coins, FloatVariable Paid) Panel()
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = canvas.GameObject.CreateChild("Panel");
        RectTransform.Of(panel).sizeDelta = new Vector2(800, 600);
        // The panel stays inactive while it is filled, so the coins component first becomes active
        // when a test shows the panel, after its target, payout and coin list are set.
        panel.SetActive(false);
        var counter = panel.CreateChild("Counter");
        RectTransform.Of(counter).anchoredPosition = new Vector2(-130, 40);
        var coins = panel.AddComponent<WinPanelCoins>();
        coins.target = RectTransform.Of(counter);
        var paid = new FloatVariable { Value = 50f };
        coins.levelScore = paid;
        for (int i = 0; i < 6; i++)
        {
            var coin = panel.CreateChild("Coin" + i);
            coin.AddComponent<Image>();
            coin.SetActive(false);
            coins.coins.Add(RectTransform.Of(coin));
        }
        return (coins, paid);
    }

    private List<Vector2> Fly(WinPanelCoins coins)
    {
        var path = new List<Vector2>();
        coins.GameObject.SetActive(true);
        for (int i = 0; i < 80; i++)
        {
            _host.Step(1);
            // A hidden coin is logged at a far-off point, so a coin that appears or vanishes on a
            // different frame also breaks the comparison.
            foreach (var c in coins.coins) path.Add(c.GameObject.ActiveSelf ? c.anchoredPosition : new Vector2(-1e5f));
        }
        coins.GameObject.SetActive(false);
        return path;
    }

    [Fact]
    public void The_coins_take_the_same_paths_every_win_without_drawing_a_random_number()
    {
        var (coins, _) = Panel();
        _host.Step(1);
        var before = Rand.State;
        var first = Fly(coins);
        Assert.Equal(before, Rand.State);
        Assert.Equal(coins.coins.Count, coins.Arrived);
        Assert.Equal(first, Fly(coins));
        Assert.Equal(before, Rand.State);
    }

    [Fact]
    public void A_level_that_paid_nothing_sends_no_coins()
    {
        var (coins, paid) = Panel();
        paid.Value = 0f;
        coins.GameObject.SetActive(true);
        _host.Step(60);
        // Sixty frames pass first, so a delayed launch would show up too.
        Assert.Equal(0, coins.Flying);
        Assert.DoesNotContain(coins.coins, c => c.GameObject.ActiveSelf);
    }
}
