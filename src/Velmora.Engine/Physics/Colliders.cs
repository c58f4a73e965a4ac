using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Velmora.Engine.Physics;

/// <summary>A box of <see cref="Size"/> (full extents) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || !JitterMath.IsFinite(value))
            {
                Log.Error("Box size " + value + " on '" + SafeName + "' must be positive");
                return;
            }
            if (size != value) { size = value; Changed(); }
        }
    }

    internal override void BuildShapes(Vector3 scale, List<LocalShape> into)
    {
        var s = Vector3.Abs(scale) * size;
        var e = new Vector3(Positive(s.X, "Box width", this), Positive(s.Y, "Box height", this), Positive(s.Z, "Box length", this));
        into.Add(new LocalShape(new BoxShape(e.ToJ()), Center * scale, Quaternion.Identity));
    }
}

/// <summary>A ball of <see cref="Radius"/>; the object's largest scale axis scales it.</summary>
public sealed class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error("Sphere radius " + value + " on '" + SafeName + "' must be positive"); return; }
            if (radius != value) { radius = value; Changed(); }
        }
    }

    internal override void BuildShapes(Vector3 scale, List<LocalShape> into)
    {
        var a = Vector3.Abs(scale);
        float r = Positive(radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), "Sphere radius", this);
        into.Add(new LocalShape(new SphereShape(r), Center * scale, Quaternion.Identity));
    }
}

/// <summary>Which local axis a capsule runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule of total <see cref="Height"/> (caps included) and <see cref="Radius"/> along <see cref="Direction"/>.</summary>
public sealed class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;
    CapsuleDirection direction = CapsuleDirection.Y;

    public float Radius
    {
        get => radius;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error("Capsule radius " + value + " on '" + SafeName + "' must be positive"); return; }
            if (radius != value) { radius = value; Changed(); }
        }
    }

    public float Height
    {
        get => height;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error("Capsule height " + value + " on '" + SafeName + "' must be positive"); return; }
            if (height != value) { height = value; Changed(); }
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            if (value is < CapsuleDirection.X or > CapsuleDirection.Z) { Log.Error("Capsule direction " + value + " on '" + SafeName + "' is not X, Y or Z"); return; }
            if (direction != value) { direction = value; Changed(); }
        }
    }

    internal override void BuildShapes(Vector3 scale, List<LocalShape> into)
    {
        var a = Vector3.Abs(scale);
        float along, across;
        Quaternion turn;
        switch (direction)
        {
            case CapsuleDirection.X:
                along = a.X; across = MathF.Max(a.Y, a.Z);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                break;
            case CapsuleDirection.Z:
                along = a.Z; across = MathF.Max(a.X, a.Y);
                turn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                break;
            default:
                along = a.Y; across = MathF.Max(a.X, a.Z);
                turn = Quaternion.Identity;
                break;
        }
        float r = Positive(radius * across, "Capsule radius", this);
        float length = MathF.Max(0f, height * along - 2f * r);
        into.Add(new LocalShape(new CapsuleShape(r, length), Center * scale, turn));
    }
}

/// <summary>The convex hull of a point cloud (a car body, a ramp block, a rock).</summary>
public sealed class ConvexMeshCollider : Collider
{
    Vector3[] points = Array.Empty<Vector3>();

    /// <summary>Hull points in local space; at least four that are not all in one plane.</summary>
    public Vector3[] Points
    {
        get => points;
        set { points = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    internal override void BuildShapes(Vector3 scale, List<LocalShape> into)
    {
        if (points.Length < 4) { Log.Error("Convex mesh on '" + SafeName + "' needs at least 4 points, has " + points.Length); return; }
        var scaled = new JVector[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            if (!JitterMath.IsFinite(points[i])) { Log.Error("Convex mesh on '" + SafeName + "' has a point that is not finite"); return; }
            scaled[i] = (points[i] * scale).ToJ();
        }
        try
        {
            into.Add(new LocalShape(new PointCloudShape(scaled.AsSpan()), Center * scale, Quaternion.Identity));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error("Convex mesh on '" + SafeName + "' has no volume: " + e.Message);
        }
    }
}

/// <summary>
/// A triangle mesh for roads, ramps and terrain; static only. Each triangle (A, B, C) is solid on one side:
/// the side its normal (B − A) × (C − A) points to, the cross product taken on the engine's coordinates as they
/// are. A floor triangle A(0,0,0), B(0,0,1), C(1,0,0) faces up. Bodies coming from the back pass through and
/// rays from behind miss. Degenerate triangles are dropped; a mirrored object (negative scale) keeps its faces
/// pointing the way they look.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();

    public Vector3[] Vertices
    {
        get => vertices;
        set { vertices = value ?? Array.Empty<Vector3>(); Changed(); }
    }

    /// <summary>Three vertex numbers per triangle.</summary>
    public int[] Indices
    {
        get => indices;
        set { indices = value ?? Array.Empty<int>(); Changed(); }
    }

    /// <summary>Sets both arrays with a single rebuild.</summary>
    public void SetMesh(Vector3[] meshVertices, int[] meshIndices)
    {
        vertices = meshVertices ?? Array.Empty<Vector3>();
        indices = meshIndices ?? Array.Empty<int>();
        Changed();
    }

    internal override bool StaticOnly => true;

    internal override void BuildShapes(Vector3 scale, List<LocalShape> into)
    {
        if (indices.Length == 0) return;
        if (indices.Length % 3 != 0) { Log.Error("Mesh on '" + SafeName + "' has " + indices.Length + " indices, not a multiple of 3"); return; }
        var v = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            if (!JitterMath.IsFinite(vertices[i])) { Log.Error("Mesh on '" + SafeName + "' has a vertex that is not finite"); return; }
            v[i] = ((vertices[i] + Center) * scale).ToJ();
        }
        bool mirrored = scale.X * scale.Y * scale.Z < 0f;
        var tri = new int[indices.Length];
        for (int i = 0; i < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)v.Length || (uint)b >= (uint)v.Length || (uint)c >= (uint)v.Length)
            {
                Log.Error("Mesh on '" + SafeName + "' has triangle " + (i / 3) + " pointing past its " + v.Length + " vertices");
                return;
            }
            tri[i] = a;
            tri[i + 1] = mirrored ? c : b;
            tri[i + 2] = mirrored ? b : c;
        }
        TriangleMesh mesh;
        try { mesh = new TriangleMesh(v.AsSpan(), tri.AsSpan(), true); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or TriangleMesh.DegenerateTriangleException)
        {
            Log.Error("Mesh on '" + SafeName + "' could not be built: " + e.Message);
            return;
        }
        foreach (var shape in TriangleShape.CreateAllShapes(mesh))
            into.Add(new LocalShape(shape, Vector3.Zero, Quaternion.Identity));
    }
}
