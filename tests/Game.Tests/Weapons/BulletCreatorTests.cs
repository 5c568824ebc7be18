using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class BulletCreatorTests : WeaponsTest
{
    private readonly List<Bullet> _fired = new();

    private BulletCreator Creator(bool manual, bool playerCreator, int muzzles = 1, float offset = 0f, GunSettings? settings = null)
    {
        var go = new GameObject("creator");
        var creator = go.AddComponent<BulletCreator>();
        creator.isManuelShoot = manual;
        creator.isPlayerCreator = playerCreator;
        // Subscriptions are made on enable: re-enable after the flags are set, as a designed template would be.
        creator.Enabled = false;
        creator.Enabled = true;
        var list = new List<Transform>();
        for (int i = 0; i < muzzles; i++)
        {
            var m = go.CreateChild("muzzle" + i).Transform;
            m.LocalPosition = new Vector3(i - (muzzles - 1) * 0.5f, 1f, 2f);
            list.Add(m);
        }
        creator.Initialize(settings ?? Settings(), true, list, BulletTemplate(), offset, null);
        return creator;
    }

    private List<Bullet> Flying()
    {
        _fired.Clear();
        if (OrbelObjectHelper.TryToGetObjList<Bullet>(out var all)) _fired.AddRange(all!);
        return _fired;
    }

    [Fact]
    public void A_manual_player_creator_fires_one_bullet_per_shoot_event_from_its_first_muzzle_with_the_tape_level()
    {
        var creator = Creator(manual: true, playerCreator: true, muzzles: 3);
        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 4, 7));
        var first = Assert.Single(Flying());
        Assert.Equal(7f, first.Damage);
        Assert.Equal(creator.Transform.GetChild(0).Position, first.Transform.Position);
        Assert.Equal(4, first.TapeBullet!.CurrentTapeModel!.TrailRend!.sortingOrder);

        int shots = 0;
        creator.OnShoot += () => shots++;
        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 5, 7));
        Assert.Equal(2, Flying().Count);
        // Its own timer never fires.
        Host.RunFor(2f);
        Assert.Equal(1, shots);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("hide")]
    [InlineData("disable")]
    public void A_manual_player_creator_that_may_not_fire_lets_shoot_events_pass(string how)
    {
        var go = new GameObject("holder");
        var holder = go.AddComponent<WeaponHolder>();
        var creator = Creator(manual: true, playerCreator: true);
        holder.BulletCreator = creator;
        switch (how)
        {
            case "stop": holder.StopShooting(); break;
            case "hide": holder.HideWeapon(); break;
            case "disable": holder.DisableFireBullet(); break;
        }
        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 0, 3));
        Assert.Empty(Flying());

        holder.EnableFireBullet();
        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 0, 3));
        Assert.Single(Flying());
    }

    [Fact]
    public void Every_manual_player_creator_answers_the_same_shoot_event()
    {
        Creator(manual: true, playerCreator: true);
        Creator(manual: true, playerCreator: true);
        Creator(manual: false, playerCreator: true);
        Creator(manual: true, playerCreator: false);
        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 0, 2));
        Assert.Equal(2, Flying().Count);
    }

    [Fact]
    public void A_disabled_creator_stops_answering_shoot_events()
    {
        var creator = Creator(manual: true, playerCreator: true);
        creator.Enabled = false;
        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 0, 2));
        Assert.Empty(Flying());
        creator.Enabled = true;
        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 0, 2));
        Assert.Single(Flying());
    }

    [Fact]
    public void The_triple_power_fires_from_every_muzzle_once_with_offset_orders()
    {
        var creator = Creator(manual: true, playerCreator: true, muzzles: 3);
        creator.BulletPowerShapeChanged(BulletCreator.TriplePowerId);
        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 9, 2));
        var orders = new List<int>();
        foreach (var b in Flying()) orders.Add(b.TapeBullet!.CurrentTapeModel!.TrailRend!.sortingOrder);
        orders.Sort();
        Assert.Equal([9, 110, 111], orders);

        ReactiveMessageHelper.Publish(new TapeWeaponShootREvent(null, 10, 2));
        Assert.Equal(4, Flying().Count);
    }

    [Fact]
    public void An_automatic_creator_fires_on_its_timer_starting_late_by_its_offset()
    {
        // Two shots a second; an offset of 2 starts the timer 0.5 s late.
        var creator = Creator(manual: false, playerCreator: false, offset: 2f);
        int shots = 0;
        creator.OnShoot += () => shots++;
        Host.RunFor(0.96f);
        Assert.Equal(0, shots);
        Host.RunFor(0.06f);
        Assert.Equal(1, shots);
        Host.RunFor(1.0f);
        Assert.Equal(3, shots);
        var b = Flying()[0];
        Assert.Equal(3f, b.Damage);
    }

    [Fact]
    public void An_automatic_creator_holds_fire_while_it_may_not_fire()
    {
        var creator = Creator(manual: false, playerCreator: false);
        creator.SetStatusFireBullet(false);
        Host.RunFor(2f);
        Assert.Empty(Flying());
        creator.BackToDefaultFireBulletStatus();
        Host.RunFor(0.52f);
        Assert.Single(Flying());
    }

    private static int BulletsInScene()
    {
        var all = new List<Bullet>();
        EngineObject.FindObjectsByType(all, includeInactive: true);
        return all.Count;
    }

    [Fact]
    public void A_creator_destroyed_on_its_own_lets_its_flying_bullets_land_and_leaves_no_bullet_behind()
    {
        Runner.CurrentSpeed = 10f;
        var creator = Creator(manual: true, playerCreator: false, settings: Settings(range: 10f, speed: 10f));
        for (int i = 0; i < 3; i++) creator.Shoot(2f, 0, 2);
        var flying = new List<Bullet>(Flying());
        Assert.Equal(3, flying.Count);
        Assert.Equal(BulletCreator.PrewarmCount, BulletsInScene());

        // A gun swapped in play: what is in the air flies on.
        EngineObject.Destroy(creator.GameObject);
        Host.Step();
        Assert.Equal(3, BulletsInScene());
        Assert.All(flying, b => Assert.True(b.IsFlying));

        Host.RunFor(2f);
        Assert.Equal(0, BulletsInScene());
    }

    [Fact]
    public void A_creator_that_goes_with_its_level_takes_its_idle_and_flying_bullets_with_it()
    {
        Runner.CurrentSpeed = 10f;
        var level = new GameObject("level").AddComponent<StandInLevel>();
        var creator = Creator(manual: true, playerCreator: false, settings: Settings(range: 100f));
        creator.Transform.SetParent(level.Transform);
        for (int i = 0; i < 3; i++) creator.Shoot(2f, 0, 2);
        Host.Step();
        Assert.Equal(3, Flying().Count);

        EngineObject.Destroy(level.GameObject);
        Host.Step();
        Assert.Equal(0, BulletsInScene());
    }

    [Fact]
    public void A_creator_initialised_again_drops_its_old_bullets_once_they_have_landed()
    {
        Runner.CurrentSpeed = 10f;
        var creator = Creator(manual: true, playerCreator: false, settings: Settings(range: 10f, speed: 10f));
        creator.Shoot(2f, 0, 2);
        var old = Assert.Single(Flying());

        var muzzle = new List<Transform> { creator.Transform.GetChild(0) };
        creator.Initialize(Settings(range: 10f, speed: 10f), true, muzzle, BulletTemplate(), 0f, null);
        Host.Step();
        // The old pool's idle bullets are gone; the one in the air flies on.
        Assert.Equal(BulletCreator.PrewarmCount + 1, BulletsInScene());
        Assert.True(old.IsFlying);

        Host.RunFor(2f);
        Assert.True(old.IsDestroyed);
        Assert.Equal(BulletCreator.PrewarmCount, BulletsInScene());
    }

    [Fact]
    public void A_creator_does_nothing_until_initialised()
    {
        var creator = new GameObject("raw").AddComponent<BulletCreator>();
        creator.Shoot(1f, 0, 1);
        Host.RunFor(1f);
        Assert.Empty(Flying());
        Assert.False(creator.IsInitialized);
    }

    [Fact]
    public void A_holder_mounts_its_gun_and_switches_the_creators_permission()
    {
        var holderGo = new GameObject("holder");
        var holder = holderGo.AddComponent<WeaponHolder>();
        holder.weaponParent = holderGo.CreateChild("parent").Transform;
        holder.weaponOffset = holderGo.CreateChild("offset").Transform;
        holder.BulletCreator = holderGo.AddComponent<BulletCreator>();
        var gunGo = new GameObject("gun");
        gunGo.Transform.Position = new Vector3(1.5f, 0f, 0.5f);
        gunGo.SetActive(false);
        var gun = gunGo.AddComponent<GunController>();
        gun.GunSettings = Settings();
        gun.BulletBlueprint = BulletTemplate();
        gun.MuzzlePointsList.Add(gunGo.CreateChild("muzzle").Transform);
        gunGo.SetActive(true);

        holder.PlayerInitialize(gun, 1f, null);
        Assert.Same(holder.weaponParent, gun.Transform.Parent);
        Assert.Equal(Vector3.Zero, gun.Transform.LocalPosition);
        Assert.Equal(new Vector3(1.5f, 1f, 0.5f), holder.weaponOffset.LocalPosition);
        Assert.False(holder.BulletCreator.CanFire);

        holder.EnableWeapon();
        Assert.True(gun.IsActive);
        holder.EnableFireBullet();
        Assert.True(holder.BulletCreator.CanFire);
        holder.StopShooting();
        Assert.False(holder.BulletCreator.CanFire);
        holder.ShowWeapon();
        Assert.True(holder.BulletCreator.CanFire);
        holder.DisableWeapon();
        holder.EnableFireBullet();
        Assert.False(holder.BulletCreator.CanFire);
    }

    [Fact]
    public void Steady_fire_reuses_its_rolls_and_trails_and_allocates_nothing_per_frame()
    {
        Runner.CurrentSpeed = 10f;
        var creator = Creator(manual: true, playerCreator: false, settings: Settings(range: 10f, speed: 10f));
        int frame = 0;
        // Every 5th frame a shot of levels 1..5, so every model of the table is in use; a trail lives 8 s after its roll.
        void Run(int frames)
        {
            for (int i = 0; i < frames; i++, frame++)
            {
                if (frame % 5 == 0) creator.Shoot(1 + frame / 5 % 5, 0, 1 + frame / 5 % 5);
                Host.Step();
            }
        }
        Run(600);
        var flying = Flying();
        Assert.NotEmpty(flying);
        var model = flying[0].TapeBullet!.CurrentTapeModel!;

        long allocated = SteadyAllocation.Bytes(() => Run(300));

        Assert.Equal(0, allocated);
        // Spent models went back to a pool and came out again rather than being destroyed.
        Assert.False(model.IsDestroyed);
        Assert.NotEmpty(Flying());
    }

    [Fact]
    public void A_new_gun_s_first_shots_wear_models_and_trails_made_when_it_was_set_up()
    {
        Runner.CurrentSpeed = 10f;
        var creator = Creator(manual: true, playerCreator: false, settings: Settings(range: 10f, speed: 10f));
        var madeAtSetUp = new HashSet<Component>(ReferenceEqualityComparer.Instance);
        var models = new List<TapeModel>();
        var trails = new List<TapeTrailBase>();
        EngineObject.FindObjectsByType(models, includeInactive: true);
        EngineObject.FindObjectsByType(trails, includeInactive: true);
        madeAtSetUp.UnionWith(models);
        madeAtSetUp.UnionWith(trails);

        // Two seconds of a shot every 20 frames, about as fast as the tape gun fires, each of another level so
        // every model of the table is worn; no trail has faded by the end.
        for (int frame = 0; frame < 120; frame++)
        {
            if (frame % 20 == 0) creator.Shoot(1 + frame / 20 % 5, 0, 1 + frame / 20 % 5);
            Host.Step();
        }

        models.Clear();
        trails.Clear();
        EngineObject.FindObjectsByType(models, includeInactive: true);
        EngineObject.FindObjectsByType(trails, includeInactive: true);
        Assert.NotEmpty(Flying());
        Assert.All(models, m => Assert.Contains(m, madeAtSetUp));
        Assert.All(trails, t => Assert.Contains(t, madeAtSetUp));
        Assert.Equal(6, trails.Count(t => t.GameObject.ActiveInHierarchy));
    }
}

public sealed class StandInLevel : LevelMono { }
