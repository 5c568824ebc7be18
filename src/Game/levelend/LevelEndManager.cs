using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>Placed where a level's bonus run starts: builds the bonus sequence there when the scene starts running.</summary>
public class LevelEndManager : Behaviour
{
    public bool isDefaultBonus = true;
    public LevelEndTypeDefault? levelEndTypeDefault;

    /// <summary>The sequence built at start; null when the bonus is switched off.</summary>
    public LevelEndTypeBase? Sequence { get; private set; }

    protected override void Start() => Sequence = LevelEndStart.Build(this, ref isDefaultBonus, levelEndTypeDefault);
}

/// <summary>The same starter under the name some levels use.</summary>
public class LevelEndController : Behaviour
{
    public bool isDefaultBonus = true;
    public LevelEndTypeDefault? levelEndTypeDefault;

    public LevelEndTypeBase? Sequence { get; private set; }

    protected override void Start() => Sequence = LevelEndStart.Build(this, ref isDefaultBonus, levelEndTypeDefault);
}

internal static class LevelEndStart
{
    public static LevelEndTypeBase? Build(Behaviour owner, ref bool isDefaultBonus, LevelEndTypeDefault? template)
    {
        isDefaultBonus = PublisherExtension.GetRemoteBool(RemoteKeys.BonusTypeSwitch, DefaultValueKeys.BonusTypeSwitch);
        if (!isDefaultBonus) return null;
        if (template is null)
        {
            Log.Warning($"{owner.Name}: no bonus run to build");
            return null;
        }
        var sequence = EngineObject.Instantiate(template, owner.Transform);
        sequence.GenerateBonus(owner.Transform.Position);
        return sequence;
    }
}
