using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Environments;
using Velmora.Game.race;
using Velmora.Vehicle;
using Velmora.Game.Scenes;

namespace Velmora.Game.Content.Cars;

/// <summary>
/// Car templates from car models. A car is one root object tagged "car" (layer <see cref="CarLayer"/>) made
/// drivable by the vehicle kit (rigidbody, a single chassis box, so a waypoint hears one report per car, the car
/// controller with the model's tuning, wheels and sounds), with the car status and its place sign and three
/// start-sequence cameras, and for opponents a disabled AI driver. The looks are the model's own: the painted
/// body, the trim, the tyres on the kit's wheels, and a marker only the minimap sees.
/// </summary>
public static class CarTemplates
{
    public const int CarLayer = Scenes.GameLayers.Cars;
    /// <summary>Drawn by the minimap camera only.</summary>
    public const int MinimapLayer = 9;

    static readonly Material TrimMaterial = new("car trim") { Color = Color.White, Specular = 0.25f };
    static readonly Material GlassMaterial = new("car glass") { Color = Color.White, Specular = 0.9f };
    static readonly Material TyreMaterial = new("car tyre") { Color = Color.White, Specular = 0f };
    // The lamps' shared looks; each car's lamps take their own copy when the car starts (see CarLights).
    static readonly Material HeadLampMaterial = new("car head lamps") { Color = Color.White, Specular = 0.8f };
    static readonly Material TailLampMaterial = new("car tail lamps") { Color = Color.White, Specular = 0.8f };
    static readonly Material ReverseLampMaterial = new("car reverse lamps") { Color = Color.White, Specular = 0.8f };
    /// <summary>Paint gloss.</summary>
    public const float PaintSpecular = 0.6f;
    static readonly Material PlayerMark = Material.UnlitColor(new Color(1f, 0.9f, 0.15f));
    static readonly Material OpponentMark = Material.UnlitColor(new Color(1f, 0.25f, 0.2f));
    static readonly Dictionary<string, CarBodyMeshes> bodies = new();
    static readonly Dictionary<(float, float), Mesh> wheels = new();
    static Mesh? playerArrow, opponentDot;

    static readonly CarLook OwnLooks = new() { BodyMesh = false, WheelMeshes = false, Shadow = true, Sounds = true };

    /// <summary>The player's car templates by car number; entry 0 is null.</summary>
    public static List<Template?> PlayerTemplates()
    {
        var list = new List<Template?>();
        foreach (var spec in CarCatalogue.Players) list.Add(spec == null ? null : Template(spec, ai: false));
        return list;
    }

    public static List<Template?> OpponentTemplates()
    {
        var list = new List<Template?>();
        foreach (var spec in CarCatalogue.Opponents) list.Add(Template(spec, ai: true));
        return list;
    }

    public static Template Template(CarSpec spec, bool ai)
    {
        // One paint material per template: repainting a model changes every copy of it.
        var paint = Material.Lit(spec.Paint);
        paint.Name = spec.Name + " paint";
        paint.Specular = PaintSpecular;
        var tuning = CarSpecTuning.ToTuning(spec);
        return new Template((ai ? "AI " : "") + spec.Name, e => Build(e, spec, tuning, ai, paint));
    }

    static GameObject Build(GameEngine e, CarSpec spec, CarTuning tuning, bool ai, Material paint)
    {
        var root = new GameObject(e, spec.Name) { Tag = GameTags.Car, Layer = CarLayer };
        Velmora.Vehicle.CarBuilder.Equip(root, tuning, OwnLooks, ai ? CarDriver.AI : CarDriver.Player);

        var body = Bodies(spec);
        Child(e, root.Transform, "Body", body.Paint, paint, Vector3.Zero);
        Child(e, root.Transform, "Trim", body.Trim, TrimMaterial, Vector3.Zero);
        Child(e, root.Transform, "Glass", body.Glass, GlassMaterial, Vector3.Zero);
        var head = Child(e, root.Transform, "Head Lamps", body.HeadLamps, HeadLampMaterial, Vector3.Zero);
        var tail = Child(e, root.Transform, "Tail Lamps", body.TailLamps, TailLampMaterial, Vector3.Zero);
        var reverse = Child(e, root.Transform, "Reverse Lamps", body.ReverseLamps, ReverseLampMaterial, Vector3.Zero);
        var wheelMesh = WheelMesh(spec);
        foreach (var name in Velmora.Vehicle.CarBuilder.WheelNames)
        {
            var pivot = root.Transform.Find(name);
            if (pivot != null) Child(e, pivot, "Tyre", wheelMesh, TyreMaterial, Vector3.Zero);
        }
        var (frontAt, rearAt) = CarBodies.PlatePositions(spec);
        var frontPlate = Child(e, root.Transform, "Front Plate", NumberPlates.Front, NumberPlates.Blank, frontAt);
        var rearPlate = Child(e, root.Transform, "Rear Plate", NumberPlates.Rear, NumberPlates.Blank, rearAt);
        var pool = Child(e, root.Transform, "Headlight Pool", HeadlightPool.Mesh(spec), HeadlightPool.Material, Vector3.Zero);
        pool.SetActive(false);
        root.AddComponent<CarLights>(l =>
        {
            l.headLamps.Add(head.GetComponent<MeshRenderer>()!);
            l.tailLamps.Add(tail.GetComponent<MeshRenderer>()!);
            l.reverseLamps.Add(reverse.GetComponent<MeshRenderer>()!);
            l.lightPool = pool;
        });
        root.AddComponent<CarDress>(d =>
        {
            d.frontPlate = frontPlate.GetComponent<MeshRenderer>();
            d.rearPlate = rearPlate.GetComponent<MeshRenderer>();
        });

        var status = root.AddComponent<CarStatus>();
        status.name = spec.Name;
        status._is_AI_Car = ai;
        status._is_Player_Car = !ai;
        status.positions = PlaceMarkerArt.Places.Cast<Material?>().ToList();
        status.transparent = PlaceMarkerArt.Hidden;
        var sign = Child(e, root.Transform, "Place Sign", PlaceMarkerArt.Quad, PlaceMarkerArt.Hidden,
            new Vector3(0f, spec.Clearance + spec.Body.Y + PlaceMarkerLayout.RoofLift, 0f));
        status.RoofHeight = spec.Clearance + spec.Body.Y;
        status.positionStatusShower = sign;
        status.miniMap_Indicator = Child(e, root.Transform, "Minimap Mark", ai ? OpponentDot() : PlayerArrow(),
            ai ? OpponentMark : PlayerMark, new Vector3(0f, 6f, 0f), MinimapLayer);

        status.animation_Cameras = new List<GameObject?> { null };
        status.animation_Cameras.AddRange(StartCameras(e, root, spec));

        if (ai) root.AddComponent<AIDriver>();
        // Skid marks, smoke, sparks and flames: only where they can be seen.
        if (!e.Scenario.Headless) root.AddComponent<effects.CarEffects>();
        return root;
    }
    /// <summary>
    /// The start-sequence cameras, shown one at a time on "three", "two", "one": a wide view from ahead, a low
    /// side view, then a close view from behind that hands over to the chase camera at "go".
    /// </summary>
    static IEnumerable<GameObject> StartCameras(GameEngine e, GameObject root, CarSpec spec)
    {
        float top = spec.Clearance + spec.Body.Y;
        var shots = new[]
        {
            (Name: "Start Cam 1", Pos: new Vector3(0.8f, top + 0.9f, -spec.Body.Z * 0.5f - 4.2f)),
            (Name: "Start Cam 2", Pos: new Vector3(-4.4f, top * 0.6f, 1.6f)),
            (Name: "Start Cam 3", Pos: new Vector3(3.2f, top + 1.8f, spec.Body.Z * 0.5f + 6.5f)),
        };
        foreach (var (name, pos) in shots)
        {
            var cam = new GameObject(e, name);
            cam.Transform.SetParent(root.Transform, false);
            cam.Transform.LocalPosition = pos;
            var look = new Vector3(0f, top * 0.55f, 0f) - pos;
            cam.Transform.LocalRotation = MathUtil.LookRotation(look);
            cam.AddComponent<Camera>(c =>
            {
                c.Depth = 5f;
                c.FieldOfView = 52f;
                c.NearClipPlane = 0.2f;
                c.FarClipPlane = 400f;
                c.CullingMask = ~(1 << MinimapLayer);
            });
            // Shown, it moves out of any other car standing where the shot is designed to be.
            cam.AddComponent<StartCameraShot>(shot =>
            {
                shot.designedPosition = pos;
                shot.lookAt = new Vector3(0f, top * 0.55f, 0f);
            });
            cam.SetActive(false);
            yield return cam;
        }
    }

    static GameObject Child(GameEngine e, Transform parent, string name, Mesh mesh, Material material, Vector3 at, int layer = CarLayer)
    {
        var o = new GameObject(e, name) { Layer = layer };
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        return o;
    }

    static CarBodyMeshes Bodies(CarSpec spec)
    {
        lock (bodies)
        {
            if (!bodies.TryGetValue(spec.Name, out var m)) bodies[spec.Name] = m = CarBodies.BuildParts(spec);
            return m;
        }
    }

    static Mesh WheelMesh(CarSpec spec)
    {
        lock (wheels)
        {
            var key = (spec.WheelRadius, spec.WheelWidth);
            if (!wheels.TryGetValue(key, out var m)) wheels[key] = m = CarBodies.Wheel(spec.WheelRadius, spec.WheelWidth);
            return m;
        }
    }

    static Mesh PlayerArrow()
    {
        if (playerArrow != null) return playerArrow;
        var b = new Geometry.FlatBatch();
        b.Triangle(new Vector3(0, 0, 7f), new Vector3(4.5f, 0, -5f), new Vector3(0, 0, -2.5f), Color.White);
        b.Triangle(new Vector3(0, 0, 7f), new Vector3(0, 0, -2.5f), new Vector3(-4.5f, 0, -5f), Color.White);
        return playerArrow = b.ToMesh("minimap arrow");
    }

    static Mesh OpponentDot()
    {
        if (opponentDot != null) return opponentDot;
        var b = new Geometry.FlatBatch();
        for (int i = 0; i < 10; i++)
        {
            float a0 = i / 10f * MathF.Tau, a1 = (i + 1) / 10f * MathF.Tau;
            b.Triangle(Vector3.Zero, new Vector3(MathF.Sin(a0) * 3.5f, 0, MathF.Cos(a0) * 3.5f), new Vector3(MathF.Sin(a1) * 3.5f, 0, MathF.Cos(a1) * 3.5f), Color.White);
        }
        return opponentDot = b.ToMesh("minimap dot");
    }
}
