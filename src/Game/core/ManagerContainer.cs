using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>The managers a scene's bootstrap creates, in two groups, and the binding assets it runs afterwards.</summary>
public sealed class ManagerContainer : DataAsset
{
    public List<ManagerBase> initializeInitialManagers = new();
    public List<ManagerBase> initializeSecondaryManagers = new();
    public List<BaseEventBindings> managerEventBindings = new();

    public IReadOnlyList<ManagerBase> InitializeInitialManagers => initializeInitialManagers;
    public IReadOnlyList<ManagerBase> InitializeSecondaryManagers => initializeSecondaryManagers;
    public IReadOnlyList<BaseEventBindings> ManagerEventBindings => managerEventBindings;
}

/// <summary>Wires the events of one manager to the others; the bootstrap calls <see cref="BindEvents"/> once per scene.</summary>
public abstract class BaseEventBindings : DataAsset
{
    public abstract void BindEvents();
}
