namespace Velmora.Engine.Rendering;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// The look of the current scene: fog, ambient light and sky. Held by the engine and reset to the defaults when a
/// scene is unloaded, so each scene sets its own in its build or its components' Awake/Start.
/// </summary>
public sealed class RenderSettings
{
    public static readonly Color DefaultAmbient = new(0.21f, 0.23f, 0.26f);
    public static readonly Color DefaultFogColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>The current engine's settings.</summary>
    public static RenderSettings Current => GameEngine.Current.Graphics.Settings;

    public bool Fog { get; set; }
    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;
    public Color FogColor { get; set; } = DefaultFogColor;

    /// <summary>Linear fog: where it starts and where it is full, in metres from the camera.</summary>
    public float FogStartDistance { get; set; }
    public float FogEndDistance { get; set; } = 300f;

    /// <summary>Exponential fog's density per metre.</summary>
    public float FogDensity { get; set; } = 0.01f;

    /// <summary>Light that reaches every surface from all around, added to the directional light.</summary>
    public Color AmbientLight { get; set; } = DefaultAmbient;

    /// <summary>The sky drawn by cameras that clear to the sky; null clears to the camera's background colour.</summary>
    public Material? Skybox { get; set; } = DefaultSky();

    public static Material DefaultSky() =>
        Material.GradientSky(new Color(0.28f, 0.46f, 0.78f), new Color(0.72f, 0.80f, 0.88f), new Color(0.35f, 0.33f, 0.31f));

    public FogState CaptureFog() => new(Fog, FogMode, FogColor, FogStartDistance, FogEndDistance, FogDensity);

    /// <summary>Back to the defaults (done when a scene is unloaded).</summary>
    public void Reset()
    {
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = DefaultFogColor;
        FogStartDistance = 0f;
        FogEndDistance = 300f;
        FogDensity = 0.01f;
        AmbientLight = DefaultAmbient;
        Skybox = DefaultSky();
    }
}

/// <summary>The fog a camera draws with, taken after its before-render hooks ran.</summary>
public readonly record struct FogState(bool Enabled, FogMode Mode, Color Color, float Start, float End, float Density)
{
    /// <summary>How much of a surface at <paramref name="distance"/> metres still shows through: 1 clear, 0 all fog.</summary>
    public float Visibility(float distance)
    {
        if (!Enabled) return 1f;
        return Mode switch
        {
            FogMode.Linear => End <= Start ? (distance < End ? 1f : 0f) : MathUtil.Clamp01((End - distance) / (End - Start)),
            FogMode.Exponential => MathUtil.Clamp01(MathF.Exp(-Density * distance)),
            _ => MathUtil.Clamp01(MathF.Exp(-(Density * distance) * (Density * distance))),
        };
    }

    /// <summary>The colour a surface of colour <paramref name="surface"/> shows at the distance.</summary>
    public Color Apply(Color surface, float distance) => Color.Lerp(Color, surface, Visibility(distance)) with { A = surface.A };
}
