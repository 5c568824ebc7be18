using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>
/// Base of every manager. The scene bootstrap calls the phases in this order: <see cref="Construct"/>,
/// <see cref="StartInitialization"/>, <see cref="EndInitialization"/>, and at its first frame <see cref="ManagerStart"/>.
/// Each does nothing unless overridden.
/// </summary>
public abstract class ManagerBase : Behaviour
{
    /// <summary>Sets the manager up right after it was created; managers looked up by type call MakeSingleton here first.</summary>
    public virtual void Construct() { }

    /// <summary>First pass: every manager of this group and of earlier groups has been constructed.</summary>
    public virtual void StartInitialization() { }

    /// <summary>Once, at the bootstrap's first frame, after the whole scene has been created.</summary>
    public virtual void ManagerStart() { }

    /// <summary>Second pass: every manager of this group has run StartInitialization.</summary>
    public virtual void EndInitialization() { }

    /// <summary>Drops the registry's entry for <typeparamref name="T"/> and looks it up again, so an entry left by an earlier scene is replaced.</summary>
    protected static void MakeSingleton<T>() where T : ManagerBase
    {
        Singleton.Remove<T>();
        Singleton.Get<T>();
    }
}
