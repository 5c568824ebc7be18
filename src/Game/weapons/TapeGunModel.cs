using System.Globalization;
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>One look of the tape gun: the damage of its shots, its own fire-rate factor and the barrel that turns.</summary>
public sealed class TapeGunModel : Behaviour
{
    public const string LevelFormat = "LV. {0}";

    [SerializeField] private int tapeLevel;
    [SerializeField] private List<Transform> tapeRootList = new();
    [SerializeField] private int maxCapacity;
    /// <summary>Multiplies the gun's seconds per shot.</summary>
    [SerializeField] private float baseFireRate;
    [SerializeField] private Text? levelText;
    [SerializeField] private Transform? rotateRoot;
    /// <summary>The turning axis; scaled by the barrel angle.</summary>
    [SerializeField] private Vector3 rotateVector = new(0f, 0f, 1f);

    public int TapeLevel { get => tapeLevel; set => tapeLevel = value; }
    public List<Transform> TapeRootList => tapeRootList;
    public int MaxCapacity { get => maxCapacity; set => maxCapacity = value; }
    public float BaseFireRate { get => baseFireRate; set => baseFireRate = value; }
    public Text? LevelText { get => levelText; set => levelText = value; }
    public Transform? RotateRoot { get => rotateRoot; set => rotateRoot = value; }
    public Vector3 RotateVector => rotateVector;

    /// <summary>Writes the model's level on it.</summary>
    public void Build()
    {
        if (levelText is null) return;
        levelText.Value = string.Format(CultureInfo.InvariantCulture, LevelFormat, tapeLevel);
    }
}

/// <summary>The tape gun models by experience level; levels past the table keep its last model.</summary>
public sealed class TapeGunModelCatalog : DataAsset
{
    public SerializedDictionary<int, TapeGunModel> tapeGunModelDict = new();
    [SerializeField] private int _cachedMaxLevel = -1;

    /// <summary>The largest level in the table; -1 until first used or for an empty table.</summary>
    public int CachedMaxLevel => _cachedMaxLevel;

    /// <summary>
    /// The model for <paramref name="level"/>, capped at the largest level in the table. A level the table
    /// skips takes the nearest model below it (the smallest one below the table's start), so a gap never
    /// leaves the gun without a model. Null only for an empty table.
    /// </summary>
    public TapeGunModel? GetTapeGunModel(int level)
    {
        if (tapeGunModelDict.Count == 0) return null;
        if (_cachedMaxLevel < 0 || !tapeGunModelDict.ContainsKey(_cachedMaxLevel)) _cachedMaxLevel = MaxKey();
        int key = Math.Min(level, _cachedMaxLevel);
        if (tapeGunModelDict.TryGetValue(key, out var exact)) return exact;

        TapeGunModel? below = null, lowest = null;
        int belowKey = int.MinValue, lowestKey = int.MaxValue;
        foreach (var pair in tapeGunModelDict)
        {
            if (pair.Key < key && pair.Key > belowKey)
            {
                belowKey = pair.Key;
                below = pair.Value;
            }
            if (pair.Key < lowestKey)
            {
                lowestKey = pair.Key;
                lowest = pair.Value;
            }
        }
        return below ?? lowest;
    }

    private int MaxKey()
    {
        int max = int.MinValue;
        foreach (var pair in tapeGunModelDict)
            if (pair.Key > max) max = pair.Key;
        return max;
    }
}
