using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;

namespace Velmora.Vehicle.Tests;

/// <summary>
/// A headless engine with physics, input and one scene built by the test: 60 frames a second, one physics step
/// a frame. The static helpers build the pieces of a small test track inside the scene's build.
/// </summary>
internal sealed class VehicleWorld : IDisposable
{
    public const float Dt = 1f / 60f;

    public readonly GameEngine Engine;
    public readonly PhysicsWorld Physics;
    public readonly InputSystem Input;
    public readonly ScriptedInputSource Script;

    public static readonly string[] Tags =
    {
        "car", "ingamegui", CarController.SoundHolderTag, DrivingControls.CanvasTag, ChaseCamera.CameraTag, "win", "lose",
    };

    public VehicleWorld(Action<Scene> build, ulong seed = 1, bool autopilot = false)
    {
        Engine = new GameEngine(seed: seed);
        Engine.Scenario.Headless = true;
        Engine.Scenario.Autopilot = autopilot;
        Engine.Tags.Declare(Tags);
        Input = Engine.AddSystem(new InputSystem());
        Script = new ScriptedInputSource(Engine);
        Input.AddSource(Script);
        Physics = Engine.AddSystem(new PhysicsWorld());
        Engine.Scenes.Register(new SceneDefinition("track", build));
        Engine.LoadSceneNow("track");
    }

    public void Frames(int n) => Engine.StepFrames(n, Dt);

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    /// <summary>Steps until the condition holds; false if it did not within the time.</summary>
    public bool Until(Func<bool> condition, float seconds) => Engine.StepUntil(condition, (int)(seconds / Dt), Dt);

    public void Dispose() => Engine.Dispose();

    // ---- Track pieces ----

    /// <summary>A flat static floor whose top is at y = 0.</summary>
    public static GameObject Ground(float size = 600f, float friction = 0.5f)
    {
        var o = new GameObject("Ground");
        o.Transform.Position = new Vector3(0f, -0.5f, 0f);
        o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(size, 1f, size); b.Friction = friction; });
        return o;
    }

    /// <summary>A static box (a barrier, a wall, a block).</summary>
    public static GameObject Box(string name, Vector3 position, Vector3 size, float yawDegrees = 0f)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.FromEuler(0f, yawDegrees, 0f);
        o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>A wide plane tilted up by <paramref name="degrees"/> towards +Z, passing through the origin.</summary>
    public static GameObject Slope(float degrees, float size = 200f)
    {
        var o = new GameObject("Slope");
        var rot = MathUtil.FromEuler(-degrees, 0f, 0f);
        o.Transform.Rotation = rot;
        o.Transform.Position = Vector3.Transform(new Vector3(0f, -0.5f, 0f), rot);
        o.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1f, size));
        return o;
    }

    /// <summary>A car of the given tuning standing on the ground at a position, facing <paramref name="yawDegrees"/>.</summary>
    public static CarController Car(Vector3 position, float yawDegrees = 0f, CarTuning? tuning = null, CarDriver driver = CarDriver.External,
        string name = "Car", bool sounds = false)
    {
        var car = CarBuilder.Build(GameEngine.Current, name, tuning ?? CarTuning.Default,
            new CarLook { Sounds = sounds, BodyMesh = false, WheelMeshes = false, Shadow = false }, driver);
        car.Transform.Position = position;
        car.Transform.Rotation = MathUtil.FromEuler(0f, yawDegrees, 0f);
        car.StartEngine();
        return car;
    }

    /// <summary>
    /// A closed loop of waypoints round a rounded rectangle (straights of <paramref name="length"/> by
    /// <paramref name="width"/>, corners of <paramref name="cornerRadius"/>), driven anticlockwise seen from above,
    /// with barriers along both sides <paramref name="lane"/> metres from the line when asked.
    /// </summary>
    public static TestRoute Loop(float length = 120f, float width = 60f, float cornerRadius = 18f, float spacing = 12f,
        bool barriers = true, float lane = 9f)
    {
        var pts = RoundedRectangle(length, width, cornerRadius, spacing);
        var route = TestRoute.Create("Loop", pts, loop: true);
        if (barriers)
        {
            BarrierRing(RoundedRectangle(length + 2f * lane, width + 2f * lane, cornerRadius + lane, 4f), "Outer");
            BarrierRing(RoundedRectangle(length - 2f * lane, width - 2f * lane, MathF.Max(2f, cornerRadius - lane), 4f), "Inner");
        }
        return route;
    }

    /// <summary>
    /// Points every <paramref name="spacing"/> metres round a rounded rectangle centred on the origin, anticlockwise
    /// seen from above, starting at the middle of the bottom straight heading +X.
    /// </summary>
    public static List<Vector3> RoundedRectangle(float length, float width, float r, float spacing)
    {
        float hx = length / 2f - r, hz = width / 2f - r;
        float arc = MathF.PI / 2f * r;
        // Pieces: half bottom, corner, right, corner, top, corner, left, corner, half bottom.
        float[] pieces = { hx, arc, 2f * hz, arc, 2f * hx, arc, 2f * hz, arc, hx };
        float total = pieces.Sum();
        int count = Math.Max(8, (int)MathF.Round(total / spacing));
        var pts = new List<Vector3>(count);
        for (int i = 0; i < count; i++)
        {
            float d = total * i / count;
            int k = 0;
            while (k < pieces.Length - 1 && d > pieces[k]) { d -= pieces[k]; k++; }
            Vector2 p = k switch
            {
                0 => new Vector2(d, -width / 2f),
                1 => Corner(new Vector2(hx, -hz), -MathF.PI / 2f, d / r),
                2 => new Vector2(length / 2f, -hz + d),
                3 => Corner(new Vector2(hx, hz), 0f, d / r),
                4 => new Vector2(hx - d, width / 2f),
                5 => Corner(new Vector2(-hx, hz), MathF.PI / 2f, d / r),
                6 => new Vector2(-length / 2f, hz - d),
                7 => Corner(new Vector2(-hx, -hz), MathF.PI, d / r),
                _ => new Vector2(-hx + d, -width / 2f),
            };
            pts.Add(new Vector3(p.X, 0f, p.Y));
        }
        return pts;

        Vector2 Corner(Vector2 centre, float from, float angle) =>
            centre + r * new Vector2(MathF.Cos(from + angle), MathF.Sin(from + angle));
    }

    static void BarrierRing(List<Vector3> pts, string name)
    {
        for (int i = 0; i < pts.Count; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Count];
            var mid = (a + b) * 0.5f;
            var d = b - a;
            float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
            Box(name + i, mid + new Vector3(0f, 0.6f, 0f), new Vector3(0.6f, 1.2f, d.Length() + 0.5f), yaw);
        }
    }
}

/// <summary>A route of waypoint objects, as the game's environment gives the AI drivers.</summary>
internal sealed class TestRoute : Component, IRacePath
{
    readonly List<Transform> points = new();
    public bool loop = true;

    public IReadOnlyList<Transform> PathPoints => points;
    public bool IsLoop => loop;

    public float Length
    {
        get
        {
            float l = 0f;
            int n = points.Count;
            int segs = loop ? n : n - 1;
            for (int i = 0; i < segs; i++) l += Vector3.Distance(points[i].Position, points[(i + 1) % n].Position);
            return l;
        }
    }

    public static TestRoute Create(string name, IEnumerable<Vector3> positions, bool loop)
    {
        var o = new GameObject(name);
        var route = o.AddComponent<TestRoute>(r => r.loop = loop);
        int i = 0;
        foreach (var p in positions)
        {
            var w = new GameObject("Waypoint" + i++);
            w.Transform.SetParent(o.Transform, false);
            w.Transform.Position = p;
            route.points.Add(w.Transform);
        }
        // Each waypoint faces along the route, as the game's do.
        for (int k = 0; k < route.points.Count; k++)
        {
            var a = route.points[k].Position;
            var b = route.points[(k + 1) % route.points.Count].Position;
            if (!loop && k == route.points.Count - 1) b = a + (a - route.points[Math.Max(0, k - 1)].Position);
            route.points[k].Rotation = MathUtil.LookRotation(b - a);
        }
        return route;
    }
}

/// <summary>Records the messages the car sends to the HUD.</summary>
internal sealed class HudSpy : Component
{
    public int NitrousOff;
    public void Make_NOS_Interactable_False() => NitrousOff++;
}

/// <summary>A car's own flip handler, like the game's car status.</summary>
internal sealed class ResetSpy : Component
{
    public int Calls;
    public void Reset_In_Middle()
    {
        Calls++;
        Transform.Rotation = MathUtil.FromEuler(0f, 0f, 0f);
        Transform.Position += new Vector3(0f, 3f, 0f);
    }
}

/// <summary>Tests that drive the game (its process-wide statics) or a window run one at a time.</summary>
[CollectionDefinition("Vehicle hooks", DisableParallelization = true)]
public sealed class VehicleHooksCollection { }
