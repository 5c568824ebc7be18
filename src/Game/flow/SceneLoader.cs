using System.Collections;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>The loading scene: raises the loading flag, shows the loading screen and moves on to the game scene after a wait.</summary>
public sealed class SceneLoader : Behaviour
{
    public string targetSceneName = "GameScene";

    /// <summary>Seconds on the loading screen when <see cref="canDelay"/> is off.</summary>
    public float delayTime = 5f;

    /// <summary>Stay a fixed second instead of <see cref="delayTime"/>.</summary>
    public bool canDelay;

    public GameObject? canvasGO;

    protected override void Start()
    {
        LoadingStateHandler.ChangeLoadingStatus(true);
        if (canvasGO.IsAlive()) canvasGO.SetActive(true);
        StartCoroutine(LoadTargetScene());
    }

    private IEnumerator LoadTargetScene()
    {
        yield return new WaitForSeconds(canDelay ? 1f : delayTime);
        SceneManager.LoadScene(targetSceneName);
    }

    protected override void OnDestroy()
    {
        // The flag comes down a little after the game scene took over.
        var setter = BetweenScenesValueSetter.Instance;
        if (setter.IsAlive()) setter.SetLoadingScreenValueLate(0.3f, false);
    }
}
