using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Track;

namespace Velmora.Game.Content.Career;

/// <summary>
/// The career's own circuits, one environment each (index 1 to <see cref="Count"/> in the career's track list;
/// their layouts are cached under <see cref="IndexBase"/> + n so they never share a slot with the driving
/// scene's four). Each takes one of the four looks and a circuit drawn for it: another environment's loop
/// turned over (mirrored) and resized, so it runs the other way round with its bends in new places. They sit
/// on the world's origin like the driving scene's environments; the hub lies far to the north of them.
/// </summary>
public static class CareerTracks
{
    public const int Count = 6;
    /// <summary>Layout cache slot of career track n is IndexBase + n.</summary>
    public const int IndexBase = 100;

    /// <summary>A loop's control points mirrored across x (sx −1) or z (sz −1) and scaled about the origin.</summary>
    static TrackDef Reshape(string name, TrackDef from, float sx, float sz, float scale)
    {
        var pts = new Vector2[from.Controls.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(from.Controls[i].X * sx, from.Controls[i].Y * sz) * scale;
        var lap = new Vector2(from.LapLine.X * sx, from.LapLine.Y * sz) * scale;
        return new TrackDef(name, pts, lap);
    }

    static EnvironmentDef Track(int n, string name, EnvironmentDef look, EnvironmentDef shape, float sx, float sz, float scale) =>
        look with
        {
            Index = IndexBase + n,
            Name = name,
            Track = Reshape(name, shape.Track, sx, sz, scale),
            Seed = look.Seed * 10 + n,
        };

    static readonly EnvironmentDef?[] all =
    {
        null,
        Track(1, "Dockside Loop", EnvironmentDefs.City, EnvironmentDefs.Forest, -1f, 1f, 0.9f),
        Track(2, "Fernway Ring", EnvironmentDefs.Forest, EnvironmentDefs.City, -1f, 1f, 0.95f),
        Track(3, "Mesa Circuit", EnvironmentDefs.Canyon, EnvironmentDefs.Snow, -1f, 1f, 1f),
        Track(4, "Icefall Run", EnvironmentDefs.Snow, EnvironmentDefs.Canyon, -1f, 1f, 0.9f),
        Track(5, "Sunset Quays", EnvironmentDefs.City, EnvironmentDefs.Canyon, 1f, -1f, 0.95f),
        Track(6, "Summit Sweep", EnvironmentDefs.Snow, EnvironmentDefs.Forest, 1f, -1f, 1f),
    };

    /// <summary>The career tracks by number; entry 0 is null.</summary>
    public static IReadOnlyList<EnvironmentDef?> All => all;

    public static EnvironmentDef? Get(int n) => n >= 1 && n < all.Length ? all[n] : null;

    public static EnvironmentLayout? Layout(int n) => Get(n) is EnvironmentDef d ? EnvironmentLayout.Of(d) : null;

    /// <summary>Track templates by number (entry 0 null), for the career manager's track list.</summary>
    public static List<Template?> Templates()
    {
        var list = new List<Template?> { null };
        for (int n = 1; n < all.Length; n++)
        {
            var def = all[n]!;
            list.Add(new Template("Career Track " + n, e =>
            {
                var root = EnvironmentBuilder.Build(e, def);
                root.AddComponent<CareerTrackLook>(l => l.Look = def.Look);
                return root;
            }));
        }
        return list;
    }
}

/// <summary>On a career track: while it is in the scene the sky, fog and ambient light are its environment's.</summary>
public sealed class CareerTrackLook : Component
{
    public EnvLook? Look;

    protected override void OnEnable()
    {
        if (Look == null) return;
        var s = Engine.Graphics.Settings;
        s.FogColor = Look.Fog;
        s.Skybox = Look.Sky();
        s.AmbientLight = Look.Ambient;
    }
}
