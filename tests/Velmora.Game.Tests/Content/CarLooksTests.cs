/*
 * Runs real races in a headless DrivingSceneRun and reads the cars' lamps, plates and wheels back
 * from the scene; a few tests call the plate and headlight helpers directly. Started steps a level
 * until the race has begun, and TakeOver then hands the player's car to the test, so tests that
 * drive call them in that order. From there a test sets pedal or steering inputs, lets frames
 * pass, and compares the look with the controller's own state. Pose and Wrap turn a wheel's
 * rotation into steer and roll so it can be compared with the distance driven.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Environments;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.Content;

/// <summary>The cars' looks in a real race: brake lights, head lamps at dusk, number plates and wheels that roll and steer.</summary>
public class CarLooksTests
{
    /// <summary>
    /// The fixed seed keeps runs comparable, and the 900-frame limit turns a race that never starts
    /// into a failure instead of an endless loop. The caller owns the returned run and disposes it.
    /// </summary>
    static DrivingSceneRun Started(int level, bool autopilot = false)
    {
        var run = new DrivingSceneRun(level, seed: 3, headless: true);
        run.E.Scenario.Autopilot = autopilot;
        Assert.True(run.E.StepUntil(() => game_starter.is_Race_Begin, 900), "the race never started");
        return run;
    }

    /// <summary>
    /// With the driver set to External, the inputs a test writes are the ones that drive the car.
    /// The handbrake is cleared as well, so it cannot hold the car back or blur the brake readings.
    /// </summary>
    static CarController TakeOver(DrivingSceneRun run)
    {
        var cc = run.Player.GetComponent<CarController>()!;
        cc.driver = CarDriver.External;
        cc.handbrakeInput = 0f;
        return cc;
    }

    [Fact]
    public void BrakeLightsBrightenWhileBrakingAndDimAfter()
    {
        using var run = Started(15);
        var cc = TakeOver(run);
        var lights = run.Player.GetComponent<CarLights>()!;
        var lamp = run.Player.Transform.Find("Tail Lamps")!.GameObject.GetComponent<MeshRenderer>()!;
        cc.throttleInput = 1f;
        run.Seconds(3f);
        Assert.True(cc.speed > 30f, "the car should be moving, at " + cc.speed + " km/h");
        Assert.Equal(0f, lights.BrakeLevel);
        // The unbraked colour is the reference twice: the lit lamp must be brighter than it, and
        // the released lamp must return to exactly this value.
        var dark = lamp.SharedMaterial!.Color;

        cc.throttleInput = 0f;
        cc.brakeInput = 1f;
        // The braking is kept short on purpose: a brake held to a standstill puts the box into
        // reverse, where the same pedal no longer lights the brake lamps. The speed check below
        // confirms the car is still rolling forwards.
        run.Seconds(0.3f);
        Assert.True(cc.speed > 5f, "still rolling while the brakes are on");
        Assert.Equal(1f, lights.BrakeLevel);
        Assert.True(lights.TailEmission > 0.8f, "brake lights glow: " + lights.TailEmission);
        Assert.True(lamp.SharedMaterial!.Color.G > dark.G + 0.1f && lamp.SharedMaterial.Color.R >= dark.R);
        // The car's own copy of the lamp material changed, not one every car shares.
        Assert.True(lamp.HasOwnMaterial);
        // Collects one tail lamp material from each of the other three cars on this level. If the
        // lamps shared a material, braking here would light up the opponents too, and the player's
        // material would turn up in this list.
        var others = run.E.FindObjectsOfType<CarLights>().Where(l => l != lights)
            .Select(l => l.tailLamps[0].SharedMaterial).ToList();
        Assert.Equal(3, others.Count);
        Assert.DoesNotContain(lamp.SharedMaterial, others);

        cc.brakeInput = 0f;
        run.Seconds(0.3f);
        Assert.Equal(0f, lights.BrakeLevel);
        Assert.Equal(0f, lights.TailEmission);
        Assert.Equal(dark, lamp.SharedMaterial!.Color);
    }

    [Fact]
    public void HoldingTheBrakeAtAStandstillBacksUpWithTheReversingLampsOnAndTheBrakeLightsOff()
    {
        using var run = Started(15);
        var cc = TakeOver(run);
        var lights = run.Player.GetComponent<CarLights>()!;
        Assert.False(lights.Reversing);
        cc.brakeInput = 1f;
        // A negative gear is reverse. The wait is by condition, up to 180 frames, because the box
        // changes only some time after the pedal goes down; the extra second afterwards lets the
        // car pick up backward speed.
        Assert.True(run.E.StepUntil(() => cc.currentGear < 0, 180), "the automatic box never went into reverse");
        run.Seconds(1f);
        Assert.True(cc.speed < -2f, "backing up at " + cc.speed + " km/h");
        Assert.True(lights.Reversing);
        // The brake pedal drives backwards now: no brake lights.
        Assert.Equal(0f, lights.BrakeLevel);
        // The throttle brakes in reverse, and the brake lights say so.
        cc.brakeInput = 0f;
        // The pedals swap roles in reverse, so the lamps have to follow the braking effect and not
        // the raw brake input. The check comes after only 0.2 s, while the car is still being
        // slowed.
        cc.throttleInput = 1f;
        run.Seconds(0.2f);
        Assert.Equal(1f, lights.BrakeLevel);
    }

    [Fact]
    public void EveryCarsBrakeLightsFollowItsOwnBrakes()
    {
        // The autopilot drives the player's car as well, so all four cars brake on their own and
        // none needs inputs from the test.
        using var run = Started(15, autopilot: true);
        var cars = run.E.FindObjectsOfType<CarLights>().Select(l => (Lights: l, Car: l.GetComponent<CarController>()!)).ToList();
        Assert.Equal(4, cars.Count);
        // These count consecutive frames with the brake on or off, per car; a change of state
        // resets the other counter. A five-frame tap is therefore never checked, while from the
        // sixth frame of a longer press the lamp must read exactly 1.
        var onFor = new int[cars.Count];
        var offFor = new int[cars.Count];
        var braked = new bool[cars.Count];
        for (int f = 0; f < 60 * 25; f++)
        {
            run.E.StepFrames(1);
            for (int i = 0; i < cars.Count; i++)
            {
                // Uses the lamps' own threshold, so that the test and CarLights agree on when a
                // pedal counts as pressed.
                bool on = cars[i].Car.BrakePedal >= CarLights.BrakeThreshold;
                onFor[i] = on ? onFor[i] + 1 : 0;
                offFor[i] = on ? 0 : offFor[i] + 1;
                // A few frames to swing over; after that the lamps show the brakes exactly.
                if (onFor[i] >= 6) { Assert.Equal(1f, cars[i].Lights.BrakeLevel); braked[i] = true; }
                if (offFor[i] >= 6) Assert.Equal(0f, cars[i].Lights.BrakeLevel);
            }
        }
        // Guards against an empty pass: if no car had braked for six frames running, the lit check
        // in the loop would never have run.
        Assert.True(braked.Count(b => b) >= 2, "at least two cars braked into a corner: " + string.Join(",", braked));
    }

    public static IEnumerable<object[]> OneLevelPerEnvironment()
    {
        var levels = Velmora.Game.Content.Levels.LevelCatalogue.Levels;
        for (int env = 1; env <= EnvironmentDefs.Count; env++)
        {
            // Entry 0 is null, so the search starts at 1 and the pattern skips null entries.
            // Opponents are required because the test using this data expects at least two cars.
            // First throws if an environment has no such level, so a gap in the catalogue shows up
            // as a failure.
            int level = Enumerable.Range(1, levels.Count - 1).First(n => levels[n] is { } lv && lv.Env == env && lv.Opponents.Count > 0);
            yield return new object[] { level, env };
        }
    }

    [Theory]
    [MemberData(nameof(OneLevelPerEnvironment))]
    public void HeadLampsAreOnOnlyInTheDuskEnvironment(int level, int env)
    {
        using var run = Started(level);
        bool dusk = env == EnvironmentDefs.Canyon.Index;
        // Confirms the scene really shows the environment asked for; otherwise the lamp checks
        // could pass against the wrong one.
        Assert.Equal(env, CarDress.ShownEnvironment(run.E)!.Index);
        var all = run.E.FindObjectsOfType<CarLights>();
        Assert.True(all.Length >= 2);
        foreach (var l in all)
        {
            // Comparing with dusk tests both directions: lamps, glow and light pool must be on in
            // the canyon and off in the other environments.
            Assert.Equal(dusk, l.headlights);
            Assert.Equal(dusk, l.HeadEmission > 0.5f);
            Assert.Equal(dusk, l.lightPool!.ActiveSelf);
            // At dusk the tail lamps glow a little off the brake too.
            if (l.BrakeLevel == 0f) Assert.Equal(dusk, l.TailEmission > 0.1f);
        }
    }

    [Theory]
    [InlineData(3, true, "Mesa Circuit wears the dusk canyon's look")]
    [InlineData(5, false, "Sunset Quays has the canyon's shape but the city's daylight")]
    [InlineData(4, false, "Icefall Run: snow")]
    public void CareerTracksAtDuskLightUpToo(int track, bool on, string why)
    {
        // The answer comes from the track's data alone, so no race is run. The text in each row is
        // the failure message.
        Assert.True(CarDress.HeadlightsIn(Velmora.Game.Content.Career.CareerTracks.Get(track)) == on, why);
    }

    [Fact]
    public void EachCarWearsItsDriverNumberFrontAndBack()
    {
        using var run = Started(15);
        // Sorting by car_Id makes the expected sequence 1 to 4 independent of the order in which
        // the scene returns its objects.
        var dresses = run.E.FindObjectsOfType<CarDress>().OrderBy(d => d.GetComponent<CarStatus>()!.car_Id).ToList();
        Assert.Equal(4, dresses.Count);
        // The player's car is 1, the opponents follow in the level's order.
        Assert.Same(run.Player, dresses[0].GameObject);
        Assert.Equal(new[] { 1, 2, 3, 4 }, dresses.Select(d => d.Number));
        foreach (var d in dresses)
        {
            // Compares references, so NumberPlates.For has to hand out the same material instance
            // each time it is asked for a number.
            Assert.Same(NumberPlates.For(d.Number), d.frontPlate!.SharedMaterial);
            Assert.Same(NumberPlates.For(d.Number), d.rearPlate!.SharedMaterial);
        }
        Assert.Equal(4, dresses.Select(d => d.frontPlate!.SharedMaterial!.Texture).Distinct().Count());
        // Plates face out of the car at both ends.
        var player = dresses[0];
        // The dot product gives a plate's signed distance from the car's origin along its nose
        // direction, so the check holds whichever way the car points on the grid.
        var fwd = player.Transform.TransformDirection(Vector3.UnitZ);
        Assert.True(Vector3.Dot(player.frontPlate!.Transform.Position - player.Transform.Position, fwd) > 1.5f);
        Assert.True(Vector3.Dot(player.rearPlate!.Transform.Position - player.Transform.Position, fwd) < -1.5f);
    }

    [Theory]
    [InlineData(7, 7, "one digit")]
    [InlineData(42, 42, "two digits")]
    [InlineData(100, 0, "past the largest: folded")]
    [InlineData(-3, 0, "a broken number shows 0")]
    public void PlateTexturesShowTheNumber(int number, int shown, string why)
    {
        Assert.Equal(shown, NumberPlates.Fold(number));
        // Render receives the unfolded number, so it has to cope with 100 and -3 by itself.
        var tex = NumberPlates.Render(number);
        // Dark digit pixels inside the rim, on the middle row.
        int dark = 0;
        for (int x = 4; x < tex.Width - 4; x++)
        {
            // Pixels are stored row by row, four bytes each, and only the first byte is tested. In
            // a 64 by 32 texture, x = 4 on the middle row gives (16 * 64 + 4) * 4 = 4112.
            int i = (tex.Height / 2 * tex.Width + x) * 4;
            if (tex.Pixels[i] < 60) dark++;
        }
        Assert.True(dark >= 2, why + ": no digit drawn");
        // Compares pixel contents, which catches a renderer that draws the same digits for
        // different numbers.
        Assert.NotEqual(NumberPlates.Render(1).Pixels, NumberPlates.Render(8).Pixels);
    }

    /// <summary>The wheel's look: its steer from the axle's heading, its roll from its own up axis once the steer is taken out.</summary>
    static (float Steer, float Spin) Pose(Transform wheel)
    {
        // The rotation is a steer about Y applied after a roll about X. Rolling leaves the X axis
        // where it is, so the axle's heading gives the steer alone: at 30 degrees the axle is
        // (0.87, 0, -0.5) and Atan2(0.5, 0.87) gives 30 back. Undoing that steer leaves the pure
        // roll. Steer is returned in degrees, Spin in radians.
        var q = wheel.LocalRotation;
        var axle = Vector3.Transform(Vector3.UnitX, q);
        float steer = MathF.Atan2(-axle.Z, axle.X);
        var roll = Quaternion.Inverse(Quaternion.CreateFromAxisAngle(Vector3.UnitY, steer)) * q;
        var up = Vector3.Transform(Vector3.UnitY, roll);
        return (steer * MathUtil.Rad2Deg, MathF.Atan2(up.Z, up.Y));
    }

    /// <summary>
    /// Brings a difference of angles into -π to π. A wheel going from 3.1 to -3.1 gives -6.2, which
    /// becomes about 0.08, the small step it really made. This works only while a wheel turns less
    /// than half a turn per frame.
    /// </summary>
    static float Wrap(float a) => MathF.IEEERemainder(a, MathF.Tau);

    [Fact]
    public void WheelsRollWithTheirSpeedAndTheFrontOnesShowTheSteering()
    {
        using var run = Started(15);
        var cc = TakeOver(run);
        cc.throttleInput = 0.6f;
        run.Seconds(2f);
        var wheels = CarBuilder.WheelNames.Select(n => run.Player.Transform.Find(n)!).ToArray();
        float r = cc.Tuning.WheelRadius;

        // Rolling straight: over half a second each wheel's look turns as far as the car went over its radius.
        var last = wheels.Select(w => Pose(w).Spin).ToArray();
        var turned = new float[4];
        float travelled = 0f;
        for (int f = 0; f < 30; f++)
        {
            run.E.StepFrames(1);
            // Adds one fixed step of travel per frame, so the sum is right only while a frame
            // advances the physics by one such step.
            travelled += cc.Dynamics.ForwardSpeed * run.E.Time.FixedDeltaTime;
            for (int i = 0; i < 4; i++)
            {
                float s = Pose(wheels[i]).Spin;
                turned[i] += Wrap(s - last[i]);
                last[i] = s;
            }
        }
        Assert.True(travelled > 3f, "the car rolled " + travelled + " m");
        // Rolling without slip turns a wheel by distance over radius, in radians: 6 m on a 0.34 m
        // wheel is about 17.6, and 15.0 to 20.3 would pass. Only the amount is compared, not the
        // direction.
        for (int i = 0; i < 4; i++)
            Assert.InRange(MathF.Abs(turned[i]), travelled / r * 0.85f, travelled / r * 1.15f);
        Assert.All(wheels, w => Assert.InRange(Pose(w).Steer, -0.5f, 0.5f));

        // Steering: the front wheels show the controller's angle, the rear ones stay straight.
        cc.steerInput = 1f;
        run.Seconds(0.5f);
        float angle = cc.Dynamics.Wheels[0].SteerAngle;
        // Makes sure there is a real angle to compare; with no steering the next check would pass
        // at zero.
        Assert.True(MathF.Abs(angle) > 5f, "steered " + angle + " degrees");
        // Wheels 0 and 1 are the front pair, in both WheelNames and Dynamics.Wheels. The last
        // argument compares to one decimal place of a degree.
        for (int i = 0; i < 2; i++) Assert.Equal(cc.Dynamics.Wheels[i].SteerAngle, Pose(wheels[i]).Steer, 1);
        for (int i = 2; i < 4; i++) Assert.InRange(Pose(wheels[i]).Steer, -0.5f, 0.5f);
    }
}
