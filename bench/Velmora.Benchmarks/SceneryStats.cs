/*
 * Loads one level in a full game host, runs a single frame, then prints what the load cost and how
 * large the level's tile meshes are. Print reads the clock and the allocation counter around the
 * host's start and first frame. It then walks the mesh renderers and sorts every triangle into a
 * bin by its longest edge.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Hosting;

namespace Velmora.Benchmarks;

/// <summary>The static scenery of a level's environment: vertices, triangles and how big its triangles are.</summary>
public static class SceneryStats
{
    public static void Print(int levelNo)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "velmora-scenery-" + Guid.NewGuid().ToString("N"));
        Log.EchoInfo = false;
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        using var host = new GameHost(new GameOptions { Headless = false, DataDir = dataDir, Scene = "1", Level = levelNo, FixedDt = 1f / 60f, Frames = 10, Seed = 1 });
        if (!host.Start()) throw new InvalidOperationException("no scene");
        host.Frame(1f / 60f);
        // Both readings are taken before the mesh walk, so its work does not count towards the
        // load.
        double loadMs = clock.Elapsed.TotalMilliseconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        long verts = 0, tris = 0, meshes = 0, bytes = 0;
        var edges = new long[12];
        double[] limits = { 0.25, 0.5, 1, 2, 4, 8, 16, 32, 64, 128, 256, double.MaxValue };
        foreach (var r in host.Engine.FindObjectsOfType<MeshRenderer>())
        {
            if (r.Mesh is not Mesh m || !r.GameObject.Name.Contains("tile", StringComparison.Ordinal)) continue;
            meshes++;
            verts += m.VertexCount;
            tris += m.TriangleCount;
            // Counts 40 bytes a vertex, 8 a UV entry and 4 an index: 1,000 vertices with 1,000 UVs
            // and 3,000 indices add 60,000. A mesh shared by two renderers counts twice.
            bytes += (long)m.VertexCount * (12 + 12 + 16) + m.UVs.Length * 8L + m.Indices.Length * 4L;
            var p = m.Positions;
            var idx = m.Indices;
            for (int i = 0; i < idx.Length; i += 3)
            {
                var a = p[idx[i]]; var b = p[idx[i + 1]]; var c = p[idx[i + 2]];
                float e = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
                // Finds the first limit above the edge: 3 passes 0.25, 0.5, 1 and 2 and lands in
                // the bin for 4, as does exactly 2.
                int k = 0;
                while (e >= limits[k]) k++;
                edges[k]++;
            }
        }
        Console.WriteLine($"level {levelNo}: {meshes} tile meshes, {verts} vertices, {tris} triangles, about {bytes / 1048576.0:F1} MB of mesh arrays");
        Console.WriteLine($"  scene load with the bake: {loadMs:F0} ms, {allocated / 1048576.0:F0} MB allocated, peak working set {Environment.WorkingSet / 1048576.0:F0} MB now");
        // Rows are not cumulative: "< 4" holds only the edges from 2 up to 4.
        for (int k = 0; k < limits.Length; k++) Console.WriteLine($"  longest edge < {limits[k]}: {edges[k]}");
        try { Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}
