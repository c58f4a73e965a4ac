using Velmora.Engine;

namespace Velmora.Game.Content.Environments;

/// <summary>
/// Puts an environment's baked static looks (ground, track surface, scenery) under its object the first time the
/// environment is shown. A hidden environment never starts, so its looks are neither baked nor placed; a headless
/// run draws nothing and places none. The looks have no colliders, so the race is the same either way.
/// </summary>
public sealed class StaticLooks : Component
{
    public EnvironmentDef? Def { get; set; }

    /// <summary>True once the looks are under this object.</summary>
    public bool Placed { get; private set; }

    protected override void Start()
    {
        if (Placed || Def == null || Engine.Scenario.Headless) return;
        Placed = true;
        EnvironmentBuilder.PlaceLooks(Engine, Transform, Def);
        // Baking leaves its building arrays (and the looks of an environment let go) as garbage on the
        // large-object heap, which is not compacted on its own, and a collection keeps the freed space committed
        // for later: give that memory back to the system once, while the level is still behind its countdown.
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }
}
