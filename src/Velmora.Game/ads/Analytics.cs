/*
 * Small components turn level starts, completions, failures and ad showings into events, and one
 * static sink delivers them. Each component first finds the config component that supplies the
 * account name put in front of the event name, and sends nothing without it. The start, fail and
 * ad reporters read a saved counter, send it, then store it plus one, so the number sent is the
 * value before the increment. The sink keeps a copy in memory, appends the line to disk, then
 * hands it to a pool task for posting.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.ads;

/// <summary>
/// Where the game's analytics events go: one JSON line per event ({"name":…,"data":{…},"time":…}, time in UTC)
/// appended to "analytics.jsonl" in the data folder and, when <see cref="PromoSettings.AnalyticsCollector"/> is
/// set, posted to that address off the main thread. Events carry only level numbers and counts.
/// </summary>
public static class AnalyticsSink
{
    public const string FileName = "analytics.jsonl";

    /// <summary>The events sent in this process, newest last, at most the last 256 (tests read them).</summary>
    public static readonly List<(string Name, Dictionary<string, int> Data)> Sent = new();

    static readonly HttpClient Poster = new() { Timeout = TimeSpan.FromSeconds(5) };
    /// <summary>
    /// Pool tasks only enqueue here and Send does the logging, so a failed post shows up in the log
    /// when a later event is sent.
    /// </summary>
    static readonly ConcurrentQueue<string> Failures = new();

    public static void Send(GameEngine engine, string name, Dictionary<string, int> data)
    {
        // The dictionary is copied so that a caller reusing its own afterwards cannot alter the
        // recorded event.
        Sent.Add((name, new Dictionary<string, int>(data)));
        if (Sent.Count > 256) Sent.RemoveAt(0);
        var line = Line(name, data, engine.Platform.UtcNow);
        var folder = engine.Platform.DataFolder;
        if (!string.IsNullOrEmpty(folder))
        {
            // A failed write is only logged, so the event still goes on to the collector.
            try { File.AppendAllText(Path.Combine(folder, FileName), line + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Analytics event " + name + " not written: " + e.Message);
            }
        }
        while (Failures.TryDequeue(out var why)) Log.Warning("Analytics collector: " + why);
        var collector = PromoSettings.AnalyticsCollector;
        if (!string.IsNullOrWhiteSpace(collector)) Post(collector, line);
    }

    public static string Line(string name, Dictionary<string, int> data, DateTime utc)
    {
        using var buffer = new MemoryStream();
        // The writer has its own block because disposing it flushes the JSON into the buffer;
        // reading the buffer before that would give incomplete text.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartObject("data");
            foreach (var (k, v) in data) w.WriteNumber(k, v);
            w.WriteEndObject();
            // ToUniversalTime treats a DateTime of unspecified kind as local time and shifts it,
            // so pass one marked as UTC. The invariant culture keeps the colons, which other
            // cultures may replace.
            w.WriteString("time", utc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void Post(string collector, string line)
    {
        if (!AdFetch.IsAllowed(collector, false, out var uri)) { Log.Warning("Analytics collector address refused: '" + collector + "'"); return; }
        // The task is not awaited, so the caller never waits for the network. A timeout after five
        // seconds arrives as TaskCanceledException and is queued like other failures.
        _ = Task.Run(async () =>
        {
            try
            {
                using var content = new StringContent(line + "\n", Encoding.UTF8, "application/json");
                using var reply = await Poster.PostAsync(uri, content).ConfigureAwait(false);
                if (!reply.IsSuccessStatusCode) Failures.Enqueue("HTTP " + (int)reply.StatusCode);
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { Failures.Enqueue(e.Message); }
        });
    }

    /// <summary>The studio's config component, looked up on the object tagged "ads_obj".</summary>
    public static Get_Data_From_Server? FindServer(GameEngine engine) =>
        engine.FindWithTag("ads_obj")?.GetComponent<Get_Data_From_Server>();
}

/// <summary>Reports the first start of each level while levels are first played in order.</summary>
public sealed class level_Start_analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void Start()
    {
        server_script = AnalyticsSink.FindServer(Engine);
        int n = GameManager.level_no;
        // Level 0 becomes 1 and is written back even when there is no config component to report
        // through.
        if (n <= 0)
        {
            n += 1;
            GameManager.level_no = n;
        }
        if (server_script == null) return;
        var store = Engine.Store;
        int c = store.GetInt(PrefKeys.level_start_count);
        // The counter holds the next level to report: at 3, starting level 3 sends 3 and stores 4,
        // while replaying 2 or jumping to 5 sends nothing.
        if (c != n) return;
        AnalyticsSink.Send(Engine, server_script.account_name_is + "_Level_Start", new() { ["level_number"] = c });
        store.SetInt(PrefKeys.level_start_count, c + 1);
    }
}

/// <summary>Reports a level's first completion; sits on the level-success panel.</summary>
public sealed class level_complete_analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void Start()
    {
        server_script = AnalyticsSink.FindServer(Engine);
        if (server_script == null) return;
        int level = GameManager.level_no;
        // With levels_unlocked at 4, completing level 4 reports and replaying 3 does not. The
        // value is read when Start runs, so raising it past this level earlier would suppress the
        // event.
        if (level >= Engine.Store.GetInt(PrefKeys.levels_unlocked)) push_level_complete_data(level);
    }

    /// <summary>
    /// Calling this directly skips the first-completion check, so every call sends an event.
    /// </summary>
    public void push_level_complete_data(int level_no)
    {
        if (server_script == null) server_script = AnalyticsSink.FindServer(Engine);
        if (server_script == null) return;
        AnalyticsSink.Send(Engine, server_script.account_name_is + "_Level_Complete", new() { ["level_number"] = level_no });
    }
}

/// <summary>Reports failures of the first five levels with a running count; sits on the level-fail panel.</summary>
public sealed class Level_Fail_Analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void Start()
    {
        int n = GameManager.level_no;
        if (n > 5) return;
        server_script = AnalyticsSink.FindServer(Engine);
        if (server_script == null) return;
        // Each level has its own counter, for example "level_no_3_fail_count" for level 3.
        var key = "level_no_" + n.ToString(CultureInfo.InvariantCulture) + "_fail_count";
        int f = Engine.Store.GetInt(key);
        AnalyticsSink.Send(Engine, server_script.account_name_is + "_Level_no_" + n.ToString(CultureInfo.InvariantCulture), new() { ["_Fail_count_is"] = f });
        Engine.Store.SetInt(key, f + 1);
    }
}

/// <summary>Counts the ads shown, by kind; on the persistent config object tagged "ads_obj".</summary>
public sealed class Ads_Count_Analytics : Component
{
    public Get_Data_From_Server? server_script;

    protected override void Start()
    {
        if (server_script == null) server_script = AnalyticsSink.FindServer(Engine);
    }

    /// <summary>
    /// CustomUnityAds reaches this by its name through SendMessage, with no receiver required, so
    /// renaming it would silently stop the ad counts.
    /// </summary>
    public void Push_Ad_Data(string Ad_is)
    {
        if (server_script == null) server_script = AnalyticsSink.FindServer(Engine);
        if (server_script == null) return;
        (string key, string suffix) = Ad_is switch
        {
            "admob" => (PrefKeys.Admob_ad_count, "_For_Admob"),
            "unity" => (PrefKeys.Unity_ad_count, "_For_Unity"),
            "home" => (PrefKeys.Home_ad_count, "_For_Home"),
            "reward" => (PrefKeys.Reward_ad_count, "_For_Reward"),
            _ => ("", ""),
        };
        // An unknown word leaves the key empty, and nothing is sent or counted.
        if (key.Length == 0) return;
        int c = Engine.Store.GetInt(key);
        AnalyticsSink.Send(Engine, server_script.account_name_is + suffix, new() { ["_Ad_count"] = c });
        Engine.Store.SetInt(key, c + 1);
    }
}
