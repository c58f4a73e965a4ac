/*
 * Gives static access to ray and sphere casts, gravity and layer collision settings without
 * holding a world reference. Casts and gravity go through World, which looks up the current
 * engine's physics world and keeps it per thread, while the layer methods go to the engine's
 * Layers. The cast overloads only reorder arguments and fill in defaults; input checks and
 * filtering happen in PhysicsWorld.
 */
using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>Shortcuts to the running engine's <see cref="PhysicsWorld"/> and its layer matrix.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;

    /// <summary>
    /// Each thread has its own engine and world pair, so engines running on different threads don't
    /// overwrite each other's entry.
    /// </summary>
    [ThreadStatic] static GameEngine? cachedEngine;
    [ThreadStatic] static PhysicsWorld? cachedWorld;

    /// <summary>The physics world of the engine running on this thread (added on first use).</summary>
    public static PhysicsWorld World
    {
        get
        {
            var e = GameEngine.Current;
            // Comparing the engine too makes the cache refill when another engine becomes current
            // on this thread.
            if (cachedEngine != e || cachedWorld == null)
            {
                cachedEngine = e;
                cachedWorld = PhysicsWorld.Of(e);
            }
            return cachedWorld;
        }
    }

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Rigidbody? ignore = null)
        => World.Raycast(origin, direction, maxDistance, out hit, layerMask, triggers, ignore);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Rigidbody? ignore = null)
        => Raycast(origin, direction, maxDistance, out hit, layerMask, triggers, ignore);

    /// <summary>
    /// For yes-or-no tests: the hit is discarded and no body can be ignored.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Raycast(origin, direction, maxDistance, out _, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Rigidbody? ignore = null)
        => World.SphereCast(origin, radius, direction, maxDistance, out hit, layerMask, triggers, ignore);

    /// <summary>Makes two layers pass through each other (solid contacts and triggers alike).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
        => GameEngine.Current.Layers.IgnoreLayerCollision(layerA, layerB, ignore);

    /// <summary>
    /// The unsigned casts turn negative layers into huge numbers, so -1 becomes 4294967295 and
    /// fails the range test. An out-of-range layer answers false without reaching the engine.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && GameEngine.Current.Layers.IsIgnored(layerA, layerB);
}
