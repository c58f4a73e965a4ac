using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Vehicle;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>
/// The minimap camera: straight above the player's car, heading up, drawn without fog. The car is the one
/// spawned during the scene's creation steps; a car spawned later is not followed.
/// </summary>
public sealed class Minimap_Cam_Script : Component
{
    public const float Height = 170f;

    public GameObject? player_obj;
    public bool doWeHaveFogInScene;

    readonly FogOff fogOff = new();

    protected override void Start()
    {
        doWeHaveFogInScene = Engine.Graphics.Settings.Fog;
        player_obj = RaceScene.PlayerCar(Engine);
    }

    protected override void OnEnable() => fogOff.Attach(this, () => doWeHaveFogInScene);
    protected override void OnDisable() => fogOff.Detach();

    protected override void LateUpdate()
    {
        if (!player_obj.IsAlive()) return;
        var car = player_obj!.Transform;
        Transform.Position = car.Position + new System.Numerics.Vector3(0f, Height, 0f);
        Transform.Rotation = MathUtil.FromEuler(90f, car.EulerAngles.Y, 0f);
    }
}

/// <summary>
/// The parking levels' top-view camera: while it is shown the kit camera looks top-down, and when it is hidden
/// the kit camera goes back to the chase view. It draws without fog.
/// </summary>
public sealed class Parking_Top_Cam : Component
{
    public bool doWeHaveFogInScene;

    readonly FogOff fogOff = new();

    protected override void Start() => doWeHaveFogInScene = Engine.Graphics.Settings.Fog;

    protected override void OnEnable()
    {
        fogOff.Attach(this, () => doWeHaveFogInScene);
        SetKitCamera(CameraMode.TOP);
    }

    protected override void OnDisable()
    {
        fogOff.Detach();
        SetKitCamera(CameraMode.TPS);
    }

    void SetKitCamera(CameraMode mode)
    {
        var kit = RaceScene.KitCamera(Engine);
        if (kit != null) kit.cameraMode = mode;
    }
}

/// <summary>Switches the scene's fog off while one camera draws and back to the remembered state after it.</summary>
sealed class FogOff
{
    Camera? camera;
    Func<bool>? restore;
    Component? owner;
    readonly Action<Camera> before, after;

    public FogOff()
    {
        before = _ => { if (owner != null) owner.GameObject.Engine.Graphics.Settings.Fog = false; };
        after = _ => { if (owner != null && restore != null) owner.GameObject.Engine.Graphics.Settings.Fog = restore(); };
    }

    public void Attach(Component on, Func<bool> fogState)
    {
        Detach();
        owner = on;
        restore = fogState;
        camera = on.GetComponent<Camera>();
        if (camera == null) { Log.Error("'" + on.Name + "' needs a Camera to draw without fog"); return; }
        camera.BeforeRender += before;
        camera.AfterRender += after;
    }

    public void Detach()
    {
        if (camera != null)
        {
            camera.BeforeRender -= before;
            camera.AfterRender -= after;
        }
        camera = null;
    }
}

/// <summary>
/// A start-sequence camera on a car, keeping its shot clear of the other cars: when it is shown it takes its
/// designed place unless that is over or inside another car, or another car stands between it and its own.
/// Then it tries the same place on the car's other side, then both sides moved ahead and back along the car,
/// each of those raised step by step, until one is clear; with none clear it takes the designed place at the
/// top step. It always looks at its car.
/// </summary>
public sealed class StartCameraShot : Component
{
    /// <summary>Where the shot is designed to stand and what it looks at, in the car's frame.</summary>
    public Vector3 designedPosition, lookAt;

    /// <summary>Room kept between the camera and another car's body, and between its sight line and one; the raise steps tried.</summary>
    public const float Clearance = 1.5f, SightMargin = 0.3f, RaiseStep = 0.5f, MaxRaise = 4f;

    /// <summary>Moves along the car tried at each height, in metres: ahead and back past a car alongside.</summary>
    static readonly float[] Slides = { 0f, 3.5f, -3.5f, 6f, -6f };

    GameObject[] others = Array.Empty<GameObject>();

    protected override void OnEnable() => Place();

    /// <summary>Finds a clear spot for the shot now (the cars stand still during the countdown).</summary>
    public void Place()
    {
        var car = Transform.Parent;
        if (car == null) return;
        others = Engine.FindAllWithTag(GameTags.Car);
        var target = car.TransformPoint(lookAt);
        var mirrored = new Vector3(-designedPosition.X, designedPosition.Y, designedPosition.Z);
        Vector3 chosen = car.TransformPoint(designedPosition + new Vector3(0f, MaxRaise, 0f));
        bool found = false;
        for (float raise = 0f; raise <= MaxRaise + 1e-3f && !found; raise += RaiseStep)
            foreach (float slide in Slides)
            {
                if (found) break;
                for (int side = 0; side < 2 && !found; side++)
                {
                    var local = (side == 0 ? designedPosition : mirrored) + new Vector3(0f, raise, slide);
                    var at = car.TransformPoint(local);
                    if (!Clear(car.GameObject, at, target)) continue;
                    chosen = at;
                    found = true;
                }
            }
        Transform.Position = chosen;
        var look = target - chosen;
        if (look.LengthSquared() > 1e-6f) Transform.Rotation = MathUtil.LookRotation(look);
        others = Array.Empty<GameObject>();
    }

    /// <summary>Whether a camera at <paramref name="at"/> is out of every other car and sees <paramref name="target"/> past them.</summary>
    bool Clear(GameObject own, Vector3 at, Vector3 target)
    {
        foreach (var o in others)
        {
            if (o == own || o.IsDestroyed || !o.ActiveInHierarchy) continue;
            var box = o.GetComponent<Velmora.Engine.Physics.BoxCollider>();
            if (box == null) continue;
            if (CarBox.Blocks(o.Transform, box.Center, box.Size, at, target, Clearance, SightMargin)) return false;
        }
        return true;
    }
}

/// <summary>Tests of a point and a sight line against a car's body box.</summary>
public static class CarBox
{
    /// <summary>
    /// True when <paramref name="eye"/> is within <paramref name="clearance"/> of the box (centre and full size in
    /// the car's frame) or anywhere above it, or the line from the eye to <paramref name="target"/> passes through
    /// the box grown by <paramref name="sightMargin"/>.
    /// </summary>
    public static bool Blocks(Transform car, Vector3 center, Vector3 size, Vector3 eye, Vector3 target, float clearance, float sightMargin = 0f)
    {
        var inv = Quaternion.Inverse(car.Rotation);
        var a = Vector3.Transform(eye - car.Position, inv) - center;
        var b = Vector3.Transform(target - car.Position, inv) - center;
        var half = size * 0.5f;
        // Inside, or over the car's roof: a shot from there is all that car.
        var grown = half + new Vector3(clearance);
        if (MathF.Abs(a.X) < grown.X && MathF.Abs(a.Z) < grown.Z && a.Y > -grown.Y) return true;
        // Slab test of the segment a→b against the box grown by the sight margin.
        half += new Vector3(sightMargin);
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 3; axis++)
        {
            float p = axis == 0 ? a.X : axis == 1 ? a.Y : a.Z;
            float v = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float h = axis == 0 ? half.X : axis == 1 ? half.Y : half.Z;
            if (MathF.Abs(v) < 1e-6f)
            {
                if (MathF.Abs(p) > h) return false;
                continue;
            }
            float u0 = (-h - p) / v, u1 = (h - p) / v;
            if (u0 > u1) (u0, u1) = (u1, u0);
            t0 = MathF.Max(t0, u0);
            t1 = MathF.Min(t1, u1);
            if (t0 > t1) return false;
        }
        return true;
    }
}
