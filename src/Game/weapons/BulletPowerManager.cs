using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Weapons;

/// <summary>
/// Keeps the power cards of the level on the screen: a card for every power picked up, all removed at the next
/// level start; when the bonus run ends the bar is hidden and the charges still waiting are dropped.
/// </summary>
public sealed class BulletPowerManager : ManagerBase
{
    /// <summary>Cards in one row of the bar; more start a row above.</summary>
    public const int CardsPerRow = 4;

    public BulletPowerCatalog? bulletPowerCatalog;
    public Transform? powerCardSpawnRoot;
    public RectTransform? cardCollectPoint;
    public BulletPowerCard? bulletPowerCardPrefab;
    public GameObject? mainRoot;
    /// <summary>Room a card takes in the bar, in reference pixels.</summary>
    public Vector2 cardStep = new(200f, 240f);

    private Camera? _mainCamera;
    private Transform? _mainCameraTransform;
    private GameStateHandler? _state;
    private Action<GameState>? _onState;

    public List<BulletPowerCard> SpawnedBulletPowerCardList { get; } = new();

    public Camera? MainCamera => _mainCamera;
    public Transform? MainCameraTransform => _mainCameraTransform;

    public override void Construct()
    {
        MakeSingleton<BulletPowerManager>();
        InitBulletPowers();
        FlowLinks.ResetPowerShoot = BulletPowerStatic.ResetPowerShoot;
        ReactiveMessageHelper.OnEvent<Level.LevelStartedREvent>(this, OnLevelStarted);
        ReactiveMessageHelper.OnEvent<BulletPowerCollectable.BulletPowerCollectedREvent>(this, OnPowerCollected);
        ReactiveMessageHelper.OnEvent<LevelEndTypeBase.BonusEndREvent>(this, OnBonusEnd);
    }

    public override void ManagerStart()
    {
        _mainCamera = Camera.Main;
        _mainCameraTransform = _mainCamera?.Transform;
        // The cards charge in play only: a paused game holds them.
        _state = GameStateHandler.Instance;
        if (_state is null) return;
        _onState = OnGameStateChanged;
        _state.OnGameStateChanged += _onState;
    }

    protected override void OnDestroy()
    {
        if (_state is not null && _onState is not null) _state.OnGameStateChanged -= _onState;
    }

    private void OnGameStateChanged(GameState state)
    {
        for (int i = 0; i < SpawnedBulletPowerCardList.Count; i++)
        {
            var card = SpawnedBulletPowerCardList[i];
            if (!card.IsAlive()) continue;
            if (state == GameState.Paused) card.Pause();
            else card.Resume();
        }
    }

    /// <summary>Removes every card and drops every waiting charge.</summary>
    public void InitBulletPowers()
    {
        for (int i = SpawnedBulletPowerCardList.Count - 1; i >= 0; i--)
        {
            var card = SpawnedBulletPowerCardList[i];
            SpawnedBulletPowerCardList.RemoveAt(i);
            if (!card.IsAlive()) continue;
            if (card.PowerImage.IsAlive()) Destroy(card.PowerImage!.GameObject);
            // Off at once, so a card that goes charges no more in the frame it is removed.
            card.GameObject.SetActive(false);
            Destroy(card.GameObject);
        }
        BulletPowerStatic.PowerDataQueue.Clear();
        SpawnedBulletPowerCardList.Clear();
    }

    public BulletPowerCard? SpawnBulletPowerCard(BulletPowerData data, int starLevel)
    {
        if (bulletPowerCardPrefab is null || powerCardSpawnRoot is null) return null;
        var card = Instantiate(bulletPowerCardPrefab, powerCardSpawnRoot);
        card.Build(data, starLevel);
        SpawnedBulletPowerCardList.Add(card);
        Arrange();
        card.StartCount();
        return card;
    }

    private void OnLevelStarted(Level.LevelStartedREvent _)
    {
        if (mainRoot is not null) mainRoot.SetActive(true);
        InitBulletPowers();
    }

    private void OnPowerCollected(BulletPowerCollectable.BulletPowerCollectedREvent e) => SpawnBulletPowerCard(e.BulletPowerData, e.StarLevel);

    private void OnBonusEnd(LevelEndTypeBase.BonusEndREvent _)
    {
        if (mainRoot is not null) mainRoot.SetActive(false);
        BulletPowerStatic.PowerDataQueue.Clear();
    }

    // Rows of cards centred on the bar, the first row lowest.
    private void Arrange()
    {
        int count = SpawnedBulletPowerCardList.Count;
        for (int i = 0; i < count; i++)
        {
            var card = SpawnedBulletPowerCardList[i];
            if (!card.IsAlive()) continue;
            int row = i / CardsPerRow;
            int inRow = Math.Min(CardsPerRow, count - row * CardsPerRow);
            float x = (i % CardsPerRow - (inRow - 1) * 0.5f) * cardStep.X;
            RectTransform.Of(card.GameObject).anchoredPosition = new Vector2(x, row * cardStep.Y);
        }
    }
}
