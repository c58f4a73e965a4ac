using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace Velmora.Engine.Physics;

/// <summary>Whether a query sees trigger colliders.</summary>
public enum QueryTriggerInteraction { Ignore, Collide }

/// <summary>What a ray or sphere cast hit. Only meaningful when the cast returned true.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }
    public Vector3 Point { get; }

    /// <summary>Surface normal at the hit, facing the caster.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the origin along the (normalised) direction.</summary>
    public float Distance { get; }

    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => Collider.Transform;
    public GameObject GameObject => Collider.GameObject;
}

// Ray and sphere casts against the world. The filters are cached delegates reading the query's settings from
// fields, so a cast allocates nothing.
public sealed partial class PhysicsWorld
{
    readonly DynamicTree.RayCastFilterPre rayPre;
    readonly DynamicTree.RayCastFilterPost rayPost;
    readonly DynamicTree.SweepCastFilterPre sweepPre;
    readonly DynamicTree.SweepCastFilterPost sweepPost;
    int queryMask;
    bool queryTriggers;
    Rigidbody? queryIgnore;

    /// <summary>Brings the world up to date and sets what the coming cast may hit.</summary>
    void BeginQuery(int layerMask, QueryTriggerInteraction triggers, Rigidbody? ignore)
    {
        Sync();
        queryMask = layerMask;
        queryTriggers = triggers == QueryTriggerInteraction.Collide;
        queryIgnore = ignore;
    }

    /// <summary>
    /// The nearest hit along the ray within <paramref name="maxDistance"/>. Colliders on layers outside the mask,
    /// triggers (unless asked for), the shapes of <paramref name="ignore"/> and shapes the ray starts inside are
    /// passed over. Triangle meshes are hit from their front side only.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore,
        Rigidbody? ignore = null)
    {
        hit = default;
        if (!PrepareCast(origin, direction, maxDistance, out var dir, "Ray cast")) return false;
        BeginQuery(layerMask, triggers, ignore);
        var tree = world.DynamicTree;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(origin.ToJ(), dir.ToJ(), rayPre, rayPost, out var proxy, out var normal, out float lambda)
            : tree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, rayPre, rayPost, out proxy, out normal, out lambda);
        queryIgnore = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        var c = ColliderOf(shape);
        if (c == null) return false;
        hit = new RaycastHit(c, origin + dir * lambda, normal.ToV(), lambda);
        return true;
    }

    /// <summary>
    /// Sweeps a ball of <paramref name="radius"/> along the ray and reports the first thing it would touch
    /// (the camera uses it to stay out of walls). Shapes the ball starts in are passed over.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = Physics.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Ignore,
        Rigidbody? ignore = null)
    {
        hit = default;
        if (!(radius > 0f) || !float.IsFinite(radius)) { Log.Error("Sphere cast radius " + radius + " must be positive"); return false; }
        if (!PrepareCast(origin, direction, maxDistance, out var dir, "Sphere cast")) return false;
        BeginQuery(layerMask, triggers, ignore);
        var tree = world.DynamicTree;
        var o = origin.ToJ();
        var d = dir.ToJ();
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        bool found = tree.SweepCastSphere(radius, in o, in d, limit, sweepPre, sweepPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        queryIgnore = null;
        if (!found || proxy is not RigidBodyShape shape) return false;
        var c = ColliderOf(shape);
        if (c == null) return false;
        var n = normal.ToV();
        if (Vector3.Dot(n, dir) > 0f) n = -n;
        hit = new RaycastHit(c, pointB.ToV(), n, lambda);
        return true;
    }

    static bool PrepareCast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir, string what)
    {
        dir = default;
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance))
        {
            Log.Error(what + " from " + origin + " along " + direction + " is not finite");
            return false;
        }
        if (!(maxDistance > 0f)) return false;
        float len = direction.Length();
        if (len < 1e-12f) return false;
        dir = direction / len;
        return true;
    }

    bool Accept(IDynamicTreeProxy proxy)
    {
        if (proxy is not RigidBodyShape shape) return false;
        var c = ColliderOf(shape);
        if (c == null) return false;
        if (c.IsTrigger && !queryTriggers) return false;
        if ((queryMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (queryIgnore != null && c.record?.Rigidbody == queryIgnore) return false;
        return true;
    }

    bool RayPre(IDynamicTreeProxy proxy) => Accept(proxy);

    // Jitter reports a hit at 0 with no normal when the ray starts inside a shape.
    static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;

    bool SweepPre(IDynamicTreeProxy proxy) => Accept(proxy);

    static bool SweepPost(DynamicTree.SweepCastResult result) => result.Lambda > 0f;
}
