/*
 * Takes in collected drums that touch its trigger, tweens each one into a slot, and launches them
 * at the gun's mounts when the player detector fires. A drum enters _incoming as soon as TakeIn
 * accepts it, but enters _collectedTapeStackList only when its intake tween reaches the slot, and
 * the launch walks _incoming so it covers both. _seqList holds the sequences of both phases so
 * they can be killed together. The launch happens once: afterwards TakeIn refuses drums and
 * further player contacts do nothing.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>
/// A door that takes in the drums the conveyor brings and holds them in its slots; when the runner passes it,
/// every drum it holds jumps onto the tape gun's mini-gun mounts and becomes a mini gun there.
/// </summary>
public sealed class TapeStackCollectorDoor : Behaviour
{
    public sealed class TapeStackCollectorDoorTriggeredByPlayerREvent(TapeStackCollectorDoor door) : ReactiveGameEvent
    {
        public TapeStackCollectorDoor Door { get; } = door;
    }

    public sealed class TapeRevolverStackReachedPlayerFromCollectorREvent(TapeStackCollectorDoor door, TapeRevolverStack stack) : ReactiveGameEvent
    {
        public TapeStackCollectorDoor Door { get; } = door;
        public TapeRevolverStack TapeStack { get; } = stack;
    }

    public const float IntakeStep = 0.2f;
    public const float IntakePause = 0.2f;
    public const float SettleDuration = 0.5f;
    public const float FlightDuration = 0.3f;

    /// <summary>
    /// Must be set before Awake, which subscribes once. PlayerTrigger is reached only through it,
    /// so without a detector the door takes drums in but never sends them.
    /// </summary>
    public PlayerDetector? playerDetector;
    public List<Transform> stackRootList = new();
    public SfxData? evolveSfx;
    public Transform? revolverSnapRoot1;
    public Transform? revolverSnapRoot2;

    /// <summary>
    /// Its count picks the next slot, so a drum is added only when it gets there; one whose intake
    /// was cut short is missing here.
    /// </summary>
    private readonly List<TapeRevolverStack> _collectedTapeStackList = new();
    /// <summary>
    /// Finished sequences stay listed too, until the player's trigger or OnDisable clears the list.
    /// </summary>
    private readonly List<Sequence> _seqList = new();
    private bool _isPlayerTriggered;
    /// <summary>
    /// Keeps the delegate Awake added so OnDestroy removes the same one; null means nothing was
    /// subscribed.
    /// </summary>
    private Action<PlayerManager>? _onPlayer;
    // Drums on their way in, so a drum whose several colliders touch the door is taken once.
    private readonly List<TapeRevolverStack> _incoming = new();

    public IReadOnlyList<TapeRevolverStack> CollectedTapeStackList => _collectedTapeStackList;
    public bool IsPlayerTriggered => _isPlayerTriggered;
    /// <summary>Drums sent to the player so far.</summary>
    public int SentCount { get; private set; }

    protected override void Awake()
    {
        if (playerDetector is not null) playerDetector.TriggerEnter.AddListener(_onPlayer ??= PlayerTrigger);
    }

    protected override void OnDestroy()
    {
        if (playerDetector is not null && _onPlayer is not null) playerDetector.TriggerEnter.RemoveListener(_onPlayer);
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < _seqList.Count; i++) _seqList[i].Kill();
        _seqList.Clear();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        // A drum's collider may sit on a child object, so the component is looked up on the
        // rigidbody's object first.
        var drum = (body is not null ? body.GameObject : other.GameObject).GetComponent<TapeRevolverStack>();
        if (drum is null || !drum.IsCollected || _incoming.Contains(drum)) return;
        TakeIn(drum);
    }

    /// <summary>Draws a collected drum in through the intake and settles it in the next slot.</summary>
    public void TakeIn(TapeRevolverStack drum)
    {
        ArgumentNullException.ThrowIfNull(drum);
        // Repeats the duplicate test of OnTriggerEnter because this method is public and can be
        // called without it.
        if (_isPlayerTriggered || _incoming.Contains(drum)) return;
        // Listed before any tween runs, so a second touch is refused at once and a launch during
        // the intake still finds the drum.
        _incoming.Add(drum);
        drum.DisableStack();
        var t = drum.Transform;
        var seq = Tweens.Sequence().SetTarget(drum);
        // Each move aims at local zero, so changing the parent is what leads the drum on: first
        // root, second root, then slot.
        t.SetParent(revolverSnapRoot1 ?? Transform, true);
        seq.Append(t.LocalMove(Vector3.Zero, IntakeStep).SetEase(Ease.Linear));
        seq.AppendCallback(() => t.SetParent(revolverSnapRoot2 ?? Transform, true));
        seq.Join(t.LocalRotate(Vector3.Zero, IntakeStep).SetEase(Ease.Linear));
        seq.Join(t.ScaleTo(1f, IntakeStep).SetEase(Ease.Linear));
        seq.AppendInterval(IntakePause);
        seq.Append(t.LocalMove(Vector3.Zero, IntakeStep).SetEase(Ease.Linear));
        seq.AppendCallback(() =>
        {
            // Counted before the drum is added: with 4 roots the first drum gets slot 0 and the
            // fifth wraps to 4 % 4 = 0. With no roots it hangs on the door itself.
            var slot = stackRootList.Count > 0 ? stackRootList[_collectedTapeStackList.Count % stackRootList.Count] : Transform;
            _collectedTapeStackList.Add(drum);
            t.SetParent(slot, true);
        });
        seq.Join(t.LocalRotate(Vector3.Zero, IntakeStep).SetEase(Ease.Linear));
        seq.Join(t.ScaleTo(1f, IntakeStep).SetEase(Ease.Linear));
        seq.Append(t.LocalJump(Vector3.Zero, 1.5f, 1, SettleDuration).SetEase(Ease.InBack));
        seq.Join(t.LocalRotate(Vector3.Zero, SettleDuration).SetEase(Ease.InBack));
        seq.Join(t.ScaleTo(1f, SettleDuration).SetEase(Ease.InBack));
        _seqList.Add(seq);
    }

    private void PlayerTrigger(PlayerManager player)
    {
        if (_isPlayerTriggered) return;
        _isPlayerTriggered = true;
        // Intake tweens must stop first, or they would move the same transforms as the flight
        // tweens below.
        for (int i = 0; i < _seqList.Count; i++) _seqList[i].Kill();
        _seqList.Clear();
        var gun = GunController.Instance;
        var tape = gun.IsAlive() ? gun!.TapeWeaponController : null;
        // Starts after the guns already spawned: with 2 guns and 4 mounts, three drums go to
        // mounts 2, 3 and 0.
        int k = tape.IsAlive() ? tape!.SpawnedTapeGunCount : 0;
        for (int i = 0; i < _incoming.Count; i++)
        {
            var drum = _incoming[i];
            // Drums still on their way in go too: the intake was cut short, not the delivery.
            if (!drum.IsAlive()) continue;
            var mounts = tape.IsAlive() ? tape!.TapeMiniGunSpawnRootList : null;
            // With no live gun or no mounts, the drum flies to the player instead.
            Transform mount = mounts is { Count: > 0 } ? mounts[k % mounts.Count] : player.Transform;
            drum.DisableStack();
            var t = drum.Transform;
            t.SetParent(mount, true);
            drum.DisableText();
            var seq = Tweens.Sequence().SetTarget(drum);
            seq.Append(t.LocalJump(Vector3.Zero, 1f, 1, FlightDuration).SetEase(Ease.InBack));
            seq.Join(t.ScaleTo(1f, FlightDuration).SetEase(Ease.OutBack));
            seq.Join(t.LocalRotate(new Vector3(-90f, 0f, 0f), FlightDuration).SetEase(Ease.InBack));
            seq.Append(t.LocalMove(Vector3.Zero, 0.1f));
            seq.Append(t.ScaleTo(0f, 0.2f).SetEase(Ease.InBack));
            var sent = drum;
            seq.OnComplete(() => Arrive(sent));
            _seqList.Add(seq);
            // Reached only for live drums, so a destroyed one uses up no mount.
            k++;
        }
        // Goes out while the drums are still in flight, and also when the door held none.
        ReactiveMessageHelper.Publish(new TapeStackCollectorDoorTriggeredByPlayerREvent(this));
    }

    /// <summary>
    /// Runs at the end of a drum's flight. The event goes out before Destroy so listeners can still
    /// read the drum, and SentCount already includes it.
    /// </summary>
    private void Arrive(TapeRevolverStack drum)
    {
        evolveSfx?.PlaySfx();
        SentCount++;
        ReactiveMessageHelper.Publish(new TapeRevolverStackReachedPlayerFromCollectorREvent(this, drum));
        Destroy(drum.GameObject);
    }
}
