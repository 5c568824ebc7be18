using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.TapeFields;

/// <summary>A surface of tape that opens a breakable hole wherever a bullet hits it; its own health is only shown.</summary>
public sealed class TapeGround : Behaviour
{
    public int health = 10;
    public List<TapeGroundPart> groundPartList = new();
    public Text? healthTextField;
    public BulletDetector? bulletDetector;
    public TapeBulletDetector? tapeBulletDetector;
    public HoleCatalog? holeCatalog;

    private Action<Bullet>? _onBulletHit;
    private Action<TapeBullet>? _onTapeBulletHit;

    public int CurrentHealth { get; private set; }

    /// <summary>The last bullet that hit the ground.</summary>
    public Bullet? LastBulletHit { get; private set; }

    public void SetHealth(int value) => health = value;

    protected override void Awake()
    {
        CurrentHealth = health;
        bulletDetector?.TriggerEnter.AddListener(_onBulletHit ??= OnBulletHit);
        if (tapeBulletDetector is not null) tapeBulletDetector.TriggerEnter += _onTapeBulletHit ??= OnTapeBulletHit;
        if (healthTextField is not null) healthTextField.SetNumber(CurrentHealth);
    }

    protected override void OnDestroy()
    {
        if (tapeBulletDetector is not null && _onTapeBulletHit is not null) tapeBulletDetector.TriggerEnter -= _onTapeBulletHit;
    }

    private static void OnTapeBulletHit(TapeBullet tapeBullet) { }

    /// <summary>Opens a hole under the bullet whose level is the bullet's remaining damage, at least 1, rounded up.</summary>
    public void OnBulletHit(Bullet bullet)
    {
        if (bullet is null) return;
        LastBulletHit = bullet;
        int level = (int)MathF.Ceiling(MathF.Max(1f, bullet.Damage - bullet.DecreasedDamage));
        var prefab = holeCatalog?.GetHolePrefab(level);
        if (prefab is null) return;
        var p = bullet.Transform.Position;
        var levelRoot = Singleton.Get<Level>();
        var hole = Instantiate(prefab, new Vector3(p.X, 0f, p.Z), prefab.Transform.Rotation, levelRoot.IsAlive() ? levelRoot.Transform : null);
        hole.Init(PlaneType.Tile, level);
    }
}
