/*
 * Checks ray and sphere casts against small scenes built from static boxes and moving bodies. Most
 * tests create a PhysicsScene, whose builder lambda fills the captured variables before the
 * constructor returns, then call the static Physics queries, which look into that scene's world.
 * Expected distances follow from box geometry: position minus half the size. The last test uses a
 * bare GameEngine to show how the physics world comes into being.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;
using P = Velmora.Engine.Physics.Physics;

namespace Velmora.Engine.Tests.Physics;

public class QueryTests
{
    // Three walls along +Z at 5, 10 and 15 m: a near one on layer 8, a trigger, a far one on the default layer.
    static PhysicsScene Walls() => new(_ =>
    {
        // Each box is 1 m thick, so the face towards the origin lies 0.5 m before its centre: 4.5,
        // 9.5 and 14.5, the distances the rows expect.
        StaticBox("Near", new Vector3(0, 0, 5), new Vector3(4, 4, 1)).Layer = 8;
        StaticBox("Gate", new Vector3(0, 0, 10), new Vector3(4, 4, 1), trigger: true);
        StaticBox("Far", new Vector3(0, 0, 15), new Vector3(4, 4, 1));
    });

    /// <summary>
    /// The mask ~(1 &lt;&lt; 8) removes Near, leaving the trigger setting to choose between Gate
    /// and Far. The two null rows end just short of a face: 14 against 14.5, and 4.4 against 4.5.
    /// </summary>
    [Theory]
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, 100f, "Near", 4.5f)]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Ignore, 100f, "Far", 14.5f)]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Collide, 100f, "Gate", 9.5f)]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, 100f, "Near", 4.5f)]
    [InlineData(~(1 << 8), QueryTriggerInteraction.Ignore, 14f, null, 0f)]
    [InlineData(P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, 4.4f, null, 0f)]
    public void Raycast_hits_the_nearest_accepted_collider(int mask, QueryTriggerInteraction triggers, float maxDistance, string? expected, float distance)
    {
        using var s = Walls();
        // The direction has length 3 on purpose: the distance must come back in metres (4.5), not
        // in multiples of the direction (1.5).
        bool found = P.Raycast(Vector3.Zero, new Vector3(0, 0, 3), maxDistance, out var hit, mask, triggers);
        Assert.Equal(expected != null, found);
        if (expected == null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 0.001f);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void AStaticColliderMovedAfterTheScenerySettledIsFoundAndHitWhereItIsNow()
    {
        GameObject wall = null!;
        Rigidbody box = null!;
        using var s = new PhysicsScene(_ =>
        {
            wall = StaticBox("Wall", new Vector3(0, 0, 5), new Vector3(4, 1, 1));
            box = DynamicBox("Box", new Vector3(20, 3, 0), new Vector3(1, 1, 1)).Body;
            // Without gravity the box hovers at y = 3 until the wall has been moved beneath it.
            box.UseGravity = false;
        });
        // Long enough for resting scenery to go to sleep.
        s.Frames(150);
        wall.Transform.Position = new Vector3(20, 0, 0);
        box.UseGravity = true;
        s.Frames(1);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, out _));
        // The ray comes down through the hovering box, so the box has to be ignored for the wall
        // to be the first hit.
        Assert.True(P.Raycast(new Vector3(20, 10, 0), -Vector3.UnitY, 20f, out var hit, ignore: box));
        Assert.Equal("Wall", hit.GameObject.Name);
        s.Frames(120);
        // The wall's top is at 0.5 and the box's half height is 0.5, so it rests at about 1.0 if
        // contacts also use the new place.
        Assert.InRange(box.Position.Y, 0.9f, 1.1f);
    }

    [Fact]
    public void AWheelRayFromInsideTheCarSkipsTheCarAndFindsTheGround()
    {
        Rigidbody car = null!;
        using var s = new PhysicsScene(_ =>
        {
            Floor();
            car = DynamicBox("Car", new Vector3(0, 1, 0), new Vector3(1.8f, 0.6f, 4f), 1200f).Body;
            car.UseGravity = false;
        });
        // This point is inside the car box, at its centre height and within its half sizes of 0.9
        // and 2.
        var wheel = new Vector3(0.8f, 1f, 1.5f);
        Assert.True(P.Raycast(wheel, -Vector3.UnitY, 2f, out var hit, ignore: car));
        Assert.Equal("Floor", hit.GameObject.Name);
        Assert.Equal(1f, hit.Distance, 0.001f);
        Assert.Equal(Vector3.UnitY, hit.Normal);

        // From above the car, without skipping it, the car's roof is first.
        Assert.True(P.Raycast(new Vector3(0.8f, 3f, 1.5f), -Vector3.UnitY, 5f, out hit));
        Assert.Same(car, hit.Rigidbody);
        // The roof is at 1 + 0.3 = 1.3, so a ray from y = 3 travels 1.7.
        Assert.Equal(1.7f, hit.Distance, 0.001f);
        // A ray that starts inside a shape passes over it.
        Assert.True(P.Raycast(wheel, -Vector3.UnitY, 2f, out hit));
        Assert.Equal("Floor", hit.GameObject.Name);
    }

    [Fact]
    public void ASphereCastStopsShortOfTheWallByItsRadius()
    {
        using var s = Walls();
        Assert.True(P.SphereCast(new Vector3(1, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 100f));
        Assert.Equal("Near", hit.GameObject.Name);
        // Distance is the travel of the sphere's centre, 4.5 − 0.5 = 4, while the hit point lies
        // on the wall's face at 4.5.
        Assert.Equal(4f, hit.Distance, 0.01f);
        Assert.True(Vector3.Dot(hit.Normal, -Vector3.UnitZ) > 0.999f, "normal " + hit.Normal);
        Assert.Equal(4.5f, hit.Point.Z, 0.01f);
    }

    [Fact]
    public void BadInputLogsAndMisses()
    {
        using var capture = new Core.LogCapture();
        using var s = Walls();
        Assert.False(P.Raycast(new Vector3(float.NaN, 0, 0), Vector3.UnitZ, 100f, out _));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.Zero, 100f, out _));
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, -1f, out _));
        // All three calls must miss, but exactly one error with this text may be logged among
        // them.
        Assert.Equal(1, capture.Count(LogLevel.Error, "not finite"));
    }

    [Fact]
    public void AnEngineGetsItsPhysicsWorldFromTheFirstCollider()
    {
        using var e = new GameEngine(seed: 1);
        Rigidbody ball = null!;
        e.Scenes.Register(new SceneDefinition("plain", _ => { Floor(); ball = Ball("Ball", new Vector3(0, 2, 0)).Body; }));
        e.LoadSceneNow("plain");
        e.StepFrames(120);
        // The test adds no physics system itself; loading a scene with colliders has to be enough.
        Assert.NotNull(e.GetSystem<PhysicsWorld>());
        Assert.Same(e.GetSystem<PhysicsWorld>(), P.World);
        Assert.Equal(0.5f, ball.Transform.Position.Y, 0.03f);
    }
}
