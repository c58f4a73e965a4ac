using Velmora.Engine;
using Velmora.Engine.Physics;
using Velmora.Game.Scenes;

namespace Velmora.Game.race;

/// <summary>
/// A waypoint trigger of the track. A car (collider tagged "car") entering it is reported to every listener of
/// <see cref="onStatusChange"/> with the waypoint's <see cref="Id"/>.
/// </summary>
public sealed class WayPoint : Component
{
    public delegate void CarStatusDelegate(int wayPoint_ID, GameObject car);

    /// <summary>Reports of cars entering waypoints, process-wide. Adding or removing a listener swaps the list.</summary>
    public static event CarStatusDelegate? onStatusChange;

    /// <summary>Drops every listener (the process-wide reset between runs).</summary>
    internal static void ClearListeners() => onStatusChange = null;

    /// <summary>Number along the track; the first waypoint keeps its own value, which must be 0.</summary>
    public int Id;

    protected override void OnTriggerEnter(Collider other)
    {
        var car = other.GameObject;
        if (!car.CompareTag(GameTags.Car)) return;
        onStatusChange?.Invoke(Id, car);
    }
}

/// <summary>A holder for a track's waypoints outside an environment record; numbers them once at its start.</summary>
public sealed class wayPoints_Container : Component
{
    public List<GameObject?> wayPoints = new();

    protected override void Start() => Vehicle_ENV_Script.NumberWaypoints(wayPoints);
}
