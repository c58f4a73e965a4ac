using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>One mesh to draw: what, with which material, where (row-vector world matrix).</summary>
public struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Material Material;
    public Matrix4x4 World;
    /// <summary>Squared distance from the camera to the centre of the mesh's box.</summary>
    public float DistanceSquared;
}

/// <summary>A blob shadow to draw: a world matrix for the unit ground quad and its darkness.</summary>
public struct ShadowItem
{
    public BlobShadow Shadow;
    public Matrix4x4 World;
    public float Opacity;
}

/// <summary>Everything a backend needs to draw one camera: filled by <see cref="RenderPipeline"/> after the camera's before-render hooks.</summary>
public sealed class CameraPass
{
    public Camera Camera { get; internal set; } = null!;
    public RenderTexture? Target { get; internal set; }
    public int TargetWidth { get; internal set; }
    public int TargetHeight { get; internal set; }

    /// <summary>The camera's rectangle in target pixels, (0, 0) at the top-left.</summary>
    public PixelRect Viewport { get; internal set; }

    public Matrix4x4 View { get; internal set; }
    public Matrix4x4 Projection { get; internal set; }
    public Matrix4x4 ViewProjection { get; internal set; }
    public Vector3 Position { get; internal set; }

    public CameraClearFlags ClearFlags { get; internal set; }
    public Color BackgroundColor { get; internal set; }
    /// <summary>The sky to draw first, when the camera clears to the sky and the scene has one.</summary>
    public Material? Skybox { get; internal set; }

    public FogState Fog { get; internal set; }
    public Color Ambient { get; internal set; }
    public bool HasLight { get; internal set; }
    /// <summary>The direction the light travels (unit length).</summary>
    public Vector3 LightDirection { get; internal set; }
    /// <summary>The light's colour times its intensity.</summary>
    public Color LightColor { get; internal set; }

    /// <summary>Opaque meshes, in no particular order (the backend batches them).</summary>
    public List<DrawItem> Opaque { get; } = new(256);
    /// <summary>See-through meshes, farthest first.</summary>
    public List<DrawItem> Transparent { get; } = new(16);
    public List<ShadowItem> Shadows { get; } = new(8);
}

/// <summary>Draws what the <see cref="RenderPipeline"/> decided; the Raylib backend, or a recorder in tests.</summary>
public interface IRenderBackend
{
    void DrawCamera(CameraPass pass);
}

/// <summary>
/// The frame's drawing decisions, made without any graphics library: which cameras draw and in what order,
/// their hooks around each draw, what each camera sees (active, enabled, on its layers, inside its view),
/// and the fog, light and sky it draws with. A backend only carries the passes out.
/// </summary>
public sealed class RenderPipeline
{
    readonly GameEngine engine;
    readonly List<Camera> order = new();
    readonly List<IOverlayPainter> overlays = new();
    readonly CameraPass pass = new();
    readonly Vector4[] planes = new Vector4[ViewPlanes.Count];
    static readonly Comparison<Camera> ByDepth = CompareCameras;
    static readonly Comparison<DrawItem> FarthestFirst = static (a, b) => b.DistanceSquared.CompareTo(a.DistanceSquared);
    static readonly Comparison<IOverlayPainter> ByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    public RenderPipeline(GameEngine engine) => this.engine = engine;

    /// <summary>Number of cameras drawn in the last <see cref="Render"/>.</summary>
    public int CamerasDrawn { get; private set; }

    /// <summary>
    /// Draws every camera: cameras into textures first, then screen cameras, each group by depth (ties keep the
    /// order they were enabled in). For each: before-render hooks, then the pass is built and drawn, then
    /// after-render hooks.
    /// </summary>
    public void Render(IRenderBackend backend)
    {
        CamerasDrawn = 0;
        var cams = OrderCameras();
        for (int i = 0; i < cams.Count; i++)
        {
            var cam = cams[i];
            if (!cam.IsActiveAndEnabled) continue;     // a hook of an earlier camera may have turned it off
            cam.RaiseBeforeRender();
            if (!cam.IsActiveAndEnabled) continue;
            Build(cam, pass);
            if (pass.Viewport.Width > 0 && pass.Viewport.Height > 0)
            {
                try { backend.DrawCamera(pass); }
                catch (Exception e) { Log.Exception("Drawing camera '" + cam.Name + "'", e); }
                CamerasDrawn++;
            }
            cam.RaiseAfterRender();
        }
    }

    /// <summary>The enabled cameras in drawing order (a list reused every call).</summary>
    public IReadOnlyList<Camera> OrderCameras()
    {
        order.Clear();
        var cams = engine.Graphics.cameras;
        for (int i = 0; i < cams.Count; i++) order.Add(cams[i]);
        SortStable(order, ByDepth);
        return order;
    }

    /// <summary>Insertion sort: stable, no allocation, and the lists it sorts are short.</summary>
    static void SortStable<T>(List<T> list, Comparison<T> compare)
    {
        for (int i = 1; i < list.Count; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    static int CompareCameras(Camera a, Camera b)
    {
        int ta = a.TargetTexture != null ? 0 : 1, tb = b.TargetTexture != null ? 0 : 1;
        if (ta != tb) return ta.CompareTo(tb);
        return a.Depth.CompareTo(b.Depth);
    }

    /// <summary>The overlay painters by order, lowest first (a list reused every call).</summary>
    public IReadOnlyList<IOverlayPainter> SortedOverlays()
    {
        overlays.Clear();
        overlays.AddRange(engine.Overlays);
        SortStable(overlays, ByOrder);
        return overlays;
    }

    /// <summary>Fills <paramref name="p"/> with what <paramref name="cam"/> draws now.</summary>
    public void Build(Camera cam, CameraPass p)
    {
        var g = engine.Graphics;
        var settings = g.Settings;
        var (tw, th) = cam.TargetSize;
        p.Camera = cam;
        p.Target = cam.TargetTexture;
        p.TargetWidth = tw;
        p.TargetHeight = th;
        p.Viewport = cam.PixelRect;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.ProjectionMatrix;
        var vp = view * proj;
        p.View = view;
        p.Projection = proj;
        p.ViewProjection = vp;
        var camPos = cam.Transform.Position;
        p.Position = camPos;
        p.ClearFlags = cam.ClearFlags;
        p.BackgroundColor = cam.BackgroundColor;
        p.Skybox = cam.ClearFlags == CameraClearFlags.Skybox ? settings.Skybox : null;
        p.Fog = settings.CaptureFog();
        p.Ambient = settings.AmbientLight;
        var light = g.MainLight;
        p.HasLight = light != null;
        if (light != null)
        {
            var d = light.Direction;
            p.LightDirection = d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : -MathUtil.Up;
            var c = light.Color;
            float k = MathF.Max(light.Intensity, 0f);
            p.LightColor = new Color(c.R * k, c.G * k, c.B * k);
        }

        ViewPlanes.Extract(vp, planes);
        p.Opaque.Clear();
        p.Transparent.Clear();
        p.Shadows.Clear();
        int mask = cam.CullingMask;
        var list = g.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            var go = r.GameObject;
            if ((mask & (1 << go.Layer)) == 0 || !go.ActiveInHierarchy) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.TriangleCount == 0) continue;
            var world = r.Transform.LocalToWorld;
            var box = mesh.Bounds.Transformed(world);
            if (!Visible(box)) continue;
            var item = new DrawItem
            {
                Renderer = r,
                Mesh = mesh,
                Material = r.SharedMaterial ?? DefaultMaterial,
                World = world,
                DistanceSquared = Vector3.DistanceSquared(box.Center, camPos),
            };
            if (item.Material.IsTransparent) p.Transparent.Add(item);
            else p.Opaque.Add(item);
        }
        if (p.Transparent.Count > 1) p.Transparent.Sort(FarthestFirst);

        var shadows = g.shadows;
        for (int i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            if ((mask & (1 << s.GameObject.Layer)) == 0) continue;
            if (!s.TryPlace(g.GroundProbe, out var world, out float opacity)) continue;
            float radius = MathF.Max(s.Size.X, s.Size.Y);
            if (!Visible(new Bounds(world.Translation, new Vector3(radius)))) continue;
            p.Shadows.Add(new ShadowItem { Shadow = s, World = world, Opacity = opacity });
        }
    }

    /// <summary>White, lit: drawn for renderers without a material.</summary>
    public static readonly Material DefaultMaterial = new("Default");

    bool Visible(in Bounds b) => ViewPlanes.Overlaps(in b, planes);
}
