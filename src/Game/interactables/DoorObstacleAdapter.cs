using System.Globalization;
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>
/// A stack of pieces standing in a door. Each bullet hit costs it one hit of health; pieces fall in step with
/// the health lost, and the door opens when the last one has fallen. Shows the hits still needed as "-4".
/// </summary>
public class DoorObstacleAdapter : Behaviour
{
    public UpgradeDoor? door;
    [SerializeField] private Transform? spawnRoot;
    public Text? obstacleText;
    /// <summary>Pieces fall from the end of the list; otherwise at random.</summary>
    public bool popOrdered;
    public bool useDoublePattern;
    public GameObject? piecePrefabA;
    public GameObject? piecePrefabB;
    public Transform? obstacleParent;
    public float spawnCountPerDistance = 1f;
    public float spawnDistance = 1f;
    public SfxData? hitSfx;
    public List<DoorObstaclePiece> obstaclePieceList = new();

    protected float _currentHealth;
    protected float _totalHealth;
    protected float _totalPieceCount;
    protected float _currentDemolishedCount;

    public Transform? SpawnRoot { get => spawnRoot; set => spawnRoot = value; }

    public float CurrentHealth => _currentHealth;

    public float TotalHealth => _totalHealth;

    public int StandingPieceCount => obstaclePieceList.Count;

    protected override void Awake()
    {
        if (door is not null && door.HaveObstacle)
        {
            GetComponentsInChildren(obstaclePieceList, true);
            obstacleText?.GameObject.SetActive(true);
        }
        _totalPieceCount = obstaclePieceList.Count;
        _currentHealth = _totalHealth = door is null ? 0f : door.ObstacleHitCount;
        if (IsTextShown) WriteObstacleText();
    }

    protected bool IsTextShown => obstacleText is not null && obstacleText.GameObject.ActiveSelf;

    /// <summary>One bullet hit; true while the obstacle still stands.</summary>
    public virtual bool PopObstacle()
    {
        if (obstaclePieceList.Count == 0) return false;
        hitSfx?.PlaySfx();
        _currentHealth -= 1f;
        WriteObstacleText();
        float a = WholeIfClose((float)Mathc.ClampedMap(_totalHealth - _currentHealth, 0, _totalHealth, 0, _totalPieceCount));
        bool spent = _currentHealth <= 0f;
        if (spent) obstacleText?.GameObject.SetActive(false);
        if (a >= 1f && MathF.Floor(_currentDemolishedCount) < MathF.Floor(a))
        {
            int n = (int)(MathF.Floor(a) - MathF.Floor(_currentDemolishedCount));
            for (int i = 0; i < n && obstaclePieceList.Count > 0; i++) DropOne();
            _currentDemolishedCount = a;
        }
        // Spent health always opens the door, whatever the rounding (or a health of 0) left standing.
        if (spent) while (obstaclePieceList.Count > 0) DropOne();
        return obstaclePieceList.Count > 0;
    }

    public virtual void WriteObstacleText() => WriteNegative(obstacleText, _currentHealth);

    private void DropOne()
    {
        int index = popOrdered ? obstaclePieceList.Count - 1 : Rand.Range(0, obstaclePieceList.Count);
        var piece = obstaclePieceList[index];
        obstaclePieceList.RemoveAt(index);
        if (piece.IsAlive()) piece.Fall();
    }

    /// <summary>"-" and the amount as a whole number: "-4".</summary>
    protected static void WriteNegative(Text? text, float amount)
    {
        if (text is null) return;
        Span<char> chars = stackalloc char[32];
        chars[0] = '-';
        if (!amount.TryFormat(chars[1..], out int written, "0", CultureInfo.InvariantCulture)) return;
        text.SetChars(chars[..(1 + written)]);
    }

    // k × P / H lands on whole numbers where the pieces are due; float noise must not floor it one short.
    private static float WholeIfClose(float value)
    {
        float r = MathF.Round(value);
        return MathF.Abs(value - r) < 1e-4f ? r : value;
    }
}
