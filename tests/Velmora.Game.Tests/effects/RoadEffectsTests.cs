/*
 * Drives a real car in a small physics scene and checks the smoke, skid marks, flames, sparks and
 * speed blur that result. RoadWorld builds the scene and lets the car settle; tests then set a
 * speed with Launch, hold the inputs with Drive, and read the pools through Fx. Some tests skip
 * the driving and call the effect code directly with chosen contacts or amounts, and others run a
 * whole race scene with and without a window. SkidTrailTests needs no engine at all: it feeds
 * wheel positions straight into a SkidTrail and counts the pieces.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.effects;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.Content;
using Velmora.Game.Tests.race;
using Velmora.Vehicle;
using Xunit;

namespace Velmora.Game.Tests.effects;

/// <summary>
/// A window-less engine (not headless: the effects are made) with physics, a flat floor and one kit car that
/// the test drives by setting its inputs, 60 frames a second.
/// </summary>
sealed class RoadWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly GameEngine E;
    public CarController Car = null!;
    public readonly List<string> Errors = new();
    readonly Action<LogLevel, string> onLine;

    public RoadWorld(bool effects = true, Action<Scene>? extra = null, ulong seed = 5)
    {
        // The static race state is reset before the engine exists, so nothing left by an earlier
        // test reaches the scene.
        RaceFixture.ResetStatics(1);
        // Only error lines are kept; tests that assert Errors is empty ignore warnings and plain
        // messages.
        onLine = (l, t) => { if (l == LogLevel.Error) Errors.Add(t); };
        Log.Line += onLine;
        E = new GameEngine(seed: seed);
        E.Tags.Declare(GameSetup.Tags);
        // Physics has to be in place before the scene is loaded further down, since the floor and
        // the car are bodies in it.
        E.AddSystem(new PhysicsWorld());
        E.Scenes.Register(new SceneDefinition("road", s =>
        {
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            // The box is 1 m thick and centred at y = -0.5, so its top face lies at y = 0, just
            // under the car's start height of 0.1.
            floor.AddComponent<BoxCollider>(b => { b.Size = new Vector3(800f, 1f, 800f); b.Friction = 0.5f; });
            var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
            cam.AddComponent<Velmora.Engine.Rendering.Camera>();
            cam.Transform.Position = new Vector3(0f, 5f, -10f);
            // Runs before the car is built, while the scene loads inside the constructor. A
            // callback can therefore add objects, but Car is still null at that point.
            extra?.Invoke(s);
            Car = CarBuilder.Build(GameEngine.Current, "Car", CarTuning.Default,
                new CarLook { Sounds = false, BodyMesh = false, WheelMeshes = false, Shadow = false });
            Car.Transform.Position = new Vector3(0f, 0.1f, 0f);
            Car.StartEngine();
            if (effects) Car.GameObject.AddComponent<CarEffects>();
        }));
        E.LoadSceneNow("road");
        // Half a second of stepping; without it the drop onto the springs would still be going on
        // when a test starts to measure.
        Frames(30);   // settle on the springs
    }

    /// <summary>
    /// Existing can return null, as the headless race shows, so use this only in a world built with
    /// effects. Drive makes its own null check for the run without them.
    /// </summary>
    public RoadEffects Fx => RoadEffects.Existing(E)!;

    public void Frames(int n) => E.StepFrames(n, Dt);

    /// <summary>Sets the pedals and wheel, then steps; returns the most smoke puffs seen alive on the way.</summary>
    public int Drive(float seconds, float throttle, float steer = 0f, float handbrake = 0f, bool boost = false)
    {
        int most = 0;
        // Rounding keeps float error from losing a frame: 1.5 s / (1/60) may come out just under
        // 90, and a plain cast would then give 89.
        for (int i = 0; i < (int)MathF.Round(seconds / Dt); i++)
        {
            // The inputs are written again before each step, so they hold for the whole drive
            // whatever the car does with them in between.
            Car.throttleInput = throttle;
            Car.steerInput = steer;
            Car.handbrakeInput = handbrake;
            Car.boostInput = boost;
            Frames(1);
            // Puffs are sampled after each frame because they are short-lived; a count taken only
            // at the end could miss smoke from early in the drive. With no effects the result is
            // 0.
            var fx = RoadEffects.Existing(E);
            if (fx != null) most = Math.Max(most, fx.Puffs.Count);
        }
        return most;
    }

    /// <summary>Sends the car off along its nose at <paramref name="speed"/> m/s.</summary>
    public void Launch(float speed)
    {
        // Replaces the whole velocity instead of adding to it, so sideways or vertical motion left
        // from settling is dropped as well.
        Car.Body!.Velocity = Car.Transform.Forward * speed;
        Frames(1);
    }

    public void Dispose()
    {
        Log.Line -= onLine;
        E.Dispose();
    }
}

public class RoadEffectsTests
{
    [Theory]
    [InlineData(0.4f, "cruising")]
    [InlineData(1f, "flat out, already rolling fast: no burnout")]
    public void DrivingInAStraightLineLaysNoMarksAndNoSmoke(float throttle, string reason)
    {
        using var w = new RoadWorld();
        // Starting at 20 m/s matters for the full-throttle row: from a standstill the same
        // throttle is a burnout, which another test expects to smoke.
        w.Launch(20f);
        int smoke = w.Drive(4f, throttle: throttle);
        Assert.True(smoke == 0, reason);
        Assert.Equal(0, w.Fx.Marks.Count);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void AHandbrakeTurnAtSpeedSmokesAndLaysMarksThatFadeToNothing()
    {
        using var w = new RoadWorld();
        w.Launch(22f);
        int smoke = w.Drive(1.5f, throttle: 0.6f, steer: 1f, handbrake: 1f);
        Assert.True(smoke > 0, "no smoke in a handbrake turn");
        int marks = w.Fx.Marks.Count;
        Assert.True(marks > 0, "no skid marks in a handbrake turn");

        // Stopped and gripping: no new marks; the old ones fade, then go.
        w.Drive(4f, throttle: 0f, handbrake: 0f);
        w.Car.Body!.Velocity = Vector3.Zero;
        // Counted after the car has been stopped, so any growth from here on would be a mark laid
        // by a standing car.
        int before = w.Fx.Marks.Count;
        float firstOpacity = w.Fx.Marks.Opacity(in w.Fx.Marks[0]);
        // Waits until one second before the lifetime ends. The later 120 frames take the total to
        // Lifetime + 1 s, which outlasts even a mark laid just before the stop.
        w.Frames((int)((w.Fx.Marks.Lifetime - 1f) * 60f));
        Assert.True(w.Fx.Marks.Count <= before, "marks were laid while the car stood");
        // The count is tested first so that index 0 is not read from an empty trail.
        Assert.True(w.Fx.Marks.Count == 0 || w.Fx.Marks.Opacity(in w.Fx.Marks[0]) < firstOpacity, "marks did not fade");
        w.Frames(2 * 60);
        Assert.Equal(0, w.Fx.Marks.Count);
        Assert.Empty(w.Errors);
    }

    [Fact]
    public void FullThrottleFromAStandstillIsABurnoutWithSmokeAndMarks()
    {
        using var w = new RoadWorld();
        int smoke = w.Drive(1.2f, throttle: 1f);
        Assert.True(smoke > 0, "no smoke on a burnout");
        Assert.True(w.Fx.Marks.Count > 0, "no marks on a burnout");
    }

    [Fact]
    public void NitrousShowsFlamesOnlyWhileItBurns()
    {
        using var w = new RoadWorld();
        w.Launch(15f);
        w.Drive(0.5f, throttle: 1f, boost: true);
        // Confirms that the nitrous really lit; otherwise a missing flame could simply mean that
        // the car was not boosting.
        Assert.True(w.Car.IsBoosting);
        Assert.True(w.Fx.Flames.Count > 0);
        w.Drive(0.5f, throttle: 1f, boost: false);
        Assert.Equal(0, w.Fx.Flames.Count);
    }

    /// <summary>
    /// The closing speed is the part of the velocity against the normal: (12, 0, 4) on (-1, 0, 0)
    /// gives 12 m/s, and (2, 0, 1) gives 2. The last three rows also close at 12 m/s, so speed
    /// cannot be what stops their sparks; only the upward normal, the moving body or the trigger
    /// flag can.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, bool, bool, bool> Contacts => new()
    {
        // reason, contact normal (from the other solid to the car), velocity into it, other is moving, other is a trigger, sparks?
        { "a barrier hit at speed", new Vector3(-1f, 0f, 0f), new Vector3(12f, 0f, 4f), false, false, true },
        { "a barrier touched at walking pace", new Vector3(-1f, 0f, 0f), new Vector3(2f, 0f, 1f), false, false, false },
        { "landing on the ground is no barrier", new Vector3(0f, 1f, 0f), new Vector3(0f, -12f, 10f), false, false, false },
        { "another car is no barrier", new Vector3(-1f, 0f, 0f), new Vector3(12f, 0f, 0f), true, false, false },
        { "a trigger is no solid", new Vector3(-1f, 0f, 0f), new Vector3(12f, 0f, 0f), false, true, false },
    };

    [Theory]
    [MemberData(nameof(Contacts))]
    public void SparksFlyOnlyFromAFastHitOnABarrier(string reason, Vector3 normal, Vector3 velocity, bool moving, bool trigger, bool sparks)
    {
        // Filled in by the callback, which runs inside the RoadWorld constructor, so it is set by
        // the time the contact is reported.
        Collider other = null!;
        using var w = new RoadWorld(extra: _ =>
        {
            var o = new GameObject("barrier");
            // Placed 50 m from the car so that the physics reports no contact of its own; the only
            // contact is the one passed in by hand below.
            o.Transform.Position = new Vector3(50f, 1f, 0f);
            other = o.AddComponent<BoxCollider>(b => { b.Size = new Vector3(1f, 1f, 8f); b.IsTrigger = trigger; });
            // Having a Rigidbody is what makes the other solid count as moving in this table; the
            // object itself stays where it is.
            if (moving) o.AddComponent<Rigidbody>(r => r.IsKinematic = true);
        });
        var effects = w.Car.GetComponent<CarEffects>()!;
        effects.BarrierContact(other, w.Car.Transform.Position + new Vector3(0.9f, 0.5f, 0f), normal, velocity);
        // No frame is stepped after the contact, so the sparks must be added during the call
        // itself.
        Assert.True((w.Fx.Sparks.Count > 0) == sparks, reason);
    }

    [Fact]
    public void ScrapingAlongAWallKeepsSparkingAndTheSparksDieOut()
    {
        // A long wall along the car's right side, touching it.
        using var w = new RoadWorld(extra: _ =>
        {
            var o = new GameObject("barrier");
            // The wall is 0.8 m wide and centred at x = 1.4, so its near face is at x = 1.0. It
            // runs from z = -10 to z = 210, far longer than the car can travel in one second at
            // about 20 m/s.
            o.Transform.Position = new Vector3(1.4f, 0.8f, 100f);
            o.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.8f, 1.6f, 220f));
        });
        w.Launch(20f);
        int most = 0;
        for (int i = 0; i < 60; i++)
        {
            // One frame per call, so the spark count can be read after each step; the slight right
            // steer keeps pressing the car on the wall.
            w.Drive(1f / 60f, throttle: 0.6f, steer: 0.25f);
            most = Math.Max(most, w.Fx.Sparks.Count);
        }
        Assert.True(most > 0, "no sparks along the wall");
        Assert.True(most <= RoadEffects.MaxSparks);
        w.Car.Body!.Velocity = Vector3.Zero;
        // With the car stopped no new sparks should come, and one second must be enough for the
        // last ones to die.
        w.Drive(1f, throttle: 0f);
        Assert.Equal(0, w.Fx.Sparks.Count);
    }

    [Fact]
    public void EveryPoolKeepsToItsSizeHoweverMuchIsAskedOfIt()
    {
        using var w = new RoadWorld();
        var fx = w.Fx;
        for (int i = 0; i < 40; i++)
        {
            fx.Splash(Vector3.Zero, new Vector3(0f, 0f, 20f), 48);
            fx.SparkBurst(Vector3.Zero, Vector3.UnitX, Vector3.Zero, 24);
            fx.Flame(Vector3.Zero, -Vector3.UnitZ, Vector3.Zero);
            fx.Smoke(Vector3.Zero, Vector3.Zero, 1f);
            // Positions run on by 0.5 m from round to round (9.5 ends the first, 10 starts the
            // second), so the mark is not broken. 800 feeds lay at most 799 pieces, and the exact
            // check on MaxMarks below holds only while that limit is no larger.
            for (int k = 0; k < 20; k++) fx.Marks.Feed(40, true, new Vector3((i * 20 + k) * 0.5f, 0f, 0f), Vector3.UnitY, 0.2f, 1f);
            w.Frames(1);
        }
        Assert.Equal(RoadEffects.MaxPuffs, fx.Puffs.Count);
        Assert.Equal(RoadEffects.MaxSparks, fx.Sparks.Count);
        // Only the upper limit is checked, because one flame is asked for per round and flames may
        // burn out before the pool fills.
        Assert.True(fx.Flames.Count <= RoadEffects.MaxFlames);
        Assert.Equal(RoadEffects.MaxMarks, fx.Marks.Count);
        Assert.True(fx.ShownCount <= RoadEffects.MaxPuffs + RoadEffects.MaxSparks + RoadEffects.MaxFlames + RoadEffects.MaxMarks);
    }

    [Fact]
    public void TheEffectsLeaveTheDrivingExactlyAsItWas()
    {
        // Both runs use the same default seed and the same inputs, so the effects component is the
        // only difference between them.
        static List<Vector3> Run(bool effects)
        {
            using var w = new RoadWorld(effects);
            var path = new List<Vector3>();
            w.Drive(1f, throttle: 1f);
            for (int i = 0; i < 6; i++)
            {
                // Over i = 0 to 5 the steering alternates between 1 and -0.6, the handbrake is
                // pulled at i = 2, and the boost is on at i = 4 and 5, so smoke, marks and flames
                // are all provoked.
                w.Drive(0.5f, throttle: 0.8f, steer: i % 2 == 0 ? 1f : -0.6f, handbrake: i == 2 ? 1f : 0f, boost: i > 3);
                path.Add(w.Car.Transform.Position);
            }
            return path;
        }
        var with = Run(true);
        var without = Run(false);
        // The positions are compared without a tolerance, so even a tiny push from the effects, or
        // a random draw that alters the driving, would fail here.
        Assert.Equal(without, with);
    }

    [Fact]
    public void TheSpeedBlurFlaresAsTheNitrousLightsAndSettlesToATrace()
    {
        using var w = new RoadWorld();
        // This blur is fed by hand and no frames are stepped, so its strength depends only on the
        // calls below.
        var blur = SpeedBlur.Create(w.E);
        const float dt = 1f / 60f;
        blur.Feed(false, 1f, dt);
        Assert.Equal(0f, blur.Strength);
        blur.Feed(true, 1f, dt);
        float flare = blur.Strength;
        Assert.True(flare > 0.8f * SpeedBlur.Peak, "no flare as the nitrous lights: " + flare);
        // 90 steps are 1.5 s, long enough for the flare to die down to Peak × Sustain at full
        // speed.
        for (int i = 0; i < 90; i++) blur.Feed(true, 1f, dt);
        Assert.Equal(SpeedBlur.Peak * SpeedBlur.Sustain, blur.Strength, 3);   // a short flare, then the trace
        blur.Feed(true, 0.2f, dt);
        Assert.True(blur.Strength < SpeedBlur.Peak * SpeedBlur.Sustain, "the trace should follow the speed");
        for (int i = 0; i < 60; i++) blur.Feed(false, 1f, dt);
        // An exact zero is required, so the fade must actually reach it within one second and not
        // merely approach it.
        Assert.Equal(0f, blur.Strength);
    }

    [Fact]
    public void OnlyThePlayersCarGetsTheSpeedBlur()
    {
        using var run = new DrivingSceneRun(15, headless: false);
        run.Seconds(0.5f);
        // Filters on Blur because other cars carry CarEffects too; the component alone does not
        // mark out the player.
        var withBlur = run.E.FindObjectsOfType<CarEffects>().Where(c => c.Blur != null).ToList();
        Assert.Single(withBlur);
        Assert.Same(run.Player, withBlur[0].GameObject);
    }

    [Fact]
    public void AHeadlessRaceMakesNoEffects()
    {
        using var run = new DrivingSceneRun(15, headless: true);
        run.Seconds(3f);
        Assert.Null(RoadEffects.Existing(run.E));
        // Inactive objects are searched as well, so effects that were created and then switched
        // off would also fail the test.
        Assert.Empty(run.E.FindObjectsOfType<CarEffects>(includeInactive: true));
        Assert.Null(run.E.FindIncludingInactive("Road Effects"));
        Assert.Null(run.E.FindIncludingInactive("Speed Blur"));
    }

    [Fact]
    public void AWindowedRaceGivesEveryCarItsEffects()
    {
        using var run = new DrivingSceneRun(15, headless: false);
        run.Seconds(1f);
        var cars = run.E.FindObjectsOfType<CarController>();
        // Needed because Assert.All passes on an empty list.
        Assert.NotEmpty(cars);
        Assert.All(cars, c => Assert.NotNull(c.GetComponent<CarEffects>()));
        Assert.NotNull(RoadEffects.Existing(run.E));
        Assert.Empty(run.Errors);
    }
}

public class SkidTrailTests
{
    /// <summary>
    /// The first feed only sets a starting point. With 0.5 m steps the other nine feeds lay a piece
    /// each, giving 9. With 0.25 m steps a piece is laid at 0.5, 1.0, 1.5 and 2.0, giving 4, and
    /// the last 0.25 m is still too short. A 5 m step is taken as a jump, so each feed only starts
    /// again.
    /// </summary>
    public static TheoryData<string, bool, float, float, int> Feeds => new()
    {
        // reason, sliding, strength, step between feeds (m), segments after 10 feeds
        { "a sliding wheel lays a piece per step past the segment length", true, 1f, 0.5f, 9 },
        { "a gripping wheel lays nothing", false, 1f, 0.5f, 0 },
        { "no strength is no mark", true, 0f, 0.5f, 0 },
        { "short moves join into one piece each segment length", true, 1f, 0.25f, 4 },
        { "a jump (reset, respawn) starts a new mark every time", true, 1f, 5f, 0 },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public void MarksAreLaidOnlyWhileAWheelSlidesOnTheGround(string reason, bool sliding, float strength, float step, int expected)
    {
        var t = new SkidTrail(64, 4);
        for (int i = 0; i < 10; i++) t.Feed(0, sliding, new Vector3(i * step, 0f, 0f), Vector3.UnitY, 0.2f, strength);
        Assert.True(expected == t.Count, reason + ": " + t.Count);
    }

    [Fact]
    public void LiftingTheWheelBreaksTheMarkSoNoPieceSpansTheGap()
    {
        var t = new SkidTrail(64, 4);
        t.Feed(1, true, Vector3.Zero, Vector3.UnitY, 0.2f, 1f);
        t.Feed(1, true, new Vector3(0.5f, 0f, 0f), Vector3.UnitY, 0.2f, 1f);
        // The feeds at 0 and 0.5 lay one piece; this one ends the mark, so the feed at 2.5 is a
        // fresh start and the feed at 3 lays the second piece, from 2.5.
        t.Feed(1, false, new Vector3(1.5f, 0f, 0f), Vector3.UnitY, 0.2f, 1f);
        t.Feed(1, true, new Vector3(2.5f, 0f, 0f), Vector3.UnitY, 0.2f, 1f);
        t.Feed(1, true, new Vector3(3f, 0f, 0f), Vector3.UnitY, 0.2f, 1f);
        Assert.Equal(2, t.Count);
        Assert.Equal(new Vector3(2.5f, 0f, 0f), t[1].From);
    }

    [Fact]
    public void MarksFadeOverTheirLastSecondsAndAFullRingDropsTheOldest()
    {
        var t = new SkidTrail(8, 1) { Lifetime = 10f, FadeTime = 4f };
        // Thirteen feeds lay twelve pieces in a ring of eight. The four oldest are overwritten, so
        // index 0 becomes the fifth piece, from 2.0 to 2.5, and index 7 the one ending at 6.0.
        for (int i = 0; i <= 12; i++) t.Feed(0, true, new Vector3(i * 0.5f, 0f, 0f), Vector3.UnitY, 0.2f, 0.8f);
        Assert.Equal(8, t.Count);
        Assert.Equal(new Vector3(6f, 0f, 0f), t[7].To);           // the newest is kept ...
        Assert.Equal(new Vector3(2f, 0f, 0f), t[0].From);         // ... the oldest four made room
        // Fading starts at age 10 - 4 = 6 s. At 5 s the opacity is still the full 0.8, at 8 s it
        // is 0.8 × (10 - 8) / 4 = 0.4, and at 10.5 s the pieces are gone.
        t.Step(5f);
        Assert.Equal(0.8f, t.Opacity(in t[0]), 3);                // not fading yet
        t.Step(3f);
        Assert.Equal(0.4f, t.Opacity(in t[0]), 3);                // half way through the fade
        t.Step(2.5f);
        Assert.Equal(0, t.Count);
    }
}
