using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content.Levels;
using Velmora.Game.race;

namespace Velmora.Game.Content.Hud;

/// <summary>
/// Writes the start panel's words for the level that was spawned: its number and title from the catalogue and
/// what to do in it, in the words of this scene's content (the green bay, the finish pad, the gate).
/// </summary>
public sealed class LevelIntro : Component
{
    public Text? Title, Hint;

    protected override void Start()
    {
        var record = Vehicle_LevelScript.Find(Engine);
        if (record == null) return;
        int no = GameManager.LevelToPlay;
        var levels = LevelCatalogue.Levels;
        var entry = no > 0 && no < levels.Count ? levels[no] : null;
        if (Title != null) Title.Content = "LEVEL " + no + (entry != null && entry.Title.Length > 0 ? "  " + entry.Title.ToUpperInvariant() : "");
        if (Hint != null) Hint.Content = HintFor(record.Level_Type, record.how_Many_Laps);
    }

    public static string HintFor(LevelType kind, int laps) => kind switch
    {
        LevelType.Parking => "Park in the green bay and shift to P. Three hits and you fail.",
        LevelType.Stunt => "Reach the finish pad and park on it. Keep out of the water.",
        LevelType.Lap => "Finish first after " + laps + (laps == 1 ? " lap." : " laps."),
        LevelType.Race => "First across the finish line wins.",
        LevelType.Drag => "Flat out to the finish gate. Only first place wins.",
        LevelType.CheckPoints => "Drive " + laps + (laps == 1 ? " lap" : " laps") + " through every checkpoint.",
        _ => "Get ready.",
    };
}
