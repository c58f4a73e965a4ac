using System.Numerics;

namespace Velmora.Engine.UI;

public enum UiDrawKind : byte
{
    /// <summary>A plain coloured rectangle.</summary>
    Rect,
    /// <summary>A coloured rectangle with rounded corners (<see cref="UiDrawCommand.Radius"/> in pixels).</summary>
    RoundedRect,
    /// <summary>A coloured ellipse filling the rectangle.</summary>
    Ellipse,
    /// <summary>A rectangle blending from <see cref="UiDrawCommand.Color"/> to <see cref="UiDrawCommand.Color2"/>.</summary>
    Gradient,
    /// <summary>A part of a texture (<see cref="UiDrawCommand.Uv"/>) stretched over the rectangle.</summary>
    Texture,
    /// <summary>A triangle fan from the draw list's vertices, textured when a texture is set (radial fills).</summary>
    Polygon,
    /// <summary>One line of text with its top-left corner at the rectangle's position.</summary>
    Text,
}

public enum FontStyle : byte { Normal, Bold }

/// <summary>
/// One thing to draw, in window pixels (top-left origin). <see cref="Rotation"/> turns the rectangle clockwise by
/// degrees about <see cref="Origin"/>, given relative to the rectangle's top-left corner.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    public float Rotation;
    public Vector2 Origin;
    public Color Color;
    public Color Color2;
    public bool GradientHorizontal;
    /// <summary>Corner radius in pixels (rounded rectangles).</summary>
    public float Radius;
    public Texture? Texture;
    /// <summary>Normalised source rectangle in the texture, top-left origin.</summary>
    public Rect Uv;
    /// <summary>Only the part inside <see cref="Clip"/> is drawn (masks, bar fills).</summary>
    public bool HasClip;
    public Rect Clip;
    public int VertexStart, VertexCount;
    public string? Text;
    public int TextStart, TextLength;
    public float FontSize;
    public FontStyle FontStyle;
    /// <summary>The element that produced the command (null for immediate-mode screens).</summary>
    public Component? Source;

    public readonly ReadOnlySpan<char> TextSpan => Text == null ? default : Text.AsSpan(TextStart, TextLength);
}

/// <summary>A vertex of a polygon command: window pixels and normalised texture coordinates.</summary>
public record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// Everything the UI draws in one frame, in order, built without a window so it can be inspected headless.
/// Buffers are kept between frames: a steady screen allocates nothing per frame.
/// </summary>
public sealed class UiDrawList
{
    UiDrawCommand[] commands = new UiDrawCommand[256];
    UiVertex[] vertices = new UiVertex[128];
    int count, vertexCount;

    public int Count => count;
    public ReadOnlySpan<UiDrawCommand> Commands => commands.AsSpan(0, count);
    public ReadOnlySpan<UiVertex> Vertices => vertices.AsSpan(0, vertexCount);
    public ref readonly UiDrawCommand this[int index] => ref commands[index];

    public void Clear()
    {
        // Drop references so destroyed elements and textures are not kept alive.
        Array.Clear(commands, 0, count);
        count = 0;
        vertexCount = 0;
    }

    public ref UiDrawCommand Add(UiDrawKind kind, Component? source)
    {
        if (count == commands.Length) Array.Resize(ref commands, commands.Length * 2);
        ref var c = ref commands[count++];
        c = default;
        c.Kind = kind;
        c.Source = source;
        c.Uv = new Rect(0f, 0f, 1f, 1f);
        return ref c;
    }

    /// <summary>A command already added, for changes.</summary>
    public ref UiDrawCommand Edit(int index) => ref commands[index];

    public int AddVertex(Vector2 position, Vector2 uv)
    {
        if (vertexCount == vertices.Length) Array.Resize(ref vertices, vertices.Length * 2);
        vertices[vertexCount] = new UiVertex(position, uv);
        return vertexCount++;
    }

    /// <summary>The vertices of a polygon command.</summary>
    public ReadOnlySpan<UiVertex> VerticesOf(in UiDrawCommand c) => vertices.AsSpan(c.VertexStart, c.VertexCount);

    /// <summary>The index of the first command made by the component, or -1.</summary>
    public int IndexOf(Component source)
    {
        for (int i = 0; i < count; i++) if (ReferenceEquals(commands[i].Source, source)) return i;
        return -1;
    }

    /// <summary>The index of the first text command showing exactly this line, or -1.</summary>
    public int IndexOfText(string line)
    {
        for (int i = 0; i < count; i++)
            if (commands[i].Kind == UiDrawKind.Text && commands[i].TextSpan.SequenceEqual(line)) return i;
        return -1;
    }
}
