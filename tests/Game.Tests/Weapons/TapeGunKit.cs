using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Tests.Weapons;

/// <summary>
/// A tape gun on the bus with a main gun to read its statistics from, a game-state handler in
/// <see cref="GameState.Init"/>, models for levels 1 to <see cref="ModelLevels"/> (tape level 10 × level,
/// each with a barrel) and a recording animator. Shots and evolutions are collected.
/// </summary>
public abstract class TapeGunTest : WeaponsTest
{
    public const int ModelLevels = 5;

    /// <summary>What one shot event said, read inside its handler (the gun reuses the event object).</summary>
    protected readonly record struct Shot(TapeWeaponController? Controller, int BulletOrder, int Level);

    protected readonly List<Shot> Shots = new();
    /// <summary>Game time of every shot.</summary>
    protected readonly List<double> ShotTimes = new();
    protected readonly List<TapeWeaponEvolvedREvent> Evolutions = new();
    protected readonly GameStateHandler States;

    protected TapeGunTest()
    {
        ExpBarGone();
        States = new GameObject("states").AddComponent<GameStateHandler>();
        States.ChangeGameState(GameState.Init);
        ReactiveMessageHelper.OnEvent<TapeWeaponShootREvent>().Subscribe(e =>
        {
            Shots.Add(new Shot(e.Controller, e.BulletOrder, e.Level));
            ShotTimes.Add(Time.TimeSinceStartAsDouble);
        });
        ReactiveMessageHelper.OnEvent<TapeWeaponEvolvedREvent>().Subscribe(Evolutions.Add);
    }

    private static void ExpBarGone()
    {
        var bar = ExpBar.Instance;
        if (bar.IsAlive()) EngineObject.Destroy(bar!.GameObject);
    }

    /// <summary>Models for levels 1..<paramref name="levels"/>, tape level 10 × level, fire-rate factor <paramref name="baseFireRate"/>.</summary>
    protected static TapeGunModelCatalog Catalog(int levels = ModelLevels, float baseFireRate = 1f)
    {
        var catalog = new TapeGunModelCatalog();
        for (int level = 1; level <= levels; level++)
        {
            var go = GameObject.CreateTemplate("Model" + level);
            var model = go.AddComponent<TapeGunModel>();
            model.TapeLevel = 10 * level;
            model.BaseFireRate = baseFireRate;
            model.MaxCapacity = level;
            model.RotateRoot = go.CreateChild("Barrel").Transform;
            model.LevelText = go.CreateChild("Label").AddComponent<Text>();
            catalog.tapeGunModelDict[level] = model;
        }
        return catalog;
    }

    protected static AnimatorController GunAnimator()
    {
        var c = new AnimatorController("TapeGun");
        c.AddState("Idle");
        c.defaultState = "Idle";
        c.AddBool("IsShooting");
        c.AddFloat("Blend");
        c.AddParameter("Final", AnimatorParameterType.Trigger);
        return c;
    }

    /// <summary>The main gun whose statistics set the cycle: <paramref name="shotsPerSecond"/> shots a second.</summary>
    protected static GunController MainGun(float shotsPerSecond = 2f)
    {
        var go = new GameObject("gun");
        go.SetActive(false);
        var gun = go.AddComponent<GunController>();
        gun.IsActive = true;
        gun.GunSettings = Settings(fireRate: shotsPerSecond);
        gun.MuzzlePointsList.Add(go.CreateChild("muzzle").Transform);
        go.SetActive(true);
        return gun;
    }

    /// <summary>A tape gun with every node set; it builds its first model at its first frame (call Host.Step).</summary>
    protected static TapeWeaponController TapeGun(TapeGunModelCatalog? catalog = null, int miniMounts = 0)
    {
        var go = new GameObject("tape");
        go.SetActive(false);
        var tape = go.AddComponent<TapeWeaponController>();
        tape.gunModelCatalog = catalog ?? Catalog();
        tape.mainGunParent = go.CreateChild("mainGun").Transform;
        tape.bonusOffsetRoot = tape.mainGunParent.GameObject.CreateChild("bonusOffset").Transform;
        tape.gunModelRoot = tape.bonusOffsetRoot.GameObject.CreateChild("models").Transform;
        tape.crossAirRoot = go.CreateChild("crossAir");
        tape.gunAnimator = go.AddComponent<Animator>();
        tape.gunAnimator.controller = GunAnimator();
        tape.changeGunParticle = go.CreateChild("fx").AddComponent<ParticleSystem>();
        for (int i = 0; i < miniMounts; i++)
            tape.TapeMiniGunSpawnRootList.Add(tape.bonusOffsetRoot.GameObject.CreateChild("mini" + i).Transform);
        tape.tapeMiniGunPrefab = PlayerBuilder.BuildMiniGun();
        go.SetActive(true);
        return tape;
    }

    protected static void FirstTouch()
    {
        GameStateHandler.Instance!.ChangeGameState(GameState.InGame);
        ReactiveMessageHelper.Publish(new Level.FirstTouchREvent());
    }

    /// <summary>
    /// The shots came every <paramref name="seconds"/>, the first one that long after <paramref name="start"/>.
    /// A new cycle begins at the next tween update, so each may run up to one frame longer.
    /// </summary>
    protected void AssertShotsEvery(double start, float seconds)
    {
        const double frame = 0.0201;
        double previous = start;
        foreach (double t in ShotTimes)
        {
            Assert.InRange(t - previous, seconds - 1e-4, seconds + frame + 1e-4);
            previous = t;
        }
    }

    protected static float BarrelAngleZ(TapeWeaponController tape)
    {
        var euler = Rotation.ToEuler(tape.ActiveGunModel!.RotateRoot!.LocalRotation);
        float z = euler.Z > 180f ? euler.Z - 360f : euler.Z;
        return z;
    }

    protected static Vector3 Near(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));
}
