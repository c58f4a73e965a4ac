using System.Numerics;
using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.race;

/// <summary>Crossing times inside a physics step, the places and photo they give at the finish, the splits
/// against the level's best run, and the catch-up setting of the opponents' pacing.</summary>
public class RaceTimingTests
{
    /// <summary>A one-lap race begun, every car on its lap line, the clock at <paramref name="steps"/> steps.</summary>
    static RaceFixture AtTheLine(int steps = 10, Action<RaceFixture>? before = null)
    {
        var f = new RaceFixture(s => s.Laps = 1);
        f.E.StepFrames(1);
        before?.Invoke(f);
        game_starter.is_Race_Begin = true;
        f.E.StepFrames(steps);
        f.Drive(f.Player, 1, 2, 3, 4);
        f.Drive(f.Opponent(0), 1, 2, 3, 4);
        return f;
    }

    /// <summary>
    /// Puts a car with its nose <paramref name="behind"/> metres before waypoint 0's line (the near face of its
    /// trigger), facing along it, off to one side of the trigger (the line runs on across the road; the test
    /// reports the crossing itself).
    /// </summary>
    static void Place(RaceFixture f, GameObject car, float behind, float aside)
    {
        var line = f.Waypoint(0).Transform;
        var n = Vector3.Normalize(new Vector3(line.Forward.X, 0f, line.Forward.Z));
        var right = new Vector3(n.Z, 0f, -n.X);
        var box = f.Waypoint(0).GetComponent<Velmora.Engine.Physics.BoxCollider>()!;
        var face = line.TransformPoint(new Vector3(0f, 0f, box.Center.Z - box.Size.Z * 0.5f));
        var body = RaceFixture.ColliderOf(car) as Velmora.Engine.Physics.BoxCollider;
        float nose = body == null ? 0f : body.Center.Z + body.Size.Z * 0.5f;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(n.X, n.Z));
        car.Transform.Position = new Vector3(face.X, car.Transform.Position.Y, face.Z) - n * (behind + nose) + right * aside;
    }

    [Theory]
    // The two cars move 1 m in the step; each crosses at its fraction of the step. Reasons on each row.
    [InlineData(0.2f, 0.7f, true, 0, true)]     // the player crosses first and is reported first
    [InlineData(0.2f, 0.7f, false, 0, true)]    // the opponent is reported first but crossed later
    [InlineData(0.7f, 0.2f, true, 1, true)]     // reported first, but the opponent was over the line earlier
    [InlineData(0.7f, 0.2f, false, 1, true)]
    [InlineData(0.50f, 0.49f, true, 1, true)]   // a hundredth of a step still orders them
    [InlineData(0.3f, 3.0f, true, 0, false)]    // the opponent reaches the line two steps later: 45 ms, no photo
    public void APhotoFinishOrdersTwoCarsCrossingInOneStep(float playerFraction, float opponentFraction, bool playerReportedFirst, int playerPlace, bool photo)
    {
        using var f = AtTheLine();
        var opponent = f.Opponent(0);
        Place(f, f.Player, playerFraction, 30f);
        Place(f, opponent, opponentFraction, 34f);
        f.E.StepFrames(1);                                 // the step begins here…
        Place(f, f.Player, playerFraction - 1f, 30f);      // …and ends 1 m further on
        Place(f, opponent, opponentFraction - 1f, 34f);
        if (playerReportedFirst) { f.Drive(f.Player, 0); f.Drive(opponent, 0); }
        else { f.Drive(opponent, 0); f.Drive(f.Player, 0); }

        var m = f.Positions;
        Assert.True(f.Manager.game_end_called);
        Assert.Equal(InGameGUI.Places[playerPlace], f.Gui.victory_Position!.Content);
        Assert.Equal(playerPlace == 0 ? new[] { 0, 1 } : new[] { 1, 0 }, m.FinishOrder);
        Assert.Equal(playerPlace == 0, f.Manager.is_game_status);
        // Both crossing times sit inside the step (or, for the late car, where its motion meets the line).
        int begun = m.RaceSteps - 1;
        Assert.Equal(begun + playerFraction, m.FinishSteps(0)!.Value, 3);
        if (opponentFraction <= 1f) Assert.Equal(begun + opponentFraction, m.FinishSteps(1)!.Value, 3);
        Assert.Equal(photo, m.Photo != null);
        if (photo)
        {
            var p = m.Photo!;
            Assert.Equal(Math.Abs(playerFraction - opponentFraction) / 60.0, p.GapSeconds, 4);
            Assert.Equal(playerPlace == 1, p.OtherAhead);
            // At the player's crossing instant the player stands on the line, the other car by the gap off it.
            Assert.Equal(0f, p.Player.Along, 2);
            Assert.Equal(playerFraction - opponentFraction, p.Other.Along, 2);
        }
        // The results card lists them in that order, with the interpolated times.
        var rows = m.Results();
        Assert.Equal(playerPlace == 0 ? 0 : 1, rows[0].CarId);
        Assert.True(rows[0].Time <= rows[1].Time);
    }

    [Theory]
    // before → after (m along the line's direction) → fraction
    [InlineData(-0.25f, 0.75f, 0.25)]
    [InlineData(-2f, 0f, 1.0)]          // reaches it at the step's end
    [InlineData(-3f, -1f, 1.5)]         // still short: where the step's motion meets it
    [InlineData(1f, 2f, -1.0)]          // already over: where the motion came from
    [InlineData(0.5f, 0.5f, 1.0)]       // standing still: the step's end
    public void CrossingFractions(float before, float after, double fraction) =>
        Assert.Equal(fraction, WayPointManager.CrossingFraction(new Vector3(3f, 0f, before), new Vector3(3f, 0.2f, after), new Vector3(-5f, 1f, 0f), Vector3.UnitZ), 6);

    // ---- Splits ----

    [Theory]
    // progress, waypoints on the line, shown on the HUD
    [InlineData(1, 5, true)]      // a short line shows every waypoint
    [InlineData(5, 8, true)]
    [InlineData(1, 33, false)]    // a long lap only at its quarters (every 9th waypoint)
    [InlineData(9, 33, true)]
    [InlineData(27, 33, true)]
    [InlineData(33, 33, false)]   // the lap line: the lap's own split shows there
    [InlineData(42, 33, true)]    // the second lap's first quarter
    [InlineData(43, 33, false)]
    public void LongLinesShowASplitAtEachQuarter(int progress, int waypoints, bool shown) =>
        Assert.Equal(shown, WayPointManager.ShowsSplitAt(progress, waypoints));


    [Theory]
    // stored best, steps before waypoint 1, gap in steps (null: nothing to compare), a warning logged
    [InlineData("w:20,40,60,80|l:100", 12, -8.0, false)]     // faster than the best run
    [InlineData("w:20,40,60,80|l:100", 25, 5.0, false)]      // slower
    [InlineData(null, 12, null, false)]                      // first run: the time alone
    [InlineData("w:20,forty|l:100", 12, null, true)]         // broken: logged and ignored
    [InlineData("w:20|l:", 12, null, true)]                  // a best run without its finish is not one
    public void SplitsAgainstAStoredBest(string? stored, int steps, double? gap, bool warned)
    {
        using var f = new RaceFixture(s => s.Laps = 1);
        if (stored != null) f.E.Store.SetString(PrefKeys.level_splits(1), stored);
        f.E.StepFrames(1);
        game_starter.is_Race_Begin = true;
        f.E.StepFrames(steps);
        f.Drive(f.Player, 1);
        var split = f.Positions.LastSplit!.Value;
        Assert.False(split.IsLap);
        Assert.Equal(1, split.Number);
        Assert.Equal(steps, split.AtSteps, 6);
        Assert.Equal(gap, split.GapSteps);
        Assert.Equal(warned, f.Warnings.Any(w => w.Contains("split times")));
        // The HUD line: the gap in green or red, or the time itself in white.
        double? seconds = gap * (1.0 / 60.0);
        Assert.Equal(gap is < 0 ? SplitTexts.Faster : gap is > 0 ? SplitTexts.Slower : HudTheme.TextMain, SplitTexts.ColourOf(seconds));
        Assert.Equal(gap == null ? "CHECKPOINT 1   " + SplitTexts.Clock(steps / 60.0) : "CHECKPOINT 1   " + SplitTexts.Gap(seconds!.Value),
            SplitTexts.Line(split, 1.0 / 60.0));
    }

    [Theory]
    // stored best, steps to the finish, kept afterwards (why)
    [InlineData(null, 50, true)]                           // the first finished run is the best
    [InlineData("w:20,40,60,80|l:100", 50, true)]          // faster: replaces it
    [InlineData("w:20,40,60,80|l:100", 120, false)]        // slower: the best stays
    [InlineData("broken", 120, true)]                      // a broken value is replaced by a finished run
    public void OnlyABetterFinishedRunBecomesTheBest(string? stored, int steps, bool replaced)
    {
        using var f = new RaceFixture(s => s.Laps = 1);
        if (stored != null) f.E.Store.SetString(PrefKeys.level_splits(1), stored);
        f.E.StepFrames(1);
        game_starter.is_Race_Begin = true;
        f.E.StepFrames(steps / 2);
        f.Drive(f.Player, 1, 2, 3, 4);
        Assert.Equal(stored, f.E.Store.HasKey(PrefKeys.level_splits(1)) ? f.E.Store.GetString(PrefKeys.level_splits(1)) : null);   // not before the finish
        f.E.StepFrames(steps - steps / 2);
        f.Drive(f.Player, 0);
        Assert.True(f.Manager.game_end_called);
        var saved = SplitTimes.Parse(f.E.Store.GetString(PrefKeys.level_splits(1)));
        if (replaced)
        {
            Assert.NotNull(saved);
            Assert.Equal(steps, saved!.Finish!.Value, 3);
            Assert.Equal(steps / 2, saved.Waypoint(4)!.Value, 3);
        }
        else Assert.Equal(stored, f.E.Store.GetString(PrefKeys.level_splits(1)));
    }

    [Fact]
    public void SplitTimesReadBackAsWritten()
    {
        var t = new SplitTimes();
        t.SetWaypoint(1, 12.5);
        t.SetWaypoint(3, 30.25);
        t.AddLap(300.125);
        var back = SplitTimes.Parse(t.Format())!;
        Assert.Equal("w:12.5,-1,30.25|l:300.125", t.Format());
        Assert.Equal(new[] { 12.5, -1, 30.25 }, back.Waypoints);
        Assert.Null(back.Waypoint(2));
        Assert.Equal(300.125, back.Finish);
    }

    [Theory]
    [InlineData(75.4171, "1:15.417")]
    [InlineData(59.9996, "1:00.000")]
    [InlineData(0.0166667, "0:00.017")]    // one step
    public void RaceTimesReadMinutesSecondsAndThousandths(double seconds, string text) => Assert.Equal(text, SplitTexts.Clock(seconds));

    // ---- Catch-up ----

    /// <summary>The reports of <paramref name="laps"/> laps of the fixture's five waypoints, then waypoints 1 to <paramref name="then"/>.</summary>
    static int[] Laps(int laps, int then) =>
        Enumerable.Repeat(new[] { 1, 2, 3, 4, 0 }, laps).SelectMany(l => l).Concat(Enumerable.Range(1, then)).ToArray();

    /// <summary>The opponents' speed caps after the player and the first opponent report a few waypoints.</summary>
    static float[] CapsAfterReports(int? catchUp)
    {
        using var f = new RaceFixture(s => { s.Laps = 99; s.Seed = 7; });
        if (catchUp != null) f.E.Store.SetInt(PrefKeys.catch_up, catchUp.Value);
        f.E.StepFrames(1);
        var caps = new List<float>();
        void Read() { for (int i = 0; i < 2; i++) caps.Add(f.Opponent(i).GetComponent<AIDriver>()!.maximumSpeed); }
        f.Drive(f.Player, Laps(6, 1));             // progress 25: the opponents far behind, 350 at full strength
        Read();
        f.Drive(f.Opponent(0), Laps(5, 4));        // progress 24, level with the player: a random cap
        Read();
        return caps.ToArray();
    }

    [Fact]
    public void CatchUpAtZeroLeavesTheOpponentsAtTheirOwnSpeed()
    {
        float own = new AIDriver().maximumSpeed;
        Assert.All(CapsAfterReports(0), c => Assert.Equal(own, c));
    }

    [Fact]
    public void CatchUpAtFullStrengthIsThePacingTableExactlyAndHalfIsHalfWay()
    {
        float own = new AIDriver().maximumSpeed;
        var unset = CapsAfterReports(null);
        var full = CapsAfterReports(100);
        var half = CapsAfterReports(50);
        Assert.Equal(unset, full);
        Assert.Equal(350f, full[0]);
        // The random draws are the same whatever the strength, so half is exactly half-way to the same caps.
        for (int i = 0; i < full.Length; i++) Assert.Equal(own + (full[i] - own) * 0.5f, half[i]);
    }

    [Theory]
    [InlineData(-1, 100)]      // not a step: the designed strength
    [InlineData(30, 100)]
    [InlineData(75, 75)]
    public void ASavedCatchUpOffTheStepsIsIgnored(int stored, int read)
    {
        var store = Velmora.Engine.Storage.SavedState.InMemory();
        store.SetInt(PrefKeys.catch_up, stored);
        Assert.Equal(read, CatchUp.Read(store));
    }

    [Theory]
    // mean factor → results line (why)
    [InlineData(0.04, "Opponents were helped +4 %")]
    [InlineData(-0.031, "Opponents were held back -3 %")]
    [InlineData(0.004, "Opponents were not adjusted")]     // rounds to 0 %
    [InlineData(null, null)]                               // no opponent drove
    public void TheResultsLineSaysHowMuchTheOpponentsWereHelped(double? mean, string? line) =>
        Assert.Equal(line, HudResultsTable.CatchUpLine(mean));

    [Fact]
    public void TheCatchUpMeanIsTheTimeWeightedCapAgainstTheOpponentsOwnSpeed()
    {
        using var f = new RaceFixture(s => { s.Laps = 99; s.Opponents = new[] { 0 }; });
        f.E.StepFrames(1);
        f.Starter.start_the_game();
        var ai = f.Opponent(0).GetComponent<AIDriver>()!;
        float own = ai.maximumSpeed;
        f.Drive(f.Player, Laps(6, 1));            // progress 25, the opponent 25 behind: 350
        f.E.StepFrames(30);
        f.Drive(f.Opponent(0), Laps(14, 0));      // progress 56, 31 ahead: 40
        f.E.StepFrames(30);
        Assert.True(ai.Enabled);
        Assert.Equal((350f / own - 1 + 40f / own - 1) / 2, f.Positions.CatchUpMean!.Value, 2);
    }
}
