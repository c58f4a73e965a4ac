/*
 * Checks the geometry that the mesh builders produce: winding, normals, texture direction, sizes
 * and vertex counts. The tests walk the index list three entries at a time and compare each
 * triangle with what the shape demands, so a change in vertex order or winding shows up here. The
 * later tests cover ribbons and walls built along a list of points, and how SetData accepts or
 * refuses raw data.
 */
using System.Numerics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Tests.Core;

namespace Velmora.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> ClosedShapes => new() { "box", "sphere", "cylinder", "cone" };

    /// <summary>
    /// The sizes differ per axis for the box, and the segment counts are low, so the triangles are
    /// few and steeply angled.
    /// </summary>
    static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(2, 1, 3)),
        "sphere" => Mesh.Sphere(1.5f, 12, 8),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 10),
        "cone" => Mesh.Cone(1f, 2f, 10),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(ClosedShapes))]
    public void ClosedShapesWindEveryTriangleOutwardAndKeepVertexNormalsOnTheSameSide(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        for (int t = 0; t < m.TriangleCount; t++)
        {
            var a = m.Positions[m.Indices[t * 3]];
            var b = m.Positions[m.Indices[t * 3 + 1]];
            var c = m.Positions[m.Indices[t * 3 + 2]];
            var n = m.TriangleNormal(t);
            var centroid = (a + b + c) / 3f;
            // The shapes are convex and centred on the origin, so outward means away from the centre.
            Assert.True(Vector3.Dot(n, centroid) > 0f, shape + " triangle " + t + " faces inward");
            // Smooth normals may lean away from the flat face; 0.2 allows up to about 78 degrees
            // but not a normal on the wrong side.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(m.Normals[m.Indices[t * 3 + k]], n) > 0.2f, shape + " vertex normal disagrees with triangle " + t);
        }
    }

    [Fact]
    public void BoxHasTheRequestedSizeAndPlaneFacesUp()
    {
        var box = Mesh.Box(new Vector3(2, 4, 6));
        // Extents are half sizes, so a 2 by 4 by 6 box gives (1, 2, 3).
        Assert.Equal(new Vector3(1, 2, 3), box.Bounds.Extents);
        Assert.Equal(Vector3.Zero, box.Bounds.Center);

        var plane = Mesh.Plane(10, 20, 4, 2);
        Assert.Equal(new Vector3(5, 0, 10), plane.Bounds.Extents);
        // A grid of 4 by 2 cells with two triangles in each makes 16.
        Assert.Equal(4 * 2 * 2, plane.TriangleCount);
        for (int t = 0; t < plane.TriangleCount; t++) Assert.True(plane.TriangleNormal(t).Y > 0.999f);
    }

    public static TheoryData<string> TexturedShapes => new() { "box", "sphere", "cylinder", "cone", "plane", "ribbon", "wall" };

    [Theory]
    [MemberData(nameof(TexturedShapes))]
    public void TexturesAreNotMirroredWhenSeenFromTheFront(string shape)
    {
        // The path starts along +Z and bends towards +X, so ribbon and wall are checked on a curve
        // too.
        var pts = new List<Vector3> { new(0, 0, 0), new(0, 0, 10), new(5, 0, 18), new(12, 0, 20) };
        var m = shape switch
        {
            "plane" => Mesh.Plane(4, 4),
            "ribbon" => Mesh.Ribbon(pts, 6f),
            "wall" => Mesh.Wall(pts, 2f),
            _ => Make(shape),
        };
        int checkedTriangles = 0;
        for (int t = 0; t < m.TriangleCount; t++)
        {
            int i0 = m.Indices[t * 3], i1 = m.Indices[t * 3 + 1], i2 = m.Indices[t * 3 + 2];
            Vector3 e1 = m.Positions[i1] - m.Positions[i0], e2 = m.Positions[i2] - m.Positions[i0];
            Vector2 d1 = m.UVs[i1] - m.UVs[i0], d2 = m.UVs[i2] - m.UVs[i0];
            // Twice the signed area of the triangle in texture space. Near zero it cannot be
            // divided by, so such triangles are skipped.
            float det = d1.X * d2.Y - d2.X * d1.Y;
            if (MathF.Abs(det) < 1e-9f) continue;          // the sphere's pole triangles pinch u
            // Solves e1 = dPdu·d1.X + dPdv·d1.Y, and the same for e2, for the world directions of
            // growing u and v. With d1 = (0, 1) and d2 = (1, 0), det is −1, dPdu equals e2 and
            // dPdv equals e1.
            var dPdu = (e1 * d2.Y - e2 * d1.Y) / det;
            var dPdv = (e2 * d1.X - e1 * d2.X) / det;
            // Seen from the front, u runs to the viewer's right and v up: up × right is the front normal.
            Assert.True(Vector3.Dot(Vector3.Cross(dPdv, dPdu), m.TriangleNormal(t)) > 0f, shape + " triangle " + t + " has a mirrored texture");
            checkedTriangles++;
        }
        // Guards against a shape passing because all of its triangles were skipped.
        Assert.True(checkedTriangles > 0);
    }

    public static TheoryData<bool> OpenAndClosed => new() { false, true };

    [Theory]
    [MemberData(nameof(OpenAndClosed))]
    public void RibbonFacesUpKeepsItsWidthOnCurvesAndClosesItsLoop(bool closed)
    {
        // A circle of radius 50 in 24 points.
        var pts = new List<Vector3>();
        for (int i = 0; i < 24; i++)
        {
            // The angle grows by 15 degrees a point from +X towards +Z, so the right of travel is
            // the outside of the circle.
            float a = i * MathF.PI * 2f / 24;
            pts.Add(new Vector3(MathF.Cos(a) * 50, 0.5f, MathF.Sin(a) * 50));
        }
        var m = Mesh.Ribbon(pts, 8f, closed);
        // Each point gives a left and right vertex, and a closed loop repeats the first pair at
        // the end: 50 vertices and 48 triangles, against 48 and 46 when open.
        Assert.Equal((closed ? 25 : 24) * 2, m.VertexCount);
        Assert.Equal((closed ? 24 : 23) * 2, m.TriangleCount);
        for (int t = 0; t < m.TriangleCount; t++) Assert.True(m.TriangleNormal(t).Y > 0.99f, "triangle " + t + " faces down");
        for (int i = 0; i < m.VertexCount; i += 2)
        {
            // Vertices come in pairs, left at the even index. Left is the inner edge here, at a
            // radius of about 46 against 54, hence the negative range below.
            var left = m.Positions[i];
            var right = m.Positions[i + 1];
            var mid = (left + right) * 0.5f;
            // The edges stay 4 m either side of the centre line (measured across the line, the mitre makes up for the corner).
            Assert.InRange(new Vector2(left.X, left.Z).Length() - new Vector2(right.X, right.Z).Length(), -8.2f, -7.8f);
            Assert.InRange(new Vector2(mid.X, mid.Z).Length(), 49.4f, 50.1f);
        }
        if (closed)
        {
            // The last pair must sit exactly on the first, without tolerance, or the loop would
            // show a gap.
            Assert.Equal(m.Positions[0], m.Positions[^2]);
            Assert.Equal(m.Positions[1], m.Positions[^1]);
        }
    }

    [Fact]
    public void RibbonLeftEdgeIsOnTheLeftOfTheTravelDirection()
    {
        var m = Mesh.Ribbon(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10) }, 4f);
        // Travelling along +Z, the right is +X; u goes 0 on the left to 1 on the right.
        Assert.Equal(new Vector3(-2, 0, 0), m.Positions[0]);
        Assert.Equal(new Vector3(2, 0, 0), m.Positions[1]);
        Assert.Equal(0f, m.UVs[0].X);
        Assert.Equal(1f, m.UVs[1].X);
        // Vertex 2 is the left one at the second point. v advances by length over width, so 10 m
        // on a 4 m ribbon gives 2.5 and keeps the texture square.
        Assert.Equal(10f / 4f, m.UVs[2].Y, 4);
    }

    [Fact]
    public void WallFrontFacesTheRightOfTravelAndADoubleSidedWallAlsoFacesLeft()
    {
        var pts = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(0, 0, 20) };
        var single = Mesh.Wall(pts, 1.5f, doubleSided: false);
        Assert.Equal(1.5f, single.Bounds.Size.Y, 4);
        for (int t = 0; t < single.TriangleCount; t++) Assert.True(single.TriangleNormal(t).X > 0.999f);

        var both = Mesh.Wall(pts, 1.5f);
        // Two-sided is the default: the second side has its own triangles, facing the other way.
        Assert.Equal(single.TriangleCount * 2, both.TriangleCount);
        int right = 0, left = 0;
        for (int t = 0; t < both.TriangleCount; t++)
        {
            var n = both.TriangleNormal(t);
            if (n.X > 0.999f) right++;
            else if (n.X < -0.999f) left++;
        }
        Assert.Equal(single.TriangleCount, right);
        // The two counts add up to the total, so no triangle faces anywhere else.
        Assert.Equal(single.TriangleCount, left);
    }

    [Fact]
    public void RepeatedAndTooFewPointsAreHandled()
    {
        using var log = new LogCapture();
        // The repeated point is dropped, leaving two distinct points and so two pairs of vertices.
        var m = Mesh.Ribbon(new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 0), new Vector3(0, 0, 5) }, 2f);
        Assert.Equal(4, m.VertexCount);
        var empty = Mesh.Ribbon(new[] { Vector3.One, Vector3.One }, 2f);
        Assert.Equal(0, empty.TriangleCount);
        // A count of one also shows that the first ribbon, with its harmless repeat, did not log
        // this error.
        Assert.Equal(1, log.Count(LogLevel.Error, "two distinct points"));
    }

    [Theory]
    [InlineData(new[] { 0, 1, 5 }, "outside")]
    [InlineData(new[] { 0, 1 }, "multiple of 3")]
    public void BadDataIsRefusedAndTheMeshKeepsItsContent(int[] indices, string reason)
    {
        using var log = new LogCapture();
        var m = Mesh.Box(1f);
        // Taken before the call, to show that a refusal leaves the box as it was.
        int version = m.Version, vertices = m.VertexCount;
        // Three positions allow indices 0 to 2, so 5 is out of range; the other row has too few
        // indices for a triangle.
        Assert.False(m.SetData(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, indices));
        Assert.Equal(vertices, m.VertexCount);
        Assert.Equal(version, m.Version);
        Assert.Equal(1, log.Count(LogLevel.Error, reason));
    }

    [Fact]
    public void SetDataComputesNormalsFromTheWindingAndBumpsTheVersion()
    {
        var m = new Mesh("tri");
        int v0 = m.Version;
        // Seen from above (+Y) with +Z up the screen: A, then B ahead, then C to the right (clockwise on screen).
        Assert.True(m.SetData(new[] { Vector3.Zero, new Vector3(0, 0, 1), new Vector3(1, 0, 0) }, new[] { 0, 1, 2 }));
        Assert.True(m.Version > v0);
        // No normals were passed in. The cross product of the edges (0, 0, 1) and (1, 0, 0) is +Y,
        // so this winding faces up.
        foreach (var n in m.Normals) Assert.Equal(Vector3.UnitY, n);
        // The centre is the middle of the bounding box, not the triangle's centroid, which would
        // be at a third.
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), m.Bounds.Center);
    }
}
