/*
 * Checks the level catalogue first as data and then by playing it. The data tests run
 * LevelCatalogue.Check on the real catalogue and on a deliberately broken one, and hold the mix of
 * kinds, the order of environments and the difficulty to fixed rules. The scene tests load levels
 * through DrivingSceneRun, compare what appears with the catalogue entry, and step through the
 * countdown until the race begins. Level numbers double as list indexes throughout, which is why
 * entry 0 is null and loops start at 1.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Levels;
using Velmora.Game.Content.Props;
using Velmora.Game.race;

namespace Velmora.Game.Tests.Content;

/// <summary>
/// The content lint: the catalogue resolves against its environments, and every level loads in the real
/// driving scene without an error, with the parts its kind needs, and starts by itself after the countdown.
/// </summary>
public class ContentLintTests
{
    /// <summary>
    /// The range is written out, so a change in the number of levels has to be made here as well as
    /// in the count test below.
    /// </summary>
    public static IEnumerable<object[]> AllLevels() => Enumerable.Range(1, 30).Select(n => new object[] { n });

    [Fact]
    public void TheCatalogueHasThirtyLevelsAndEveryNameResolves()
    {
        var levels = LevelCatalogue.Levels;
        // Thirty levels plus the null at index 0.
        Assert.Equal(31, levels.Count);
        Assert.Null(levels[0]);
        Assert.Empty(LevelCatalogue.Check(levels));
    }

    [Fact]
    public void TheCheckFindsBrokenEntries()
    {
        // Each entry breaks rules of its own. Entry 1 names an unknown bay and gives a parking
        // level opponents; entry 2 carries number 3 and an unknown environment; entry 3 has no
        // laps, an unknown car, and an opponent on the player's own grid slot.
        const string json = """
        { "levels": [ null,
          { "no": 1, "kind": "Parking", "env": 1, "start": "parking.start", "win": "parking.Z9", "opponents": [ { "car": 0, "at": "grid.0" } ] },
          { "no": 3, "kind": "Lap", "env": 7, "start": "grid.0" },
          { "no": 3, "kind": "Race", "env": 2, "laps": 0, "start": "grid.0", "opponents": [ { "car": 9, "at": "grid.0" } ] }
        ] }
        """;
        // Parse has to accept these entries without throwing, since it is Check that reports them.
        // Messages name the position in the list, so the entry numbered 3 in second place is
        // reported as level 2. Both fragments must occur in one message; further problems are
        // allowed.
        var problems = LevelCatalogue.Check(LevelCatalogue.Parse(json));
        Assert.Contains(problems, p => p.Contains("level 1") && p.Contains("parking.Z9"));
        Assert.Contains(problems, p => p.Contains("level 1") && p.Contains("opponents"));
        Assert.Contains(problems, p => p.Contains("level 2") && p.Contains("number 3"));
        Assert.Contains(problems, p => p.Contains("level 2") && p.Contains("environment 7"));
        Assert.Contains(problems, p => p.Contains("level 3") && p.Contains("lap"));
        Assert.Contains(problems, p => p.Contains("level 3") && p.Contains("AI car 9"));
        Assert.Contains(problems, p => p.Contains("level 3") && p.Contains("on top of each other"));
    }

    [Fact]
    public void LevelKindsAndEnvironmentsAreSpreadAsPlanned()
    {
        var levels = LevelCatalogue.Levels.Skip(1).Select(l => l!).ToList();
        var kinds = levels.GroupBy(l => l.Kind).ToDictionary(g => g.Key, g => g.Count());
        // The six counts add up to 30, the whole catalogue, so moving a level to another kind
        // means changing two of them.
        Assert.Equal(8, kinds[LevelType.Parking]);
        Assert.Equal(5, kinds[LevelType.Stunt]);
        Assert.Equal(8, kinds[LevelType.Lap]);
        Assert.Equal(4, kinds[LevelType.Race]);
        Assert.Equal(3, kinds[LevelType.Drag]);
        Assert.Equal(2, kinds[LevelType.CheckPoints]);
        Assert.False(kinds.ContainsKey(LevelType.Career));
        Assert.Equal(new[] { 1, 2, 3, 4 }, levels.Select(l => l.Env).Distinct().OrderBy(x => x));
        // Environments come in order: a later level never goes back to an earlier environment.
        for (int i = 1; i < levels.Count; i++) Assert.True(levels[i].Env >= levels[i - 1].Env, "level " + levels[i].No);
    }

    [Fact]
    public void LevelOneIsAGentleParkingLevel()
    {
        var one = LevelCatalogue.Levels[1]!;
        Assert.Equal(LevelType.Parking, one.Kind);
        var env = EnvironmentLayout.Of(one.Env)!;
        var start = LevelCatalogue.Resolve(env, one.Start)!.Value;
        var bay = LevelCatalogue.Resolve(env, one.Win!)!.Value;
        // The vector from start to bay serves twice: its length is the distance to drive, and its
        // yaw against the start's yaw shows how far the bay lies off straight ahead.
        var to = bay.Position - start.Position;
        // The bay is close and straight ahead, and no parked car stands beside it.
        Assert.InRange(to.Length(), 10f, 30f);
        Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(start.Yaw, Velmora.Game.Content.Geometry.Pose.YawOf(to))), 0f, 12f);
        // Only props of type "parked" are held to the 8-unit gap around the bay; cones and other
        // props may stand closer.
        foreach (var p in one.Props.Where(p => p.Type == "parked"))
            Assert.True(Vector3.Distance(LevelCatalogue.Resolve(env, p.At!)!.Value.Position, bay.Position) > 8f, p.At!.At);
    }

    /// <summary>Within each kind, later levels are no easier: more opponents, laps, props or course.</summary>
    [Fact]
    public void DifficultyNeverDropsWithinAKind()
    {
        foreach (var group in LevelCatalogue.Levels.Skip(1).Select(l => l!).GroupBy(l => l.Kind))
        {
            // Comparing neighbours in level order is enough: if no step goes down, no later level
            // scores below an earlier one. Equal scores pass.
            var list = group.OrderBy(l => l.No).ToList();
            for (int i = 1; i < list.Count; i++)
                Assert.True(Difficulty(list[i]) >= Difficulty(list[i - 1]), "level " + list[i].No + " is easier than level " + list[i - 1].No);
        }
    }

    /// <summary>
    /// Scores a level on a scale that has meaning only within its own kind, because the branches
    /// measure different things.
    /// </summary>
    static float Difficulty(LevelEntry l)
    {
        var env = EnvironmentLayout.Of(l.Env)!;
        switch (l.Kind)
        {
            case LevelType.Parking:
                // A cone counts half and any other prop counts one, so a group of six cones and
                // one parked car score 4.
                return l.Props.Sum(p => p.Type == "cones" ? p.Count * 0.5f : 1f);
            case LevelType.Stunt:
                var route = env.Stunt.Route;
                var win = LevelCatalogue.Resolve(env, l.Win!)!.Value.Position;
                // The course ends at the route point nearest the win position; points beyond it
                // add no length. Length over width makes a longer or narrower course harder: 120
                // long and 6 wide scores 20.
                int end = Enumerable.Range(0, route.Count).OrderBy(i => Vector3.Distance(route[i], win)).First();
                float length = 0f;
                for (int i = 1; i <= end; i++) length += Vector3.Distance(route[i - 1], route[i]);
                return length / env.Def.StuntWidth;
            default:
                // Opponents count most, then laps, then how far back the player starts.
                int slot = int.TryParse(l.Start.At.Split('.').Last(), out var s) ? s : 0;
                // The slot is the number after the last dot of the start name, or 0 if that is not
                // a number. Three opponents, two laps and a start at grid.4 give 30 + 4 + 2 = 36.
                return l.Opponents.Count * 10f + l.Laps * 2f + slot * 0.5f;
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void EveryLevelLoadsWithItsPartsAndStartsByItself(int no)
    {
        var entry = LevelCatalogue.Levels[no]!;
        using var run = new DrivingSceneRun(no);
        // Lets the scene set itself up before its objects are looked at.
        run.E.StepFrames(2);

        // Exactly the level's environment is shown, and environment 0 stays.
        var envs = run.E.FindAllWithTag("env");
        var only = Assert.Single(envs);
        Assert.Same(run.Starter.environments[entry.Env], only);
        // Environment 0 is active too, so it must not carry the "env" tag, or the single match
        // above would fail.
        Assert.True(run.Starter.environments[0]!.ActiveInHierarchy);
        Assert.Equal("Car_Level", run.Level.Tag);
        Assert.Equal(entry.Kind, run.Level.Level_Type);

        // The cars: the player's at its start, the opponents at theirs, each with its own car number.
        var player = run.Player;
        Assert.True(Vector3.Distance(player.Transform.Position, run.Level.player_start_pos!.Position) < 0.5f);
        // Solo kinds put only the player's car on the track, so opponents count towards the
        // expected number of cars just for the other kinds.
        bool solo = Vehicle_LevelScript.IsSolo(entry.Kind);
        var cars = run.E.FindAllWithTag("car");
        Assert.Equal(1 + (solo ? 0 : entry.Opponents.Count), cars.Length);
        if (!solo)
            for (int i = 0; i < entry.Opponents.Count; i++)
                Assert.Equal(i + 1, run.Starter.AI_Car_Objs![i]!.GetComponent<CarStatus>()!.car_Id);

        // The kind's finish and pick-ups.
        var finish = run.E.FindObjectsOfType<FinishMarker>();
        var wins = run.E.FindAllWithTag("win");
        // Parking and stunt levels end at a win object placed at the level's win position and have
        // no pick-ups. A race has a finish marker but no win object. The kinds left for the
        // default, such as Lap, Drag and CheckPoints, have neither, but do have pick-ups.
        switch (entry.Kind)
        {
            case LevelType.Parking or LevelType.Stunt:
                Assert.Single(finish);
                Assert.True(Vector3.Distance(Assert.Single(wins).Transform.Position, run.Level.Level_Win_Position!.Position) < 0.5f);
                Assert.Empty(run.E.FindAllWithTag("Nos_Obj"));
                break;
            case LevelType.Race:
                Assert.Single(finish);
                Assert.Empty(wins);
                Assert.NotEmpty(run.E.FindAllWithTag("Nos_Obj"));
                break;
            default:
                Assert.Empty(finish);
                Assert.Empty(wins);
                Assert.NotEmpty(run.E.FindAllWithTag("Nos_Obj"));
                break;
        }
        if (!solo)
            for (int j = 0; j < run.Env.wayPoints.Count; j++) Assert.Equal(j, run.Env.wayPoints[j]!.GetComponent<WayPoint>()!.Id);

        // The countdown starts the race by itself about four seconds in.
        run.Seconds(3.5f);
        // Checking on both sides pins the start down: not yet begun after 3.5 s, begun after 4.5
        // s.
        Assert.False(game_starter.is_Race_Begin);
        run.Seconds(1.0f);
        Assert.True(game_starter.is_Race_Begin);
        Assert.Null(run.E.Find("Countdown Rig"));
        Assert.Equal(0, run.Player.GetComponent<Velmora.Vehicle.CarController>()!.handbrakeInput);
        // Comes last so that it covers errors logged during the countdown as well as those from
        // loading.
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheCountdownCutsThroughTheStartCamerasThreeTwoOne()
    {
        using var run = new DrivingSceneRun(2);
        var cams = run.Player.GetComponent<CarStatus>()!.animation_Cameras;
        // FirstOrDefault gives 0 when no start camera is active. That cannot be mistaken for a
        // camera, because only 1 to 3 are searched.
        int Shown() => Enumerable.Range(1, 3).FirstOrDefault(i => cams[i]!.ActiveSelf);
        var seen = new List<int>();
        for (int frame = 0; frame < 300; frame++)
        {
            run.E.StepFrames(1);
            int now = Shown();
            // Records a value only when it changes, so 300 frames shrink to the sequence of cuts.
            // The leading and closing 0 show that no start camera is active before or after the
            // countdown, and a flicker or a repeated camera would add an entry and fail.
            if (seen.Count == 0 || seen[^1] != now) seen.Add(now);
        }
        Assert.Equal(new[] { 0, 3, 2, 1, 0 }, seen);
    }
}
