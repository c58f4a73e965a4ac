using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Finds the ground under a point for blob shadows: true with the hit point and surface normal when there is
/// ground within <paramref name="maxDistance"/> below <paramref name="from"/>. The physics sets one.
/// </summary>
public delegate bool GroundProbe(Vector3 from, float maxDistance, out Vector3 point, out Vector3 normal);

/// <summary>
/// What the engine knows about drawing, headless or not: the scene's render settings and the enabled cameras,
/// mesh renderers, lights and blob shadows (components add themselves while enabled on an active object).
/// </summary>
public sealed class GraphicsWorld
{
    internal readonly List<Camera> cameras = new();
    internal readonly List<MeshRenderer> renderers = new(256);
    internal readonly List<Light> lights = new();
    internal readonly List<BlobShadow> shadows = new();

    public RenderSettings Settings { get; } = new();

    /// <summary>Enabled cameras on active objects, in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<BlobShadow> Shadows => shadows;

    /// <summary>Ground finder for blob shadows; without one they lie on <see cref="BlobShadow.GroundHeight"/>.</summary>
    public GroundProbe? GroundProbe { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
                if (cameras[i].GameObject.CompareTag("MainCamera")) return cameras[i];
            return null;
        }
    }

    /// <summary>The light the scene is lit by: the brightest enabled directional light.</summary>
    public Light? MainLight
    {
        get
        {
            Light? best = null;
            float bestLevel = -1f;
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                float level = l.Intensity * MathF.Max(l.Color.R, MathF.Max(l.Color.G, l.Color.B));
                if (level > bestLevel) { best = l; bestLevel = level; }
            }
            return best;
        }
    }

    internal void SceneUnloaded() => Settings.Reset();

    internal static void RemoveRenderer(List<MeshRenderer> list, MeshRenderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        int last = list.Count - 1;
        if (i != last)
        {
            list[i] = list[last];
            list[i].registryIndex = i;
        }
        list.RemoveAt(last);
        r.registryIndex = -1;
    }
}
