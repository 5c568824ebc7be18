using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>One star of a star door's row: lit once its fill is reached, then worth its upgrade value.</summary>
public sealed class DoorStar : Behaviour
{
    public const string ActivateStateName = "Activate";

    public Animator? animator;
    public ParticleSystem? activateParticle;
    public MeshRenderer? moldRenderer;

    public bool IsFilled { get; private set; }

    public float FillValueLimit { get; set; }

    public float UpgradeValue { get; set; }

    /// <summary>The next star of the row; none for the last.</summary>
    public DoorStar? ConnectedStar { get; set; }

    public event Action<DoorStar>? OnStarActivated;

    public void ActivateStar()
    {
        // A star lit twice would count its value twice.
        if (IsFilled) return;
        activateParticle?.Play();
        animator?.CrossFade(ActivateStateName, 0f);
        OnStarActivated?.Invoke(this);
        IsFilled = true;
    }

    public void UpdateMoldMaterial(Material? mat)
    {
        if (moldRenderer is not null) moldRenderer.SharedMaterial = mat;
    }
}
