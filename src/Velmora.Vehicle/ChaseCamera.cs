using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;

namespace Velmora.Vehicle;

public enum CameraMode { TPS, TOP }

/// <summary>
/// The kit camera (one per scene, on the object tagged "Drv_Camera", with a <see cref="Camera"/> on it or below): a
/// third-person chase behind the car with smoothed position and aim, or a top-down view. Until
/// <see cref="VehicleHooks.RaceBegun"/> says the race has begun it stays where the level put it. It never ends
/// up inside a wall: a sphere is swept from the car back to the camera and the camera stops short of what it hits.
/// </summary>
public partial class ChaseCamera : Component
{
    public const string CameraTag = "Drv_Camera";

    public GameObject? playerCar;
    public CameraMode cameraMode = CameraMode.TPS;

    /// <summary>Metres behind the car.</summary>
    public float distance = 6.2f;
    /// <summary>Metres above the car's origin.</summary>
    public float height = 2.3f;
    /// <summary>Metres above the car's origin the camera looks at.</summary>
    public float lookHeight = 1.1f;
    /// <summary>How quickly the camera closes on its place behind the car (per second).</summary>
    public float positionSmoothing = 7f;
    /// <summary>How quickly it turns to the car (per second).</summary>
    public float rotationSmoothing = 12f;
    /// <summary>Height of the top-down view.</summary>
    public float topHeight = 28f;
    /// <summary>Field of view at rest and the extra at top speed (nitrous adds a little more).</summary>
    public float baseFieldOfView = 60f;
    public float speedFieldOfView = 12f;
    /// <summary>Radius of the sphere swept to keep the camera out of walls.</summary>
    public float clipRadius = 0.3f;
    public int clipMask = Physics.DefaultRaycastLayers;

    Camera? cam;
    CarController? car;
    Vector3 smoothPosition;
    Quaternion smoothRotation = Quaternion.Identity;
    bool hasSmooth;
    float heading;
    bool hasHeading;
    long nextSearch;

    /// <summary>The camera it moves: on the same object or below it (the rig may carry it as a child).</summary>
    public Camera? Camera => cam;

    /// <summary>The car controller of the followed car.</summary>
    public CarController? FollowedCar => car;

    protected override void Awake()
    {
        cam = GetComponent<Camera>() ?? GetComponentInChildren<Camera>(true);
    }

    /// <summary>Puts the camera back at its start behind the car, at once.</summary>
    public void ResetCamera()
    {
        nextSearch = 0;
        if (!FindCar()) return;
        hasHeading = false;
        Desired(out var pos, out var rot, snap: true);
        smoothPosition = KeepOutOfWalls(pos);
        smoothRotation = rot;
        hasSmooth = true;
        Transform.SetPositionAndRotation(smoothPosition, smoothRotation);
    }

    protected override void LateUpdate()
    {
        if (!FindCar()) return;
        bool begun;
        try { begun = VehicleHooks.For(Engine).RaceBegun(); }
        catch (Exception e) { Log.Exception("Race begun hook", e); begun = true; }
        // Before the start the camera stays at the level's camera start pose.
        if (!begun)
        {
            hasSmooth = false;
            hasHeading = false;
            return;
        }
        float dt = Engine.Time.DeltaTime;
        if (!hasSmooth)
        {
            smoothPosition = Transform.Position;
            smoothRotation = Transform.Rotation;
            hasSmooth = true;
        }
        Desired(out var target, out var aim, snap: false);
        float kp = 1f - MathF.Exp(-positionSmoothing * dt);
        float kr = 1f - MathF.Exp(-rotationSmoothing * dt);
        if (cameraMode == CameraMode.TOP) kp = 1f - MathF.Exp(-positionSmoothing * 2f * dt);
        smoothPosition = Vector3.Lerp(smoothPosition, target, kp);
        var placed = cameraMode == CameraMode.TPS ? KeepOutOfWalls(smoothPosition) : smoothPosition;
        if (cameraMode == CameraMode.TPS)
        {
            // Aim from where the camera really is, so it always looks at the car.
            aim = MathUtil.LookRotation(LookPoint() - placed, Vector3.UnitY);
        }
        smoothRotation = Quaternion.Normalize(Quaternion.Slerp(smoothRotation, aim, kr));
        Transform.SetPositionAndRotation(placed, smoothRotation);

        if (cam != null)
        {
            float share = car != null ? Math.Clamp(MathF.Abs(car.speed) / MathF.Max(car.Tuning.TopSpeedKmh, 1f), 0f, 1.3f) : 0f;
            float fov = baseFieldOfView + speedFieldOfView * share + (car != null && car.IsBoosting ? 4f : 0f);
            cam.FieldOfView = MathUtil.Lerp(cam.FieldOfView, cameraMode == CameraMode.TOP ? baseFieldOfView : fov, 1f - MathF.Exp(-3f * dt));
        }
    }

    bool FindCar()
    {
        if (playerCar.IsAlive())
        {
            if (car == null || car.IsDestroyed || car.GameObject != playerCar) car = playerCar!.GetComponent<CarController>() ?? playerCar.GetComponentInChildren<CarController>();
            return true;
        }
        playerCar = null;
        car = null;
        // Look for the player's car now and then while there is none.
        if (Engine.Time.FrameCount < nextSearch) return false;
        nextSearch = Engine.Time.FrameCount + 60;
        foreach (var c in Engine.FindObjectsOfType<CarController>())
        {
            if (c.driver != CarDriver.Player) continue;
            car = c;
            playerCar = c.GameObject;
            return true;
        }
        return false;
    }

    Vector3 LookPoint() => playerCar!.Transform.Position + Vector3.UnitY * lookHeight;

    /// <summary>Where the camera wants to be and how it wants to look.</summary>
    void Desired(out Vector3 position, out Quaternion rotation, bool snap)
    {
        var t = playerCar!.Transform;
        var fwd = t.Forward;
        var flat = new Vector3(fwd.X, 0f, fwd.Z);
        float carHeading = flat.LengthSquared() > 1e-4f ? MathF.Atan2(flat.X, flat.Z) : heading;
        // The heading follows the car's, a touch behind, so turns show from a little outside.
        if (!hasHeading || snap) { heading = carHeading; hasHeading = true; }
        else
        {
            float dt = Engine.Time.DeltaTime;
            float delta = MathUtil.DeltaAngle(heading * MathUtil.Rad2Deg, carHeading * MathUtil.Rad2Deg) * MathUtil.Deg2Rad;
            heading += delta * (1f - MathF.Exp(-5f * dt));
        }
        var back = new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading));
        var carPos = t.Position;
        if (cameraMode == CameraMode.TOP)
        {
            position = carPos + new Vector3(0f, topHeight, 0f);
            rotation = MathUtil.FromEuler(90f, heading * MathUtil.Rad2Deg, 0f);
            return;
        }
        position = carPos - back * distance + Vector3.UnitY * height;
        rotation = MathUtil.LookRotation(carPos + Vector3.UnitY * lookHeight - position, Vector3.UnitY);
    }

    /// <summary>Sweeps a small sphere from the car to the camera and stops the camera short of the first thing in between.</summary>
    Vector3 KeepOutOfWalls(Vector3 wanted)
    {
        var pivot = LookPoint();
        var d = wanted - pivot;
        float len = d.Length();
        if (len < 1e-3f) return wanted;
        var dir = d / len;
        var world = Engine.GetSystem<PhysicsWorld>();
        if (world == null) return wanted;
        var ignore = car?.Body;
        if (world.SphereCast(pivot, clipRadius, dir, len, out var hit, clipMask, QueryTriggerInteraction.Ignore, ignore))
            return pivot + dir * MathF.Max(0.2f, hit.Distance - 0.05f);
        return wanted;
    }
}
