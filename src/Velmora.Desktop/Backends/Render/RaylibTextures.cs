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
            var image = new RL.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            bool pot = (t.Width & (t.Width - 1)) == 0 && (t.Height & (t.Height - 1)) == 0;
            if (pot && t.Width > 1 && t.Height > 1)
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, RL.TextureFilter.Trilinear);
            }
            else Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, RL.TextureWrap.Repeat);
            h = new RaylibTextureHandle
            {
                texture = tex, version = t.Version, generation = RaylibWindow.ContextGeneration, width = t.Width, height = t.Height,
            };
        }
        Track(t, h);
        return h;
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
