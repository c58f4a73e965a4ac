using System.Diagnostics;
using Velmora.Desktop.Backends.Ui;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Desktop.Backends;

/// <summary>
/// Paints the UI system's draw list over the 3D view with raylib: <c>engine.Overlays.Add(new RaylibUiPainter(engine))</c>.
/// Text uses DejaVu Sans (regular and bold, with Arabic and its presentation forms) loaded once at 48 pixels with
/// mipmapped filtering, or raylib's default font when the files are missing; the painter also gives the UI system
/// a text measurer for these fonts. Both faces and a soft white disc share one atlas: rounded corners and circles
/// have smooth edges without multisampling, and text and shapes go out in one draw call until a picture comes
/// between them. Textures come from <see cref="RaylibTextures"/>
/// (render textures flipped).
/// </summary>
public sealed class RaylibUiPainter : IOverlayPainter, IDisposable
{
    public const string RegularFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    readonly UiSystem ui;
    readonly UiQuads quads = new();
    readonly Stopwatch watch = new();
    readonly string[] regularFonts, boldFonts;
    UiFonts? fonts;

    public RaylibUiPainter(GameEngine engine, int order = 100, string? regularFont = null, string? boldFont = null)
    {
        ui = UiSystem.Of(engine);
        Order = order;
        regularFonts = regularFont != null ? new[] { regularFont, RegularFontPath } : new[] { RegularFontPath };
        boldFonts = boldFont != null ? new[] { boldFont, BoldFontPath, RegularFontPath } : new[] { BoldFontPath, RegularFontPath };
        if (RaylibWindow.Current != null) EnsureFonts();
    }

    public int Order { get; }

    /// <summary>Milliseconds the last paint took on the CPU (issuing the draw list to raylib's batch).</summary>
    public double LastPaintMilliseconds { get; private set; }

    /// <summary>Of <see cref="LastPaintMilliseconds"/>, the part before the batch is handed to OpenGL.</summary>
    public double IssueMilliseconds { get; private set; }

    /// <summary>Commands drawn in the last paint.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Of <see cref="LastPaintMilliseconds"/>, the part before the first command (fonts, draw list, raylib's pending batch).</summary>
    public double PrepareMilliseconds { get; private set; }

    /// <summary>Draw calls of the last paint.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Where the regular font came from ("raylib default" when no file was usable).</summary>
    public string? FontSource => fonts?.Regular.Source;

    void EnsureFonts()
    {
        if (fonts != null && fonts.Generation == RaylibWindow.ContextGeneration) return;
        fonts = UiFonts.Load(regularFonts, boldFonts);
        ui.TextMeasurer = new RaylibTextMeasurer(fonts.Regular, fonts.Bold);
    }

    public void PaintOverlay(ScreenInfo screen)
    {
        if (RaylibWindow.Current == null) return;
        watch.Restart();
        EnsureFonts();
        var list = ui.EnsureDrawList();
        quads.DrawCalls = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();

        PrepareMilliseconds = watch.Elapsed.TotalMilliseconds;
        bool scissor = false;
        Rect clip = default;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            bool rotated = c.Rotation != 0f && c.Kind != UiDrawKind.Polygon;
            // Quads are cut on the CPU; only polygons and turned pieces need the scissor (which breaks the batch).
            bool wantScissor = c.HasClip && (rotated || c.Kind == UiDrawKind.Polygon);
            if (c.HasClip && c.Clip.IsEmpty) continue;
            if (wantScissor != scissor || (wantScissor && c.Clip != clip))
            {
                quads.Flush();
                if (scissor) Raylib.EndScissorMode();
                scissor = wantScissor;
                clip = c.Clip;
                if (scissor)
                {
                    int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
                    int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
                    Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                }
            }
            if (c.HasClip && !wantScissor) quads.SetClip(c.Clip);
            else quads.ClearClip();
            if (rotated) quads.SetRotation(c.Rect.Position + c.Origin, c.Rotation);
            try { Draw(in c, list); }
            catch (Exception e) { Log.Exception("UI paint", e); }
            if (rotated) quads.ClearRotation();
        }
        quads.ClearClip();
        IssueMilliseconds = watch.Elapsed.TotalMilliseconds;
        quads.Flush();
        if (scissor) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        LastCommandCount = commands.Length;
        LastDrawCalls = quads.DrawCalls;
        watch.Stop();
        LastPaintMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    void Draw(in UiDrawCommand c, UiDrawList list)
    {
        var color = ToRl(c.Color);
        var r = c.Rect;
        // Shapes and both faces share one atlas, so they batch together.
        var atlas = fonts!;
        var atlasTex = atlas.Texture;
        var white = atlas.WhiteUv;
        var disc = atlas.DiscUv;
        switch (c.Kind)
        {
            case UiDrawKind.Rect:
                quads.Begin(atlasTex);
                quads.Quad(r.X, r.Y, r.XMax, r.YMax, white.X, white.Y, white.X, white.Y, color);
                break;
            case UiDrawKind.RoundedRect:
                DrawRounded(r, c.Radius, color, atlasTex, disc, white);
                break;
            case UiDrawKind.Ellipse:
                quads.Begin(atlasTex);
                quads.Quad(r.X, r.Y, r.XMax, r.YMax, disc.X, disc.Y, disc.XMax, disc.YMax, color);
                break;
            case UiDrawKind.Gradient:
            {
                var a = color;
                var b = ToRl(c.Color2);
                quads.Begin(atlasTex);
                if (c.GradientHorizontal) quads.Quad(r.X, r.Y, r.XMax, r.YMax, white.X, white.Y, a, a, b, b);
                else quads.Quad(r.X, r.Y, r.XMax, r.YMax, white.X, white.Y, a, b, b, a);
                break;
            }
            case UiDrawKind.Texture:
            {
                if (!RaylibTextures.TryGet(c.Texture, out var tex, out bool flip)) break;
                var uv = EdgeInset(c.Uv, tex.Width, tex.Height);
                float v0 = flip ? 1f - uv.Y : uv.Y, v1 = flip ? 1f - uv.YMax : uv.YMax;
                quads.Begin(tex);
                quads.Quad(r.X, r.Y, r.XMax, r.YMax, uv.X, v0, uv.XMax, v1, color);
                break;
            }
            case UiDrawKind.Polygon:
                DrawPolygon(in c, list, color, atlasTex, disc, white);
                break;
            case UiDrawKind.Text:
            {
                var font = c.FontStyle == FontStyle.Bold ? atlas.Bold : atlas.Regular;
                font.Draw(c.TextSpan, r.Position, c.FontSize, color, atlasTex, quads);
                break;
            }
        }
    }

    /// <summary>Keeps bilinear sampling off the far side of a repeating texture at a sprite's outer edges.</summary>
    static Rect EdgeInset(Rect uv, int width, int height)
    {
        float hx = 0.5f / Math.Max(1, width), hy = 0.5f / Math.Max(1, height);
        float x0 = uv.X <= 0f ? hx : uv.X, y0 = uv.Y <= 0f ? hy : uv.Y;
        float x1 = uv.XMax >= 1f ? 1f - hx : uv.XMax, y1 = uv.YMax >= 1f ? 1f - hy : uv.YMax;
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    void DrawPolygon(in UiDrawCommand c, UiDrawList list, RL.Color color, RL.Texture2D atlasTex, Rect disc, System.Numerics.Vector2 white)
    {
        var id = atlasTex;
        bool flip = false;
        // How the fan's 0..1 coordinates map into the texture: the disc, one white texel, or the sprite itself.
        Rect map = c.Radius < 0f ? disc : new Rect(white.X, white.Y, 0f, 0f);
        if (c.Radius >= 0f && c.Texture != null)
        {
            if (!RaylibTextures.TryGet(c.Texture, out var tex, out flip)) return;
            id = tex;
            map = new Rect(0f, 0f, 1f, 1f);
        }
        var v = list.VerticesOf(c);
        if (v.Length < 3) return;
        // Each fan triangle goes out as a quad with its last corner doubled, so it stays in the quad batch.
        quads.Begin(id);
        for (int i = 1; i + 1 < v.Length; i++)
        {
            Vertex(v[0], color, flip, map);
            Vertex(v[i], color, flip, map);
            Vertex(v[i + 1], color, flip, map);
            Vertex(v[i + 1], color, flip, map);
        }
    }

    void Vertex(in UiVertex v, RL.Color color, bool flip, Rect map)
    {
        float t = flip ? 1f - v.Uv.Y : v.Uv.Y;
        quads.Vertex(v.Position.X, v.Position.Y, map.X + v.Uv.X * map.Width, map.Y + t * map.Height, color);
    }

    /// <summary>Nine pieces of the disc: corners from its quarters, edges and middle from its centre lines.</summary>
    void DrawRounded(Rect r, float radius, RL.Color color, RL.Texture2D atlasTex, Rect disc, System.Numerics.Vector2 white)
    {
        float rad = MathF.Min(radius, 0.5f * MathF.Min(r.Width, r.Height));
        quads.Begin(atlasTex);
        if (rad < 1f)
        {
            quads.Quad(r.X, r.Y, r.XMax, r.YMax, white.X, white.Y, white.X, white.Y, color);
            return;
        }
        float x0 = r.X, x1 = r.X + rad, x2 = r.XMax - rad, x3 = r.XMax;
        float y0 = r.Y, y1 = r.Y + rad, y2 = r.YMax - rad, y3 = r.YMax;
        float u0 = disc.X, um = disc.Center.X, u1 = disc.XMax;
        float v0 = disc.Y, vm = disc.Center.Y, v1 = disc.YMax;
        quads.Quad(x0, y0, x1, y1, u0, v0, um, vm, color);
        quads.Quad(x2, y0, x3, y1, um, v0, u1, vm, color);
        quads.Quad(x0, y2, x1, y3, u0, vm, um, v1, color);
        quads.Quad(x2, y2, x3, y3, um, vm, u1, v1, color);
        if (x2 > x1)
        {
            quads.Quad(x1, y0, x2, y1, um, v0, um, vm, color);
            quads.Quad(x1, y2, x2, y3, um, vm, um, v1, color);
        }
        if (y2 > y1)
        {
            quads.Quad(x0, y1, x1, y2, u0, vm, um, vm, color);
            quads.Quad(x2, y1, x3, y2, um, vm, u1, vm, color);
            if (x2 > x1) quads.Quad(x1, y1, x2, y2, um, vm, um, vm, color);
        }
    }

    static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    public void Dispose()
    {
        fonts?.Dispose();
        fonts = null;
        quads.Dispose();
    }
}
