using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Triangles in the object's local space: positions, normals, texture coordinates, optional vertex colours and
/// indices, three per triangle.
/// <para>
/// Winding: for every triangle (A, B, C) the normal (B − A) × (C − A) points out of the surface, towards the side
/// that is drawn. The physics uses the same rule for triangle colliders (their normal must point out or up).
/// With the engine's axes as the screen shows them (X right, Y up, Z forward) such a triangle runs clockwise when
/// seen from its front; seen in a right-handed picture of the same numbers it runs counter-clockwise.
/// Texture coordinates have (0, 0) at the bottom-left of the image and are not mirrored when seen from the front.
/// </para>
/// Change the arrays in place and call <see cref="MarkChanged"/>, or replace them with <see cref="SetData"/>;
/// either bumps <see cref="Version"/> so the drawing backend uploads the mesh again.
/// </summary>
public sealed partial class Mesh
{
    static int nextId;

    Vector3[] positions = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[]? colors;
    int[] indices = Array.Empty<int>();

    public Mesh(string name = "Mesh")
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    public string Name { get; set; }

    /// <summary>A number unique to this mesh in the process (draw batching sorts by it).</summary>
    public int Id { get; }

    public Vector3[] Positions => positions;
    public Vector3[] Normals => normals;
    /// <summary>Texture coordinates, one per vertex, or empty for a mesh that has none (vertex-coloured scenery).</summary>
    public Vector2[] UVs => uvs;

    /// <summary>Per-vertex colours multiplied into the material colour, or null for white.</summary>
    public Color[]? Colors => colors;

    public int[] Indices => indices;
    public int VertexCount => positions.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>The box around all positions, in local space.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change of content.</summary>
    public int Version { get; private set; }

    /// <summary>The backend's GPU copy (null headless or before the first draw).</summary>
    public object? BackendHandle { get; set; }

    /// <summary>
    /// Replaces the content. Normals are computed from the triangles when not given; without texture coordinates
    /// the mesh keeps none (<see cref="UVs"/> is empty, and the backend sends none). Bad data (index out of range,
    /// length mismatch) is refused with a log line and the
    /// mesh is left as it was.
    /// </summary>
    public bool SetData(Vector3[] positions, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        string? problem = Check(positions, indices, normals, uvs, colors);
        if (problem != null)
        {
            Log.Error("Mesh '" + Name + "': " + problem + "; data refused");
            return false;
        }
        this.positions = positions;
        this.indices = indices;
        this.uvs = uvs ?? Array.Empty<Vector2>();
        this.colors = colors;
        if (normals != null) this.normals = normals;
        else
        {
            this.normals = new Vector3[positions.Length];
            RecalculateNormalsInto(this.normals);
        }
        MarkChanged();
        return true;
    }

    static string? Check(Vector3[] p, int[] idx, Vector3[]? n, Vector2[]? uv, Color[]? c)
    {
        if (idx.Length % 3 != 0) return "index count " + idx.Length + " is not a multiple of 3";
        if (n != null && n.Length != p.Length) return "normal count " + n.Length + " differs from vertex count " + p.Length;
        if (uv != null && uv.Length != p.Length) return "texture coordinate count " + uv.Length + " differs from vertex count " + p.Length;
        if (c != null && c.Length != p.Length) return "colour count " + c.Length + " differs from vertex count " + p.Length;
        for (int i = 0; i < idx.Length; i++)
            if ((uint)idx[i] >= (uint)p.Length) return "index " + idx[i] + " at " + i + " is outside 0.." + (p.Length - 1);
        for (int i = 0; i < p.Length; i++)
            if (!float.IsFinite(p[i].X) || !float.IsFinite(p[i].Y) || !float.IsFinite(p[i].Z)) return "vertex " + i + " is not a finite number";
        return null;
    }

    /// <summary>Call after changing the arrays in place: bounds are recomputed and the backend re-uploads.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (positions.Length == 0) { Bounds = default; return; }
        Vector3 min = positions[0], max = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals from the triangles (area-weighted), following the winding rule above.</summary>
    public void RecalculateNormals()
    {
        if (normals.Length != positions.Length) normals = new Vector3[positions.Length];
        RecalculateNormalsInto(normals);
        Version++;
    }

    void RecalculateNormalsInto(Vector3[] target)
    {
        Array.Clear(target);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var n = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            target[a] += n; target[b] += n; target[c] += n;
        }
        for (int i = 0; i < target.Length; i++)
        {
            float len = target[i].Length();
            target[i] = len > 1e-12f ? target[i] / len : MathUtil.Up;
        }
    }

    /// <summary>The unit face normal (B − A) × (C − A) of a triangle.</summary>
    public Vector3 TriangleNormal(int triangle)
    {
        int t = triangle * 3;
        var a = positions[indices[t]];
        var n = Vector3.Cross(positions[indices[t + 1]] - a, positions[indices[t + 2]] - a);
        float len = n.Length();
        return len > 1e-12f ? n / len : Vector3.Zero;
    }

    public override string ToString() => Name + " (" + VertexCount + " vertices, " + TriangleCount + " triangles)";
}
