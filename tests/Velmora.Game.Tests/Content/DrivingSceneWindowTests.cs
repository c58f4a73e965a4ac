using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Levels;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.race;
using Raylib = Raylib_cs.Raylib;

namespace Velmora.Game.Tests.Content;

/// <summary>
/// The driving scene in a real window, one circuit of each environment from the start view after the
/// countdown: the distance melts into the environment's fog, the road reads darker than the haze, and the
/// round minimap shows a picture. The frames stay in the shots folder to be looked at.
/// </summary>
public class DrivingSceneWindowTests
{
    public static IEnumerable<object[]> Environments() => Enumerable.Range(1, 4).Select(i => new object[] { i });

    static string ShotFolder
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("VELMORA_TEST_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "shots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    [SkippableTheory]
    [MemberData(nameof(Environments))]
    public void EachEnvironmentReadsClearlyInItsHaze(int env)
    {
        Skip.If(RaylibWindow.NoDisplayReason() != null, "No display (run under xvfb-run)");
        int level = LevelCatalogue.Levels.Skip(1).First(l => l!.Env == env && l.Kind == LevelType.Lap)!.No;
        var path = Path.Combine(ShotFolder, "driving-env-" + env + ".png");
        if (File.Exists(path)) File.Delete(path);

        Velmora.Engine.UI.Rect map = default;
        var window = RaylibWindow.Open(new RaylibWindow.Settings { Width = 1280, Height = 720, RememberState = false, VSync = false, Resizable = false })
                     ?? throw new InvalidOperationException("The window did not open");
        try
        {
            RaceFixture.ResetStatics(level);
            using var e = new GameEngine(seed: 5);
            e.Time.TargetFrameRate = -1;
            e.AddSystem(new RaylibRenderSystem(window));
            UiSystem.Of(e);
            using var painter = new RaylibUiPainter(e);
            e.Overlays.Add(painter);
            GameSetup.Configure(e);
            e.LoadSceneNow(GameSetup.DrivingScene);
            e.StepFrames(290);
            // Where the HUD shows the minimap camera's picture.
            var picture = e.FindObjectsOfType<RawImage>().First(r => r.Texture is Velmora.Engine.RenderTexture);
            map = picture.RectTransform.ScreenRect;
            window.RequestScreenshot(path);
            e.StepFrames(2);
        }
        finally { window.Dispose(); }
        Assert.True(File.Exists(path));

        var image = Raylib.LoadImage(path);
        try
        {
            (int R, int G, int B) At(int x, int y)
            {
                var c = Raylib.GetImageColor(image, x, y);
                return (c.R, c.G, c.B);
            }
            static float Luma((int R, int G, int B) c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

            // Where the road meets the horizon, far past the fog's end: only the fog colour is left.
            var fog = EnvironmentDefs.Get(env)!.Look.Fog.ToBytes();
            var far = At(640, 236);
            int tolerance = env == 2 ? 60 : 30;
            Assert.True(Math.Abs(far.R - fog.R) <= tolerance && Math.Abs(far.G - fog.G) <= tolerance && Math.Abs(far.B - fog.B) <= tolerance,
                "the far distance is " + far + ", the fog " + fog + " (" + path + ")");
            // The road just ahead is clearly darker than the haze.
            var road = At(640, 660);
            Assert.True(Luma(road) < Luma(far) - 40f, "the road " + road + " does not stand out from " + far);
            // The minimap shows a picture, not one flat colour, inside its rim; its corners are the dark frame.
            var seen = new HashSet<(int, int, int)>();
            var c = map.Center;
            float r = map.Width * 0.3f;
            for (float y = c.Y - r; y < c.Y + r; y += 5)
                for (float x = c.X - r; x < c.X + r; x += 5) seen.Add(At((int)x, (int)y));
            Assert.True(seen.Count > 8, "the minimap shows " + seen.Count + " colours");
            var corner = At((int)(map.X + 3), (int)(map.Y + 3));
            Assert.True(Luma(corner) < 40f, "the minimap's corner is " + corner + ", not the dark frame");
        }
        finally { Raylib.UnloadImage(image); }
    }
}
