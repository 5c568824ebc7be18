using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>
/// The sign at the best bonus distance so far. Once the bonus starts it waits for the player to pass it,
/// then runs <see cref="offset"/> units ahead of the player up to the end of the run.
/// </summary>
public class LevelEndHighScore : Behaviour
{
    public LevelEndPlayerDetector? playerDetector;
    public float offset = 3f;

    private float _maxDistance = 9999f;
    private bool _openFollow;
    private bool _bonusStart;
    private bool _isDefault;
    private PlayerManager? _playerManager;
    private Vector3 _startDistance;

    /// <summary>How far past the bonus start the sign may follow the player.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = value; }

    public bool IsFollowing => _openFollow;

    public bool IsBonusStarted => _bonusStart;

    public void SetDistance(Vector3 position) => Transform.Position = position;

    public void Initialize(bool isDefault, Vector3 startDistance)
    {
        _isDefault = isDefault;
        _startDistance = startDistance;
        _bonusStart = true;
        GameObject.SetActive(true);
        _playerManager = PlayerManager.Instance;
    }

    protected override void Update()
    {
        if (!_bonusStart || !_playerManager.IsAlive()) return;
        float d = _playerManager!.CurrentDistance;
        if (!_openFollow)
        {
            if (d <= Transform.Position.Z) return;
            _openFollow = true;
        }
        if (d > _startDistance.Z + _maxDistance && !_isDefault)
        {
            // The end of the run: the sign stays where it is.
            _openFollow = false;
            _bonusStart = false;
            return;
        }
        Transform.Position = new Vector3(_startDistance.X, _startDistance.Y, d + offset);
    }
}
