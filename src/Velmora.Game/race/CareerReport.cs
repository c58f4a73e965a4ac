using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Hosting;

namespace Velmora.Game.race;

/// <summary>One career race of a run: its number and title, "won" (first), "finished" (another place) or "failed" (a "lose" contact), place (0 first), cars, seconds raced.</summary>
public sealed record CareerRaceResult(int Race, string Title, string Outcome, int Place, int Cars, float Seconds);

/// <summary>The career races of a run, for the run report's "career" section.</summary>
public static class CareerReport
{
    static readonly ConditionalWeakTable<GameEngine, List<CareerRaceResult>> runs = new();

    public static void Install(GameEngine engine) => RunReport.Sections(engine)["career"] = Write;

    public static void Add(GameEngine e, CareerRaceResult r)
    {
        Races(e).Add(r);
        Log.Info("Career race " + r.Race + " " + r.Outcome + (r.Place >= 0 ? " in place " + (r.Place + 1) + " of " + r.Cars : ""));
    }

    public static List<CareerRaceResult> Races(GameEngine e) => runs.GetValue(e, static _ => new List<CareerRaceResult>());

    public static void Write(Utf8JsonWriter w, GameEngine e)
    {
        w.WriteStartObject();
        var manager = e.FindWithTag("Career_Manager")?.GetComponent<CareerMode_Manager>();
        if (manager != null) w.WriteString("state", manager.State.ToString()); else w.WriteNull("state");
        w.WriteNumber("won_mask", e.Store.GetInt(frontend.PrefKeys.career_races_won));
        w.WriteStartArray("races");
        foreach (var r in Races(e))
        {
            w.WriteStartObject();
            w.WriteNumber("race", r.Race);
            w.WriteString("title", r.Title);
            w.WriteString("outcome", r.Outcome);
            if (r.Place >= 0) w.WriteNumber("place", r.Place + 1); else w.WriteNull("place");
            w.WriteNumber("cars", r.Cars);
            w.WriteNumber("seconds", Math.Round(r.Seconds, 2));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
