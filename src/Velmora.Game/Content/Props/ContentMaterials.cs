using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Geometry;

namespace Velmora.Game.Content.Props;

/// <summary>
/// The few materials the scenery is drawn with. Colours live in the meshes' vertex colours, so nearly everything
/// static shares <see cref="Scenery"/> and batches together.
/// </summary>
public static class ContentMaterials
{
    /// <summary>Lit, white: the vertex colours show as they are.</summary>
    public static readonly Material Scenery = new("scenery") { Color = Color.White };

    /// <summary>Unlit, white: glowing things (signs, lamps, the nitrous canister, markings that must read in fog).</summary>
    public static readonly Material Glow = new("glow") { Color = Color.White, Unlit = true };

    /// <summary>See-through water; its colour is in the vertex colours.</summary>
    public static readonly Material Water = new("water") { Color = new Color(1f, 1f, 1f, 0.82f) };

    /// <summary>One object drawing <paramref name="batch"/> under <paramref name="parent"/>.</summary>
    public static GameObject Emit(GameEngine e, Transform? parent, string name, FlatBatch batch, Material material, int layer = 0)
    {
        var o = new GameObject(e, name) { Layer = layer };
        if (parent != null) o.Transform.SetParent(parent, false);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = batch.ToMesh(name);
        r.SharedMaterial = material;
        return o;
    }

    /// <summary>One object drawing a prepared mesh.</summary>
    public static GameObject Emit(GameEngine e, Transform? parent, string name, Mesh mesh, Material material, int layer = 0)
    {
        var o = new GameObject(e, name) { Layer = layer };
        if (parent != null) o.Transform.SetParent(parent, false);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }
}
