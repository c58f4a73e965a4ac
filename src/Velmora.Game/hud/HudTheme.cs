using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.hud;

/// <summary>The in-level look: dark translucent panels, one amber accent, white type, rounded shapes.</summary>
public static class HudTheme
{
    public static readonly Color Panel = new(0.07f, 0.08f, 0.11f, 0.80f);
    public static readonly Color Card = new(0.09f, 0.10f, 0.14f, 0.97f);
    public static readonly Color Tile = new(0.15f, 0.17f, 0.22f, 1f);
    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.62f);
    public static readonly Color Accent = new(1f, 0.72f, 0.16f);
    public static readonly Color AccentDim = new(1f, 0.72f, 0.16f, 0.35f);
    public static readonly Color Secondary = new(0.22f, 0.25f, 0.31f);
    public static readonly Color TextMain = Color.White;
    public static readonly Color TextSoft = new(0.68f, 0.71f, 0.78f);
    public static readonly Color TextOnAccent = new(0.08f, 0.08f, 0.10f);
    public static readonly Color Track = new(0.24f, 0.26f, 0.31f, 0.9f);

    public const float Radius = 14f;

    public static Sprite Rounded(float r = Radius) => Sprite.RoundedRect(r);

    /// <summary>A buttons' tint that keeps the colour set on the graphic and darkens on press.</summary>
    public static ColorBlock Tint => new(
        Color.White, new Color(1.08f, 1.08f, 1.08f), new Color(0.78f, 0.78f, 0.78f), new Color(1.12f, 1.12f, 1.12f),
        new Color(0.55f, 0.55f, 0.55f, 0.6f), 1f, 0.08f);
}

/// <summary>Placement helpers in top-left coordinates (Y down) inside the parent, in canvas units.</summary>
public static class HudLayout
{
    /// <summary>From the parent's top-left corner.</summary>
    public static RectTransform TopLeft(this RectTransform rt, float x, float y, float w, float h) =>
        rt.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(w, h));

    /// <summary>From the parent's top-right corner (x measured leftwards).</summary>
    public static RectTransform TopRight(this RectTransform rt, float x, float y, float w, float h) =>
        rt.Set(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-x, -y), new Vector2(w, h));

    /// <summary>From the parent's top edge, centred, x offset rightwards.</summary>
    public static RectTransform TopCenter(this RectTransform rt, float x, float y, float w, float h) =>
        rt.Set(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(x, -y), new Vector2(w, h));

    /// <summary>From the parent's bottom-left corner (y measured upwards).</summary>
    public static RectTransform BottomLeft(this RectTransform rt, float x, float y, float w, float h) =>
        rt.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    /// <summary>From the parent's bottom-right corner.</summary>
    public static RectTransform BottomRight(this RectTransform rt, float x, float y, float w, float h) =>
        rt.Set(new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0f), new Vector2(-x, y), new Vector2(w, h));

    /// <summary>Centred on the parent's centre, offset (x right, y down).</summary>
    public static RectTransform Centered(this RectTransform rt, float x, float y, float w, float h) =>
        rt.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(x, -y), new Vector2(w, h));

    /// <summary>A full-width strip of the parent from the top.</summary>
    public static RectTransform Row(this RectTransform rt, float y, float h, float margin = 0f) =>
        rt.Set(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -y), new Vector2(-2f * margin, h));
}
