/*
 * Takes one bonus-wall column from placement to destruction. Initialize has to run first: it sets
 * durability and reward, places the column under its parent and subscribes to the two detectors.
 * After that the bullet detector drives BulletHit, which lowers the durability until Break pays
 * the reward, plays the effects and ends in DestroyMe. The player detector drives FireOnPlayerHit,
 * which only passes the contact on through OnPlayerHit; the reaction is left to that event's
 * listeners.
 */
using System.Globalization;
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>
/// A column of a bonus wall. Shows its durability; bullets wear it down and below 1 it breaks and pays the
/// wall's reward. A player who runs into it while it stands is stopped there.
/// </summary>
public class LevelEndBreakableColumn : LevelEndBreakableBase
{
    private const float WeakColumnShare = -0.08f;

    public BulletDetector? detector;
    public LevelEndPlayerDetector? levelEndPlayerDetector;
    public MeshRenderer? myRenderer;
    public List<MeshRenderer> myBreakParticleRendererList = new();
    public Text? myText;
    public Transform? modelRoot;
    public GameObject? moneyObject;
    public ParticleSystem? hitParticle;
    public List<ParticleSystem> breakParticleList = new();
    public List<ParticleSystem> successParticle = new();
    public SfxData? bulletHitSfxData;

    private Rigidbody? _rigidbody;
    private LevelEndWallBase? _levelEndWallDefault;
    private Transform? _transform;
    private float _columnDurability;
    private int _rewardAmount;
    /// <summary>
    /// Both delegates are kept in fields so that RemoveListener is given the same instance that
    /// AddListener got.
    /// </summary>
    private Action<Bullet>? _bulletHit;
    private Action<PlayerManager>? _playerHit;

    /// <summary>Raised once when the player runs into the standing column.</summary>
    public event Action? OnPlayerHit;

    public float Durability => _columnDurability;
    public int RewardAmount => _rewardAmount;
    public LevelEndWallBase? Wall => _levelEndWallDefault;
    public Rigidbody? Body => _rigidbody;

    public void Initialize(Vector3 position, Transform parent, LevelEndWallBase levelEndWallDefault, float cubeScale, bool isWeakWall, int reward)
    {
        _rewardAmount = reward;
        _transform = Transform;
        _levelEndWallDefault = levelEndWallDefault;
        _rigidbody ??= GetComponent<Rigidbody>();

        float h = levelEndWallDefault.WallNumberVariable;
        // A weak column gets 92 % of the wall's number, cut to a whole number: 10 gives 9.2 and so
        // 9, 30 gives 27.6 and so 27. A normal column takes the number as it is.
        _columnDurability = isWeakWall ? (int)(h + h * WeakColumnShare) : h;

        _transform.SetParent(parent, false);
        // The position is read in the parent's space, and its height is dropped so the column
        // stands at the parent's level.
        _transform.LocalPosition = new Vector3(position.X, 0f, position.Z);
        _transform.LocalRotation = Quaternion.Identity;
        // Only the footprint follows cubeScale; the height is fixed at 3, which the text height of
        // 2.35 and the money height of 3.4 below rely on.
        if (modelRoot is not null) modelRoot.LocalScale = new Vector3(cubeScale, 3f, cubeScale);

        if (myText is not null)
        {
            var t = myText.Transform;
            var p = t.LocalPosition;
            // Moves the number forward by half the column's depth, from the middle to its front
            // side: a cubeScale of 2 shifts it by 1.
            t.LocalPosition = new Vector3(p.X, 2.35f, p.Z - cubeScale * 0.5f);
            myText.RectTransform.sizeDelta = new Vector2(1f, 3f);
            myText.Value = _columnDurability.ToString(CultureInfo.InvariantCulture);
        }
        if (moneyObject is not null) moneyObject.Transform.LocalPosition = new Vector3(0f, 3.4f, 0f);

        if (detector is not null)
        {
            _bulletHit ??= BulletHit;
            // Removing before adding keeps a single subscription when Initialize runs again, so
            // one bullet is not counted twice.
            detector.TriggerEnter.RemoveListener(_bulletHit);
            detector.TriggerEnter.AddListener(_bulletHit);
        }
        if (levelEndPlayerDetector is not null)
        {
            _playerHit ??= FireOnPlayerHit;
            levelEndPlayerDetector.TriggerEnter.RemoveListener(_playerHit);
            levelEndPlayerDetector.TriggerEnter.AddListener(_playerHit);
        }
    }

    /// <summary>
    /// Subtracts the bullet's damage and decides on the floored rest, while the field keeps its
    /// fraction. With 10 left and damage 3.5, 6.5 remains and 6 is shown; with 3 left and damage
    /// 2.5, 0.5 floors to 0 and the column breaks.
    /// </summary>
    protected override void BulletHit(Bullet bullet)
    {
        _columnDurability -= bullet.Damage;
        bulletHitSfxData?.PlaySfx();
        var wall = _levelEndWallDefault.IsAlive() ? _levelEndWallDefault!.Transform : null;
        if (hitParticle.IsAlive())
        {
            hitParticle!.Transform.Position = bullet.Transform.Position;
            hitParticle.Transform.SetParent(wall, true);
            hitParticle.Play();
        }
        float k = MathF.Floor(_columnDurability);
        if (k > 0f)
        {
            myText?.SetNumber((long)k);
            return;
        }
        Break(wall);
    }

    /// <summary>
    /// The effects have to leave the column before DestroyMe, which takes the column's object and
    /// its remaining children with it.
    /// </summary>
    private void Break(Transform? wall)
    {
        var score = Singleton.Get<ScoreManager>();
        if (score.IsAlive()) score!.IncreaseScore(MathF.Round(_rewardAmount, MidpointRounding.ToEven), true);
        PlayUnder(breakParticleList, wall);
        PlayUnder(successParticle, wall);
        moneyObject?.SetActive(false);
        myText?.GameObject.SetActive(false);
        DestroyMe();
    }

    /// <summary>Effects move under the wall so they outlive the column.</summary>
    private static void PlayUnder(List<ParticleSystem> effects, Transform? wall)
    {
        for (int i = 0; i < effects.Count; i++)
        {
            var effect = effects[i];
            if (!effect.IsAlive()) continue;
            effect.Transform.SetParent(wall, true);
            effect.Play();
        }
    }

    /// <summary>
    /// Takes the column out without pay or effects, which belong to Break. It leaves the wall's
    /// list before it is destroyed, so the wall does not keep a destroyed column.
    /// </summary>
    public void DestroyMe()
    {
        var audio = Singleton.Get<AudioManager>();
        if (audio.IsAlive()) audio!.ResetPitch();
        if (_levelEndWallDefault.IsAlive()) _levelEndWallDefault!.RemoveCubeOnList(this);
        GameObject.SetActive(false);
        Destroy(GameObject);
    }

    /// <summary>Has no visible effect on this column.</summary>
    public void SetColor(Color color, Color breakColor) { }

    /// <summary>
    /// Unsubscribes before raising the event, so a handler that causes another contact cannot raise
    /// it again; a new Initialize subscribes anew.
    /// </summary>
    private void FireOnPlayerHit(PlayerManager player)
    {
        if (levelEndPlayerDetector is not null && _playerHit is not null) levelEndPlayerDetector.TriggerEnter.RemoveListener(_playerHit);
        OnPlayerHit?.Invoke();
    }
}
