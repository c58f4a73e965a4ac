/*
 * Runs simulated cars on scripted inputs and checks overturn recovery, nitrous, engine state and
 * gear changes. A test builds a VehicleWorld whose callback lays the ground and spawns the car,
 * then sets inputs on the CarController and steps the world at 60 frames a second before asserting
 * on the car's public state. The car is captured from the callback in a local variable, so the
 * tests read it once the constructor has returned. Recovered handlers must be subscribed before
 * the frames in which the recovery is due, because the event is the tests' record of when it
 * happened.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using static Velmora.Vehicle.Tests.VehicleWorld;

namespace Velmora.Vehicle.Tests;

public class FlipRecoveryTests
{
    /// <summary>A car held at a roll angle (its rotation frozen) resting on the ground; frames until it was recovered.</summary>
    static (int Frame, CarController Car) LieAt(float roll, Action<CarController>? setup = null, float seconds = 5f, float groundFriction = 0.5f, float push = 0f)
    {
        // The frozen rotation means physics cannot tip the car upright, so a car found level at
        // the end was put there by the recovery. The returned frame is -1 when Recovered never
        // fired. The world is disposed on return, so callers only read the state left on the car.
        CarController car = null!;
        using var w = new VehicleWorld(_ =>
        {
            Ground(2000f, groundFriction);
            car = Car(new Vector3(0f, 1.6f, 0f));
            car.Transform.Rotation = MathUtil.FromEuler(0f, 0f, roll);
            car.GetComponent<Rigidbody>()!.Constraints = RigidbodyConstraints.FreezeRotation;
            if (push != 0f) car.GetComponent<Rigidbody>()!.Velocity = car.Transform.Forward * push;
            // Runs after the settings above, so a case can override them, for example by making
            // the body kinematic.
            setup?.Invoke(car);
        });
        int recoveredAt = -1, frame = 0;
        // The handler reads the shared frame variable when the event fires, so it stores the step
        // in progress. The guard keeps the first recovery if more follow.
        car.Recovered += _ => { if (recoveredAt < 0) recoveredAt = frame; };
        // Steps count from 1. The default 5 s gives 300 of them, about two seconds more than a
        // recovery due at step 181 needs.
        for (frame = 1; frame <= (int)(seconds * 60f); frame++) w.Frames(1);
        return (recoveredAt, car);
    }

    // Strictly between 60 and 300 degrees of roll counts as on the side or the roof.
    [Theory]
    [InlineData(59f, false)]
    [InlineData(61f, true)]
    [InlineData(90f, true)]
    [InlineData(180f, true)]
    [InlineData(270f, true)]
    [InlineData(299f, true)]
    [InlineData(301f, false)]
    public void A_car_on_its_side_or_roof_is_put_back_after_three_seconds_and_not_before(float roll, bool recovered)
    {
        // The cases sit one degree either side of both limits. At 59 or 301 degrees the timer must
        // still read 0 after five seconds, so it never built up at all.
        var (frame, car) = LieAt(roll);
        if (!recovered)
        {
            Assert.Equal(-1, frame);
            Assert.Equal(0f, car.resetTime);
            return;
        }
        // 3 s is 180 steps of 1/60 s: never sooner, and in the step after the time is up.
        Assert.InRange(frame, 181, 182);
        // An Up.Y of 0.999 allows a tilt of about 2.6 degrees.
        Assert.True(car.Transform.Up.Y > 0.999f, "not upright: " + car.Transform.Up);
    }

    /// <summary>
    /// The car carries no component that answers the reset message, so the controller's own
    /// recovery is what gets measured. Rotation is left free here, unlike in LieAt, so the car must
    /// also land and settle on its wheels.
    /// </summary>
    [Fact]
    public void TheCarRightsItselfThreeMetresUpKeepingItsHeadingWhenNothingAnswersResetInMiddle()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ =>
        {
            Ground();
            car = Car(new Vector3(4f, 0.6f, -7f));
            car.Transform.Rotation = MathUtil.FromEuler(0f, 40f, 180f);
        });
        w.Seconds(2f);
        var lying = car.Transform.Position;
        Vector3 placed = default;
        // The position is taken inside the event because the car starts to fall straight
        // afterwards. If the event never fired, placed would stay at zero and the height check
        // would fail.
        car.Recovered += c => placed = c.Transform.Position;
        // Brings the total to 3.2 s, just past the three-second limit, so the heading is read soon
        // after the recovery.
        w.Seconds(1.2f);
        Assert.Equal(lying.Y + 3f, placed.Y, 2);
        Assert.Equal(lying.X, placed.X, 2);
        var e = MathUtil.ToEuler(car.Transform.Rotation);
        Assert.Equal(40f, e.Y, 0);
        // Gives the car time to drop the three metres and come to rest before its wheels are
        // counted.
        w.Seconds(3f);
        Assert.Equal(4, car.Dynamics.GroundedCount);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    [Fact]
    public void AComponentAnsweringResetInMiddleDoesTheRecoveryInstead()
    {
        ResetSpy spy = null!;
        // The spy is added during setup, so it is in place long before the recovery falls due.
        var (frame, car) = LieAt(180f, c => spy = c.GameObject.AddComponent<ResetSpy>());
        Assert.InRange(frame, 181, 182);
        Assert.Equal(1, spy.Calls);
        // About 118 steps remain after the recovery. A timer that had gone on counting would read
        // nearly 2 s here.
        Assert.Equal(0f, car.resetTime, 1);
    }

    [Fact]
    public void SettingTheTimerBackToZeroStartsTheThreeSecondsAgain()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ =>
        {
            Ground();
            car = Car(new Vector3(0f, 0.6f, 0f));
            car.Transform.Rotation = MathUtil.FromEuler(0f, 0f, 180f);
        });
        bool recovered = false;
        car.Recovered += _ => recovered = true;
        w.Seconds(2f);
        Assert.InRange(car.resetTime, 1.9f, 2.1f);
        // After this the car has lain there for 4.5 s in total at the first check, but only 2.5 s
        // by the timer. One more second takes the timer's count past three.
        car.resetTime = 0f;
        w.Seconds(2.5f);
        Assert.False(recovered);
        w.Seconds(1f);
        Assert.True(recovered);
    }

    public static TheoryData<string> NoRecovery => new() { "kinematic", "auto reset off", "sliding at 29 km/h" };

    [Theory]
    [MemberData(nameof(NoRecovery))]
    public void NoRecoveryWhileKinematicWithAutoResetOffOrMoving(string why)
    {
        // The last arm takes the sliding case: 8 m/s is 28.8 km/h, and zero ground friction keeps
        // the car from slowing to a standstill during the four seconds.
        var (frame, car) = why switch
        {
            "kinematic" => LieAt(180f, c => c.GetComponent<Rigidbody>()!.IsKinematic = true),
            "auto reset off" => LieAt(180f, c => c.autoReset = false),
            _ => LieAt(180f, groundFriction: 0f, push: 8f, seconds: 4f),
        };
        Assert.Equal(-1, frame);
        // Proves that the car did lie beyond the roll limit, so the missing recovery comes from
        // the condition under test and not from its attitude.
        Assert.True(car.IsOverturned);
    }
}

public class NitrousAndEngineTests
{
    /// <summary>
    /// Stands in for the game's HUD. No test calls its method directly, so an entry in Seen means
    /// that the running car reached it, and the entry holds the tank level at that moment.
    /// </summary>
    sealed class Hud : Component
    {
        public CarController? Car;
        public readonly List<float> Seen = new();
        public void Make_NOS_Interactable_False() => Seen.Add(Car!.NoS);
    }

    [Fact]
    public void NitrousDrainsWhileBoostingAndTheHUDHearsOncePerDrainOutAtFive()
    {
        CarController car = null!;
        Hud hud = null!;
        using var w = new VehicleWorld(_ =>
        {
            Ground(4000f);
            var gui = new GameObject("HUD") { Tag = "ingamegui" };
            hud = gui.AddComponent<Hud>();
            car = Car(new Vector3(0f, 0f, -1900f));
            hud.Car = car;
        });
        car.throttleInput = 1f;
        car.boostInput = true;
        w.Seconds(1f);
        // A full tank lasts the tuning's 4 s: a quarter gone after one.
        Assert.InRange(car.NoS, 73f, 77f);
        Assert.Empty(hud.Seen);
        // With the first second this makes 4.5 s of boost, more than the 4 s tank holds, so the
        // level must end at exactly 0.
        w.Seconds(3.5f);
        Assert.Equal(0f, car.NoS);
        Assert.Single(hud.Seen);
        // The tank loses 100 / 4 / 60, about 0.42, per step, so the first level seen below 5 lies
        // between 4.58 and 5.
        Assert.InRange(hud.Seen[0], 4.5f, 5f);
        Assert.False(car.IsBoosting);

        // A pick-up fills it again; the next drain-out tells the HUD again.
        car.NoS = 100f;
        // Throttle and boost are still held from before, so the refilled tank runs dry again
        // within this time.
        w.Seconds(5f);
        Assert.Equal(2, hud.Seen.Count);
    }

    [Fact]
    public void BoostingPullsHarderAndOnlyBurnsWithTheThrottleDown()
    {
        // Both runs share the same approach to 80 km/h and differ only in the three seconds after
        // it, so the gap in final speed comes from the boost.
        float Speed(bool boost)
        {
            CarController car = null!;
            using var w = new VehicleWorld(_ => { Ground(2000f); car = Car(new Vector3(0f, 0f, -900f)); });
            car.throttleInput = 1f;
            w.Until(() => car.speed > 80f, 20f);
            car.boostInput = boost;
            w.Seconds(3f);
            return car.speed;
        }
        float plain = Speed(false), boosted = Speed(true);
        Assert.True(boosted > plain + 12f, $"boost {boosted} vs {plain} km/h");

        CarController idle = null!;
        using var world = new VehicleWorld(_ => { Ground(); idle = Car(Vector3.Zero); });
        // No throttle is given here, so the boost button alone must leave the tank at exactly 100.
        idle.boostInput = true;
        world.Seconds(2f);
        Assert.Equal(100f, idle.NoS);
        Assert.False(idle.IsBoosting);
    }

    [Fact]
    public void WithTheEngineOffTheThrottleDoesNothingAndTheRevsDie()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(); car = Car(Vector3.Zero); });
        w.Seconds(0.5f);
        car.KillEngine();
        // Checked without stepping a frame: KillEngine must clear the running flag and the fuel
        // input itself.
        Assert.False(car.engineRunning);
        Assert.Equal(0f, car.fuelInput);
        car.throttleInput = 1f;
        w.Seconds(2f);
        Assert.True(car.Transform.Position.Length() < 0.05f);
        Assert.Equal(0f, car.engineRPM);
        // The throttle is still fully down from the dead-engine phase, so restarting is enough to
        // make the car pull away.
        car.StartEngine();
        w.Seconds(2f);
        Assert.True(car.speed > 20f);
        Assert.True(car.engineRPM > car.Tuning.IdleRpm);
    }

    [Fact]
    public void InNeutralTheEngineRevsFreelyAndDrivesNothing()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(); car = Car(Vector3.Zero); });
        // Neutral cuts the drive but not the engine, so the same throttle must give high revs and
        // almost no road speed.
        car.NGear = true;
        car.throttleInput = 1f;
        w.Seconds(2f);
        Assert.True(MathF.Abs(car.speed) < 0.5f);
        Assert.True(car.engineRPM > car.Tuning.MaxRpm * 0.7f);
    }
}

public class GearTests
{
    [Fact]
    public void TheChangeGearRoutineStartedByNameChangesGearAfterTheShift()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(); car = Car(Vector3.Zero); });
        w.Frames(1);
        // Gears count from 0 for first, with -1 for reverse. The routine marks the car as shifting
        // at once, while the old gear is still reported until a later frame.
        car.StartCoroutine("ChangeGear", -1);
        Assert.Equal(0, car.currentGear);
        Assert.True(car.IsShifting);
        // The gear is in from the next frame; the drive comes back after the shift time.
        w.Frames(2);
        Assert.Equal(-1, car.currentGear);
        Assert.True(car.IsShifting);
        // The extra 0.05 s is three frames of margin over the shift time.
        w.Seconds(car.Tuning.ShiftTime + 0.05f);
        Assert.False(car.IsShifting);
        // In reverse the brake pedal backs the car up.
        car.brakeInput = 1f;
        w.Seconds(2f);
        Assert.True(car.speed < -5f, "speed " + car.speed);

        // The parking level's start: neutral off and first gear.
        car.brakeInput = 0f;
        car.NGear = false;
        car.StartCoroutine("ChangeGear", 0);
        w.Seconds(0.5f);
        Assert.Equal(0, car.currentGear);
    }

    [Fact]
    public void TheAutomaticBoxShiftsUpWithSpeedAndHoldingTheBrakeWhenStoppedEngagesReverse()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(2000f); car = Car(new Vector3(0f, 0f, -900f)); });
        car.throttleInput = 1f;
        // A gear is added only when it differs from the last one, so the list is the sequence of
        // changes. Starting with 0, 1, 2, 3 rules out a skipped gear or a drop back on the way up.
        var gears = new List<int>();
        for (int i = 0; i < 60 * 12; i++)
        {
            w.Frames(1);
            if (gears.Count == 0 || gears[^1] != car.currentGear) gears.Add(car.currentGear);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, gears.Take(4));
        car.throttleInput = 0f;
        car.brakeInput = 1f;
        // The brake does two jobs in turn: it first stops the car, then, still held, selects
        // reverse and drives backwards. The 15 s limit covers both.
        Assert.True(w.Until(() => car.currentGear == -1, 15f), "never picked reverse");
        w.Seconds(2f);
        Assert.True(car.speed < -5f);
        // Throttle in reverse brakes, then drives forwards again.
        car.brakeInput = 0f;
        car.throttleInput = 1f;
        Assert.True(w.Until(() => car.speed > 5f, 6f));
        Assert.Equal(0, car.currentGear);
    }

    [Fact]
    public void InSemiAutomaticTheBrakeOnlyBrakes()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(); car = Car(Vector3.Zero); });
        car.semiAutomaticGear = true;
        // The same held pedal that would pick reverse in the automatic box must leave this car in
        // first and at rest.
        car.brakeInput = 1f;
        w.Seconds(3f);
        Assert.Equal(0, car.currentGear);
        Assert.True(MathF.Abs(car.speed) < 0.5f);
    }
}
