using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.race;

namespace Velmora.Game.Content.Levels;

/// <summary>A pose named by an anchor of the level's environment, moved in the anchor's frame and turned.</summary>
public sealed record PoseRef(string At, Vector3 Offset = default, float Turn = 0f)
{
    public override string ToString() => Offset == Vector3.Zero && Turn == 0f ? At : At + " " + Offset + " " + Turn + "°";
}

/// <summary>An opponent: the AI car it drives (index of the AI car list), its start, and its driver's name.</summary>
public sealed record OpponentEntry(int Car, PoseRef At, string Driver = "");

/// <summary>A prop a level adds: "cone", "cones" (a row), "parked" (a car in a bay), "gate" (a finish gate), "arches" (checkpoint hoops).</summary>
public sealed record PropEntry(string Type, PoseRef? At, int Count = 1, float Spacing = 1.5f, float Turn = 0f, int Variant = 0, int Every = 3);

/// <summary>One level of the catalogue, as written in levels.json.</summary>
public sealed record LevelEntry
{
    public required int No { get; init; }
    public string Title { get; init; } = "";
    public required LevelType Kind { get; init; }
    public required int Env { get; init; }
    public int Laps { get; init; }
    public required PoseRef Start { get; init; }
    public PoseRef? Camera { get; init; }
    public PoseRef? Win { get; init; }
    public IReadOnlyList<OpponentEntry> Opponents { get; init; } = Array.Empty<OpponentEntry>();
    public IReadOnlyList<PropEntry> Props { get; init; } = Array.Empty<PropEntry>();
}

/// <summary>
/// The level catalogue: levels.json (embedded in the game), read once. Entry 0 is null (level numbers start at
/// 1). <see cref="Check"/> lists every problem a level has against its environment's layout.
/// </summary>
public static class LevelCatalogue
{
    public const string ResourceName = "Velmora.Game.Content.Levels.levels.json";
    public const int MaxOpponents = 3;

    static IReadOnlyList<LevelEntry?>? levels;
    static readonly object gate = new();

    /// <summary>The levels by number; entry 0 is null.</summary>
    public static IReadOnlyList<LevelEntry?> Levels
    {
        get
        {
            lock (gate) return levels ??= Parse(ReadResource());
        }
    }

    static string ReadResource()
    {
        using var s = typeof(LevelCatalogue).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The level catalogue " + ResourceName + " is not in the game assembly");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Reads a catalogue; malformed entries throw with the level and field named.</summary>
    public static IReadOnlyList<LevelEntry?> Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var list = new List<LevelEntry?>();
        int i = 0;
        foreach (var e in doc.RootElement.GetProperty("levels").EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Null) list.Add(null);
            else
            {
                try { list.Add(Entry(e)); }
                catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException or JsonException)
                {
                    throw new FormatException("Level entry " + i + ": " + ex.Message, ex);
                }
            }
            i++;
        }
        return list;
    }

    static LevelEntry Entry(JsonElement e) => new()
    {
        No = e.GetProperty("no").GetInt32(),
        Title = e.TryGetProperty("title", out var t) ? t.GetString() ?? "" : "",
        Kind = Enum.Parse<LevelType>(e.GetProperty("kind").GetString() ?? ""),
        Env = e.GetProperty("env").GetInt32(),
        Laps = e.TryGetProperty("laps", out var l) ? l.GetInt32() : 0,
        Start = Pose(e.GetProperty("start")),
        Camera = e.TryGetProperty("camera", out var c) ? Pose(c) : null,
        Win = e.TryGetProperty("win", out var w) ? Pose(w) : null,
        Opponents = e.TryGetProperty("opponents", out var o)
            ? o.EnumerateArray().Select(x => new OpponentEntry(x.GetProperty("car").GetInt32(), Pose(x.GetProperty("at")),
                x.TryGetProperty("driver", out var d) ? d.GetString() ?? "" : "")).ToList()
            : new List<OpponentEntry>(),
        Props = e.TryGetProperty("props", out var p) ? p.EnumerateArray().Select(Prop).ToList() : new List<PropEntry>(),
    };

    static PropEntry Prop(JsonElement x) => new(
        x.GetProperty("type").GetString() ?? "",
        x.TryGetProperty("at", out var at) ? Pose(at) : null,
        x.TryGetProperty("count", out var n) ? n.GetInt32() : 1,
        x.TryGetProperty("spacing", out var s) ? s.GetSingle() : 1.5f,
        x.TryGetProperty("turn", out var t) ? t.GetSingle() : 0f,
        x.TryGetProperty("variant", out var v) ? v.GetInt32() : 0,
        x.TryGetProperty("every", out var ev) ? ev.GetInt32() : 3);

    static PoseRef Pose(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String) return new PoseRef(e.GetString() ?? "");
        var at = e.GetProperty("at").GetString() ?? "";
        var offset = Vector3.Zero;
        if (e.TryGetProperty("offset", out var o))
        {
            var a = o.EnumerateArray().Select(v => v.GetSingle()).ToArray();
            if (a.Length != 3) throw new FormatException("offset of '" + at + "' needs three numbers");
            offset = new Vector3(a[0], a[1], a[2]);
        }
        float turn = e.TryGetProperty("turn", out var t) ? t.GetSingle() : 0f;
        return new PoseRef(at, offset, turn);
    }

    /// <summary>The pose a reference names in an environment, or null when the anchor does not exist.</summary>
    public static Pose? Resolve(EnvironmentLayout env, PoseRef r) =>
        env.TryAnchor(r.At, out var a) ? a.Moved(r.Offset, r.Turn) : null;

    /// <summary>Longest driver name: it stands beside the car's model on one standings line.</summary>
    public const int MaxDriverName = 9;

    /// <summary>A driver name the standings can show: 2 to <see cref="MaxDriverName"/> letters (Latin-1 accents too), an inner hyphen allowed.</summary>
    public static bool IsDriverName(string name)
    {
        if (name.Length < 2 || name.Length > MaxDriverName || !char.IsLetter(name[0]) || !char.IsLetter(name[^1])) return false;
        foreach (var c in name)
            if (c > 0xFF || !(char.IsLetter(c) || c == '-')) return false;
        return true;
    }

    /// <summary>The walk both lists' checks share: entry 0 null, every later entry present and numbered by its
    /// place; then <paramref name="each"/> with the entry and its name for the lines ("level 3").</summary>
    public static List<string> CheckNumbered(IReadOnlyList<LevelEntry?> list, string noun, string numbers, Action<LevelEntry, string, List<string>> each)
    {
        var problems = new List<string>();
        if (list.Count == 0 || list[0] != null) problems.Add("entry 0 must be null (" + numbers + " numbers start at 1)");
        for (int n = 1; n < list.Count; n++)
        {
            var lv = list[n];
            string who = noun + " " + n.ToString(CultureInfo.InvariantCulture);
            if (lv == null) { problems.Add(who + " is missing"); continue; }
            if (lv.No != n) problems.Add(who + " says it is number " + lv.No);
            each(lv, who, problems);
        }
        return problems;
    }

    /// <summary>What a level and a career race share: each opponent's car, start anchor and driver (no two the
    /// same), and no two cars started on top of each other; <paramref name="place"/> names the track in the lines.</summary>
    public static void CheckCars(LevelEntry lv, EnvironmentLayout env, string who, string place, List<string> problems)
    {
        for (int i = 0; i < lv.Opponents.Count; i++)
        {
            var o = lv.Opponents[i];
            if (o.Car < 0 || o.Car >= Cars.CarCatalogue.Opponents.Count) problems.Add(who + " opponent " + i + " uses AI car " + o.Car + ", which does not exist");
            if (o.At != null && Resolve(env, o.At) == null) problems.Add(who + " opponent " + i + " names anchor '" + o.At.At + "', which " + place + " lacks");
            if (!IsDriverName(o.Driver)) problems.Add(who + " opponent " + i + " has no fitting driver name ('" + o.Driver + "': letters, 2 to " + MaxDriverName + " of them)");
            for (int j = 0; j < i; j++)
                if (string.Equals(lv.Opponents[j].Driver, o.Driver, StringComparison.OrdinalIgnoreCase))
                    problems.Add(who + " opponents " + j + " and " + i + " are both driven by '" + o.Driver + "'");
        }
        var starts = new List<PoseRef> { lv.Start };
        starts.AddRange(lv.Opponents.Select(o => o.At));
        for (int a = 0; a < starts.Count; a++)
            for (int b = a + 1; b < starts.Count; b++)
            {
                var pa = Resolve(env, starts[a]);
                var pb = Resolve(env, starts[b]);
                if (pa != null && pb != null && Vector3.Distance(pa.Value.Position, pb.Value.Position) < 3f)
                    problems.Add(who + " starts two cars on top of each other (" + starts[a] + ", " + starts[b] + ")");
            }
    }

    /// <summary>Every problem of the catalogue: numbering, kinds, environments, anchors, opponents, laps.</summary>
    public static List<string> Check(IReadOnlyList<LevelEntry?> list) =>
        CheckNumbered(list, "level", "level", (lv, who, problems) =>
        {
            var env = EnvironmentLayout.Of(lv.Env);
            if (env == null) { problems.Add(who + " uses environment " + lv.Env + ", which does not exist"); return; }
            void Anchor(PoseRef? r, string what)
            {
                if (r != null && Resolve(env, r) == null) problems.Add(who + " " + what + " names anchor '" + r.At + "', which environment " + lv.Env + " lacks");
            }
            Anchor(lv.Start, "start");
            Anchor(lv.Camera, "camera");
            Anchor(lv.Win, "win position");
            bool solo = Vehicle_LevelScript.IsSolo(lv.Kind);
            if (solo)
            {
                if (lv.Win == null) problems.Add(who + " (" + lv.Kind + ") has no win position");
                if (lv.Opponents.Count > 0) problems.Add(who + " (" + lv.Kind + ") lists opponents, which that kind never spawns");
            }
            else
            {
                if (lv.Laps < 1) problems.Add(who + " (" + lv.Kind + ") needs at least one lap");
                if (lv.Kind == LevelType.Career) problems.Add(who + " is a career level, which belongs to the career scene");
            }
            if (lv.Opponents.Count > MaxOpponents) problems.Add(who + " has " + lv.Opponents.Count + " opponents; the standings show " + (MaxOpponents + 1) + " cars");
            CheckCars(lv, env, who, "environment " + lv.Env, problems);
            foreach (var p in lv.Props)
            {
                if (p.Type is not ("cone" or "cones" or "parked" or "gate" or "arches")) problems.Add(who + " has a prop of unknown type '" + p.Type + "'");
                if (p.Type != "arches" && p.At == null) problems.Add(who + " has a " + p.Type + " without a place");
                Anchor(p.At, p.Type);
            }
        });
}
