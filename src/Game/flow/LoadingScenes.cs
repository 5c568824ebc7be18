using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Flow;

/// <summary>
/// The start-up scenes built in code: the logo, then the loading screen, then the game scene. The logo
/// loads the scene registered right after it, so register them in this order:
/// <c>Register(LogoSceneName, BuildLogo)</c>, <c>Register(LoadingSceneName, BuildLoading)</c>, then the game scene.
/// </summary>
public static class LoadingScenes
{
    public const string LogoSceneName = "Logo";
    public const string LoadingSceneName = "Loading";
    public const string GameSceneName = "GameScene";

    public const string Title = "TapeRunner";

    private static readonly Color Backdrop = new(0.09f, 0.1f, 0.14f);
    private static readonly Color Accent = new(1f, 0.78f, 0.2f);

    public static void BuildLogo(Scene scene)
    {
        AddCamera();
        // Made here so it outlives the loading scene and can lower the loading flag after it.
        new GameObject("BetweenScenes").AddComponent<BetweenScenesValueSetter>();

        var canvas = AddScreenCanvas("LogoCanvas");
        AddBackdrop(canvas);
        var title = AddText(canvas, "Title", Title, new Vector2(900f, 200f), Vector2.Zero, 140f);
        title.bold = true;
        title.color = Accent;

        new GameObject("LogoScreen").AddComponent<LogoScreen>();
    }

    public static void BuildLoading(Scene scene)
    {
        AddCamera();
        // Lets the loading scene run on its own (a copy made after the logo's destroys itself).
        new GameObject("BetweenScenes").AddComponent<BetweenScenesValueSetter>();

        var canvas = AddScreenCanvas("LoadingCanvas");
        AddBackdrop(canvas);
        var title = AddText(canvas, "Title", Title, new Vector2(900f, 160f), new Vector2(0f, 200f), 110f);
        title.bold = true;
        title.color = Accent;
        var caption = AddText(canvas, "Caption", "Loading", new Vector2(360f, 90f), new Vector2(0f, -120f), 64f);
        caption.alignment = TextAnchor.MiddleLeft;
        var animation = caption.GameObject.AddComponent<LoadingScreenAnimation>();
        animation.loadingText = caption;

        var loader = new GameObject("SceneLoader").AddComponent<SceneLoader>();
        loader.targetSceneName = GameSceneName;
        // Nothing heavy to load: a short screen is enough.
        loader.canDelay = true;
        loader.canvasGO = canvas.GameObject;
    }

    private static void AddCamera()
    {
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        var camera = go.AddComponent<Camera>();
        camera.backgroundColor = Backdrop.WithAlpha(1f);
    }

    private static Canvas AddScreenCanvas(string name)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.ScreenSpace;
        canvas.matchByAspect = true;
        return canvas;
    }

    private static void AddBackdrop(Canvas canvas)
    {
        var go = canvas.GameObject.CreateChild("Backdrop");
        RectTransform.Of(go).FillParent();
        var image = go.AddComponent<Image>();
        image.color = Backdrop;
    }

    private static Text AddText(Canvas canvas, string name, string value, Vector2 size, Vector2 position, float fontSize)
    {
        var go = canvas.GameObject.CreateChild(name);
        var rt = RectTransform.Of(go);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.fontSize = fontSize;
        return text;
    }
}
