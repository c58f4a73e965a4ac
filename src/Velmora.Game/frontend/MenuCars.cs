using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Economy;

namespace Velmora.Game.frontend;

/// <summary>One car as the menus show it: the driving scene's model, a line about it and its price.</summary>
public sealed record MenuCar(string Name, string Tagline, int Price, CarSpec? Spec);

/// <summary>
/// The cars of the menus, numbered as the driving scene spawns them (entry 0 is not a car), and the models the
/// showroom and the garage show: the same bodies and wheels as the driven cars, without their physics.
/// A menu model's front points toward −Z, so a car at rest faces a camera that looks along +Z.
/// </summary>
public static class MenuCars
{
    public static readonly IReadOnlyList<MenuCar> All = Make();

    static MenuCar[] Make()
    {
        var players = CarCatalogue.Players;
        var economy = GameEconomy.Default;
        var cars = new MenuCar[players.Count];
        cars[0] = new MenuCar("", "", 0, null);
        for (int n = 1; n < players.Count; n++)
        {
            var spec = players[n];
            string name = spec?.Name ?? "Car " + n;
            var offer = economy.Car(name);
            if (offer == null)
            {
                // The content lint refuses this; a build that slips through sells the car at the dearest price listed.
                int dearest = economy.Cars.Count > 0 ? economy.Cars.Max(c => c.Price) : 0;
                Log.Error("economy.json has no price for car " + name + "; it is sold for " + dearest);
                offer = new CarOffer(name, dearest, "");
            }
            cars[n] = new MenuCar(name, offer.Tagline, offer.Price, spec);
        }
        return cars;
    }

    /// <summary>Car <paramref name="n"/> as this engine's economy prices it.</summary>
    public static MenuCar For(GameEngine engine, int n)
    {
        var car = All[n];
        var offer = GameEconomy.For(engine).Car(car.Name);
        return offer == null ? car : car with { Tagline = offer.Tagline, Price = offer.Price };
    }

    /// <summary>The last car number.</summary>
    public static int Count => All.Count - 1;

    static readonly Material Trim = new("menu car trim") { Color = Color.White };
    static readonly Dictionary<string, (Mesh Paint, Mesh Trim, Mesh Wheel)> meshes = new();

    /// <summary>
    /// Builds car <paramref name="n"/>: a root, whose first child is the body (the part that bounces in the
    /// garage), holding the painted body, the trim and the four wheels turned to face −Z.
    /// </summary>
    public static GameObject Build(int n, string name, Transform? parent = null)
    {
        var spec = All[Math.Clamp(n, 1, Count)].Spec ?? CarCatalogue.Players[1]!;
        var root = new GameObject(name);
        if (parent != null) root.Transform.SetParent(parent, false);
        var body = new GameObject("Body");
        body.Transform.SetParent(root.Transform, false);
        var model = new GameObject("Model");
        model.Transform.SetParent(body.Transform, false);
        model.Transform.LocalRotation = MathUtil.FromEuler(0f, 180f, 0f);

        var (paintMesh, trimMesh, wheelMesh) = Meshes(spec);
        Part(model, "Paint", paintMesh, Material.Lit(spec.Paint), Vector3.Zero);
        Part(model, "Trim", trimMesh, Trim, Vector3.Zero);
        var at = spec.WheelPositions();
        for (int i = 0; i < at.Length; i++) Part(model, "Wheel " + i, wheelMesh, Trim, at[i]);
        return root;
    }

    static (Mesh, Mesh, Mesh) Meshes(CarSpec spec)
    {
        lock (meshes)
        {
            if (meshes.TryGetValue(spec.Name, out var m)) return m;
            var (paint, trim) = CarBodies.Build(spec);
            m = (paint, trim, CarBodies.Wheel(spec.WheelRadius, spec.WheelWidth));
            meshes[spec.Name] = m;
            return m;
        }
    }

    static void Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 local)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = local;
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = material; });
    }
}
