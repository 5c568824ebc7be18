namespace TapeRunner.Engine;

/// <summary>
/// Designer data shared by reference (catalogs, settings, upgrade tables). Copying one with Instantiate
/// deep-copies its designer fields; assets it refers to stay shared.
/// </summary>
public abstract class DataAsset : EngineObject
{
    /// <summary>Runs when a copy is destroyed (end of the frame it was destroyed in).</summary>
    protected internal virtual void OnDestroy() { }
}

/// <summary>Data that rebuilds derived state after it was loaded or copied.</summary>
public interface IAfterLoadCallback
{
    void OnAfterLoad();
}

/// <summary>Data that writes derived state back into its designer fields before it is copied.</summary>
public interface IBeforeCopyCallback
{
    void OnBeforeCopy();
}
