using System.Buffers;
using TapeRunner.Engine;

namespace TapeRunner.Game.Core;

/// <summary>An event asset: designers wire <see cref="OnEvent"/>, scene components listen through <see cref="GameEventListener"/>.</summary>
public sealed class GameEvent : DataAsset
{
    // Registered at run time; a copy of the asset starts without them.
    [NonSerialized]
    public List<GameEventListener> listeners = new();

    public DesignerEvent OnEvent = new();

    /// <summary>Appends the listener; the same one may be added twice.</summary>
    public void AddListener(GameEventListener listener) => listeners.Add(listener);

    /// <summary>Removes the first occurrence, if any.</summary>
    public void RemoveListener(GameEventListener listener) => listeners.Remove(listener);

    /// <summary>
    /// Raises <see cref="OnEvent"/>, then every registered listener's response in list order. A fire reaches the
    /// listeners registered when it began, so a response may add or remove listeners.
    /// </summary>
    public void Fire()
    {
        OnEvent?.Invoke();
        int count = listeners.Count;
        if (count == 0) return;
        var pool = ArrayPool<GameEventListener>.Shared;
        var snapshot = pool.Rent(count);
        listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++) snapshot[i].response?.Invoke();
        }
        finally
        {
            Array.Clear(snapshot, 0, count);
            pool.Return(snapshot);
        }
    }
}
