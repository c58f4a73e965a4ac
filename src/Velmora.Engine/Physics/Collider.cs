using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Velmora.Engine.Physics;

/// <summary>
/// A shape on an object that takes part in physics: solid, or a trigger that only reports overlaps.
/// On an object without a <see cref="Rigidbody"/> above it the collider is static level geometry; under a
/// rigidbody it becomes one of that body's shapes. Size and centre are in the object's local space and follow
/// its scale at the moment the shape is built (changing a property here rebuilds it). A collider on a child of
/// a rigidbody keeps the place it had under the body when it was added; moving the child later does not move
/// the shape.
/// </summary>
public abstract class Collider : Component
{
    bool isTrigger;
    Vector3 center;
    float friction = 0.5f;
    float bounciness;

    // Kept by the physics world.
    internal PhysicsWorld? world;
    internal BodyRecord? record;
    internal readonly List<ShapeEntry> entries = new(1);
    internal int id;
    internal bool wanted;
    internal bool queued;
    internal bool shapeDirty;

    /// <summary>A trigger reports enter, stay and exit and never pushes.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger != value) { isTrigger = value; Changed(); } }
    }

    /// <summary>Offset of the shape's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Error("Collider centre " + value + " on '" + SafeName + "' is not finite"); return; }
            if (center != value) { center = value; Changed(); }
        }
    }

    /// <summary>Sliding friction, 0 (ice) and up. A body with several colliders uses its first solid one's.</summary>
    public float Friction
    {
        get => friction;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) { Log.Error("Friction " + value + " on '" + SafeName + "' must be 0 or more"); return; }
            if (friction != value) { friction = value; Changed(); }
        }
    }

    /// <summary>Restitution from 0 (no bounce) to 1 (fully elastic).</summary>
    public float Bounciness
    {
        get => bounciness;
        set
        {
            if (!(value >= 0f && value <= 1f)) { Log.Error("Bounciness " + value + " on '" + SafeName + "' must be within 0..1"); return; }
            if (bounciness != value) { bounciness = value; Changed(); }
        }
    }

    /// <summary>The rigidbody this collider moves with, or null for static geometry (and before the first physics step).</summary>
    public Rigidbody? AttachedRigidbody => record?.Rigidbody;

    /// <summary>World-space box around the collider's shapes as last placed by physics, if it is in the world.</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max)
    {
        world?.Sync();
        min = max = default;
        if (entries.Count == 0 || record == null) return false;
        var box = entries[0].Shape.WorldBoundingBox;
        for (int i = 1; i < entries.Count; i++)
        {
            var b = entries[i].Shape.WorldBoundingBox;
            box = Jitter2.LinearMath.JBoundingBox.CreateMerged(box, b);
        }
        min = box.Min.ToV();
        max = box.Max.ToV();
        return true;
    }

    /// <summary>Triangle meshes can only be static: Jitter has no mass for them.</summary>
    internal virtual bool StaticOnly => false;

    /// <summary>Builds the raw shapes in the collider's own frame, already scaled, centre included.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<LocalShape> into);

    protected sealed override void OnEnable()
    {
        world ??= PhysicsWorld.Of(Engine);
        world.ColliderEnabled(this);
    }

    protected sealed override void OnDisable() => world?.ColliderDisabled(this);

    /// <summary>Marks the shape for a rebuild before the next physics step or query.</summary>
    protected void Changed()
    {
        shapeDirty = true;
        world?.ColliderChanged(this);
    }

    internal string SafeName => IsDestroyed ? "?" : ToString();

    internal static float Positive(float value, string what, Collider c)
    {
        if (float.IsFinite(value) && value > 0f) return value;
        Log.Error(what + " " + value + " on '" + c.SafeName + "' must be a positive number; using 0.01");
        return 0.01f;
    }
}

/// <summary>A raw shape with its place in the collider's frame.</summary>
internal readonly record struct LocalShape(RigidBodyShape Shape, Vector3 Translation, Quaternion Rotation);

/// <summary>A shape in a physics body: the one Jitter sees, the raw one inside it, and its place in the body frame.</summary>
internal struct ShapeEntry
{
    public RigidBodyShape Shape;
    public RigidBodyShape Raw;
    public Vector3 Offset;       // in the body's frame, before the centre-of-mass shift
    public Quaternion Rotation;
    public TransformedShape? Shifted;
}

/// <summary>What a solid contact reports to the components of one of the two objects.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, float impulse)
        : this(collider, point, normal, impulse, Vector3.Zero) { }

    public Collision(Collider collider, Vector3 point, Vector3 normal, float impulse, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Impulse = impulse;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object's collider.</summary>
    public Collider Collider { get; }
    public GameObject GameObject => Collider.GameObject;
    public string Tag => Collider.GameObject.Tag;

    /// <summary>The other object's rigidbody, if it has one.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>Mean contact point in world space (zero on exit).</summary>
    public Vector3 Point { get; }

    /// <summary>Contact normal pointing from the other collider towards the receiving object (zero on exit).</summary>
    public Vector3 Normal { get; }

    /// <summary>
    /// Strength of the impact in newton-seconds (0 on exit): the normal impulse that stops the approach, or what
    /// the solver applied in the first contact step if that is more. Scale impact sounds by it.
    /// </summary>
    public float Impulse { get; }

    /// <summary>Velocity of the receiving object relative to the other one at the point, just before the impact.</summary>
    public Vector3 RelativeVelocity { get; }
}
