using System.Numerics;
using TapeRunner.Engine;
using Physics = TapeRunner.Engine.Physics;

namespace TapeRunner.Game.Tests.Fixtures;

/// <summary>A headless world at 1/60 s frames with a game-state handler and clean registries.</summary>
public abstract class PlayerTestBase : IDisposable
{
    protected const float Frame = 1f / 60f;
    protected readonly HeadlessHost Host = new(frameTime: Frame);
    protected readonly GameStateHandler States;
    private readonly PhysicsSettings _savedPhysics = Physics.Settings;

    protected PlayerTestBase()
    {
        Log.ConsoleLevel = LogLevel.Error;
        InGameTime.PlayerTimeScale = 1f;
        OrbelObjectHelper.ClearAll();
        ReactiveMessageHelper.DisposeLevelSubscriptions();
        Physics.Settings = PhysicsSettings.Load(Path.Combine(ShippedContent.Root, PhysicsSettings.FileName));
        States = new GameObject("states").AddComponent<GameStateHandler>();
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Physics.Settings = _savedPhysics;
        OrbelObjectHelper.ClearAll();
        ReactiveMessageHelper.DisposeLevelSubscriptions();
    }

    protected static int RoadLayer => LayerMask.NameToLayer("Road");

    /// <summary>A static box on the Road layer whose top is at y = 0, spanning z from <paramref name="fromZ"/> to <paramref name="toZ"/>.</summary>
    protected static GameObject RoadBox(string name, float fromZ, float toZ)
    {
        var go = new GameObject(name) { Layer = RoadLayer };
        go.Transform.Position = new Vector3(0f, -0.5f, (fromZ + toZ) * 0.5f);
        go.AddComponent<BoxCollider>().size = new Vector3(6f, 1f, toZ - fromZ);
        return go;
    }

    /// <summary>A unit standing at the origin with its own settings, not yet initialised.</summary>
    protected static UnitManager MakeUnit(UnitSettings? settings = null, bool isPlayer = false)
    {
        var go = new GameObject("unit");
        var locomotion = go.AddComponent<UnitLocomotion>();
        locomotion.moveTransform = go.Transform;
        locomotion.checkTransform = go.Transform;
        locomotion.bumpSettings = new UnitBumpEffectSettings();
        var unit = go.AddComponent<UnitManager>();
        unit.unitSettings = settings ?? new UnitSettings();
        unit.unitLocomotion = locomotion;
        unit.isPlayer = isPlayer;
        return unit;
    }
}
