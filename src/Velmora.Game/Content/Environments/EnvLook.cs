using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Environments;

/// <summary>The palette and light of one environment. The sky's horizon matches the fog so the far edge melts away.</summary>
public sealed record EnvLook
{
    public Color Fog { get; init; }
    public Color SkyTop { get; init; }
    public Color Ambient { get; init; }
    public Color SunColor { get; init; } = Color.White;
    public float SunIntensity { get; init; } = 1f;
    /// <summary>Pitch (down from level) and compass heading of the sunlight, degrees.</summary>
    public Vector2 SunAngles { get; init; } = new(50f, 140f);

    public Color Ground { get; init; }
    public Color GroundAlt { get; init; }
    public Color Verge { get; init; }
    public Color Road { get; init; }
    public Color RoadAlt { get; init; }
    public Color RoadLine { get; init; } = new(0.94f, 0.94f, 0.9f);
    public Color KerbA { get; init; }
    public Color KerbB { get; init; } = new(0.95f, 0.95f, 0.95f);
    public Color BarrierA { get; init; }
    public Color BarrierB { get; init; }
    public Color BarrierTop { get; init; }
    public Color Accent { get; init; }
    /// <summary>Open water: the sea, the pools round the stunt courses.</summary>
    public Color Water { get; init; } = Palette.Water;

    /// <summary>The sky: a panorama of the sky colour over the fog with clouds (so it can be seen to turn); the
    /// gradient's colours are kept on it too.</summary>
    public Material Sky()
    {
        var m = Material.PanoramicSky(CloudSky.For(SkyTop, Fog));
        m.SetColor(Material.TopColorProperty, SkyTop);
        m.SetColor(Material.HorizonColorProperty, Fog);
        m.SetColor(Material.BottomColorProperty, Fog);
        m.SetFloat(Material.ExponentProperty, 0.6f);
        return m;
    }

    public static Color Shade(Color c, float k) => new(MathUtil.Clamp01(c.R * k), MathUtil.Clamp01(c.G * k), MathUtil.Clamp01(c.B * k), c.A);

    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);
}

/// <summary>Shared colours for props and cars that look the same everywhere.</summary>
public static class Palette
{
    public static readonly Color Cone = new(0.98f, 0.42f, 0.08f);
    public static readonly Color ConeBand = new(0.97f, 0.97f, 0.95f);
    public static readonly Color Hazard = new(0.98f, 0.8f, 0.1f);
    public static readonly Color HazardDark = new(0.12f, 0.12f, 0.13f);
    public static readonly Color WinGreen = new(0.2f, 0.95f, 0.35f);
    public static readonly Color Nitrous = new(0.2f, 0.85f, 1f);
    public static readonly Color Steel = new(0.62f, 0.65f, 0.7f);
    public static readonly Color DarkSteel = new(0.25f, 0.27f, 0.3f);
    public static readonly Color Tyre = new(0.09f, 0.09f, 0.1f);
    public static readonly Color Glass = new(0.13f, 0.18f, 0.24f);
    public static readonly Color Water = new(0.16f, 0.42f, 0.55f);
    public static readonly Color Concrete = new(0.7f, 0.7f, 0.72f);
}
