using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.race;

/// <summary>The scenery set-up: fog, sky and ambient light for the level's environment, once at the start.</summary>
public sealed class env_start_meta : Component
{
    public const float LinearFogStart = -7f, LinearFogEnd = 129f;

    /// <summary>Sky per environment index (entries up to 4).</summary>
    public List<Material?> skyboxes = new();
    /// <summary>Ambient light per environment index (entries up to 4).</summary>
    public List<Color> ambient_color = new();
    public float fog_intial_value = 0.002f;
    public float fog_final_value = 0.003f;
    public bool is_fog;
    public int env_Number;

    protected override void Start()
    {
        var level = Vehicle_LevelScript.Find(Engine);
        if (level == null) return;
        env_Number = level.env_Num;
        Apply(Engine.Graphics.Settings, env_Number);
    }

    /// <summary>One row of the fog table. Whether fog is drawn at all stays the scene's choice.</summary>
    public void Apply(RenderSettings rs, int env)
    {
        switch (env)
        {
            case 1: Linear(rs, env, Color.FromBytes(150, 186, 205)); break;
            case 2:
                rs.FogMode = FogMode.Exponential;
                rs.FogDensity = 0.01f;
                break;
            case 3: Linear(rs, env, Color.FromBytes(219, 199, 207)); break;
            case 4: Linear(rs, env, Color.FromBytes(228, 228, 238)); break;
            default: rs.FogDensity = 0.006f; break;
        }
    }

    void Linear(RenderSettings rs, int env, Color fog)
    {
        rs.FogMode = FogMode.Linear;
        rs.FogStartDistance = LinearFogStart;
        rs.FogEndDistance = LinearFogEnd;
        rs.FogColor = fog;
        if (env < skyboxes.Count && env < ambient_color.Count)
        {
            if (skyboxes[env] != null) rs.Skybox = skyboxes[env];
            rs.AmbientLight = ambient_color[env];
        }
        else Log.Error("Scenery set-up has no sky and ambient light for environment " + env);
    }
}

/// <summary>Repaints a car body in one of five colours; the swatches show and hide together.</summary>
public sealed class colorOfcarBody : Component
{
    public Material? carBodyMaterial;
    public List<GameObject?> colorArray = new();

    protected override void OnEnable()
    {
        foreach (var c in colorArray) c?.SetActive(false);
    }

    public void Customization()
    {
        foreach (var c in colorArray) c?.SetActive(!c.ActiveSelf);
    }

    public void _red() => Paint(new Color(1f, 0f, 0f, 1f));
    public void yellow() => Paint(new Color(1f, 0.92f, 0.016f, 1f));
    public void green() => Paint(new Color(0f, 1f, 0f, 1f));
    public void black() => Paint(new Color(0f, 0f, 0f, 1f));
    public void white() => Paint(new Color(1f, 1f, 1f, 1f));

    void Paint(Color c)
    {
        if (carBodyMaterial != null) carBodyMaterial.Color = c;
    }
}
