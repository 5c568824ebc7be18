using TapeRunner.Engine;

namespace TapeRunner.Game.Progression;

/// <summary>One row of the experience table: the total at which it is reached and the gun level it stands for.</summary>
[Serializable]
public sealed class ExpData
{
    [SerializeField] private float targetExp;
    /// <summary>Shown while this row is the next threshold.</summary>
    [SerializeField] private UiSprite icon;
    [SerializeField] private int level;

    public ExpData() { }

    /// <summary>
    /// A copy of <paramref name="equal"/> moved up by <paramref name="max"/>, for the repeats past the table's end.
    /// Repeated rows stand for no gun model of their own: they carry <paramref name="level"/>, the table's top level.
    /// </summary>
    public ExpData(ExpData equal, float max, int level = 0)
    {
        ArgumentNullException.ThrowIfNull(equal);
        targetExp = equal.targetExp + max;
        icon = equal.icon;
        this.level = level;
    }

    public float TargetExp { get => targetExp; set => targetExp = value; }
    public UiSprite Icon { get => icon; set => icon = value; }
    public int Level { get => level; set => level = value; }
}
