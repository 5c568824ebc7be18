using System.Collections;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>The logo scene: shows the logo for a while, then loads the scene that follows it in the build order.</summary>
public sealed class LogoScreen : Behaviour
{
    public float delayTime = 2f;

    protected override void Start() => StartCoroutine(LoadNextScene());

    private IEnumerator LoadNextScene()
    {
        yield return new WaitForSeconds(delayTime);
        SceneManager.LoadScene(SceneManager.ActiveScene.BuildIndex + 1);
    }
}
