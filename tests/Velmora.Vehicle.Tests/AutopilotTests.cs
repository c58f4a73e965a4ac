/*
 * Lets the autopilot drive the player's car and checks where it ends up and how it tells the game
 * that it has parked. PlayerOnGround builds a world with the autopilot switched on in its scenario
 * and records each ParkChanged call. A test sets a goal through AutopilotTarget or on the
 * component itself, or leaves the choice to the routes in the scene. It then steps the world until
 * the car has parked or covered the distance.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Vehicle.Tests.VehicleWorld;

namespace Velmora.Vehicle.Tests;

public class AutopilotTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the list starts empty and
    /// holds the calls of one case only.
    /// </summary>
    readonly List<bool> parkCalls = new();

    (VehicleWorld World, CarController Car) PlayerOnGround(Action? extra = null, bool controls = true, Vector3? start = null, float yaw = 0f)
    {
        // Filled in by the callback below. The hook is set before the car exists, so no park call
        // can be missed. Unlike the AI tests' helper, this one steps no frames itself.
        CarController car = null!;
        var w = new VehicleWorld(_ =>
        {
            VehicleHooks.For(GameEngine.Current).ParkChanged = parkCalls.Add;
            Ground(2000f);
            extra?.Invoke();
            car = Car(start ?? Vector3.Zero, yaw, driver: CarDriver.Player, name: "Player");
            car.GameObject.AddComponent<Bumps>();
            if (controls) DrivingControls.Create(GameEngine.Current);
        }, autopilot: true);
        return (w, car);
    }

    /// <summary>
    /// Heading in degrees. The same heading can come out as 225 or -135, so compare it through
    /// DeltaAngle and not by subtraction.
    /// </summary>
    static float Yaw(CarController c) => MathUtil.ToEuler(c.Transform.Rotation).Y;

    // Bays straight ahead, off to the side, behind the car and facing back towards it.
    [Theory]
    [InlineData(0f, 25f, 0f)]
    [InlineData(8f, 10f, 90f)]
    [InlineData(-5f, 12f, 180f)]
    [InlineData(10f, 3f, 0f)]
    [InlineData(-14f, -12f, 225f)]
    public void InAParkingLevelItDrivesIntoTheBayStopsAndPutsTheLeverToPark(float x, float z, float yaw)
    {
        var bay = new Vector3(x, 0f, z);
        var (w, car) = PlayerOnGround(() => AutopilotTarget.Set(GameEngine.Current, AutopilotGoal.ParkAt(bay, yaw)));
        using var _ = w;
        // Looks the component up afresh on each call, because no test code adds it here and it may
        // still be missing when the wait begins.
        var autopilot = () => car.GetComponent<Autopilot>();
        Assert.True(w.Until(() => autopilot()?.Parked == true, 60f), "not parked; stage " + autopilot()?.ParkingStage + " at " + car.Transform.Position);
        // The extra second shows that the car stays put after reporting that it has parked, and
        // that the park call is not repeated.
        w.Seconds(1f);
        var p = car.Transform.Position;
        // Measured on the ground plane only, since the car's height on its suspension says nothing
        // about the bay.
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(x, z)) < 0.8f, "parked at " + p);
        Assert.True(MathF.Abs(MathUtil.DeltaAngle(yaw, Yaw(car))) < 12f, "facing " + Yaw(car));
        Assert.True(MathF.Abs(car.speed) < 0.1f);
        // The lever went to park the way the player's does: the slider moved and the game heard it once.
        Assert.Equal(new[] { true }, parkCalls);
        Assert.True(car.NGear);
        Assert.True(car.semiAutomaticGear);
        Assert.Equal(GearLever.Park, DrivingControls.Find(w.Engine)!.LeverPosition);
        // The slider is checked as well as the lever position, because the two could disagree if
        // only one were updated. Park sits at 0.5.
        Assert.Equal(0.5f, DrivingControls.Find(w.Engine)!.Lever!.Value);
    }

    [Fact]
    public void WithoutDrivingControlsInTheSceneTheLeverStillReachesTheGame()
    {
        var (w, car) = PlayerOnGround(controls: false);
        using var _ = w;
        // The goal is set directly on a component added by hand, so this case does not go through
        // AutopilotTarget. With no controls in the scene there is no slider to move, yet the hook
        // must still hear exactly one call.
        car.GameObject.AddComponent<Autopilot>(a => a.goal = AutopilotGoal.ParkAt(new Vector3(0f, 0f, 20f), 0f));
        Assert.True(w.Until(() => car.GetComponent<Autopilot>()!.Parked, 30f));
        Assert.Equal(new[] { true }, parkCalls);
        Assert.True(car.NGear);
    }

    [Fact]
    public void AnApproachRouteLeadsItRoundAnObstacleToTheBay()
    {
        TestRoute approach = null!;
        var bay = new Vector3(0f, 0f, 40f);
        var (w, car) = PlayerOnGround(() =>
        {
            // A wall straight across the way; the route goes round its right end.
            Box("Wall", new Vector3(-4f, 1f, 18f), new Vector3(24f, 2f, 1f));
            // The wall covers x -16 to 8 at z 18. The route passes at x 13, five metres clear of
            // its end, and comes back to x 5 before the bay at z 40.
            approach = TestRoute.Create("Approach", new[] { new Vector3(0f, 0f, 6f), new Vector3(13f, 0f, 14f), new Vector3(13f, 0f, 24f), new Vector3(5f, 0f, 28f) }, loop: false);
            AutopilotTarget.Set(GameEngine.Current, AutopilotGoal.ParkAt(bay, 0f, approach));
        });
        using var _ = w;
        Assert.True(w.Until(() => car.GetComponent<Autopilot>()?.Parked == true, 60f), "not parked, at " + car.Transform.Position);
        Assert.DoesNotContain("Wall", car.GetComponent<Bumps>()!.Hits);
        var p = car.Transform.Position;
        Assert.True(Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(bay.X, bay.Z)) < 0.8f);
    }

    [Fact]
    public void OnALapLevelItDrivesTheSceneRouteLikeAnAIDriver()
    {
        TestRoute route = null!;
        var (w, car) = PlayerOnGround(() => route = Loop(), controls: true, start: new Vector3(-6f, 0f, -30f), yaw: 90f);
        using var _ = w;
        int resets = 0;
        car.Recovered += _ => resets++;
        // The autopilot needs to be on the car before it is fetched below; these frames give it
        // time to attach and pick its goal. No goal was set, so it has to find the loop itself.
        w.Frames(2);
        var ap = car.GetComponent<Autopilot>()!;
        Assert.Equal(AutopilotMode.FollowPath, ap.CurrentGoal.Mode);
        float start = ap.Brain.Progress;
        int boosted = 0;
        // The condition also counts boosting, so the count covers the whole lap. The lap is
        // complete when progress has grown by one route length, wherever on the loop the car
        // began.
        Assert.True(w.Until(() => { if (car.IsBoosting) boosted++; return ap.Brain.Progress - start >= route.Length; }, 40f));
        Assert.Equal(0, resets);
        // Flat out on the straights it burns nitrous.
        Assert.True(boosted > 0, "no nitrous on the straights");
        Assert.DoesNotContain(car.GetComponent<Bumps>()!.Hits, h => h.StartsWith("Outer") || h.StartsWith("Inner"));
        // A loop has no end to park at, so the lever must not have been touched.
        Assert.Empty(parkCalls);
    }

    [Fact]
    public void OnAStuntCourseItDrivesToTheEndOfTheRouteAndParksThereWhenAsked()
    {
        TestRoute course = null!;
        var points = new[] { new Vector3(0f, 0f, 10f), new Vector3(0f, 0f, 60f), new Vector3(25f, 0f, 90f), new Vector3(25f, 0f, 140f) };
        var (w, car) = PlayerOnGround(() =>
        {
            course = TestRoute.Create("Course", points, loop: false);
            AutopilotTarget.Set(GameEngine.Current, AutopilotGoal.FollowPath(course, parkAtEnd: true));
        });
        using var _ = w;
        Assert.True(w.Until(() => car.GetComponent<Autopilot>()?.Parked == true, 40f), "at " + car.Transform.Position);
        // The last point is (25, 0, 140), and the car has to stop within 3 m of it. Reaching it
        // takes a sideways move of 25 m between z 60 and z 90.
        Assert.True(Vector3.Distance(car.Transform.Position, points[^1]) < 3f, "stopped at " + car.Transform.Position);
        Assert.Equal(new[] { true }, parkCalls);
    }

    [Fact]
    public void ItWaitsWhileTheGameHoldsTheCarAndOnlyDrivesWhileTheScenarioSaysSo()
    {
        var (w, car) = PlayerOnGround(() => AutopilotTarget.Set(GameEngine.Current, AutopilotGoal.ParkAt(new Vector3(0f, 0f, 30f), 0f)));
        using var _ = w;
        // The handbrake stands for the game holding the car: the goal is set and the autopilot is
        // on, but the car must not creep.
        car.handbrakeInput = 1f;
        w.Seconds(3f);
        Assert.True(car.Transform.Position.Length() < 0.05f);
        car.handbrakeInput = 0f;
        // Changed while the world is running, so the flag has to be read continuously and not just
        // at the start. Switching it on again must resume the same goal.
        w.Engine.Scenario.Autopilot = false;
        w.Seconds(2f);
        Assert.True(car.Transform.Position.Length() < 0.05f, "drove with the autopilot off");
        w.Engine.Scenario.Autopilot = true;
        Assert.True(w.Until(() => car.GetComponent<Autopilot>()!.Parked, 30f));
    }

    /// <summary>
    /// Both a closed loop and an open route are present and no goal is set, so the test shows which
    /// one is preferred.
    /// </summary>
    [Fact]
    public void WithoutAGoalALevelsOpenRouteIsDrivenToItsEndAndParkedRatherThanTheCircuit()
    {
        var way = new[] { new Vector3(0f, 0f, 8f), new Vector3(4f, 0f, 30f), new Vector3(4f, 0f, 45f) };
        var (w, car) = PlayerOnGround(() =>
        {
            Loop(barriers: false);                          // the circuit's waypoints are in the scene too
            TestRoute.Create("Level route", way, loop: false);
        });
        using var _ = w;
        Assert.True(w.Until(() => car.GetComponent<Autopilot>()?.Parked == true, 40f), "at " + car.Transform.Position);
        var ap = car.GetComponent<Autopilot>()!;
        Assert.False(ap.CurrentGoal.Path!.IsLoop);
        // Nothing in the test asked for parking; the autopilot has to add it itself when it picks
        // an open route.
        Assert.True(ap.CurrentGoal.ParkAtEnd);
        Assert.True(Vector3.Distance(car.Transform.Position, way[^1]) < 2.5f);
        Assert.Equal(new[] { true }, parkCalls);
    }

    [Fact]
    public void ComingInTooFastItOvershootsTheEndThenBacksUpToItAndParks()
    {
        var end = new Vector3(0f, 0f, 60f);
        var (w, car) = PlayerOnGround(() =>
        {
            TestRoute.Create("Course", new[] { new Vector3(0f, 0f, 30f), end }, loop: false);
        }, start: new Vector3(0f, 0f, 35f));
        using var _ = w;
        w.Frames(1);
        // Set after the first frame, so the car is already in the simulation. Stopping in time
        // would take 12.5 m/s² of braking (25² / (2 * 25)), which makes an overshoot very likely.
        car.Body!.Velocity = new Vector3(0f, 0f, 25f);      // 90 km/h with 25 m to go
        float furthest = 0f;
        Assert.True(w.Until(() =>
        {
            furthest = MathF.Max(furthest, car.Transform.Position.Z);
            return car.GetComponent<Autopilot>()!.Parked;
        }, 30f), "at " + car.Transform.Position);
        // Proves that the car reversed: it got beyond z 63, yet it must finish within 2.5 m of z
        // 60. Without this check, a car that simply stopped in time would pass too.
        Assert.True(furthest > end.Z + 3f, "it did not overshoot: " + furthest);
        Assert.True(Vector3.Distance(car.Transform.Position, end) < 2.5f, "parked at " + car.Transform.Position);
    }
}
