using System.Numerics;
using TapeRunner.Engine;

namespace TapeRunner.Game.Content;

/// <summary>Small pieces the code-built screens share.</summary>
internal static class UiBuild
{
    /// <summary>A child of <paramref name="parent"/> with a rect between the two anchors, <paramref name="size"/> beyond them.</summary>
    public static GameObject Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size)
    {
        var go = parent.CreateChild(name);
        var rt = RectTransform.Of(go);
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        return go;
    }
}
