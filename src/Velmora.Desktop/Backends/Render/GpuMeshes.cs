using System.Numerics;
using System.Runtime.InteropServices;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Rlgl = Raylib_cs.Rlgl;

namespace Velmora.Desktop.Backends;

/// <summary>
/// A mesh on the GPU: one vertex array per part of at most 65,536 vertices (raylib draws 16-bit indices),
/// with positions, texture coordinates, normals and colours at the shader's locations 0 to 3.
/// </summary>
internal sealed class GpuMesh
{
    internal readonly struct Part
    {
        public readonly uint Vao;
        public readonly uint Positions, TexCoords, Normals, Colors, Indices;
        public readonly int IndexCount;
        /// <summary>This part's chunks in <see cref="GpuMesh.Chunks"/>.</summary>
        public readonly int FirstChunk, ChunkCount;

        public Part(uint vao, uint positions, uint texCoords, uint normals, uint colors, uint indices, int indexCount, int firstChunk = 0, int chunkCount = 0)
        {
            FirstChunk = firstChunk;
            ChunkCount = chunkCount;
            Vao = vao;
            Positions = positions;
            TexCoords = texCoords;
            Normals = normals;
            Colors = colors;
            Indices = indices;
            IndexCount = indexCount;
        }
    }

    /// <summary>Triangles per chunk: a part's index list is cut into runs of this many, each with its own box.</summary>
    public const int ChunkTriangles = 256;

    public Mesh Owner = null!;
    public Part[] Parts = Array.Empty<Part>();
    /// <summary>
    /// Local boxes of consecutive runs of <see cref="ChunkTriangles"/> triangles (native memory, null for meshes
    /// of one chunk): a single instance of a large mesh draws only the runs that reach into the camera's view.
    /// </summary>
    public unsafe Bounds* Chunks;
    public int Version;
    public int Generation;
    public long LastUsedFrame;
}

/// <summary>
/// Uploads meshes on first draw and again after a change; frees the ones not drawn for a while. The mesh's own
/// arrays go to the GPU as they are; what has to be made first (white colours for meshes without any, 16-bit
/// indices, the vertices of a part of a very large mesh) is built in native scratch memory kept between uploads,
/// so an upload costs the managed heap only the small <see cref="GpuMesh"/> record.
/// </summary>
internal static unsafe class GpuMeshes
{
    const int RL_FLOAT = 0x1406;
    const int MaxPartVertices = 65536;
    static readonly List<GpuMesh> live = new();

    // Scratch slots, grown when needed and kept.
    const int SlotPositions = 0, SlotTexCoords = 1, SlotNormals = 2, SlotColors = 3, SlotIndices = 4, SlotMap = 5, SlotUsed = 6, SlotColorBytes = 7;
    const int RL_UNSIGNED_BYTE = 0x1401;
    static readonly NativeScratch scratch = new(8);

    public static int Count => live.Count;

    public static GpuMesh Get(Mesh mesh, long frame)
    {
        if (mesh.BackendHandle is GpuMesh g && g.Generation == RaylibWindow.ContextGeneration)
        {
            if (g.Version == mesh.Version) { g.LastUsedFrame = frame; return g; }
            Free(g);
            live.Remove(g);
        }
        g = Upload(mesh);
        g.LastUsedFrame = frame;
        mesh.BackendHandle = g;
        live.Add(g);
        return g;
    }

    /// <summary>Frees the GPU copies of meshes not drawn since <paramref name="olderThanFrame"/>.</summary>
    public static void Sweep(long olderThanFrame)
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            var g = live[i];
            if (g.LastUsedFrame >= olderThanFrame) continue;
            Free(g);
            if (g.Owner.BackendHandle == g) g.Owner.BackendHandle = null;
            live.RemoveAt(i);
        }
    }

    public static void ReleaseAll()
    {
        foreach (var g in live)
        {
            Free(g);
            if (g.Owner.BackendHandle == g) g.Owner.BackendHandle = null;
        }
        live.Clear();
        scratch.Release();
    }

    static void Free(GpuMesh g)
    {
        if (g.Chunks != null) NativeMemory.Free(g.Chunks);
        g.Chunks = null;
        if (g.Generation != RaylibWindow.ContextGeneration)
        {
            g.Parts = Array.Empty<GpuMesh.Part>();
            return;
        }
        foreach (var p in g.Parts)
        {
            Rlgl.UnloadVertexArray(p.Vao);
            Rlgl.UnloadVertexBuffer(p.Positions);
            if (p.TexCoords != 0) Rlgl.UnloadVertexBuffer(p.TexCoords);
            Rlgl.UnloadVertexBuffer(p.Normals);
            Rlgl.UnloadVertexBuffer(p.Colors);
            Rlgl.UnloadVertexBuffer(p.Indices);
        }
        g.Parts = Array.Empty<GpuMesh.Part>();
    }

    static GpuMesh Upload(Mesh mesh)
    {
        var g = new GpuMesh { Owner = mesh, Version = mesh.Version, Generation = RaylibWindow.ContextGeneration };
        var idx = mesh.Indices;
        int n = mesh.VertexCount;
        if (n <= MaxPartVertices)
        {
            g.Parts = new[] { UploadWhole(mesh) };
            AddChunks(g, mesh);
            return g;
        }
        // Split into runs of triangles that touch at most 65,536 vertices each: first count the parts, then fill them.
        int partCount = 0;
        for (int start = 0; start < idx.Length; partCount++) start = NextPartEnd(idx, start, n, null, out _);
        g.Parts = new GpuMesh.Part[partCount];
        int s = 0;
        for (int k = 0; k < partCount; k++)
        {
            int* used = (int*)scratch.Get(SlotUsed, MaxPartVertices * sizeof(int));
            int end = NextPartEnd(idx, s, n, used, out int partVertices);
            g.Parts[k] = UploadSubset(mesh, s, end, partVertices);
            s = end;
        }
        AddChunks(g, mesh);
        return g;
    }

    /// <summary>
    /// Cuts each part's triangles, in their order, into chunks and gives each its box (parts hold consecutive
    /// triangles of the mesh, so the chunks follow the mesh's index list).
    /// </summary>
    static void AddChunks(GpuMesh g, Mesh mesh)
    {
        int total = 0;
        for (int k = 0; k < g.Parts.Length; k++) total += (g.Parts[k].IndexCount / 3 + GpuMesh.ChunkTriangles - 1) / GpuMesh.ChunkTriangles;
        if (total <= g.Parts.Length) return;   // nothing to cut
        var chunks = (Bounds*)NativeMemory.Alloc((nuint)total, (nuint)sizeof(Bounds));
        var pos = mesh.Positions;
        var idx = mesh.Indices;
        int c = 0, triangleBase = 0;
        for (int k = 0; k < g.Parts.Length; k++)
        {
            var part = g.Parts[k];
            int triangles = part.IndexCount / 3;
            int first = c;
            for (int t0 = 0; t0 < triangles; t0 += GpuMesh.ChunkTriangles)
            {
                int t1 = Math.Min(triangles, t0 + GpuMesh.ChunkTriangles);
                var min = new Vector3(float.MaxValue);
                var max = new Vector3(float.MinValue);
                for (int i = (triangleBase + t0) * 3; i < (triangleBase + t1) * 3; i++)
                {
                    var v = pos[idx[i]];
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }
                chunks[c++] = Bounds.FromMinMax(min, max);
            }
            g.Parts[k] = new GpuMesh.Part(part.Vao, part.Positions, part.TexCoords, part.Normals, part.Colors, part.Indices, part.IndexCount, first, c - first);
            triangleBase += triangles;
        }
        g.Chunks = chunks;
    }

    /// <summary>
    /// Where the part starting at triangle index <paramref name="start"/> ends. Leaves the part's vertex map in the
    /// map slot (mesh vertex to part vertex, -1 for unused) and, when <paramref name="used"/> is given, the
    /// part's vertices in order there (<paramref name="usedCount"/> of them).
    /// </summary>
    static int NextPartEnd(int[] idx, int start, int vertexCount, int* used, out int usedCount)
    {
        int* map = (int*)scratch.Get(SlotMap, vertexCount * sizeof(int));
        new Span<int>(map, vertexCount).Fill(-1);
        int count = 0, end = start;
        while (end < idx.Length)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (map[idx[end + k]] < 0) fresh++;
            if (count + fresh > MaxPartVertices) break;
            for (int k = 0; k < 3; k++)
            {
                int v = idx[end + k];
                if (map[v] >= 0) continue;
                map[v] = count;
                if (used != null) used[count] = v;
                count++;
            }
            end += 3;
        }
        usedCount = count;
        return end;
    }

    static GpuMesh.Part UploadWhole(Mesh mesh)
    {
        int n = mesh.VertexCount;
        var idx = mesh.Indices;
        ushort* idx16 = (ushort*)scratch.Get(SlotIndices, idx.Length * sizeof(ushort));
        for (int i = 0; i < idx.Length; i++) idx16[i] = (ushort)idx[i];

        var nrm = mesh.Normals;
        var uv = mesh.UVs;
        var col = mesh.Colors;
        fixed (Vector3* pp = mesh.Positions)
        fixed (Vector3* pn = nrm)
        fixed (Vector2* pu = uv)
        fixed (Color* pc = col)
        {
            // The mesh keeps its arrays at the vertex count; anything shorter is padded as before (up, zero, white).
            var normals = nrm.Length >= n ? pn : Padded(SlotNormals, pn, nrm.Length, n, MathUtil.Up);
            // A mesh without texture coordinates (vertex-coloured scenery) sends none: its material has no texture.
            var uvs = uv.Length == 0 ? null : uv.Length >= n ? pu : Padded(SlotTexCoords, pu, uv.Length, n, Vector2.Zero);
            var colors = col != null && col.Length >= n ? pc : Padded(SlotColors, pc, col?.Length ?? 0, n, Color.White);
            return UploadPart(n, pp, uvs, normals, colors, idx16, idx.Length);
        }
    }

    static T* Padded<T>(int slot, T* source, int have, int n, T fill) where T : unmanaged
    {
        var dst = (T*)scratch.Get(slot, n * sizeof(T));
        var span = new Span<T>(dst, n);
        if (have > 0) new ReadOnlySpan<T>(source, have).CopyTo(span);
        span.Slice(have).Fill(fill);
        return dst;
    }

    /// <summary>One part of a very large mesh: triangles [start, end) and their <paramref name="n"/> vertices (map and used slots filled).</summary>
    static GpuMesh.Part UploadSubset(Mesh mesh, int start, int end, int n)
    {
        int* used = (int*)scratch.Get(SlotUsed, MaxPartVertices * sizeof(int));
        int* map = (int*)scratch.Get(SlotMap, mesh.VertexCount * sizeof(int));
        var pos = (Vector3*)scratch.Get(SlotPositions, n * sizeof(Vector3));
        var nrm = (Vector3*)scratch.Get(SlotNormals, n * sizeof(Vector3));
        var uv = mesh.UVs.Length == 0 ? null : (Vector2*)scratch.Get(SlotTexCoords, n * sizeof(Vector2));
        var col = (Color*)scratch.Get(SlotColors, n * sizeof(Color));
        var srcP = mesh.Positions;
        var srcN = mesh.Normals;
        var srcUv = mesh.UVs;
        var srcC = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int v = used[i];
            pos[i] = srcP[v];
            nrm[i] = v < srcN.Length ? srcN[v] : MathUtil.Up;
            if (uv != null) uv[i] = v < srcUv.Length ? srcUv[v] : Vector2.Zero;
            col[i] = srcC != null && v < srcC.Length ? srcC[v] : Color.White;
        }
        var idx = mesh.Indices;
        int count = end - start;
        ushort* idx16 = (ushort*)scratch.Get(SlotIndices, count * sizeof(ushort));
        for (int i = 0; i < count; i++) idx16[i] = (ushort)map[idx[start + i]];
        return UploadPart(n, pos, uv, nrm, col, idx16, count);
    }

    static bool InUnitRange(Color* col, int n)
    {
        for (int i = 0; i < n; i++)
        {
            var c = col[i];
            if (!(c.R >= 0f && c.R <= 1f && c.G >= 0f && c.G <= 1f && c.B >= 0f && c.B <= 1f && c.A >= 0f && c.A <= 1f)) return false;
        }
        return true;
    }

    static GpuMesh.Part UploadPart(int n, Vector3* pos, Vector2* uv, Vector3* nrm, Color* col, ushort* idx16, int count)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        uint bp = Rlgl.LoadVertexBuffer(pos, n * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, RL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        uint bu = 0;
        if (uv != null)
        {
            bu = Rlgl.LoadVertexBuffer(uv, n * sizeof(Vector2), false);
            Rlgl.SetVertexAttribute(1, 2, RL_FLOAT, false, 0, 0);
            Rlgl.EnableVertexAttribute(1);
        }
        uint bn = Rlgl.LoadVertexBuffer(nrm, n * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(2, 3, RL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        // Colours within 0..1 go as four bytes a vertex instead of four floats (a quarter of the memory; the
        // driver keeps its own copy, in RAM on a software rasterizer); brighter ones stay floats.
        uint bc;
        if (InUnitRange(col, n))
        {
            byte* bytes = (byte*)scratch.Get(SlotColorBytes, n * 4);
            for (int i = 0; i < n; i++)
            {
                var c = col[i];
                bytes[4 * i] = (byte)(c.R * 255f + 0.5f);
                bytes[4 * i + 1] = (byte)(c.G * 255f + 0.5f);
                bytes[4 * i + 2] = (byte)(c.B * 255f + 0.5f);
                bytes[4 * i + 3] = (byte)(c.A * 255f + 0.5f);
            }
            bc = Rlgl.LoadVertexBuffer(bytes, n * 4, false);
            Rlgl.SetVertexAttribute(3, 4, RL_UNSIGNED_BYTE, true, 0, 0);
        }
        else
        {
            bc = Rlgl.LoadVertexBuffer(col, n * sizeof(Color), false);
            Rlgl.SetVertexAttribute(3, 4, RL_FLOAT, false, 0, 0);
        }
        Rlgl.EnableVertexAttribute(3);
        uint bi = Rlgl.LoadVertexBufferElement(idx16, count * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return new GpuMesh.Part(vao, bp, bu, bn, bc, bi, count);
    }
}

/// <summary>Native buffers by slot that only grow; for data made just before it is handed to OpenGL.</summary>
internal sealed unsafe class NativeScratch
{
    readonly nint[] blocks;
    readonly int[] sizes;

    public NativeScratch(int slots)
    {
        blocks = new nint[slots];
        sizes = new int[slots];
    }

    /// <summary>At least <paramref name="bytes"/> bytes in a slot; the content is kept only while the slot does not grow.</summary>
    public void* Get(int slot, int bytes)
    {
        if (bytes <= sizes[slot] && blocks[slot] != 0) return (void*)blocks[slot];
        int size = Math.Max(Math.Max(bytes, 256), sizes[slot] * 2);
        blocks[slot] = (nint)NativeMemory.Realloc((void*)blocks[slot], (nuint)size);
        sizes[slot] = size;
        return (void*)blocks[slot];
    }

    public void Release()
    {
        for (int i = 0; i < blocks.Length; i++)
        {
            if (blocks[i] != 0) NativeMemory.Free((void*)blocks[i]);
            blocks[i] = 0;
            sizes[i] = 0;
        }
    }
}
