namespace TapeRunner.Engine;

/// <summary>A set of layers as bits; names come from <see cref="Physics.Settings"/>.</summary>
[Serializable]
public struct LayerMask : IEquatable<LayerMask>
{
    public int value;

    public LayerMask(int value) => this.value = value;

    public static LayerMask Everything => new(-1);
    public static LayerMask Nothing => new(0);

    public readonly bool Contains(int layer) => (value & (1 << (layer & 31))) != 0;

    /// <summary>Mask of the named layers; an unknown name throws so that a typo cannot silently empty a mask.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        var settings = Physics.Settings;
        for (int i = 0; i < layerNames.Length; i++)
        {
            int layer = settings.NameToLayer(layerNames[i]);
            if (layer < 0) throw new ArgumentException($"No layer is named \"{layerNames[i]}\" in {settings.Source}.", nameof(layerNames));
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string layerName) => Physics.Settings.NameToLayer(layerName);

    /// <summary>The layer's name, or "" when it has none.</summary>
    public static string LayerToName(int layer) => Physics.Settings.LayerToName(layer);

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public readonly bool Equals(LayerMask other) => value == other.value;
    public override readonly bool Equals(object? obj) => obj is LayerMask m && m.value == value;
    public override readonly int GetHashCode() => value;
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
    public override readonly string ToString() => $"LayerMask(0x{value:X8})";
}
