using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>A stretch of bonus road; its model runs back from its node, so the scale sets its length.</summary>
public class LevelEndRoad : Behaviour
{
    public MeshRenderer? myRenderer;

    public void Initialize(Vector3 position, Color color, float scale)
    {
        Transform.Position = position;
        Transform.LocalScale = new Vector3(1f, 1f, scale);
    }
}

/// <summary>Used only while laying out roads in the editor; goes away when the scene is created.</summary>
public class LevelRoadCreator : Behaviour
{
    protected override void Awake() => Destroy(this);
}

/// <summary>Used only while designing roads in the editor; goes away when the scene is created.</summary>
public class RoadDesign : Behaviour
{
    protected override void Awake() => Destroy(this);
}
