using Velmora.Engine;

namespace Velmora.Game.race;

/// <summary>The level's game manager (on the HUD object); its statics outlive scenes.</summary>
public partial class GameManager : Component
{
    /// <summary>The level to play; set by the level pages and the "next" button. Not saved.</summary>
    public static int level_no;

    /// <summary>Level starts in this run.</summary>
    public static int level_start_count;
}
