using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.Hosting;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Game.Tests.hud;

/// <summary>The results card after real levels played by the autopilot: times counted in fixed steps agree with
/// the level's clock, and the won run is kept for the level's tile.</summary>
public class ResultsCardTests
{
    sealed class Played : IDisposable
    {
        readonly TempDir dir = new();
        public readonly GameHost Host;
        public GameEngine E => Host.Engine;

        public Played(int level)
        {
            Velmora.Game.Tests.frontend.MenuWorld.ResetStatics();
            var o = GameOptions.Parse(new[] { "--headless", "--data-dir", dir.Path, "--fixed-dt", "0.0166667", "--seed", "1",
                "--scene", "1", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autopilot" }, out var error)!;
            Assert.Null(error);
            Host = new GameHost(o);
            Assert.True(Host.Start());
        }

        public HudResultsTable? Table => E.FindObjectsOfType<HudResultsTable>().FirstOrDefault(t => t.GameObject.ActiveInHierarchy);

        public bool RunUntil(Func<bool> done, int maxFrames)
        {
            for (int i = 0; i < maxFrames && !E.QuitRequested; i++)
            {
                if (done()) return true;
                Host.Frame(1f / 60f);
            }
            return done();
        }

        public void Dispose()
        {
            Host.Dispose();
            Velmora.Game.Tests.frontend.MenuWorld.ResetStatics();
            dir.Dispose();
        }
    }

    [Theory]
    [InlineData(2, 2)]    // one lap against Bruno
    [InlineData(6, 3)]    // two laps against two: the rivals have full laps but no finish when the player wins
    public void AfterARaceEachCarHasItsPlaceAndTheWinnersTimeIsTheClocksToTheStep(int level, int cars)
    {
        using var g = new Played(level);
        Assert.True(g.RunUntil(() => g.Table != null, 12000), "the level never ended");
        var rows = g.Table!.Shown;
        Assert.Equal(cars, rows.Count);
        Assert.Equal(Enumerable.Range(1, cars), rows.Select(r => r.Place));
        // Finished cars stand before the others.
        Assert.True(rows.SkipWhile(r => r.Time != null).All(r => r.Time == null), string.Join(", ", rows));
        var rec = LevelRecord.For(g.E);
        Assert.True(rec.Won == true);
        var me = rows.Single(r => r.CarId == 0);
        Assert.Equal(rec.Place, me.Place);
        Assert.Equal("Bruno \u00B7 Sedan", rows.Single(r => r.CarId == 1).Name);
        Assert.Equal(me.Place, g.E.FindObjectsOfType<CarStatus>().FirstOrDefault(c => c._is_Player_Car)?.car_Position + 1 ?? me.Place);
        // Counted in 1/60 s steps where the lap is counted; the clock reads frame time at the end request.
        Assert.NotNull(me.Time);
        Assert.InRange(me.Time!.Value, rec.Time - 0.2f, rec.Time + 0.02f);
        // The nose crosses the near face of the finish trigger inside the physics step that reported it.
        var m = g.E.FindObjectOfType<WayPointManager>()!;
        Assert.InRange(m.FinishSteps(0)!.Value, m.RaceSteps - 1, m.RaceSteps);
        if (level == 2) Assert.Equal(me.Time, me.BestLap);     // one lap: the lap is the race
        else Assert.True(me.BestLap < me.Time);
        // The tile keeps the run.
        Assert.Equal(rec.Time, LevelTiles.BestTime(g.E.Store, level)!.Value, 3);
        Assert.Equal(LevelTiles.StarsFor(LevelType.Lap, rec.Place, 0), LevelTiles.Stars(g.E.Store, level));
    }

    [Fact]
    public void AfterACarParkTheCardGivesTheTimeAndTheStrikes()
    {
        using var g = new Played(1);
        Assert.True(g.RunUntil(() => g.Table != null, 3000), "the level never ended");
        var summary = g.Table!.summary!;
        Assert.True(summary.GameObject.ActiveSelf);
        var rec = LevelRecord.For(g.E);
        Assert.Equal("TIME  " + SplitTexts.Clock(rec.Time) + "      STRIKES  0/3", summary.Content);
        Assert.Empty(g.Table.Shown);
        Assert.Equal(3, LevelTiles.Stars(g.E.Store, 1));
        // The debrief: the attempt's path, the car parked on it, and the grade the level keeps.
        var debrief = g.Table.debrief!;
        Assert.True(debrief.GameObject.ActiveSelf);
        var trace = ParkingTrace.Find(g.E)!;
        Assert.True(trace.Parked);
        Assert.True(trace.Samples.Count > 10);
        Assert.InRange(MathF.Abs(trace.Offset), 0f, 1.5f);
        Assert.Equal(ParkGrades.For(trace.Offset, trace.Angle, trace.Seconds), debrief.Grade);
        Assert.Equal(debrief.Grade, ParkGrades.Best(g.E.Store, 1));
    }
}
