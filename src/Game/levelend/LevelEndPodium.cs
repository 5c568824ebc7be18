using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>The podium the player jumps onto at the finish of the bonus run.</summary>
public class LevelEndPodium : Behaviour
{
    public static readonly int Podium = Animator.StringToHash("Podium");

    public Animator? myAnimator;
    [SerializeField] private Transform? podiumInteractionTransform;

    /// <summary>Where the player stands on the podium.</summary>
    public Transform? PodiumInteractionTransform { get => podiumInteractionTransform; set => podiumInteractionTransform = value; }

    /// <summary>How often the podium animation was started.</summary>
    public int PodiumAnimationPlays { get; private set; }

    public void PlayPodiumAnimation()
    {
        PodiumAnimationPlays++;
        if (myAnimator.IsAlive()) myAnimator!.CrossFade(Podium, 0f);
    }
}
