/*
 * Plays level 3 of the shipped content with an autopilot and follows its power cards from pick-up
 * to the start of level 4. Event subscriptions record pick-ups, power shots and the bonus end
 * while a frame loop steps the host, and the assertions read those records once the win panel
 * shows. A second test boots the scene with idle input and checks how a saved damage level selects
 * a power's extra damage and its card's text.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

/// <summary>The power cards of the shipped content, played through the real managers by the bot.</summary>
public sealed class BulletPowerEndToEndTests : ShippedSceneTest
{
    private const string Triple = "BulletPower_Triple";

    private static UIManager Ui => Singleton.Get<UIManager>()!;
    private static BulletPowerManager Powers => Singleton.Get<BulletPowerManager>()!;

    [Fact]
    public void The_bot_plays_level_3_picks_its_cards_fires_power_shots_and_the_next_level_starts_without_cards()
    {
        // Level 3 of the fixed list (index 2), from a fresh save otherwise.
        new LocalDiskSaveManager(SavePathHelper.CorePath).Save(new CoreSaveData { LevelNumber = 2, LevelIndex = 2 });
        var pilot = new AutoplayPilot(IdleInputSource.Instance);
        Boot(seed: 2, input: pilot, frames: 1);
        Assert.Equal("Level 3(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);

        var picked = new List<string>();
        var shots = new List<(string Power, float Damage, int Level)>();
        bool bonusEnded = false;
        bool barShownAtBonusEnd = true;
        int queuedAtBonusEnd = -1;
        ReactiveMessageHelper.OnEvent<BulletPowerCollectable.BulletPowerCollectedREvent>().Subscribe(e => picked.Add(e.BulletPowerData.ID));
        // The gun's own level is recovered by taking the power's extra off the bullet's damage: 4
        // less an extra of 1 gives 3. Rounding comes before the cast so that a float result such
        // as 2.9999 does not become 2.
        ReactiveMessageHelper.OnEvent<BulletPowerShapeChanger.BulletPowerShapeChangedREvent>()
            .Subscribe(e => shots.Add((e.BulletPowerData.ID, e.Bullet.Damage, (int)MathF.Round(e.Bullet.Damage - e.BulletPowerData.GetPower(0)))));
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>().Subscribe(_ => bonusEnded = true);
        int cardsOnBar = 0;
        // The cap of 7200 steps ends the loop if the level is never won, and the win assertion
        // below then reports it.
        for (int frame = 0; frame < 60 * 120 && !Ui.winPanel!.ActiveInHierarchy; frame++)
        {
            Host.Step();
            // The peak is kept because a later removal of cards would lower the current count.
            cardsOnBar = Math.Max(cardsOnBar, Powers.SpawnedBulletPowerCardList.Count);
            // Sampled once, after the step that brought the bonus end. The value -1 means not
            // sampled yet, and with no bonus end the starting values true and -1 fail the
            // assertions.
            if (bonusEnded && queuedAtBonusEnd < 0)
            {
                barShownAtBonusEnd = Powers.mainRoot!.ActiveSelf;
                queuedAtBonusEnd = BulletPowerStatic.PowerDataQueue.Count;
            }
        }

        Assert.True(Ui.winPanel!.ActiveInHierarchy, "level 3 was not won in two minutes");
        Assert.Equal([Triple, "BulletPower_Explosive"], picked);
        Assert.Equal(2, cardsOnBar);
        Assert.Contains(shots, s => s.Power == Triple);
        // Each power shot carries the gun's tape level plus the power's first value.
        Assert.All(shots, s => Assert.InRange(s.Level, 1, 5));
        Assert.False(barShownAtBonusEnd);
        Assert.Equal(0, queuedAtBonusEnd);

        // Next: the level after starts with the bar up and no cards.
        for (int frame = 0; frame < 60 * 10 && EngineObject.FindFirstObjectByType<Level>()!.Name == "Level 3(Clone)"; frame++) Host.Step();
        Host.Step(5);
        Assert.Equal("Level 4(Clone)", EngineObject.FindFirstObjectByType<Level>()!.Name);
        Assert.Empty(Powers.SpawnedBulletPowerCardList);
        Assert.Empty(BulletPowerStatic.PowerDataQueue);
        Assert.True(Powers.mainRoot!.ActiveInHierarchy);
    }

    /// <summary>
    /// The extra damage stops at 3, so saved levels 2 and 5 give the same value, while the card
    /// text goes on counting and shows 6 for level 5.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 3f)]
    [InlineData(5, 3f)]
    public void A_saved_damage_level_picks_the_extra_damage_and_the_card_level(int damageLevel, float extra)
    {
        Boot(seed: 1, input: IdleInputSource.Instance);
        Singleton.Get<GameManager>()!.UpgradeSaveData!.SetBulletPowerDamageLevel(Triple, damageLevel);
        var triple = Powers.bulletPowerCatalog!.GetBulletPowerById(Triple)!;
        Assert.Equal(extra, triple.GetPower(0));
        var card = Powers.SpawnBulletPowerCard(triple, 0)!;
        Assert.Equal((damageLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), card.levelText!.Value);
    }
}
