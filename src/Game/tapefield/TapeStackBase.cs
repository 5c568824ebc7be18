/*
 * Winds incoming tape rolls into a reel on the road until the reel is collected. Awake fixes the
 * level range and makes the reel its bullet detector's target; AddTapeBullet then gives each hit's
 * roll a snap slot, and IncreaseLevel adds what a winding roll pays, refreshes label, streak and
 * fill, and collects at the maximum. IsCollected is the gate they share: once set, further hits,
 * payments and Collect calls return at once. TapeRevolverStack inherits the fields but overrides
 * Awake, OnDestroy, Collect and DisableStack without calling these versions, so it must do its own
 * setup and cleanup.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// A reel on the road that winds up tape instead of breaking: each bullet that reaches it hands over a copy of its
/// roll, the copy winds in and the reel's level rises by the roll's level. At its maximum, or when the runner
/// touches it, the reel is collected: it closes, stands up and announces itself for the conveyor.
/// </summary>
public class TapeStackBase : Behaviour, ITapeStack
{
    public static readonly int CloseAnimKey = Animator.StringToHash("Close");

    public const string StackRateKey = "v0_stack_random_add_rate";
    public const string StackMaxRateKey = "v0_stack_random_add_max_rate";
    public const string StackMaxLimitRateKey = "v0_stack_random_add_max_limit_increase";

    public const float RollSnapDuration = 0.2f;
    public const float HitCountResetDelay = 0.5f;
    public const float FillDuration = 0.5f;
    public const float LineStepDuration = 0.2f;
    public const float LinePause = 0.1f;

    /// <summary>What a level announces about a collected reel.</summary>
    public sealed class TapeStackCollectedREvent(TapeStackBase stack) : ReactiveGameEvent
    {
        public TapeStackBase TapeStack { get; } = stack;
    }

    /// <summary>
    /// In a random level Awake raises this and maxTapeLevel in place, so later readers see the
    /// raised values.
    /// </summary>
    public int startTapeLevel;
    public int maxTapeLevel = 100;
    /// <summary>
    /// Blend shape weights of an empty and a full reel; CheckFill interpolates between them by the
    /// fill fraction.
    /// </summary>
    public float fakeSkinnedPercentMin;
    public float fakeSkinnedPercentMax = 100f;
    public MeshRenderer? stackSkinnedRenderer;
    public List<Image> fillImageList = new();
    public Text? stackLevelTextField;
    public TapeModelCatalog? tapeModelCatalog;
    public Transform? fillRoot;
    [SerializeField] private Transform? textRoot;
    public Transform? verticalSnapRoot;
    public Transform? verticalSnapEvolveRoot;
    public Transform? horizontalSnapRoot;
    public Transform? modelRoot;
    public Collider? col;
    public ParticleSystem? evolveParticle;
    public Animator? platformAnimator;
    public Transform? platformRoot;
    public Transform? textMoveRoot;
    public Transform? moveRootMin;
    public Transform? moveRootMax;
    public Transform? horizontalRoot;
    public List<Transform> tapeSnapRootsList = new();
    public Transform? lineRendererSpawnRoot;
    public Transform? lineRendererEndPosTarget;
    public LineRenderer? lineRendererPrefab;
    public TapeColorCatalog? tapeColorCatalog;
    public BulletDetector? bulletDetector;
    public PlayerDetector? playerDetector;
    public DesignerEvent tapeAddedEvent = new();
    /// <summary>
    /// Invoked when a smooth fill ends, not when a roll arrives; tapeAddedEvent covers the arrival.
    /// </summary>
    public DesignerEvent tapeStartedContributeEvent = new();

    private Sequence _verticalSeq;
    private float _fillPercent;
    private Tween _fillTween;
    /// <summary>
    /// Picks the next snap slot; it falls back to 0 after a pause in the hits, so it is no total.
    /// RollsReceived is the total.
    /// </summary>
    private int _hitCount;
    private Tween _resetHitCountTween;
    private bool _hasFirstShot;
    private Mover? _mover;
    private Tween _countTween = default;
    /// <summary>
    /// Blend weights at the two ends of the running fill. They live in fields so that the one
    /// cached OnFill delegate can serve each fill without capturing anything.
    /// </summary>
    private float _fillFrom;
    private float _fillTo;

    private Action? _onResetHitCount;
    private Action<float>? _onFill;
    private Action? _onFillComplete;
    private Action<PlayerManager>? _onPlayerHit;

    public Transform? TextRoot { get => textRoot; set => textRoot = value; }
    public int CurrentTapeLevel { get; private set; }
    /// <summary>The level before the last increase.</summary>
    public int CountLevel { get; private set; }
    public int LastEvolvedTapeLevel { get; private set; }
    public TapeModel? LastTapeModel { get; private set; }
    /// <summary>Collected once for good: a reel at its maximum or touched, a drum with enough rolls or at a collect target.</summary>
    public bool IsCollected { get; protected set; }
    public float FillPercent => _fillPercent;
    /// <summary>Rolls handed over so far (each winds in and pays once).</summary>
    public int RollsReceived { get; private set; }

    /// <summary>What each loop adds to a reel's start level.</summary>
    public static int TotalStackRate => PublisherExtension.GetRemoteInt(StackRateKey, 5);
    /// <summary>The most the loop adds to a reel's start or maximum.</summary>
    public static int TotalStackMaxRate => PublisherExtension.GetRemoteInt(StackMaxRateKey, 100);
    /// <summary>What each loop adds to a reel's maximum.</summary>
    public static int TotalStackMaxLimitRate => PublisherExtension.GetRemoteInt(StackMaxLimitRateKey, 3);

    protected override void Awake()
    {
        // Later loops start fuller and need more, each addition capped by TotalStackMaxRate. With
        // the default rates 5, 3 and cap 100, loop 4 adds 20 to the start and 12 to the maximum;
        // loop 30 adds 100 (capped from 150) and 90.
        if (RemoteKeys.IsRandomLevel())
        {
            int loop = RemoteKeys.GetCurrentRandomLoopLevel();
            int cap = TotalStackMaxRate;
            float a = MathF.Min(TotalStackRate * loop, cap);
            float b = MathF.Min(TotalStackMaxLimitRate * loop, cap);
            startTapeLevel += (int)MathF.Round(a, MidpointRounding.ToEven);
            maxTapeLevel += (int)MathF.Round(b, MidpointRounding.ToEven);
        }
        _mover = GetComponent<Mover>();
        if (playerDetector is not null) playerDetector.TriggerEnter.AddListener(_onPlayerHit ??= PlayerHit);
        if (bulletDetector is not null)
        {
            bulletDetector.triggerStack = true;
            bulletDetector.targetStack = this;
        }
        // Must follow the loop additions above, and precede the three calls below, which all read
        // CurrentTapeLevel.
        CurrentTapeLevel = CountLevel = startTapeLevel;
        ShowLevel();
        CheckFill(false);
        // Sets the first roll model and particle colour. A start level at or above the maximum is
        // clamped and collects the reel here.
        CheckLevel();
    }

    protected override void OnDestroy()
    {
        if (playerDetector is not null && _onPlayerHit is not null) playerDetector.TriggerEnter.RemoveListener(_onPlayerHit);
    }

    private void PlayerHit(PlayerManager player) => Collect();

    /// <summary>A bullet reached the reel: its roll's copy goes to the next snap slot and winds in.</summary>
    public void AddTapeBullet(Bullet bullet)
    {
        if (IsCollected || bullet is null) return;
        if (!_hasFirstShot)
        {
            _hasFirstShot = true;
            if (_mover is not null && _mover.InitType == InitType.Manually) _mover.InitManuel();
        }
        // Slots are taken in turn: with three, successive hits use 0, 1, 2, 0. Without slots the
        // roll goes to the reel's own transform.
        Transform? slot = tapeSnapRootsList.Count > 0 ? tapeSnapRootsList[_hitCount % tapeSnapRootsList.Count] : Transform;
        _hitCount++;
        var copy = bullet.RollTape(slot);
        // Each hit restarts the wait, so the slots begin again at the first one only after half a
        // second without hits, measured in unscaled time.
        _resetHitCountTween.Kill();
        _resetHitCountTween = Tweens.DelayedCall(HitCountResetDelay, _onResetHitCount ??= ResetHitCount, ignoreTimeScale: true);
        // A hit that yields no roll has still used up its slot turn, but is not counted as
        // received and raises no event.
        if (copy is null) return;
        RollsReceived++;
        copy.Transform.LocalMove(Vector3.Zero, RollSnapDuration);
        copy.ContributeStack(this);
        tapeAddedEvent.Invoke();
    }

    private void ResetHitCount() => _hitCount = 0;

    /// <summary>A winding roll pays its level.</summary>
    public void IncreaseLevel(int damage, bool smooth, TapeBullet tapeBullet)
    {
        // Rolls still winding in when the reel is collected add nothing, so the announced level
        // stays final.
        if (IsCollected) return;
        CountLevel = CurrentTapeLevel;
        CurrentTapeLevel += damage;
        PlayLineRenderers(tapeBullet);
        ShowLevel();
        // Runs before CheckFill because it clamps the level that the fill and colour are taken
        // from. With a maximum of 40, level 38 and a roll of 5, the level goes to 43, then back to
        // 40; CountLevel stays 38. The reel is then collected inside this call, and the last fill
        // still plays afterwards.
        CheckLevel();
        CheckFill(smooth);
    }

    // A streak of tape from the roll into the reel.
    private void PlayLineRenderers(TapeBullet? tapeBullet)
    {
        if (lineRendererPrefab is null || lineRendererSpawnRoot is null || tapeBullet is null) return;
        var model = tapeBullet.CurrentTapeModel;
        if (!model.IsAlive()) return;
        var line = Instantiate(lineRendererPrefab, lineRendererSpawnRoot);
        line.Transform.Rotation = Rotation.Euler(90f, 0f, 0f);
        var colour = tapeColorCatalog?.GetTapeColorData(tapeBullet.StartLevel);
        if (colour?.LineRendererMaterial is not null) line.material = colour.LineRendererMaterial;
        var start = model!.TapeLineRendererStartPosTarget is not null ? model.TapeLineRendererStartPosTarget.Position : model.Transform.Position;
        // Both points begin at the roll, so the streak has no length until its far end moves. The
        // far end takes 0.2 s, rests 0.1 s, then the near end follows in 0.2 s: half a second in
        // all, after which the line is destroyed.
        line.PositionCount = 2;
        line.SetPosition(0, start);
        line.SetPosition(1, start);
        var seq = Tweens.Sequence().SetTarget(line);
        // Towards where the end is now: a reel that moves on keeps its streak.
        seq.Append(Tweens.Float(0f, 1f, LineStepDuration, v => line.SetPosition(1, Vector3.Lerp(start, LineEnd(), v))));
        seq.AppendInterval(LinePause);
        seq.Append(Tweens.Float(0f, 1f, LineStepDuration, v => line.SetPosition(0, Vector3.Lerp(start, LineEnd(), v))));
        seq.OnComplete(() => Destroy(line.GameObject));
    }

    /// <summary>
    /// Read on each tween step, so it must cope with an end target destroyed meanwhile; the reel's
    /// own position then stands in.
    /// </summary>
    private Vector3 LineEnd() => lineRendererEndPosTarget.IsAlive() ? lineRendererEndPosTarget!.Position : Transform.Position;

    private void CheckLevel()
    {
        int t = CurrentTapeLevel;
        // Nothing to update when the level is the one last handled, for example after a roll that
        // pays 0.
        if (t == LastEvolvedTapeLevel) return;
        if (t >= maxTapeLevel) CurrentTapeLevel = t = maxTapeLevel;
        LastEvolvedTapeLevel = t;
        LastTapeModel = tapeModelCatalog?.GetModdedTapeModel(t);
        if (evolveParticle is not null)
        {
            var colour = tapeColorCatalog?.GetTapeColorData(t);
            if (colour is not null) evolveParticle.startColor = colour.TargetColor;
            evolveParticle.Stop();
            evolveParticle.Play();
        }
        ShowLevel();
        // Comes last, so that Collect and its listeners see the clamped level and its matching
        // model.
        if (LastEvolvedTapeLevel >= maxTapeLevel) Collect();
    }

    private void CheckFill(bool smooth)
    {
        // A maximum of 0 counts as empty, which avoids dividing by zero. Level 10 of 40 gives
        // 0.25, and with weights 0 to 100 a blend weight of 25.
        float f = maxTapeLevel == 0 ? 0f : Math.Clamp((float)CurrentTapeLevel / maxTapeLevel, 0f, 1f);
        _fillPercent = f;
        for (int i = 0; i < fillImageList.Count; i++) fillImageList[i].fillAmount = f;
        // The fill images have already jumped to the new value; only the blend shape can move
        // smoothly. Without a renderer no tween starts, so tapeStartedContributeEvent is not
        // raised.
        if (stackSkinnedRenderer is null) return;
        float old = stackSkinnedRenderer.GetBlendShapeWeight(0);
        float target = fakeSkinnedPercentMin + (fakeSkinnedPercentMax - fakeSkinnedPercentMin) * f;
        var colour = tapeColorCatalog?.GetTapeColorData(CurrentTapeLevel);
        if (colour?.TapeMaterial is not null) stackSkinnedRenderer.SetSharedMaterial(0, colour.TapeMaterial);
        if (!smooth)
        {
            stackSkinnedRenderer.SetBlendShapeWeight(0, target);
            return;
        }
        // A roll landing during a fill replaces that fill and continues from the weight shown at
        // that moment, so the reel does not jump.
        _fillTween.Kill();
        _fillFrom = old;
        _fillTo = target;
        _fillTween = Tweens.Float(0f, 1f, FillDuration, _onFill ??= OnFill).SetTarget(this).OnComplete(_onFillComplete ??= OnFillComplete);
    }

    private void OnFill(float v)
    {
        if (stackSkinnedRenderer is not null) stackSkinnedRenderer.SetBlendShapeWeight(0, _fillFrom + (_fillTo - _fillFrom) * v);
    }

    private void OnFillComplete() => tapeStartedContributeEvent.Invoke();

    private void ShowLevel()
    {
        _countTween.Kill();
        if (stackLevelTextField is not null) stackLevelTextField.Value = CurrentTapeLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Closes the reel at its current level and announces it, once.</summary>
    public virtual void Collect()
    {
        if (IsCollected) return;
        // Set before anything else, so a Collect call triggered by the steps below returns at
        // once.
        IsCollected = true;
        if (_mover is not null)
        {
            _mover.Stop();
            _mover.Enabled = false;
        }
        // A collected reel rides on ahead of the runner: it must not swallow the shots behind it.
        DisableStack();
        if (fillRoot is not null) fillRoot.GameObject.SetActive(false);
        SetTextLocalPos();
        var level = GetComponentInParent<Level>();
        // Moves the platform from the reel to the level, keeping its world pose, so it stays
        // behind when the reel rides off.
        if (platformRoot is not null && level.IsAlive()) platformRoot.SetParent(level!.Transform, true);
        if (platformAnimator is not null) platformAnimator.SetTrigger("Close");
        // Streaks are instantiated under this root, so hiding it also hides those still playing.
        if (lineRendererSpawnRoot is not null) lineRendererSpawnRoot.GameObject.SetActive(false);
        SnapVertical();
        // Published last, so listeners receive a reel already stopped and closed. A listener may
        // start another snap, which replaces the vertical one begun above.
        ReactiveMessageHelper.Publish(new TapeStackCollectedREvent(this));
    }

    /// <summary>
    /// Turns off only col, which on a built reel is the bullet trigger. The player trigger stays
    /// on, but a touch then ends at the check in Collect.
    /// </summary>
    public virtual void DisableStack()
    {
        if (col is not null) col.Enabled = false;
    }

    public void SnapVertical() => Snap(verticalSnapRoot, SnapKind.Vertical);

    public void SnapVerticalEvolve() => Snap(verticalSnapEvolveRoot, SnapKind.VerticalEvolve);

    public void SnapHorizontal() => Snap(horizontalSnapRoot, SnapKind.Horizontal);

    private enum SnapKind { Vertical, VerticalEvolve, Horizontal }

    /// <summary>
    /// Reparents the model with its world pose kept, then eases it towards the new root, so there
    /// is no visible jump. Vertical turns it upright and shrinks it to 0.75 but leaves its offset
    /// from the root; the other two also move it onto the root and leave the scale alone, so the
    /// 0.75 persists. Killing the earlier sequence keeps two snaps from driving the same transform.
    /// </summary>
    private void Snap(Transform? root, SnapKind kind)
    {
        if (modelRoot is null || root is null) return;
        _verticalSeq.Kill();
        modelRoot.SetParent(root, true);
        _verticalSeq = Tweens.Sequence().SetTarget(this);
        if (kind == SnapKind.Vertical)
        {
            _verticalSeq.Append(modelRoot.LocalRotate(Vector3.Zero, 0.5f).SetEase(Ease.InBack));
            _verticalSeq.Join(modelRoot.ScaleTo(0.75f, 0.5f).SetEase(Ease.InBack));
        }
        else
        {
            _verticalSeq.Append(modelRoot.LocalRotate(Vector3.Zero, 0.2f).SetEase(Ease.InQuad));
            _verticalSeq.Join(modelRoot.LocalMove(Vector3.Zero, 0.2f).SetEase(Ease.InQuad));
        }
    }

    /// <summary>The label goes to its collected place: higher for a fuller reel.</summary>
    public void SetTextLocalPos()
    {
        if (textRoot is null || textMoveRoot is null) return;
        textRoot.SetParent(textMoveRoot, true);
        float f = maxTapeLevel == 0 ? 0f : Math.Clamp((float)CurrentTapeLevel / maxTapeLevel, 0f, 1f);
        // Waits while textMoveRoot travels, then closes the remaining gap, so the label settles
        // after 0.5 s.
        textRoot.LocalMove(Vector3.Zero, 0.25f).SetDelay(0.25f);
        if (moveRootMin is null || moveRootMax is null) return;
        // On a built reel the two ends are 2.1 and 3.1 high, so level 30 of 40 puts the label at
        // 2.85.
        var to = moveRootMin.LocalPosition + (moveRootMax.LocalPosition - moveRootMin.LocalPosition) * f;
        textMoveRoot.LocalMove(to, 0.25f);
        textMoveRoot.LocalRotate(moveRootMin.LocalEulerAngles, 0.25f);
    }

    public void DisableText()
    {
        if (textRoot is not null) textRoot.GameObject.SetActive(false);
    }

    /// <summary>
    /// Takes the label off textMoveRoot, so its height no longer depends on the fill.
    /// </summary>
    public void SetTextToHorizontalPos()
    {
        if (textRoot is null || horizontalRoot is null) return;
        textRoot.SetParent(horizontalRoot, true);
        textRoot.LocalMove(Vector3.Zero, 0.25f);
        textRoot.LocalRotate(Vector3.Zero, 0.25f);
    }
}
