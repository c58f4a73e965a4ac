using System.Numerics;

namespace Velmora.Engine.UI;

/// <summary>Hears 2D trigger overlaps begin and end (components on the collider's object or its body's object).</summary>
public interface ITrigger2DReceiver
{
    void OnTriggerEnter2D(BoxCollider2D other);
    void OnTriggerExit2D(BoxCollider2D other);
}

/// <summary>Hears 2D solid boxes begin and end touching. The boxes do not push each other.</summary>
public interface ICollision2DReceiver
{
    void OnCollisionEnter2D(BoxCollider2D other);
    void OnCollisionExit2D(BoxCollider2D other);
}

public enum RigidbodyType2D { Dynamic, Kinematic, Static }

/// <summary>
/// A box in the canvas's world plane (window pixels for screen-space canvases), centred at the object's position
/// plus <see cref="Offset"/>, sized by <see cref="Size"/> times the object's scale. Its size starts as the
/// element's rectangle. Pairs of boxes are checked after every fixed step when at least one of them has a
/// simulated <see cref="Rigidbody2D"/>: with a trigger among them they report trigger enter and exit, otherwise
/// collision enter and exit. Disabling or removing a box ends its overlaps at the next check.
/// </summary>
public sealed class BoxCollider2D : Component
{
    static int nextId;
    internal readonly int Id = Interlocked.Increment(ref nextId);
    bool sizeSet;
    Vector2 size = Vector2.One;

    public Vector2 Size { get => size; set { size = value; sizeSet = true; } }
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; }

    /// <summary>The body on this object or the nearest parent with one.</summary>
    public Rigidbody2D? AttachedRigidbody => GetComponentInParent<Rigidbody2D>();

    protected override void Awake()
    {
        if (!sizeSet && GetComponent<RectTransform>() is { } rt) size = rt.Rect.Size;
    }

    protected override void OnEnable() => UiSystem.Of(Engine).Physics2D.Add(this);
    protected override void OnDisable() => UiSystem.Of(Engine).Physics2D.Remove(this);

    /// <summary>The box in world space (Y up): centre and size.</summary>
    public Rect Bounds
    {
        get
        {
            var s = Transform.LossyScale;
            var centre = Transform.TransformPoint(new Vector3(Offset, 0f));
            float w = MathF.Abs(size.X * s.X), h = MathF.Abs(size.Y * s.Y);
            return new Rect(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
        }
    }

    public bool OverlapPoint(Vector2 world) => Bounds.Contains(world);

    public bool Overlaps(BoxCollider2D other) => Bounds.Overlaps(other.Bounds);

    /// <summary>Whether the check system has this pair overlapping now.</summary>
    public bool IsTouching(BoxCollider2D other) => UiSystem.Of(Engine).Physics2D.AreTouching(this, other);
}

/// <summary>
/// Makes boxes take part in overlap checks. Dynamic and kinematic bodies move by <see cref="Velocity"/>
/// (world units a second) every fixed step; dynamic ones also fall with <see cref="GravityScale"/>
/// (0 by default: there is no down on a menu).
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D BodyType { get; set; } = RigidbodyType2D.Dynamic;
    public bool Simulated { get; set; } = true;
    public Vector2 Velocity { get; set; }
    public float GravityScale { get; set; }

    /// <summary>Moves the object's world position in the plane.</summary>
    public void MovePosition(Vector2 world)
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(world, p.Z);
    }
}

/// <summary>The tiny overlap check system for boxes in UI space.</summary>
public sealed class UiPhysics2D
{
    public static readonly Vector2 Gravity = new(0f, -981f);

    readonly List<BoxCollider2D> colliders = new();
    readonly List<Rigidbody2D> bodies = new();
    HashSet<long> touching = new(), previous = new();
    readonly Dictionary<int, BoxCollider2D> byId = new();
    readonly List<long> ended = new();

    public int ColliderCount => colliders.Count;

    internal void Add(BoxCollider2D c)
    {
        if (colliders.Contains(c)) return;
        colliders.Add(c);
        byId[c.Id] = c;
    }

    internal void Remove(BoxCollider2D c) => colliders.Remove(c);

    public bool AreTouching(BoxCollider2D a, BoxCollider2D b) => touching.Contains(Key(a, b));

    static long Key(BoxCollider2D a, BoxCollider2D b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    /// <summary>Moves bodies, then finds the overlapping pairs and reports the changes.</summary>
    public void Step(float dt)
    {
        if (colliders.Count == 0 && previous.Count == 0 && touching.Count == 0) return;
        MoveBodies(dt);

        (previous, touching) = (touching, previous);
        touching.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var a = colliders[i];
            if (!a.IsActiveAndEnabled) continue;
            var ra = a.AttachedRigidbody;
            var ba = a.Bounds;
            for (int j = i + 1; j < colliders.Count; j++)
            {
                var b = colliders[j];
                if (!b.IsActiveAndEnabled) continue;
                var rb = b.AttachedRigidbody;
                if (!Simulates(ra) && !Simulates(rb)) continue;
                if (ra != null && ReferenceEquals(ra, rb)) continue;
                if (!ba.Overlaps(b.Bounds)) continue;
                long key = Key(a, b);
                touching.Add(key);
                if (!previous.Contains(key)) Report(a, b, enter: true);
            }
        }
        ended.Clear();
        foreach (var key in previous) if (!touching.Contains(key)) ended.Add(key);
        foreach (var key in ended)
        {
            byId.TryGetValue((int)(key >> 32), out var a);
            byId.TryGetValue((int)(uint)key, out var b);
            if (a != null && b != null) Report(a, b, enter: false);
        }
        // Forget removed boxes once their exits are out.
        if (byId.Count > colliders.Count + 16)
        {
            foreach (var id in byId.Keys.ToArray())
                if (!byId[id].IsAlive() || !colliders.Contains(byId[id])) byId.Remove(id);
        }
    }

    static bool Simulates(Rigidbody2D? r) => r != null && r.Simulated && r.IsActiveAndEnabled && r.BodyType != RigidbodyType2D.Static;

    void MoveBodies(float dt)
    {
        bodies.Clear();
        for (int i = 0; i < colliders.Count; i++)
        {
            var r = colliders[i].AttachedRigidbody;
            if (r != null && !bodies.Contains(r)) bodies.Add(r);
        }
        foreach (var r in bodies)
        {
            if (!r.IsActiveAndEnabled || !r.Simulated || r.BodyType == RigidbodyType2D.Static) continue;
            if (r.BodyType == RigidbodyType2D.Dynamic && r.GravityScale != 0f) r.Velocity += Gravity * r.GravityScale * dt;
            if (r.Velocity == Vector2.Zero) continue;
            var p = r.Transform.Position;
            r.Transform.Position = p + new Vector3(r.Velocity * dt, 0f);
        }
    }

    static void Report(BoxCollider2D a, BoxCollider2D b, bool enter)
    {
        bool trigger = a.IsTrigger || b.IsTrigger;
        Deliver(a, b, trigger, enter);
        Deliver(b, a, trigger, enter);
    }

    static void Deliver(BoxCollider2D self, BoxCollider2D other, bool trigger, bool enter)
    {
        if (self.GameObject.IsDestroyed) return;
        DeliverTo(self.GameObject, other, trigger, enter);
        var body = self.AttachedRigidbody;
        if (body != null && !ReferenceEquals(body.GameObject, self.GameObject)) DeliverTo(body.GameObject, other, trigger, enter);
    }

    static void DeliverTo(GameObject o, BoxCollider2D other, bool trigger, bool enter)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || !c.Enabled) continue;
            try
            {
                if (trigger && c is ITrigger2DReceiver t)
                {
                    if (enter) t.OnTriggerEnter2D(other); else t.OnTriggerExit2D(other);
                }
                else if (!trigger && c is ICollision2DReceiver k)
                {
                    if (enter) k.OnCollisionEnter2D(other); else k.OnCollisionExit2D(other);
                }
            }
            catch (Exception e) { Log.Exception("'" + o.Name + "' 2D contact", e); }
        }
    }
}

public sealed partial class UiSystem
{
    /// <summary>The overlap checks of 2D boxes on UI objects, stepped after every fixed step.</summary>
    public UiPhysics2D Physics2D { get; } = new();
}
