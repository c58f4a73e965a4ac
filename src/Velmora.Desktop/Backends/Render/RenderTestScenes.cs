using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Desktop.Backends;

/// <summary>Small scenes that show the renderer works: used by the window tests, the benchmark and by eye.</summary>
public static class RenderTestScenes
{
    public static readonly Color SkyTop = new(0.10f, 0.30f, 0.90f);
    public static readonly Color SkyHorizon = new(0.60f, 0.80f, 1.00f);
    public static readonly Color SkyBottom = new(0.30f, 0.25f, 0.20f);
    public static readonly Color FogColor = new(0.85f, 0.55f, 0.80f);

    /// <summary>
    /// A camera at (0, 1.5, −10) looking along +Z: a red box at +X, a blue one at −X, a grey ground, a lit
    /// white pillar far away that the linear fog (20 to 90 m) hides, and a gradient sky.
    /// </summary>
    public static void Handedness(Scene scene)
    {
        var engine = GameEngine.Current;
        var rs = engine.Graphics.Settings;
        rs.Skybox = Material.GradientSky(SkyTop, SkyHorizon, SkyBottom);
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        rs.FogStartDistance = 20f;
        rs.FogEndDistance = 90f;
        rs.FogColor = FogColor;
        rs.AmbientLight = new Color(0.35f, 0.35f, 0.35f);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 1.5f, -10);
        cam.AddComponent<Camera>();

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50, 30, 0);
        sun.AddComponent<Light>();

        Solid("Ground", Mesh.Plane(400, 400), new Vector3(0, 0, 150), new Color(0.45f, 0.45f, 0.45f));
        Solid("Red +X", Mesh.Box(2), new Vector3(3, 1, 0), Color.Red);
        Solid("Blue -X", Mesh.Box(2), new Vector3(-3, 1, 0), Color.Blue);
        Solid("Far pillar", Mesh.Box(new Vector3(12, 30, 2)), new Vector3(0, 15, 190), Color.White);
    }

    /// <summary>
    /// <paramref name="count"/> boxes in a grid in front of a camera, in eight shared colours, on a ground plane,
    /// with fog, sky and light: the load for the frame-rate benchmark.
    /// </summary>
    public static void BoxField(Scene scene, int count)
    {
        var engine = GameEngine.Current;
        var rs = engine.Graphics.Settings;
        rs.Fog = true;
        rs.FogMode = FogMode.ExponentialSquared;
        rs.FogDensity = 0.008f;
        rs.FogColor = new Color(0.7f, 0.75f, 0.8f);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 18, -30);
        cam.Transform.Rotation = MathUtil.FromEuler(25, 0, 0);
        cam.AddComponent<Camera>(c => c.FarClipPlane = 500f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(45, -30, 0);
        sun.AddComponent<Light>();

        var palette = new Material[8];
        for (int i = 0; i < palette.Length; i++)
        {
            float hue = i / (float)palette.Length;
            palette[i] = Material.Lit(Hsv(hue, 0.7f, 0.9f));
        }
        Solid("Ground", Mesh.Plane(400, 400), Vector3.Zero, new Color(0.4f, 0.42f, 0.4f));
        var box = Mesh.Box(1.6f);
        int side = (int)MathF.Ceiling(MathF.Sqrt(count));
        for (int i = 0; i < count; i++)
        {
            int gx = i % side, gz = i / side;
            var o = new GameObject("Box " + i);
            o.Transform.Position = new Vector3((gx - side * 0.5f) * 2.5f, 0.8f + (i % 3) * 0.4f, gz * 2.5f);
            o.Transform.Rotation = MathUtil.FromEuler(0, i * 17 % 360, 0);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = box;
            r.SharedMaterial = palette[i % palette.Length];
        }
    }

    public static GameObject Solid(string name, Mesh mesh, Vector3 position, Color color)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = Material.Lit(color);
        return o;
    }

    static Color Hsv(float h, float s, float v)
    {
        float i = MathF.Floor(h * 6f), f = h * 6f - i;
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return ((int)i % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
