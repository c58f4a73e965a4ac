using System.Numerics;
using RL = Raylib_cs;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Desktop.Backends.Ui;

/// <summary>
/// The UI's own vertex batch: quads are written into managed arrays (no native call per vertex), uploaded once per
/// flush and drawn with raylib's default shader, one draw call per run of quads that share a texture. Quads can be
/// cut to a clip rectangle and turned about a point on the CPU, so neither breaks the batch.
/// </summary>
internal sealed unsafe class UiQuads : IDisposable
{
    const int RlFloat = 0x1406, RlUnsignedByte = 0x1401;
    const int Capacity = 16384; // quads per upload: 16-bit indices reach 65 536 vertices

    readonly Vector2[] positions = new Vector2[Capacity * 4];
    readonly Vector2[] texcoords = new Vector2[Capacity * 4];
    readonly RL.Color[] colors = new RL.Color[Capacity * 4];
    readonly uint[] segmentTexture = new uint[1024];
    readonly int[] segmentStart = new int[1024];
    int vertices, segments;
    uint texture;
    bool clipping, turning;
    float cx0, cy0, cx1, cy1;
    Vector2 pivot;
    float cos = 1f, sin;

    uint vao, vboPosition, vboTexcoord, vboColor, ebo;
    int generation = -1;

    /// <summary>Draw calls made since the counter was last reset.</summary>
    public int DrawCalls { get; set; }

    public void SetClip(Velmora.Engine.UI.Rect clip)
    {
        clipping = true;
        cx0 = clip.X; cy0 = clip.Y; cx1 = clip.XMax; cy1 = clip.YMax;
    }

    public void ClearClip() => clipping = false;

    /// <summary>Turns the following quads clockwise (on screen) by degrees about a point.</summary>
    public void SetRotation(Vector2 about, float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        pivot = about;
        cos = MathF.Cos(r);
        sin = MathF.Sin(r);
        turning = true;
    }

    public void ClearRotation() => turning = false;

    public void Begin(RL.Texture2D tex)
    {
        if (segments > 0 && tex.Id == texture) return;
        if (segments == segmentTexture.Length) Flush();
        // An empty run is replaced rather than kept.
        if (segments > 0 && segmentStart[segments - 1] == vertices) segments--;
        segmentTexture[segments] = tex.Id;
        segmentStart[segments] = vertices;
        segments++;
        texture = tex.Id;
    }

    /// <summary>An axis-aligned quad, top-left (x0, y0) to bottom-right (x1, y1), with normalised texture corners.</summary>
    public void Quad(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, RL.Color c)
    {
        if (clipping)
        {
            if (x1 <= cx0 || x0 >= cx1 || y1 <= cy0 || y0 >= cy1 || x1 <= x0 || y1 <= y0) return;
            float w = x1 - x0, h = y1 - y0, du = u1 - u0, dv = v1 - v0;
            if (x0 < cx0) { u0 += du * (cx0 - x0) / w; x0 = cx0; }
            if (x1 > cx1) { u1 -= du * (x1 - cx1) / w; x1 = cx1; }
            if (y0 < cy0) { v0 += dv * (cy0 - y0) / h; y0 = cy0; }
            if (y1 > cy1) { v1 -= dv * (y1 - cy1) / h; y1 = cy1; }
        }
        Room();
        int i = vertices;
        Put(i, x0, y0, u0, v0, c);
        Put(i + 1, x0, y1, u0, v1, c);
        Put(i + 2, x1, y1, u1, v1, c);
        Put(i + 3, x1, y0, u1, v0, c);
        vertices += 4;
    }

    /// <summary>A quad with a colour at each corner (top-left, bottom-left, bottom-right, top-right), sampling one point.</summary>
    public void Quad(float x0, float y0, float x1, float y1, float u, float v, RL.Color tl, RL.Color bl, RL.Color br, RL.Color tr)
    {
        if (clipping)
        {
            if (x1 <= cx0 || x0 >= cx1 || y1 <= cy0 || y0 >= cy1 || x1 <= x0 || y1 <= y0) return;
            float nx0 = MathF.Max(x0, cx0), nx1 = MathF.Min(x1, cx1), ny0 = MathF.Max(y0, cy0), ny1 = MathF.Min(y1, cy1);
            float fx0 = (nx0 - x0) / (x1 - x0), fx1 = (nx1 - x0) / (x1 - x0), fy0 = (ny0 - y0) / (y1 - y0), fy1 = (ny1 - y0) / (y1 - y0);
            RL.Color At(float fx, float fy) => Mix(Mix(tl, tr, fx), Mix(bl, br, fx), fy);
            (tl, bl, br, tr) = (At(fx0, fy0), At(fx0, fy1), At(fx1, fy1), At(fx1, fy0));
            (x0, x1, y0, y1) = (nx0, nx1, ny0, ny1);
        }
        Room();
        int i = vertices;
        Put(i, x0, y0, u, v, tl);
        Put(i + 1, x0, y1, u, v, bl);
        Put(i + 2, x1, y1, u, v, br);
        Put(i + 3, x1, y0, u, v, tr);
        vertices += 4;
    }

    /// <summary>One corner of a free quad (polygon pieces: four corners, a triangle doubles its last one).</summary>
    public void Vertex(float x, float y, float u, float v, RL.Color c)
    {
        if ((vertices & 3) == 0) Room();
        Put(vertices, x, y, u, v, c);
        vertices++;
    }

    static RL.Color Mix(RL.Color a, RL.Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));

    void Put(int i, float x, float y, float u, float v, RL.Color c)
    {
        if (turning)
        {
            float dx = x - pivot.X, dy = y - pivot.Y;
            x = pivot.X + dx * cos - dy * sin;
            y = pivot.Y + dx * sin + dy * cos;
        }
        positions[i] = new Vector2(x, y);
        texcoords[i] = new Vector2(u, v);
        colors[i] = c;
    }

    void Room()
    {
        if (vertices + 4 <= positions.Length) return;
        uint keep = texture;
        Flush();
        segmentTexture[0] = keep;
        segmentStart[0] = 0;
        segments = 1;
    }

    /// <summary>Uploads what was added and draws it, one call per texture run, then starts over.</summary>
    public void Flush()
    {
        if (vertices == 0) { segments = 0; return; }
        EnsureBuffers();
        Rlgl.DrawRenderBatchActive();   // whatever raylib still holds goes first
        fixed (Vector2* p = positions) Rlgl.UpdateVertexBuffer(vboPosition, p, vertices * 8, 0);
        fixed (Vector2* t = texcoords) Rlgl.UpdateVertexBuffer(vboTexcoord, t, vertices * 8, 0);
        fixed (RL.Color* c = colors) Rlgl.UpdateVertexBuffer(vboColor, c, vertices * 4, 0);

        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        var mvp = Raylib_cs.Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)RL.ShaderLocationIndex.MatrixMvp], mvp);
        var white = new Vector4(1f, 1f, 1f, 1f);
        Rlgl.SetUniform(locs[(int)RL.ShaderLocationIndex.ColorDiffuse], &white, (int)RL.ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)RL.ShaderLocationIndex.MapAlbedo], &unit, (int)RL.ShaderUniformDataType.Int, 1);
        Rlgl.EnableVertexArray(vao);
        Rlgl.ActiveTextureSlot(0);
        for (int s = 0; s < segments; s++)
        {
            int start = segmentStart[s];
            int end = s + 1 < segments ? segmentStart[s + 1] : vertices;
            int quads = (end - start) / 4;
            if (quads <= 0) continue;
            Rlgl.EnableTexture(segmentTexture[s]);
            Rlgl.DrawVertexArrayElements(start / 4 * 6, quads * 6, null);
            DrawCalls++;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        vertices = 0;
        segments = 0;
    }

    void EnsureBuffers()
    {
        if (vao != 0 && generation == RaylibWindow.ContextGeneration) return;
        generation = RaylibWindow.ContextGeneration;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        vboPosition = Rlgl.LoadVertexBuffer(null, positions.Length * 8, true);
        Rlgl.SetVertexAttribute(0, 2, RlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        vboTexcoord = Rlgl.LoadVertexBuffer(null, texcoords.Length * 8, true);
        Rlgl.SetVertexAttribute(1, 2, RlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        vboColor = Rlgl.LoadVertexBuffer(null, colors.Length * 4, true);
        Rlgl.SetVertexAttribute(3, 4, RlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        // The index pattern is built in native memory: it only lives until OpenGL has its copy.
        int count = Capacity * 6;
        var indices = (ushort*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)count, sizeof(ushort));
        for (int q = 0; q < Capacity; q++)
        {
            int v = q * 4, i = q * 6;
            indices[i] = (ushort)v; indices[i + 1] = (ushort)(v + 1); indices[i + 2] = (ushort)(v + 2);
            indices[i + 3] = (ushort)v; indices[i + 4] = (ushort)(v + 2); indices[i + 5] = (ushort)(v + 3);
        }
        ebo = Rlgl.LoadVertexBufferElement(indices, count * sizeof(ushort), false);
        System.Runtime.InteropServices.NativeMemory.Free(indices);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
    }

    public void Dispose()
    {
        if (vao == 0 || generation != RaylibWindow.ContextGeneration || RaylibWindow.Current == null) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(vboPosition);
        Rlgl.UnloadVertexBuffer(vboTexcoord);
        Rlgl.UnloadVertexBuffer(vboColor);
        Rlgl.UnloadVertexBuffer(ebo);
        vao = 0;
    }
}
