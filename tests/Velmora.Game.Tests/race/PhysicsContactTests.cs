/*
 * Runs race contacts through the physics step itself, so triggers and colliders report to the
 * player's car instead of a test helper doing it. Started switches the fixture's physics on, runs
 * a frame and starts the game. A test then either sweeps the car along x with DriveTo or sets it
 * directly inside a volume and steps frames. Positions are tied to the fixture's track, whose
 * waypoints lie between x 995 and 1045, so moving the track means changing these numbers.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.race;

namespace Velmora.Game.Tests.race;

/// <summary>The same rules with real trigger volumes and a kinematic car moved through them.</summary>
public class PhysicsContactTests
{
    /// <summary>
    /// Physics is switched on before the callback runs, and the fixture belongs to the caller, who
    /// disposes it.
    /// </summary>
    static RaceFixture Started(LevelType kind, Action<RaceSetup>? more = null)
    {
        var f = new RaceFixture(s => { s.Kind = kind; s.Physics = true; more?.Invoke(s); });
        f.E.StepFrames(1);
        f.Starter.start_the_game();
        return f;
    }

    /// <summary>Moves the car in steps of 0.5 along the track's x axis, one physics step each.</summary>
    static void DriveTo(RaceFixture f, float x, float z = 0f)
    {
        var car = f.Player.Transform;
        while (MathF.Abs(car.Position.X - x) > 0.01f)
        {
            var p = car.Position;
            // MoveTowards does not overshoot, so the last step lands on x and the loop ends. The
            // height is set to 0 and z is held on each step, so a start at another z jumps across
            // at once.
            car.Position = new Vector3(MathUtil.MoveTowards(p.X, x, 0.5f), 0, z);
            f.E.StepFrames(1);
        }
    }

    [Fact]
    public void DrivingTheLoopThroughRealWaypointsCountsLapsAndEndsTheRace()
    {
        using var f = Started(LevelType.Lap, s => s.Laps = 2);
        f.Player.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        // 1005 is just past waypoint 0, so the first waypoint the car meets is number 1.
        f.Player.Transform.Position = new Vector3(1005, 0, 0);
        var status = f.PlayerStatus;   // the level end removes the cars
        f.E.StepFrames(2);
        for (int lap = 1; lap <= 2; lap++)
        {
            DriveTo(f, 1045);                          // waypoints 1 to 4 (the lap line at 1040)
            // The car is set back rather than driven, since driving would take it through
            // waypoints 4 to 1 again in reverse order.
            f.Player.Transform.Position = new Vector3(995, 0, 0);   // round the loop, back before waypoint 0
            f.E.StepFrames(2);
            DriveTo(f, 1005);                          // through waypoint 0
            Assert.Equal(lap, f.Positions.laps[0]);
        }
        Assert.True(f.Manager.game_end_called);
        Assert.Equal(f.Waypoint(0).Transform, status.temp);
        Assert.False(f.Gui.Wrong_Direction_Panel!.ActiveSelf);
    }

    [Fact]
    public void DrivingBackThroughARealWaypointShowsTheWarning()
    {
        using var f = Started(LevelType.Lap);
        // The difference from the waypoints' 90 is 210, which is above the wrong-way limit of
        // about 180.
        f.Player.Transform.Rotation = MathUtil.FromEuler(0, 300, 0);   // waypoints face 90
        f.Player.Transform.Position = new Vector3(1025, 0, 0);
        DriveTo(f, 1015);
        Assert.True(f.Gui.Wrong_Direction_Panel!.ActiveSelf);
    }

    [Fact]
    public void ANitrousPickUpOnTheTrackIsTakenOnTheWay()
    {
        using var f = Started(LevelType.Lap);
        f.PlayerControl.NoS = 0f;
        f.Player.Transform.Position = new Vector3(1003, 0, 3);
        DriveTo(f, 1010, 3);                            // pick-up 1 stands at (1007, 1, 3)
        Assert.Equal(100f, f.PlayerControl.NoS);
        // One tagged pick-up is left on the track, so the drive did not clear them all.
        Assert.Single(f.E.FindAllWithTag("Nos_Obj"));
    }

    [Fact]
    public void ANitrousPickUpGoesOnTheFirstStepTheCarIsInside()
    {
        using var f = Started(LevelType.Lap);
        // The log sits on the car and so receives the same trigger messages as the car's own
        // components.
        var log = f.Player.AddComponent<ContactLog>();
        f.PlayerControl.NoS = 0f;
        f.Player.Transform.Position = new Vector3(1007, 0.5f, 3);
        // Stepping stops at the first report, so the tank is read right after the first contact.
        Assert.True(f.E.StepUntil(() => log.Reports.Count > 0, 10));
        Assert.Equal(new[] { "enter nitrous" }, log.Reports);
        Assert.Equal(100f, f.PlayerControl.NoS);
        f.E.StepFrames(3);
        Assert.Equal(new[] { "enter nitrous" }, log.Reports);   // gone at the end of that frame
    }

    [Fact]
    public void SittingInARealLoseTriggerOfAParkingLevelLosesOnTheThirdStepInside()
    {
        using var f = Started(LevelType.Parking);
        var zone = new GameObject(f.E, "kerb zone") { Tag = "lose" };
        zone.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(10, 4, 10); });
        zone.Transform.Position = new Vector3(300, 0, 0);
        // The zone gets a frame in the world before the car is placed in it.
        f.E.StepFrames(1);
        // The car is set inside the zone and stays there. Each step inside adds a strike, so two
        // steps give 2 and the third ends the level.
        f.Player.Transform.Position = new Vector3(300, 0, 0);
        f.E.StepFrames(1);
        f.E.StepFrames(1);
        Assert.Equal(2, f.PlayerStatus.parking_Level_Fail_Counter);
        Assert.False(f.Manager.game_end_called);
        f.E.StepFrames(1);
        Assert.True(f.Manager.game_end_called);
        Assert.False(f.Manager.is_game_status);
    }

    [Fact]
    public void BumpingARealConeInAParkingLevelCountsAStrikeAndFlashesIt()
    {
        using var f = Started(LevelType.Parking);
        var cone = new GameObject(f.E, "cone") { Tag = "lose" };
        cone.AddComponent<BoxCollider>();
        var paint = cone.AddComponent<Velmora.Engine.Rendering.MeshRenderer>();
        cone.Transform.Position = new Vector3(303, 0, 0);
        var body = f.Player.GetComponent<Rigidbody>()!;
        f.Player.Transform.SetPositionAndRotation(new Vector3(300, 0, 0), Quaternion.Identity);
        // The body is made dynamic so that its velocity carries it into the cone. The centres are
        // 3 apart, at most half a second at a speed of 6, and 60 frames allow a full second.
        body.IsKinematic = false;
        f.E.StepFrames(1);
        body.Velocity = new Vector3(6, 0, 0);
        Assert.True(f.E.StepUntil(() => f.PlayerStatus.parking_Level_Fail_Counter > 0, 60));
        Assert.Equal(1, f.PlayerStatus.parking_Level_Fail_Counter);
        Assert.Equal(1, f.Sound.Count("wood_hit_sound"));
        Assert.Equal(Velmora.Engine.Color.Blue, paint.Material.Color);
        // The strike counter is already 1, but its text is read after a further frame.
        f.E.StepFrames(1);
        Assert.Equal("1/3", f.Gui.coltxt!.Content);
        Assert.False(f.Manager.game_end_called);
    }

    [Fact]
    public void ParkedInTheRealFinishBayOfAParkingLevelWins()
    {
        using var f = Started(LevelType.Parking);
        var bay = f.E.FindWithTag("win")!;
        f.Player.Transform.Position = bay.Position;
        // Five frames inside the bay with the lever out of park must not win.
        f.E.StepFrames(5);
        Assert.False(f.Manager.game_end_called);
        Velmora.Vehicle.VehicleHooks.For(f.E).ParkChanged!(true);
        f.E.StepFrames(1);
        Assert.True(f.Manager.game_end_called);
        Assert.True(f.Manager.is_game_status);
    }
}

/// <summary>
/// Lists the car's trigger contacts with nitrous pick-ups in the order they arrive. The tag filter
/// keeps waypoints and other volumes out, and the prefix tells a first contact from a continued
/// one.
/// </summary>
sealed class ContactLog : Component
{
    public readonly List<string> Reports = new();
    protected override void OnTriggerEnter(Collider other) { if (other.GameObject.CompareTag("Nos_Obj")) Reports.Add("enter " + other.Name); }
    protected override void OnTriggerStay(Collider other) { if (other.GameObject.CompareTag("Nos_Obj")) Reports.Add("stay " + other.Name); }
}
