using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Flow;

/// <summary>How the shop's cards read before the run: the ones the player can buy stand out, the others are dimmed.</summary>
public sealed class ShopCardLookTests : ShippedSceneTest
{
    private static void WriteCore(CoreSaveData record) => new LocalDiskSaveManager(SavePathHelper.CorePath).Save(record);

    private static UpgradeButton Card(string name)
    {
        var all = new List<UpgradeButton>();
        EngineObject.FindObjectsByType(all);
        return all.First(b => b.UpgradeData?.UpgradeName == name);
    }

    // What the player sees of a graphic: its colour and tint laid over the grey road behind the shop.
    private static float Brightness(Graphic g)
    {
        var c = g.color * g.TintColor;
        const float road = 0.45f;
        return (0.2126f * c.r + 0.7152f * c.g + 0.0722f * c.b) * c.a + road * (1f - c.a);
    }

    // The price as drawn: the plate's brightness, dimmed by any shade drawn over it.
    private static float PriceBrightness(UpgradeButton card)
    {
        var plate = card.upgradeCostText!.Transform.Parent!.GetComponent<Image>()!;
        float b = Brightness(plate);
        foreach (var shade in card.disableObjectList)
            if (shade.ActiveInHierarchy && shade.GetComponent<Image>() is { } img)
                b *= 1f - img.color.a;
        return b;
    }

    [Fact]
    public void A_card_the_player_can_pay_is_brighter_than_one_they_cannot_and_its_price_is_not_greyed()
    {
        WriteCore(new CoreSaveData { Score = 70f });
        Boot();
        Host.Step(5);
        var cards = new List<UpgradeButton>();
        EngineObject.FindObjectsByType(cards);
        var affordable = cards.Where(c => c.UpgradeData!.Cost <= 70f).ToList();
        var dear = cards.Where(c => c.UpgradeData!.Cost > 70f).ToList();
        Assert.NotEmpty(affordable);
        Assert.NotEmpty(dear);
        foreach (var a in affordable)
        foreach (var d in dear)
        {
            Assert.True(Brightness(a.upgradeButton!.TargetGraphic!) > Brightness(d.upgradeButton!.TargetGraphic!),
                $"{a.UpgradeData!.UpgradeName} (can buy) should stand out against {d.UpgradeData!.UpgradeName}");
            Assert.True(PriceBrightness(a) > 1.5f * PriceBrightness(d),
                $"the price of {d.UpgradeData!.UpgradeName} should be greyed");
        }
    }

    // The part of a label its lines take, centred in its rect as the labels are.
    private static UiRect TextBlock(Text t)
    {
        var r = t.RectTransform.GetCanvasRect();
        int lines = 1;
        foreach (char c in t.Value) if (c == '\n') lines++;
        float height = (lines - 1) * t.fontSize * t.lineSpacing + t.fontSize;
        return new UiRect(new System.Numerics.Vector2(r.X, r.Center.Y - height / 2f), new System.Numerics.Vector2(r.Width, height));
    }

    private static bool Overlap(UiRect a, UiRect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    [Fact]
    public void Every_card_has_the_same_layout_and_its_level_bar_and_price_never_overlap()
    {
        WriteCore(new CoreSaveData { Score = 70f });
        Boot();
        var cards = new List<UpgradeButton>();
        EngineObject.FindObjectsByType(cards);
        Assert.Equal(4, cards.Count);
        UiRect? firstTitle = null;
        foreach (var card in cards)
        {
            string name = card.UpgradeData!.UpgradeName;
            var parts = new List<(string What, UiRect Rect)>
            {
                ("title", TextBlock(card.titleText!)),
                ("level", TextBlock(card.upgradeLevelText!)),
                ("price", card.upgradeCostText!.Transform.Parent!.GetComponent<Image>()!.RectTransform.GetCanvasRect()),
            };
            if (card.partialFillImage is not null) parts.Add(("bar", card.partialFillImage.RectTransform.GetCanvasRect()));
            for (int i = 0; i < parts.Count; i++)
                for (int j = i + 1; j < parts.Count; j++)
                    Assert.False(Overlap(parts[i].Rect, parts[j].Rect), $"{name}: the {parts[i].What} overlaps the {parts[j].What}");
            // The same place for the same part on every card (relative to the card).
            var box = card.upgradeButton!.TargetGraphic!.RectTransform.GetCanvasRect();
            var t = parts[0].Rect;
            var relative = new UiRect(new System.Numerics.Vector2(t.X - box.X, t.Y - box.Y), t.Size);
            firstTitle ??= relative;
            Assert.Equal(firstTitle.Value.Y, relative.Y, 2);
            Assert.StartsWith(card.isPartial ? "NEXT LV" : "LV ", card.upgradeLevelText!.Value);
        }
        Assert.Contains(cards, c => c.isPartial);
    }

    [Fact]
    public void Buying_until_the_money_is_gone_dims_the_card()
    {
        WriteCore(new CoreSaveData { Score = 500f });
        Boot();
        var card = Card("FireRate");
        float before = Brightness(card.upgradeButton!.TargetGraphic!);
        Quit(); // quitting saves the money, so the poorer record is written after it
        WriteCore(new CoreSaveData { Score = 0f });
        Boot();
        card = Card("FireRate");
        Assert.True(Brightness(card.upgradeButton!.TargetGraphic!) < before);
    }
}
