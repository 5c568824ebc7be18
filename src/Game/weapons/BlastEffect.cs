using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>The look of a power's blast: it swells to the blast's size, then is parked for the next blast.</summary>
public sealed class BlastEffect : Behaviour
{
    public float duration = 0.3f;
    public Transform? scaleRoot;

    private BlastEffect? _template;
    private Tween _tween;
    private float _size = 1f;
    private Action<float>? _onValue;
    private Action? _onDone;

    /// <summary>Shows the effect of <paramref name="template"/> at <paramref name="position"/>, <paramref name="range"/> in radius.</summary>
    public static void Play(GameObject template, Vector3 position, float range)
    {
        var effectTemplate = template.GetComponent<BlastEffect>();
        if (effectTemplate is null)
        {
            // A plain effect from a designer: made and left to itself.
            Instantiate(template, position, Quaternion.Identity);
            return;
        }
        var level = Singleton.Get<Level>();
        var parent = level.IsAlive() && !level!.GameObject.IsMarkedForDestroy ? level.Transform : null;
        var effect = ShotPool.Take(effectTemplate, parent);
        effect._template = effectTemplate;
        effect.Transform.Position = position;
        effect.Begin(range);
    }

    private void Begin(float range)
    {
        _size = MathF.Max(0.1f, range) * 2f;
        _tween.Kill();
        _onValue ??= Grow;
        _onDone ??= Done;
        Grow(0f);
        _tween = Tweens.Float(0f, 1f, duration, _onValue).SetEase(Ease.OutQuad).OnComplete(_onDone);
    }

    private void Grow(float t)
    {
        var root = scaleRoot ?? Transform;
        root.LocalScale = new Vector3(_size * (0.3f + 0.7f * t));
    }

    private void Done()
    {
        _tween = default;
        if (_template is not null) ShotPool.Return(_template, this);
        else Destroy(GameObject);
    }

    protected override void OnDisable() => _tween.Kill();
}
