using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Game.effects;

/// <summary>
/// Texture offsets and scales by property name. "_MainTex" is the material's own texture offset and scale;
/// any other name ("_SpecTex", "_DisTex") is kept as named floats ("name_Offset.x", "name_Offset.y",
/// "name_Scale.x", "name_Scale.y") for shaders that read a second texture. The scrollers set them every frame, so
/// the float names are made once per property name.
/// </summary>
public static class MaterialSlots
{
    public const string MainTex = "_MainTex";

    sealed record Keys(string OffsetX, string OffsetY, string ScaleX, string ScaleY);

    static readonly Dictionary<string, Keys> keys = new(StringComparer.Ordinal);

    static Keys KeysOf(string name)
    {
        lock (keys)
        {
            if (!keys.TryGetValue(name, out var k))
                keys[name] = k = new Keys(name + "_Offset.x", name + "_Offset.y", name + "_Scale.x", name + "_Scale.y");
            return k;
        }
    }

    public static void SetTextureOffset(this Material m, string name, Vector2 offset)
    {
        if (name == MainTex) { m.TextureOffset = offset; return; }
        var k = KeysOf(name);
        m.SetFloat(k.OffsetX, offset.X);
        m.SetFloat(k.OffsetY, offset.Y);
    }

    public static Vector2 GetTextureOffset(this Material m, string name)
    {
        if (name == MainTex) return m.TextureOffset;
        var k = KeysOf(name);
        return new Vector2(m.GetFloat(k.OffsetX), m.GetFloat(k.OffsetY));
    }

    public static void SetTextureScale(this Material m, string name, Vector2 scale)
    {
        if (name == MainTex) { m.TextureScale = scale; return; }
        var k = KeysOf(name);
        m.SetFloat(k.ScaleX, scale.X);
        m.SetFloat(k.ScaleY, scale.Y);
    }

    public static Vector2 GetTextureScale(this Material m, string name)
    {
        if (name == MainTex) return m.TextureScale;
        var k = KeysOf(name);
        return new Vector2(m.GetFloat(k.ScaleX, 1f), m.GetFloat(k.ScaleY, 1f));
    }
}
