using TapeRunner.Engine;

namespace TapeRunner.Game;

/// <summary>One obstacle type's layout, for building obstacles while editing levels; play does not read it.</summary>
[Serializable]
public sealed class UpgradeDoorObstacleContainer
{
    public bool isEmpty;
    public bool useDoublePattern;
    public GameObject? obstacleObject;
    public GameObject? piecePrefabA;
    public GameObject? piecePrefabB;
    public float spawnCountPerDistance = 1f;
    public float spawnDistance = 1f;
    public bool popOrdered;
    public SfxData? hitSfx;

    public bool IsEmpty => isEmpty;
    public bool UseDoublePattern => useDoublePattern;
    public GameObject? ObstacleObject => obstacleObject;
    public GameObject? PiecePrefabA => piecePrefabA;
    public GameObject? PiecePrefabB => piecePrefabB;
    public float SpawnCountPerDistance => spawnCountPerDistance;
    public float SpawnDistance => spawnDistance;
    public bool PopOrdered => popOrdered;
    public SfxData? HitSfx => hitSfx;
}
