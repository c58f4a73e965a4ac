namespace Velmora.Game.race;

/// <summary>Process-wide settings flags shared by the level and the menus.</summary>
public static class GameManager1
{
    /// <summary>Effects volume 0..1 (0 = off), mirror of "sound_value".</summary>
    public static float sound_volume;

    /// <summary>Music volume 0..1 (0 = off), mirror of "music_value".</summary>
    public static float music_volume;

    // Requests from a level's end buttons to the menu to open a panel.
    public static bool make_weapon_selection;
    public static bool make_character_selection;
    public static bool make_level_selection;
}
