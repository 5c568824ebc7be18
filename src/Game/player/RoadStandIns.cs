using TapeRunner.Engine;

namespace TapeRunner.Game;

// Stand-ins for two road objects the unit talks to, until the road interactables and the finish podium
// arrive. They carry only what the unit uses; replace this file with the real types when they are merged.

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

/// <summary>The finish podium the player jumps onto at the end of the bonus run.</summary>
public class LevelEndPodium : Behaviour
{
    public Transform? podiumInteractionTransform;

    public Transform? PodiumInteractionTransform => podiumInteractionTransform;

    /// <summary>How often the podium animation was asked for.</summary>
    public int PodiumAnimationPlays { get; private set; }

    public void PlayPodiumAnimation() => PodiumAnimationPlays++;
}
