using System.Numerics;
using Velmora.Engine;
using Velmora.Game.Hosting;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Game.Tests.frontend;

namespace Velmora.Game.Tests.race;

/// <summary>
/// The real game through its host, headless, driven by input scripts as a player drives it: the faults a player
/// meets in a level (a level that never starts, a cone that counts twice or stops the car dead).
/// </summary>
public class PlayedLevelTests
{
    /// <summary>A headless game on a fresh data folder with an input script, stepped frame by frame.</summary>
    sealed class PlayedGame : IDisposable
    {
        readonly TempDir dir = new();
        public readonly GameHost Host;
        public GameEngine E => Host.Engine;

        public PlayedGame(string script, params string[] extra)
        {
            MenuWorld.ResetStatics();
            File.WriteAllText(dir.File("script.txt"), script);
            var args = new List<string> { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--input-script", dir.File("script.txt") };
            args.AddRange(extra);
            var o = GameOptions.Parse(args, out var error)!;
            Assert.Null(error);
            Host = new GameHost(o);
            Assert.True(Host.Start());
        }

        /// <summary>Runs until the engine's frame count reaches <paramref name="frame"/>.</summary>
        public void RunTo(long frame)
        {
            while (E.Time.FrameCount < frame && !E.QuitRequested) Host.Frame(1f / 60f);
        }

        public bool RunUntil(Func<bool> done, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (done()) return true;
                Host.Frame(1f / 60f);
            }
            return done();
        }

        public CarStatus Player => RaceScene.PlayerCar(E)!.GetComponent<CarStatus>()!;

        public void Dispose()
        {
            Host.Dispose();
            MenuWorld.ResetStatics();
            dir.Dispose();
        }
    }

    [Fact]
    public void DriveNowFromTheGarageLoadsALevelThatCountsDownAndStarts()
    {
        // Play, the garage, Drive now: the panel stops the game (time scale 0) while the loading screen runs.
        using var g = new PlayedGame("""
            scene main_menu +30 press "Play"
            scene main_menu +60 press "Garage"
            scene main_menu +90 press "Drive now"
            scene 1 +5 autopilot on
            """, "--seed", "1");
        Assert.True(g.RunUntil(() => g.E.Scenes.ActiveSceneName == "1", 60 * 60), "the level never loaded");
        Assert.True(g.RunUntil(() => game_starter.is_Race_Begin, 60 * 8), "the countdown never released the cars");
        Assert.Equal(1f, g.E.Time.TimeScale);
        var gui = RaceScene.Gui(g.E)!;
        Assert.Equal(0, gui.Mode);
        float start = g.E.Time.Time;
        g.RunUntil(() => false, 120);
        Assert.True(g.E.Time.Time - start > 1.9f, "the level's clock stands still");
    }

    /// <summary>The solids tagged "lose" a car touches, in order, with the car's speed (km/h) at each touch.</summary>
    sealed class ObstacleLog : Component
    {
        public readonly List<(GameObject Obstacle, long Frame, float Speed)> Touches = new();
        protected override void OnCollisionEnter(Velmora.Engine.Physics.Collision c)
        {
            if (c.GameObject.CompareTag("lose"))
                Touches.Add((c.GameObject, Engine.Time.FrameCount, RaceScene.Controller(GameObject)?.speed ?? 0f));
        }
    }

    /// <summary>Level 1 from its start: a little gas, a touch of steering, and the car rolls into the cones left of the bay.</summary>
    const string ConeBump = """
        frame 240 hold Up 60
        frame 300 hold Right 6
        """;

    [Fact]
    public void OneBumpOfAConeIsOneStrike()
    {
        using var g = new PlayedGame(ConeBump, "--scene", "1", "--level", "1", "--seed", "1");
        g.RunTo(2);
        var log = g.Player.GameObject.AddComponent<ObstacleLog>();
        g.RunTo(376);
        Assert.NotEmpty(log.Touches);
        Assert.Equal(1, g.Player.parking_Level_Fail_Counter);
        Assert.Equal("1/3", RaceScene.Gui(g.E)!.coltxt!.Content);
        g.RunTo(600);
        // Later strikes only from cones not touched before.
        int cones = log.Touches.Select(t => t.Obstacle).Distinct().Count();
        Assert.Equal(cones, g.Player.parking_Level_Fail_Counter);
    }

    [Fact]
    public void ACarDrivingIntoAConeKnocksItAsideAndDrivesOn()
    {
        using var g = new PlayedGame("""
            frame 240 hold Up 200
            frame 300 hold Right 6
            """, "--scene", "1", "--level", "1", "--seed", "1");
        g.RunTo(2);
        var log = g.Player.GameObject.AddComponent<ObstacleLog>();
        Assert.True(g.RunUntil(() => log.Touches.Count > 0, 400), "the car touched no cone");
        var (cone, frame, speed) = log.Touches[0];
        var from = cone.Transform.Position;
        g.RunTo(frame + 30);
        float after = RaceScene.Controller(g.Player.GameObject)!.speed;
        Assert.True(speed > 15f, "the car met the cone at " + speed + " km/h");
        Assert.True(after > speed * 0.6f, "the car went from " + speed + " to " + after + " km/h on a cone");
        Assert.True(Vector3.Distance(cone.Transform.Position, from) > 0.5f || Vector3.Dot(cone.Transform.Up, Vector3.UnitY) < 0.8f,
            "the cone stood its ground");
    }
}
