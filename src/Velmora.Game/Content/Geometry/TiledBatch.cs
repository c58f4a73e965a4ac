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

    public int TriangleCount
    {
        get
        {
            int n = 0;
            foreach (var b in tiles.Values) n += b.TriangleCount;
            return n;
        }
    }

    /// <summary>One object per non-empty tile under <paramref name="parent"/>, all drawn with <paramref name="material"/>.</summary>
    public List<GameObject> Emit(GameEngine engine, Transform parent, string name, Material material, int layer = 0)
    {
        var made = new List<GameObject>(tiles.Count);
        foreach (var kv in tiles.OrderBy(k => k.Key.Item1).ThenBy(k => k.Key.Item2))
        {
            if (kv.Value.IsEmpty) continue;
            var origin = new Vector3((kv.Key.Item1 + 0.5f) * TileSize, 0f, (kv.Key.Item2 + 0.5f) * TileSize);
            var o = new GameObject(engine, name + " " + kv.Key.Item1 + "," + kv.Key.Item2) { Layer = layer };
            o.Transform.SetParent(parent, false);
            o.Transform.Position = origin;
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = kv.Value.ToMesh(o.Name, origin);
            r.SharedMaterial = material;
            made.Add(o);
        }
        return made;
    }
}
