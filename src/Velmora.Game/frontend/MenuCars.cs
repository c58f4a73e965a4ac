using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.Game.frontend;

public enum BodyStyle { Hatch, Rally, Coupe, Truck, GT }

/// <summary>One car as the menus show it: name, a line about it, its price and its look.</summary>
public sealed record MenuCar(string Name, string Tagline, int Price, Color Paint, BodyStyle Style);

/// <summary>
/// The cars of the menus (entry 0 is not a car) and the models the showroom and the drive-in panel show.
/// Models are built from boxes and cylinders with the front toward −Z, so a car at rest faces a camera that
/// looks along +Z.
/// </summary>
public static class MenuCars
{
    public static readonly IReadOnlyList<MenuCar> All = new MenuCar[]
    {
        new("", "", 0, Color.White, BodyStyle.Hatch),
        new("Comet", "Light and nimble: the car every driver starts with", 0, new Color(0.86f, 0.12f, 0.14f), BodyStyle.Hatch),
        new("Breeze", "A small roadster that sticks to the road", 150, new Color(0.98f, 0.80f, 0.12f), BodyStyle.Coupe),
        new("Thunder", "Big engine, long straights, loose corners", 400, new Color(0.12f, 0.30f, 0.78f), BodyStyle.Rally),
        new("Ranger", "Heavy, high and sure-footed", 800, new Color(0.22f, 0.55f, 0.28f), BodyStyle.Truck),
        new("Viper", "The fastest car in the game", 1500, new Color(0.98f, 0.45f, 0.08f), BodyStyle.GT),
    };

    /// <summary>The last car number.</summary>
    public static int Count => All.Count - 1;

    static readonly Material Tyre = Material.Lit(new Color(0.07f, 0.07f, 0.08f));
    static readonly Material Rim = Material.Lit(new Color(0.7f, 0.72f, 0.75f));
    static readonly Material Glass = Material.Lit(new Color(0.1f, 0.14f, 0.2f));
    static readonly Material Lamp = Material.UnlitColor(new Color(1f, 0.95f, 0.8f));
    static readonly Material Tail = Material.UnlitColor(new Color(0.9f, 0.1f, 0.08f));
    static readonly Material Trim = Material.Lit(new Color(0.12f, 0.12f, 0.13f));

    /// <summary>
    /// Builds car <paramref name="n"/>: a root, whose first child is the body (the part that bounces), under
    /// which sit the panels, the glass, the lamps and the wheels.
    /// </summary>
    public static GameObject Build(int n, string name, Transform? parent = null)
    {
        var car = All[Math.Clamp(n, 1, Count)];
        var root = new GameObject(name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var paint = Material.Lit(car.Paint);

        var (len, width, height, cabinLen, cabinH, lift) = car.Style switch
        {
            BodyStyle.Hatch => (3.7f, 1.7f, 0.62f, 1.9f, 0.58f, 0.32f),
            BodyStyle.Rally => (3.9f, 1.78f, 0.6f, 1.8f, 0.55f, 0.36f),
            BodyStyle.Coupe => (4.2f, 1.85f, 0.52f, 1.7f, 0.46f, 0.28f),
            BodyStyle.Truck => (4.5f, 1.95f, 0.85f, 1.8f, 0.7f, 0.55f),
            _ => (4.5f, 1.95f, 0.48f, 1.6f, 0.42f, 0.26f),
        };
        float wheelR = car.Style == BodyStyle.Truck ? 0.48f : 0.36f;
        float floor = lift + wheelR * 0.4f;

        Part(body, "Chassis", Mesh.Box(new Vector3(width, height, len)), new Vector3(0f, floor + height * 0.5f, 0f), paint);
        // The cabin sits a little behind the middle; the front is toward −Z.
        float cabinZ = car.Style == BodyStyle.Truck ? -0.7f : 0.25f;
        Part(body, "Cabin", Mesh.Box(new Vector3(width * 0.86f, cabinH, cabinLen)), new Vector3(0f, floor + height + cabinH * 0.5f, cabinZ), paint);
        Part(body, "Windscreen", Mesh.Box(new Vector3(width * 0.8f, cabinH * 0.78f, 0.05f)), new Vector3(0f, floor + height + cabinH * 0.5f, cabinZ - cabinLen * 0.5f - 0.01f), Glass);
        Part(body, "Side windows", Mesh.Box(new Vector3(width * 0.87f, cabinH * 0.6f, cabinLen * 0.8f)), new Vector3(0f, floor + height + cabinH * 0.52f, cabinZ), Glass);
        Part(body, "Bumper front", Mesh.Box(new Vector3(width * 1.01f, 0.18f, 0.12f)), new Vector3(0f, floor + 0.1f, -len * 0.5f), Trim);
        Part(body, "Bumper rear", Mesh.Box(new Vector3(width * 1.01f, 0.18f, 0.12f)), new Vector3(0f, floor + 0.1f, len * 0.5f), Trim);
        for (int side = -1; side <= 1; side += 2)
        {
            Part(body, "Headlight " + side, Mesh.Box(new Vector3(0.34f, 0.12f, 0.05f)), new Vector3(side * width * 0.33f, floor + height * 0.7f, -len * 0.5f - 0.02f), Lamp);
            Part(body, "Taillight " + side, Mesh.Box(new Vector3(0.3f, 0.1f, 0.05f)), new Vector3(side * width * 0.35f, floor + height * 0.7f, len * 0.5f + 0.02f), Tail);
        }
        if (car.Style is BodyStyle.Rally or BodyStyle.GT)
        {
            Part(body, "Wing", Mesh.Box(new Vector3(width * 0.95f, 0.06f, 0.4f)), new Vector3(0f, floor + height + 0.38f, len * 0.5f - 0.25f), Trim);
            Part(body, "Wing post L", Mesh.Box(new Vector3(0.06f, 0.36f, 0.12f)), new Vector3(-width * 0.3f, floor + height + 0.18f, len * 0.5f - 0.25f), Trim);
            Part(body, "Wing post R", Mesh.Box(new Vector3(0.06f, 0.36f, 0.12f)), new Vector3(width * 0.3f, floor + height + 0.18f, len * 0.5f - 0.25f), Trim);
        }
        if (car.Style == BodyStyle.Truck)
            Part(body, "Bed rail", Mesh.Box(new Vector3(width, 0.22f, 1.9f)), new Vector3(0f, floor + height + 0.11f, 1.1f), Trim);

        var tyre = Mesh.Cylinder(wheelR, 0.3f, 20);
        var rim = Mesh.Cylinder(wheelR * 0.55f, 0.32f, 16);
        float axle = len * 0.32f;
        foreach (var (x, z) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
        {
            var wheel = Part(body, "Wheel", tyre, new Vector3(x * width * 0.5f, wheelR, z * axle), Tyre);
            wheel.Transform.LocalRotation = MathUtil.FromEuler(0f, 0f, 90f);
            var r = Part(wheel, "Rim", rim, Vector3.Zero, Rim);
            r.Transform.LocalRotation = Quaternion.Identity;
        }
        return root;
    }

    static GameObject Part(GameObject parent, string name, Mesh mesh, Vector3 local, Material material)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
        return o;
    }
}
