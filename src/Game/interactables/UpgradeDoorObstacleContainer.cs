using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>One obstacle type's layout, for building obstacles while editing levels; play does not read it.</summary>
[Serializable]
public sealed class UpgradeDoorObstacleContainer
{
    // Editing data that designers fill in; no code sets it.
    #pragma warning disable CS0649
    [SerializeField] private bool isEmpty;
    [SerializeField] private bool useDoublePattern;
    [SerializeField] private GameObject? obstacleObject;
    [SerializeField] private GameObject? piecePrefabA;
    [SerializeField] private GameObject? piecePrefabB;
    [SerializeField] private float spawnCountPerDistance = 1f;
    [SerializeField] private float spawnDistance = 1f;
    [SerializeField] private bool popOrdered;
    [SerializeField] private SfxData? hitSfx;
    #pragma warning restore CS0649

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
