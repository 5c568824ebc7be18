using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Autoplay;

/// <summary>
/// Plays the game through the pointer, as a person would: wraps the real input source and, once per frame,
/// reports its own presses, drags and taps in place of the pointer. It looks at the game (the runner, the doors,
/// the tape, the bonus columns, the panels and their buttons) but only ever acts through the pointer, so every
/// touch takes the same path as a finger: the input system, the UI hit test, the swerve controllers.
/// Before a run it buys the cheapest upgrade it can pay (once per level) and taps the road; in the run it holds
/// the pointer and drags it towards the lane it wants; on the win panel it taps Next, on the fail panel Restart.
/// Outside the game scene (logo, loading) the wrapped source passes through untouched.
/// A frugal pilot never buys and runs round every door (upgrade, star and collector doors), so it shows what the
/// road gives a player who takes nothing from it.
/// </summary>
public sealed class AutoplayPilot : IInputSource
{
    private enum Gesture { None, Tap, Hold }

    // Frames a tap is held down, and frames to leave the pointer up after it so the UI sees the release.
    private const int TapHoldFrames = 2;
    private const int TapRestFrames = 8;

    // Frames to let a newly loaded level settle (its first frame lays the tape) before the first tap.
    private const int LevelSettleFrames = 20;

    // A tap that changed nothing (a button still fading in, a level still loading) is tried again after this long.
    private const int PanelRetryFrames = 180;

    // The scene objects are looked up again this often; pieces appear and go during the run.
    private const int RescanFrames = 15;

    // Where a held drag lifts and starts again: this share of the screen width from either side.
    private const float EdgeMargin = 0.08f;

    // The fastest sideways drag, in screen widths per second: a quick swipe.
    private const float MaxDragSpeed = 2.4f;

    private readonly IInputSource _inner;
    private readonly bool _steers;
    private readonly bool _frugal;

    private Gesture _gesture;
    private Vector2 _pointer;
    private int _tapFrames;
    private int _restFrames;

    private int _levelId;
    private int _levelFrames;
    private int _shoppedLevelId;
    private int _startedLevelId;
    private int _startTapFrame;
    private int _panelTapLevelId;
    private int _panelTapFrame;
    private int _framesToRescan;
    private bool _scannedBonus;

    private PlayerManager? _swervePlayer;
    private HorizontalSwerveInputController? _swerve;

    private readonly List<UpgradeDoor> _doorObjects = new();
    // Where each piece still ahead lay at the last look-up; pieces sit still until they break.
    private readonly List<(TapeGroundPart Part, Vector2 At)> _pieceSpots = new();
    private readonly List<LevelEndBreakableColumn> _columnObjects = new();
    private readonly List<TapeStackBase> _reelObjects = new();
    private readonly List<TapeStackCollectorDoor> _collectorObjects = new();
    private readonly List<UpgradeButton> _shopButtons = new();
    private readonly List<UiHit> _hits = new();
    private readonly List<AutoplayDoor> _doors = new();
    private readonly List<Vector2> _pieces = new();
    private readonly List<AutoplayColumn> _columns = new();
    private readonly List<GroundStack> _stackObjects = new();
    private readonly List<GroundMultiplier> _gateObjects = new();
    private readonly List<AutoplayStack> _stacks = new();
    private readonly AutoplayPowers _powers = new();
    private readonly AutoplayStars _stars = new();
    private readonly AutoplayGaps _gaps = new();
    private readonly AutoplayRoad _road = new();

    /// <param name="inner">The real source; its keys always pass through.</param>
    /// <param name="steers">False for a bot that only starts levels and taps buttons, never dragging.</param>
    /// <param name="reckless">Runs into the first gap of a level (see <see cref="AutoplayGaps"/>).</param>
    /// <param name="frugal">Never buys in the shop and takes no doors.</param>
    public AutoplayPilot(IInputSource inner, bool steers = true, bool reckless = false, bool frugal = false)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _steers = steers;
        _frugal = frugal;
        _gaps.Reckless = reckless;
    }

    /// <summary>How the bot treats gaps in the road.</summary>
    public AutoplayGaps Gaps => _gaps;

    public IInputSource Inner => _inner;

    /// <summary>False for the bot that never steers.</summary>
    public bool Steers => _steers;

    /// <summary>True for the bot that never buys and takes no doors.</summary>
    public bool Frugal => _frugal;

    /// <summary>Off: the wrapped source passes through untouched.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>The lane the bot last chose, for watching and tests.</summary>
    public float WantedX { get; private set; }

    /// <summary>Taps the bot made on shop buttons.</summary>
    public int ShopTaps { get; private set; }

    public void Sample(ref InputSample sample)
    {
        _inner.Sample(ref sample);
        if (!Enabled) return;

        var stateHandler = GameStateHandler.Instance;
        var ui = Singleton.Get<UIManager>();
        var levels = Singleton.Get<LevelManager>();
        if (!stateHandler.IsAlive() || !ui.IsAlive() || !levels.IsAlive())
        {
            // Not the game scene: leave the pointer to the real source.
            _gesture = Gesture.None;
            return;
        }

        TrackLevel(levels!);
        _gaps.Watch(ui!);
        float w = sample.ScreenWidth;
        float h = sample.ScreenHeight;

        if (_gesture == Gesture.Tap)
        {
            ContinueTap(ref sample);
            return;
        }
        if (_restFrames > 0)
        {
            _restFrames--;
            Report(ref sample, false);
            return;
        }

        if (TryTapPanelButton(ui!, ref sample)) return;

        var state = stateHandler!.CurrentState;
        switch (state)
        {
            case GameState.Init:
                EndHold(ref sample);
                if (_levelFrames < LevelSettleFrames || IsTransitionRunning()) return;
                if (_shoppedLevelId != _levelId)
                {
                    _shoppedLevelId = _levelId;
                    if (!_frugal && TryTapCheapestUpgrade(ui!, ref sample)) return;
                }
                // Tapped again only if the level is still waiting well after the first tap.
                bool tapped = _startedLevelId == _levelId && _levelFrames - _startTapFrame < PanelRetryFrames;
                if (!tapped && TryFindFreeSpot(w, h, out var spot))
                {
                    _startedLevelId = _levelId;
                    _startTapFrame = _levelFrames;
                    StartTap(spot, ref sample);
                }
                return;

            case GameState.InGame:
            case GameState.Bonus:
                if (_steers) Steer(state == GameState.Bonus, w, h, ref sample);
                else EndHold(ref sample);
                return;

            default:
                EndHold(ref sample);
                return;
        }
    }

    // ---- levels ----

    private void TrackLevel(LevelManager levels)
    {
        var level = levels.CurrentLevel;
        int id = level.IsAlive() ? level!.InstanceId : 0;
        if (id != _levelId)
        {
            _levelId = id;
            _levelFrames = 0;
            _framesToRescan = 0;
            // What was looked up belongs to the old level: held on to, it would keep that level in memory.
            _swervePlayer = null;
            _swerve = null;
            _scannedLevel = null;
            ForgetLevelObjects();
        }
        else
        {
            _levelFrames++;
        }
    }

    private static bool IsTransitionRunning()
    {
        var game = Singleton.Get<GameManager>();
        return game.IsAlive() && game!.IsLevelTransitionRunning;
    }

    // ---- buttons ----

    private bool TryTapPanelButton(UIManager ui, ref InputSample sample)
    {
        // One tap per panel, tried again only if the panel is still up a while later and nothing is loading.
        if (_panelTapLevelId == _levelId && _levelFrames - _panelTapFrame < PanelRetryFrames) return false;
        if (IsTransitionRunning()) return false;
        Button? button = null;
        if (ui.winPanel.IsAlive() && ui.winPanel!.ActiveInHierarchy) button = ui.nextLevelButton;
        else if (ui.gameOverPanel.IsAlive() && ui.gameOverPanel!.ActiveInHierarchy) button = ui.restartButton;
        if (!button.IsAlive() || !button!.IsInteractable()) return false;
        if (!TryButtonPoint(button, out var at)) return false;
        _panelTapLevelId = _levelId;
        _panelTapFrame = _levelFrames;
        EndHold(ref sample);
        StartTap(at, ref sample);
        return true;
    }

    private bool TryTapCheapestUpgrade(UIManager ui, ref InputSample sample)
    {
        var parent = ui.upgradeButtonParent;
        if (!parent.IsAlive() || !parent!.ActiveInHierarchy) return false;
        parent.GetComponentsInChildren(_shopButtons);
        UpgradeButton? cheapest = null;
        for (int i = 0; i < _shopButtons.Count; i++)
        {
            var b = _shopButtons[i];
            var data = b.UpgradeData;
            if (data is null || !b.upgradeButton.IsAlive() || !b.upgradeButton!.IsInteractable()) continue;
            if (cheapest is null || data.Cost < cheapest.UpgradeData!.Cost) cheapest = b;
        }
        _shopButtons.Clear();
        if (cheapest is null || !TryButtonPoint(cheapest.upgradeButton!, out var at)) return false;
        ShopTaps++;
        StartTap(at, ref sample);
        return true;
    }

    // The middle of the button, if a touch there reaches the button and not something drawn over it.
    private bool TryButtonPoint(Button button, out Vector2 at)
    {
        var graphic = button.TargetGraphic ?? button.GetComponent<Graphic>();
        at = default;
        if (graphic is null) return false;
        at = graphic.RectTransform.GetScreenRect().Center;
        UiRaycaster.RaycastAll(at, _hits);
        bool reaches = _hits.Count > 0 && IsSelfOrChild(_hits[0].GameObject.Transform, button.Transform);
        _hits.Clear();
        return reaches;
    }

    private static bool IsSelfOrChild(Transform? t, Transform root)
    {
        for (; t is not null; t = t.Parent)
            if (ReferenceEquals(t, root)) return true;
        return false;
    }

    // A point on the road, clear of every button: the middle of the screen, a little low, or the next one up.
    private static bool TryFindFreeSpot(float w, float h, out Vector2 spot)
    {
        for (int i = 0; i < 6; i++)
        {
            spot = new Vector2(w * 0.5f, h * (0.45f + 0.05f * i));
            if (!UiRaycaster.IsOverUi(spot)) return true;
        }
        spot = default;
        return false;
    }

    // ---- gestures ----

    private void StartTap(Vector2 at, ref InputSample sample)
    {
        _gesture = Gesture.Tap;
        _pointer = at;
        _tapFrames = TapHoldFrames;
        ContinueTap(ref sample);
    }

    private void ContinueTap(ref InputSample sample)
    {
        if (_tapFrames > 0)
        {
            _tapFrames--;
            Report(ref sample, true);
            return;
        }
        _gesture = Gesture.None;
        _restFrames = TapRestFrames;
        Report(ref sample, false);
    }

    private void EndHold(ref InputSample sample)
    {
        if (_gesture == Gesture.Hold) _gesture = Gesture.None;
        Report(ref sample, false);
    }

    private void Report(ref InputSample sample, bool down)
    {
        sample.PointerPosition = _pointer;
        sample.PointerDown = down;
    }

    // ---- steering ----

    private void Steer(bool bonus, float w, float h, ref InputSample sample)
    {
        var player = PlayerManager.Instance;
        if (!player.IsAlive())
        {
            EndHold(ref sample);
            return;
        }
        // The first controller steers the body; the others only follow it.
        if (!ReferenceEquals(_swervePlayer, player) || !_swerve.IsAlive())
        {
            _swervePlayer = player;
            _swerve = player!.GetComponentInChildren<HorizontalSwerveInputController>();
        }
        var swerve = _swerve;
        var body = swerve?.TargetTransform;
        if (!swerve.IsAlive() || !body.IsAlive())
        {
            EndHold(ref sample);
            return;
        }

        if (_gesture != Gesture.Hold)
        {
            // Put the finger down near the middle; the drag starts from here next frame.
            if (!TryFindFreeSpot(w, h, out var spot))
            {
                Report(ref sample, false);
                return;
            }
            _gesture = Gesture.Hold;
            _pointer = new Vector2(spot.X, h * 0.3f);
            if (UiRaycaster.IsOverUi(_pointer)) _pointer = spot;
            Report(ref sample, true);
            return;
        }

        var position = body!.Position;
        if (--_framesToRescan <= 0 || bonus != _scannedBonus)
        {
            _scannedBonus = bonus;
            _framesToRescan = RescanFrames;
            Rescan(bonus, position.Z);
        }
        ReadPositions(bonus, position.Z);
        float gain = UnitsPerPixel(swerve!);
        float commit = CommitDistance(player!, gain, w);
        if (!bonus)
        {
            ReadStacks(player!, position.Z);
            _powers.Read(position.Z, _doors);
            _stars.Read(_doors, player!, position.Z, _frugal);
            _road.AddTo(player!, position, commit, _doors, _stacks);
        }
        float wanted = bonus ? AutoplaySteering.ChooseBonusX(position.X, position.Z, _columns)
                             : AutoplaySteering.ChooseX(position.X, position.Z, _doors, _pieces, commit, _stacks);
        if (!bonus) wanted = _gaps.KeepSide(position.X, position.Z, wanted, commit + 2f);
        if (!bonus && _gaps.TryRecklessX(position.Z, out float gapX)) wanted = gapX;
        WantedX = wanted;

        float error = wanted - position.X;
        float deadZone = MathF.Max(0.12f, ((swerve!.swerveSettings?.MinSwerveDelta ?? 0f) + 1f) * gain);
        if (MathF.Abs(error) > deadZone)
        {
            float step = Math.Clamp(error / gain, -MaxDragSpeed * w * Time.UnscaledDeltaTime, MaxDragSpeed * w * Time.UnscaledDeltaTime);
            float next = _pointer.X + step;
            if (next < w * EdgeMargin || next > w * (1f - EdgeMargin))
            {
                // Out of room: lift the finger; it goes down again near the middle next frame.
                _gesture = Gesture.None;
                Report(ref sample, false);
                return;
            }
            _pointer.X = next;
        }
        Report(ref sample, true);
    }

    // Road run while swerving across most of the road at the fastest drag, plus a margin: from there on the lane is kept.
    private static float CommitDistance(PlayerManager player, float unitsPerPixel, float screenWidth)
    {
        float sideways = MaxDragSpeed * screenWidth * unitsPerPixel;
        float forward = MathF.Max(player.CurrentSpeed, 1f);
        return Math.Clamp(forward * 4f / MathF.Max(sideways, 0.1f) + 2f, AutoplaySteering.DefaultCommitDistance * 0.5f, AutoplaySteering.DoorLookAhead);
    }

    // How far the runner moves for one pixel of drag on this controller; a guess when it has no settings.
    private static float UnitsPerPixel(HorizontalSwerveInputController swerve)
    {
        float perPixel = swerve.swerveSettings?.MinDistanceToMove ?? 0f;
        float gain = perPixel * HorizontalSwerveInputController.DefaultScreenWidth / MathF.Max(1f, swerve.CurrentScreenWidth);
        return gain > 1e-5f ? gain : 0.02f;
    }

    private void ForgetLevelObjects()
    {
        _doorObjects.Clear();
        _pieceSpots.Clear();
        _columnObjects.Clear();
        _stackObjects.Clear();
        _reelObjects.Clear();
        _gateObjects.Clear();
        _collectorObjects.Clear();
        _powers.Forget();
        _stars.Forget();
        _gaps.Forget();
        _road.Forget();
    }

    private void Rescan(bool bonus, float runnerZ)
    {
        var levels = Singleton.Get<LevelManager>();
        var level = levels.IsAlive() ? levels!.CurrentLevel : null;
        // The road's objects stand from the level's start: a full walk of the level now and then is enough (the
        // readers skip what has gone). The tape pieces change as grounds open and are walked every rescan.
        bool full = !ReferenceEquals(level, _scannedLevel) || bonus || ++_rescansSinceFull >= RescansPerFullScan;
        if (!full)
        {
            _pieceSpots.Clear();
            if (level.IsAlive()) ScanPieces(level!, runnerZ);
            return;
        }
        _scannedLevel = level;
        _rescansSinceFull = 0;
        ForgetLevelObjects();
        if (!level.IsAlive()) return;
        if (bonus)
        {
            level!.GameObject.GetComponentsInChildren(_columnObjects);
            return;
        }
        level!.GameObject.GetComponentsInChildren(_doorObjects);
        level.GameObject.GetComponentsInChildren(_stackObjects);
        level.GameObject.GetComponentsInChildren(_reelObjects);
        level.GameObject.GetComponentsInChildren(_gateObjects);
        level.GameObject.GetComponentsInChildren(_collectorObjects);
        _powers.Rescan(level.GameObject);
        _stars.Rescan(level.GameObject);
        _gaps.Rescan(level.GameObject);
        _road.Scan(level.GameObject);
        ScanPieces(level, runnerZ);
    }

    private LevelMono? _scannedLevel;
    private int _rescansSinceFull;
    private const int RescansPerFullScan = 8;

    // The standing pieces come from the live list, kept as pieces come and go, in the order they came into play
    // (the order a walk of the level meets them in: grounds open down the road, each laying its pieces in turn).
    private void ScanPieces(LevelMono level, float runnerZ)
    {
        var live = TapeGroundPart.Live;
        var root = level.Transform;
        for (int i = 0; i < live.Count; i++)
        {
            var part = live[i];
            // A stack's pieces are not shot one by one: the stack is aimed at as a whole.
            if (part.IsBroken || part.IgnoreDetector) continue;
            var p = part.Transform.Position;
            if (p.Z > runnerZ && p.Z < runnerZ + AutoplaySteering.PieceLookAhead + 20f && part.Transform.IsChildOf(root))
                _pieceSpots.Add((part, new Vector2(p.X, p.Z)));
        }
    }

    private void ReadPositions(bool bonus, float runnerZ)
    {
        _doors.Clear();
        _pieces.Clear();
        _columns.Clear();
        _stacks.Clear();
        if (bonus)
        {
            for (int i = 0; i < _columnObjects.Count; i++)
            {
                var c = _columnObjects[i];
                if (!c.IsAlive() || !c.IsActiveAndEnabled || c.IsMarkedForDestroy) continue;
                var p = c.Transform.Position;
                // The model is scaled to the column's size.
                float half = c.modelRoot.IsAlive() ? c.modelRoot!.LossyScale.X * 0.5f : 1f;
                _columns.Add(new AutoplayColumn(p.X, p.Z, c.Durability, half));
            }
            return;
        }
        for (int i = 0; i < _doorObjects.Count; i++)
        {
            var d = _doorObjects[i];
            if (!d.IsAlive() || d.IsMarkedForDestroy || d.IsInert || !d.IsActiveAndEnabled) continue;
            var p = d.Transform.Position;
            float gives = d.doorPowerMultiplier * d.CurrentDoorValue;
            _doors.Add(_frugal ? AutoplayDoor.Avoided(p.X, p.Z, DoorHalfWidth(d), d.HaveObstacle ? 0f : gives)
                               : new AutoplayDoor(p.X, p.Z, DoorHalfWidth(d), gives, d.HaveObstacle, DoorTrend(d)));
        }
        _gaps.AddTraps(_doors, runnerZ);
        for (int i = 0; i < _pieceSpots.Count; i++)
        {
            var (part, at) = _pieceSpots[i];
            if (!part.IsAlive() || part.IsBroken || !part.IsActiveAndEnabled) continue;
            _pieces.Add(at);
        }
        for (int i = 0; i < _stackObjects.Count; i++)
        {
            var s = _stackObjects[i];
            if (!s.IsAlive() || s.IsMarkedForDestroy || !s.IsActiveAndEnabled) continue;
            var p = s.Transform.Position;
            float half = s.orderedPartList.Count > 0 && s.groundLayerList.Count > 0
                ? s.groundLayerList[0].BrustBreakablePartList.Count * TapePieceLooks.PieceSize * 0.5f
                : 0.5f;
            _stacks.Add(new AutoplayStack(p.X, p.Z, half, IsGated(p.X, p.Z, runnerZ)));
        }
    }

    // A live gate in the stack's line, still ahead of the runner's shots.
    private bool IsGated(float x, float z, float runnerZ)
    {
        for (int i = 0; i < _gateObjects.Count; i++)
        {
            var g = _gateObjects[i];
            if (!g.IsAlive() || g.IsMarkedForDestroy || g.IsDeath) continue;
            var p = g.Transform.Position;
            if (p.Z < z && p.Z > runnerZ && MathF.Abs(p.X - x) < 1f) return true;
        }
        return false;
    }

    // What a stack is worth running in line with: a drum always (its rolls become a mini gun), a reel only when the
    // shots of the approach can fill it; a collector door once drums are on their way or held in it.
    private const float DrumWorth = 12f;
    private const float ReelWorth = 8f;
    private const float CollectorWorth = 20f;

    private void ReadStacks(PlayerManager player, float runnerZ)
    {
        bool drumsComing = false;
        for (int i = 0; i < _reelObjects.Count; i++)
        {
            var stack = _reelObjects[i];
            if (!stack.IsAlive() || stack.IsMarkedForDestroy || !stack.IsActiveAndEnabled) continue;
            var p = stack.Transform.Position;
            if (stack is TapeRevolverStack drum)
            {
                if (drum.IsCollected)
                {
                    drumsComing = true;
                    continue;
                }
                // Shot at least once, it slides off to be collected and comes to a door.
                if (drum.TotalCollectedBulletCount > 0) drumsComing = true;
                if (p.Z > runnerZ) _doors.Add(new AutoplayDoor(p.X, p.Z, TapeStackBuilder.DrumRadius, DrumWorth, false));
                continue;
            }
            if (stack.IsCollected || p.Z <= runnerZ || !CanFill(stack, player, p.Z - runnerZ)) continue;
            _doors.Add(new AutoplayDoor(p.X, p.Z, TapeStackBuilder.ReelRadius, ReelWorth, false));
        }
        for (int i = 0; i < _collectorObjects.Count; i++)
        {
            var door = _collectorObjects[i];
            if (!door.IsAlive() || door.IsPlayerTriggered || !door.IsActiveAndEnabled) continue;
            var p = door.Transform.Position;
            if (p.Z <= runnerZ - 0.5f) continue;
            // Its mini guns are what a frugal bot leaves: the drums' rolls are shot all the same.
            if (_frugal) _doors.Add(AutoplayDoor.Avoided(p.X, p.Z, TapeStackBuilder.DoorWidth * 0.5f, door.CollectedTapeStackList.Count));
            else if (drumsComing || door.CollectedTapeStackList.Count > 0)
                _doors.Add(new AutoplayDoor(p.X, p.Z, TapeStackBuilder.DoorWidth * 0.5f, CollectorWorth, false));
        }
    }

    // The rolls that land before the runner gets there, each worth the gun's tape level, against what the reel lacks.
    private static bool CanFill(TapeStackBase reel, PlayerManager player, float distance)
    {
        var gun = GunController.Instance;
        var tape = gun.IsAlive() ? gun!.TapeWeaponController : null;
        if (!tape.IsAlive() || !tape!.ActiveGunModel.IsAlive()) return false;
        float range = gun!.GunSettings.IsAlive() ? gun.GunSettings!.BulletRange : 0f;
        float seconds = MathF.Min(distance, range) / MathF.Max(player.CurrentSpeed, 1f);
        float rolls = seconds / tape.FireRate;
        return rolls * tape.ActiveGunModel!.TapeLevel >= reel.maxTapeLevel - reel.CurrentTapeLevel;
    }

    // Which way the next hits move what the door gives; nothing once a limited door sits at its limit.
    private static float DoorTrend(UpgradeDoor door)
    {
        if (door.isLimited && door.CurrentDoorValue == door.maxDoorValue) return 0f;
        float hits = door.doorIncreaseType == UpgradeDoor.DoorIncreaseType.Negative ? -1f : 1f;
        return hits * MathF.Sign(door.doorPowerMultiplier);
    }

    private static float DoorHalfWidth(UpgradeDoor door)
    {
        var left = door.leftPoleParent;
        var right = door.rightPoleParent;
        if (left.IsAlive() && right.IsAlive())
            return MathF.Abs(right!.Transform.Position.X - left!.Transform.Position.X) * 0.5f;
        return DoorBuilder.DoorWidth * 0.5f;
    }
}
