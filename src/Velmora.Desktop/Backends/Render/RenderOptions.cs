namespace Velmora.Desktop.Backends;

/// <summary>
/// The renderer's switches for how much it submits, read once at start. Quality presets set these; the
/// defaults are what a software rasterizer needs to keep its frame. Each switch only leaves out work whose
/// result cannot be seen (or, for the minimap, is seen a frame or two late); none changes the game.
/// Environment variables override them for measuring: <c>VELMORA_CULL_FOG=0</c>, <c>VELMORA_TEXTURE_CAMERA_EVERY=1</c>,
/// <c>VELMORA_DRAW_DISTANCE=160</c>, <c>VELMORA_UNCAPPED=1</c> (no frame cap: benchmarks).
/// </summary>
public sealed class RenderOptions
{
    /// <summary>Leave out scenery (whole instances and chunks of large meshes) that lies wholly past the fog's end, where only fog colour is left.</summary>
    public bool CullBeyondFog { get; set; } = true;

    /// <summary>
    /// Scenery further than this many metres from a screen camera is left out, fog or not (0 = as far as the camera
    /// sees). For low quality settings, with fog that hides the edge: at 200 m the forest (the one environment whose
    /// fog reaches further) keeps under 14 % of a surface's colour there, and its frame drops from ~84k to ~59k
    /// triangles on the same view. Higher presets set 0.
    /// </summary>
    public float DrawDistance { get; set; } = 200f;

    /// <summary>Cameras that draw into a texture (the minimap) redraw it every this many frames (1 = every frame).</summary>
    public int TextureCameraEvery { get; set; } = 2;

    /// <summary>No frame cap, whatever the game asks for (for measuring the frame rate).</summary>
    public bool Uncapped { get; set; }

    public static RenderOptions Current { get; set; } = FromEnvironment();

    public static RenderOptions FromEnvironment()
    {
        var o = new RenderOptions();
        if (Flag("VELMORA_CULL_FOG") is bool cull) o.CullBeyondFog = cull;
        if (Environment.GetEnvironmentVariable("VELMORA_TEXTURE_CAMERA_EVERY") is string every
            && int.TryParse(every, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n is >= 1 and <= 10_000)
            o.TextureCameraEvery = n;
        if (Flag("VELMORA_UNCAPPED") is bool unc) o.Uncapped = unc;
        if (Environment.GetEnvironmentVariable("VELMORA_DRAW_DISTANCE") is string dd
            && float.TryParse(dd, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float dist) && dist >= 0f && float.IsFinite(dist))
            o.DrawDistance = dist;
        return o;
    }

    static bool? Flag(string name) => Environment.GetEnvironmentVariable(name) switch
    {
        "1" or "true" or "on" => true,
        "0" or "false" or "off" => false,
        _ => null,
    };
}
