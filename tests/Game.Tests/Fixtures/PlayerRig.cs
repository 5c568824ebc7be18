/*
 * Builds a player from bare game objects instead of loading a scene. The constructor wires the
 * root, its child nodes, a weapon-holder template and, on request, swerve controllers, then
 * activates the root. A test that needs weapons calls Arm afterwards, which makes guns through
 * Guns, attaches two arm nodes and hands the guns to the player manager. MeshShown and the
 * extension methods at the end read the resulting holders back for assertions.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>
/// A hand-built player: root with the manager, the unit and a kinematic body; the body node (swerve
/// target 0) with the model and the two soft colliders; the camera follower and the gyro with the arm
/// offset and the two arm parents; a weapon-holder template. Guns are made on request.
/// </summary>
public sealed class PlayerRig
{
    public readonly PlayerManager Player;
    public readonly UnitManager Unit;
    public readonly Transform Body, Model, CameraFollower, Gyro, ArmOffset, LeftArm, RightArm;
    public readonly WeaponHolder HolderTemplate;
    /// <summary>
    /// Static, so the guns of every rig share this one object and a change made to it in one test
    /// is seen by later ones.
    /// </summary>
    public static readonly GameObject Bullet = PlayerBuilder.BuildBullet();
    public readonly CartesianGetter FlatRoad = new() { Resolution = 100, MultiplierFactor = 0f, BetweenOffset = 0.1f };

    public PlayerRig(Transform? parent = null, bool withControllers = false)
    {
        var root = new GameObject("Player");
        if (parent is not null) root.Transform.SetParent(parent, false);
        // Inactive until the last statement, so the components added below are not active in the
        // scene while their references are still unset.
        root.SetActive(false);
        root.AddComponent<Rigidbody>().isKinematic = true;
        var locomotion = root.AddComponent<UnitLocomotion>();
        Unit = root.AddComponent<UnitManager>();
        Unit.unitSettings = new PlayerUnitSettings();
        Unit.unitLocomotion = locomotion;
        Unit.isPlayer = true;
        locomotion.moveTransform = root.Transform;

        Body = root.CreateChild("Body").Transform;
        locomotion.checkTransform = Body;
        Model = Body.GameObject.CreateChild("Model").Transform;
        Model.LocalPosition = new Vector3(0f, 0.3f, 0f);
        var inGame = Body.GameObject.CreateChild("SoftInGame").AddComponent<SphereCollider>();
        inGame.isTrigger = true;
        var bonus = Body.GameObject.CreateChild("SoftBonus").AddComponent<BoxCollider>();
        bonus.isTrigger = true;
        CameraFollower = root.CreateChild("CameraFollower").Transform;
        Gyro = root.CreateChild("Gyro").Transform;
        ArmOffset = Gyro.GameObject.CreateChild("ArmOffset").Transform;
        LeftArm = ArmOffset.GameObject.CreateChild("LeftArmParent").Transform;
        RightArm = ArmOffset.GameObject.CreateChild("RightArmParent").Transform;

        var holderGo = GameObject.CreateTemplate("WeaponHolder");
        HolderTemplate = holderGo.AddComponent<WeaponHolder>();
        HolderTemplate.BulletCreator = holderGo.AddComponent<BulletCreator>();
        // Fires only on the tape gun's shots, like the player's creators do.
        HolderTemplate.BulletCreator.isPlayerCreator = true;
        HolderTemplate.BulletCreator.isManuelShoot = true;
        // The parent hangs under the offset, so moving the offset carries the parent with it.
        HolderTemplate.weaponOffset = holderGo.CreateChild("Offset").Transform;
        HolderTemplate.weaponParent = HolderTemplate.weaponOffset.GameObject.CreateChild("Parent").Transform;

        Player = root.AddComponent<PlayerManager>();
        Player.cameraFollower = CameraFollower;
        Player.unitManager = Unit;
        Player.softColliderInGame = inGame;
        Player.softColliderBonus = bonus;
        Player.model = Model;
        Player.Gyro = Gyro;
        Player.armOffsetParent = ArmOffset;
        Player.leftArmParent = LeftArm;
        Player.rightArmParent = RightArm;
        Player.weaponHolderBlueprint = HolderTemplate;

        if (withControllers)
        {
            // The controllers all sit on the root and are added to the player in the order body,
            // camera follower, gyro, so tests that index the list depend on this order. They share
            // one FlatRoad, but each has its own settings object.
            foreach (var target in new[] { Body, CameraFollower, Gyro })
            {
                var c = root.AddComponent<HorizontalSwerveInputController>();
                c.swerveSettings = new HorizontalSwerveSettings { minDistanceToMove = 0.01f, minSwerveDelta = 5f };
                c.XBound = 2f;
                c.TargetTransform = target;
                c.parentTransform = root.Transform;
                c.Cartesian = FlatRoad;
                Player.swerveInputController.Add(c);
            }
        }
        root.SetActive(true);
    }

    /// <summary><paramref name="count"/> guns, alternating left and right; the first pair is active.</summary>
    public static List<GunController> Guns(int count)
    {
        var list = new List<GunController>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Gun" + i);
            var gun = go.AddComponent<GunController>();
            // Parity picks the side and the first two indices are active: with a count of 4, Gun0
            // is left and Gun1 right, both active, while Gun2 is left and Gun3 right, both
            // inactive.
            gun.IsLeft = i % 2 == 0;
            gun.IsActive = i < 2;
            gun.MeshRoot = go.CreateChild("Mesh").Transform;
            gun.GunSettings = PlayerBuilder.DefaultGunSettings();
            gun.BulletBlueprint = Bullet;
            list.Add(gun);
        }
        return list;
    }

    /// <summary>Arms attached and holders built for <paramref name="gunCount"/> guns, firing stopped.</summary>
    public List<GunController> Arm(int gunCount)
    {
        var guns = Guns(gunCount);
        // The arm nodes are made under the body and attached before the weapons are initialised.
        // Each call creates new arm nodes and new guns.
        Player.InitializeArm(Body.GameObject.CreateChild("LeftArm").Transform, Body.GameObject.CreateChild("RightArm").Transform);
        Player.InitializeWeapons(guns, stopShooting: true);
        return guns;
    }

    /// <summary>
    /// Reads the mesh root's own active flag, so an inactive parent does not make this false. The
    /// holder must exist and have a gun, so call Arm first; otherwise this throws.
    /// </summary>
    public bool MeshShown(int holder) => Player.WeaponHolders[holder].GunController!.MeshRoot!.GameObject.ActiveSelf;
}

/// <summary>A weapon holder's firing state, read from its bullet creator.</summary>
internal static class HolderProbe
{
    /// <summary>
    /// Like the other probes here, throws when the holder has no bullet creator, because the
    /// null-forgiving operator checks nothing at run time.
    /// </summary>
    public static bool CanFire(this WeaponHolder holder) => holder.BulletCreator!.CanFire;

    public static bool DefaultCanFire(this WeaponHolder holder) => holder.BulletCreator!.DefaultCanFire;

    public static float BulletXOffset(this WeaponHolder holder) => holder.BulletCreator!.BulletXOffset;

    public static float RateTime(this WeaponHolder holder) => holder.BulletCreator!.RateTime;
}
