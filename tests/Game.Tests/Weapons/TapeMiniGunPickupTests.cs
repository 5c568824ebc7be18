/*
 * Checks what happens when a tape gun picks up mini guns: which mount each takes, its level, scale
 * and start fraction, and where the guns go when the bonus starts. Each test builds the main gun
 * and the tape gun, steps one frame so the tape gun is set up, and then passes drums to
 * SpawnMiniGun. Mounts and spawned guns share an index, which also picks the slot in a bonus
 * formation. Formations are filled in before that first frame, and the bonus is triggered by
 * publishing its event on the bus.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class TapeMiniGunPickupTests : TapeGunTest
{
    [Fact]
    public void Mini_guns_fill_the_mounts_in_order_and_one_beyond_them_is_not_made()
    {
        MainGun();
        var tape = TapeGun(miniMounts: 2);
        Host.Step();
        tape.SpawnMiniGun(TestDrums.OfLevel(1));
        tape.SpawnMiniGun(TestDrums.OfLevel(1));
        // With two mounts the third call has to leave the list alone and not throw.
        tape.SpawnMiniGun(TestDrums.OfLevel(1));
        Assert.Equal(2, tape.SpawnedTapeGunCount);
        Assert.Same(tape.TapeMiniGunSpawnRootList[0], tape.SpawnedMiniGunList[0].Transform.Parent);
        Assert.Same(tape.TapeMiniGunSpawnRootList[1], tape.SpawnedMiniGunList[1].Transform.Parent);
        // Each was built once, with its drum's level: a model and a running cycle.
        Assert.All(tape.SpawnedMiniGunList, m =>
        {
            Assert.Equal(1, m.GunLevel);
            Assert.NotNull(m.ActiveGunModel);
            Assert.True(m.IsShootingStarted);
        });
        // Counts components in the hierarchy as well as the list, so a third gun created under the
        // tape gun but left out of the list would be caught.
        Assert.Equal(2, tape.GameObject.GetComponentsInChildren<TapeMiniGunController>().Length);
    }

    [Fact]
    public void Before_the_first_cycle_a_mini_gun_starts_with_a_whole_cycle_and_after_it_staggered()
    {
        MainGun();
        var tape = TapeGun(miniMounts: 4);
        Host.Step();
        // The first touch splits the two rules: the gun made before it gets fraction 1, while
        // later ones get 0.15 × (index + 1), so index 1 gives 0.3 and index 2 gives 0.45. The
        // earlier gun still counts towards the index.
        tape.SpawnMiniGun(TestDrums.OfLevel(1));
        FirstTouch();
        tape.SpawnMiniGun(TestDrums.OfLevel(1));
        tape.SpawnMiniGun(TestDrums.OfLevel(1));
        var minis = tape.SpawnedMiniGunList;
        Assert.Equal(1f, minis[0].StartPercent);
        Assert.Equal(0.3f, minis[1].StartPercent, 5);
        Assert.Equal(0.45f, minis[2].StartPercent, 5);
    }

    /// <summary>
    /// Only level 2 changes the scale, so levels on both sides of it are tried to rule out a size
    /// that grows with the level.
    /// </summary>
    [Theory]
    [InlineData(2, 1.25f)]
    [InlineData(1, 1f)]
    [InlineData(3, 1f)]
    public void A_level_2_drum_makes_a_larger_mini_gun(int revolverLevel, float scale)
    {
        MainGun();
        var tape = TapeGun(miniMounts: 1);
        Host.Step();
        tape.SpawnMiniGun(TestDrums.OfLevel(revolverLevel));
        var mini = tape.SpawnedMiniGunList[0];
        Assert.Equal(revolverLevel, mini.GunLevel);
        // Other levels keep the template's scale.
        Assert.Equal(new Vector3(scale), mini.ScaleRoot!.LocalScale);
    }

    [Fact]
    public void Five_mini_guns_with_formations_up_to_four_use_formation_four_and_the_fifth_shares_its_first_slot()
    {
        MainGun();
        var tape = TapeGun(miniMounts: 5);
        tape.bonusScale = new Vector3(2f, 1f, 0.5f);
        var patterns = new List<TapeWeaponController.PositionPattern>();
        // Formation k has k slots and its own main-gun point, so the parent found afterwards shows
        // which formation was chosen.
        for (int k = 1; k <= 4; k++)
        {
            var p = new TapeWeaponController.PositionPattern { MainGunPoint = new GameObject("main" + k).Transform };
            for (int i = 0; i < k; i++) p.Value.Add(new GameObject($"slot{k}.{i}").Transform);
            tape.bonusMiniSpawnnRootDict[k] = p;
            patterns.Add(p);
        }
        Host.Step();
        // Five guns exceed the largest key, so the lookup has to fall back to formation 4.
        for (int i = 0; i < 5; i++) tape.SpawnMiniGun(TestDrums.OfLevel(1));
        var calls = new List<string>();
        tape.OnChangeParentBegin += t => calls.Add("begin " + t.Name);
        tape.OnChangeParentEnd += () => calls.Add("end");

        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());

        // The list starts at 0, so index 3 holds the formation with four slots.
        var four = patterns[3];
        Assert.Same(four.MainGunPoint, tape.mainGunParent!.Parent);
        Assert.Equal(Vector3.Zero, tape.mainGunParent.LocalPosition);
        var minis = tape.SpawnedMiniGunList;
        for (int i = 0; i < 4; i++) Assert.Same(four.Value[i], minis[i].Transform.Parent);
        // Slots wrap round: index 4 in four slots gives 4 mod 4 = 0.
        Assert.Same(four.Value[0], minis[4].Transform.Parent);
        // Each glides into its slot.
        Host.RunFor(TapeMiniGunController.ResetDuration + 0.05f);
        Assert.All(minis, m => Assert.True(m.Transform.LocalPosition.Length() < 1e-4f, m.Transform.LocalPosition.ToString()));
        Assert.Equal(new Vector3(2f, 1f, 0.5f), tape.bonusOffsetRoot!.LocalScale);
        // The callbacks frame the move of the main-gun node, once each and in this order;
        // "mainGun" is the name TapeGun gives that node.
        Assert.Equal(new[] { "begin mainGun", "end" }, calls);
    }

    [Fact]
    public void Without_mini_guns_the_bonus_leaves_the_main_gun_where_it_is()
    {
        MainGun();
        var tape = TapeGun(miniMounts: 1);
        // A formation for one gun is present, so it is the lack of mini guns, not of formations,
        // that keeps the main gun in place.
        var p = new TapeWeaponController.PositionPattern { MainGunPoint = new GameObject("point").Transform };
        tape.bonusMiniSpawnnRootDict[1] = p;
        Host.Step();
        var parent = tape.mainGunParent!.Parent;
        int calls = 0;
        tape.OnChangeParentBegin += _ => calls++;
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        Assert.Same(parent, tape.mainGunParent.Parent);
        Assert.Equal(Vector3.One, tape.bonusOffsetRoot!.LocalScale);
        Assert.Equal(0, calls);
    }
}
