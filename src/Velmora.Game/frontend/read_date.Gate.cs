using Velmora.Engine;

namespace Velmora.Game.frontend;

/// <summary>The boot scene's date check; this part holds the release gate that the level end opens after level 4.</summary>
public partial class read_date : Component
{
    /// <summary>The release gate: dated ads and promos run once it is open. Stored as "dev_rel" = 1.</summary>
    public static bool dev_release;
}
