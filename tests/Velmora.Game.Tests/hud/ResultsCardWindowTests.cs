using System.Numerics;
using Velmora.Desktop.Backends;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.Hosting;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Game.Tests.hud;

/// <summary>
/// Real levels played by the autopilot, drawn in a real window at the moment that matters: the split line on
/// the HUD, the results card with its splits, a close finish with its photo, and the parking debrief. The frames
/// stay in the shots folder (VELMORA_TEST_SHOTS) to be looked at.
/// </summary>
[Collection("HudWindow")]
public class ResultsCardWindowTests
{
    static string ShotFolder
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("VELMORA_TEST_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "shots");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    sealed class Played : IDisposable
    {
        readonly TempDir dir = new();
        public readonly GameHost Host;
        public GameEngine E => Host.Engine;
        RaylibWindow? window;
        RaylibUiPainter? painter;

        public Played(int level, int width, int height, params string[] more)
        {
            Velmora.Game.Tests.frontend.MenuWorld.ResetStatics();
            var args = new List<string> { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--seed", "1",
                "--scene", "1", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autopilot",
                "--width", width.ToString(System.Globalization.CultureInfo.InvariantCulture), "--height", height.ToString(System.Globalization.CultureInfo.InvariantCulture) };
            args.AddRange(more);
            var o = GameOptions.Parse(args.ToArray(), out var error)!;
            Assert.Null(error);
            Host = new GameHost(o);
            Assert.True(Host.Start());
            Width = width;
            Height = height;
        }

        public readonly int Width, Height;

        public bool RunUntil(Func<bool> done, int maxFrames)
        {
            for (int i = 0; i < maxFrames && !E.QuitRequested; i++)
            {
                if (done()) return true;
                Host.Frame(1f / 60f);
            }
            return done();
        }

        /// <summary>From here on the frames are drawn in a window; saves the frame after <paramref name="frames"/> more.</summary>
        public string Shoot(string name, int frames = 3)
        {
            if (window == null)
            {
                window = RaylibWindow.Open(new RaylibWindow.Settings { Width = Width, Height = Height, RememberState = false, VSync = false, Resizable = false })
                         ?? throw new InvalidOperationException("The window did not open");
                E.AddSystem(new RaylibRenderSystem(window));
                painter = new RaylibUiPainter(E);
                E.Overlays.Add(painter);
            }
            var path = Path.Combine(ShotFolder, name + ".png");
            if (File.Exists(path)) File.Delete(path);
            for (int i = 0; i < frames; i++)
            {
                if (i == frames - 1) window.RequestScreenshot(path);
                Host.Frame(1f / 60f);
            }
            Assert.True(File.Exists(path), "no screenshot at " + path);
            return path;
        }

        public HudResultsTable? Table => E.FindObjectsOfType<HudResultsTable>().FirstOrDefault(t => t.GameObject.ActiveInHierarchy);

        public void Dispose()
        {
            painter?.Dispose();
            Host.Dispose();
            window?.Dispose();
            Velmora.Game.Tests.frontend.MenuWorld.ResetStatics();
            dir.Dispose();
        }
    }

    static void SkipWithoutDisplay() => Skip.If(RaylibWindow.NoDisplayReason() != null, "No display (run under xvfb-run)");

    /// <summary>A best run of level 2 a little faster early on and slower later, so the splits show both colours.</summary>
    const string LevelTwoBest = "w:80,255,380,440,510,560,640,750,800,915,965,1060,1160,1230,1340,1420,1470,1570,1650,1750,1820,1915,1990,2120,2185,2265,2325,2430,2505,2590,2650,2720,2790|l:2795";

    [SkippableTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheSplitLineShowsUnderTheClock(int width, int height)
    {
        SkipWithoutDisplay();
        using var g = new Played(2, width, height, "--pref", PrefKeys.level_splits(2) + "=string:" + LevelTwoBest);
        WayPointManager? m = null;
        Assert.True(g.RunUntil(() => (m = g.E.FindObjectOfType<WayPointManager>()) != null && m.SplitSerial >= 3, 4000), "no splits");
        g.Shoot("hud-split-" + width + "x" + height, 20);
        Assert.NotNull(g.E.FindObjectOfType<hud_split_line>()!.Showing);
    }

    [SkippableFact]
    public void TheResultsCardListsTheSplitsAndTheCatchUp()
    {
        SkipWithoutDisplay();
        using var g = new Played(2, 800, 600, "--pref", PrefKeys.level_splits(2) + "=string:" + LevelTwoBest);
        Assert.True(g.RunUntil(() => g.Table != null, 6000), "the level never ended");
        g.RunUntil(() => false, 90);
        var gui = g.E.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
        gui.rate_us_panel?.SetActive(false);
        gui.share_us_panel?.SetActive(false);
        g.Shoot("results-splits-800x600", 20);
        Assert.True(g.Table!.splitsRow!.ActiveSelf);
        Assert.True(g.Table.catchUp!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The look of a photo finish on a real results card: level 2 is played to its end, then the card is shown
    /// with the photo a tie in one step gives (the player over the line at 0.2 of the step, the opponent at 0.9,
    /// both at 72 m/s: 0.84 m and 11.7 ms apart). The ordering itself is proved by the race tests.
    /// </summary>
    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void APhotoFinishShowsOnTheResultsCard(int width, int height)
    {
        SkipWithoutDisplay();
        using var g = new Played(2, width, height);
        Assert.True(g.RunUntil(() => g.Table != null, 6000), "the level never ended");
        var m = g.E.FindObjectOfType<WayPointManager>()!;
        var photo = new PhotoFinish(new PhotoCar(0, "", 0f, -1.6f, 1.5f), new PhotoCar(1, "", -0.84f, 1.6f, -2f), 0.7 / 60.0, OtherAhead: false);
        typeof(WayPointManager).GetProperty(nameof(WayPointManager.Photo))!.SetValue(m, photo);
        g.Table!.Fill();
        g.RunUntil(() => false, 90);
        var gui = g.E.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
        gui.rate_us_panel?.SetActive(false);
        gui.share_us_panel?.SetActive(false);
        g.Shoot("photo-finish-" + width + "x" + height, 20);
        Assert.True(g.Table.photo!.GameObject.ActiveSelf);
        Assert.Same(photo, g.Table.photo.Shown);
    }

    [SkippableTheory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    public void AfterACarParkTheDebriefReplaysTheAttempt(int width, int height)
    {
        SkipWithoutDisplay();
        using var g = new Played(1, width, height);
        Assert.True(g.RunUntil(() => g.Table != null, 4000), "the level never ended");
        // The rating and sharing prompts that come up after a win, answered "later".
        g.RunUntil(() => false, 90);
        var gui = g.E.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
        gui.rate_us_panel?.SetActive(false);
        gui.share_us_panel?.SetActive(false);
        g.Shoot("parking-debrief-" + width + "x" + height, 60);
        var debrief = g.Table!.debrief!;
        Assert.True(debrief.GameObject.ActiveSelf);
        Assert.NotEqual(ParkGrade.None, debrief.Grade);
        Assert.Equal(debrief.Grade, ParkGrades.Best(g.E.Store, 1));
    }

    [SkippableFact]
    public void AFailedCarParkMarksEachStrikeOnTheDebrief()
    {
        SkipWithoutDisplay();
        using var g = new Played(1, 800, 600);
        Assert.True(g.RunUntil(() => game_starter.is_Race_Begin, 600));
        g.RunUntil(() => false, 30);
        var player = g.E.FindObjectsOfType<CarStatus>().First(c => c._is_Player_Car);
        var cones = g.E.FindAllWithTag("lose").Where(o => o.GetComponent<Collider>() != null).Take(3).ToList();
        // Three touches, each a second and more after the last one ended.
        for (int i = 0; i < 3; i++)
        {
            var cone = cones[i % cones.Count];
            player.GameObject.SendMessage("OnCollisionEnter", new Collision(cone.GetComponent<Collider>()!, cone.Transform.Position, Vector3.UnitY, 1f), SendMessageOptions.DontRequireReceiver);
            player.GameObject.SendMessage("OnCollisionExit", new Collision(cone.GetComponent<Collider>()!, Vector3.Zero, Vector3.Zero, 0f), SendMessageOptions.DontRequireReceiver);
            g.RunUntil(() => false, 75);
        }
        Assert.True(g.RunUntil(() => g.Table != null, 600), "the level never ended");
        g.Shoot("parking-debrief-failed-800x600", 60);
        var trace = ParkingTrace.Find(g.E)!;
        Assert.Equal(3, trace.Strikes.Count);
        Assert.False(trace.Parked);
        Assert.Equal(ParkGrade.C, g.Table!.debrief!.Grade);
        Assert.Equal(ParkGrade.None, ParkGrades.Best(g.E.Store, 1));     // a failed attempt keeps no grade
    }
}
