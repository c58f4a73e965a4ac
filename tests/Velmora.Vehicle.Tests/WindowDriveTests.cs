using System.Numerics;
using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Xunit.Abstractions;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Vehicle.Tests;

/// <summary>
/// Drives the kit in a real window under Xvfb with scripted input and keeps the screenshots
/// (bin/.../shots, or the folder in VELMORA_TEST_SHOTS) for looking at. It runs apart from every other test
/// (raylib is one window per process, and the camera reads the process-wide race hook).
/// </summary>
[Collection("Vehicle hooks")]
public sealed class WindowDriveTests
{
    readonly ITestOutputHelper output;
    public WindowDriveTests(ITestOutputHelper output) => this.output = output;

    static string ShotFolder
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("VELMORA_TEST_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "shots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    static GameObject Solid(string name, Mesh mesh, Vector3 position, Color color, float yaw = 0f, Vector3? collider = null)
    {
        var o = new GameObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.SharedMaterial = Material.Lit(color); });
        if (collider is Vector3 size) o.AddComponent<BoxCollider>(b => b.Size = size);
        return o;
    }

    /// <summary>A small circuit: ground, kerb-coloured barriers round the loop, a ramp, the player, an AI car, the camera and the controls.</summary>
    static void Circuit(Scene scene)
    {
        var e = GameEngine.Current;
        var rs = e.Graphics.Settings;
        rs.Skybox = Material.GradientSky(new Color(0.25f, 0.45f, 0.85f), new Color(0.75f, 0.85f, 0.95f), new Color(0.35f, 0.33f, 0.3f));
        rs.AmbientLight = new Color(0.45f, 0.45f, 0.45f);
        rs.Fog = true;
        rs.FogMode = FogMode.Linear;
        rs.FogStartDistance = 80f;
        rs.FogEndDistance = 300f;
        rs.FogColor = new Color(0.75f, 0.85f, 0.95f);
        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(50f, 35f, 0f);
        sun.AddComponent<Light>();

        var ground = Solid("Ground", Mesh.Plane(600f, 600f, 12, 12), Vector3.Zero, new Color(0.36f, 0.5f, 0.32f));
        ground.AddComponent<BoxCollider>(b => { b.Size = new Vector3(600f, 1f, 600f); b.Center = new Vector3(0f, -0.5f, 0f); });
        Solid("Road", Mesh.Plane(150f, 80f), new Vector3(0f, 0.01f, 0f), new Color(0.3f, 0.3f, 0.32f));

        var route = VehicleWorld.RoundedRectangle(120f, 60f, 18f, 12f);
        TestRoute.Create("Loop", route, loop: true);
        void Ring(List<Vector3> pts, string name)
        {
            for (int i = 0; i < pts.Count; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Count];
                var d = b - a;
                float yaw = MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
                var size = new Vector3(0.6f, 1.2f, d.Length() + 0.5f);
                Solid(name + i, Mesh.Box(size), (a + b) * 0.5f + new Vector3(0f, 0.6f, 0f), i % 2 == 0 ? Color.White : new Color(0.85f, 0.1f, 0.1f), yaw, size);
            }
        }
        Ring(VehicleWorld.RoundedRectangle(138f, 78f, 27f, 4f), "Outer");
        Ring(VehicleWorld.RoundedRectangle(102f, 42f, 9f, 4f), "Inner");

        var player = CarBuilder.Build(e, "Player", CarTuning.Default, new CarLook { Body = new Color(0.9f, 0.15f, 0.1f) }, CarDriver.Player);
        player.Transform.Position = new Vector3(-4f, 0f, -30f);
        player.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        player.StartEngine();

        var rival = CarBuilder.Build(e, "Rival", CarTuning.Sports, new CarLook { Body = new Color(0.15f, 0.35f, 0.9f) }, CarDriver.AI);
        rival.Transform.Position = new Vector3(-16f, 0f, -27f);
        rival.Transform.Rotation = MathUtil.FromEuler(0f, 90f, 0f);
        rival.StartEngine();
        rival.GameObject.AddComponent<AIDriver>(a => a.maximumSpeed = 90f);

        var cam = new GameObject("Drv_Camera") { Tag = ChaseCamera.CameraTag };
        cam.Transform.Position = new Vector3(-14f, 3f, -30f);
        cam.Transform.Rotation = MathUtil.FromEuler(12f, 90f, 0f);
        cam.AddComponent<Camera>(c => c.FarClipPlane = 600f);
        cam.AddComponent<ChaseCamera>(c => c.playerCar = player.GameObject);

        DrivingControls.Create(e);
    }

    [SkippableFact]
    public void AScriptedDriveShowsTheCarOnItsWheelsTheCameraBehindItAndTheControls()
    {
        Skip.If(RaylibWindow.NoDisplayReason() != null, "No display (run under xvfb-run)");
        using var window = RaylibWindow.Open(new RaylibWindow.Settings { Width = 1280, Height = 720, RememberState = false, VSync = false, Resizable = false, Title = "Velmora vehicle kit" })
                           ?? throw new InvalidOperationException("The window did not open");
        using var engine = new GameEngine(seed: 7);
        engine.Time.TargetFrameRate = -1;
        engine.Tags.Declare(VehicleWorld.Tags);
        var input = engine.AddSystem(new InputSystem());
        var script = new ScriptedInputSource(engine);
        input.AddSource(script);
        engine.AddSystem(new UiSystem());
        engine.AddSystem(new PhysicsWorld());
        engine.AddSystem(new RaylibRenderSystem(window));
        using var painter = new RaylibUiPainter(engine);
        engine.Overlays.Add(painter);
        engine.Scenes.Register(new SceneDefinition("circuit", Circuit));
        engine.LoadSceneNow("circuit");
        engine.Step(1f / 60f);

        var player = engine.Find("Player")!.GetComponent<CarController>()!;
        var rival = engine.Find("Rival")!.GetComponent<AIDriver>()!;
        var chase = engine.FindWithTag(ChaseCamera.CameraTag)!.GetComponent<ChaseCamera>()!;
        var controls = DrivingControls.Find(engine)!;
        controls.SetMobileController(0);
        // The on-screen controls follow the device used last; this drive uses keys and still checks them drawn,
        // so they are kept up as the player can choose to.
        controls.SetAlwaysShow(true);

        string Shot(string name, int frames)
        {
            var path = Path.Combine(ShotFolder, name + ".png");
            if (File.Exists(path)) File.Delete(path);
            for (int i = 0; i < frames; i++)
            {
                if (i == frames - 1) window.RequestScreenshot(path);
                engine.Step(1f / 60f);
            }
            Assert.True(File.Exists(path), "no screenshot " + path);
            output.WriteLine(path);
            return path;
        }

        // At rest behind the car, the buttons scheme showing.
        chase.ResetCamera();
        var rest = Shot("vehicle_rest", 60);
        Assert.Equal(4, player.Dynamics.GroundedCount);
        Assert.InRange(player.Transform.Position.Y, -0.05f, 0.05f);
        CheckCarOnScreen(rest, chase.Camera!, player);
        CheckControlShows(rest, controls.GasButton!);

        // Drive off with the keyboard into the first bend; the rival goes too.
        rival.Enabled = true;
        script.Hold(Key.W, 150);
        script.HoldAt(engine.Time.FrameCount + 110, Key.D, 40);
        var bend = Shot("vehicle_bend", 150);
        Assert.True(player.speed > 30f, "speed " + player.speed);
        CheckCarOnScreen(bend, chase.Camera!, player);
        var behind = chase.Transform.Position - player.Transform.Position;
        Assert.True(Vector3.Dot(behind, player.Transform.Forward) < -3f, "camera not behind: " + behind);

        // The steering wheel scheme, the gear lever moved to reverse and the car backing up.
        controls.SetMobileController(2);
        script.Press(Key.Digit3);
        script.HoldAt(engine.Time.FrameCount + 60, Key.W, 120);
        var wheel = Shot("vehicle_wheel_scheme", 200);
        Assert.Equal(-1, player.currentGear);
        CheckControlShows(wheel, controls.Wheel!);

        // The top-down view over the car.
        chase.cameraMode = CameraMode.TOP;
        controls.SetMobileController(3);
        var top = Shot("vehicle_top", 90);
        CheckCarOnScreen(top, chase.Camera!, player);
        CheckControlShows(top, controls.Joystick!);
    }

    /// <summary>The car's body colour at its projected middle, and a dark tyre below its side.</summary>
    void CheckCarOnScreen(string path, Camera cam, CarController car)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var t = car.Transform;
            // The middle of the car's back (or its roof seen from above), between the lamps.
            var spot = IsTopView(cam, t) ? new Vector3(0f, car.Tuning.BodyCenter.Y, car.Tuning.BodySize.Z * 0.4f)
                                      : new Vector3(0f, car.Tuning.BodyCenter.Y - 0.2f, -car.Tuning.BodySize.Z * 0.5f);
            var body = cam.WorldToScreenPoint(t.TransformPoint(spot));
            Assert.True(body.Z > 0f && body.X > 0 && body.X < 1280 && body.Y > 0 && body.Y < 720, "car off screen at " + body);
            int reddish = 0;
            for (int dy = -6; dy <= 6; dy += 3)
                for (int dx = -6; dx <= 6; dx += 3)
                {
                    var c = Raylib.GetImageColor(image, Math.Clamp((int)body.X + dx, 0, 1279), Math.Clamp((int)body.Y + dy, 0, 719));
                    if (c.R > 110 && c.R > c.G * 2 && c.R > c.B * 2) reddish++;
                }
            output.WriteLine($"{Path.GetFileName(path)}: body at ({body.X:F0},{body.Y:F0}), {reddish}/25 red samples");
            Assert.True(reddish >= 8, "the red body is not where the car is in " + path);
        }
        finally { Raylib.UnloadImage(image); }
    }

    static bool IsTopView(Camera cam, Transform car) => cam.Transform.Position.Y - car.Position.Y > 10f;

    /// <summary>A semi-transparent control brightens what is under it, so its middle is lighter than the dark road and green grass around.</summary>
    void CheckControlShows(string path, Component control)
    {
        var image = Raylib.LoadImage(path);
        try
        {
            var rect = RectTransform.Of(control.GameObject).ScreenGeometry.Rect;
            // Just inside the left edge, half way up: on the ring of the wheel and the joystick, on a button's face.
            int y = (int)rect.Center.Y;
            var inside = Raylib.GetImageColor(image, (int)(rect.X + rect.Width * 0.1f), y);
            var outside = Raylib.GetImageColor(image, Math.Clamp((int)(rect.XMax + 30f), 0, 1279), y);
            output.WriteLine($"{Path.GetFileName(path)}: {control.Name} inside {inside.R},{inside.G},{inside.B} outside {outside.R},{outside.G},{outside.B}");
            Assert.True(inside.R + inside.G + inside.B > outside.R + outside.G + outside.B + 40, control.Name + " does not show in " + path);
        }
        finally { Raylib.UnloadImage(image); }
    }
}
