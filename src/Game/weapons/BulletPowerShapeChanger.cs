using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// On every bullet: gives a freshly fired player bullet the oldest queued charge, unless the bullet ignores powers
/// or a power shot was fired less than the spacing ago, and shows the look of the power it carries.
/// </summary>
public sealed class BulletPowerShapeChanger : Behaviour
{
    /// <summary>Seconds after a power shot before the next one is taken.</summary>
    public const float PowerShotSpacing = 0.5f;

    public Transform? baseRoot;
    public SerializedDictionary<BulletPowerData, Transform> rootDict = new();

    /// <summary>Published when a bullet took a power; the player's creators read it (the triple power).</summary>
    public sealed class BulletPowerShapeChangedREvent : ReactiveGameEvent
    {
        public BulletPowerShapeChangedREvent(Bullet bullet, BulletPowerData bulletPowerData)
        {
            Bullet = bullet;
            BulletPowerData = bulletPowerData;
        }

        public Bullet Bullet { get; private set; }
        public BulletPowerData BulletPowerData { get; private set; }

        private BulletPowerShapeChangedREvent()
        {
            Bullet = null!;
            BulletPowerData = null!;
        }

        // One object serves every power shot: handlers run inside the publish and keep nothing.
        [ThreadStatic] private static EventSlot<BulletPowerShapeChangedREvent>? _slotOfThread;
        private static EventSlot<BulletPowerShapeChangedREvent> Slot => _slotOfThread ??= new(new BulletPowerShapeChangedREvent());

        internal static void PublishShared(Bullet bullet, BulletPowerData data)
        {
            var slot = Slot;
            var e = slot.Take();
            if (e is null)
            {
                ReactiveMessageHelper.Publish(new BulletPowerShapeChangedREvent(bullet, data));
                return;
            }
            e.Bullet = bullet;
            e.BulletPowerData = data;
            slot.Publish(e);
            // The reused object outlives the shot: it must not keep the bullet, and with it the level, alive.
            e.Bullet = null!;
            e.BulletPowerData = null!;
        }
    }

    public void CheckChange(Bullet bullet)
    {
        var queue = BulletPowerStatic.PowerDataQueue;
        if (queue.Count > 0 && !bullet.IgnorePower && !BulletPowerStatic.IgnorePowerShoot)
        {
            var data = queue.Dequeue();
            if (data.IsAlive())
            {
                ShowLook(data);
                bullet.IncreaseDamage(data.GetPower(0));
                bullet.SetPower(data.id);
                BulletPowerStatic.CheckDelay(PowerShotSpacing);
                BulletPowerShapeChangedREvent.PublishShared(bullet, data);
                return;
            }
        }
        ShowLook(null);
    }

    /// <summary>The look of <paramref name="data"/>, or the plain look without one.</summary>
    public void ShowLook(BulletPowerData? data)
    {
        var look = data is null ? null : LookOf(data);
        foreach (var pair in rootDict)
            if (pair.Value.IsAlive() && !ReferenceEquals(pair.Value, look)) pair.Value.GameObject.SetActive(false);
        if (baseRoot.IsAlive()) baseRoot!.GameObject.SetActive(data is null);
        if (look is not null) look.GameObject.SetActive(true);
    }

    /// <summary>The look shown for <paramref name="data"/>: its own, or that of a power with the same id (a catalog read again).</summary>
    public Transform? LookOf(BulletPowerData data)
    {
        if (rootDict.TryGetValue(data, out var look) && look.IsAlive()) return look;
        foreach (var pair in rootDict)
            if (pair.Key is { } key && key.id == data.id && pair.Value.IsAlive()) return pair.Value;
        return null;
    }
}
