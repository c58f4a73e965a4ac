using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Tests.Content;

/// <summary>Baked tiles store each shared corner once and still draw every triangle as collected.</summary>
public class TileMeshTests
{
    /// <summary>The corners of every triangle of a mesh, in order, each with its normal and colour.</summary>
    static List<(Vector3, Vector3, Color)> Corners(Mesh m, Vector3 offset) =>
        m.Indices.Select(i => (m.Positions[i] + offset, m.Normals[i], m.Colors![i])).ToList();

    static readonly Color Red = new(0.8f, 0.1f, 0.1f), Blue = new(0.1f, 0.1f, 0.8f);

    [Theory]
    // shapes, the vertices the tile keeps, why
    [InlineData("quad", 4, "the two halves of a flat quad share two corners")]
    [InlineData("two colours", 6, "halves of different colours share nothing: each keeps its own colour")]
    [InlineData("box", 20, "a box without a bottom: five faces of four corners, none shared across faces (their normals differ)")]
    [InlineData("sloped quad", 4, "a quad off the axes: its halves' normals differ in the last bits and are still shared")]
    public void EqualCornersAreStoredOnceAndEveryTriangleStaysAsCollected(string shape, int vertices, string why)
    {
        var batch = new FlatBatch();
        var origin = new Vector3(60f, 0f, -60f);
        switch (shape)
        {
            case "quad":
                batch.GroundQuad(new(50, 0, -70), new(50, 0, -50), new(70, 0, -50), new(70, 0, -70), Red);
                break;
            case "two colours":
                batch.Triangle(new(50, 0, -70), new(50, 0, -50), new(70, 0, -50), Red);
                batch.Triangle(new(50, 0, -70), new(70, 0, -50), new(70, 0, -70), Blue);
                break;
            case "box":
                batch.Box(new Vector3(61f, 1f, -59f), new Vector3(2f, 2f, 3f), Quaternion.Identity, Red);
                break;
            case "sloped quad":
                var tilt = Quaternion.CreateFromYawPitchRoll(0.37f, 0.61f, 0.23f);
                Vector3 P(float x, float z) => origin + Vector3.Transform(new Vector3(x, 0, z), tilt);
                batch.Quad(P(-3.3f, -1.7f), P(-3.3f, 2.9f), P(4.1f, 2.9f), P(4.1f, -1.7f), Vector3.Transform(Vector3.UnitY, tilt), Red);
                break;
        }
        var everyCorner = batch.ToMesh("plain");
        var shared = batch.ToMesh("tile", origin);

        Assert.True(vertices == shared.VertexCount, why + ": " + shared.VertexCount + " vertices");
        Assert.Equal(everyCorner.TriangleCount, shared.TriangleCount);
        Assert.Empty(shared.UVs);   // vertex-coloured: no column of zero texture coordinates
        var want = Corners(everyCorner, Vector3.Zero);
        var got = Corners(shared, origin);
        for (int k = 0; k < want.Count; k++)
        {
            Assert.True(Vector3.Distance(want[k].Item1, got[k].Item1) < 1e-4f, why + ": corner " + k + " moved");
            Assert.True(Vector3.Distance(want[k].Item2, got[k].Item2) < 1e-3f, why + ": normal " + k + " turned");
            Assert.Equal(want[k].Item3, got[k].Item3);
        }
    }

    [Fact]
    public void BakingATiledBatchLeavesItsTilesEmpty()
    {
        var tiles = new TiledBatch();
        tiles.At(new Vector3(10, 0, 10)).GroundQuad(new(0, 0, 0), new(0, 0, 20), new(20, 0, 20), new(20, 0, 0), Red);
        tiles.At(new Vector3(500, 0, 10)).GroundQuad(new(490, 0, 0), new(490, 0, 20), new(510, 0, 20), new(510, 0, 0), Blue);
        var baked = tiles.Bake("tile");
        Assert.Equal(2, baked.Count);
        Assert.All(baked, t => Assert.Equal(4, t.Mesh.VertexCount));
        Assert.Equal(0, tiles.TriangleCount);
    }
}
