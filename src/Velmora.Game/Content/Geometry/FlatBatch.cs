using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Geometry;

/// <summary>
/// Collects flat-shaded, vertex-coloured triangles (every triangle has its own three vertices and its face
/// normal) into one mesh. Shapes are given in world space or through a transform. Winding follows the engine's
/// rule: the normal (B − A) × (C − A) points out of the surface.
/// </summary>
public sealed class FlatBatch
{
    /// <summary>One triangle as collected: its corners, its face normal and its colour (64 bytes, not 3 × 40).</summary>
    readonly record struct Tri(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, Color Color);

    // Kept in fixed blocks below the large-object size: a big batch grows without copying itself (a doubling list
    // leaves every smaller copy behind as garbage, which is what made baking a whole environment so heavy).
    const int BlockTriangles = 1024;
    readonly List<Tri[]> blocks = new();
    int count;
    /// <summary>Triangles before this one keep their order in a tile mesh (see <see cref="EndFlatLayers"/>).</summary>
    int layered;

    public int TriangleCount => count;
    public bool IsEmpty => count == 0;

    /// <summary>A triangle as given (its winding decides which side shows).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = Vector3.Cross(b - a, c - a);
        float len = n.Length();
        if (len < 1e-9f) return;
        n /= len;
        if (count == blocks.Count * BlockTriangles) blocks.Add(new Tri[BlockTriangles]);
        blocks[count / BlockTriangles][count % BlockTriangles] = new Tri(a, b, c, n, color);
        count++;
    }

    ref readonly Tri At(int i) => ref blocks[i / BlockTriangles][i % BlockTriangles];

    /// <summary>
    /// Marks the end of the flat layers (ground, road, lines, kerbs: surfaces a few centimetres over each other, drawn
    /// in the order given so the upper one wins where far away their depths meet). What comes after is solid scenery,
    /// which a tile mesh stores grouped by place (see <see cref="ToMesh(string, Vector3)"/>).
    /// </summary>
    public void EndFlatLayers() => layered = count;

    /// <summary>A triangle turned so that its front faces <paramref name="outward"/>.</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) Triangle(a, c, b, color);
        else Triangle(a, b, c, color);
    }

    /// <summary>A four-sided face (a, b, c, d around its edge) whose front faces <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        TriangleFacing(a, b, c, outward, color);
        TriangleFacing(a, c, d, outward, color);
    }

    /// <summary>A flat quad lying on the ground, facing up.</summary>
    public void GroundQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) => Quad(a, b, c, d, MathUtil.Up, color);

    /// <summary>
    /// A six-faced solid from its eight corners: bottom face 0-1-2-3 and top face 4-5-6-7 (corner i+4 above
    /// corner i), going round the same way. Faces point away from the solid's middle, so any convex block works
    /// (boxes, wedges, ramps, tapered cabins). <paramref name="top"/> colours the top face when given.
    /// </summary>
    public void Block(ReadOnlySpan<Vector3> c, Color color, Color? top = null, Color? bottom = null, bool skipBottom = false)
    {
        var mid = Vector3.Zero;
        for (int i = 0; i < 8; i++) mid += c[i];
        mid /= 8f;
        if (!skipBottom) Face(c, mid, 0, 1, 2, 3, bottom ?? color);
        Face(c, mid, 4, 5, 6, 7, top ?? color);
        Face(c, mid, 0, 1, 5, 4, color);
        Face(c, mid, 1, 2, 6, 5, color);
        Face(c, mid, 2, 3, 7, 6, color);
        Face(c, mid, 3, 0, 4, 7, color);
    }

    void Face(ReadOnlySpan<Vector3> c, Vector3 mid, int i0, int i1, int i2, int i3, Color col)
    {
        var fm = (c[i0] + c[i1] + c[i2] + c[i3]) * 0.25f;
        var outward = fm - mid;
        TriangleFacing(c[i0], c[i1], c[i2], outward, col);
        TriangleFacing(c[i0], c[i2], c[i3], outward, col);
    }

    /// <summary>A box of <paramref name="size"/> centred at <paramref name="center"/> in the given pose.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color, Color? top = null, bool skipBottom = true)
    {
        var h = size * 0.5f;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            int k = i & 3;
            float x = (k == 0 || k == 3) ? -h.X : h.X;
            float z = (k < 2) ? -h.Z : h.Z;
            float y = i < 4 ? -h.Y : h.Y;
            c[i] = center + Vector3.Transform(new Vector3(x, y, z), rotation);
        }
        Block(c, color, top, null, skipBottom);
    }

    /// <summary>An axis-aligned box standing on the ground at (x, y0, z) with a heading.</summary>
    public void Box(Pose pose, Vector3 size, Color color, Color? top = null) =>
        Box(pose.Position + new Vector3(0, size.Y * 0.5f, 0), size, pose.Rotation, color, top);

    /// <summary>
    /// An upright prism or frustum with <paramref name="sides"/> faces: radius <paramref name="r0"/> at the bottom
    /// (y = <paramref name="y0"/>) and <paramref name="r1"/> at the top; a top radius of 0 makes a cone.
    /// </summary>
    public void Frustum(Vector3 baseCenter, float r0, float r1, float height, int sides, Color color, Color? top = null, float turnDegrees = 0f, bool capBottom = false)
    {
        sides = Math.Max(3, sides);
        var up = new Vector3(0, height, 0);
        float turn = turnDegrees * MathUtil.Deg2Rad;
        for (int s = 0; s < sides; s++)
        {
            float a0 = turn + 2f * MathF.PI * s / sides, a1 = turn + 2f * MathF.PI * (s + 1) / sides;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var outward = d0 + d1;
            var b0 = baseCenter + d0 * r0;
            var b1 = baseCenter + d1 * r0;
            var t0 = baseCenter + up + d0 * r1;
            var t1 = baseCenter + up + d1 * r1;
            if (r1 > 1e-4f) Quad(b0, b1, t1, t0, outward, color);
            else TriangleFacing(b0, b1, t0, outward, color);
            if (r1 > 1e-4f) TriangleFacing(baseCenter + up, t0, t1, MathUtil.Up, top ?? color);
            if (capBottom) TriangleFacing(baseCenter, b0, b1, -MathUtil.Up, color);
        }
    }

    /// <summary>A horizontal cylinder (a wheel) along the local X axis of <paramref name="rotation"/>.</summary>
    public void Wheel(Vector3 center, float radius, float width, int sides, Quaternion rotation, Color tyre, Color hub, float hubRadius)
    {
        var axis = Vector3.Transform(MathUtil.Right, rotation);
        var up = Vector3.Transform(MathUtil.Up, rotation);
        var fwd = Vector3.Transform(MathUtil.Forward, rotation);
        float hw = width * 0.5f;
        for (int s = 0; s < sides; s++)
        {
            float a0 = 2f * MathF.PI * s / sides, a1 = 2f * MathF.PI * (s + 1) / sides;
            var d0 = up * MathF.Cos(a0) + fwd * MathF.Sin(a0);
            var d1 = up * MathF.Cos(a1) + fwd * MathF.Sin(a1);
            Quad(center - axis * hw + d0 * radius, center - axis * hw + d1 * radius, center + axis * hw + d1 * radius, center + axis * hw + d0 * radius, d0 + d1, tyre);
            for (int k = 0; k < 2; k++)
            {
                float side = k == 0 ? -1f : 1f;
                var c = center + axis * (hw * side);
                var n = axis * side;
                TriangleFacing(c, c + d0 * radius, c + d1 * radius, n, tyre);
                TriangleFacing(c + n * 0.01f, c + n * 0.01f + d0 * hubRadius, c + n * 0.01f + d1 * hubRadius, n, hub);
            }
        }
    }

    /// <summary>Everything collected so far as one mesh (positions as given), three vertices a triangle.</summary>
    public Mesh ToMesh(string name)
    {
        var m = new Mesh(name);
        int n = count * 3;
        var idx = new int[n];
        var pos = new Vector3[n];
        var nrm = new Vector3[n];
        var col = new Color[n];
        for (int t = 0; t < count; t++)
        {
            ref readonly var tri = ref At(t);
            int v = 3 * t;
            pos[v] = tri.A; pos[v + 1] = tri.B; pos[v + 2] = tri.C;
            nrm[v] = nrm[v + 1] = nrm[v + 2] = tri.Normal;
            col[v] = col[v + 1] = col[v + 2] = tri.Color;
            idx[v] = v; idx[v + 1] = v + 1; idx[v + 2] = v + 2;
        }
        m.SetData(pos, idx, nrm, null, col);
        return m;
    }

    /// <summary>
    /// The mesh moved so that its positions are relative to <paramref name="origin"/>, with corners that are the
    /// same vertex (same place and colour, and a normal the same to within 1e-4: the two triangles of a flat quad
    /// share two) stored once. The picture is the same; the mesh holds fewer vertices and the GPU shades fewer.
    /// </summary>
    public Mesh ToMesh(string name, Vector3 origin) => ToMesh(name, origin, new Welder());

    /// <summary>The same, with the lookup and lists of <paramref name="welder"/> (kept between tiles, so baking many
    /// tiles does not leave a large table behind for each).</summary>
    internal Mesh ToMesh(string name, Vector3 origin, Welder welder)
    {
        var m = new Mesh(name);
        var idx = new int[count * 3];
        welder.Clear();
        var order = welder.Order(this, origin);
        for (int k = 0; k < count; k++)
        {
            ref readonly var tri = ref At(order[k]);
            idx[3 * k] = welder.Vertex(tri.A - origin, tri.Normal, tri.Color);
            idx[3 * k + 1] = welder.Vertex(tri.B - origin, tri.Normal, tri.Color);
            idx[3 * k + 2] = welder.Vertex(tri.C - origin, tri.Normal, tri.Color);
        }
        m.SetData(welder.Positions.ToArray(), idx, welder.Normals.ToArray(), null, welder.Colors.ToArray());
        return m;
    }

    /// <summary>Finds the vertices that are the same and numbers each once, and orders a tile's triangles.</summary>
    internal sealed class Welder
    {
        /// <summary>Side of the squares a tile's scenery is grouped by, in metres.</summary>
        public const float CellSize = 15f;
        const int Cells = 8;   // per side: 8 × 15 m = 120 m, the tile
        readonly Dictionary<VertexKey, int> seen = new();
        int[] order = Array.Empty<int>(), cellOf = Array.Empty<int>();
        readonly int[] starts = new int[Cells * Cells + 1];

        /// <summary>
        /// The order the triangles go into the mesh: the flat layers as given, then the scenery square by square
        /// (the squares in a snake through the tile, each square's triangles as given). The renderer draws a big mesh
        /// in runs of 256 triangles, each with its box: grouped by place, those boxes are small, so the runs out of
        /// view or past the fog are left out. Drawn opaque and depth-tested, the picture is the same.
        /// </summary>
        public int[] Order(FlatBatch b, Vector3 origin)
        {
            int n = b.count;
            if (order.Length < n) { order = new int[n]; cellOf = new int[n]; }
            Array.Clear(starts);
            int first = Math.Min(b.layered, n);
            for (int t = first; t < n; t++)
            {
                ref readonly var tri = ref b.At(t);
                var mid = (tri.A + tri.B + tri.C) / 3f - origin;
                int cx = Math.Clamp((int)MathF.Floor(mid.X / CellSize + Cells / 2f), 0, Cells - 1);
                int cz = Math.Clamp((int)MathF.Floor(mid.Z / CellSize + Cells / 2f), 0, Cells - 1);
                if ((cz & 1) == 1) cx = Cells - 1 - cx;   // a snake: the next square is always beside this one
                int cell = cz * Cells + cx;
                cellOf[t] = cell;
                starts[cell + 1]++;
            }
            for (int c = 0; c < Cells * Cells; c++) starts[c + 1] += starts[c];
            for (int t = 0; t < first; t++) order[t] = t;
            for (int t = first; t < n; t++) order[first + starts[cellOf[t]]++] = t;
            return order;
        }
        public readonly List<Vector3> Positions = new(), Normals = new();
        public readonly List<Color> Colors = new();

        public void Clear()
        {
            seen.Clear();
            Positions.Clear();
            Normals.Clear();
            Colors.Clear();
        }

        public int Vertex(Vector3 p, Vector3 normal, Color color)
        {
            // The two halves of a flat quad get face normals that differ in their last bits: compare normals to
            // within a ten-thousandth, and keep the first one met.
            var key = new VertexKey(p, Vector3.Round(normal * 1e4f), color);
            if (seen.TryGetValue(key, out int v)) return v;
            v = Positions.Count;
            seen.Add(key, v);
            Positions.Add(p);
            Normals.Add(normal);
            Colors.Add(color);
            return v;
        }
    }

    /// <summary>A vertex as compared for sharing: exact place and colour, the normal in steps of 1e-4.</summary>
    readonly struct VertexKey : IEquatable<VertexKey>
    {
        readonly Vector3 position, normal;
        readonly Color color;

        public VertexKey(Vector3 position, Vector3 normal, Color color)
        {
            this.position = position;
            this.normal = normal;
            this.color = color;
        }

        public bool Equals(VertexKey o) => position == o.position && normal == o.normal && color == o.color;
        public override bool Equals(object? obj) => obj is VertexKey k && Equals(k);

        public override int GetHashCode()
        {
            // The place alone tells most vertices apart; +0 folds −0 into 0 so equal keys hash alike.
            uint h = (uint)BitConverter.SingleToInt32Bits(position.X + 0f) * 73856093u
                ^ (uint)BitConverter.SingleToInt32Bits(position.Y + 0f) * 19349663u
                ^ (uint)BitConverter.SingleToInt32Bits(position.Z + 0f) * 83492791u
                ^ (uint)BitConverter.SingleToInt32Bits(normal.X + normal.Y * 3f + normal.Z * 7f + 0f);
            return (int)(h ^ (h >> 15));
        }
    }

    /// <summary>Forgets everything collected, and the memory it took.</summary>
    public void Clear()
    {
        blocks.Clear();
        count = 0;
        layered = 0;
    }
}
