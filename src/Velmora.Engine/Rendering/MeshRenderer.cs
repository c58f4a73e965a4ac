using System.Numerics;

namespace Velmora.Engine.Rendering;

/// <summary>Holds the mesh of an object for a <see cref="MeshRenderer"/> on the same object.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>The same mesh as <see cref="Mesh"/> (meshes are always shared here).</summary>
    public Mesh? SharedMesh { get => Mesh; set => Mesh = value; }
}

/// <summary>
/// Draws a mesh with a material at the object's transform, for every camera whose culling mask holds the
/// object's layer, while the renderer is enabled on an active object.
/// </summary>
public sealed class MeshRenderer : Component
{
    Mesh? mesh;
    MeshFilter? filter;
    Material? shared;
    Material? own;
    internal int registryIndex = -1;

    /// <summary>The mesh to draw: set here, or else the one of a <see cref="MeshFilter"/> on the object.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (mesh != null) return mesh;
            if (filter == null || filter.IsDestroyed) filter = GetComponent<MeshFilter>();
            return filter?.Mesh;
        }
        set => mesh = value;
    }

    /// <summary>
    /// The material this renderer draws with. Changing the material object changes every renderer that shares
    /// it. Setting it drops this renderer's own copy.
    /// </summary>
    public Material? SharedMaterial
    {
        get => own ?? shared;
        set { shared = value; own = null; }
    }

    /// <summary>
    /// This renderer's own material: the first read makes a copy of the shared material (or a new white one)
    /// that only this renderer uses from then on, so changing it leaves other renderers alone. Setting it gives
    /// the renderer that material as its own, without copying.
    /// </summary>
    public Material Material
    {
        get
        {
            if (own == null)
            {
                own = shared != null ? new Material(shared) { Name = shared.Name + " (Instance)" } : new Material();
            }
            return own;
        }
        set => own = value;
    }

    /// <summary>True once this renderer draws with a copy of its own.</summary>
    public bool HasOwnMaterial => own != null;

    /// <summary>The mesh's box in world space.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Mesh;
            return m == null ? new Bounds(Transform.Position, Vector3.Zero) : m.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    protected override void OnEnable()
    {
        var list = Engine.Graphics.renderers;
        if (registryIndex >= 0) return;
        registryIndex = list.Count;
        list.Add(this);
    }

    protected override void OnDisable() => GraphicsWorld.RemoveRenderer(Engine.Graphics.renderers, this);
}

/// <summary>A directional light (the sun): it shines along the object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = new(1f, 0.96f, 0.9f);
    public float Intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable()
    {
        if (!Engine.Graphics.lights.Contains(this)) Engine.Graphics.lights.Add(this);
    }

    protected override void OnDisable() => Engine.Graphics.lights.Remove(this);
}

/// <summary>
/// A soft dark disc on the ground under the object (cars): it follows the object's position and heading, lies on
/// the ground found by the engine's <see cref="GraphicsWorld.GroundProbe"/> (or at <see cref="GroundHeight"/>),
/// and fades out as the object rises.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Width (across the object) and length (along its forward axis) in metres.</summary>
    public Vector2 Size { get; set; } = new(2f, 4f);

    /// <summary>Darkness when the object touches the ground, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.55f;

    /// <summary>The shadow is gone once the object is this far above the ground.</summary>
    public float MaxHeight { get; set; } = 6f;

    /// <summary>Ground level used when no ground probe is set.</summary>
    public float GroundHeight { get; set; }

    /// <summary>Lift above the ground so the disc does not flicker into it.</summary>
    public float Lift { get; set; } = 0.03f;

    /// <summary>Offset of the disc's centre from the object, in the object's local X and Z.</summary>
    public Vector2 Offset { get; set; }

    protected override void OnEnable()
    {
        if (!Engine.Graphics.shadows.Contains(this)) Engine.Graphics.shadows.Add(this);
    }

    protected override void OnDisable() => Engine.Graphics.shadows.Remove(this);

    /// <summary>
    /// Where the disc lies this frame: a world matrix for a 1×1 quad facing up (the unit plane), and its
    /// opacity. False when the shadow is not drawn (too high, no ground).
    /// </summary>
    public bool TryPlace(GroundProbe? probe, out Matrix4x4 world, out float opacity)
    {
        world = Matrix4x4.Identity;
        opacity = 0f;
        var t = Transform;
        var fwd = t.Forward;
        fwd.Y = 0f;
        if (fwd.LengthSquared() < 1e-8f) fwd = MathUtil.Forward;
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Cross(MathUtil.Up, fwd);
        var center = t.Position + right * Offset.X + fwd * Offset.Y;

        Vector3 ground, normal = MathUtil.Up;
        if (probe != null)
        {
            if (!probe(center + new Vector3(0, 0.5f, 0), MaxHeight + 0.5f, out ground, out normal)) return false;
            if (normal.LengthSquared() < 1e-8f) normal = MathUtil.Up;
            normal = Vector3.Normalize(normal);
        }
        else ground = new Vector3(center.X, GroundHeight, center.Z);

        float height = center.Y - ground.Y;
        if (height > MaxHeight || MaxHeight <= 0f) return false;
        opacity = MathUtil.Clamp01(Opacity) * (1f - MathUtil.Clamp01(MathF.Max(height, 0f) / MaxHeight));
        if (opacity <= 0.001f) return false;

        // Lay the disc on the ground plane, keeping the object's heading.
        var side = Vector3.Cross(normal, fwd);
        if (side.LengthSquared() < 1e-8f) side = right;
        side = Vector3.Normalize(side);
        var along = Vector3.Normalize(Vector3.Cross(side, normal));
        var pos = ground + normal * Lift;
        world = new Matrix4x4(
            side.X * Size.X, side.Y * Size.X, side.Z * Size.X, 0,
            normal.X, normal.Y, normal.Z, 0,
            along.X * Size.Y, along.Y * Size.Y, along.Z * Size.Y, 0,
            pos.X, pos.Y, pos.Z, 1);
        return true;
    }
}
