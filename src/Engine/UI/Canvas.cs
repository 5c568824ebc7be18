using System.Numerics;

namespace TapeRunner.Engine;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, scaled from the reference resolution to the screen.</summary>
    ScreenSpace,
    /// <summary>Sits at its transform in the 3D world; one canvas unit is one local unit of the transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. Its descendants with a <see cref="RectTransform"/> are laid out inside it
/// and drawn in hierarchy order; canvases draw in ascending <see cref="sortOrder"/>. A canvas below
/// another canvas is an ordinary node of the outer one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public CanvasRenderMode renderMode = CanvasRenderMode.ScreenSpace;
    public int sortOrder;

    /// <summary>Size of a screen canvas in reference units (portrait phone by default).</summary>
    public Vector2 referenceResolution = new(1080f, 1920f);

    /// <summary>0 fits the width, 1 fits the height; the default keeps the whole height on landscape windows.</summary>
    public float matchWidthOrHeight = 1f;

    /// <summary>
    /// Ignores <see cref="matchWidthOrHeight"/> and fits whichever side is tighter: the width on screens
    /// narrower than the reference, the height on wider ones, so the whole reference area is always on
    /// screen; the canvas itself then spans the whole screen.
    /// </summary>
    public bool matchByAspect;

    /// <summary>Takes part in UI hit tests (screen canvases only; world canvases are display only).</summary>
    public bool raycasts = true;

    /// <summary>World canvases: turn to face the camera instead of keeping the transform's orientation.</summary>
    public bool faceCamera = true;

    private RectTransform? _rect;
    internal int _registration;

    public RectTransform RectTransform => _rect.IsAlive() ? _rect : _rect = RectTransform.Of(GameObject);

    /// <summary>No canvas above it: it draws on its own.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>Scale and letterbox of this canvas on the current screen.</summary>
    public CanvasScaling ScreenScaling => CanvasScaling.Compute(referenceResolution, Match(Screen.Width, Screen.Height), Screen.Width, Screen.Height);

    /// <summary>The width-or-height match used on a screen of this size.</summary>
    public float Match(float screenWidth, float screenHeight)
    {
        if (!matchByAspect) return matchWidthOrHeight;
        return screenWidth * referenceResolution.Y < referenceResolution.X * screenHeight ? 0f : 1f;
    }

    /// <summary>The placement of the canvas itself, which its children are laid out in.</summary>
    public UiPlacement RootPlacement
    {
        get
        {
            if (renderMode == CanvasRenderMode.ScreenSpace)
            {
                if (!matchByAspect) return new UiPlacement(Vector2.Zero, Vector2.One, new UiRect(Vector2.Zero, referenceResolution));
                // The canvas grows along the loose side to the screen's edges, so edge-anchored controls hug the
                // window and full-screen graphics cover it; the reference area stays centred.
                var scaling = ScreenScaling;
                if (scaling.Scale <= 0f) return new UiPlacement(Vector2.Zero, Vector2.One, new UiRect(Vector2.Zero, referenceResolution));
                var screen = new Vector2(Screen.Width, Screen.Height);
                return new UiPlacement(Vector2.Zero, Vector2.One, new UiRect(-scaling.Offset / scaling.Scale, screen / scaling.Scale));
            }
            var rt = RectTransform;
            var size = rt.sizeDelta;
            return new UiPlacement(Vector2.Zero, Vector2.One, new UiRect(-rt.pivot * size, size));
        }
    }

    /// <summary>
    /// World canvases: world point = <paramref name="origin"/> + axisX × x + axisY × y for a canvas point (x, y).
    /// Facing the camera uses the camera's right and up; otherwise the transform's own axes (with scale).
    /// </summary>
    public void GetWorldBasis(Camera? camera, out Vector3 origin, out Vector3 axisX, out Vector3 axisY)
    {
        var t = Transform;
        origin = t.Position;
        if (faceCamera && camera is not null)
        {
            var scale = t.LossyScale;
            var ct = camera.Transform;
            axisX = ct.Right * scale.X;
            axisY = ct.Up * scale.Y;
        }
        else
        {
            axisX = t.TransformVector(Vector3.UnitX);
            axisY = t.TransformVector(Vector3.UnitY);
        }
    }

    public Vector3 CanvasToWorld(Vector2 canvasPoint, Camera? camera)
    {
        GetWorldBasis(camera, out var origin, out var ax, out var ay);
        return origin + ax * canvasPoint.X + ay * canvasPoint.Y;
    }

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable() => World.Require().System<UiSystem>().Register(this);

    protected internal override void OnDisable() => World.Current?.System<UiSystem>().Unregister(this);
}
