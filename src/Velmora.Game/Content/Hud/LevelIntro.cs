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
    static string Tr(string key, params object[] values) => values.Length == 0 ? frontend.Language_Changer_Manager.Tr(key) : frontend.Language_Changer_Manager.Tr(key, values);

    public Text? Title, Hint;

    protected override void Start()
    {
        var record = Vehicle_LevelScript.Find(Engine);
        if (record == null) return;
        int no = GameManager.LevelToPlay;
        var levels = LevelCatalogue.Levels;
        var entry = no > 0 && no < levels.Count ? levels[no] : null;
        if (Title != null) Title.Content = frontend.Language_Changer_Manager.Tr("LEVEL {0}", no) + (entry != null && entry.Title.Length > 0 ? "  " + entry.Title.ToUpperInvariant() : "");
        if (Hint != null) Hint.Content = HintFor(record.Level_Type, record.how_Many_Laps);
    }

    public static string HintFor(LevelType kind, int laps) => kind switch
    {
        LevelType.Parking => Tr("Park in the green bay and shift to P. Three hits and you fail."),
        LevelType.Stunt => Tr("Reach the finish pad and park on it. Keep out of the water."),
        LevelType.Lap => laps == 1 ? Tr("Finish first after 1 lap.") : Tr("Finish first after {0} laps.", laps),
        LevelType.Race => Tr("First across the finish line wins."),
        LevelType.Drag => Tr("Flat out to the finish gate. Only first place wins."),
        LevelType.CheckPoints => laps == 1 ? Tr("Drive 1 lap through every checkpoint.") : Tr("Drive {0} laps through every checkpoint.", laps),
        _ => Tr("Get ready."),
    };
}
