using System.Numerics;
using Jitter2.Dynamics;

namespace Velmora.Engine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>Newtons, spread over the coming physics step.</summary>
    Force,
    /// <summary>Metres per second squared, whatever the mass, over the coming step.</summary>
    Acceleration,
    /// <summary>Newton-seconds, all at once.</summary>
    Impulse,
    /// <summary>Metres per second, all at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes a body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes an object a moving physics body. Dynamic bodies are moved by gravity, forces and contacts and their
/// transform follows them after each physics step; kinematic bodies follow <see cref="MovePosition"/> and
/// <see cref="MoveRotation"/> (pushing dynamic bodies on the way) or a transform write (a teleport). Colliders
/// on this object and its children become the body's shapes.
/// </summary>
public sealed class Rigidbody : Component
{
    float mass = 1f;
    float drag;
    float angularDrag = 0.05f;
    bool useGravity = true;
    bool isKinematic;
    bool continuous = true;
    RigidbodyConstraints constraints;
    Vector3 pendingVelocity, pendingAngularVelocity;

    internal Vector3 centerOfMass;        // in use, local to the transform (rotated, not scaled)
    internal Vector3 autoCenterOfMass;
    internal bool centerOfMassSet;

    // Accumulated until the next physics step.
    internal Vector3 force, impulse, acceleration, velocityChange;
    internal Vector3 torque, angularImpulse, angularAcceleration, angularVelocityChange;
    internal bool hasPush;

    internal Vector3 moveTarget;
    internal Quaternion rotationTarget;
    internal bool hasMoveTarget, hasRotationTarget, movedByTarget;

    internal PhysicsWorld? world;
    internal BodyRecord? record;
    internal bool wanted;
    internal bool queued;

    /// <summary>Mass in kilograms (positive).</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error("Mass " + value + " on '" + Name + "' must be positive"); return; }
            if (mass == value) return;
            mass = value;
            if (record != null) world!.UpdateMass(record);
        }
    }

    /// <summary>Linear drag: the share of speed lost per second (roughly), 0 for none.</summary>
    public float Drag
    {
        get => drag;
        set { if (value >= 0f && float.IsFinite(value)) drag = value; else Log.Error("Drag " + value + " on '" + Name + "' must be 0 or more"); }
    }

    /// <summary>Angular drag: the share of spin lost per second (roughly).</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set { if (value >= 0f && float.IsFinite(value)) angularDrag = value; else Log.Error("Angular drag " + value + " on '" + Name + "' must be 0 or more"); }
    }

    public bool UseGravity
    {
        get => useGravity;
        set => useGravity = value;
    }

    /// <summary>A kinematic body is moved by code only and pushes dynamic bodies without being pushed.</summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            if (record != null) record.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            ClearPush();
        }
    }

    /// <summary>
    /// Continuous collision: a fast body finds contacts along its whole path in a step, so it cannot pass through
    /// a thin barrier, and passing through a trigger in one step still reports it. On by default; it only works
    /// in steps where the body moves further than <see cref="PhysicsWorld.ContinuousThreshold"/>, and against
    /// static colliders unless <see cref="PhysicsWorld.ContinuousBetweenMovingBodies"/> is set.
    /// </summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set => continuous = value;
    }

    public RigidbodyConstraints Constraints
    {
        get => constraints;
        set { constraints = value; if (record != null) record.Body.AllowedMotion = PhysicsWorld.ToMotionAxes(value); }
    }

    /// <summary>Velocity of the centre of mass in metres per second (world space).</summary>
    public Vector3 Velocity
    {
        get => record != null ? record.Body.Velocity.ToV() : pendingVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Error("Velocity " + value + " on '" + Name + "' is not finite"); return; }
            if (record != null) PhysicsWorld.SetVelocity(this, record.Body, value, record.Body.AngularVelocity.ToV());
            else pendingVelocity = value;
        }
    }

    /// <summary>Spin in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => record != null ? record.Body.AngularVelocity.ToV() : pendingAngularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Error("Angular velocity " + value + " on '" + Name + "' is not finite"); return; }
            if (record != null) PhysicsWorld.SetVelocity(this, record.Body, record.Body.Velocity.ToV(), value);
            else pendingAngularVelocity = value;
        }
    }

    /// <summary>Forward speed and such: velocity in the body's own axes.</summary>
    public Vector3 LocalVelocity => Transform.InverseTransformDirection(Velocity);

    /// <summary>
    /// Centre of mass relative to the object's origin, in its rotated (unscaled) axes. By default the centroid of
    /// the solid colliders; setting it (cars set it low) keeps it until <see cref="ResetCenterOfMass"/>.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Error("Centre of mass " + value + " on '" + Name + "' is not finite"); return; }
            centerOfMassSet = true;
            centerOfMass = value;
            if (record != null) world!.UpdateMass(record);
        }
    }

    public void ResetCenterOfMass()
    {
        centerOfMassSet = false;
        centerOfMass = autoCenterOfMass;
        if (record != null) world!.UpdateMass(record);
    }

    public Vector3 WorldCenterOfMass
        => record != null ? record.Body.Position.ToV() : Transform.Position + Vector3.Transform(centerOfMass, Transform.Rotation);

    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>True when the body is in the physics world and asleep (<see cref="Sleep"/>).</summary>
    public bool IsSleeping => record != null && !record.Body.IsActive;

    /// <summary>
    /// Puts the body to sleep at once, together with the bodies it touches (Jitter sleeps whole groups). A sleeping
    /// body is not moved, not collision-checked and reports no triggers until a force or <see cref="WakeUp"/>.
    /// </summary>
    public void Sleep()
    {
        if (record != null && record.Body.Island != null) record.Body.World.ForceSleepIsland(record.Body.Island);
    }

    public void WakeUp() => record?.Body.SetActivationState(true);

    // ---- Forces ----

    public void AddForce(Vector3 f, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(f)) { Log.Error("Force " + f + " on '" + Name + "' is not finite"); return; }
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: force += f; break;
            case ForceMode.Acceleration: acceleration += f; break;
            case ForceMode.Impulse: impulse += f; break;
            default: velocityChange += f; break;
        }
        hasPush = true;
    }

    public void AddRelativeForce(Vector3 localForce, ForceMode mode = ForceMode.Force)
        => AddForce(Transform.TransformDirection(localForce), mode);

    public void AddTorque(Vector3 t, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(t)) { Log.Error("Torque " + t + " on '" + Name + "' is not finite"); return; }
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: torque += t; break;
            case ForceMode.Acceleration: angularAcceleration += t; break;
            case ForceMode.Impulse: angularImpulse += t; break;
            default: angularVelocityChange += t; break;
        }
        hasPush = true;
    }

    public void AddRelativeTorque(Vector3 localTorque, ForceMode mode = ForceMode.Force)
        => AddTorque(Transform.TransformDirection(localTorque), mode);

    /// <summary>A force at a world point: pushes the centre of mass and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 f, Vector3 worldPoint, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(f) || !JitterMath.IsFinite(worldPoint)) { Log.Error("Force " + f + " at " + worldPoint + " on '" + Name + "' is not finite"); return; }
        if (isKinematic) return;
        AddForce(f, mode);
        AddTorque(Vector3.Cross(worldPoint - WorldCenterOfMass, f), mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
        => Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    // ---- Moving by code ----

    /// <summary>Kinematic: moves there during the next physics step, pushing what is in the way. Dynamic: a teleport.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) { Log.Error("Move target " + position + " on '" + Name + "' is not finite"); return; }
        if (isKinematic && record != null) { moveTarget = position; hasMoveTarget = true; }
        else Transform.Position = position;
    }

    /// <summary>Kinematic: turns there during the next physics step. Dynamic: a teleport.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!JitterMath.IsFinite(rotation) || rotation.LengthSquared() < 1e-12f) { Log.Error("Move rotation " + rotation + " on '" + Name + "' is not valid"); return; }
        rotation = Quaternion.Normalize(rotation);
        if (isKinematic && record != null) { rotationTarget = rotation; hasRotationTarget = true; }
        else Transform.Rotation = rotation;
    }

    internal void ClearPush()
    {
        force = impulse = acceleration = velocityChange = Vector3.Zero;
        torque = angularImpulse = angularAcceleration = angularVelocityChange = Vector3.Zero;
        hasPush = false;
    }

    internal Vector3 TakePendingVelocity(out Vector3 angular)
    {
        angular = pendingAngularVelocity;
        var v = pendingVelocity;
        pendingVelocity = pendingAngularVelocity = Vector3.Zero;
        return v;
    }

    protected override void OnEnable()
    {
        world ??= PhysicsWorld.Of(Engine);
        world.RigidbodyEnabled(this);
    }

    protected override void OnDisable() => world?.RigidbodyDisabled(this);
}
