using System.Numerics;

namespace Velmora.Engine.Rendering;

// Shapes that follow a line of points: road surfaces, kerbs and barriers.
public sealed partial class Mesh
{
    /// <summary>
    /// A flat band of the given width centred on the line of points (a road), facing <paramref name="up"/>
    /// (default +Y). Texture u runs 0 on the left to 1 on the right of the travel direction; v grows along the line
    /// by one repeat every <paramref name="uvLength"/> metres (default: the width, so square tiles stay square).
    /// A closed band joins the last point back to the first.
    /// </summary>
    public static Mesh Ribbon(IReadOnlyList<Vector3> points, float width, bool closed = false, float uvLength = 0f, Vector3? up = null)
    {
        var upDir = up.HasValue && up.Value.LengthSquared() > 1e-12f ? Vector3.Normalize(up.Value) : MathUtil.Up;
        var pts = Clean(points, closed);
        if (pts.Count < 2) return Empty("Ribbon", points.Count);
        var left = new Vector3[pts.Count];
        var right = new Vector3[pts.Count];
        float half = width * 0.5f;
        for (int i = 0; i < pts.Count; i++)
        {
            Sides(pts, i, closed, upDir, out var side, out float mitre);
            left[i] = pts[i] - side * (half * mitre);
            right[i] = pts[i] + side * (half * mitre);
        }
        return Strip(left, right, closed, uvLength > 0f ? uvLength : MathF.Max(width, 1e-3f), upDir, "Ribbon");
    }

    /// <summary>
    /// A band between two edge lines of equal length (a road of changing width): <paramref name="left"/> and
    /// <paramref name="right"/> as seen when travelling along them. The front faces <paramref name="up"/>.
    /// </summary>
    public static Mesh Strip(IReadOnlyList<Vector3> left, IReadOnlyList<Vector3> right, bool closed = false, float uvLength = 1f, Vector3? up = null, string name = "Strip")
    {
        if (left.Count != right.Count || left.Count < 2)
        {
            Log.Error("Mesh strip needs two edge lines of the same length with two points or more (got " + left.Count + " and " + right.Count + ")");
            return new Mesh(name);
        }
        var upDir = up.HasValue && up.Value.LengthSquared() > 1e-12f ? Vector3.Normalize(up.Value) : MathUtil.Up;
        var b = new MeshBuilder();
        int n = left.Count, count = closed ? n + 1 : n;
        float v = 0f;
        var faceNormals = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            int k = i % n;
            if (i > 0)
            {
                int p = (i - 1) % n;
                v += Vector3.Distance((left[k] + right[k]) * 0.5f, (left[p] + right[p]) * 0.5f) / MathF.Max(uvLength, 1e-6f);
            }
            var across = right[k] - left[k];
            int next = Math.Min(i + 1, count - 1), prev = Math.Max(i - 1, 0);
            var along = (left[next % n] + right[next % n]) - (left[prev % n] + right[prev % n]);
            var nrm = Vector3.Cross(along, across);
            if (Vector3.Dot(nrm, upDir) < 0f) nrm = -nrm;
            nrm = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : upDir;
            faceNormals[i] = nrm;
            b.AddVertex(left[k], nrm, new Vector2(0, v));
            b.AddVertex(right[k], nrm, new Vector2(1, v));
        }
        for (int i = 0; i + 1 < count; i++)
        {
            int l0 = i * 2, r0 = l0 + 1, l1 = l0 + 2, r1 = l0 + 3;
            var facing = faceNormals[i] + faceNormals[i + 1];
            b.AddTriangleFacing(l0, l1, r1, facing);
            b.AddTriangleFacing(l0, r1, r0, facing);
        }
        return b.ToMesh(name);
    }

    /// <summary>
    /// An upright barrier of the given height standing on the line of points. Its front faces the right of the
    /// travel direction; a double-sided wall also has a back, so it shows and collides from both sides.
    /// </summary>
    public static Mesh Wall(IReadOnlyList<Vector3> points, float height, bool closed = false, bool doubleSided = true, float uvLength = 0f)
    {
        var pts = Clean(points, closed);
        if (pts.Count < 2) return Empty("Wall", points.Count);
        float repeat = uvLength > 0f ? uvLength : MathF.Max(height, 1e-3f);
        var b = new MeshBuilder();
        int n = pts.Count, count = closed ? n + 1 : n;
        for (int face = 0; face < (doubleSided ? 2 : 1); face++)
        {
            float sign = face == 0 ? 1f : -1f;
            int first = b.VertexCount;
            float dist = 0f;
            var sides = new Vector3[count];
            for (int i = 0; i < count; i++)
            {
                int k = i % n;
                if (i > 0) dist += Vector3.Distance(pts[k], pts[(i - 1) % n]);
                Sides(pts, k, closed, MathUtil.Up, out var side, out _);
                sides[i] = side * sign;
                float u = dist / repeat * sign;
                b.AddVertex(pts[k], sides[i], new Vector2(u, 0));
                b.AddVertex(pts[k] + new Vector3(0, height, 0), sides[i], new Vector2(u, height / repeat));
            }
            for (int i = 0; i + 1 < count; i++)
            {
                int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
                var facing = sides[i] + sides[i + 1];
                b.AddTriangleFacing(b0, t0, t1, facing);
                b.AddTriangleFacing(b0, t1, b1, facing);
            }
        }
        return b.ToMesh("Wall");
    }

    static Mesh Empty(string name, int given)
    {
        Log.Error("Mesh " + name + " needs two distinct points or more (got " + given + ")");
        return new Mesh(name);
    }

    /// <summary>Drops repeated points (and a closing point equal to the first one for a closed line).</summary>
    static List<Vector3> Clean(IReadOnlyList<Vector3> points, bool closed)
    {
        var list = new List<Vector3>(points.Count);
        for (int i = 0; i < points.Count; i++)
            if (list.Count == 0 || Vector3.DistanceSquared(list[^1], points[i]) > 1e-10f) list.Add(points[i]);
        if (closed && list.Count > 2 && Vector3.DistanceSquared(list[0], list[^1]) <= 1e-10f) list.RemoveAt(list.Count - 1);
        return list;
    }

    /// <summary>
    /// The unit vector to the right of the travel direction at point <paramref name="i"/> (horizontal to
    /// <paramref name="up"/>), and how much to lengthen the half-width at a corner so edges stay parallel.
    /// </summary>
    static void Sides(List<Vector3> p, int i, bool closed, Vector3 up, out Vector3 side, out float mitre)
    {
        int n = p.Count;
        bool hasPrev = closed || i > 0, hasNext = closed || i < n - 1;
        var dirIn = hasPrev ? Flat(p[i] - p[(i - 1 + n) % n], up) : Vector3.Zero;
        var dirOut = hasNext ? Flat(p[(i + 1) % n] - p[i], up) : Vector3.Zero;
        var tangent = dirIn + dirOut;
        if (tangent.LengthSquared() < 1e-8f) tangent = dirOut.LengthSquared() > 0f ? dirOut : dirIn;
        if (tangent.LengthSquared() < 1e-12f) tangent = MathUtil.Forward;
        tangent = Vector3.Normalize(tangent);
        side = Vector3.Cross(up, tangent);
        side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : MathUtil.Right;
        var reference = dirOut.LengthSquared() > 0f ? dirOut : dirIn;
        var refSide = Vector3.Cross(up, reference);
        float cos = refSide.LengthSquared() > 1e-12f ? Vector3.Dot(side, Vector3.Normalize(refSide)) : 1f;
        mitre = 1f / MathF.Max(cos, 0.4f);
    }

    static Vector3 Flat(Vector3 d, Vector3 up)
    {
        d -= up * Vector3.Dot(d, up);
        float len = d.Length();
        return len > 1e-6f ? d / len : Vector3.Zero;
    }
}
