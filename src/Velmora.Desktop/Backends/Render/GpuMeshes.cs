using System.Numerics;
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
        public readonly uint[] Buffers;
        public readonly int IndexCount;
        public Part(uint vao, uint[] buffers, int indexCount) { Vao = vao; Buffers = buffers; IndexCount = indexCount; }
    }

    public Mesh Owner = null!;
    public Part[] Parts = Array.Empty<Part>();
    public int Version;
    public int Generation;
    public long LastUsedFrame;
}

/// <summary>Uploads meshes on first draw and again after a change; frees the ones not drawn for a while.</summary>
internal static class GpuMeshes
{
    const int RL_FLOAT = 0x1406;
    const int MaxPartVertices = 65536;
    static readonly List<GpuMesh> live = new();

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
            if (g.Generation == RaylibWindow.ContextGeneration) Free(g);
            if (g.Owner.BackendHandle == g) g.Owner.BackendHandle = null;
        }
        live.Clear();
    }

    static void Free(GpuMesh g)
    {
        if (g.Generation != RaylibWindow.ContextGeneration) return;
        foreach (var p in g.Parts)
        {
            Rlgl.UnloadVertexArray(p.Vao);
            foreach (var b in p.Buffers) Rlgl.UnloadVertexBuffer(b);
        }
        g.Parts = Array.Empty<GpuMesh.Part>();
    }

    static GpuMesh Upload(Mesh mesh)
    {
        var g = new GpuMesh { Owner = mesh, Version = mesh.Version, Generation = RaylibWindow.ContextGeneration };
        var idx = mesh.Indices;
        if (mesh.VertexCount <= MaxPartVertices)
        {
            g.Parts = new[] { UploadPart(mesh, null, idx, 0, idx.Length) };
            return g;
        }
        // Split into runs of triangles that touch at most 65,536 vertices each.
        var parts = new List<GpuMesh.Part>();
        var map = new int[mesh.VertexCount];
        int start = 0;
        while (start < idx.Length)
        {
            Array.Fill(map, -1);
            var used = new List<int>();
            int end = start;
            while (end < idx.Length)
            {
                int fresh = 0;
                for (int k = 0; k < 3; k++) if (map[idx[end + k]] < 0) fresh++;
                if (used.Count + fresh > MaxPartVertices) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = idx[end + k];
                    if (map[v] < 0) { map[v] = used.Count; used.Add(v); }
                }
                end += 3;
            }
            var local = new int[end - start];
            for (int i = start; i < end; i++) local[i - start] = map[idx[i]];
            parts.Add(UploadPart(mesh, used, local, 0, local.Length));
            start = end;
        }
        g.Parts = parts.ToArray();
        return g;
    }

    static unsafe GpuMesh.Part UploadPart(Mesh mesh, List<int>? vertexSubset, int[] indices, int first, int count)
    {
        int n = vertexSubset?.Count ?? mesh.VertexCount;
        var pos = new Vector3[n];
        var nrm = new Vector3[n];
        var uv = new Vector2[n];
        var col = new Color[n];
        var srcN = mesh.Normals;
        var srcUv = mesh.UVs;
        var srcC = mesh.Colors;
        for (int i = 0; i < n; i++)
        {
            int v = vertexSubset != null ? vertexSubset[i] : i;
            pos[i] = mesh.Positions[v];
            nrm[i] = v < srcN.Length ? srcN[v] : MathUtil.Up;
            uv[i] = v < srcUv.Length ? srcUv[v] : Vector2.Zero;
            col[i] = srcC != null ? srcC[v] : Color.White;
        }
        var idx16 = new ushort[count];
        for (int i = 0; i < count; i++) idx16[i] = (ushort)indices[first + i];

        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        var buffers = new uint[5];
        fixed (Vector3* p = pos) buffers[0] = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(0, 3, RL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (Vector2* p = uv) buffers[1] = Rlgl.LoadVertexBuffer(p, n * 8, false);
        Rlgl.SetVertexAttribute(1, 2, RL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (Vector3* p = nrm) buffers[2] = Rlgl.LoadVertexBuffer(p, n * 12, false);
        Rlgl.SetVertexAttribute(2, 3, RL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (Color* p = col) buffers[3] = Rlgl.LoadVertexBuffer(p, n * 16, false);
        Rlgl.SetVertexAttribute(3, 4, RL_FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = idx16) buffers[4] = Rlgl.LoadVertexBufferElement(p, count * 2, false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return new GpuMesh.Part(vao, buffers, count);
    }
}
