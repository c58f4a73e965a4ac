using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, after the 3D view.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn over the area of a camera at a plane distance; camera canvases draw below overlay canvases.</summary>
    ScreenSpaceCamera,
}

/// <summary>A camera a canvas can render through; the 3D backend's camera implements it.</summary>
public interface IUiCamera
{
    /// <summary>The camera's area on screen in window pixels (top-left origin).</summary>
    Rect PixelRect(ScreenInfo screen);
}

/// <summary>
/// The root of a user-interface tree. Its rectangle covers the screen (or the camera's area in camera mode), sized
/// in canvas units by the <see cref="CanvasScaler"/> on the same object, or by the default scaler when there is none:
/// 1280×720 reference, matching width and height half-and-half. Children draw in hierarchy order (later siblings on
/// top); root canvases draw camera-mode first, then by <see cref="SortingOrder"/>, then in the order they were enabled.
/// A canvas inside another canvas is laid out and drawn as part of its parent.
/// </summary>
public sealed class Canvas : Component
{
    RenderMode renderMode;
    RectTransform? rectTransform;

    public RenderMode RenderMode
    {
        get => renderMode;
        set => renderMode = value;
    }

    /// <summary>The camera of a camera-mode canvas (a component implementing <see cref="IUiCamera"/>); none means the whole screen.</summary>
    public Component? WorldCamera { get; set; }

    /// <summary>Distance from the camera of a camera-mode canvas; farther canvases draw first.</summary>
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Higher orders draw on top of lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Window pixels per canvas unit, as last laid out.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The screen area the canvas covers, window pixels, as last laid out.</summary>
    public Rect PixelRect { get; private set; }

    internal int EnableSerial;

    public RectTransform RectTransform => rectTransform ??= RectTransform.Of(GameObject);

    /// <summary>No enabled canvas above it.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                var c = p.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
            }
            return true;
        }
    }

    protected override void Awake() => _ = RectTransform;
    protected override void OnEnable() => UiSystem.Of(Engine).AddCanvas(this);
    protected override void OnDisable() => UiSystem.Of(Engine).RemoveCanvas(this);

    /// <summary>Places the canvas over the screen and sizes it in canvas units.</summary>
    internal void ApplyRootLayout()
    {
        var screen = GameObject.Engine.Screen;
        var pixels = new Rect(0f, 0f, screen.Width, screen.Height);
        if (renderMode == RenderMode.ScreenSpaceCamera && WorldCamera is IUiCamera cam && WorldCamera.IsAlive())
            pixels = cam.PixelRect(screen);
        if (pixels.Width < 1f || pixels.Height < 1f) pixels = new Rect(pixels.X, pixels.Y, MathF.Max(1f, pixels.Width), MathF.Max(1f, pixels.Height));
        PixelRect = pixels;

        var scaler = GameObject.GetComponent<CanvasScaler>();
        float s = scaler != null && scaler.Enabled ? scaler.ScaleFor(pixels.Size) : CanvasScaler.DefaultScale(pixels.Size);
        ScaleFactor = s;

        RectTransform.SetRootRect(pixels.Size / s);
        var t = Transform;
        var centre = new Vector3(pixels.X + pixels.Width * 0.5f, screen.Height - (pixels.Y + pixels.Height * 0.5f), 0f);
        var scale = new Vector3(s, s, s);
        if (t.Parent == null)
        {
            var lp = t.LocalPosition;
            if (lp.X != centre.X || lp.Y != centre.Y) t.LocalPosition = new Vector3(centre.X, centre.Y, lp.Z);
            if (t.LocalScale != scale) t.LocalScale = scale;
            if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
        }
        else
        {
            var parentScale = t.Parent.LossyScale;
            var local = new Vector3(Div(s, parentScale.X), Div(s, parentScale.Y), Div(s, parentScale.Z));
            if (t.LocalScale != local) t.LocalScale = local;
            var p = t.Position;
            if (MathF.Abs(p.X - centre.X) > 1e-3f || MathF.Abs(p.Y - centre.Y) > 1e-3f) t.Position = new Vector3(centre.X, centre.Y, p.Z);
            if (t.Rotation != Quaternion.Identity) t.Rotation = Quaternion.Identity;
        }
    }

    static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>Draw rank among root canvases: camera canvases first, farthest first; then overlay canvases.</summary>
    internal static int Compare(Canvas a, Canvas b)
    {
        int ma = a.renderMode == RenderMode.ScreenSpaceCamera ? 0 : 1, mb = b.renderMode == RenderMode.ScreenSpaceCamera ? 0 : 1;
        if (ma != mb) return ma.CompareTo(mb);
        if (ma == 0 && a.PlaneDistance != b.PlaneDistance) return b.PlaneDistance.CompareTo(a.PlaneDistance);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.EnableSerial.CompareTo(b.EnableSerial);
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1), in log space.</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible; the canvas grows along the longer side.</summary>
    Expand,
    /// <summary>The canvas never exceeds the reference area along either side; parts may be cut off.</summary>
    Shrink,
}

/// <summary>How a canvas's units map to window pixels.</summary>
public sealed class CanvasScaler : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280f, 720f);

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height; 0.5 is the geometric middle.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Pixels per unit in constant-pixel-size mode.</summary>
    public float ConstantScaleFactor { get; set; } = 1f;

    /// <summary>The scale used by canvases without a scaler: 1280×720, half width, half height.</summary>
    public static float DefaultScale(Vector2 screen) => Scale(screen, DefaultReferenceResolution, ScreenMatchMode.MatchWidthOrHeight, 0.5f);

    public float ScaleFor(Vector2 screen) =>
        ScaleMode == CanvasScaleMode.ConstantPixelSize
            ? MathF.Max(1e-3f, ConstantScaleFactor)
            : Scale(screen, ReferenceResolution, ScreenMatchMode, MatchWidthOrHeight);

    public static float Scale(Vector2 screen, Vector2 reference, ScreenMatchMode mode, float match)
    {
        if (reference.X <= 0f || reference.Y <= 0f) return 1f;
        float wx = screen.X / reference.X, hy = screen.Y / reference.Y;
        float s = mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(wx, hy),
            ScreenMatchMode.Shrink => MathF.Max(wx, hy),
            _ => MathF.Pow(2f, (1f - Math.Clamp(match, 0f, 1f)) * MathF.Log2(wx) + Math.Clamp(match, 0f, 1f) * MathF.Log2(hy)),
        };
        return float.IsFinite(s) && s > 0f ? s : 1f;
    }
}

/// <summary>
/// Fades and gates everything below it: <see cref="Alpha"/> multiplies the children's opacity,
/// <see cref="Interactable"/> false makes their controls non-interactable (they still block clicks),
/// <see cref="BlocksRaycasts"/> false lets the pointer pass through them.
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stop the effect of groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }
}
