/*
 * Checks what a race level does to its surroundings: fog, sky and ambient light by environment
 * number, the two map cameras, the flash of a hit obstacle and the body paint buttons. Each test
 * builds a RaceFixture, whose setup callback sets the options and whose Extra callback adds
 * objects to the scene. The test then steps frames or calls a component directly and reads the
 * result back from the engine's settings, transforms or materials. WithScenery is the common start
 * of the environment and map camera tests.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.race;

public class SceneryTests
{
    /// <summary>
    /// Five separate instances, so Assert.Same can tell which index the scene picked.
    /// </summary>
    static readonly Material[] Skies = Enumerable.Range(0, 5).Select(i => new Material("sky " + i)).ToArray();
    /// <summary>
    /// Red is i / 10, so entry 3 is (0.3, 0.2, 0.3) and a wrong index fails the comparison.
    /// </summary>
    static readonly Color[] Ambients = Enumerable.Range(0, 5).Select(i => new Color(i / 10f, 0.2f, 0.3f)).ToArray();

    /// <summary>
    /// Keeps the camera name and fog of each pass in call order, so one comparison covers both the
    /// drawing order and the fog each camera got.
    /// </summary>
    sealed class PassRecorder : IRenderBackend
    {
        public readonly List<(string Camera, FogState Fog)> Passes = new();
        public void DrawCamera(CameraPass pass) => Passes.Add((pass.Camera.Name, pass.Fog));
    }

    /// <summary>
    /// The sky and ambient lists hold five entries to match Environments = 5. The extra callback
    /// runs after they are filled, within the same scene setup.
    /// </summary>
    static RaceFixture WithScenery(int env, Action<Scene, RaceFixture>? more = null) => new(s =>
    {
        s.EnvNum = env;
        s.Environments = 5;
        s.Extra = (scene, fx) =>
        {
            var meta = new GameObject(fx.E, "scenery").AddComponent<env_start_meta>();
            meta.skyboxes = Skies.Cast<Material?>().ToList();
            meta.ambient_color = Ambients.ToList();
            more?.Invoke(scene, fx);
        };
    });

    [Theory]
    [InlineData(1, FogMode.Linear, 150, 186, 205)]
    [InlineData(3, FogMode.Linear, 219, 199, 207)]
    [InlineData(4, FogMode.Linear, 228, 228, 238)]
    public void LinearFogRowsSetColourSkyAndAmbient(int env, FogMode mode, int r, int g, int b)
    {
        using var f = WithScenery(env);
        // Switched on before the step, so the last assertion shows that applying the environment
        // leaves the switch as it was.
        f.E.Graphics.Settings.Fog = true;
        f.E.StepFrames(1);
        var rs = f.E.Graphics.Settings;
        Assert.Equal(env, f.E.FindObjectOfType<env_start_meta>()!.env_Number);
        Assert.Equal(mode, rs.FogMode);
        Assert.Equal((-7f, 129f), (rs.FogStartDistance, rs.FogEndDistance));
        // The rows give colour channels as 0 to 255 and the engine holds 0 to 1, so 150 becomes
        // about 0.588.
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f, 1f), rs.FogColor);
        Assert.Same(Skies[env], rs.Skybox);
        Assert.Equal(Ambients[env], rs.AmbientLight);
        Assert.True(rs.Fog);   // switching fog on or off is the scene's own setting
    }

    /// <summary>
    /// Numbers 0 and 5 give the same fog. 5 is one past the end of the five-entry lists, so it must
    /// not be used to look up a sky or an ambient colour.
    /// </summary>
    [Theory]
    [InlineData(2, FogMode.Exponential, 0.01f)]
    [InlineData(0, FogMode.ExponentialSquared, 0.006f)]
    [InlineData(5, FogMode.ExponentialSquared, 0.006f)]
    public void OtherRowsOnlySetTheDensity(int env, FogMode mode, float density)
    {
        using var f = WithScenery(env);
        var rs = f.E.Graphics.Settings;
        // The baseline has to be read before the step, because the step is what applies the
        // environment.
        var sky = rs.Skybox;
        var colour = rs.FogColor;
        var ambient = rs.AmbientLight;
        f.E.StepFrames(1);
        Assert.Equal(mode, rs.FogMode);
        Assert.Equal(density, rs.FogDensity);
        Assert.Same(sky, rs.Skybox);
        Assert.Equal(colour, rs.FogColor);
        Assert.Equal(ambient, rs.AmbientLight);
        // The linear distances stay at 0 and 300 instead of the -7 and 129 that the linear rows
        // set.
        Assert.Equal((0f, 300f), (rs.FogStartDistance, rs.FogEndDistance));
    }

    /// <summary>
    /// The expected up vector is (sin yaw, 0, cos yaw). For 225 degrees both sine and cosine are
    /// about -0.7071.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]     // heading north: north is up on the map
    [InlineData(90f, 1f, 0f, 0f)]    // heading east: east is up
    [InlineData(225f, -0.7071f, 0f, -0.7071f)]
    public void TheMinimapLooksStraightDownWithTheCarsHeadingUp(float carYaw, float upX, float upY, float upZ)
    {
        using var f = WithScenery(1, (_, fx) =>
        {
            var cam = new GameObject(fx.E, "minimap");
            cam.AddComponent<Camera>();
            cam.AddComponent<Minimap_Cam_Script>();
        });
        // The car is moved before the step so the camera follows the new pose. The expected height
        // of 172 is the car's 2 plus 170.
        f.Player.Transform.Position = new Vector3(12, 2, -30);
        f.Player.Transform.Rotation = MathUtil.FromEuler(0, carYaw, 0);
        f.E.StepFrames(1);
        var map = f.E.Find("minimap")!.Transform;
        Assert.Equal(new Vector3(12, 172, -30), map.Position);
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), map.Forward) < 1e-4f, map.Forward.ToString());
        Assert.True(Vector3.Distance(new Vector3(upX, upY, upZ), map.Up) < 1e-3f, map.Up.ToString());
    }

    [Fact]
    public void TheMapCamerasDrawWithoutFogAndGiveItBack()
    {
        using var f = WithScenery(1, (_, fx) =>
        {
            var main = new GameObject(fx.E, "main") { Tag = "MainCamera" };
            main.AddComponent<Camera>().Depth = 0;
            var map = new GameObject(fx.E, "minimap");
            map.AddComponent<Camera>().Depth = 1;
            map.AddComponent<Minimap_Cam_Script>();
            var top = new GameObject(fx.E, "top view");
            top.AddComponent<Camera>().Depth = 2;
            top.AddComponent<Parking_Top_Cam>();
            // Drawn after both map cameras, so its fog shows that the switch is given back between
            // passes and not just once the whole frame is done.
            var last = new GameObject(fx.E, "after");
            last.AddComponent<Camera>().Depth = 3;
            fx.E.Graphics.Settings.Fog = true;
        });
        f.E.StepFrames(1);
        var rec = new PassRecorder();
        new RenderPipeline(f.E).Render(rec);
        // The kit's chase view (created first, depth 0) draws with the scene's fog like any other camera.
        Assert.Equal(new[] { ("Drv_Camera", true), ("main", true), ("minimap", false), ("top view", false), ("after", true) },
            rec.Passes.Select(p => (p.Camera, p.Fog.Enabled)));
        Assert.True(f.E.Graphics.Settings.Fog);
    }

    [Fact]
    public void TheParkingTopViewSwitchesTheKitCameraAndBackToTheChaseView()
    {
        using var f = new RaceFixture(s => s.Extra = (_, fx) =>
        {
            var top = new GameObject(fx.E, "top view");
            top.AddComponent<Camera>();
            top.AddComponent<Parking_Top_Cam>();
            // Starts inactive, so that SetActive in the test body is what triggers each camera
            // change. No frame is stepped in between: the mode has to change within the call.
            top.SetActive(false);
        });
        var kit = f.E.FindWithTag("Drv_Camera")!.GetComponent<ChaseCamera>()!;
        var view = f.E.FindIncludingInactive("top view")!;
        view.SetActive(true);
        Assert.Equal(CameraMode.TOP, kit.cameraMode);
        kit.cameraMode = CameraMode.TOP;   // as if the map button had picked top-down too
        view.SetActive(false);
        Assert.Equal(CameraMode.TPS, kit.cameraMode);
    }

    [Fact]
    public void AnObstacleHitInAParkingLevelFlashesThroughFourColoursToWhite()
    {
        using var f = new RaceFixture(s => s.Kind = LevelType.Parking);
        f.E.StepFrames(1);
        var cone = f.Tagged("lose", "cone");
        var shared = new Material("cone paint") { Color = Color.Gray };
        var r = cone.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        RaceFixture.Collide(f.Player, cone);
        // Read straight after the collision, before a frame is stepped, so blue has to be set by
        // the hit itself.
        var seen = new List<Color> { r.Material.Color };
        for (int i = 0; i < 4; i++)
        {
            // The extra frame lets a colour change that falls due right at the quarter second run
            // before the colour is read.
            f.Seconds(0.25f);
            f.E.StepFrames(1);
            seen.Add(r.Material.Color);
        }
        Assert.Equal(new[] { Color.Blue, Color.Green, Color.Red, new Color(0, 1, 1), Color.White }, seen);
        Assert.Equal(Color.Gray, shared.Color);   // only this cone flashes
    }

    [Fact]
    public void TheBodyPaintButtons()
    {
        using var f = new RaceFixture(s => s.Extra = (_, fx) =>
        {
            var panel = new GameObject(fx.E, "paint");
            var c = panel.AddComponent<colorOfcarBody>();
            c.carBodyMaterial = new Material("body");
            for (int i = 0; i < 3; i++) c.colorArray.Add(new GameObject(fx.E, "swatch " + i));
        });
        var paint = f.E.FindObjectOfType<colorOfcarBody>()!;
        Assert.All(paint.colorArray, s => Assert.False(s!.ActiveSelf));
        paint.Customization();
        Assert.All(paint.colorArray, s => Assert.True(s!.ActiveSelf));
        paint.yellow();
        // This yellow has a green of 0.92 and a little blue, so it is not the plain (1, 1, 0).
        Assert.Equal(new Color(1f, 0.92f, 0.016f, 1f), paint.carBodyMaterial!.Color);
        paint._red();
        Assert.Equal(Color.Red, paint.carBodyMaterial.Color);
    }
}
