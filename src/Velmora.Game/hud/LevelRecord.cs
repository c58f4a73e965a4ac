using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Hosting;
using Velmora.Game.race;

namespace Velmora.Game.hud;

/// <summary>What the last level of an engine came to; it outlives the level scene so a run report still has it.</summary>
public sealed class LevelRecord
{
    static readonly ConditionalWeakTable<GameEngine, LevelRecord> records = new();

    public int No;
    public string? Kind;
    public bool Ended;
    public bool? Won;
    /// <summary>1 to 4, or null without a place.</summary>
    public int? Place;
    public int Reward;
    /// <summary>Race seconds at the end.</summary>
    public float Time;
    public string Clock = "";
    /// <summary>"success" or "fail" once ended.</summary>
    public string? Panel;

    public static LevelRecord For(GameEngine engine) => records.GetValue(engine, static _ => new LevelRecord());

    /// <summary>A level scene starts: a fresh record.</summary>
    public void Begin(int no)
    {
        No = no;
        Kind = null;
        Ended = false;
        Won = null;
        Place = null;
        Reward = 0;
        Time = 0f;
        Clock = "";
        Panel = null;
    }
}

/// <summary>The run report's "level" and "ui" sections.</summary>
public static class HudReport
{
    public static void Install(GameEngine engine)
    {
        RunReport.Sections(engine)["level"] = WriteLevel;
        RunReport.Sections(engine)["ui"] = WriteUi;
    }

    public static void WriteLevel(Utf8JsonWriter w, GameEngine e)
    {
        var r = LevelRecord.For(e);
        w.WriteStartObject();
        w.WriteNumber("no", r.No != 0 ? r.No : GameManager.level_no);
        if (r.Kind != null) w.WriteString("kind", r.Kind); else w.WriteNull("kind");
        w.WriteBoolean("ended", r.Ended);
        if (r.Won is bool won) w.WriteBoolean("won", won); else w.WriteNull("won");
        if (r.Place is int place) w.WriteNumber("place", place); else w.WriteNull("place");
        w.WriteNumber("reward", r.Reward);
        w.WriteNumber("time", Math.Round(r.Time, 2));
        w.WriteString("clock", r.Clock);
        if (r.Panel != null) w.WriteString("panel", r.Panel); else w.WriteNull("panel");
        w.WriteEndObject();
    }

    /// <summary>Every active, enabled text label of the scene: its path and its text.</summary>
    public static void WriteUi(Utf8JsonWriter w, GameEngine e)
    {
        w.WriteStartArray();
        foreach (var t in e.FindObjectsOfType<Text>())
        {
            if (!t.IsActiveAndEnabled) continue;
            w.WriteStartObject();
            w.WriteString("path", t.GameObject.Path);
            w.WriteString("text", t.Content);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }
}
