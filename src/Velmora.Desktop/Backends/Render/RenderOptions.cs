using System.Globalization;
using Velmora.Game.frontend;

namespace Velmora.Desktop.Backends;

/// <summary>
/// The renderer's switches: how much it submits and how it shades. <see cref="ForPreset"/> maps the quality presets
/// onto them; a bare <c>new RenderOptions()</c> is what a software rasterizer needs to keep its frame (Low).
/// The submission switches only leave out work whose result cannot be seen (or, for the minimap, is seen a frame
/// late); the shading switches change the picture, never the game.
/// Environment variables override them for measuring: <c>VELMORA_CULL_FOG=0</c>, <c>VELMORA_TEXTURE_CAMERA_EVERY=1</c>,
/// <c>VELMORA_DRAW_DISTANCE=160</c>, <c>VELMORA_UNCAPPED=1</c> (no frame cap: benchmarks), <c>VELMORA_SPECULAR=1</c>,
/// <c>VELMORA_SHADOW_MAP=0</c>, <c>VELMORA_SHADOW_MAP_SIZE=1024</c>.
/// </summary>
public sealed class RenderOptions
{
    /// <summary>The preset these options were made for (null: set by hand).</summary>
    public QualityPreset? Preset { get; init; }

    /// <summary>Leave out scenery (whole instances and chunks of large meshes) that lies wholly past the fog's end, where only fog colour is left.</summary>
    public bool CullBeyondFog { get; set; } = true;

    /// <summary>
    /// Scenery further than this many metres from a screen camera is left out, fog or not (0 = as far as the camera
    /// sees). For low quality settings, with fog that hides the edge: at 200 m the forest (the one environment whose
    /// fog reaches further) keeps under 14 % of a surface's colour there, and its frame drops from ~84k to ~59k
    /// triangles on the same view. Higher presets set 0.
    /// </summary>
    public float DrawDistance { get; set; } = 200f;

    /// <summary>
    /// Cameras that draw into a texture (the minimap) redraw it every this many frames (1 = every frame). Low's 3
    /// (20 times a second at 60 fps) takes about 1.7 ms off a software-rasterized frame at 720p; the minimap's arrow
    /// still moves smoothly enough at its size.
    /// </summary>
    public int TextureCameraEvery { get; set; } = 3;

    /// <summary>No frame cap, whatever the game asks for (for measuring the frame rate).</summary>
    public bool Uncapped { get; set; }

    /// <summary>Glossy materials (<c>Material.Specular</c>) get a highlight from the sun. Off: diffuse light only.</summary>
    public bool Specular { get; set; }

    /// <summary>
    /// Cars and props cast shadows from the sun through a depth map around the camera (screen cameras only); blob
    /// shadows then stand in only for objects past its reach. Off: blob shadows.
    /// </summary>
    public bool ShadowMap { get; set; }

    /// <summary>Side of the shadow map in texels.</summary>
    public int ShadowMapSize { get; set; } = 2048;

    /// <summary>Half the side, in metres, of the square around the camera the shadow map covers.</summary>
    public float ShadowDistance { get; set; } = 45f;

    /// <summary>Ask for 4× multisampling when the window opens (it cannot change while the window is open).</summary>
    public bool Msaa { get; set; }

    /// <summary>The options a preset draws with, environment overrides applied.</summary>
    public static RenderOptions ForPreset(QualityPreset preset)
    {
        var o = preset switch
        {
            // Today's picture and cost: per-pixel diffuse light, blob shadows, the minimap every other frame.
            QualityPreset.Low => new RenderOptions { Preset = preset },
            QualityPreset.Medium => new RenderOptions { Preset = preset, Specular = true, TextureCameraEvery = 1, DrawDistance = 0f },
            _ => new RenderOptions { Preset = QualityPreset.High, Specular = true, ShadowMap = true, Msaa = true, TextureCameraEvery = 1, DrawDistance = 0f },
        };
        ApplyEnvironment(o);
        return o;
    }

    /// <summary>Low's options with the environment's overrides: what a renderer made without a preset draws with.</summary>
    public static RenderOptions Current { get; set; } = FromEnvironment();

    public static RenderOptions FromEnvironment()
    {
        var o = new RenderOptions();
        ApplyEnvironment(o);
        return o;
    }

    static void ApplyEnvironment(RenderOptions o)
    {
        if (Flag("VELMORA_CULL_FOG") is bool cull) o.CullBeyondFog = cull;
        if (Int("VELMORA_TEXTURE_CAMERA_EVERY", 1, 10_000) is int n) o.TextureCameraEvery = n;
        if (Flag("VELMORA_UNCAPPED") is bool unc) o.Uncapped = unc;
        if (Environment.GetEnvironmentVariable("VELMORA_DRAW_DISTANCE") is string dd
            && float.TryParse(dd, NumberStyles.Float, CultureInfo.InvariantCulture, out float dist) && dist >= 0f && float.IsFinite(dist))
            o.DrawDistance = dist;
        if (Flag("VELMORA_SPECULAR") is bool gloss) o.Specular = gloss;
        if (Flag("VELMORA_SHADOW_MAP") is bool sm) o.ShadowMap = sm;
        if (Int("VELMORA_SHADOW_MAP_SIZE", 256, 8192) is int size) o.ShadowMapSize = size;
    }

    static int? Int(string name, int min, int max) =>
        Environment.GetEnvironmentVariable(name) is string s
        && int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max ? n : null;

    static bool? Flag(string name) => Environment.GetEnvironmentVariable(name) switch
    {
        "1" or "true" or "on" => true,
        "0" or "false" or "off" => false,
        _ => null,
    };
}
