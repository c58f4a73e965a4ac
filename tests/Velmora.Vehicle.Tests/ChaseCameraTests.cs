/*
 * Checks where the chase camera stands and what it sees as the player's car drives, turns or backs
 * against a wall. Rig sets up the race hook, the car and a tagged camera object, and the tests
 * step the world and compare the camera's pose with the car's. Framing is judged through Viewport,
 * which projects a world point into the camera's view. The begun field is shared with the hook, so
 * a test can hold the camera back and release it partway through.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using static Velmora.Vehicle.Tests.VehicleWorld;

namespace Velmora.Vehicle.Tests;

public class ChaseCameraTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this starts as true every time.
    /// </summary>
    bool begun = true;

    static readonly Vector3 StartPose = new(30f, 12f, -40f);

    (VehicleWorld World, CarController Car, ChaseCamera Camera) Rig(Action? extra = null, Vector3? carAt = null)
    {
        CarController car = null!;
        ChaseCamera cam = null!;
        var w = new VehicleWorld(_ =>
        {
            // The lambda reads the field whenever it is called, so changing begun later takes
            // effect without installing the hook again.
            VehicleHooks.For(GameEngine.Current).RaceBegun = () => begun;
            Ground(2000f);
            extra?.Invoke();
            car = Car(carAt ?? Vector3.Zero, driver: CarDriver.Player, name: "Player");
            var o = new GameObject("Drv_Camera") { Tag = ChaseCamera.CameraTag };
            o.Transform.Position = StartPose;
            o.Transform.Rotation = MathUtil.FromEuler(20f, -30f, 0f);
            o.AddComponent<Camera>();
            cam = o.AddComponent<ChaseCamera>();
        });
        return (w, car, cam);
    }

    /// <summary>
    /// X and Y run from 0 to 1 across the view, with 0.5 in the middle. Z is the distance in front
    /// of the camera, so the tests also require it to be positive: a point behind can still give an
    /// X and Y in range.
    /// </summary>
    static Vector3 Viewport(ChaseCamera cam, Vector3 world) => cam.Camera!.WorldToViewportPoint(world);

    [Fact]
    public void BeforeTheRaceBeginsItStaysAtItsStartPoseThenItChasesTheCar()
    {
        begun = false;
        var (w, car, cam) = Rig();
        using var _ = w;
        var startRotation = cam.Transform.Rotation;
        car.throttleInput = 1f;
        w.Seconds(2f);
        // Exact equality is intended: the car has been under full throttle for two seconds and the
        // camera must not have moved at all.
        Assert.Equal(StartPose, cam.Transform.Position);
        Assert.Equal(startRotation, cam.Transform.Rotation);

        begun = true;
        w.Seconds(3f);
        var carPos = car.Transform.Position;
        var offset = cam.Transform.Position - carPos;
        // The dot product with the car's forward direction is negative behind it, so this asks for
        // more than 4 m of distance whichever way the car points.
        Assert.True(Vector3.Dot(offset, car.Transform.Forward) < -4f, "not behind the car: " + offset);
        Assert.InRange(offset.Y, 1.5f, 3.5f);
        var v = Viewport(cam, carPos + Vector3.UnitY);
        Assert.InRange(v.X, 0.4f, 0.6f);
        Assert.InRange(v.Y, 0.35f, 0.65f);
        Assert.True(v.Z > 0f);
        Assert.Same(car, cam.FollowedCar);
    }

    [Fact]
    public void ItFollowsRoundATurnAndKeepsTheCarInView()
    {
        var (w, car, cam) = Rig();
        using var _ = w;
        cam.ResetCamera();
        car.throttleInput = 0.6f;
        car.steerInput = 0.7f;
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Frames(1);
            // Looks at one frame in 20, which gives 24 checks over the eight seconds of turning.
            if (i % 20 != 0) continue;
            var v = Viewport(cam, car.Transform.Position + Vector3.UnitY * 0.8f);
            Assert.True(v.Z > 0f && v.X > 0.15f && v.X < 0.85f && v.Y > 0.15f && v.Y < 0.85f, "car left the view at " + v);
            float d = Vector3.Distance(cam.Transform.Position, car.Transform.Position);
            Assert.InRange(d, 3f, 12f);
        }
    }

    [Fact]
    public void TheTopModeLooksStraightDownOnTheCar()
    {
        var (w, car, cam) = Rig();
        using var _ = w;
        cam.cameraMode = CameraMode.TOP;
        car.throttleInput = 0.5f;
        w.Seconds(3f);
        var above = cam.Transform.Position - car.Transform.Position;
        Assert.InRange(above.Y, cam.topHeight - 1f, cam.topHeight + 1f);
        Assert.True(new Vector2(above.X, above.Z).Length() < 2f);
        // A forward Y below -0.99 is within about 8 degrees of straight down.
        Assert.True(cam.Transform.Forward.Y < -0.99f);

        cam.cameraMode = CameraMode.TPS;
        w.Seconds(2f);
        Assert.True(cam.Transform.Position.Y - car.Transform.Position.Y < 4f);
    }

    [Fact]
    public void AResetPutsItBehindTheCarAtOnce()
    {
        var (w, car, cam) = Rig();
        using var _ = w;
        w.Frames(2);
        cam.Transform.Position = new Vector3(200f, 50f, 200f);
        cam.ResetCamera();
        // No frame is stepped after ResetCamera, so the call itself must place the camera, with no
        // gradual approach from 200 m away.
        var offset = cam.Transform.Position - car.Transform.Position;
        Assert.Equal(-cam.distance, Vector3.Dot(offset, car.Transform.Forward), 1);
        Assert.Equal(cam.height, offset.Y, 1);
    }

    [Fact]
    public void AWallBehindTheCarKeepsTheCameraInFrontOfIt()
    {
        var (w, car, cam) = Rig(() => Box("Wall", new Vector3(0f, 2f, -4f), new Vector3(20f, 4f, 0.4f)));
        using var _ = w;
        cam.ResetCamera();
        for (int i = 0; i < 60; i++)
        {
            w.Frames(1);
            // The wall's near face is at z -3.8, closer than the camera's usual distance. The
            // camera must stay in front of that face by at least half its clip radius, and this is
            // checked in every frame so that a brief dip into the wall fails too.
            Assert.True(cam.Transform.Position.Z > -3.8f + cam.clipRadius * 0.5f, "camera in the wall at " + cam.Transform.Position);
        }
        // Still looking at the car.
        var v = Viewport(cam, car.Transform.Position + Vector3.UnitY);
        Assert.True(v.Z > 0f && v.X > 0.3f && v.X < 0.7f);
    }
}
