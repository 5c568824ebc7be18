using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>A bullet power on the road: running into it gives the player a card of its power, once.</summary>
public sealed class BulletPowerCollectable : Behaviour
{
    public BulletPowerData? bulletPowerData;
    public PlayerDetector? playerDetector;
    /// <summary>Shown until the pick-up is taken.</summary>
    public GameObject? looksRoot;

    private bool _isCollected;
    private Action<PlayerManager>? _collect;

    public bool IsCollected => _isCollected;

    /// <summary>A power was picked up; the power manager makes a card of it.</summary>
    public sealed class BulletPowerCollectedREvent : ReactiveGameEvent
    {
        public BulletPowerCollectedREvent(BulletPowerData data) : this(data, 0) { }

        public BulletPowerCollectedREvent(BulletPowerData data, int starLevel)
        {
            BulletPowerData = data;
            StarLevel = starLevel;
        }

        public BulletPowerData BulletPowerData { get; }
        public int StarLevel { get; }
    }

    protected override void Awake()
    {
        if (playerDetector is null) return;
        _collect = Collect;
        playerDetector.TriggerEnter.AddListener(_collect);
    }

    public void Collect(PlayerManager? player)
    {
        if (_isCollected) return;
        _isCollected = true;
        if (playerDetector is not null && _collect is not null) playerDetector.TriggerEnter.RemoveListener(_collect);
        // The pick-up stays where it is; only its looks go, so the player sees it was taken.
        if (looksRoot is not null) looksRoot.SetActive(false);
        if (bulletPowerData is not null) ReactiveMessageHelper.Publish(new BulletPowerCollectedREvent(bulletPowerData));
    }
}
