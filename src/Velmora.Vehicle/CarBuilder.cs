using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Vehicle;

/// <summary>Colours and pieces of the simple car look the builder draws (content may bring its own meshes instead).</summary>
public sealed record CarLook
{
    public Color Body { get; init; } = new(0.85f, 0.12f, 0.1f);
    public Color Cabin { get; init; } = new(0.12f, 0.14f, 0.18f);
    public Color Tyre { get; init; } = new(0.08f, 0.08f, 0.08f);
    public Color Rim { get; init; } = new(0.75f, 0.75f, 0.78f);

    /// <summary>Draw the body boxes (off when the template adds its own body mesh).</summary>
    public bool BodyMesh { get; init; } = true;

    /// <summary>Draw tyres on the wheel objects (off when the template adds its own).</summary>
    public bool WheelMeshes { get; init; } = true;

    /// <summary>A soft shadow under the car.</summary>
    public bool Shadow { get; init; } = true;

    /// <summary>Give the car its sound holder (engine, tyres, nitrous, impacts).</summary>
    public bool Sounds { get; init; } = true;

    public static CarLook Default { get; } = new();
}

/// <summary>
/// Turns an object into a drivable car: rigidbody and chassis collider sized from the tuning, the car
/// controller, four wheel objects ("Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR") that follow the suspension,
/// steering and rolling, and the sound holder. Use it inside a template's build:
/// <code>new Template("car_2", e => CarBuilder.Build(e, "car_2", CarTuning.Sports, new CarLook { Body = Color.Blue }).GameObject)</code>
/// </summary>
public static class CarBuilder
{
    public static readonly string[] WheelNames = { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" };

    static readonly object cacheGate = new();
    static readonly Dictionary<(float, float, float), Mesh> boxes = new();
    static readonly Dictionary<(float, float), Mesh> cylinders = new();

    /// <summary>A new object with everything <see cref="Equip"/> adds.</summary>
    public static CarController Build(GameEngine engine, string name, CarTuning tuning, CarLook? look = null, CarDriver driver = CarDriver.External)
    {
        var root = new GameObject(engine, name);
        return Equip(root, tuning, look, driver);
    }

    /// <summary>
    /// Adds the car's physics, controller, wheels and sounds to an existing object (its own colliders, if any,
    /// stay and join the chassis). Returns the controller.
    /// </summary>
    public static CarController Equip(GameObject root, CarTuning tuning, CarLook? look = null, CarDriver driver = CarDriver.External)
    {
        look ??= CarLook.Default;
        var t = tuning.Validated(root.Name);

        if (root.GetComponent<Rigidbody>() == null)
            root.AddComponent<Rigidbody>(rb =>
            {
                rb.Mass = t.Mass;
                rb.CenterOfMass = t.CenterOfMass;
                rb.AngularDrag = 0.05f;
                rb.ContinuousCollision = true;
            });
        root.AddComponent<BoxCollider>(b =>
        {
            b.Size = t.BodySize;
            b.Center = t.BodyCenter;
            b.Friction = 0.2f;
            b.Bounciness = 0.05f;
        });
        var controller = root.AddComponent<CarController>(c =>
        {
            c.driver = driver;
            c.Configure(t);
        });

        if (look.BodyMesh) AddBody(root, t, look);
        for (int i = 0; i < 4; i++) AddWheel(root, t, look, i);
        if (look.Shadow)
            root.AddComponent<BlobShadow>(s => s.Size = new Vector2(t.BodySize.X * 1.1f, t.BodySize.Z * 1.05f));
        if (look.Sounds) CarAudio.Create(root.Transform, spatial: driver != CarDriver.Player);
        return controller;
    }

    static void AddBody(GameObject root, CarTuning t, CarLook look)
    {
        var size = t.BodySize;
        var c = t.BodyCenter;
        float lowerHeight = size.Y * 0.58f;
        // A little narrower than the wheels, so the tyres show at the sides.
        float width = MathF.Min(size.X, t.TrackWidth + t.WheelWidth * 0.4f);
        Piece(root, "Body", new Vector3(width, lowerHeight, size.Z), new Vector3(c.X, c.Y - size.Y * 0.5f + lowerHeight * 0.5f, c.Z), look.Body);
        var cabinSize = new Vector3(width * 0.88f, size.Y - lowerHeight, size.Z * 0.5f);
        Piece(root, "Cabin", cabinSize, new Vector3(c.X, c.Y + size.Y * 0.5f - cabinSize.Y * 0.5f, c.Z - size.Z * 0.06f), look.Cabin);
        // Lamps, so front and back read at a glance.
        float lampY = c.Y - size.Y * 0.5f + lowerHeight * 0.6f;
        for (int side = -1; side <= 1; side += 2)
        {
            Piece(root, side < 0 ? "Headlamp_L" : "Headlamp_R", new Vector3(0.32f, 0.12f, 0.04f),
                new Vector3(side * size.X * 0.32f, lampY, c.Z + size.Z * 0.5f + 0.01f), new Color(1f, 0.97f, 0.8f), unlit: true);
            Piece(root, side < 0 ? "Taillamp_L" : "Taillamp_R", new Vector3(0.3f, 0.1f, 0.04f),
                new Vector3(side * size.X * 0.34f, lampY, c.Z - size.Z * 0.5f - 0.01f), new Color(0.8f, 0.05f, 0.05f), unlit: true);
        }
    }

    static GameObject Piece(GameObject parent, string name, Vector3 size, Vector3 position, Color color, bool unlit = false)
    {
        var o = new GameObject(parent.Engine, name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = position;
        var mesh = BoxMesh(size);
        o.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = unlit ? Material.UnlitColor(color) : Material.Lit(color);
        });
        return o;
    }

    static void AddWheel(GameObject root, CarTuning t, CarLook look, int index)
    {
        var pivot = new GameObject(root.Engine, WheelNames[index]);
        pivot.Transform.SetParent(root.Transform, false);
        pivot.Transform.LocalPosition = t.WheelPosition(index);
        pivot.AddComponent<CarWheel>(w => w.index = index);
        if (!look.WheelMeshes) return;
        // The cylinder stands along Y; lay it along the axle (X).
        var lay = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        var tyre = new GameObject(root.Engine, "Tyre");
        tyre.Transform.SetParent(pivot.Transform, false);
        tyre.Transform.LocalRotation = lay;
        var tyreMesh = CylinderMesh(t.WheelRadius, t.WheelWidth);
        tyre.AddComponent<MeshRenderer>(r => { r.Mesh = tyreMesh; r.SharedMaterial = Material.Lit(look.Tyre); });
        // An off-centre spoke on the rim shows the wheel turning.
        float side = (index & 1) == 0 ? -1f : 1f;
        var spoke = new GameObject(root.Engine, "Spoke");
        spoke.Transform.SetParent(pivot.Transform, false);
        spoke.Transform.LocalPosition = new Vector3(side * (t.WheelWidth * 0.5f + 0.005f), 0f, 0f);
        var spokeMesh = BoxMesh(new Vector3(0.02f, t.WheelRadius * 1.3f, t.WheelRadius * 0.28f));
        spoke.AddComponent<MeshRenderer>(r => { r.Mesh = spokeMesh; r.SharedMaterial = Material.Lit(look.Rim); });
    }

    static Mesh BoxMesh(Vector3 size)
    {
        lock (cacheGate)
        {
            var key = (size.X, size.Y, size.Z);
            if (!boxes.TryGetValue(key, out var m)) boxes[key] = m = Mesh.Box(size);
            return m;
        }
    }

    static Mesh CylinderMesh(float radius, float width)
    {
        lock (cacheGate)
        {
            var key = (radius, width);
            if (!cylinders.TryGetValue(key, out var m)) cylinders[key] = m = Mesh.Cylinder(radius, width, 20);
            return m;
        }
    }
}

/// <summary>
/// A wheel's object: the car controller moves it with the suspension, turns it with the steering and rolls it
/// (put tyre meshes under it). <see cref="index"/>: 0 front left, 1 front right, 2 rear left, 3 rear right.
/// </summary>
public sealed class CarWheel : Component
{
    public int index;

    internal void Show(Vector3 center, float steerDegrees, float spinRadians)
    {
        var t = Transform;
        t.LocalPosition = center;
        t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, steerDegrees * MathUtil.Deg2Rad)
                          * Quaternion.CreateFromAxisAngle(Vector3.UnitX, spinRadians);
    }
}
