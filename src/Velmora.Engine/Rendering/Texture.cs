namespace Velmora.Engine;

/// <summary>
/// An image the renderer can draw. The engine keeps only its size and pixels; the drawing backend
/// uploads it and keeps its own handle in <see cref="BackendHandle"/>.
/// </summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>The backend's GPU object for this texture (null headless or before the first upload).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>Raised changes of content bump this so the backend re-uploads.</summary>
    public int Version { get; protected set; }
}

/// <summary>A texture with pixels in memory (RGBA8, rows from the top).</summary>
public sealed class Texture2D : Texture
{
    readonly int width, height;

    public Texture2D(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        this.width = width;
        this.height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("Pixel buffer size does not match", nameof(rgba));
    }

    public override int Width => width;
    public override int Height => height;
    public byte[] Pixels { get; }

    /// <summary>Marks the pixels changed.</summary>
    public void Apply() => Version++;

    public void SetPixel(int x, int y, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        int i = (y * width + x) * 4;
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }
}

/// <summary>A texture that a camera draws into (the minimap, for one).</summary>
public sealed class RenderTexture : Texture
{
    int width, height;

    public RenderTexture(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render texture needs a positive size");
        this.width = width;
        this.height = height;
    }

    public override int Width => width;
    public override int Height => height;

    /// <summary>Changes the size; the backend makes a new GPU target of that size before the next draw into it.</summary>
    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) { Log.Error("Render texture '" + Name + "' cannot be resized to " + newWidth + "x" + newHeight); return; }
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Version++;
    }
}
