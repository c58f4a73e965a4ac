using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Vehicle;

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
