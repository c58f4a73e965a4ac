using Velmora.Engine;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Desktop.Backends;

/// <summary>The GPU side of an engine texture, kept in <see cref="Texture.BackendHandle"/>.</summary>
public sealed class RaylibTextureHandle
{
    internal RL.Texture2D texture;
    internal RL.RenderTexture2D target;
    internal bool isTarget;
    internal int version;
    internal int generation;
    internal int width, height;

    /// <summary>The texture to sample or draw.</summary>
    public RL.Texture2D Texture => texture;

    /// <summary>Render targets hold their rows bottom-up: draw them with a negative source height.</summary>
    public bool FlipY => isTarget;
}

/// <summary>
/// Uploads engine textures to raylib on first use and again when their content changes, and makes the GPU
/// targets of render textures. The UI draws textures through <see cref="TryGet"/> too.
/// </summary>
public static class RaylibTextures
{
    static readonly List<(Texture Owner, RaylibTextureHandle Handle)> live = new();

    /// <summary>
    /// The raylib texture for an engine texture (uploading a <see cref="Texture2D"/> when needed), and whether it
    /// is stored upside down (render textures). False when there is no window or the texture has no content yet.
    /// </summary>
    public static bool TryGet(Texture? t, out RL.Texture2D texture, out bool flipY)
    {
        texture = default;
        flipY = false;
        if (t == null || RaylibWindow.Current == null) return false;
        var h = t switch
        {
            Texture2D t2 => Upload(t2),
            RenderTexture rt => Target(rt),
            _ => null,
        };
        if (h == null) return false;
        texture = h.texture;
        flipY = h.isTarget;
        return true;
    }

    /// <summary>The GPU target of a render texture, made or remade to its current size.</summary>
    internal static RaylibTextureHandle Target(RenderTexture rt)
    {
        var h = Current(rt);
        if (h != null && h.width == rt.Width && h.height == rt.Height) return h;
        if (h != null) Release(rt, h);
        var target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib.SetTextureFilter(target.Texture, RL.TextureFilter.Bilinear);
        h = new RaylibTextureHandle
        {
            target = target, texture = target.Texture, isTarget = true, version = rt.Version,
            generation = RaylibWindow.ContextGeneration, width = rt.Width, height = rt.Height,
        };
        Track(rt, h);
        return h;
    }

    static unsafe RaylibTextureHandle Upload(Texture2D t)
    {
        var h = Current(t);
        if (h != null && h.version == t.Version) return h;
        fixed (byte* p = t.Pixels)
        {
            if (h != null && h.width == t.Width && h.height == t.Height)
            {
                Raylib.UpdateTexture(h.texture, p);
                if (h.texture.Mipmaps > 1) Raylib.GenTextureMipmaps(ref h.texture);
                h.version = t.Version;
                return h;
            }
            if (h != null) Release(t, h);
            bool pot = (t.Width & (t.Width - 1)) == 0 && (t.Height & (t.Height - 1)) == 0;
            RL.Texture2D tex;
            if (pot && t.Width > 1 && t.Height > 1)
            {
                // Mipmaps made here and sent with the picture: a software rasterizer's own mipmap making first
                // compiles a blit, a tenth of a second of the start.
                var chain = WithMipmaps(t.Pixels, t.Width, t.Height, out int levels);
                fixed (byte* c = chain)
                {
                    var image = new RL.Image { Data = c, Width = t.Width, Height = t.Height, Mipmaps = levels, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                    tex = Raylib.LoadTextureFromImage(image);
                }
                Raylib.SetTextureFilter(tex, RL.TextureFilter.Trilinear);
            }
            else
            {
                var image = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                tex = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
            }
            Raylib.SetTextureWrap(tex, RL.TextureWrap.Repeat);
            h = new RaylibTextureHandle
            {
                texture = tex, version = t.Version, generation = RaylibWindow.ContextGeneration, width = t.Width, height = t.Height,
            };
        }
        Track(t, h);
        return h;
    }

    /// <summary>
    /// The RGBA picture followed by each smaller level down to 1×1 (each pixel the mean of the 2×2 above it; an odd
    /// edge repeats its last row or column), laid out one after the other as raylib uploads them.
    /// </summary>
    public static byte[] WithMipmaps(byte[] pixels, int width, int height, out int levels)
    {
        levels = 1;
        long total = (long)width * height * 4;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * 4;
        }
        var chain = new byte[total];
        pixels.CopyTo(chain, 0);
        int src = 0, sw = width, sh = height;
        int dst = width * height * 4;
        for (int l = 1; l < levels; l++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    int a = src + (y0 * sw + x0) * 4, b = src + (y0 * sw + x1) * 4, c = src + (y1 * sw + x0) * 4, d = src + (y1 * sw + x1) * 4;
                    int o = dst + (y * dw + x) * 4;
                    for (int k = 0; k < 4; k++) chain[o + k] = (byte)((chain[a + k] + chain[b + k] + chain[c + k] + chain[d + k] + 2) >> 2);
                }
            }
            src = dst;
            dst += dw * dh * 4;
            sw = dw;
            sh = dh;
        }
        return chain;
    }

    static RaylibTextureHandle? Current(Texture t)
    {
        if (t.BackendHandle is RaylibTextureHandle h && h.generation == RaylibWindow.ContextGeneration) return h;
        return null;
    }

    static void Track(Texture t, RaylibTextureHandle h)
    {
        t.BackendHandle = h;
        live.Add((t, h));
    }

    static void Release(Texture t, RaylibTextureHandle h)
    {
        if (h.isTarget) Raylib.UnloadRenderTexture(h.target);
        else Raylib.UnloadTexture(h.texture);
        for (int i = live.Count - 1; i >= 0; i--)
            if (live[i].Handle == h) live.RemoveAt(i);
        if (t.BackendHandle == h) t.BackendHandle = null;
    }

    /// <summary>Frees every GPU texture (the window is closing).</summary>
    internal static void ReleaseAll()
    {
        foreach (var (owner, h) in live)
        {
            if (h.generation == RaylibWindow.ContextGeneration)
            {
                if (h.isTarget) Raylib.UnloadRenderTexture(h.target);
                else Raylib.UnloadTexture(h.texture);
            }
            if (owner.BackendHandle == h) owner.BackendHandle = null;
        }
        live.Clear();
    }
}
