namespace TapeRunner.Engine;

/// <summary>
/// Fades and locks a whole UI subtree: its alpha multiplies the colours of every graphic below it
/// (nested groups multiply), and it can take the subtree out of hit tests or make its controls
/// non-interactable. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    public float alpha = 1f;
    public bool blocksRaycasts = true;
    public bool interactable = true;

    /// <summary>True when every enabled group on the path from <paramref name="t"/> up lets controls work.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var n = t; n is not null; n = n.Parent)
        {
            var comps = n.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled && !g.interactable) return false;
        }
        return true;
    }

    /// <summary>The product of the enabled groups' alphas on the path from <paramref name="t"/> up.</summary>
    public static float InheritedAlpha(Transform t)
    {
        float a = 1f;
        for (var n = t; n is not null; n = n.Parent)
        {
            var comps = n.GameObject._components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup g && g.IsActiveAndEnabled) a *= Mathf.Clamp01(g.alpha);
        }
        return a;
    }
}
