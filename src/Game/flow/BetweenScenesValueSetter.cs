using System.Collections;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// Lives across scene loads so the loading flag can be lowered a little after the loading scene is gone.
/// The first one made registers itself; any later copy destroys itself.
/// </summary>
public sealed class BetweenScenesValueSetter : Behaviour
{
    private static BetweenScenesValueSetter? _instance { get => WorldInstance<BetweenScenesValueSetter>.Current; set => WorldInstance<BetweenScenesValueSetter>.Current = value; }

    private Coroutine? _loadingStatusSetterCoroutine;
    private bool _toCoroutineCompleteValue;

    /// <summary>The registered setter; null when there is none (or it was destroyed).</summary>
    public static BetweenScenesValueSetter? Instance => _instance.IsAlive() ? _instance : null;

    protected override void Awake()
    {
        if (_instance.IsAlive() && _instance != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        DontDestroyOnLoad(GameObject);
    }

    /// <summary>Sets the loading flag to <paramref name="loadingStatus"/> after <paramref name="duration"/> seconds, replacing any pending set.</summary>
    public void SetLoadingScreenValueLate(float duration, bool loadingStatus)
    {
        _toCoroutineCompleteValue = loadingStatus;
        if (_loadingStatusSetterCoroutine is not null) StopCoroutine(_loadingStatusSetterCoroutine);
        _loadingStatusSetterCoroutine = StartCoroutine(SetLoadingStatusLate(duration, loadingStatus));
    }

    private static IEnumerator SetLoadingStatusLate(float duration, bool loadingStatus)
    {
        yield return new WaitForSeconds(duration);
        LoadingStateHandler.ChangeLoadingStatus(loadingStatus);
    }

    protected override void OnDisable()
    {
        // The routine dies with the object: apply what it would have set rather than lose it.
        if (_loadingStatusSetterCoroutine is null) return;
        LoadingStateHandler.ChangeLoadingStatus(_toCoroutineCompleteValue);
        StopCoroutine(_loadingStatusSetterCoroutine);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }
}
