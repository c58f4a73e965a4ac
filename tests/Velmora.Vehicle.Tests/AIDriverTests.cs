/*
 * Drives a car with an AIDriver through small physics worlds and judges it by what the car did:
 * distance along the route, speed, recoveries and the names of things it hit. OnRoute builds the
 * world for the driving tests and hands the driver over still disabled, so a test can arrange the
 * car first and then start it through Enabled. The world is then stepped until a condition holds
 * or time runs out. The pacing tests at the end need only a bare engine and no driving.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using static Velmora.Vehicle.Tests.VehicleWorld;

namespace Velmora.Vehicle.Tests;

/// <summary>Counts the solid contacts of a car by the other object's name.</summary>
internal sealed class Bumps : Component
{
    /// <summary>
    /// One entry for each contact that begins, so a name can appear more than once. Tests look for
    /// barrier, wall or car names and ignore the rest.
    /// </summary>
    public readonly List<string> Hits = new();
    protected override void OnCollisionEnter(Collision c) => Hits.Add(c.GameObject.Name);
}

public class AIDriverTests
{
    /// <summary>
    /// Points every 15 m along +Z, starting at z 0. The cast drops any remainder: 1500 gives 101
    /// points ending at z 1500, while 100 would give 7 points ending at z 90.
    /// </summary>
    static IEnumerable<Vector3> Straight(float length, float x = 0f) =>
        Enumerable.Range(0, (int)(length / 15f) + 1).Select(i => new Vector3(x, 0f, i * 15f));

    /// <summary>
    /// The route and any extra objects are created before the car, and the callback fills the
    /// captured locals. One frame is run before returning. The caller owns the world and has to
    /// dispose it.
    /// </summary>
    static (VehicleWorld World, CarController Car, AIDriver Ai) OnRoute(Func<TestRoute> route, Vector3 start, float yaw, float maxSpeed,
        CarTuning? tuning = null, Action? extra = null)
    {
        CarController car = null!;
        AIDriver ai = null!;
        var w = new VehicleWorld(_ =>
        {
            Ground(3000f);
            route();
            extra?.Invoke();
            car = Car(start, yaw, tuning, name: "AI");
            ai = car.GameObject.AddComponent<AIDriver>(a => a.maximumSpeed = maxSpeed);
            car.GameObject.AddComponent<Bumps>();
        });
        w.Frames(1);
        return (w, car, ai);
    }

    [Fact]
    public void AnOpponentSpawnedWithItsEngineOffGetsGoingWhenItsDriverTakesOver()
    {
        var (w, car, ai) = OnRoute(() => Loop(cornerRadius: 18f), new Vector3(-6f, 0f, -30f), 90f, 150f);
        using var _ = w;
        car.KillEngine();
        car.handbrakeInput = 0f;
        ai.Enabled = true;
        // No frame has run since Enabled was set, so enabling the driver must itself start the
        // engine.
        Assert.True(car.engineRunning);
        Assert.True(w.Until(() => car.speed > 20f, 10f), "the opponent did not move off");
    }

    /// <summary>
    /// The cases pair a speed cap with a corner radius and a tuning preset. With a cap of 350 the
    /// corners, not the cap, have to limit the speed, so these cases test braking for bends.
    /// </summary>
    [Theory]
    [InlineData(120f, 18f, "Default")]
    [InlineData(350f, 18f, "Default")]
    [InlineData(350f, 10f, "Sports")]
    [InlineData(350f, 14f, "Truck")]
    public void AnAIDriverLapsTheTestLoopTwiceWithoutAResetOrTouchingABarrier(float maxSpeed, float cornerRadius, string preset)
    {
        var tuning = preset switch { "Sports" => CarTuning.Sports, "Truck" => CarTuning.Truck, _ => CarTuning.Default };
        TestRoute route = null!;
        var (w, car, ai) = OnRoute(() => route = Loop(cornerRadius: cornerRadius), new Vector3(-6f, 0f, -30f), 90f, maxSpeed, tuning);
        using var _ = w;
        int resets = 0;
        car.Recovered += _ => resets++;
        ai.Enabled = true;
        Assert.Equal(CarDriver.AI, car.driver);
        w.Frames(1);
        // Progress is read after one frame with the driver on, and the laps are measured as a
        // difference from it. It has to keep growing past the end of a lap for the target of two
        // route lengths to be reached.
        float start = ai.Brain.Progress, fastest = 0f;
        bool done = w.Until(() =>
        {
            fastest = MathF.Max(fastest, car.speed);
            return ai.Brain.Progress - start >= 2f * route.Length;
        }, 90f);
        Assert.True(done, "got " + (ai.Brain.Progress - start) + " m of " + 2f * route.Length);
        Assert.Equal(0, resets);
        Assert.Equal(0, ai.Brain.Recoveries);
        // Only the loop's barriers count here; contacts with anything else, such as the ground,
        // are let through.
        Assert.DoesNotContain(car.GetComponent<Bumps>()!.Hits, h => h.StartsWith("Outer") || h.StartsWith("Inner"));
        Assert.True(fastest > 60f, "crawled round at " + fastest);
        Assert.True(fastest <= maxSpeed * 1.02f);
    }

    [Theory]
    [InlineData(40f)]
    [InlineData(120f)]
    public void TheMaximumSpeedCapsTheAIOnAStraight(float maxSpeed)
    {
        var (w, car, ai) = OnRoute(() => TestRoute.Create("Straight", Straight(1500f), loop: false), Vector3.Zero, 0f, maxSpeed);
        using var _ = w;
        ai.Enabled = true;
        float fastest = 0f;
        // Runs 1500 frames and keeps the peak, because the final speed alone would hide an
        // overshoot. For a cap of 120 the peak must lie between 114 and 123.6.
        for (int i = 0; i < 60 * 25; i++) { w.Frames(1); fastest = MathF.Max(fastest, car.speed); }
        Assert.InRange(fastest, maxSpeed * 0.95f, maxSpeed * 1.03f);
        Assert.InRange(car.speed, maxSpeed * 0.9f, maxSpeed * 1.03f);
        // The race's pacing changes it on the move.
        ai.maximumSpeed = maxSpeed * 0.5f;
        w.Seconds(6f);
        // The cap is now half: from 40 it drops to 20, and the car must have slowed to between 18
        // and 21.2. This shows that the driver reads maximumSpeed while driving, not just when
        // enabled.
        Assert.InRange(car.speed, maxSpeed * 0.45f, maxSpeed * 0.53f);
    }

    [Fact]
    public void ABrakeZoneSlowsTheAIToItsTargetSpeedAndItSpeedsUpAfter()
    {
        AIBrakeZone zone = null!;
        var (w, car, ai) = OnRoute(() => TestRoute.Create("Straight", Straight(1500f), loop: false), Vector3.Zero, 0f, 150f,
            extra: () => zone = AIBrakeZone.Create(GameEngine.Current, new Vector3(0f, 1f, 600f), new Vector3(20f, 4f, 80f)));
        using var _ = w;
        Assert.Equal(50f, zone.targetSpeed);
        ai.Enabled = true;
        // At z 450 the zone is still 110 m ahead, so the car should be near its own cap of 150;
        // braking much too early would fail the next check.
        Assert.True(w.Until(() => car.Transform.Position.Z > 450f, 40f));
        Assert.True(car.speed > 120f, "slow before the zone: " + car.speed);
        // It brakes in time to enter the zone (from z 560) at about the target, and keeps to it inside.
        Assert.True(w.Until(() => car.Transform.Position.Z > 562f, 10f));
        Assert.InRange(car.speed, 40f, 60f);
        Assert.True(w.Until(() => car.Transform.Position.Z > 600f, 10f));
        Assert.InRange(car.speed, 40f, 55f);
        Assert.Equal(50f, ai.BrakeZoneSpeed);
        // The zone is 80 m long around z 600 and so ends at z 640. The car is well clear of it at
        // z 700 and then gets three seconds to accelerate.
        Assert.True(w.Until(() => car.Transform.Position.Z > 700f, 20f));
        w.Seconds(3f);
        Assert.True(car.speed > 100f, "did not pick up after the zone: " + car.speed);
        // Positive infinity means that no zone limits the car, so a minimum taken with other
        // limits is unaffected.
        Assert.True(float.IsPositiveInfinity(ai.BrakeZoneSpeed));
    }

    [Fact]
    public void ACarWithItsNoseAgainstAWallBacksOutAndDrivesOn()
    {
        // Facing a wall across its route, the route runs off to its right.
        var (w, car, ai) = OnRoute(() => TestRoute.Create("Straight", Straight(600f), loop: false), new Vector3(0f, 0f, 0f), 270f, 100f,
            extra: () => Box("Wall", new Vector3(-2.7f, 1f, 0f), new Vector3(0.6f, 2f, 30f)));
        // Yaw 270 points the car along -X, at a wall whose near face is at x -2.4, while the route
        // leads along +Z. It cannot simply steer away and has to reverse first.
        using var _ = w;
        ai.Enabled = true;
        w.Frames(1);
        float start = ai.Brain.Progress;
        Assert.True(w.Until(() => ai.Brain.Progress - start > 60f, 25f), "stuck at " + car.Transform.Position);
        // At least one recovery and a contact with the wall prove that the car really was blocked;
        // otherwise driving 60 m would show nothing about backing out.
        Assert.True(ai.Brain.Recoveries >= 1);
        Assert.Contains("Wall", car.GetComponent<Bumps>()!.Hits);
    }

    /// <summary>
    /// Goes through three states in one world: driver off, driver on but held by the handbrake, and
    /// driver on and released. Being held must not count as stuck, or the car would start a
    /// recovery on the start line.
    /// </summary>
    [Fact]
    public void DisabledOrHeldTheAIDoesNotDriveAndDoesNotCountAsStuck()
    {
        var (w, car, ai) = OnRoute(() => TestRoute.Create("Straight", Straight(600f), loop: false), Vector3.Zero, 0f, 120f);
        using var _ = w;
        Assert.False(ai.Enabled);
        w.Seconds(2f);
        Assert.True(car.Transform.Position.Length() < 0.05f);
        Assert.Equal(CarDriver.External, car.driver);

        car.handbrakeInput = 1f;     // the start line hold
        ai.Enabled = true;
        w.Seconds(5f);
        Assert.True(car.Transform.Position.Length() < 0.05f);
        Assert.Equal(0, ai.Brain.Recoveries);

        car.handbrakeInput = 0f;
        w.Seconds(3f);
        Assert.True(car.Transform.Position.Z > 20f);
        ai.Enabled = false;
        Assert.Equal(CarDriver.External, car.driver);
        // Switching the driver off must also clear its last throttle, or the car would keep
        // accelerating with nobody driving.
        Assert.Equal(0f, car.throttleInput);
    }

    [Fact]
    public void TheAIStepsRoundAStoppedCarInItsLane()
    {
        CarController parked = null!;
        var (w, car, ai) = OnRoute(() => TestRoute.Create("Straight", Straight(800f), loop: false), Vector3.Zero, 0f, 90f,
            extra: () =>
            {
                // Parked 0.4 m off the route's centre line, so it blocks the lane without being
                // exactly symmetrical to the approaching car.
                parked = Car(new Vector3(0.4f, 0f, 120f), name: "Parked");
                parked.handbrakeInput = 1f;
            });
        using var _ = w;
        ai.Enabled = true;
        Assert.True(w.Until(() => car.Transform.Position.Z > 160f, 30f), "did not get past, at " + car.Transform.Position);
        Assert.DoesNotContain("Parked", car.GetComponent<Bumps>()!.Hits);
        // Within 1 m of where it was placed: a second sign, besides the contact list, that it was
        // not pushed along.
        Assert.True(parked.Transform.Position.Z > 119f && parked.Transform.Position.Z < 121f);
    }

}

public class AIDriverPacingTests
{
    /// <summary>
    /// The expected cap is own + (paced - own) * strength. For example 150 + (350 - 150) * 0.25 =
    /// 200, and 180 + (40 - 180) * 0.5 = 110. A NaN strength must leave the own cap instead of
    /// spreading into the speed.
    /// </summary>
    [Theory]
    // own cap, paced cap, strength → cap (why)
    [InlineData(150f, 350f, 1f, 350f)]      // full strength: exactly the pacing's cap
    [InlineData(150f, 40f, 0f, 150f)]       // none: the car's own
    [InlineData(150f, 350f, 0.25f, 200f)]
    [InlineData(180f, 40f, 0.5f, 110f)]
    [InlineData(150f, 299f, float.NaN, 150f)]   // no strength known: left alone
    public void PacingMixesTheCarsOwnCapWithThePacedOne(float own, float paced, float strength, float cap)
    {
        using var e = new GameEngine();
        var ai = new GameObject(e, "AI").AddComponent<AIDriver>(a => a.maximumSpeed = own);
        // Pacing twice exposes compounding. In the 0.25 case this call leaves 142.5; mixing the
        // next one from there would give 194.375 instead of 200.
        ai.Pace(120f, strength);            // the own cap is the one before the first pacing…
        ai.Pace(paced, strength);           // …not the one the last pacing left
        Assert.Equal(cap, ai.maximumSpeed, 3);
        Assert.Equal(own, ai.OwnSpeed);
    }
}
