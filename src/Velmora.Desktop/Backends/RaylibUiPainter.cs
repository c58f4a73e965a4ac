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
/// a text measurer for these fonts. Shapes are drawn from one smooth round texture, so rounded corners and circles
/// have soft edges without multisampling. Textures come from <see cref="RaylibTextures"/> (render textures flipped).
/// </summary>
public sealed class RaylibUiPainter : IOverlayPainter, IDisposable
{
    public const string RegularFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string BoldFontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    readonly UiSystem ui;
    readonly UiQuads quads = new();
    readonly Stopwatch watch = new();
    readonly Texture2D roundTexture = MakeRoundTexture(256);
    readonly string[] regularFonts, boldFonts;
    UiFont? regular, bold;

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

    /// <summary>Commands drawn in the last paint.</summary>
    public int LastCommandCount { get; private set; }

    /// <summary>Texture or mode switches in the last paint (each one a draw call at most).</summary>
    public int LastBatchSwitches { get; private set; }

    /// <summary>Where the regular font came from ("raylib default" when no file was usable).</summary>
    public string? FontSource => regular?.Source;

    void EnsureFonts()
    {
        if (regular != null && regular.Generation == RaylibWindow.ContextGeneration) return;
        regular = UiFont.Load(regularFonts);
        bold = UiFont.Load(boldFonts);
        ui.TextMeasurer = new RaylibTextMeasurer(regular, bold);
    }

    public void PaintOverlay(ScreenInfo screen)
    {
        if (RaylibWindow.Current == null) return;
        watch.Restart();
        EnsureFonts();
        var list = ui.EnsureDrawList();
        quads.Switches = 0;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();

        bool scissor = false;
        Rect clip = default;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            if (c.HasClip != scissor || (c.HasClip && c.Clip != clip))
            {
                quads.End();
                if (scissor) Raylib.EndScissorMode();
                scissor = c.HasClip;
                clip = c.Clip;
                if (scissor)
                {
                    if (clip.IsEmpty) { scissor = false; clip = default; SkipEmpty(commands, ref i); continue; }
                    int x0 = (int)MathF.Floor(clip.X), y0 = (int)MathF.Floor(clip.Y);
                    int x1 = (int)MathF.Ceiling(clip.XMax), y1 = (int)MathF.Ceiling(clip.YMax);
                    Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
                }
            }
            bool rotated = c.Rotation != 0f && c.Kind != UiDrawKind.Polygon;
            if (rotated)
            {
                quads.End();
                float px = c.Rect.X + c.Origin.X, py = c.Rect.Y + c.Origin.Y;
                Rlgl.PushMatrix();
                Rlgl.Translatef(px, py, 0f);
                Rlgl.Rotatef(c.Rotation, 0f, 0f, 1f);
                Rlgl.Translatef(-px, -py, 0f);
            }
            try { Draw(in c, list); }
            catch (Exception e) { Log.Exception("UI paint", e); }
            if (rotated)
            {
                quads.End();
                Rlgl.PopMatrix();
            }
        }
        quads.End();
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthTest();
        LastCommandCount = commands.Length;
        LastBatchSwitches = quads.Switches;
        watch.Stop();
        LastPaintMilliseconds = watch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Skips the commands that share an empty clip (nothing of them shows).</summary>
    static void SkipEmpty(ReadOnlySpan<UiDrawCommand> commands, ref int i)
    {
        var empty = commands[i].Clip;
        while (i + 1 < commands.Length && commands[i + 1].HasClip && commands[i + 1].Clip == empty) i++;
    }

    void Draw(in UiDrawCommand c, UiDrawList list)
    {
        var color = ToRl(c.Color);
        var r = c.Rect;
        switch (c.Kind)
        {
            case UiDrawKind.Rect:
                quads.Begin(Rlgl.GetTextureIdDefault());
                quads.Quad(r.X, r.Y, r.XMax, r.YMax, 0f, 0f, 1f, 1f, color);
                break;
            case UiDrawKind.RoundedRect:
                DrawRounded(r, c.Radius, color);
                break;
            case UiDrawKind.Ellipse:
                if (RoundId(out uint round))
                {
                    quads.Begin(round);
                    quads.Quad(r.X, r.Y, r.XMax, r.YMax, 0f, 0f, 1f, 1f, color);
                }
                break;
            case UiDrawKind.Gradient:
            {
                var a = color;
                var b = ToRl(c.Color2);
                quads.Begin(Rlgl.GetTextureIdDefault());
                if (c.GradientHorizontal) quads.Quad(r.X, r.Y, r.XMax, r.YMax, a, a, b, b);
                else quads.Quad(r.X, r.Y, r.XMax, r.YMax, a, b, b, a);
                break;
            }
            case UiDrawKind.Texture:
            {
                if (!RaylibTextures.TryGet(c.Texture, out var tex, out bool flip)) break;
                var uv = c.Uv;
                float v0 = flip ? 1f - uv.Y : uv.Y, v1 = flip ? 1f - uv.YMax : uv.YMax;
                quads.Begin(tex.Id);
                quads.Quad(r.X, r.Y, r.XMax, r.YMax, uv.X, v0, uv.XMax, v1, color);
                break;
            }
            case UiDrawKind.Polygon:
                DrawPolygon(in c, list, color);
                break;
            case UiDrawKind.Text:
            {
                var font = c.FontStyle == FontStyle.Bold ? bold! : regular!;
                font.Draw(c.TextSpan, r.Position, c.FontSize, color, quads);
                break;
            }
        }
    }

    void DrawPolygon(in UiDrawCommand c, UiDrawList list, RL.Color color)
    {
        uint id;
        bool flip = false;
        if (c.Radius < 0f) { if (!RoundId(out id)) return; }
        else if (c.Texture != null)
        {
            if (!RaylibTextures.TryGet(c.Texture, out var tex, out flip)) return;
            id = tex.Id;
        }
        else id = Rlgl.GetTextureIdDefault();
        var v = list.VerticesOf(c);
        if (v.Length < 3) return;
        quads.BeginTriangles(id);
        for (int i = 1; i + 1 < v.Length; i++)
        {
            Vertex(v[0], color, flip);
            Vertex(v[i], color, flip);
            Vertex(v[i + 1], color, flip);
        }
    }

    void Vertex(in UiVertex v, RL.Color color, bool flip) =>
        quads.Vertex(v.Position.X, v.Position.Y, v.Uv.X, flip ? 1f - v.Uv.Y : v.Uv.Y, color);

    /// <summary>Nine pieces of the round texture: corners from its quarters, edges and middle from its centre lines.</summary>
    void DrawRounded(Rect r, float radius, RL.Color color)
    {
        float rad = MathF.Min(radius, 0.5f * MathF.Min(r.Width, r.Height));
        if (rad < 1f || !RoundId(out uint round))
        {
            quads.Begin(Rlgl.GetTextureIdDefault());
            quads.Quad(r.X, r.Y, r.XMax, r.YMax, 0f, 0f, 1f, 1f, color);
            return;
        }
        float x0 = r.X, x1 = r.X + rad, x2 = r.XMax - rad, x3 = r.XMax;
        float y0 = r.Y, y1 = r.Y + rad, y2 = r.YMax - rad, y3 = r.YMax;
        quads.Begin(round);
        quads.Quad(x0, y0, x1, y1, 0f, 0f, 0.5f, 0.5f, color);
        quads.Quad(x2, y0, x3, y1, 0.5f, 0f, 1f, 0.5f, color);
        quads.Quad(x0, y2, x1, y3, 0f, 0.5f, 0.5f, 1f, color);
        quads.Quad(x2, y2, x3, y3, 0.5f, 0.5f, 1f, 1f, color);
        if (x2 > x1)
        {
            quads.Quad(x1, y0, x2, y1, 0.5f, 0f, 0.5f, 0.5f, color);
            quads.Quad(x1, y2, x2, y3, 0.5f, 0.5f, 0.5f, 1f, color);
        }
        if (y2 > y1)
        {
            quads.Quad(x0, y1, x1, y2, 0f, 0.5f, 0.5f, 0.5f, color);
            quads.Quad(x2, y1, x3, y2, 0.5f, 0.5f, 1f, 0.5f, color);
            if (x2 > x1) quads.Quad(x1, y1, x2, y2, 0.5f, 0.5f, 0.5f, 0.5f, color);
        }
    }

    bool RoundId(out uint id)
    {
        id = 0;
        if (!RaylibTextures.TryGet(roundTexture, out var tex, out _)) return false;
        id = tex.Id;
        return true;
    }

    static RL.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RL.Color(r, g, b, a);
    }

    /// <summary>A white disc whose edge fades over about one and a half texels.</summary>
    static Texture2D MakeRoundTexture(int size)
    {
        var t = new Texture2D(size, size) { Name = "UiRound" };
        float c = size * 0.5f, radius = size * 0.5f - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp((radius - d) / 1.5f + 0.5f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        t.Apply();
        return t;
    }

    public void Dispose()
    {
        regular?.Dispose();
        bold?.Dispose();
        regular = bold = null;
    }
}
