using System.Numerics;

namespace TapeRunner.Engine;

/// <summary>The scene's directional light: it shines along its transform's forward direction.</summary>
public sealed class Light : Behaviour, IRenderListItem
{
    private static RenderList<Light> _registered => World.Local<RenderList<Light>>();

    public Color color = Color.White;
    public float intensity = 1f;

    private int _listIndex = -1;

    int IRenderListItem.RenderListIndex { get => _listIndex; set => _listIndex = value; }

    /// <summary>The direction the light travels (unit length).</summary>
    public Vector3 Direction => Transform.Forward;

    /// <summary>The light the host shades with: the first enabled one, or null (ambient light only).</summary>
    public static Light? Main => _registered.Count > 0 ? _registered[0] : null;

    public static int EnabledCount => _registered.Count;
    public static Light EnabledAt(int index) => _registered[index];

    protected internal override void OnEnable() => _registered.Add(this);
    protected internal override void OnDisable() => _registered.Remove(this);
}

/// <summary>Lighting shared by the whole scene.</summary>
public static class RenderSettings
{
    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public static Color AmbientLight { get => _ambient ?? new Color(0.42f, 0.44f, 0.5f); set => _ambient = value; }
    [ThreadStatic] private static Color? _ambient;
}
