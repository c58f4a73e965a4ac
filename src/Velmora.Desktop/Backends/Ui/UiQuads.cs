using RL = Raylib_cs;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Desktop.Backends.Ui;

/// <summary>
/// Feeds textured quads and triangles straight into raylib's batch, switching texture or mode only when it
/// changes, so a screen of shapes, glyphs and pictures goes out in a handful of draw calls.
/// </summary>
internal sealed class UiQuads
{
    const int RlTriangles = 0x0004, RlQuads = 0x0007;

    uint texture;
    int mode = -1;

    /// <summary>Draw calls started since the last reset (texture or mode switches).</summary>
    public int Switches { get; set; }

    public void Begin(uint textureId) => Start(textureId, RlQuads);

    public void BeginTriangles(uint textureId) => Start(textureId, RlTriangles);

    void Start(uint textureId, int wanted)
    {
        if (mode == wanted && texture == textureId) return;
        End();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(wanted);
        texture = textureId;
        mode = wanted;
        Switches++;
    }

    public void End()
    {
        if (mode < 0) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        mode = -1;
    }

    /// <summary>An axis-aligned quad, top-left (x0, y0) to bottom-right (x1, y1), with its texture rectangle.</summary>
    public void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RL.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex2f(x0, y0);
        Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex2f(x0, y1);
        Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex2f(x1, y1);
        Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex2f(x1, y0);
    }

    /// <summary>A quad with a colour at each corner (top-left, bottom-left, bottom-right, top-right).</summary>
    public void Quad(float x0, float y0, float x1, float y1, RL.Color tl, RL.Color bl, RL.Color br, RL.Color tr)
    {
        Rlgl.Color4ub(tl.R, tl.G, tl.B, tl.A); Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex2f(x0, y0);
        Rlgl.Color4ub(bl.R, bl.G, bl.B, bl.A); Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex2f(x0, y1);
        Rlgl.Color4ub(br.R, br.G, br.B, br.A); Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex2f(x1, y1);
        Rlgl.Color4ub(tr.R, tr.G, tr.B, tr.A); Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex2f(x1, y0);
    }

    public void Vertex(float x, float y, float u, float v, RL.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(x, y);
    }
}
