/*
 * Tests the gun's reactions to level messages, to its tape weapon and to being hidden or shown.
 * The helper builds a gun with its mesh, aim root and one muzzle, tied to a separate tape
 * controller. Messages for the first touch, the bonus and the next level turn the aim root, and
 * the tape's rearrangement moves the muzzle under the main gun for its duration. Turning and
 * hiding take time, so the tests run the host before checking them.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

public sealed class GunControllerTests : WeaponsTest
{
    private (GunController Gun, TapeWeaponController Tape) Gun(bool active = true)
    {
        var tape = new GameObject("tape").AddComponent<TapeWeaponController>();
        var go = new GameObject("gun");
        // The gun is inactive until its parts, tape controller and settings are assigned, so that
        // activation does not run on a half-built gun.
        go.SetActive(false);
        var gun = go.AddComponent<GunController>();
        gun.IsActive = active;
        gun.MeshRoot = go.CreateChild("mesh").Transform;
        gun.atrRoot = go.CreateChild("aim").Transform;
        var muzzle = go.CreateChild("muzzle").Transform;
        muzzle.LocalPosition = new Vector3(0f, 1f, 1f);
        gun.MuzzlePointsList.Add(muzzle);
        gun.TapeWeaponController = tape;
        gun.GunSettings = Settings();
        go.SetActive(true);
        return (gun, tape);
    }

    /// <summary>
    /// The absolute value is taken because a quaternion and its negative are the same rotation. The
    /// clamp keeps a dot product that rounding has pushed above 1 from turning the arc cosine into
    /// NaN.
    /// </summary>
    private static float AngleTo(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void The_newest_gun_is_the_instance_and_its_mesh_follows_its_active_flag()
    {
        var (first, _) = Gun(active: true);
        var (second, _) = Gun(active: false);
        Assert.Same(second, GunController.Instance);
        Assert.True(first.MeshRoot!.GameObject.ActiveSelf);
        Assert.False(second.MeshRoot!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_aim_turns_on_the_first_touch_and_back_for_the_bonus_and_the_next_level()
    {
        var (gun, _) = Gun();
        ReactiveMessageHelper.Publish(new Level.FirstTouchREvent());
        Host.RunFor(0.3f);
        Assert.True(AngleTo(Rotation.Euler(90f, -90f, 0f), gun.atrRoot!.LocalRotation) < 0.5f);
        ReactiveMessageHelper.Publish(new LevelEndTypeBase.BonusStartedREvent());
        Host.RunFor(0.3f);
        Assert.True(AngleTo(Quaternion.Identity, gun.atrRoot.LocalRotation) < 0.5f);
        // The aim is tilted by hand so that the reset can be seen. It is checked without running
        // the host, as the pre-start sets the rotation at once where the other two messages turn
        // it over time.
        gun.atrRoot.LocalRotation = Rotation.Euler(10f, 0f, 0f);
        ReactiveMessageHelper.Publish(new Level.LevelPreStartedREvent());
        Assert.Equal(Quaternion.Identity, gun.atrRoot.LocalRotation);
        // The subscriptions end with the level.
        ReactiveMessageHelper.DisposeLevelSubscriptions();
        ReactiveMessageHelper.Publish(new Level.FirstTouchREvent());
        Host.RunFor(0.3f);
        Assert.Equal(Quaternion.Identity, gun.atrRoot.LocalRotation);
    }

    [Fact]
    public void The_first_muzzle_follows_the_tape_gun_during_its_rearrangement_and_then_returns()
    {
        var (gun, tape) = Gun();
        var muzzle = gun.MuzzlePointsList[0];
        var own = muzzle.Parent;
        var world = muzzle.Position;
        var main = tape.GameObject.CreateChild("main").Transform;
        tape.mainGunParent = main;
        var point = new GameObject("formation").Transform;
        point.Position = new Vector3(5f, 0f, 0f);
        tape.TapeMiniGunSpawnRootList.Add(tape.GameObject.CreateChild("mount").Transform);
        tape.tapeMiniGunPrefab = PlayerBuilder.BuildMiniGun();
        var pattern = new TapeWeaponController.PositionPattern { MainGunPoint = point };
        pattern.Value.Add(new GameObject("slot").Transform);
        // Key 1 goes with the single mini gun spawned below, and the pattern has one slot for it.
        tape.bonusMiniSpawnnRootDict[1] = pattern;
        tape.SpawnMiniGun(TestDrums.OfLevel(1));
        Transform? during = null;
        // The muzzle is back under its own parent when SetMiniGunsForBonus returns, so its
        // temporary parent can only be caught from inside the call.
        tape.OnChangeParentBegin += _ => during = muzzle.Parent;

        tape.SetMiniGunsForBonus();

        Assert.Same(main, during);
        // The old parent returns but the old place does not: the muzzle goes from (0, 1, 1) to (5,
        // 1, 1), since it keeps the world position it reached with the main gun.
        Assert.Same(own, muzzle.Parent);
        // It went along with the main gun's move to the formation point.
        Assert.True(Vector3.Distance(world + point.Position, muzzle.Position) < 1e-4f, muzzle.Position.ToString());
    }

    [Fact]
    public void Hiding_takes_the_mesh_away_a_moment_later_unless_the_gun_is_shown_again()
    {
        var (gun, _) = Gun();
        gun.HideWeapon();
        Assert.True(gun.MeshRoot!.GameObject.ActiveSelf);
        Host.RunFor(0.15f);
        Assert.False(gun.MeshRoot.GameObject.ActiveSelf);

        gun.BackToDefaultActivate();
        Assert.True(gun.MeshRoot.GameObject.ActiveSelf);
        gun.HideWeapon();
        // Showing the gun within the delay must cancel the pending hide, or the mesh would vanish
        // 0.15 s later.
        gun.BackToDefaultActivate();
        Host.RunFor(0.15f);
        Assert.True(gun.MeshRoot.GameObject.ActiveSelf);

        // After DisableWeapon the default state is hidden, so going back to it does not bring the
        // mesh up.
        gun.DisableWeapon();
        gun.BackToDefaultActivate();
        Host.RunFor(0.15f);
        Assert.False(gun.MeshRoot.GameObject.ActiveSelf);
    }
}
