using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>What a graphic needs besides its geometry: the clip rectangle of enclosing masks and the group alpha.</summary>
public readonly record struct UiPaintState(Rect Clip, bool HasClip, float Alpha);

/// <summary>
/// Something drawn on a canvas. <see cref="Color"/> (with its alpha) tints it; <see cref="RaycastTarget"/> makes it
/// catch the pointer (the top-most target under the pointer gets the press). A disabled graphic neither draws nor
/// catches the pointer; its children still do.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? rectTransform;
    internal Color TintColor = Color.White;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rectTransform ??= RectTransform.Of(GameObject);

    /// <summary>The colour as drawn: own colour, the control's transition tint, the groups' alpha.</summary>
    public Color DrawColor(float groupAlpha)
    {
        var c = Color * TintColor;
        return c with { A = c.A * groupAlpha };
    }

    protected override void Awake() => _ = RectTransform;

    /// <summary>Adds this graphic's draw commands.</summary>
    protected internal abstract void Populate(UiDrawList list, in UiGeometry geometry, in UiPaintState state);

    /// <summary>Starts a command for a rectangle that shares the element's rotation pivot.</summary>
    protected ref UiDrawCommand Begin(UiDrawList list, UiDrawKind kind, in UiGeometry g, Rect rect, Color color, in UiPaintState s)
    {
        ref var c = ref list.Add(kind, this);
        c.Rect = rect;
        c.Rotation = g.Rotation;
        c.Origin = g.Pivot - rect.Position;
        c.Color = color;
        c.HasClip = s.HasClip;
        c.Clip = s.Clip;
        return ref c;
    }
}

public enum ImageType { Simple, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite or a plain colour. Filled images show only <see cref="FillAmount"/> of the picture: from the left or
/// right (<see cref="FillOrigin"/> 0 or 1) when horizontal, from the bottom or top when vertical, and as a sweep
/// from the bottom, right, top or left (0–3), clockwise unless <see cref="FillClockwise"/> is false, when radial.
/// </summary>
public sealed class Image : Graphic
{
    float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's sprite swap sets it).</summary>
    public Sprite? OverrideSprite { get; set; }

    public Sprite? ActiveSprite => OverrideSprite ?? Sprite;

    public ImageType Type { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>0 to 1; other values are clamped.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Keep a texture sprite's proportions, centred in the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    protected internal override void Populate(UiDrawList list, in UiGeometry g, in UiPaintState s)
    {
        var color = DrawColor(s.Alpha);
        if (color.A <= 0.001f) return;
        var sprite = ActiveSprite;
        var rect = g.Rect;
        if (PreserveAspect && sprite != null && sprite.Shape == SpriteShape.Texture) rect = FitAspect(rect, sprite.Size);

        if (Type == ImageType.Filled && fillAmount < 1f)
        {
            if (fillAmount <= 0f) return;
            if (FillMethod == FillMethod.Radial360) { PopulateRadial(list, g, rect, color, s, sprite); return; }
            PopulateLinear(list, g, rect, color, s, sprite);
            return;
        }
        PopulateSimple(list, g, rect, color, s, sprite);
    }

    void PopulateSimple(UiDrawList list, in UiGeometry g, Rect rect, Color color, in UiPaintState s, Sprite? sprite)
    {
        if (sprite == null) { Begin(list, UiDrawKind.Rect, g, rect, color, s); return; }
        switch (sprite.Shape)
        {
            case SpriteShape.Texture:
            {
                ref var c = ref Begin(list, UiDrawKind.Texture, g, rect, color, s);
                c.Texture = sprite.Texture;
                c.Uv = sprite.Uv;
                break;
            }
            case SpriteShape.RoundedRect:
            {
                ref var c = ref Begin(list, UiDrawKind.RoundedRect, g, rect, color, s);
                c.Radius = MathF.Min(sprite.CornerRadius * MathF.Min(g.Scale.X, g.Scale.Y), 0.5f * MathF.Min(rect.Width, rect.Height));
                break;
            }
            case SpriteShape.Ellipse:
                Begin(list, UiDrawKind.Ellipse, g, rect, color, s);
                break;
            default:
            {
                ref var c = ref Begin(list, UiDrawKind.Gradient, g, rect, sprite.GradientStart * color, s);
                c.Color2 = sprite.GradientEnd * color;
                c.GradientHorizontal = sprite.GradientHorizontal;
                break;
            }
        }
    }

    void PopulateLinear(UiDrawList list, in UiGeometry g, Rect rect, Color color, in UiPaintState s, Sprite? sprite)
    {
        float a = fillAmount;
        bool horizontal = FillMethod == FillMethod.Horizontal;
        // Screen Y runs down: vertical origin 0 (bottom) keeps the lower part of the rectangle.
        bool fromFar = horizontal ? FillOrigin == 1 : FillOrigin != 1;
        Rect part = horizontal
            ? new Rect(fromFar ? rect.X + rect.Width * (1f - a) : rect.X, rect.Y, rect.Width * a, rect.Height)
            : new Rect(rect.X, fromFar ? rect.Y + rect.Height * (1f - a) : rect.Y, rect.Width, rect.Height * a);

        if (sprite != null && sprite.Shape == SpriteShape.Texture)
        {
            var uv = sprite.Uv;
            var partUv = horizontal
                ? new Rect(fromFar ? uv.X + uv.Width * (1f - a) : uv.X, uv.Y, uv.Width * a, uv.Height)
                : new Rect(uv.X, fromFar ? uv.Y + uv.Height * (1f - a) : uv.Y, uv.Width, uv.Height * a);
            ref var c = ref Begin(list, UiDrawKind.Texture, g, part, color, s);
            c.Texture = sprite.Texture;
            c.Uv = partUv;
            return;
        }
        if (sprite == null) { Begin(list, UiDrawKind.Rect, g, part, color, s); return; }

        // Shapes keep their full outline and are cut by a clip rectangle.
        int at = list.Count;
        PopulateSimple(list, g, rect, color, s, sprite);
        for (int i = at; i < list.Count; i++) ClipCommand(list, i, part);
    }

    static void ClipCommand(UiDrawList list, int index, Rect part)
    {
        ref var c = ref list.Edit(index);
        c.Clip = c.HasClip ? c.Clip.Intersect(part) : part;
        c.HasClip = true;
    }

    void PopulateRadial(UiDrawList list, in UiGeometry g, Rect rect, Color color, in UiPaintState s, Sprite? sprite)
    {
        Span<Vector2> square = stackalloc Vector2[8];
        int n = RadialFill.Build(fillAmount, FillOrigin, FillClockwise, square);
        ref var c = ref Begin(list, UiDrawKind.Polygon, g, rect, color, s);
        Rect uv = new(0f, 0f, 1f, 1f);
        if (sprite != null && (sprite.Shape == SpriteShape.Texture || sprite.Shape == SpriteShape.Ellipse))
        {
            c.Texture = sprite.Texture;
            uv = sprite.Uv;
            // An ellipse sprite is drawn by the painter with its round texture: mark it through the radius.
            if (sprite.Shape == SpriteShape.Ellipse) c.Radius = -1f;
        }
        c.VertexStart = -1;
        for (int i = 0; i < n; i++)
        {
            var q = square[i];
            var p = new Vector2(rect.X + (q.X + 1f) * 0.5f * rect.Width, rect.Y + (q.Y + 1f) * 0.5f * rect.Height);
            if (g.Rotation != 0f) p = UiGeometry.RotateAround(p, g.Pivot, g.Rotation);
            var t = new Vector2(uv.X + (q.X + 1f) * 0.5f * uv.Width, uv.Y + (q.Y + 1f) * 0.5f * uv.Height);
            int v = list.AddVertex(p, t);
            if (c.VertexStart < 0) c.VertexStart = v;
        }
        c.VertexCount = n;
    }

    static Rect FitAspect(Rect r, Vector2 natural)
    {
        if (natural.X <= 0f || natural.Y <= 0f || r.Width <= 0f || r.Height <= 0f) return r;
        float aspect = natural.X / natural.Y;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h);
    }
}

/// <summary>The shape of a radial fill, worked out in a square from (-1, -1) (top-left) to (1, 1).</summary>
public static class RadialFill
{
    /// <summary>
    /// Writes a triangle fan (centre first, then the boundary) covering <paramref name="amount"/> of a full turn,
    /// starting at the bottom, right, top or left (origin 0–3). Returns the number of points (at most 7).
    /// </summary>
    public static int Build(float amount, int origin, bool clockwise, Span<Vector2> points)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        // Screen angles: 0 points up, growing clockwise.
        float start = (origin & 3) switch { 0 => 180f, 1 => 90f, 2 => 0f, _ => 270f };
        float sweep = amount * 360f;
        int n = 0;
        points[n++] = Vector2.Zero;
        points[n++] = OnSquare(start);
        if (clockwise)
        {
            float end = start + sweep;
            for (float corner = NextCorner(start); corner < end; corner += 90f) points[n++] = OnSquare(corner);
            points[n++] = OnSquare(end);
        }
        else
        {
            float end = start - sweep;
            for (float corner = NextCorner(start) - 90f; corner > end; corner -= 90f) points[n++] = OnSquare(corner);
            points[n++] = OnSquare(end);
        }
        return n;
    }

    /// <summary>The first corner angle (45 + 90k) strictly after the angle.</summary>
    static float NextCorner(float angle) => 45f + 90f * (MathF.Floor((angle - 45f) / 90f) + 1f);

    static Vector2 OnSquare(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        var d = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }
}

/// <summary>Any texture, including one a camera draws into, with a normalised source rectangle (top-left origin).</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    protected internal override void Populate(UiDrawList list, in UiGeometry g, in UiPaintState s)
    {
        var color = DrawColor(s.Alpha);
        if (color.A <= 0.001f) return;
        if (Texture == null) { Begin(list, UiDrawKind.Rect, g, g.Rect, color, s); return; }
        ref var c = ref Begin(list, UiDrawKind.Texture, g, g.Rect, color, s);
        c.Texture = Texture;
        c.Uv = UvRect;
    }
}
