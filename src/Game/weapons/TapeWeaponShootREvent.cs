using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>
/// The tape gun finished one shoot cycle: every manual player creator fires one bullet of damage
/// <see cref="Level"/>. <see cref="Controller"/> is the tape gun that published it.
/// </summary>
public sealed class TapeWeaponShootREvent(Behaviour? controller, int bulletOrder, int level) : ReactiveGameEvent
{
    public Behaviour? Controller { get; } = controller;
    public int BulletOrder { get; } = bulletOrder;
    public int Level { get; } = level;
}

/// <summary>The tape gun's hooks around its bonus re-arrangement, which the gun controllers follow.</summary>
public interface ITapeWeaponParentEvents
{
    event Action<Transform>? OnChangeParentBegin;
    event Action? OnChangeParentEnd;
}
