using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.Content.Geometry;

/// <summary>
/// Static scenery merged per square tile of the ground: each shape goes to the tile under its anchor point, and
/// each tile becomes one mesh drawn with one shared material. Few draw calls, and tiles out of view are culled.
/// </summary>
public sealed class TiledBatch
{
    readonly Dictionary<(int, int), FlatBatch> tiles = new();

    public TiledBatch(float tileSize = 120f) => TileSize = tileSize;

    public float TileSize { get; }

    /// <summary>The batch of the tile under <paramref name="anchor"/>.</summary>
    public FlatBatch At(Vector3 anchor)
    {
        var key = ((int)MathF.Floor(anchor.X / TileSize), (int)MathF.Floor(anchor.Z / TileSize));
        if (!tiles.TryGetValue(key, out var b))
        {
            b = new FlatBatch();
            tiles[key] = b;
        }
        return b;
    }

    /// <summary>Ends the flat layers of every tile made so far (see <see cref="FlatBatch.EndFlatLayers"/>).</summary>
    public void EndFlatLayers()
    {
        foreach (var b in tiles.Values) b.EndFlatLayers();
    }

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var b in tiles.Values) n += b.TriangleCount;
            return n;
        }
    }

    /// <summary>Turns every non-empty tile into a mesh (positions relative to the tile's middle), in a fixed order; the
    /// tiles are left empty.</summary>
    public List<BakedTile> Bake(string name)
    {
        var made = new List<BakedTile>(tiles.Count);
        var welder = new FlatBatch.Welder();
        foreach (var kv in tiles.OrderBy(k => k.Key.Item1).ThenBy(k => k.Key.Item2))
        {
            if (kv.Value.IsEmpty) continue;
            var origin = new Vector3((kv.Key.Item1 + 0.5f) * TileSize, 0f, (kv.Key.Item2 + 0.5f) * TileSize);
            string tileName = name + " " + kv.Key.Item1 + "," + kv.Key.Item2;
            made.Add(new BakedTile(tileName, origin, kv.Value.ToMesh(tileName, origin, welder)));
            kv.Value.Clear();   // its triangles are in the mesh now: their memory can go while the next tiles are made
        }
        return made;
    }

    /// <summary>One object per baked tile under <paramref name="parent"/>, all drawn with <paramref name="material"/>.</summary>
    public static List<GameObject> Place(GameEngine engine, Transform parent, IReadOnlyList<BakedTile> baked, Material material, int layer = 0)
    {
        var made = new List<GameObject>(baked.Count);
        foreach (var t in baked)
        {
            var o = new GameObject(engine, t.Name) { Layer = layer };
            o.Transform.SetParent(parent, false);
            o.Transform.Position = t.Origin;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = t.Mesh;
            r.SharedMaterial = material;
            made.Add(o);
        }
        return made;
    }
}

/// <summary>A finished tile mesh and where its middle is.</summary>
public sealed record BakedTile(string Name, Vector3 Origin, Mesh Mesh);
