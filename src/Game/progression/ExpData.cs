using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>One row of the experience table: the total at which it is reached and the gun level it stands for.</summary>
[Serializable]
public sealed class ExpData
{
    public float targetExp;
    /// <summary>Shown while this row is the next threshold.</summary>
    public UiSprite icon;
    public int level;

    public ExpData() { }

    /// <summary>
    /// A copy of <paramref name="equal"/> moved up by <paramref name="max"/>, for the repeats past the table's end.
    /// The level is not copied: repeated rows stand for no gun model of their own.
    /// </summary>
    public ExpData(ExpData equal, float max)
    {
        ArgumentNullException.ThrowIfNull(equal);
        targetExp = equal.targetExp + max;
        icon = equal.icon;
    }

    public float TargetExp => targetExp;
    public UiSprite Icon => icon;
    public int Level => level;
}
