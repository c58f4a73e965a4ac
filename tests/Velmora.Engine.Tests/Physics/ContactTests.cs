/*
 * Checks which contact reports reach which components, how often, and with what data. The scenes
 * attach ContactLog components, which turn callbacks into text lines, and the tests compare those
 * lines after enough frames for the contact to happen. Solid contacts can be compared as whole
 * lists, whereas trigger logs also collect a stay line while the overlap lasts, so those are
 * counted by line. The cases cover landing and lifting, sliding over a mesh, compound bodies,
 * ignored layers and callbacks that throw.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;

namespace Velmora.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void LandingReportsOneEnterWithTagPointNormalAndImpulseAndLiftingOneExit()
    {
        ContactLog boxLog = null!, padLog = null!;
        Rigidbody box = null!;
        using var s = new PhysicsScene(_ =>
        {
            var pad = StaticBox("Pad", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
            pad.Tag = "win";
            padLog = pad.AddComponent<ContactLog>();
            var b = DynamicBox("Box", new Vector3(0, 2.5f, 0), Vector3.One, 10f);
            b.Object.Tag = "car";
            box = b.Body;
            boxLog = b.Object.AddComponent<ContactLog>();
        });
        // The 2 m drop takes about 38 frames. The box then lies on the pad for the rest, which
        // must not add a second hit line.
        s.Frames(120);
        Assert.Equal(new[] { "hit:Pad:win" }, boxLog.Lines);
        Assert.Equal(new[] { "hit:Box:car" }, padLog.Lines);

        var hit = boxLog.Enters[0];
        Assert.Equal(0f, hit.Point.Y, 0.05f);
        Assert.Equal(0f, hit.Point.X, 0.05f);
        // Each side receives the normal that points towards itself: up for the box, down for the
        // pad.
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f, "box normal " + hit.Normal);
        Assert.True(Vector3.Dot(padLog.Enters[0].Normal, -Vector3.UnitY) > 0.99f, "pad normal " + padLog.Enters[0].Normal);
        // Dropped 2 m: about 6.3 m/s, so close to 63 N s for 10 kg.
        Assert.InRange(hit.Impulse, 45f, 75f);
        Assert.Equal(hit.Impulse, padLog.Enters[0].Impulse);
        Assert.True(hit.RelativeVelocity.Y < -5f, "box falls onto the pad: " + hit.RelativeVelocity + " pad sees " + padLog.Enters[0].RelativeVelocity);
        // Collision.Rigidbody is the other side's body, so the box sees null for the static pad
        // and the pad sees the box.
        Assert.Null(hit.Rigidbody);
        Assert.Same(box, padLog.Enters[0].Rigidbody);

        // At 8 m/s upwards the box is about 2 m up after 20 frames and still rising, so it can't
        // land again and add another hit.
        box.Velocity = new Vector3(0, 8, 0);
        s.Frames(20);
        Assert.Equal(new[] { "hit:Pad:win", "leave:Pad" }, boxLog.Lines);
        Assert.Equal(new[] { "hit:Box:car", "leave:Box" }, padLog.Lines);
    }

    [Fact]
    public void ABodySlidingOverAMeshFloorOfManyTrianglesStaysOneContact()
    {
        ContactLog log = null!;
        Rigidbody box = null!;
        using var s = new PhysicsScene(_ =>
        {
            var road = new GameObject("Road");
            // A 40 m square of 800 triangles. The box is centred on the grid line z = 0, so it
            // rides on two rows of cells at once.
            road.AddComponent<MeshCollider>(m => { var (v, i) = MeshTests.Grid(20, 2f); m.SetMesh(v, i); });
            var b = DynamicBox("Box", new Vector3(-15, 0.55f, 0), new Vector3(1, 1, 1), 5f);
            box = b.Body;
            log = b.Object.AddComponent<ContactLog>();
        });
        s.Frames(10);
        // Ten frames are enough for the box to close its 5 cm gap, so the slide starts from an
        // existing contact. Frozen rotation stops friction from tipping it over.
        box.Velocity = new Vector3(12, 0, 0);
        box.Constraints = RigidbodyConstraints.FreezeRotation;
        s.Frames(60);
        Assert.True(box.Transform.Position.X > -8f, "did not slide: " + box.Transform.Position);
        // Covering 7 m means crossing at least three cell borders; a contact kept per triangle
        // would show up here as extra leave and hit lines.
        Assert.Equal(new[] { "hit:Road:Untagged" }, log.Lines);
    }

    [Fact]
    public void ACompoundBodyReportsToTheChildColliderAndToTheRigidbodyObject()
    {
        ContactLog rootLog = null!, childLog = null!;
        using var s = new PhysicsScene(_ =>
        {
            var wall = StaticBox("Wall", new Vector3(0, 1, 5), new Vector3(10, 2, 1));
            wall.Tag = "lose";
            var car = new GameObject("Car");
            car.Transform.Position = new Vector3(0, 1, 0);
            // The bumper's front face is at z = 1.5 and the wall's near face at 4.5, so at 5 m/s
            // they meet after about 36 frames.
            car.AddComponent<Rigidbody>(r => { r.UseGravity = false; r.Velocity = new Vector3(0, 0, 5); });
            rootLog = car.AddComponent<ContactLog>();
            var bumper = new GameObject("Bumper");
            bumper.Transform.SetParent(car.Transform, false);
            bumper.Transform.LocalPosition = new Vector3(0, 0, 1);
            bumper.AddComponent<BoxCollider>();
            childLog = bumper.AddComponent<ContactLog>();
        });
        s.Frames(60);
        // The comparison stops at the first line, since the car may bounce off and log more.
        Assert.Equal(new[] { "hit:Wall:lose" }, childLog.Lines.Take(1));
        Assert.Equal(new[] { "hit:Wall:lose" }, rootLog.Lines.Take(1));
    }

    [Theory]
    [InlineData(8, 16, true)]
    [InlineData(16, 8, true)]
    [InlineData(8, 8, false)]
    [InlineData(0, 16, false)]
    public void IgnoredLayersNeitherCollideNorTrigger(int bodyLayer, int floorLayer, bool ignored)
    {
        Rigidbody box = null!;
        ContactLog zoneLog = null!, floorLog = null!;
        using var s = new PhysicsScene(_ =>
        {
            var floor = Floor();
            floor.Layer = floorLayer;
            floorLog = floor.AddComponent<ContactLog>();
            var zone = StaticBox("Zone", new Vector3(0, 3, 0), new Vector3(4, 1, 4), trigger: true);
            zone.Layer = floorLayer;
            zoneLog = zone.AddComponent<ContactLog>();
            var b = DynamicBox("Box", new Vector3(0, 5, 0), Vector3.One);
            b.Object.Layer = bodyLayer;
            box = b.Body;
        });
        // Called when the objects already exist with their layers. The first two rows and the
        // swapped arguments below show that the order of the pair does not matter.
        Velmora.Engine.Physics.Physics.IgnoreLayerCollision(8, 16);
        Assert.True(Velmora.Engine.Physics.Physics.GetIgnoreLayerCollision(16, 8));
        s.Frames(150);
        if (ignored)
        {
            // In 2.5 s of free fall the box drops about 30 m, far past the limit.
            Assert.True(box.Transform.Position.Y < -5f, "should have fallen through: " + box.Transform.Position);
            Assert.Empty(zoneLog.Lines);
            Assert.Empty(floorLog.Lines);
        }
        else
        {
            Assert.Equal(0.5f, box.Transform.Position.Y, 0.03f);
            // The box falls right through the zone, which spans y = 2.5 to 3.5, so it enters and
            // leaves once.
            Assert.Equal(1, zoneLog.Count("enter:Box"));
            Assert.Equal(1, zoneLog.Count("exit:Box"));
            Assert.Equal(new[] { "hit:Box:Untagged" }, floorLog.Lines);
        }
    }

    [Theory]
    [InlineData(true, "enter:Box", "Thrower.OnTriggerEnter")]      // a trigger's enter
    [InlineData(false, "hit:Box:Untagged", "Thrower.OnCollisionEnter")] // a solid contact's enter goes the same way
    public void ACallbackThatThrowsIsLoggedAndTheOthersStillHear(bool trigger, string heard, string logged)
    {
        ContactLog log = null!;
        // Declared before the scene, so it listens while the scene is built and is disposed after
        // it.
        using var capture = new Core.LogCapture();
        using var s = new PhysicsScene(_ =>
        {
            var zone = StaticBox("Zone", new Vector3(0, 0.5f, 0), new Vector3(4, 1, 4), trigger: trigger);
            zone.AddComponent<Thrower>();
            log = zone.AddComponent<ContactLog>();
            // In the trigger case the box starts inside the zone and needs the floor to hold it
            // there. In the solid case it falls half a metre onto the zone's top.
            if (trigger) Floor();
            DynamicBox("Box", new Vector3(0, trigger ? 0.5f : 2f, 0), Vector3.One);
        });
        s.Frames(trigger ? 5 : 60);
        Assert.Equal(1, log.Count(heard));
        Assert.Equal(1, capture.Count(LogLevel.Error, logged));
    }

    /// <summary>
    /// Throws from the enter callbacks alone, so one contact gives one logged error however long it
    /// lasts.
    /// </summary>
    sealed class Thrower : Component
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
        protected override void OnCollisionEnter(Collision collision) => throw new InvalidOperationException("boom");
    }
}
