using System.Numerics;

namespace Velmora.Engine.Physics;

/// <summary>
/// Shortcuts to the running engine's <see cref="PhysicsWorld"/> and its layer matrix. Without a physics world
/// the casts log an error and hit nothing.
/// </summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast" (2).</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;

    [ThreadStatic] static GameEngine? cachedEngine;
    [ThreadStatic] static PhysicsWorld? cachedWorld;

    /// <summary>The physics world of the engine running on this thread, or null.</summary>
    public static PhysicsWorld? World
    {
        get
        {
            if (!GameEngine.HasCurrent) return null;
            var e = GameEngine.Current;
            if (cachedEngine != e || cachedWorld == null)
            {
                cachedEngine = e;
                cachedWorld = e.GetSystem<PhysicsWorld>();
            }
            return cachedWorld;
        }
    }

    static PhysicsWorld? Require()
    {
        var w = World;
        if (w == null) Log.Error("No physics world: add one with engine.AddSystem(new PhysicsWorld())");
        return w;
    }

    public static Vector3 Gravity
    {
        get => World?.Gravity ?? new Vector3(0f, -9.81f, 0f);
        set { var w = Require(); if (w != null) w.Gravity = value; }
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Rigidbody? ignore = null)
    {
        hit = default;
        var w = Require();
        return w != null && w.Raycast(origin, direction, maxDistance, out hit, layerMask, triggers, ignore);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Rigidbody? ignore = null)
        => Raycast(origin, direction, maxDistance, out hit, layerMask, triggers, ignore);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore)
        => Raycast(origin, direction, maxDistance, out _, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore, Rigidbody? ignore = null)
    {
        hit = default;
        var w = Require();
        return w != null && w.SphereCast(origin, radius, direction, maxDistance, out hit, layerMask, triggers, ignore);
    }

    /// <summary>Makes two layers pass through each other (solid contacts and triggers alike).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
        => GameEngine.Current.Layers.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB)
        => (uint)layerA <= 31 && (uint)layerB <= 31 && GameEngine.Current.Layers.IsIgnored(layerA, layerB);
}
