using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Tests.Content;

/// <summary>Baked tiles store each shared corner once and still draw every triangle as collected.</summary>
public class TileMeshTests
{
    /// <summary>Every triangle of a mesh as text (corners to the millimetre, normal to 1e-3, colour), in a fixed order.</summary>
    static List<string> Triangles(Mesh m, Vector3 offset)
    {
        static string F(Vector3 v, string f) => v.X.ToString(f, System.Globalization.CultureInfo.InvariantCulture) + "," +
            v.Y.ToString(f, System.Globalization.CultureInfo.InvariantCulture) + "," + v.Z.ToString(f, System.Globalization.CultureInfo.InvariantCulture);
        var list = new List<string>();
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var corners = Enumerable.Range(t, 3).Select(k => m.Indices[k])
                .Select(i => F(m.Positions[i] + offset, "F3") + " n" + F(m.Normals[i] + Vector3.Zero, "F3") + " " + m.Colors![i]);
            list.Add(string.Join(" | ", corners));
        }
        list.Sort(StringComparer.Ordinal);
        return list;
    }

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
        // The same triangles, each with its corners in its winding order, normals and colours.
        Assert.Equal(Triangles(everyCorner, Vector3.Zero), Triangles(shared, origin));
    }

    [Fact]
    public void SceneryIsStoredGroupedByPlaceAfterTheFlatLayersWhichKeepTheirOrder()
    {
        var batch = new FlatBatch();
        var origin = new Vector3(60f, 0f, 60f);
        // Flat layers: the ground, then a road strip over it.
        batch.GroundQuad(new(0, 0, 0), new(0, 0, 120), new(120, 0, 120), new(120, 0, 0), Red);
        batch.GroundQuad(new(50, 0.02f, 0), new(50, 0.02f, 120), new(70, 0.02f, 120), new(70, 0.02f, 0), Blue);
        batch.EndFlatLayers();
        // Small boxes all over the tile, in a scattered order (10 triangles each).
        var rng = new Random(7);
        for (int i = 0; i < 400; i++)
            batch.Box(new Vector3(rng.NextSingle() * 118f + 1f, 1f, rng.NextSingle() * 118f + 1f), new Vector3(1f, 2f, 1f), Quaternion.Identity, Red);
        var m = batch.ToMesh("tile", origin);

        // The flat layers first and in their order: the ground's two triangles, then the road's.
        for (int t = 0; t < 4; t++)
            Assert.Equal(t < 2 ? 0f : 0.02f, m.Positions[m.Indices[3 * t]].Y, 4);
        // The renderer cuts a mesh into runs of 256 triangles, each with its box: grouped by place, every run of the
        // scenery covers at most a quarter of the tile (here about four 15 m squares; scattered, each run would span
        // nearly all of its 120 × 120 m).
        const int Run = 256;
        for (int start = 4; start < m.TriangleCount; start += Run)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int i = 3 * start; i < 3 * Math.Min(m.TriangleCount, start + Run); i++)
            {
                min = Vector3.Min(min, m.Positions[m.Indices[i]]);
                max = Vector3.Max(max, m.Positions[m.Indices[i]]);
            }
            var size = max - min;
            Assert.True(size.X * size.Z <= 60f * 60f, "run at " + start + " covers " + size.X + " × " + size.Z + " m");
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
