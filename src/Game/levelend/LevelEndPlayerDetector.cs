using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>
/// The player trigger of level-end objects, with two optional distance checks along the road: once when the
/// player comes near from behind, once when the player is far past. The checks run only after <see cref="Initialize"/>.
/// </summary>
public class LevelEndPlayerDetector : PlayerDetector
{
    public bool checkBeforeInteraction;
    public float distanceToEnableBeforeInteraction;
    public bool checkFarAwayInteraction;
    public float distanceToEnableFarAwayInteraction;

    private bool _isBeforeInteractionCompleted;
    private bool _isFarAwayInteractionCompleted;
    private float _myDistance;
    private PlayerManager? _playerManager;
    private Action? _detectorUpdateFunc;
    private Action? _beforeCheck;
    private Action? _farAwayCheck;

    public event Action? OnBeforeInteraction;
    public event Action? OnFarAwayInteraction;

    public bool IsBeforeInteractionCompleted => _isBeforeInteractionCompleted;
    public bool IsFarAwayInteractionCompleted => _isFarAwayInteractionCompleted;

    /// <summary>Starts the distance checks chosen by the designer, measured from the detector's world z.</summary>
    public void Initialize()
    {
        _playerManager = PlayerManager.Instance;
        _myDistance = Transform.Position.Z;
        // Made once so the per-frame routine can drop them again.
        _beforeCheck ??= BeforeCheck;
        _farAwayCheck ??= FarAwayCheck;
        _detectorUpdateFunc = null;
        if (checkBeforeInteraction && !_isBeforeInteractionCompleted) _detectorUpdateFunc += _beforeCheck;
        if (checkFarAwayInteraction && !_isFarAwayInteractionCompleted) _detectorUpdateFunc += _farAwayCheck;
    }

    protected override void Update() => _detectorUpdateFunc?.Invoke();

    private float PlayerDistance => _playerManager.IsAlive() ? _playerManager!.CurrentDistance : 0f;

    private void BeforeCheck()
    {
        if (_isBeforeInteractionCompleted) return;
        float d = PlayerDistance;
        if (d <= _myDistance && MathF.Abs(_myDistance - d) < distanceToEnableBeforeInteraction)
        {
            _isBeforeInteractionCompleted = true;
            _detectorUpdateFunc -= _beforeCheck;
            OnBeforeInteraction?.Invoke();
        }
    }

    private void FarAwayCheck()
    {
        if (_isFarAwayInteractionCompleted) return;
        float d = PlayerDistance;
        if (d > _myDistance && MathF.Abs(_myDistance - d) > distanceToEnableFarAwayInteraction)
        {
            _isFarAwayInteractionCompleted = true;
            _detectorUpdateFunc -= _farAwayCheck;
            OnFarAwayInteraction?.Invoke();
        }
    }
}
