using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.race;

namespace Velmora.Game.Content.Props;

/// <summary>
/// The finish marker shared by Race, Stunt and Parking levels (one template per environment): it shows the look
/// that suits the level. A car park gets a glowing bay with a "win" zone and the top-view assist; a stunt course a
/// finish pad with a "win" zone; a race only a finish arch, with no "win" zone (a race is won by its laps).
/// </summary>
public sealed class FinishMarker : Component
{
    public GameObject? WinZone;
    public GameObject? BayLook;
    public GameObject? PadLook;
    public GameObject? ArchLook;
    public GameObject? Assist;

    public LevelType? Kind { get; private set; }

    protected override void Awake()
    {
        Kind = Vehicle_LevelScript.Find(Engine)?.Level_Type;
        bool parking = Kind == LevelType.Parking, stunt = Kind == LevelType.Stunt;
        bool race = !parking && !stunt && Kind != null;
        BayLook?.SetActive(parking);
        Assist?.SetActive(parking);
        PadLook?.SetActive(stunt);
        ArchLook?.SetActive(race);
        if (WinZone != null)
        {
            WinZone.SetActive(!race);
            var box = WinZone.GetComponent<BoxCollider>();
            if (box != null && stunt)
            {
                box.Size = new Vector3(8f, 3f, 8f);
                box.Center = new Vector3(0f, 1.5f, 0f);
            }
        }
    }
}

/// <summary>
/// A zone round the parking bay: while the player's car is inside, the parking top-view camera is shown (which
/// also turns the kit camera to its top-down view).
/// </summary>
public sealed class ParkingAssist : Component
{
    public GameObject? TopCamera;
    int inside;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsPlayer(other)) return;
        inside++;
        if (TopCamera != null && !TopCamera.ActiveSelf) TopCamera.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsPlayer(other)) return;
        inside = Math.Max(0, inside - 1);
        if (inside == 0 && TopCamera != null && TopCamera.ActiveSelf) TopCamera.SetActive(false);
    }

    static bool IsPlayer(Collider other)
    {
        var s = other.GameObject.GetComponent<CarStatus>() ?? other.AttachedRigidbody?.GameObject.GetComponent<CarStatus>();
        return s != null && s._is_Player_Car;
    }
}

/// <summary>Turns and bobs an object (pick-ups, target arrows).</summary>
public sealed class PickupSpin : Component
{
    public float DegreesPerSecond = 90f;
    public float BobHeight = 0.25f;
    public float BobSpeed = 2f;
    Vector3 home;
    float t;

    protected override void Start() => home = Transform.LocalPosition;

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        t += dt;
        Transform.LocalRotation = Transform.LocalRotation * Quaternion.CreateFromAxisAngle(MathUtil.Up, DegreesPerSecond * MathUtil.Deg2Rad * dt);
        Transform.LocalPosition = home + new Vector3(0f, BobHeight * MathF.Sin(t * BobSpeed), 0f);
    }
}

/// <summary>Waves a flag cloth to and fro about its pole.</summary>
public sealed class FlagWave : Component
{
    public float Amplitude = 14f;
    float t;

    protected override void Update()
    {
        t += Engine.Time.DeltaTime;
        Transform.LocalRotation = MathUtil.FromEuler(0f, Amplitude * MathF.Sin(t * 3.1f), 2f * MathF.Sin(t * 5.3f));
    }
}

/// <summary>
/// Puts the start flag beside the player's start once the level is spawned: a little ahead and to the left of the
/// car, so it fills the first view.
/// </summary>
public sealed class StartFlagPlacer : Component
{
    public Vector3 Offset = new(-4.2f, 0f, 6f);

    protected override void Start()
    {
        var start = Vehicle_LevelScript.Find(Engine)?.player_start_pos;
        if (start == null) return;
        var yaw = start.EulerAngles.Y;
        var pose = new Geometry.Pose(start.Position, yaw);
        Transform.Position = pose.Local(Offset);
        Transform.Rotation = MathUtil.FromEuler(0f, yaw + 180f, 0f);
    }
}
