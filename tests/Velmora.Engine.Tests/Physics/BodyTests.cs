/*
 * Checks how rigid bodies, colliders and transforms act on each other while an engine is stepped
 * frame by frame. A test builds a PhysicsScene whose callback creates the objects and hands them
 * out through captured locals. It then mixes Frames calls with pushes, transform writes or state
 * changes, and compares positions, velocities, ray hits or body counts with worked values. A frame
 * lasts 1/60 s, so start heights, frame counts and limits belong together: changing one means
 * reworking the others.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;

namespace Velmora.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData("box", 0.5f)]
    [InlineData("sphere", 0.5f)]
    [InlineData("capsule", 1.0f)]      // standing: height 2
    [InlineData("convex", 0.5f)]       // unit cube as a point cloud
    public void ABodyFallsAndRestsOnAStaticFloor(string kind, float restHeight)
    {
        // Filled in by the build callback, which the PhysicsScene constructor runs before it
        // returns, so the null! is gone by the time the test steps the engine.
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ =>
        {
            Floor();
            var o = new GameObject("Body");
            o.Transform.Position = new Vector3(0, 3, 0);
            switch (kind)
            {
                case "box": o.AddComponent<BoxCollider>(); break;
                case "sphere": o.AddComponent<SphereCollider>(); break;
                case "capsule": o.AddComponent<CapsuleCollider>(); break;
                default:
                    // The eight corners lie at ±0.5 on each axis, so the hull rests at the same
                    // height as the unit box.
                    o.AddComponent<ConvexMeshCollider>(c => c.Points = new[]
                    {
                        new Vector3(-.5f, -.5f, -.5f), new Vector3(.5f, -.5f, -.5f), new Vector3(-.5f, .5f, -.5f), new Vector3(.5f, .5f, -.5f),
                        new Vector3(-.5f, -.5f, .5f), new Vector3(.5f, -.5f, .5f), new Vector3(-.5f, .5f, .5f), new Vector3(.5f, .5f, .5f),
                    });
                    break;
            }
            rb = o.AddComponent<Rigidbody>();
            // Without the freeze the capsule could topple and lie on its side, and its centre
            // would no longer be at the expected 1.0.
            if (kind == "capsule") rb.Constraints = RigidbodyConstraints.FreezeRotation;
        });

        // A third of a second of free fall is ½ · 9.81 · (1/3)² ≈ 0.55 m, so the body should be
        // near 2.45: clearly moving, not yet landed.
        s.Frames(20);
        Assert.InRange(rb.Transform.Position.Y, 0.5f, 2.9f); // falling, through the transform
        s.Frames(160);
        // The third argument is an absolute tolerance, here 3 cm either way, which leaves room for
        // a small overlap at the contact.
        Assert.Equal(restHeight, rb.Transform.Position.Y, 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f, "still moving: " + rb.Velocity);
        Assert.Equal(0f, rb.Transform.Position.X, 0.05f); // a ball may keep a slow roll after the landing
    }

    [Fact]
    public void ScaleSizesStaticColliders()
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ =>
        {
            var floor = new GameObject("Floor");
            floor.Transform.Position = new Vector3(0, -1f, 0);
            floor.Transform.LocalScale = new Vector3(20, 2, 20); // a unit box scaled: top at y = 0
            floor.AddComponent<BoxCollider>();
            // The ball is dropped at x = z = 3, outside the ±0.5 of an unscaled unit box. It would
            // miss the floor and fall on if the scale were not applied to the collider.
            rb = Ball("Ball", new Vector3(3, 2, 3)).Body;
        });
        s.Frames(150);
        Assert.Equal(0.5f, rb.Transform.Position.Y, 0.03f);
    }

    /// <summary>
    /// For the 4 kg body the rows give 120 / 4 / 60 = 0.5, 3 / 60 = 0.05, 8 / 4 = 2 and 5 m/s.
    /// Force and Acceleration depend on the step length, Force and Impulse on the mass.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 120f, 120f / 4f / 60f)]          // N over one step of a 4 kg body
    [InlineData(ForceMode.Acceleration, 3f, 3f / 60f)]
    [InlineData(ForceMode.Impulse, 8f, 2f)]
    [InlineData(ForceMode.VelocityChange, 5f, 5f)]
    public void ForceModesChangeVelocityByTheExpectedAmount(ForceMode mode, float amount, float expectedDv)
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ => { rb = Ball("Ball", new Vector3(0, 10, 0), mass: 4f).Body; rb.UseGravity = false; rb.AngularDrag = 0; });
        s.Frames(1);
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        s.Frames(1);
        Assert.Equal(expectedDv, rb.Velocity.X, 0.002f);
        // A second frame without a new push: a force that was kept would double the first row from
        // 0.5 to 1.0 m/s.
        s.Frames(1);
        Assert.Equal(expectedDv, rb.Velocity.X, 0.002f); // applied once, then cleared
    }

    [Fact]
    public void AnUpwardForceOfMGInEachFixedUpdateCancelsGravity()
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ =>
        {
            var (o, body) = DynamicBox("Hover", new Vector3(0, 5, 0), Vector3.One, 1200f);
            rb = body;
            // A force lasts for one step, so it has to be added again in each FixedUpdate. Here it
            // is 1200 · 9.81 = 11772 N upwards.
            o.AddComponent<FixedDriver>(d => d.Step = _ => rb.AddForce(new Vector3(0, 1200f * 9.81f, 0)));
        });
        // Two seconds without the lift would mean a fall of nearly 20 m, so staying within 1 cm
        // shows that the force reaches every step.
        s.Frames(120);
        Assert.Equal(5f, rb.Transform.Position.Y, 0.01f);
    }

    [Fact]
    public void AForceOffTheCentreTurnsTheBodyAndPointVelocityFollowsTheSpin()
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ => { rb = DynamicBox("Box", new Vector3(0, 10, 0), new Vector3(1, 1, 4), 100f).Body; rb.UseGravity = false; });
        s.Frames(1);
        // A sideways push at the front end: yaws the box about +Y... with X right and Z forward, a push to +X
        // at the front turns the nose right, a positive turn about Y.
        rb.AddForceAtPosition(new Vector3(50, 0, 0), rb.WorldCenterOfMass + new Vector3(0, 0, 2), ForceMode.Impulse);
        // The impulse gives 50 / 100 = 0.5 m/s sideways. Its moment is (0, 0, 2) × (50, 0, 0) =
        // (0, 100, 0), and with I = 100/12 · (1 + 16) ≈ 142 the spin is about 0.7 rad/s about +Y.
        s.Frames(1);
        Assert.True(rb.AngularVelocity.Y > 0.1f, "spin " + rb.AngularVelocity);
        Assert.Equal(0.5f, rb.Velocity.X, 0.01f);
        // Nose and tail are taken from the current Forward, because the box has already turned a
        // little. At 2 m from the centre the spin adds about 1.4 m/s in X at the nose and takes as
        // much away at the tail.
        var nose = rb.WorldCenterOfMass + rb.Transform.Forward * 2f;
        var tail = rb.WorldCenterOfMass - rb.Transform.Forward * 2f;
        Assert.True(rb.GetPointVelocity(nose).X > rb.Velocity.X + 0.1f);
        Assert.True(rb.GetPointVelocity(tail).X < rb.Velocity.X - 0.1f);
    }

    [Fact]
    public void FrozenRotationKeepsTheBodyUprightWhenHitOffCentre()
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ => { rb = DynamicBox("Box", new Vector3(0, 10, 0), Vector3.One, 10f).Body; rb.UseGravity = false; rb.Constraints = RigidbodyConstraints.FreezeRotation; });
        s.Frames(1);
        // The moment would be (0.5, 0.5, 0) × (0, 0, 30) = (15, -15, 0), enough to tumble a free
        // box. With rotation frozen, what remains is the straight push of 30 / 10 = 3 m/s.
        rb.AddForceAtPosition(new Vector3(0, 0, 30), rb.WorldCenterOfMass + new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        s.Frames(10);
        Assert.Equal(0f, rb.AngularVelocity.Length(), 0.0001f);
        Assert.Equal(0f, MathUtil.Angle(Quaternion.Identity, rb.Transform.Rotation), 0.01f);
        Assert.Equal(3f, rb.Velocity.Z, 0.01f);
    }

    [Fact]
    public void ASetCentreOfMassMovesTheBodyOriginButNotTheTransform()
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ => { rb = DynamicBox("Car", new Vector3(0, 10, 0), new Vector3(1.8f, 0.6f, 4f), 1200f).Body; rb.UseGravity = false; });
        s.Frames(1);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        // The centre of mass is given in the body's local space: (0, 10, 0) plus this offset is
        // (0, 9.6, 0.2). The world value is checked before a frame has run, so the setter must
        // take effect at once.
        rb.CenterOfMass = new Vector3(0, -0.4f, 0.2f);
        Assert.Equal(new Vector3(0, 9.6f, 0.2f), rb.WorldCenterOfMass);
        s.Frames(5);
        Assert.Equal(new Vector3(0, 10, 0), rb.Transform.Position);
        // Spinning about a low centre of mass swings the transform's origin round it.
        rb.AngularVelocity = new Vector3(0, 0, 1f);
        // Half a second at 1 rad/s turns the box by about 0.5 rad. The origin sits 0.4 m above the
        // centre, so its height becomes 9.6 + 0.4 · cos 0.5 ≈ 9.95, while the centre itself stays
        // where it was.
        s.Frames(30);
        Assert.NotEqual(10f, rb.Transform.Position.Y, 0.01f);
        Assert.Equal(new Vector3(0, 9.6f, 0.2f), rb.WorldCenterOfMass);
    }

    [Fact]
    public void WritingTheTransformTeleportsDynamicAndStaticBodies()
    {
        Rigidbody rb = null!;
        GameObject wall = null!;
        using var s = new PhysicsScene(_ => { Floor(); rb = Ball("Ball", new Vector3(0, 0.5f, 0)).Body; wall = StaticBox("Wall", new Vector3(10, 1, 0), new Vector3(1, 2, 1)); });
        s.Frames(30);
        // Both targets lie well away from the old places. The ball's new spot is still over the
        // 100 m floor, at its resting height, so it has no reason to fall or roll off the asserted
        // position.
        rb.Transform.Position = new Vector3(-20, 0.5f, -5);
        wall.Transform.Position = new Vector3(-20, 1, 10);
        s.Frames(5);
        Assert.Equal(-20f, rb.Transform.Position.X, 0.01f);
        Assert.Equal(-5f, rb.Transform.Position.Z, 0.01f);
        // The full name is needed because inside this namespace the bare word Physics means the
        // Velmora.Engine.Tests.Physics namespace. The ray starts at z = 0 and meets the near face
        // of the 1 m thick wall at 10 - 0.5 = 9.5.
        Assert.True(Velmora.Engine.Physics.Physics.Raycast(new Vector3(-20, 1, 0), Vector3.UnitZ, 20f, out var hit));
        Assert.Equal("Wall", hit.GameObject.Name);
        Assert.Equal(9.5f, hit.Distance, 0.01f);

        // Moving a plain parent carries its static child collider along.
        var holder = new GameObject(s.Engine, "Holder");
        // The holder is still at the origin, so the wall keeps its world position when it is
        // parented. Moving the holder by 5 then puts the wall at z = 15 and its near face at 14.5.
        wall.Transform.SetParent(holder.Transform);
        s.Frames(1);
        holder.Transform.Position = new Vector3(0, 0, 5);
        s.Frames(1);
        Assert.True(Velmora.Engine.Physics.Physics.Raycast(new Vector3(-20, 1, 0), Vector3.UnitZ, 20f, out hit));
        Assert.Equal(14.5f, hit.Distance, 0.01f);
    }

    [Fact]
    public void AKinematicBodyMovedByMovePositionPushesADynamicOneAndIsNotPushedBack()
    {
        Rigidbody pusher = null!, box = null!;
        using var s = new PhysicsScene(_ =>
        {
            Floor();
            var (po, p) = DynamicBox("Pusher", new Vector3(-3, 1, 0), new Vector3(1, 2, 3), 1f);
            pusher = p;
            pusher.IsKinematic = true;
            int n = 0;
            // Moves 0.05 m per step for 120 steps, from x = -3 to x = 3, then stops. The faces
            // start 2 m apart, so the push begins after about 40 steps.
            po.AddComponent<FixedDriver>(d => d.Step = _ => { n++; if (n <= 120) pusher.MovePosition(new Vector3(-3 + n * 0.05f, 1, 0)); });
            box = DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One, 50f).Body;
        });
        // Five frames more than the 120 steps of the drive, so the pusher has come to a halt when
        // it is measured.
        s.Frames(125);
        // The pusher has a mass of 1 against the box's 50, yet it must end exactly on its path and
        // at its own height: neither contact nor gravity may shift a kinematic body.
        Assert.Equal(3f, pusher.Transform.Position.X, 0.001f);
        Assert.Equal(1f, pusher.Transform.Position.Y, 0.001f);
        // With the pusher's front face at 3.5, a box that is still touching it has its centre near
        // 4. The limit leaves some slack.
        Assert.True(box.Transform.Position.X > 3.3f, "box at " + box.Transform.Position);
    }

    [Fact]
    public void TimeScaleZeroFreezesTheWorldAndOneResumesIt()
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ => rb = Ball("Ball", new Vector3(0, 50, 0)).Body);
        s.Frames(10);
        s.Engine.Time.TimeScale = 0f;
        var y = rb.Transform.Position.Y;
        long steps = s.World.StepCount;
        s.Frames(30);
        // Exact equality, with no tolerance: frames go on running at time scale zero, but no
        // physics step is taken, as the step count confirms.
        Assert.Equal(y, rb.Transform.Position.Y);
        Assert.Equal(steps, s.World.StepCount);
        s.Engine.Time.TimeScale = 1f;
        // The fall carries on with the speed it had, so these ten frames cover about 0.4 m, well
        // past the 0.1 m limit.
        s.Frames(10);
        Assert.True(rb.Transform.Position.Y < y - 0.1f);
    }

    [Fact]
    public void DeactivatingAnObjectRemovesItsBodyAndReactivatingBringsItBack()
    {
        GameObject shelf = null!;
        Rigidbody box = null!;
        using var s = new PhysicsScene(_ =>
        {
            // The shelf's top is at 2.1 and the box is 1 m high, so it starts in its resting place
            // at 2.6.
            Floor();
            shelf = StaticBox("Shelf", new Vector3(0, 2, 0), new Vector3(4, 0.2f, 4));
            box = DynamicBox("Box", new Vector3(0, 2.6f, 0), Vector3.One).Body;
        });
        s.Frames(60);
        Assert.Equal(2.6f, box.Transform.Position.Y, 0.03f);
        int bodies = s.World.BodyCount;

        shelf.SetActive(false);
        Assert.False(Velmora.Engine.Physics.Physics.Raycast(new Vector3(3, 5, 1.5f), -Vector3.UnitY, 4f, out _));
        // No frame has run since SetActive, so the body has to leave the world inside that call.
        Assert.Equal(bodies - 1, s.World.BodyCount);
        // The 2.1 m drop to the floor takes about 0.65 s, or 39 frames; the rest is time to
        // settle. A box that had gone to sleep on the shelf must wake when its support goes.
        s.Frames(90);
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.03f);

        shelf.SetActive(true);
        // Again without a frame in between. At x = z = 1.5 the ray passes beside the box and meets
        // the shelf at y = 2.1, after 2.9 m.
        Assert.True(Velmora.Engine.Physics.Physics.Raycast(new Vector3(1.5f, 5, 1.5f), -Vector3.UnitY, 4f, out var hit));
        Assert.Equal("Shelf", hit.GameObject.Name);

        box.GameObject.SetActive(false);
        s.Frames(1);
        var parked = box.Transform.Position;
        s.Frames(30);
        Assert.Equal(parked, box.Transform.Position);
    }

    [Fact]
    public void DestroyingAnObjectRemovesItsBody()
    {
        Rigidbody box = null!;
        using var s = new PhysicsScene(_ => { Floor(); box = DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One).Body; });
        s.Frames(5);
        int bodies = s.World.BodyCount;
        s.Engine.Destroy(box.GameObject);
        s.Frames(2);
        Assert.Equal(bodies - 1, s.World.BodyCount);
        // The ray ends at y = 0.4. It would hit a remaining box at y = 1 but stops short of the
        // floor, so a hit could come from nothing but the destroyed body.
        Assert.False(Velmora.Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.6f, out _));
    }

    [Fact]
    public void ChildCollidersBecomeOneCompoundBodyWithTheirOffsets()
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ =>
        {
            Floor();
            var car = new GameObject("Car");
            car.Transform.Position = new Vector3(0, 2, 0);
            // The Rigidbody is added before the pods exist, and the car has no collider of its
            // own. The pods join its body through their place in the hierarchy.
            rb = car.AddComponent<Rigidbody>(r => r.Mass = 1000f);
            // Two pods 1 m either side: the centre of mass is between them, the body rests on both.
            foreach (var x in new[] { -1f, 1f })
            {
                var pod = new GameObject("Pod" + x);
                pod.Transform.SetParent(car.Transform, false);
                pod.Transform.LocalPosition = new Vector3(x, 0, 0);
                pod.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.5f, 0.5f, 0.5f));
            }
        });
        s.Frames(150);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
        // The pods are 0.5 m high and centred on the car's origin, so the car rests at half of
        // that.
        Assert.Equal(0.25f, rb.Transform.Position.Y, 0.03f);
        Assert.True(Velmora.Engine.Physics.Physics.Raycast(new Vector3(1, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Equal("Pod1", hit.GameObject.Name);
        Assert.Same(rb, hit.Rigidbody);
        // The inner faces of the pods are at x = ±0.75. The ray ends at y = 0.1, above the floor,
        // so a hit would mean that the gap had been filled.
        Assert.False(Velmora.Engine.Physics.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 4.9f, out _)); // the gap between the pods
    }

    [Fact]
    public void AddingARigidbodyAtRunTimeSetsAStaticColliderMovingAndRemovingItStopsIt()
    {
        GameObject crate = null!;
        using var s = new PhysicsScene(_ =>
        {
            Floor();
            crate = StaticBox("Crate", new Vector3(0, 5, 0), Vector3.One);
        });
        s.Frames(30);
        Assert.Equal(5f, crate.Transform.Position.Y);
        var rb = crate.AddComponent<Rigidbody>();
        s.Frames(30);
        // Half a second of fall is about 1.2 m, which takes the crate from 5 to about 3.8.
        Assert.True(crate.Transform.Position.Y < 4f);
        Assert.Same(rb, crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // This destroys the component, not the crate. One frame passes before the height is read,
        // and the crate is then still far above the floor, so a standstill can't be a landing.
        s.Engine.Destroy(rb);
        s.Frames(1);
        float y = crate.Transform.Position.Y;
        s.Frames(30);
        Assert.Equal(y, crate.Transform.Position.Y);
        Assert.Null(crate.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(Velmora.Engine.Physics.Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Equal("Crate", hit.GameObject.Name);
    }

    [Fact]
    public void ASleepingBodyStaysPutUntilWoken()
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ => { rb = Ball("Ball", new Vector3(0, 20, 0)).Body; });
        s.Frames(5);
        // The ball is put to sleep in mid-air with gravity on. Its height must stay exactly equal,
        // which shows that a sleeping body is left out of the motion.
        rb.Sleep();
        s.Frames(2);
        Assert.True(rb.IsSleeping);
        float y = rb.Transform.Position.Y;
        s.Frames(30);
        Assert.Equal(y, rb.Transform.Position.Y);
        rb.WakeUp();
        s.Frames(30);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Transform.Position.Y < y - 1f);
    }

    /// <summary>
    /// Worked out, the diagonals (X, Y, Z) are 1636, 1924, 360 for "single", 360, 1924, 1636 for
    /// "turned" and 200, 1400, 1400 for "pair".
    /// </summary>
    [Theory]
    // One 1.8 × 0.6 × 4 box of 1200 kg: I = m/12 (b² + c²) about each axis.
    [InlineData("single", 1200f / 12f * (0.36f + 16f), 1200f / 12f * (3.24f + 16f), 1200f / 12f * (3.24f + 0.36f))]
    // The same box on a child turned 90° about Y: the long side lies along X, so X and Z swap.
    [InlineData("turned", 1200f / 12f * (0.36f + 3.24f), 1200f / 12f * (3.24f + 16f), 1200f / 12f * (0.36f + 16f))]
    // Two unit cubes of 600 kg, 1 m either side of the centre along X: own m/6 each, plus m d² about Y and Z.
    [InlineData("pair", 2 * 600f / 6f, 2 * (600f / 6f + 600f), 2 * (600f / 6f + 600f))]
    public void Inertia_follows_the_colliders_shape_place_and_turn(string layout, float ixx, float iyy, float izz)
    {
        Rigidbody rb = null!;
        using var s = new PhysicsScene(_ =>
        {
            var car = new GameObject("Car");
            car.Transform.Position = new Vector3(0, 10, 0);
            rb = car.AddComponent<Rigidbody>(r => { r.Mass = 1200f; r.UseGravity = false; });
            // Adds one box as a child of the car, without a Rigidbody, so that it counts towards
            // the car's body. Yaw is in degrees.
            void Part(Vector3 at, float yaw, Vector3 size)
            {
                var p = new GameObject("Part");
                p.Transform.SetParent(car.Transform, false);
                p.Transform.LocalPosition = at;
                p.Transform.LocalRotation = MathUtil.FromEuler(0, yaw, 0);
                p.AddComponent<BoxCollider>(b => b.Size = size);
            }
            // The two cubes have equal volume, so the 1200 kg split into 600 each, and the centre
            // of mass stays at the origin.
            if (layout == "pair") { Part(new Vector3(-1, 0, 0), 0, Vector3.One); Part(new Vector3(1, 0, 0), 0, Vector3.One); }
            else Part(Vector3.Zero, layout == "turned" ? 90f : 0f, new Vector3(1.8f, 0.6f, 4f));
        });
        s.Frames(1);
        var inv = rb.record!.Body.InverseInertia;
        Assert.Equal(1f / ixx, inv.M11, 1f / ixx * 1e-3f);
        Assert.Equal(1f / iyy, inv.M22, 1f / iyy * 1e-3f);
        Assert.Equal(1f / izz, inv.M33, 1f / izz * 1e-3f);
        Assert.Equal(0f, inv.M12, 1e-7f);
    }

    [Fact]
    public void SceneUnloadClearsTheWorldAndReportsNothing()
    {
        ContactLog log = null!;
        using var s = new PhysicsScene(_ =>
        {
            var keeper = new GameObject("Keeper");
            // The keeper outlives the scene change. It floats without gravity inside the zone, so
            // it is still in the trigger when the zone is unloaded.
            keeper.DontDestroyOnLoad();
            keeper.Transform.Position = new Vector3(0, 100, 0);
            keeper.AddComponent<SphereCollider>();
            keeper.AddComponent<Rigidbody>(r => r.UseGravity = false);
            log = keeper.AddComponent<ContactLog>();
            var zone = StaticBox("Zone", new Vector3(0, 100, 0), new Vector3(4, 4, 4), trigger: true);
            Floor();
        });
        s.Frames(3);
        Assert.Equal(1, log.Count("enter:Zone"));
        s.Engine.Scenes.LoadScene("empty");
        s.Frames(5);
        // The floor and the zone are gone and the keeper's body is the one left. Removing the zone
        // by unloading must not be reported as an exit.
        Assert.Equal(1, s.World.BodyCount);
        Assert.DoesNotContain("exit:Zone", log.Lines);
    }
}
