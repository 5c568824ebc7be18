/*
 * Places the end of the bonus run, chooses what stands there and tells listeners when the player
 * arrives. Initialize sets the position, shows either the default object or one podium, and
 * subscribes to the player detector. A later contact sets ReachedEnd and then raises
 * OnLevelEndFinishEnter.
 */
using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.LevelEnd;

/// <summary>The far end of the bonus run: shows the podium of the current completed-bonus count and reports the player reaching it.</summary>
public class LevelEndFinish : Behaviour
{
    public LevelEndPlayerDetector? playerDetection;
    public List<ParticleSystem> highScoreParticleList = new();
    public GameObject? defaultObject;
    public List<LevelEndPodium> alternativeObjectList = new();
    public List<MeshRenderer> alternativeBonusEndRendererList = new();

    private LevelEndPodium? _activePodium;
    private bool _reachedEnd;
    private Action<PlayerManager>? _enter;

    /// <summary>Raised with this finish when the player reaches it.</summary>
    public event Action<LevelEndFinish>? OnLevelEndFinishEnter;

    /// <summary>
    /// Chosen only by an Initialize call with isDefault false, so it is null until then.
    /// </summary>
    public LevelEndPodium? ActivePodium => _activePodium;

    public bool ReachedEnd { get => _reachedEnd; set => _reachedEnd = value; }

    public void Initialize(Vector3 position, bool isDefault, Color color)
    {
        Transform.Position = position;
        for (int i = 0; i < alternativeObjectList.Count; i++)
            if (alternativeObjectList[i].IsAlive()) alternativeObjectList[i].GameObject.SetActive(false);
        if (isDefault)
        {
            defaultObject?.SetActive(true);
        }
        else
        {
            defaultObject?.SetActive(false);
            if (alternativeObjectList.Count == 0) throw new InvalidOperationException($"The finish \"{Name}\" has no podiums.");
            // A missing manager or save counts as 0, and a negative count is raised to 0 because
            // its remainder could be a negative index. With 3 podiums, 7 completed runs give 7 % 3
            // = 1, the second podium.
            int completed = Math.Max(0, Singleton.Get<GameManager>()?.CoreSaveData?.LevelEndCompleteCount ?? 0);
            _activePodium = alternativeObjectList[completed % alternativeObjectList.Count];
            _activePodium.GameObject.SetActive(true);
        }
        if (playerDetection is not null)
        {
            _enter ??= OnPlayerEnter;
            // Removing the stored delegate first keeps one subscription when Initialize is called
            // again.
            playerDetection.TriggerEnter.RemoveListener(_enter);
            playerDetection.TriggerEnter.AddListener(_enter);
        }
    }

    private void OnPlayerEnter(PlayerManager player)
    {
        // Set before the event so that its handlers already read ReachedEnd as true.
        _reachedEnd = true;
        OnLevelEndFinishEnter?.Invoke(this);
    }

    public void PlayHighScoreParticle()
    {
        for (int i = 0; i < highScoreParticleList.Count; i++)
            if (highScoreParticleList[i].IsAlive()) highScoreParticleList[i].Play(true);
    }
}
