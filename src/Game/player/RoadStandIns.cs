using TapeRunner.Engine;

namespace TapeRunner.Game.Player;

// Stand-in for a road object the unit talks to, until the road interactables arrive. It carries only what
// the unit uses; replace it with the real type when that is merged.

/// <summary>A gap in the road: the unit falls when its fall check finds one under it.</summary>
public class EmptyRoad : Behaviour, IOrbelObject
{
    public Collider? myCollider;

    public int InstanceID { get; set; }

    protected override void OnEnable()
    {
        InstanceID = GameObject.InstanceId;
        OrbelObjectHelper.AddObj(this);
    }

    protected override void OnDisable() => OrbelObjectHelper.RemoveObj(this);
}
