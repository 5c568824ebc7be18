namespace TapeRunner.Engine;

public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

/// <summary>
/// Colour ramp over [0, 1]. Colour and alpha have separate key lists so designers can fade
/// without repeating the colours. Linear blend between keys; end keys hold outside their range.
/// </summary>
public sealed class Gradient : ICloneable
{
    private GradientColorKey[] _colorKeys = Array.Empty<GradientColorKey>();
    private GradientAlphaKey[] _alphaKeys = Array.Empty<GradientAlphaKey>();

    /// <summary>Copy of the colour keys, sorted by time.</summary>
    public GradientColorKey[] ColorKeys => (GradientColorKey[])_colorKeys.Clone();

    /// <summary>Copy of the alpha keys, sorted by time.</summary>
    public GradientAlphaKey[] AlphaKeys => (GradientAlphaKey[])_alphaKeys.Clone();

    /// <summary>Replaces both key lists (copied and sorted by time; equal times keep their order).</summary>
    public void SetKeys(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        ArgumentNullException.ThrowIfNull(colorKeys);
        ArgumentNullException.ThrowIfNull(alphaKeys);
        var colors = (GradientColorKey[])colorKeys.Clone();
        var alphas = (GradientAlphaKey[])alphaKeys.Clone();
        SortColors(colors);
        SortAlphas(alphas);
        _colorKeys = colors;
        _alphaKeys = alphas;
    }

    /// <summary>Colour at t (clamped to [0, 1]). No colour keys means white, no alpha keys means opaque.</summary>
    public Color Evaluate(float t)
    {
        t = Mathf.Clamp01(t);
        Color c = EvaluateColor(t);
        c.a = EvaluateAlpha(t);
        return c;
    }

    // Copies of the objects that hold a curve get their own curve.
    object ICloneable.Clone() => Clone();

    public Gradient Clone() => new()
    {
        _colorKeys = (GradientColorKey[])_colorKeys.Clone(),
        _alphaKeys = (GradientAlphaKey[])_alphaKeys.Clone(),
    };

    private Color EvaluateColor(float t)
    {
        GradientColorKey[] keys = _colorKeys;
        int n = keys.Length;
        if (n == 0) return Color.White;
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < n; i++)
        {
            if (t < keys[i].time)
            {
                float span = keys[i].time - keys[i - 1].time;
                float u = (t - keys[i - 1].time) / span;
                return Color.LerpUnclamped(keys[i - 1].color, keys[i].color, u);
            }
        }
        return keys[n - 1].color;
    }

    private float EvaluateAlpha(float t)
    {
        GradientAlphaKey[] keys = _alphaKeys;
        int n = keys.Length;
        if (n == 0) return 1f;
        if (t <= keys[0].time) return keys[0].alpha;
        for (int i = 1; i < n; i++)
        {
            if (t < keys[i].time)
            {
                float span = keys[i].time - keys[i - 1].time;
                float u = (t - keys[i - 1].time) / span;
                return Mathf.LerpUnclamped(keys[i - 1].alpha, keys[i].alpha, u);
            }
        }
        return keys[n - 1].alpha;
    }

    // Stable insertion sorts: gradients have a handful of keys.
    private static void SortColors(GradientColorKey[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            GradientColorKey key = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].time > key.time)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = key;
        }
    }

    private static void SortAlphas(GradientAlphaKey[] keys)
    {
        for (int i = 1; i < keys.Length; i++)
        {
            GradientAlphaKey key = keys[i];
            int j = i - 1;
            while (j >= 0 && keys[j].time > key.time)
            {
                keys[j + 1] = keys[j];
                j--;
            }
            keys[j + 1] = key;
        }
    }
}
