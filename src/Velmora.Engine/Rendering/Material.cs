using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional texture with offset and scale, lit or unlit, and named float and
/// colour properties ("_Rotation" on a sky). Several renderers may share one material; see
/// <see cref="MeshRenderer.Material"/> for a renderer's own copy.
/// </summary>
public sealed class Material
{
    public const string RotationProperty = "_Rotation";
    public const string TopColorProperty = "_TopColor";
    public const string HorizonColorProperty = "_HorizonColor";
    public const string BottomColorProperty = "_BottomColor";
    public const string ExponentProperty = "_Exponent";

    static int nextId;
    readonly Dictionary<string, float> floats;
    readonly Dictionary<string, Color> colors;

    public Material(string name = "Material")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        floats = new Dictionary<string, float>(StringComparer.Ordinal);
        colors = new Dictionary<string, Color>(StringComparer.Ordinal);
    }

    /// <summary>A copy with every property of <paramref name="source"/>; later changes to either stay apart.</summary>
    public Material(Material source) : this(source.Name)
    {
        Color = source.Color;
        Texture = source.Texture;
        TextureOffset = source.TextureOffset;
        TextureScale = source.TextureScale;
        Unlit = source.Unlit;
        Transparent = source.Transparent;
        Emission = source.Emission;
        Specular = source.Specular;
        foreach (var kv in source.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in source.colors) colors[kv.Key] = kv.Value;
    }

    public string Name { get; set; }

    /// <summary>Unique in the process; the renderer batches draws by it.</summary>
    public int Id { get; }

    /// <summary>Multiplied with the texture and the vertex colours. Alpha below 1 draws it see-through.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The main texture, or null for plain colour.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Added to the texture coordinates after scaling (scrolls the texture).</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Multiplies the texture coordinates (repeats the texture).</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    /// <summary>Ignores the light and the ambient colour (fog still applies).</summary>
    public bool Unlit { get; set; }

    /// <summary>Blends with what is behind it even at full alpha (textures with see-through parts).</summary>
    public bool Transparent { get; set; }

    /// <summary>
    /// Light the surface gives off itself (lamps, brake lights, glowing signs): added after lighting and before fog,
    /// so it shows in the dark. Black (the default) gives off none.
    /// </summary>
    public Color Emission { get; set; } = Color.Black;

    /// <summary>How glossy the surface is, 0 (matt, the default) to 1 (lacquered car paint): the strength of its highlight.</summary>
    public float Specular { get; set; }

    public bool IsTransparent => Transparent || Color.A < 0.999f;

    public Material Clone() => new(this);

    // ---- Named properties ----

    public void SetFloat(string name, float value) => floats[name] = value;

    public float GetFloat(string name, float fallback = 0f) => floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => floats.ContainsKey(name);

    /// <summary>Named colours; "_Color" is the main <see cref="Color"/>.</summary>
    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value;
        else colors[name] = value;
    }

    public Color GetColor(string name, Color fallback = default)
    {
        if (name == "_Color") return Color;
        return colors.TryGetValue(name, out var v) ? v : fallback;
    }

    public bool HasColor(string name) => name == "_Color" || colors.ContainsKey(name);

    // ---- Ready-made materials ----

    public static Material Lit(Color color, Texture? texture = null) => new("Lit") { Color = color, Texture = texture };

    public static Material UnlitColor(Color color, Texture? texture = null) => new("Unlit") { Color = color, Texture = texture, Unlit = true };

    /// <summary>
    /// A sky that blends from <paramref name="horizon"/> up to <paramref name="top"/> and down to
    /// <paramref name="bottom"/>; "_Exponent" sharpens the blend (1 is linear in height).
    /// </summary>
    public static Material GradientSky(Color top, Color horizon, Color bottom, float exponent = 1f)
    {
        var m = new Material("Sky") { Unlit = true };
        m.SetColor(TopColorProperty, top);
        m.SetColor(HorizonColorProperty, horizon);
        m.SetColor(BottomColorProperty, bottom);
        m.SetFloat(ExponentProperty, exponent);
        m.SetFloat(RotationProperty, 0f);
        return m;
    }

    /// <summary>A sky from a panorama image (longitude across, latitude down), tinted by <see cref="Color"/>.</summary>
    public static Material PanoramicSky(Texture panorama)
    {
        var m = new Material("Sky") { Unlit = true, Texture = panorama };
        m.SetFloat(RotationProperty, 0f);
        return m;
    }

    public override string ToString() => Name;
}
