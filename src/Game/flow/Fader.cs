using System.Collections;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The full-screen cover of level changes. Its canvas group's alpha is the cover's opacity; <see cref="Fade"/>
/// turns the cover on and off in turns. A request while a fade runs is ignored, so a double click starts one fade.
/// </summary>
public sealed class Fader : Behaviour, IScreenFader
{
    [SerializeField] private float fadeInDuration = 0.5f;
    [SerializeField] private float waitDuration;
    [SerializeField] private float fadeOutDuration = 0.5f;

    private Image _fadeImg = null!;
    private CanvasGroup _canvasGroup = null!;
    private AnimationCurve _fadeCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    private bool _isFadeIn;
    private bool _isFading;
    private Tween _fadeTween;

    public float FadeInDuration { get => fadeInDuration; set => fadeInDuration = value; }
    public float WaitDuration { get => waitDuration; set => waitDuration = value; }
    public float FadeOutDuration { get => fadeOutDuration; set => fadeOutDuration = value; }

    /// <summary>The cover is shown, or being shown.</summary>
    public bool IsFadeIn => _isFadeIn;

    public bool IsFading => _isFading;

    protected override void Awake()
    {
        _fadeImg = GetComponent<Image>() ?? throw new NullReferenceException("FadeImg not found! From Fader!");
        _canvasGroup = GetComponent<CanvasGroup>() ?? throw new NullReferenceException("CanvasGroup not found! From Fader!");
        _canvasGroup.alpha = 0f;
    }

    protected override void OnDisable()
    {
        _fadeTween.Kill(false);
        _isFading = false;
    }

    /// <summary>Covers the screen when it is uncovered and uncovers it when covered.</summary>
    public void Fade()
    {
        if (_isFading) return;
        _isFadeIn = !_isFadeIn;
        _fadeImg.Enabled = true;
        _fadeTween.Kill(true);
        TweenFade(_canvasGroup.alpha, _isFadeIn ? 1f : 0f, _isFadeIn);
    }

    /// <summary>Covers, holds for the wait, uncovers; frame by frame, without a tween.</summary>
    public void FadeInOut()
    {
        if (_isFading) return;
        StartCoroutine(FadeInOutRoutine());
    }

    private void TweenFade(float start, float end, bool fadingIn)
    {
        _isFading = true;
        float d = fadingIn ? fadeInDuration : fadeOutDuration;
        var curve = _fadeCurve = AnimationCurve.EaseInOut(0f, start, d, end);
        var group = _canvasGroup;
        // A fade killed on the way (every level load kills all tweens) lands on its end look and lets the
        // next fade run; a cover stuck half-way or a fader that ignores every later request would hide the game.
        _fadeTween = Tweens.Float(0f, d, d, t => group.alpha = curve.Evaluate(t))
            .OnKill(() => EndFade(end, fadingIn));
    }

    private void EndFade(float end, bool fadingIn)
    {
        _canvasGroup.alpha = end;
        if (!fadingIn) _fadeImg.Enabled = false;
        _isFading = false;
    }

    private IEnumerator FadeInOutRoutine()
    {
        _fadeImg.Enabled = true;
        StartCoroutine(FrameFade(_canvasGroup.alpha, 1f, true));
        yield return new WaitForSeconds(waitDuration + fadeInDuration);
        yield return FrameFade(_canvasGroup.alpha, 0f, false);
        _fadeImg.Enabled = false;
    }

    private IEnumerator FrameFade(float start, float end, bool fadingIn)
    {
        _isFading = true;
        float d = fadingIn ? fadeInDuration : fadeOutDuration;
        _fadeCurve = AnimationCurve.EaseInOut(0f, start, d, end);
        float counter = 0f;
        while (counter < d)
        {
            counter += Time.DeltaTime;
            _canvasGroup.alpha = _fadeCurve.Evaluate(counter);
            yield return WaitForEndOfFrame.Instance;
        }
        if (!fadingIn) _fadeImg.Enabled = false;
        _isFading = false;
    }
}
