/*
 * Checks how the simulated car drives: top speed, braking, holding on slopes, steering, sliding,
 * jumping, collisions at speed and the effect of upgrades. The tests set the car's inputs, step
 * the world frame by frame, and compare the resulting motion with the CarTuning values or with
 * fixed limits. Where a brief excursion matters, such as an overshoot or a lean, the worst value
 * is gathered over the whole run, since the final frame alone would miss it. The upgrade test
 * relies on three helper runs that each build a fresh world, so its measurements do not affect one
 * another.
 */
using System.Numerics;
using Velmora.Engine;
using static Velmora.Vehicle.Tests.VehicleWorld;

namespace Velmora.Vehicle.Tests;

public class CarHandlingTests
{
    public static TheoryData<string> Presets => new() { "Hatchback", "Default", "Sports", "Truck" };

    /// <summary>
    /// Test cases carry preset names as plain strings, and this turns them into tunings. "Default"
    /// has no arm of its own, so a misspelt name would also run with the default tuning.
    /// </summary>
    static CarTuning Preset(string name) => name switch
    {
        "Hatchback" => CarTuning.Hatchback,
        "Sports" => CarTuning.Sports,
        "Truck" => CarTuning.Truck,
        _ => CarTuning.Default,
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void FlatOutTheCarReachesItsTopSpeedAndHoldsItThere(string preset)
    {
        var tuning = Preset(preset);
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(4000f); car = Car(new Vector3(0f, 0f, -1900f), tuning: tuning); });
        // Lets the car settle on its wheels before the throttle goes down.
        w.Seconds(0.5f);
        car.throttleInput = 1f;
        float fastest = 0f;
        for (int i = 0; i < 60 * 45; i++)
        {
            w.Frames(1);
            // The closing range check sees only the last frame. This maximum catches a car that
            // overshoots and then falls back to its top speed.
            fastest = MathF.Max(fastest, car.speed);
        }
        Assert.InRange(car.speed, tuning.TopSpeedKmh * 0.98f, tuning.TopSpeedKmh * 1.02f);
        Assert.True(fastest <= tuning.TopSpeedKmh * 1.02f, "overshot to " + fastest);
        // Gears are numbered from 0, so a five-speed box ends in gear 4.
        Assert.Equal(tuning.ForwardGears - 1, car.currentGear);
        Assert.True(car.engineRPM > tuning.MaxRpm * 0.9f, "revs " + car.engineRPM);
    }

    [Fact]
    public void FullBrakeStopsTheCarFrom100InARoadCarDistanceAndItStaysStopped()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(1000f); car = Car(new Vector3(0f, 0f, -400f)); });
        car.throttleInput = 1f;
        Assert.True(w.Until(() => car.speed >= 100f, 20f), "never reached 100 km/h");
        car.throttleInput = 0f;
        car.brakeInput = 1f;
        var from = car.Transform.Position;
        // Until stops at the first frame under 0.5 km/h, and the brake is released right after the
        // measurement. Left held on a stopped car, it would make the automatic box engage reverse.
        Assert.True(w.Until(() => car.speed < 0.5f, 10f), "did not stop");
        float distance = Vector3.Distance(from, car.Transform.Position);
        // 27.8 m/s at the tuning's 9 m/s² is 43 m; tyres and the first moments of braking take a little more.
        Assert.InRange(distance, 35f, 60f);
        car.brakeInput = 0f;
        var stopped = car.Transform.Position;
        w.Seconds(3f);
        Assert.True(Vector3.Distance(stopped, car.Transform.Position) < 0.3f, "rolled on after stopping");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(8f, 0f)]
    [InlineData(15f, 0f)]
    [InlineData(15f, 1f)]    // with the throttle pressed, as a player revving at the start line
    [InlineData(-12f, 1f)]   // facing down the slope
    public void AFullHandbrakeHoldsTheCarStillEvenOnASlope(float slopeDegrees, float throttle)
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ =>
        {
            Slope(slopeDegrees);
            car = Car(new Vector3(0f, 0.3f, 0f));
            // Tilts the car to match the road. A negative pitch lifts the nose, so a slope of 15
            // gives -15 and faces uphill, while -12 gives +12 and faces downhill.
            car.Transform.Rotation = MathUtil.FromEuler(-slopeDegrees, 0f, 0f);
            // Set during setup, so the car is held from its very first frame and never starts to
            // roll.
            car.handbrakeInput = 1f;
        });
        w.Seconds(1.5f);
        car.throttleInput = throttle;
        // The reference is taken after 1.5 s of settling, so suspension movement does not count.
        // From here the car may creep less than 10 mm in ten seconds, even with the throttle down.
        var settled = car.Transform.Position;
        w.Seconds(10f);
        var moved = car.Transform.Position - settled;
        Assert.True(moved.Length() < 0.01f, "moved " + moved.Length() * 1000f + " mm");
        Assert.True(car.Dynamics.Holding);

        // 0 lets it go: on a slope it rolls away.
        car.handbrakeInput = 0f;
        car.throttleInput = 0f;
        w.Seconds(2f);
        float rolled = Vector3.Distance(settled, car.Transform.Position);
        // The slopes of 8 degrees and over must carry the car away, which shows that the handbrake
        // was what held it. The flat case must stay nearly where it was.
        if (MathF.Abs(slopeDegrees) >= 8f) Assert.True(rolled > 1f, "did not roll off the slope: " + rolled);
        else Assert.True(rolled < 0.2f);
    }

    [Fact]
    public void SteeringRightTurnsRightAndFullLockEasesWithSpeed()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(); car = Car(Vector3.Zero); });
        car.throttleInput = 0.4f;
        car.steerInput = 1f;
        w.Seconds(3f);
        var p = car.Transform.Position;
        Assert.True(p.X > 3f, "went to x " + p.X);
        // DeltaAngle gives the signed turn from 0, positive to the right, so a heading of 350
        // would count as -10 and fail.
        float yaw = MathUtil.DeltaAngle(0f, MathUtil.ToEuler(car.Transform.Rotation).Y);
        Assert.True(yaw > 30f, "yaw " + yaw);

        var d = car.Dynamics;
        // The steering limit is queried directly at chosen speeds: the full angle at rest, less at
        // 15 than at 5, and under 30 percent at top speed.
        Assert.Equal(car.Tuning.MaxSteerAngle, d.MaxSteerAt(0f), 3);
        Assert.True(d.MaxSteerAt(car.Tuning.TopSpeed) < car.Tuning.MaxSteerAngle * 0.3f);
        Assert.True(d.MaxSteerAt(15f) < d.MaxSteerAt(5f));
    }

    [Fact]
    public void HardCorneringAtSpeedDoesNotRollTheCarOver()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(2000f); car = Car(Vector3.Zero, tuning: CarTuning.Truck); });
        car.throttleInput = 1f;
        Assert.True(w.Until(() => car.speed >= 110f, 30f));
        car.steerInput = 1f;
        float worstRoll = 0f;
        for (int i = 0; i < 60 * 6; i++)
        {
            w.Frames(1);
            // A small lean to one side can read as an angle close to 360. DeltaAngle turns 358
            // into -2, and Abs makes that 2, so both sides are measured alike.
            float roll = MathF.Abs(MathUtil.DeltaAngle(0f, car.RollAngle));
            worstRoll = MathF.Max(worstRoll, roll);
            // Two seconds into the turn, full lock goes straight to the opposite side, so the
            // body's swing back adds to the cornering load.
            if (i == 120) car.steerInput = -1f; // a quick flick the other way
        }
        Assert.True(worstRoll < 12f, "rolled to " + worstRoll);
        Assert.Equal(4, car.Dynamics.GroundedCount);
    }

    [Fact]
    public void AHandbrakeTurnSlidesTheTailRoundAndGripComesBackWhenLetGo()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(2000f); car = Car(Vector3.Zero); });
        car.throttleInput = 1f;
        Assert.True(w.Until(() => car.speed >= 80f, 20f));
        float startYaw = MathUtil.ToEuler(car.Transform.Rotation).Y;
        car.SetInput(new CarControlInput { Throttle = 0.3f, Steer = 1f, Handbrake = 1f });
        float skid = 0f;
        // The handbrake is held for 45 frames, or 0.75 s. The peak is kept because the slide may
        // already be fading by the last frame.
        for (int i = 0; i < 45; i++) { w.Frames(1); skid = MathF.Max(skid, car.Dynamics.Skid); }
        Assert.True(skid > 0.5f, "the tyres did not slide");
        // Fields left out of the initializer are 0, so this releases the handbrake and centres the
        // steering as well as setting the throttle.
        car.SetInput(new CarControlInput { Throttle = 0.6f });
        w.Seconds(2.5f);
        // DeltaAngle cannot tell turns more than a full circle apart, so the speed and sideways
        // checks below are needed to rule out a spin.
        float turned = MathUtil.DeltaAngle(startYaw, MathUtil.ToEuler(car.Transform.Rotation).Y);
        // A proper drift round a corner, not a spin: the car still drives forwards, its travel lined up with its nose.
        Assert.InRange(turned, 45f, 175f);
        Assert.True(car.speed > 30f, "spun out: " + car.speed + " km/h");
        var local = car.Body!.LocalVelocity;
        // X is the sideways speed and Z the forward speed; a ratio of 0.15 is a slip of about 8.5
        // degrees. A car travelling backwards fails as well, because the right side turns
        // negative.
        Assert.True(MathF.Abs(local.X) < 0.15f * local.Z, "still sliding: " + local);
    }

    [Fact]
    public void OffARampAtSpeedTheCarLandsOnItsWheelsAndDrivesOn()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ =>
        {
            Ground(2000f);
            // A 12 degree kicker 10 m long rising to 2 m.
            var ramp = Box("Ramp", new Vector3(0f, 0f, 40f), new Vector3(8f, 1f, 10.3f));
            ramp.Transform.Rotation = MathUtil.FromEuler(-12f, 0f, 0f);
            // With the centre at 0.55, the tilted top face runs from about 0.03 m below zero at
            // the near end to about 2.1 m at the far end. The wheels therefore meet no step at the
            // foot of the ramp; changing the size or angle means working out this height again.
            ramp.Transform.Position = new Vector3(0f, 0.55f, 40f);
            car = Car(new Vector3(0f, 0f, -80f));
        });
        car.throttleInput = 1f;
        bool airborne = false;
        float worstRoll = 0f;
        for (int i = 0; i < 60 * 10; i++)
        {
            w.Frames(1);
            // Needs all four wheels off the ground in the same frame, so a hop on one axle does
            // not count as a jump.
            if (car.Dynamics.GroundedCount == 0) airborne = true;
            worstRoll = MathF.Max(worstRoll, MathF.Abs(MathUtil.DeltaAngle(0f, car.RollAngle)));
        }
        Assert.True(airborne, "never left the ground");
        Assert.True(car.Transform.Position.Z > 120f, "did not drive on: z " + car.Transform.Position.Z);
        Assert.Equal(4, car.Dynamics.GroundedCount);
        Assert.True(worstRoll < 10f, "rolled to " + worstRoll);
        Assert.True(car.Transform.Up.Y > 0.99f);
    }

    // At top speed with nitrous (about 240 km/h) a car covers over a metre a step: a half-metre wall must stop it.
    [Theory]
    [InlineData(0.0f, 0f)]
    [InlineData(0.37f, 0f)]
    [InlineData(0.81f, 0f)]
    [InlineData(0.5f, 25f)]
    public void AtTopSpeedTheCarDoesNotPassThroughAThinBarrier(float startOffset, float yaw)
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ =>
        {
            Ground(3000f);
            // At 240 km/h the car moves about 1.11 m per step. Shifting the start by part of a
            // metre changes where the steps fall relative to the 0.5 m wall, so the cases do not
            // all meet it at the same phase.
            car = Car(new Vector3(0f, 0f, -1200f - startOffset), tuning: CarTuning.Sports);
            Box("Barrier", new Vector3(0f, 1f, 0f), new Vector3(60f, 2f, 0.5f), yaw);
        });
        car.throttleInput = 1f;
        car.boostInput = true;
        car.NoS = 100f;
        // How far past the barrier's face the car's middle gets (it may slide along the wall, never through it).
        var normal = Vector3.Transform(Vector3.UnitZ, MathUtil.FromEuler(0f, yaw, 0f));
        float fastest = 0f, furthest = float.MinValue, fastAt = 0f;
        for (int i = 0; i < 60 * 40; i++)
        {
            w.Frames(1);
            // Must come before the maximum is updated: fastest still holds the earlier peak, so
            // the condition is true only in the first frame above 220 km/h. If that never happens,
            // fastAt stays 0 and the check on it fails.
            if (fastest <= 220f && car.speed > 220f) fastAt = car.Transform.Position.Z;
            fastest = MathF.Max(fastest, car.speed);
            furthest = MathF.Max(furthest, Vector3.Dot(car.Transform.Position - new Vector3(0f, 1f, 0f), normal));
            // Tops up the tank before it runs dry, so the boost lasts for the whole approach.
            if (car.NoS < 10f) car.NoS = 100f;
        }
        Assert.True(fastest > 220f, "only reached " + fastest);
        Assert.True(fastAt < -100f, "reached 220 km/h only " + -fastAt + " m before the barrier");
        Assert.True(furthest < 0f, "went through the barrier, " + furthest + " m past it");
    }

    /// <summary>Seconds from 60 to 150 km/h flat out, where the engine's power (not the tyres) sets the pace.</summary>
    static float SixtyTo150(int power)
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(3000f); car = Car(new Vector3(0f, 0f, -1400f)); car.ApplyUpgrades(power, 1, 1); });
        car.throttleInput = 1f;
        w.Until(() => car.speed >= 60f, 20f);
        int frames = 0;
        // The cap ends the loop after 40 s, so a car that never gets to 150 km/h returns about 40
        // and does not hang the test.
        while (car.speed < 150f && frames < 60 * 40) { w.Frames(1); frames++; }
        return frames / 60f;
    }

    static float CorneringGrip(int grip)
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(2000f); car = Car(Vector3.Zero); car.ApplyUpgrades(1, grip, 1); });
        car.throttleInput = 1f;
        w.Until(() => car.speed > 75f, 20f);
        // Full lock at a held 75 km/h: the car runs as wide as its tyres make it.
        car.steerInput = 1f;
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < 60 * 6; i++)
        {
            // Simple on-off control around 75 km/h, so both grip levels are compared at nearly the
            // same speed.
            car.throttleInput = car.speed < 75f ? 0.8f : 0f;
            w.Frames(1);
            // The first two seconds are left out while the car turns in; the average covers the
            // remaining 240 frames.
            if (i < 120) continue;
            // Yaw rate times speed is the sideways acceleration in m/s². At 20.8 m/s and 0.4
            // rad/s, for example, it is about 8.3.
            sum += MathF.Abs(car.Body!.AngularVelocity.Y) * car.Body.Velocity.Length();
            n++;
        }
        return sum / n;
    }

    static float NitrousSeconds(int nitro)
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(4000f); car = Car(new Vector3(0f, 0f, -1900f)); car.ApplyUpgrades(1, 1, nitro); });
        car.throttleInput = 1f;
        car.boostInput = true;
        int frames = 0;
        // Throttle and boost are both held because the tank drains only when they are used
        // together. The count stops when the tank is empty, or after 30 s.
        while (car.NoS > 0f && frames < 60 * 30) { w.Frames(1); frames++; }
        return frames / 60f;
    }

    [Fact]
    public void EachUpgradeIsANoticeableStepInPowerGripAndNitrous()
    {
        float stock = SixtyTo150(1), level2 = SixtyTo150(2), level3 = SixtyTo150(3);
        // Both steps have to show: level 3 must beat 92 percent of a time that is itself under 90
        // percent of stock, so it ends below about 83 percent of stock.
        Assert.True(level2 < stock * 0.9f && level3 < level2 * 0.92f, $"60-150: {stock}, {level2}, {level3} s");

        float gripStock = CorneringGrip(1), grip3 = CorneringGrip(3);
        Assert.True(grip3 > gripStock * 1.08f, $"cornering {gripStock} vs {grip3} m/s²");

        float tank = NitrousSeconds(1), tank3 = NitrousSeconds(3);
        Assert.Equal(CarTuning.Default.NitrousSeconds, tank, 1);
        // With the standard 4 s tank, level 3 has to last more than 5.8 s.
        Assert.True(tank3 > tank * 1.45f, $"nitrous {tank} vs {tank3} s");
    }

    [Fact]
    public void UpgradeLevelsOf0Or1LeaveTheCarAsBoughtAndTopSpeedRisesWithPower()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(); car = Car(Vector3.Zero); });
        // Level 0 must behave like level 1 and leave the tuning equal to the default one.
        car.ApplyUpgrades(0, 0, 0);
        Assert.Equal(CarTuning.Default, car.Tuning);
        car.ApplyUpgrades(3, 1, 1);
        Assert.Equal(CarTuning.Default.TopSpeedKmh * 1.08f, car.Tuning.TopSpeedKmh, 1);
        Assert.Equal(CarTuning.Default.Grip, car.Tuning.Grip);
        // A new tuning keeps the upgrades.
        car.Configure(CarTuning.Sports);
        // The factor is applied to the new base tuning: Sports power times 1.3, with nothing left
        // over from the default car. The power level of 3 was set before Configure and is not
        // passed again.
        Assert.Equal(CarTuning.Sports.PowerKw * 1.3f, car.Tuning.PowerKw, 1);
        Assert.Equal(CarTuning.Sports.Mass, car.Body!.Mass);
    }
}
