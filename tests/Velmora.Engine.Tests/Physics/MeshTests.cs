/*
 * Checks mesh colliders: which side of a triangle is solid, what mirroring does, and which meshes
 * are refused. Grid supplies the flat test mesh, here and for the sliding test in ContactTests,
 * and its winding decides which way the floor faces. Refused meshes are recognised by one logged
 * error and by their absence from the world.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;
using P = Velmora.Engine.Physics.Physics;

namespace Velmora.Engine.Tests.Physics;

public class MeshTests
{
    /// <summary>
    /// A flat n×n grid of cells of the given size centred on the origin at y = 0, two triangles a cell,
    /// wound so that (B − A) × (C − A) points up.
    /// </summary>
    internal static (Vector3[] Vertices, int[] Indices) Grid(int n, float cell, bool reversed = false)
    {
        // Neighbouring cells share their vertices, so n cells need n + 1 points a side, stored row
        // by row along X.
        var v = new Vector3[(n + 1) * (n + 1)];
        float half = n * cell / 2f;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                v[z * (n + 1) + x] = new Vector3(x * cell - half, 0, z * cell - half);
        var idx = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Corners of the cell: a and b on the near row, c and d one row further in Z. For
                // Grid(1, 1) they are 0, 1, 2, 3, giving the triangles 0, 2, 1 and 1, 2, 3.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                // A(x, z) → B(x, z + 1) → C(x + 1, z): (0,0,1) × (1,0,0) = (0,1,0).
                int[] tris = { a, c, b, b, c, d };
                // Swapping the last two corners of each triangle turns its normal downwards.
                if (reversed) tris = new[] { a, b, c, b, d, c };
                idx.AddRange(tris);
            }
        return (v, idx.ToArray());
    }

    [Fact]
    public void TheFrontOfATriangleIsWhereTheCrossProductPoints()
    {
        var (v, i) = Grid(1, 1f);
        var n = Vector3.Cross(v[i[1]] - v[i[0]], v[i[2]] - v[i[0]]);
        Assert.True(n.Y > 0f);
    }

    [Theory]
    [InlineData(false, 1f, true)]
    [InlineData(true, 1f, false)]
    [InlineData(false, -1f, true)]  // mirrored along X: the faces still look up
    public void ABallLandsOnAMeshFloorAndARayHitsItFromTheFrontOnly(bool reversed, float mirrorX, bool solid)
    {
        Rigidbody ball = null!;
        using var s = new PhysicsScene(_ =>
        {
            var road = new GameObject("Road");
            // A negative scale on one axis reverses the winding of the triangles in world space.
            // The collider must make up for it, as the third row expects the floor to stay solid
            // from above.
            road.Transform.LocalScale = new Vector3(mirrorX, 1, 1);
            road.AddComponent<MeshCollider>(m => { var (v, idx) = Grid(8, 2f, reversed); m.SetMesh(v, idx); });
            ball = Ball("Ball", new Vector3(1.3f, 3, -2.7f)).Body;
        });

        // No frame has run yet: the collider can be hit as soon as the scene is built. The ray's x
        // and z avoid the grid lines, which lie at even numbers, so it meets the inside of a cell.
        bool down = P.Raycast(new Vector3(3.1f, 5, 1.2f), -Vector3.UnitY, 10f, out var hit);
        bool up = P.Raycast(new Vector3(3.1f, -5, 1.2f), Vector3.UnitY, 10f, out _);
        Assert.Equal(solid, down);
        Assert.Equal(!solid, up); // a reversed floor faces down
        if (solid)
        {
            Assert.Equal(5f, hit.Distance, 0.001f);
            Assert.Equal(Vector3.UnitY, hit.Normal);
        }

        // In 2.5 s the ball either lands and settles or, coming from behind the faces, falls about
        // 30 m.
        s.Frames(150);
        if (solid) Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
        else Assert.True(ball.Transform.Position.Y < -5f);
    }

    [Fact]
    public void AMeshUnderARigidbodyIsRefusedWithAnError()
    {
        using var capture = new Core.LogCapture();
        using var s = new PhysicsScene(_ =>
        {
            var o = new GameObject("Ramp");
            o.AddComponent<MeshCollider>(m => { var (v, idx) = Grid(2, 1f); m.SetMesh(v, idx); });
            o.AddComponent<Rigidbody>();
        });
        s.Frames(1);
        Assert.Equal(1, capture.Count(LogLevel.Error, "cannot move with rigidbody"));
        // The refused collider leaves nothing behind that a ray could hit, not even a static
        // shape.
        Assert.False(P.Raycast(new Vector3(0.2f, 5, 0.2f), -Vector3.UnitY, 10f, out _));
    }

    /// <summary>
    /// Two indices don't make a triangle, and index 9 lies past the last of the three vertices,
    /// which is 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 }, "not a multiple of 3")]
    [InlineData(new[] { 0, 1, 9 }, "pointing past")]
    public void ABrokenMeshLogsAndBuildsNothing(int[] indices, string message)
    {
        using var capture = new Core.LogCapture();
        using var s = new PhysicsScene(_ =>
            new GameObject("Bad").AddComponent<MeshCollider>(m => m.SetMesh(new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX }, indices)));
        s.Frames(1);
        Assert.Equal(1, capture.Count(LogLevel.Error, message));
        Assert.Equal(0, s.World.BodyCount);
    }
}
