using System.Numerics;

namespace Velmora.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>A part of a camera's target in fractions of its size, (0, 0) at the bottom-left.</summary>
public record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0, 0, 1, 1);
}

/// <summary>A rectangle of pixels, (0, 0) at the top-left of the target.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>
/// A perspective camera looking along its object's forward axis. Cameras draw in order of <see cref="Depth"/>
/// (cameras that draw into a texture first), each into its <see cref="Rect"/> of the screen or of its
/// <see cref="TargetTexture"/>, drawing the layers in its <see cref="CullingMask"/>.
/// <para>Screen points are in pixels with (0, 0) at the top-left of the window, like the pointer position;
/// viewport points are fractions with (0, 0) at the bottom-left of the camera's rectangle.</para>
/// </summary>
public sealed class Camera : Component
{
    ViewportRect rect = ViewportRect.Full;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Cameras with a lower depth draw first, so a higher one draws on top.</summary>
    public float Depth { get; set; }

    /// <summary>Bit n set: objects on layer n are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>Where the camera draws: a texture, or the screen when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Fractions of the target, clamped to 0..1.</summary>
    public ViewportRect Rect
    {
        get => rect;
        set
        {
            float x0 = MathUtil.Clamp01(value.X), y0 = MathUtil.Clamp01(value.Y);
            float x1 = MathUtil.Clamp01(value.X + value.Width), y1 = MathUtil.Clamp01(value.Y + value.Height);
            rect = new ViewportRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
    }

    /// <summary>Raised just before this camera draws (after the cameras before it finished).</summary>
    public event Action<Camera>? BeforeRender;

    /// <summary>Raised just after this camera drew.</summary>
    public event Action<Camera>? AfterRender;

    /// <summary>The current engine's first enabled camera tagged "MainCamera".</summary>
    public static Camera? Main => GameEngine.Current.Graphics.MainCamera;

    /// <summary>The current engine's enabled cameras.</summary>
    public static IReadOnlyList<Camera> AllCameras => GameEngine.Current.Graphics.Cameras;

    public static int AllCamerasCount => GameEngine.Current.Graphics.Cameras.Count;

    protected override void OnEnable()
    {
        var list = Engine.Graphics.cameras;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisable() => Engine.Graphics.cameras.Remove(this);

    internal void RaiseBeforeRender() => Raise(BeforeRender, "before-render");
    internal void RaiseAfterRender() => Raise(AfterRender, "after-render");

    void Raise(Action<Camera>? handlers, string what)
    {
        if (handlers == null) return;
        try { handlers(this); }
        catch (Exception e) { Log.Exception("Camera '" + Name + "' " + what + " hook", e); }
    }

    // ---- Size ----

    /// <summary>Size in pixels of what the camera draws into.</summary>
    public (int Width, int Height) TargetSize
    {
        get
        {
            if (TargetTexture != null) return (TargetTexture.Width, TargetTexture.Height);
            var s = Engine.Screen;
            return (Math.Max(1, s.Width), Math.Max(1, s.Height));
        }
    }

    /// <summary>The camera's rectangle in target pixels, (0, 0) at the top-left.</summary>
    public PixelRect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            int x0 = (int)MathF.Round(rect.X * w), x1 = (int)MathF.Round((rect.X + rect.Width) * w);
            int yb = (int)MathF.Round(rect.Y * h), yt = (int)MathF.Round((rect.Y + rect.Height) * h);
            return new PixelRect(x0, h - yt, Math.Max(0, x1 - x0), Math.Max(0, yt - yb));
        }
    }

    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.Height > 0 && r.Width > 0 ? r.Width / (float)r.Height : 1f;
        }
    }

    // ---- Matrices (System.Numerics row vectors: v' = v * M) ----

    /// <summary>World to camera space: X right, Y up, Z forward, ignoring the object's scale.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to clip space (OpenGL depth range, −1 at the near plane).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);

    /// <summary>
    /// A perspective projection for camera space with Z forward (the engine's axes) into OpenGL clip space, so
    /// +X shows on the right and +Y at the top. Clip w is the forward distance.
    /// </summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 1e-4f);
        if (far <= near) far = near + 1f;
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var m = default(Matrix4x4);
        m.M11 = f / MathF.Max(aspect, 1e-4f);
        m.M22 = f;
        m.M33 = (far + near) / (far - near);
        m.M34 = 1f;
        m.M43 = -2f * far * near / (far - near);
        return m;
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    // ---- Conversions ----

    /// <summary>
    /// Fractions of the camera's rectangle, (0, 0) at its bottom-left, and z = distance in front of the camera
    /// (negative behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }

    /// <summary>Window pixels with (0, 0) at the top-left (like the pointer); z = distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var (_, h) = TargetSize;
        var r = PixelRect;
        float x = r.X + v.X * r.Width;
        float yFromBottom = (h - r.Y - r.Height) + v.Y * r.Height;
        return new Vector3(x, h - yFromBottom, v.Z);
    }

    /// <summary>Viewport fractions (bottom-left origin) of a window pixel (top-left origin).</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screen)
    {
        var (_, h) = TargetSize;
        var r = PixelRect;
        float yFromBottom = h - screen.Y;
        float vx = r.Width > 0 ? (screen.X - r.X) / r.Width : 0f;
        float vy = r.Height > 0 ? (yFromBottom - (h - r.Y - r.Height)) / r.Height : 0f;
        return new Vector2(vx, vy);
    }

    /// <summary>The ray from the camera through a viewport point (bottom-left origin).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * tan * Aspect, (viewport.Y * 2f - 1f) * tan, 1f);
        var t = Transform;
        var dir = Vector3.Normalize(Vector3.Transform(local, t.Rotation));
        return new Ray(t.Position + dir * (NearClipPlane / Vector3.Dot(dir, t.Forward)), dir);
    }

    /// <summary>The ray from the camera through a window pixel (top-left origin), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The world point at window pixel (x, y) (top-left origin) and z metres in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var vp = ScreenToViewportPoint(new Vector2(screen.X, screen.Y));
        float tan = MathF.Tan(Math.Clamp(FieldOfView, 1f, 179f) * MathUtil.Deg2Rad * 0.5f);
        var local = new Vector3((vp.X * 2f - 1f) * tan * Aspect * screen.Z, (vp.Y * 2f - 1f) * tan * screen.Z, screen.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }
}
