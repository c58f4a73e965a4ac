using Velmora.Engine;

namespace Velmora.Vehicle;

/// <summary>A route the AI driver and the autopilot follow: points in driving order.</summary>
public interface IRacePath
{
    IReadOnlyList<Transform> PathPoints { get; }
    bool IsLoop { get; }
}

/// <summary>
/// Drives its car along the race path when enabled (disabled on every opponent until the race starts).
/// </summary>
public partial class AIDriver : Component
{
    /// <summary>Speed cap in km/h; the race's pacing changes it.</summary>
    public float maximumSpeed = 150f;

    /// <summary>The route; when null, the first <see cref="IRacePath"/> in the scene is used.</summary>
    public IRacePath? path;

    public AIDriver() => Enabled = false;
}

/// <summary>A trigger volume where AI drivers slow down to a target speed.</summary>
public partial class AIBrakeZone : Component
{
    /// <summary>km/h</summary>
    public float targetSpeed = 50f;
}
