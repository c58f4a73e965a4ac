/*
 * Checks what trigger colliders report and that they do not push. ContactLog components record
 * enter, stay and exit lines naming the other object, and the tests count those lines after
 * stepping the scene at 60 frames a second. Covered are passing through, resting inside, crossing
 * at high speed, and either side leaving the world during an overlap. The builder lambdas assign
 * the captured logs and bodies, so these are usable once the scene is constructed.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;

namespace Velmora.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>How the passing body moves and what carries the trigger.</summary>
    public enum Setup { DynamicThroughStatic, KinematicThroughStatic, DynamicThroughKinematic, DynamicThroughTriggerOnMovingBody }

    [Theory]
    [InlineData(Setup.DynamicThroughStatic)]
    [InlineData(Setup.KinematicThroughStatic)]
    [InlineData(Setup.DynamicThroughKinematic)]
    [InlineData(Setup.DynamicThroughTriggerOnMovingBody)]
    public void ABodyPassingATriggerReportsEnterStaysAndExitOnceToBothAndKeepsItsSpeed(Setup setup)
    {
        ContactLog ballLog = null!, zoneLog = null!;
        Rigidbody ball = null!;
        using var s = new PhysicsScene(_ =>
        {
            var zone = StaticBox("Zone", new Vector3(0, 5, 0), new Vector3(2, 2, 2), trigger: true);
            zoneLog = zone.AddComponent<ContactLog>();
            // The rigidbody goes on the zone itself here, so both the trigger and the ball belong
            // to bodies.
            if (setup == Setup.DynamicThroughKinematic)
                zone.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            if (setup == Setup.DynamicThroughTriggerOnMovingBody)
            {
                // The trigger is a child of a solid, drifting body: the pair is reported to the trigger's object
                // and to the body's object.
                zone.Transform.Position = Vector3.Zero;
                var carrier = new GameObject("Carrier");
                carrier.Transform.Position = new Vector3(0, 5, 0);
                // The slow drift of 0.01 m/s keeps the carrier a moving body, yet shifts the zone
                // by only 2 cm in the 2 s of the test.
                carrier.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = new Vector3(0, 0, 0.01f); });
                var hull = new GameObject("Hull");
                hull.Transform.SetParent(carrier.Transform, false);
                // The solid hull sits 30 m off along Z, well clear of the ball's path along X, so
                // the ball meets nothing but the trigger.
                hull.Transform.LocalPosition = new Vector3(0, 0, 30);
                hull.AddComponent<BoxCollider>();
                // Passing false keeps the local position, which was zeroed above, so the zone
                // lands at the carrier's height of 5. With its first position left in place it
                // would end up at y = 10, above the ball.
                zone.Transform.SetParent(carrier.Transform, false);
            }
            var b = Ball("Ball", new Vector3(-6, 5, 0), 0.25f);
            ball = b.Body;
            ball.UseGravity = false;
            ball.AngularDrag = 0f;
            if (setup == Setup.KinematicThroughStatic)
            {
                ball.IsKinematic = true;
                ball.Velocity = new Vector3(6, 0, 0);
            }
            else ball.Velocity = new Vector3(6, 0, 0);
            ballLog = b.Object.AddComponent<ContactLog>();
        });

        s.Frames(120); // 2 s at 6 m/s: from x = −6 to x = +6, through the 2 m zone
        Assert.Equal(1, zoneLog.Count("enter:Ball"));
        Assert.Equal(1, zoneLog.Count("exit:Ball"));
        // The ball's log must name the trigger's own object, Zone, even in the setup where the
        // body carrying it is called Carrier.
        Assert.Equal(1, ballLog.Count("enter:Zone"));
        Assert.Equal(1, ballLog.Count("exit:Zone"));
        // (2 m + 0.5 m) at 0.1 m a step: 25 steps inside, the first of which is the enter.
        Assert.InRange(zoneLog.Stays, 22, 26);
        Assert.Equal(zoneLog.Stays, ballLog.Stays);
        // The stays are filtered out to show that the enter comes before the exit; the next check
        // shows that no stay follows the exit.
        Assert.Equal(new[] { "enter:Ball" }, zoneLog.Lines.Where(l => !l.StartsWith("stay")).Take(1));
        Assert.Equal("exit:Ball", zoneLog.Lines.Last());
        // Unchanged speed and height show that the overlap applied no force to the ball.
        Assert.Equal(6f, ball.Velocity.X, 0.01f);
        Assert.Equal(0f, ball.Velocity.Y, 0.01f);
        Assert.Equal(5f, ball.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void ATriggerNeverPushesWhatFallsIntoIt()
    {
        Rigidbody box = null!;
        using var s = new PhysicsScene(_ =>
        {
            Floor();
            StaticBox("Pit", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true);
            box = DynamicBox("Box", new Vector3(0, 4, 0), Vector3.One).Body;
        });
        s.Frames(150);
        // The trigger reaches up to y = 2, so a solid one would have held the box at 2.5.
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.03f); // on the floor, inside the trigger
    }

    [Fact]
    public void ABodyRestingInsideATriggerStaysForGood()
    {
        ContactLog log = null!;
        using var s = new PhysicsScene(_ =>
        {
            Floor();
            var bay = StaticBox("Bay", new Vector3(0, 1, 0), new Vector3(4, 2, 6), trigger: true);
            log = bay.AddComponent<ContactLog>();
            // The car drops 0.3 m and comes to rest on the floor, still well inside the bay.
            DynamicBox("Car", new Vector3(0, 0.6f, 0), new Vector3(1.8f, 0.6f, 4f), 1200f);
        });
        s.Frames(600); // ten seconds: long past the time a sleeping body would stop reporting
        Assert.Equal(1, log.Count("enter:Car"));
        Assert.Equal(0, log.Count("exit:Car"));
        Assert.Contains("stay:Car", log.Lines.TakeLast(1));
        // Nearly every one of the 600 frames must bring a stay; the small margin leaves room for
        // the enter and the first frames.
        Assert.InRange(log.Stays, 590, 600);
    }

    [Fact]
    public void AFastBodyCrossingAThinTriggerWithinOneStepIsStillReported()
    {
        ContactLog log = null!;
        using var s = new PhysicsScene(_ =>
        {
            var line = StaticBox("FinishLine", new Vector3(0, 5, 0), new Vector3(20, 10, 0.2f), trigger: true);
            log = line.AddComponent<ContactLog>();
            // The car overlaps the line for only 0.5 + 0.2 = 0.7 m of its travel, so at most one
            // step can end inside it. Enter and exit must nevertheless both arrive, once each.
            var car = DynamicBox("Car", new Vector3(0, 5, -20), new Vector3(1.8f, 0.6f, 0.5f), 1200f).Body;
            car.UseGravity = false;
            car.Velocity = new Vector3(0, 0, 85f); // 1.42 m a step past a 0.2 m line with a 0.5 m long body
        });
        s.Frames(60);
        Assert.Equal(1, log.Count("enter:Car"));
        Assert.Equal(1, log.Count("exit:Car"));
    }

    [Theory]
    [InlineData(true, false)]   // deactivated: the trigger hears the exit, the car nothing
    [InlineData(false, false)]  // destroyed
    [InlineData(true, true)]    // the collider alone switched off
    public void LeavingTheWorldInsideATriggerEndsTheOverlapForTheOtherSide(bool deactivate, bool colliderOnly)
    {
        ContactLog zoneLog = null!, carLog = null!;
        GameObject car = null!;
        using var s = new PhysicsScene(_ =>
        {
            Floor();
            var zone = StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            zoneLog = zone.AddComponent<ContactLog>();
            car = DynamicBox("Car", new Vector3(0, 0.5f, 0), Vector3.One).Object;
            carLog = car.AddComponent<ContactLog>();
        });
        s.Frames(10);
        Assert.Equal(1, zoneLog.Count("enter:Car"));

        // The collider case is tested first because its row also has deactivate set to true; the
        // object itself stays active there.
        if (colliderOnly) car.GetComponent<BoxCollider>()!.Enabled = false;
        else if (deactivate) car.SetActive(false);
        else s.Engine.Destroy(car);
        s.Frames(3);
        Assert.Equal(1, zoneLog.Count("exit:Car"));
        Assert.Equal(0, carLog.Count("exit:Zone"));
        // The last line must not be a stay, so reporting has really ended after the exit.
        Assert.DoesNotContain("stay:Car", zoneLog.Lines.TakeLast(1));

        // A destroyed car cannot come back, so the second half is for the two cases that can be
        // switched on again.
        if (!deactivate) return;
        if (colliderOnly) car.GetComponent<BoxCollider>()!.Enabled = true;
        else car.SetActive(true);
        s.Frames(3);
        // Coming back inside the zone counts as a new overlap: a second enter, with no further
        // exit.
        Assert.Equal(2, zoneLog.Count("enter:Car"));
        Assert.Equal(1, zoneLog.Count("exit:Car"));
    }

    [Fact]
    public void DisablingTheTriggerItselfEndsTheOverlapForTheBodyInside()
    {
        ContactLog carLog = null!;
        GameObject zone = null!;
        using var s = new PhysicsScene(_ =>
        {
            Floor();
            zone = StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            var car = DynamicBox("Car", new Vector3(0, 0.5f, 0), Vector3.One).Object;
            carLog = car.AddComponent<ContactLog>();
        });
        s.Frames(10);
        zone.SetActive(false);
        s.Frames(2);
        // The body stays in the world, so it is the side that hears the exit. Dropping the stays
        // lets the whole sequence be compared exactly.
        Assert.Equal(new[] { "enter:Zone", "exit:Zone" }, carLog.Lines.Where(l => l.StartsWith("enter") || l.StartsWith("exit")));
    }
}
