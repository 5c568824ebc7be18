using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// The tape gun finished one shoot cycle: every manual player creator fires one bullet of damage
/// <see cref="Level"/>. <see cref="Controller"/> is the tape gun that published it.
/// The gun refills one object for every shot (<see cref="EventSlot{T}"/>): read the values inside the handler.
/// </summary>
public sealed class TapeWeaponShootREvent(TapeWeaponController? controller, int bulletOrder, int level) : ReactiveGameEvent
{
    public TapeWeaponController? Controller { get; private set; } = controller;
    public int BulletOrder { get; private set; } = bulletOrder;
    public int Level { get; private set; } = level;

    internal void Refill(TapeWeaponController? controller, int bulletOrder, int level)
    {
        Controller = controller;
        BulletOrder = bulletOrder;
        Level = level;
    }
}

/// <summary>The tape gun changed into the model of a new experience level, with its effects.</summary>
public sealed class TapeWeaponEvolvedREvent(TapeWeaponController controller) : ReactiveGameEvent
{
    public TapeWeaponController Controller { get; } = controller;
}
