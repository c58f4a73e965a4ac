/*
 * Holds an object's pose relative to its parent and derives the world pose from it on demand.
 * Setters store local values and call MarkDirty, which flags the subtree; reading a world value
 * calls Refresh, which rebuilds the cached matrix and rotation, refreshing the ancestors first.
 * World setters convert into the parent's space and go through the local ones. The code relies on
 * one rule: below a dirty transform everything is dirty too. SetParent keeps the child lists, the
 * scene's root list and the cached pose in step.
 */
using System.Numerics;

namespace Velmora.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    readonly GameObject owner;
    Transform? parent;
    /// <summary>
    /// Order is sibling order; SetParent appends, so a moved object becomes the last child.
    /// </summary>
    internal readonly List<Transform> children = new();

    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    Matrix4x4 localToWorld = Matrix4x4.Identity;
    Quaternion worldRotation = Quaternion.Identity;
    /// <summary>
    /// Starts true, so the first world read builds the cache.
    /// </summary>
    bool dirty = true;

    /// <summary>Goes up whenever this transform's world pose may have changed since it was last read (physics uses it).</summary>
    internal int version;

    internal Transform(GameObject owner) => this.owner = owner;

    public GameObject GameObject => owner;
    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public Transform Root => parent == null ? this : parent.Root;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        // Normalized so that rounding errors from repeated products do not build up into a scaling
        // of the matrix.
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return localToWorld.Translation; }
        set
        {
            // A root has no parent space, so its local and world positions are the same.
            if (parent == null) LocalPosition = value;
            else LocalPosition = parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            // Solves world = parent * local for the local rotation, the reverse of the product in
            // Refresh.
            if (parent == null) LocalRotation = value;
            else LocalRotation = Quaternion.Inverse(parent.Rotation) * value;
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Vector3 Forward => Vector3.Transform(MathUtil.Forward, Rotation);
    public Vector3 Up => Vector3.Transform(MathUtil.Up, Rotation);
    public Vector3 Right => Vector3.Transform(MathUtil.Right, Rotation);

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return localToWorld; }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        // Both setters depend only on the parent's pose, so neither disturbs the other, and the
        // second finds the transform already dirty and raises no further version.
        Position = position;
        Rotation = rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The inverse is worked out anew on each call, so a loop over many points pays for it each
        // time.
        Matrix4x4.Invert(LocalToWorld, out var inv);
        return Vector3.Transform(world, inv);
    }

    /// <summary>
    /// Uses the rotation alone, so scale and position do not affect a direction.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The delta is in world axes, whatever the object's own rotation.
    /// </summary>
    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Turns the object so that its forward axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => Rotation = MathUtil.LookRotation(target - Position, MathUtil.Up);

    /// <summary>Rotates by Euler angles in degrees about the object's own axes.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * MathUtil.FromEuler(eulerDegrees);

    /// <summary>Finds a descendant by a slash-separated path of child names ("Body/Wheel").</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var name = path.AsSpan(start, end - start);
            Transform? next = null;
            // Takes the first child with exactly this name, case included, and does not go back to
            // try a namesake: if two children are called "Body" and only the second has "Wheel",
            // "Body/Wheel" gives null.
            foreach (var c in current.children)
                if (name.SequenceEqual(c.owner.Name)) { next = c; break; }
            if (next == null) return null;
            current = next;
            if (slash < 0) return current;
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        // The walk starts at this transform, so it counts as a child of itself; SetParent relies
        // on that to refuse an object as its own parent.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// A root takes its place among the scene's roots, or 0 when it has no scene.
    /// </summary>
    public int SiblingIndex => parent == null ? owner.Scene?.IndexOfRoot(owner) ?? 0 : parent.children.IndexOf(this);

    /// <summary>Moves the object under a new parent (or to the scene root with null).</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error("Cannot make '" + owner.Name + "' a child of its own descendant '" + newParent.owner.Name + "'");
            return;
        }
        // The world pose must be read before the parent changes, as it would otherwise be worked
        // out against the new one. The read also cleans the cache, so that MarkDirty below takes
        // effect.
        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;

        // An object is listed either under its parent or among its scene's roots, so it leaves one
        // list before joining the other.
        if (parent != null) parent.children.Remove(this);
        else owner.Scene?.RemoveRoot(owner);

        parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            owner.MoveToScene(newParent.owner.Scene);
        }
        else
        {
            owner.Scene?.AddRoot(owner);
        }

        if (worldPositionStays)
        {
            if (parent == null)
            {
                // The fields are written directly, leaving a single MarkDirty at the end to flag
                // the finished pose.
                localPosition = worldPos;
                localRotation = worldRot;
                localScale = worldScale;
            }
            else
            {
                localPosition = parent.InverseTransformPoint(worldPos);
                localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
                var ps = parent.LossyScale;
                // Divides out the parent's scale: a world scale of 2 under a parent scale of 4
                // becomes 0.5.
                localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            }
        }
        MarkDirty();
        owner.OnParentChanged();
    }

    /// <summary>
    /// A zero parent scale leaves the value as it is, which avoids an infinite or NaN scale.
    /// </summary>
    static float Div(float a, float b) => b == 0f ? a : a / b;

    internal void DetachForDestroy()
    {
        // Cuts only the link to the parent; this transform's own children stay attached.
        if (parent != null) parent.children.Remove(this);
        parent = null;
    }

    void MarkDirty()
    {
        // May stop here because the descendants are already dirty: refreshing any of them would
        // have cleaned this one as well.
        if (dirty) return;
        dirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    void MarkDirtyFromParent()
    {
        if (dirty) return;
        dirty = true;
        version++;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirtyFromParent();
    }

    void Refresh()
    {
        if (!dirty) return;
        // Vectors are rows in System.Numerics, so the leftmost matrix applies first: scale, then
        // rotation, then translation, then the parent's matrix.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldRotation = localRotation;
        }
        else
        {
            localToWorld = local * parent.LocalToWorld;
            // Kept apart from the matrix, whose axes may be stretched or skewed by scale.
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        dirty = false;
    }
}
