namespace Velmora.Engine;

/// <summary>Switches a scripted or checked run may set (the command line and input scripts).</summary>
public sealed class ScenarioSettings
{
    /// <summary>The player's car drives itself.</summary>
    public bool Autopilot { get; set; }

    /// <summary>True when no window exists (null drawing, sound and devices).</summary>
    public bool Headless { get; set; }
}
