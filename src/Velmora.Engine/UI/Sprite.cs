using System.Numerics;

namespace Velmora.Engine.UI;

public enum SpriteShape
{
    /// <summary>A rectangle of a texture.</summary>
    Texture,
    /// <summary>A rectangle with rounded corners, drawn as a shape at any size.</summary>
    RoundedRect,
    /// <summary>An ellipse filling the element.</summary>
    Ellipse,
    /// <summary>A two-colour gradient filling the element.</summary>
    Gradient,
}

/// <summary>
/// The picture an image shows: a rectangle of a texture, or a shape made in code (rounded rectangle, circle,
/// gradient) that stays crisp at any size. An image's colour tints it.
/// </summary>
public sealed class Sprite
{
    Sprite(string name, SpriteShape shape)
    {
        Name = name;
        Shape = shape;
    }

    public string Name { get; set; }
    public SpriteShape Shape { get; }
    public Texture? Texture { get; private init; }

    /// <summary>The rectangle in the texture, in texture pixels, top-left origin.</summary>
    public Rect TextureRect { get; private init; }

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; private init; }

    public Color GradientStart { get; private init; } = Color.White;
    public Color GradientEnd { get; private init; } = Color.White;
    public bool GradientHorizontal { get; private init; }

    /// <summary>Natural size: texture pixels, or 100×100 for shapes.</summary>
    public Vector2 Size => Shape == SpriteShape.Texture ? TextureRect.Size : new Vector2(100f, 100f);

    /// <summary>The texture rectangle in normalised coordinates.</summary>
    public Rect Uv
    {
        get
        {
            if (Texture == null || Texture.Width <= 0 || Texture.Height <= 0) return new Rect(0f, 0f, 1f, 1f);
            float w = Texture.Width, h = Texture.Height;
            return new Rect(TextureRect.X / w, TextureRect.Y / h, TextureRect.Width / w, TextureRect.Height / h);
        }
    }

    public static Sprite Create(Texture texture, string? name = null) =>
        Create(texture, new Rect(0f, 0f, texture.Width, texture.Height), name);

    public static Sprite Create(Texture texture, Rect pixels, string? name = null) =>
        new(name ?? texture.Name, SpriteShape.Texture) { Texture = texture, TextureRect = pixels };

    public static Sprite RoundedRect(float cornerRadius, string name = "rounded") =>
        new(name, SpriteShape.RoundedRect) { CornerRadius = MathF.Max(0f, cornerRadius) };

    public static Sprite Circle(string name = "circle") => new(name, SpriteShape.Ellipse);

    public static Sprite Gradient(Color start, Color end, bool horizontal = false, string name = "gradient") =>
        new(name, SpriteShape.Gradient) { GradientStart = start, GradientEnd = end, GradientHorizontal = horizontal };

    /// <summary>A texture of one colour (for textured fills and tests).</summary>
    public static Texture2D SolidTexture(int width, int height, Color color)
    {
        var t = new Texture2D(width, height) { Name = "solid" };
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) t.SetPixel(x, y, color);
        t.Apply();
        return t;
    }

    /// <summary>A texture of a vertical gradient through several colours, top to bottom.</summary>
    public static Texture2D GradientTexture(int height, params Color[] stops)
    {
        if (stops.Length == 0) stops = new[] { Color.White };
        var t = new Texture2D(1, Math.Max(2, height)) { Name = "gradient" };
        for (int y = 0; y < t.Height; y++)
        {
            float f = y / (float)(t.Height - 1) * (stops.Length - 1);
            int i = Math.Min((int)f, stops.Length - 1);
            var c = i + 1 < stops.Length ? Color.Lerp(stops[i], stops[i + 1], f - i) : stops[i];
            t.SetPixel(0, y, c);
        }
        t.Apply();
        return t;
    }

    public override string ToString() => Name + " (" + Shape + ")";
}
