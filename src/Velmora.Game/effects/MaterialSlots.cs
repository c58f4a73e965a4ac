using System.Numerics;
using Velmora.Engine.Rendering;

namespace Velmora.Game.effects;

/// <summary>
/// Texture offsets and scales by property name. "_MainTex" is the material's own texture offset and scale;
/// any other name ("_SpecTex", "_DisTex") is kept as two named floats, "name.x" and "name.y", for shaders that
/// read a second texture.
/// </summary>
public static class MaterialSlots
{
    public const string MainTex = "_MainTex";

    public static void SetTextureOffset(this Material m, string name, Vector2 offset)
    {
        if (name == MainTex) { m.TextureOffset = offset; return; }
        m.SetFloat(name + "_Offset.x", offset.X);
        m.SetFloat(name + "_Offset.y", offset.Y);
    }

    public static Vector2 GetTextureOffset(this Material m, string name) =>
        name == MainTex ? m.TextureOffset : new Vector2(m.GetFloat(name + "_Offset.x"), m.GetFloat(name + "_Offset.y"));

    public static void SetTextureScale(this Material m, string name, Vector2 scale)
    {
        if (name == MainTex) { m.TextureScale = scale; return; }
        m.SetFloat(name + "_Scale.x", scale.X);
        m.SetFloat(name + "_Scale.y", scale.Y);
    }

    public static Vector2 GetTextureScale(this Material m, string name) =>
        name == MainTex ? m.TextureScale : new Vector2(m.GetFloat(name + "_Scale.x", 1f), m.GetFloat(name + "_Scale.y", 1f));
}
