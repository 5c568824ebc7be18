using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>A spot that collects the drums that touch it (the drum's collect-target detector finds it through the registry).</summary>
public sealed class CollectTarget : Behaviour, IOrbelObject
{
    public int InstanceID { get; set; }

    protected override void Awake() => InstanceID = GameObject.InstanceId;

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
    }

    protected override void OnDisable() => OrbelObjectHelper.RemoveObj(this);
}

/// <summary>Reports the collect targets that enter or leave its trigger.</summary>
public sealed class CollectTargetDetector : BaseDetector<CollectTarget> { }
