using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>
/// A number or word that pops up at a world position, rises and fades out, then goes back to its
/// pool. Put it on the root of a template with a world-space canvas; the motion and lifetime set on
/// the template are what every copy does. Spawn copies with <see cref="FloatingTextPool.Spawn"/>.
/// </summary>
public sealed class FloatingText : Behaviour
{
    /// <summary>The word shown left of the number (optional).</summary>
    public Text? leftText;

    /// <summary>The number (optional).</summary>
    public Text? numberText;

    /// <summary>Seconds from spawn until it returns to the pool.</summary>
    public float lifetime = 0.8f;

    /// <summary>World offset travelled over the lifetime.</summary>
    public Vector3 rise = new(0f, 1.2f, 0f);

    /// <summary>Progress of the rise (0..1) over normalised age; an ease-out when unset.</summary>
    public AnimationCurve? riseCurve;

    /// <summary>Fraction of the lifetime after which it starts to fade to transparent.</summary>
    public float fadeStart = 0.5f;

    /// <summary>Each spawn is shifted by a random offset within ± this (the global seeded random).</summary>
    public Vector3 spawnJitter;

    public bool useUnscaledTime;

    private FloatingTextPool? _pool;
    private FloatingText? _template;
    private CanvasGroup? _group;
    private Vector3 _start;
    private float _age;
    private bool _captured;
    private string _leftDefault = "";
    private Color _leftDefaultColor = Color.White;
    private string _numberDefault = "";
    private Color _numberDefaultColor = Color.White;

    /// <summary>Seconds since it was spawned.</summary>
    public float Age => _age;

    /// <summary>The alpha its canvas group has now.</summary>
    public float Alpha => _group is not null ? _group.alpha : 1f;

    internal FloatingText? Template => _template;

    /// <summary>Shows <paramref name="word"/> in the left text: in the template's colour, or in <paramref name="customColor"/> when <paramref name="useCustomColor"/> is set.</summary>
    public void SetLeftText(string word, bool useCustomColor = false, Color customColor = default)
    {
        if (!leftText.IsAlive()) return;
        leftText.Value = word;
        leftText.color = useCustomColor ? customColor : _leftDefaultColor;
    }

    /// <summary>Shows an integer in the number text without allocating.</summary>
    public void SetNumber(long value)
    {
        if (numberText.IsAlive()) numberText.SetNumber(value);
    }

    public void SetNumber(double value, int decimals)
    {
        if (numberText.IsAlive()) numberText.SetNumber(value, decimals);
    }

    public void SetNumberColor(Color color)
    {
        if (numberText.IsAlive()) numberText.color = color;
    }

    protected internal override void Awake()
    {
        _group = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        Capture();
    }

    // The template's look, restored on every spawn so a reused copy starts like a fresh one.
    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        if (leftText.IsAlive())
        {
            _leftDefault = leftText.Value;
            _leftDefaultColor = leftText.color;
        }
        if (numberText.IsAlive())
        {
            _numberDefault = numberText.Value;
            _numberDefaultColor = numberText.color;
        }
    }

    internal void Launch(FloatingTextPool pool, FloatingText template, Vector3 position)
    {
        _pool = pool;
        _template = template;
        Capture();
        if (spawnJitter != Vector3.Zero)
            position += new Vector3(Rand.Range(-spawnJitter.X, spawnJitter.X), Rand.Range(-spawnJitter.Y, spawnJitter.Y), Rand.Range(-spawnJitter.Z, spawnJitter.Z));
        _start = position;
        _age = 0f;
        Transform.Position = position;
        if (_group is not null) _group.alpha = 1f;
        if (leftText.IsAlive())
        {
            leftText.Value = _leftDefault;
            leftText.color = _leftDefaultColor;
        }
        if (numberText.IsAlive())
        {
            numberText.Value = _numberDefault;
            numberText.color = _numberDefaultColor;
        }
    }

    protected internal override void OnDestroy() => _pool?.Forget(this);

    protected internal override void Update()
    {
        if (_pool is null) return; // a template or a hand-made copy: stays put
        _age += useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float life = lifetime > 0f ? lifetime : 0f;
        if (_age >= life)
        {
            _pool.Return(this);
            return;
        }
        float t = _age / life;
        float progress = riseCurve is not null ? riseCurve.Evaluate(t) : 1f - (1f - t) * (1f - t);
        Transform.Position = _start + rise * progress;
        if (_group is not null) _group.alpha = FadeAlpha(t, fadeStart);
    }

    /// <summary>Opaque until <paramref name="fadeStart"/>, then linear to zero at the end of the life.</summary>
    public static float FadeAlpha(float normalizedAge, float fadeStart)
    {
        fadeStart = Mathf.Clamp01(fadeStart);
        if (normalizedAge <= fadeStart) return 1f;
        if (fadeStart >= 1f) return normalizedAge >= 1f ? 0f : 1f;
        return Mathf.Clamp01(1f - (normalizedAge - fadeStart) / (1f - fadeStart));
    }
}
