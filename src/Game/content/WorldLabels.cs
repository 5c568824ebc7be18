using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>Numbers and titles that stand in the world on doors, stacks and gates.</summary>
public static class WorldLabels
{
    // One canvas unit is a centimetre: texts are laid out in hundredths of the object's size.
    public static Canvas Canvas(GameObject parent, string name, Vector3 position, float width, float height)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.WorldSpace;
        canvas.raycasts = false;
        var rect = RectTransform.Of(go);
        rect.sizeDelta = new Vector2(width * 100f, height * 100f);
        rect.pivot = new Vector2(0.5f, 0f);
        return canvas;
    }

    /// <summary>A bold white label anchored at the bottom middle of <paramref name="canvas"/>.</summary>
    public static Text Label(Canvas canvas, string name, Vector2 position, Vector2 size, float fontSize)
    {
        var go = canvas.GameObject.CreateChild(name);
        var rect = RectTransform.Of(go);
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0f);
        rect.sizeDelta = size;
        rect.anchoredPosition = position;
        var text = go.AddComponent<Text>();
        text.fontSize = fontSize;
        text.bold = true;
        text.color = Color.White;
        return text;
    }
}
