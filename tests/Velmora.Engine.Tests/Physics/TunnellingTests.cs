using System.Numerics;
using Velmora.Engine.Physics;
using static Velmora.Engine.Tests.Physics.PhysicsScene;

namespace Velmora.Engine.Tests.Physics;

public class TunnellingTests
{
    // A car-sized box at 85 m/s (306 km/h) moves 1.42 m a step: a 1 m barrier fits between two steps.
    // The start offsets put the barrier at different places between the steps.
    [Theory]
    [InlineData(-30.0f, 0f)]
    [InlineData(-30.4f, 0f)]
    [InlineData(-30.7f, 0f)]
    [InlineData(-31.1f, 0f)]
    [InlineData(-30.7f, 17f)]   // hitting at an angle
    public void ACarAtTopSpeedStopsAtAOneMetreBarrier(float startZ, float yawDegrees)
    {
        Rigidbody car = null!;
        using var s = new PhysicsScene(_ => { Floor(size: 200f); car = Car(startZ, yawDegrees, continuous: true); StaticBox("Barrier", new Vector3(0, 1.5f, 0), new Vector3(20, 3, 1)); });
        float furthest = float.MinValue;
        for (int i = 0; i < 60; i++) { s.Frames(1); furthest = MathF.Max(furthest, car.Transform.Position.Z); }
        Assert.True(furthest < -0.5f, "went through: z " + furthest);
        Assert.True(car.Velocity.Z < 10f);
    }

    [Fact]
    public void WithoutContinuousCollisionTheSameCarGoesThrough()
    {
        // Keeps the case above honest: the barrier really is thin enough to be missed.
        int tunnels = 0;
        foreach (var start in new[] { -30.0f, -30.4f, -30.7f, -31.1f })
        {
            Rigidbody car = null!;
            using var s = new PhysicsScene(_ => { Floor(size: 200f); car = Car(start, 0f, continuous: false); StaticBox("Barrier", new Vector3(0, 1.5f, 0), new Vector3(20, 3, 1)); });
            s.Frames(60);
            if (car.Transform.Position.Z > 5f) tunnels++;
        }
        Assert.True(tunnels > 0, "no start offset went through");
    }

    /// <summary>
    /// A fast box shot at a thin moving plate (a dynamic body floating in its path): continuous collision
    /// sweeps it against the plate only when asked to, and by default it passes through like a discrete body.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void ContinuousCollisionBetweenMovingBodiesIsAskedFor(bool between, bool stops)
    {
        Assert.True(PhysicsWorld.KnowsWhenSweeping, "Jitter no longer says when it sweeps; the setting below cannot work");
        Rigidbody shot = null!, plate = null!;
        using var s = new PhysicsScene(scene =>
        {
            (_, plate) = DynamicBox("Plate", new Vector3(0, 5f, 0), new Vector3(6, 6, 0.2f), 50f);
            plate.UseGravity = false;
            (_, shot) = DynamicBox("Shot", new Vector3(0, 5f, -30.7f), new Vector3(0.4f, 0.4f, 0.4f), 1f);
            shot.UseGravity = false;
            shot.Velocity = new Vector3(0, 0, 85f);
        });
        s.World.ContinuousBetweenMovingBodies = between;
        Assert.Equal(between, s.World.ContinuousBetweenMovingBodies);
        s.Frames(40);
        Assert.Equal(stops, shot.Transform.Position.Z < plate.Transform.Position.Z);
        Assert.Equal(stops, plate.Velocity.Z > 0.1f);
    }

    static Rigidbody Car(float startZ, float yawDegrees, bool continuous)
    {
        var (o, rb) = DynamicBox("Car", new Vector3(0, 0.5f, startZ), new Vector3(1.8f, 0.6f, 4f), 1200f);
        o.Transform.Rotation = MathUtil.FromEuler(0, yawDegrees, 0);
        rb.ContinuousCollision = continuous;
        rb.Velocity = new Vector3(0, 0, 85f);
        return rb;
    }
}
