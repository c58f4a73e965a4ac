using System.Numerics;

namespace Velmora.Engine.Rendering;

// Built-in shapes, all centred on the local origin.
public sealed partial class Mesh
{
    /// <summary>A box of the given size with a flat normal and a full texture on each face.</summary>
    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var b = new MeshBuilder();
        // Each face: seen from outside, its right is normal × up.
        AddBoxFace(b, Vector3.UnitX, Vector3.UnitY, h);
        AddBoxFace(b, -Vector3.UnitX, Vector3.UnitY, h);
        AddBoxFace(b, Vector3.UnitZ, Vector3.UnitY, h);
        AddBoxFace(b, -Vector3.UnitZ, Vector3.UnitY, h);
        AddBoxFace(b, Vector3.UnitY, Vector3.UnitZ, h);
        AddBoxFace(b, -Vector3.UnitY, Vector3.UnitZ, h);
        return b.ToMesh("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    static void AddBoxFace(MeshBuilder b, Vector3 n, Vector3 up, Vector3 half)
    {
        var right = Vector3.Cross(n, up);
        var center = n * half;
        float re = MathF.Abs(Vector3.Dot(right, half)), ue = MathF.Abs(Vector3.Dot(up, half));
        b.AddQuad(center - right * re - up * ue, right * (2f * re), up * (2f * ue), Vector2.One);
    }

    /// <summary>A flat rectangle in the XZ plane facing +Y, <paramref name="width"/> along X and <paramref name="depth"/> along Z.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 1, int cellsZ = 1, Vector2? uvRepeat = null)
    {
        var b = new MeshBuilder();
        // Seen from above with +Z up the screen, right is +X.
        b.AddGrid(new Vector3(-width * 0.5f, 0, -depth * 0.5f), new Vector3(width, 0, 0), new Vector3(0, 0, depth), cellsX, cellsZ, uvRepeat ?? Vector2.One);
        return b.ToMesh("Plane");
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;          // 0 at the top
            float y = MathF.Cos(theta), ring = MathF.Sin(theta);
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(-MathF.Sin(phi) * ring, y, MathF.Cos(phi) * ring);
                b.AddVertex(n * radius, n, new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i0 = r * row + s, i1 = i0 + 1, i2 = i0 + row, i3 = i2 + 1;
                var mid = Vector3.Normalize(AngleDir(r + 0.5f, s + 0.5f, rings, segments));
                if (r > 0) b.AddTriangleFacing(i0, i1, i3, mid);
                if (r < rings - 1) b.AddTriangleFacing(i0, i3, i2, mid);
            }
        return b.ToMesh("Sphere");
    }

    static Vector3 AngleDir(float r, float s, int rings, int segments)
    {
        float theta = MathF.PI * r / rings, phi = 2f * MathF.PI * s / segments;
        return new Vector3(-MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(theta), MathF.Cos(phi) * MathF.Sin(theta));
    }

    /// <summary>An upright cylinder from y = −height/2 to +height/2, with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24, bool caps = true)
        => Frustum(radius, radius, height, segments, caps, "Cylinder");

    /// <summary>An upright cone with its base at y = −height/2 and its tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24, bool cap = true)
        => Frustum(radius, 0f, height, segments, cap, "Cone");

    static Mesh Frustum(float bottomRadius, float topRadius, float height, int segments, bool caps, string name)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hy = height * 0.5f;
        // Side normals lean by the slope of the side.
        float slope = (bottomRadius - topRadius) / MathF.Max(height, 1e-6f);
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            var dir = new Vector3(-MathF.Sin(phi), 0, MathF.Cos(phi));
            var n = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            float u = s / (float)segments;
            b.AddVertex(dir * bottomRadius + new Vector3(0, -hy, 0), n, new Vector2(u, 0));
            b.AddVertex(dir * topRadius + new Vector3(0, hy, 0), n, new Vector2(u, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            int b0 = s * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float phi = 2f * MathF.PI * (s + 0.5f) / segments;
            var outward = new Vector3(-MathF.Sin(phi), 0, MathF.Cos(phi));
            b.AddTriangleFacing(b0, b1, t1, outward);
            if (topRadius > 0f) b.AddTriangleFacing(b0, t1, t0, outward);
        }
        if (caps)
        {
            if (topRadius > 0f) AddCap(b, topRadius, hy, Vector3.UnitY, segments);
            if (bottomRadius > 0f) AddCap(b, bottomRadius, -hy, -Vector3.UnitY, segments);
        }
        return b.ToMesh(name);
    }

    static void AddCap(MeshBuilder b, float radius, float y, Vector3 n, int segments)
    {
        int center = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= segments; s++)
        {
            float phi = 2f * MathF.PI * s / segments;
            float x = -MathF.Sin(phi), z = MathF.Cos(phi);
            // Seen from outside, the top cap's right is +X and the bottom cap's is −X.
            float u = n.Y > 0f ? 0.5f + x * 0.5f : 0.5f - x * 0.5f;
            b.AddVertex(new Vector3(x * radius, y, z * radius), n, new Vector2(u, 0.5f + z * 0.5f));
        }
        for (int s = 0; s < segments; s++) b.AddTriangleFacing(center, first + s, first + s + 1, n);
    }
}
