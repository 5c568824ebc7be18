/*
 * Drives a power card bar through the messages the game publishes: level start, power collected
 * and bonus end. The constructor builds the bar from a one-power catalogue, instantiates it and
 * calls Construct before a test publishes anything. Cards on the bar charge as the host runs and
 * put their charges in the static queue of BulletPowerStatic, so most checks compare the card list
 * with that queue. Other tests cover the power shot block, the pick-up itself and the pause.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

/// <summary>The card bar: a card per pick-up, removed at the next level start, hidden with its charges dropped at the bonus end.</summary>
public sealed class BulletPowerManagerTests : WeaponsTest
{
    /// <summary>
    /// One cool-down of a second sets the timing of the tests: a run of 1.02 s is enough for one
    /// charge per card and too short for a second.
    /// </summary>
    private readonly BulletPowerData _power = new()
    {
        id = "BulletPower_Test",
        myName = "Test",
        coolDownList = { 1f },
        powerValueList = { 1f },
        powerSpriteList = { UiSprite.Glyph(UiIcon.Star) },
    };

    private readonly BulletPowerManager _manager;

    public BulletPowerManagerTests()
    {
        // The catalogue is filled before the bar is built from it, and the tests use an instance
        // of the built template, not the template itself.
        var catalog = new BulletPowerCatalog();
        catalog.bulletPowerList.Add(_power);
        var hud = new GameObject("hud");
        RectTransform.Of(hud);
        var template = BulletPowerBuilder.BuildBar(hud, catalog);
        _manager = EngineObject.Instantiate(template);
        _manager.Construct();
    }

    private static Queue<BulletPowerData> Queue => BulletPowerStatic.PowerDataQueue;

    private void Collect() => ReactiveMessageHelper.Publish(new BulletPowerCollectable.BulletPowerCollectedREvent(_power));

    [Fact]
    public void A_pickup_puts_a_charging_card_on_the_bar_whose_charges_reach_the_queue()
    {
        ReactiveMessageHelper.Publish(new Level.LevelStartedREvent());
        Assert.True(_manager.mainRoot!.ActiveSelf);
        Collect();
        Collect();
        Assert.Equal(2, _manager.SpawnedBulletPowerCardList.Count);
        var card = _manager.SpawnedBulletPowerCardList[0];
        Assert.Same(_manager.powerCardSpawnRoot, card.Transform.Parent);
        Assert.Same(_power, card.BulletPowerData);
        Assert.Equal("1", card.levelText!.Value);
        // Each pick-up made its own card although both carry the same power, so one cool-down
        // yields two charges.
        Host.RunFor(1.02f);
        Assert.Equal(2, Queue.Count);
    }

    [Fact]
    public void The_next_level_start_removes_every_card_and_its_charges_and_they_charge_no_more()
    {
        ReactiveMessageHelper.Publish(new Level.LevelStartedREvent());
        Collect();
        Host.RunFor(1.02f);
        var card = _manager.SpawnedBulletPowerCardList[0];
        Assert.Single(Queue);

        ReactiveMessageHelper.Publish(new Level.LevelStartedREvent());
        Assert.Empty(_manager.SpawnedBulletPowerCardList);
        Assert.Empty(Queue);
        // The list and queue are empty straight after the message, but the card object is only
        // checked for destruction once a step has run.
        Host.Step();
        Assert.False(card.IsAlive());
        // Three seconds would be time for more charges if the removed card were still counting.
        Host.RunFor(3f);
        Assert.Empty(Queue);
    }

    [Fact]
    public void The_bonus_end_hides_the_bar_and_drops_a_charge_queued_just_before()
    {
        ReactiveMessageHelper.Publish(new Level.LevelStartedREvent());
        Collect();
        Host.RunFor(1.02f);
        Assert.Single(Queue);

        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusEndREvent());
        Assert.False(_manager.mainRoot!.ActiveSelf);
        Assert.Empty(Queue);
        // The hidden card stops charging; it stays on the bar until the next level starts.
        Host.RunFor(3f);
        Assert.Empty(Queue);
        Assert.Single(_manager.SpawnedBulletPowerCardList);
        ReactiveMessageHelper.Publish(new Level.LevelStartedREvent());
        Assert.True(_manager.mainRoot.ActiveSelf);
        Assert.Empty(_manager.SpawnedBulletPowerCardList);
    }

    [Fact]
    public void A_level_start_lets_power_shots_through_again()
    {
        // A ten second block is set and no time passes afterwards, so only the reset can have
        // lifted it.
        BulletPowerStatic.CheckDelay(10f);
        Assert.True(BulletPowerStatic.IgnorePowerShoot);
        // What the level does at its first frame.
        FlowLinks.ResetPowerShoot!.Invoke();
        Assert.False(BulletPowerStatic.IgnorePowerShoot);
    }

    [Fact]
    public void A_pickup_gives_its_power_once_with_star_level_zero_and_its_looks_go()
    {
        var pickup = BulletPowerBuilder.BuildPickup(_power, new GameObject("level"));
        var heard = new List<BulletPowerCollectable.BulletPowerCollectedREvent>();
        ReactiveMessageHelper.OnEvent<BulletPowerCollectable.BulletPowerCollectedREvent>().Subscribe(heard.Add);

        // The second call stands for a repeated touch. It must publish nothing, or the manager
        // would add a second card for one pick-up.
        pickup.Collect(null);
        pickup.Collect(null);

        var e = Assert.Single(heard);
        Assert.Same(_power, e.BulletPowerData);
        Assert.Equal(0, e.StarLevel);
        Assert.True(pickup.IsCollected);
        Assert.False(pickup.looksRoot!.ActiveSelf);
        // Only the looks are switched off; the pick-up's own object stays active after collecting.
        Assert.True(pickup.GameObject.ActiveSelf);
        Assert.Single(_manager.SpawnedBulletPowerCardList);
    }

    [Fact]
    public void A_paused_game_holds_the_cards_charge_and_play_goes_on_from_there()
    {
        var state = new GameObject("state").AddComponent<GameStateHandler>();
        // The state handler is created before ManagerStart, and the game is put in play before the
        // pick-up, so the card begins to charge at once.
        _manager.ManagerStart();
        state.ChangeGameState(GameState.InGame);
        Collect();
        Host.RunFor(0.5f);
        var card = _manager.SpawnedBulletPowerCardList[0];
        float held = card.Fill;

        state.ChangeGameState(GameState.Paused);
        Host.RunFor(3f);
        Assert.Equal(held, card.Fill);
        Assert.Empty(Queue);

        state.ChangeGameState(GameState.InGame);
        // Play time adds up to 0.5 + 0.52 = 1.02 s, just past the one second cool-down. Had the
        // pause reset the card, 0.52 s would leave the queue empty, and had it kept counting, the
        // queue would have filled during the pause.
        Host.RunFor(0.52f);
        Assert.Single(Queue);
    }
}
