using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The six planes that bound a camera's view (inside is positive, xyz a unit normal, w the offset), and the test
/// of a box against them. The render plan culls renderers with it and the desktop renderer the chunks of a large
/// mesh, in the mesh's own space.
/// </summary>
public static class ViewPlanes
{
    public const int Count = 6;

    /// <summary>The view planes of a row-vector view-projection matrix with OpenGL depth.</summary>
    public static void Extract(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = Norm(c4 + c1);
        planes[1] = Norm(c4 - c1);
        planes[2] = Norm(c4 + c2);
        planes[3] = Norm(c4 - c2);
        planes[4] = Norm(c4 + c3);
        planes[5] = Norm(c4 - c3);
    }

    /// <summary>
    /// The planes in an object's own space (a world point is local × <paramref name="world"/>), so boxes in that
    /// space are tested as they are, without the looser box around a turned box. Their normals keep the world's
    /// scale.
    /// </summary>
    public static void ToLocal(ReadOnlySpan<Vector4> planes, in Matrix4x4 world, Span<Vector4> local)
    {
        var toLocal = Matrix4x4.Transpose(world);
        for (int i = 0; i < Count; i++) local[i] = Vector4.Transform(planes[i], toLocal);
    }

    /// <summary>False when the box lies wholly outside one of the planes.</summary>
    public static bool Overlaps(in Bounds b, ReadOnlySpan<Vector4> planes)
    {
        var c = b.Center;
        var e = b.Extents;
        for (int i = 0; i < Count; i++)
        {
            var pl = planes[i];
            // Distance of the box's farthest corner along the plane normal.
            float r = e.X * MathF.Abs(pl.X) + e.Y * MathF.Abs(pl.Y) + e.Z * MathF.Abs(pl.Z);
            if (pl.X * c.X + pl.Y * c.Y + pl.Z * c.Z + pl.W < -r) return false;
        }
        return true;
    }

    static Vector4 Norm(Vector4 p)
    {
        float len = MathF.Sqrt(p.X * p.X + p.Y * p.Y + p.Z * p.Z);
        return len > 1e-12f ? p / len : p;
    }
}
