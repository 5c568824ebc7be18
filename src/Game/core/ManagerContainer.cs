using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>The managers a scene's bootstrap creates, in two groups, and the binding assets it runs afterwards.</summary>
public sealed class ManagerContainer : DataAsset
{
    [SerializeField] private List<ManagerBase> initializeInitialManagers = new();
    [SerializeField] private List<ManagerBase> initializeSecondaryManagers = new();
    [SerializeField] private List<BaseEventBindings> managerEventBindings = new();

    public List<ManagerBase> InitializeInitialManagers => initializeInitialManagers;
    public List<ManagerBase> InitializeSecondaryManagers => initializeSecondaryManagers;
    public List<BaseEventBindings> ManagerEventBindings => managerEventBindings;
}

/// <summary>Wires the events of one manager to the others; the bootstrap calls <see cref="BindEvents"/> once per scene.</summary>
public abstract class BaseEventBindings : DataAsset
{
    public abstract void BindEvents();
}
