/*
 * Spreads a door obstacle's health over plates that are used up from the end of the list. Awake
 * lets the base class collect the pieces and the hit count, then pairs renderers and pieces by
 * index into plates. Each PopObstacle call takes one health from the last plate, animates its dent
 * through a tween, and drops and removes the plate once its share is spent. The text shows the sum
 * of the health left on the plates.
 */
using TapeRunner.Engine;

namespace TapeRunner.Game.Interactables;

/// <summary>One iron plate of an iron door: its health, the renderer that dents, and the piece that falls.</summary>
public sealed class DoorIronObstacleContainer
{
    public float Health;
    public MeshRenderer? Renderer;
    public DoorObstaclePiece? ObstaclePiece;

    public DoorIronObstacleContainer(float myHealth, MeshRenderer? myRenderer, DoorObstaclePiece? myObstaclePiece)
    {
        Health = myHealth;
        Renderer = myRenderer;
        ObstaclePiece = myObstaclePiece;
    }
}

/// <summary>
/// Iron plates in a door: the health is shared out over the plates, the last plate dents with each hit (its
/// first blend shape) and falls when its share is spent, then the one before it.
/// </summary>
public sealed class DoorObstacleIronDoorAdapter : DoorObstacleAdapter
{
    public const float DentDuration = 0.15f;

    /// <summary>One plate each: renderers whose mesh has a dent blend shape.</summary>
    public List<MeshRenderer> rendererList = new();

    private readonly List<DoorIronObstacleContainer> _ironObstacleContainerList = new();
    private Tween _hitTween;
    private float _perHealth;
    private MeshRenderer? _dentRenderer;
    private float _dentFrom;
    private float _dentTarget;
    private Action<float>? _dentStep;

    public int PlateCount => _ironObstacleContainerList.Count;

    public float PerHealth => _perHealth;

    public IReadOnlyList<DoorIronObstacleContainer> Plates => _ironObstacleContainerList;

    protected override void Awake()
    {
        base.Awake();
        rendererList.Clear();
        var all = new List<MeshRenderer>();
        GetComponentsInChildren(all, true);
        for (int i = 0; i < all.Count; i++)
            if (all[i].mesh is { BlendShapeCount: > 0 }) rendererList.Add(all[i]);
        // Twelve hits over three pieces give each plate 4. With no pieces the share is 0, which
        // avoids a division by zero.
        _perHealth = obstaclePieceList.Count > 0 ? _totalHealth / obstaclePieceList.Count : 0f;
        for (int i = 0; i < rendererList.Count; i++)
        {
            var piece = i < obstaclePieceList.Count ? obstaclePieceList[i] : null;
            _ironObstacleContainerList.Add(new DoorIronObstacleContainer(_perHealth, rendererList[i], piece));
        }
        // The base Awake may already have called this override while there were no plates; the sum
        // was then 0 and the text was hidden. Writing again shows it with the real sum.
        WriteObstacleText();
    }

    public override bool PopObstacle()
    {
        hitSfx?.PlaySfx();
        _currentHealth -= _perHealth;
        Dent();
        WriteObstacleText();
        return _ironObstacleContainerList.Count > 0;
    }

    public override void WriteObstacleText()
    {
        float sum = 0f;
        for (int i = 0; i < _ironObstacleContainerList.Count; i++) sum += _ironObstacleContainerList[i].Health;
        if (obstacleText is null) return;
        obstacleText.GameObject.SetActive(sum > 0f);
        if (sum > 0f) WriteNegative(obstacleText, sum);
    }

    private void Dent()
    {
        if (_ironObstacleContainerList.Count == 0)
        {
            obstacleText?.GameObject.SetActive(false);
            return;
        }
        int last = _ironObstacleContainerList.Count - 1;
        var plate = _ironObstacleContainerList[last];
        plate.Health -= 1f;
        // The tween step reads the shared dent fields, so an old tween left running would drive
        // the new hit's renderer.
        _hitTween.Kill();
        _dentRenderer = plate.Renderer;
        if (_dentRenderer.IsAlive())
        {
            // Full health maps to weight 0 and spent health to 100: with a share of 4, the first
            // hit leaves 3 and targets 25.
            _dentTarget = (float)Mathc.ClampedMap(plate.Health, _perHealth, 0, 0, 100);
            _dentFrom = _dentRenderer!.GetBlendShapeWeight(0);
            _dentStep ??= DentStep;
            _hitTween = Tweens.Float(0f, 1f, DentDuration, _dentStep);
        }
        // Overshoot is not carried over: a share of 2.5 takes three hits, and the next plate still
        // starts at 2.5.
        if (plate.Health > 0f) return;
        plate.ObstaclePiece?.Fall();
        obstaclePieceList.Remove(plate.ObstaclePiece!);
        _ironObstacleContainerList.RemoveAt(last);
    }

    private void DentStep(float v)
    {
        // The tween can outlast the plate's renderer, since a fallen plate's last dent keeps
        // playing.
        if (!_dentRenderer.IsAlive()) return;
        _dentRenderer!.SetBlendShapeWeight(0, _dentFrom + Math.Clamp(v, 0f, 1f) * (_dentTarget - _dentFrom));
    }
}
