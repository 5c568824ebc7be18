/*
 * Holds the columns of one bonus wall and passes the player's contact on to the bonus run.
 * Initialize must come first: it links the wall to its owner's OnUpdate and to the detector's
 * events, but the wall stays idle until ActivateWall. From then on FireOnUpdate drops queued
 * columns and applies the optional extra gravity each frame. FireOnPlayerEnter picks
 * SuccessfulMigration or FailedMigration, and both report through onPlayerHit. Subclasses fill
 * _bonusCubeList and override the virtual steps.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>
/// A wall of the bonus run: a line of breakable columns across the road. Reports the player through
/// <see cref="onPlayerHit"/>: passed (success) or stopped by a standing column.
/// </summary>
public class LevelEndWallBase : Behaviour
{
    public Collider? myCollider;
    public List<ParticleSystem> successParticleList = new();
    public List<ParticleSystem> highScoreParticleList = new();
    public bool hasAdditionalGravity;
    public float additionalGravityForce;
    public DesignerEvent<LevelEndWallHit> onPlayerHit = new();

    protected LevelEndPlayerDetector? PlayerDetector;
    protected LevelEndTypeBase? BonusType;
    /// <summary>
    /// The threshold FireOnPlayerDetect compares with the player's level, not a position; WallOrder
    /// is the place along the road, counted from 0.
    /// </summary>
    protected int WallNumber;
    protected int WallOrder;
    protected int MaxWallNumber;
    protected bool IsWallActive;
    protected bool IsBonusWall;
    /// <summary>
    /// Columns waiting to leave _bonusCubeList. Queuing them means a column that reports itself
    /// inside an index loop such as JobDone does not shift the entries still to be visited.
    /// </summary>
    protected readonly List<LevelEndBreakableBase> _removedCubeList = new();
    protected readonly List<LevelEndBreakableBase> _bonusCubeList = new();
    protected int _reward;

    private Action? _fireOnUpdate;
    private Action? _jobDone;
    private Action? _fireOnPlayerDetect;
    /// <summary>
    /// The run whose OnUpdate holds this wall, kept apart from BonusType so that Initialize with a
    /// new owner can still detach from the old one.
    /// </summary>
    private LevelEndTypeBase? _subscribedTo;

    public int WallNumberVariable => WallNumber;
    public int Order => WallOrder;
    public int MaxWalls => MaxWallNumber;
    public bool IsActive => IsWallActive;
    public bool IsBonus => IsBonusWall;
    public int Reward => _reward;
    public LevelEndTypeBase? Owner => BonusType;

    /// <summary>The standing columns (broken ones leave the list on the frame after they break).</summary>
    public IReadOnlyList<LevelEndBreakableBase> Columns => _bonusCubeList;

    public virtual void Initialize(LevelEndTypeBase levelEndManager, Vector3 position, int wallNumber, Color color, int reward,
        int wallOrder, bool isBonus, bool isFirst)
    {
        _reward = reward;
        _removedCubeList.Clear();
        _bonusCubeList.Clear();
        BonusType = levelEndManager;
        WallNumber = wallNumber;
        WallOrder = wallOrder;
        IsBonusWall = isBonus;
        MaxWallNumber = levelEndManager.MaxWallCountValue;
        SetRemoteVariables();
        SetPosition(position);
        SubscribePlayerDetector();
        SetPlaceHolderObject(color);
        _fireOnUpdate ??= FireOnUpdate;
        if (_subscribedTo is not null) _subscribedTo.OnUpdate -= _fireOnUpdate;
        levelEndManager.OnUpdate += _fireOnUpdate;
        _subscribedTo = levelEndManager;
        if (myCollider is not null) myCollider.Enabled = false;
    }

    public virtual void SetRemoteVariables() { }

    /// <summary>
    /// Undoes the links made at setup. onPlayerHit also loses the owner's listener, which AddWall
    /// adds after Initialize, so enabling the wall again does not bring its reports back.
    /// </summary>
    protected override void OnDisable()
    {
        onPlayerHit.RemoveAllListeners();
        if (PlayerDetector is not null)
        {
            if (_jobDone is not null) PlayerDetector.OnFarAwayInteraction -= _jobDone;
            if (_fireOnPlayerDetect is not null) PlayerDetector.OnBeforeInteraction -= _fireOnPlayerDetect;
        }
        if (_subscribedTo is not null && _fireOnUpdate is not null) _subscribedTo.OnUpdate -= _fireOnUpdate;
        _subscribedTo = null;
    }

    /// <summary>
    /// The detector stays off until ActivateWall. Each handler is removed before it is added, so a
    /// repeated Initialize does not make it run twice per event.
    /// </summary>
    public virtual void SubscribePlayerDetector()
    {
        PlayerDetector = GetComponent<LevelEndPlayerDetector>();
        if (PlayerDetector is null) return;
        PlayerDetector.Enabled = false;
        _jobDone ??= JobDone;
        _fireOnPlayerDetect ??= FireOnPlayerDetect;
        PlayerDetector.OnFarAwayInteraction -= _jobDone;
        PlayerDetector.OnBeforeInteraction -= _fireOnPlayerDetect;
        PlayerDetector.OnFarAwayInteraction += _jobDone;
        PlayerDetector.OnBeforeInteraction += _fireOnPlayerDetect;
    }

    public virtual void SetPosition(Vector3 position) => Transform.Position = position;

    public virtual void SetPlaceHolderObject(Color color) { }

    public virtual void RemoveQueuedCubes()
    {
        // Remove does nothing for a column that is already gone, so queuing one twice has no
        // further effect.
        for (int i = 0; i < _removedCubeList.Count; i++) _bonusCubeList.Remove(_removedCubeList[i]);
        _removedCubeList.Clear();
    }

    public virtual void RemoveCubeOnList(LevelEndBreakableBase cube) => _removedCubeList.Add(cube);

    public virtual void SuccessfulMigration()
    {
        PlayAll(successParticleList);
        onPlayerHit.Invoke(new LevelEndWallHit(this, true));
    }

    public virtual void FailedMigration() => onPlayerHit.Invoke(new LevelEndWallHit(this, false));

    public virtual bool CheckSuccessMigration() => true;

    public virtual void AddAdditionalGravity()
    {
        if (!hasAdditionalGravity) return;
        for (int i = 0; i < _bonusCubeList.Count; i++)
            if (_bonusCubeList[i].IsAlive()) _bonusCubeList[i].AdditionalGravity(additionalGravityForce);
    }

    public virtual void ActivateWall()
    {
        if (IsWallActive) return;
        if (PlayerDetector is not null) PlayerDetector.Enabled = true;
        IsWallActive = true;
    }

    public virtual void PlayHighScoreParticle() => PlayAll(highScoreParticleList);

    /// <summary>
    /// Reached from the owner's JobDoneAll and from the detector's far-away event. The columns stay
    /// in the list afterwards; RemoveQueuedCubes or the next Initialize takes them out.
    /// </summary>
    public virtual void JobDone()
    {
        for (int i = 0; i < _bonusCubeList.Count; i++)
            if (_bonusCubeList[i].IsAlive()) _bonusCubeList[i].ReturnToThePool();
    }

    public virtual void FireOnUpdate()
    {
        if (!IsWallActive) return;
        // Removal comes first, so columns queued since the last frame get no more gravity.
        if (_removedCubeList.Count > 0) RemoveQueuedCubes();
        AddAdditionalGravity();
    }

    public virtual void FireOnPlayerDetect()
    {
        if (GameStateHandler.Instance?.CurrentState != GameState.Bonus) return;
        // A wall number equal to the player's level still opens: level 5 opens walls 4 and 5 but
        // not 6.
        if (BonusType is null || BonusType.PlayerLevelNumberValue < WallNumber) return;
        for (int i = 0; i < _bonusCubeList.Count; i++)
            if (_bonusCubeList[i].IsAlive()) _bonusCubeList[i].OpenCubeCollision();
    }

    public virtual void FireOnPlayerEnter(PlayerManager player)
    {
        if (GameStateHandler.Instance?.CurrentState != GameState.Bonus) return;
        // Switched off before the report, so that one pass through the wall gives one report.
        if (myCollider is not null) myCollider.Enabled = false;
        if (CheckSuccessMigration()) SuccessfulMigration();
        else FailedMigration();
    }

    protected static void PlayAll(List<ParticleSystem> effects)
    {
        for (int i = 0; i < effects.Count; i++)
            if (effects[i].IsAlive()) effects[i].Play();
    }
}
