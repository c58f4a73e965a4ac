using System.Runtime.CompilerServices;
using System.Text.Json;
using Velmora.Engine;

namespace Velmora.Game.Content.Economy;

/// <summary>A pack on sale: items in it and its price.</summary>
public readonly record struct Pack(int Items, int Price);

/// <summary>What a player car costs and the line the menus show under its name.</summary>
public sealed record CarOffer(string Name, int Price, string Tagline);

/// <summary>One consumable's shelf in the shop: what it does in a level, as the cards say it, and its packs.</summary>
public sealed record Shelf(string About, IReadOnlyList<Pack> Packs);

/// <summary>
/// The game's economy, as written in economy.json (embedded beside the level catalogue): level rewards, the share
/// bonus, the release gate, the rating cadence, car prices and taglines, upgrade prices and the shop's packs.
/// <see cref="Default"/> is the shipped record; <see cref="For"/> is the one an engine's scenes read (a test may
/// give an engine its own with <see cref="Use"/>). <see cref="Check"/> lists what is wrong with a record.
/// </summary>
public sealed record GameEconomy
{
    public const string ResourceName = "Velmora.Game.Content.Economy.economy.json";

    public required int ReplayPerLevel { get; init; }
    public required int ReplayBase { get; init; }
    public required int NewestPerLevelMin { get; init; }
    public required int NewestPerLevelMax { get; init; }
    public required int NewestBase { get; init; }
    public required int ShareBonus { get; init; }
    /// <summary>The release gate opens for good once more than this many levels are unlocked.</summary>
    public required int ReleaseGateAfterLevels { get; init; }
    /// <summary>The rating request comes after this level...</summary>
    public required int RatingFirstLevel { get; init; }
    /// <summary>...and after every level whose number is a multiple of this.</summary>
    public required int RatingEvery { get; init; }
    public required IReadOnlyList<CarOffer> Cars { get; init; }
    /// <summary>The price of the step to upgrade level k, at index k.</summary>
    public required IReadOnlyList<int> Upgrades { get; init; }
    public required Shelf Medic { get; init; }
    public required Shelf AirStrike { get; init; }
    public required Shelf Grenade { get; init; }

    static GameEconomy? shipped;
    static readonly object gate = new();
    static readonly ConditionalWeakTable<GameEngine, GameEconomy> own = new();

    /// <summary>The shipped record, read once.</summary>
    public static GameEconomy Default
    {
        get { lock (gate) return shipped ??= Parse(ReadResource()); }
    }

    /// <summary>The record the scenes of this engine read: its own if one was given, else the shipped one.</summary>
    public static GameEconomy For(GameEngine engine) => own.TryGetValue(engine, out var e) ? e : Default;

    /// <summary>Gives this engine its own record (tests try prices with it).</summary>
    public static void Use(GameEngine engine, GameEconomy economy) => own.AddOrUpdate(engine, economy);

    /// <summary>Reward of a level already completed (never past the largest balance).</summary>
    public int ReplayReward(int level) => Saturate((long)ReplayPerLevel * level + ReplayBase);

    /// <summary>Reward of the newest open level, r being drawn from <see cref="NewestPerLevelMin"/> to
    /// <see cref="NewestPerLevelMax"/> (never past the largest balance).</summary>
    public int NewestReward(int level, int r) => Saturate((long)r * level + NewestBase);

    static int Saturate(long coins) => (int)Math.Clamp(coins, 0L, int.MaxValue);

    /// <summary>The offer for the car of this name, or null when the record has none.</summary>
    public CarOffer? Car(string name)
    {
        for (int i = 0; i < Cars.Count; i++) if (Cars[i].Name == name) return Cars[i];
        return null;
    }

    static string ReadResource()
    {
        using var s = typeof(GameEconomy).Assembly.GetManifestResourceStream(ResourceName)
            ?? throw new InvalidOperationException("The economy " + ResourceName + " is not in the game assembly");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    /// <summary>Reads a record; a missing or mistyped field throws with its name.</summary>
    public static GameEconomy Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var root = doc.RootElement;
        try
        {
            var rewards = Field(root, "rewards");
            return new GameEconomy
            {
                ReplayPerLevel = Int(rewards, "replayPerLevel"),
                ReplayBase = Int(rewards, "replayBase"),
                NewestPerLevelMin = Int(rewards, "newestPerLevelMin"),
                NewestPerLevelMax = Int(rewards, "newestPerLevelMax"),
                NewestBase = Int(rewards, "newestBase"),
                ShareBonus = Int(rewards, "share"),
                ReleaseGateAfterLevels = Int(root, "releaseGateAfterLevels"),
                RatingFirstLevel = Int(Field(root, "rating"), "firstLevel"),
                RatingEvery = Int(Field(root, "rating"), "every"),
                Cars = Field(root, "cars").EnumerateArray().Select(c => new CarOffer(
                    Field(c, "name").GetString() ?? "", Int(c, "price"),
                    c.TryGetProperty("tagline", out var t) ? t.GetString() ?? "" : "")).ToArray(),
                Upgrades = Field(root, "upgrades").EnumerateArray().Select(p => p.GetInt32()).ToArray(),
                Medic = ShelfOf(Field(root, "packs"), "medic"),
                AirStrike = ShelfOf(Field(root, "packs"), "airstrike"),
                Grenade = ShelfOf(Field(root, "packs"), "grenade"),
            };
        }
        catch (Exception ex) when (ex is KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new FormatException("economy: " + ex.Message, ex);
        }
    }

    static JsonElement Field(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new FormatException("'" + name + "' is missing");

    static int Int(JsonElement e, string name)
    {
        var v = Field(e, name);
        return v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : throw new FormatException("'" + name + "' is not a whole number");
    }

    static Shelf ShelfOf(JsonElement packs, string name)
    {
        var e = Field(packs, name);
        return new Shelf(e.TryGetProperty("about", out var a) ? a.GetString() ?? "" : "",
            Field(e, "packs").EnumerateArray().Select(p => new Pack(Int(p, "items"), Int(p, "price"))).ToArray());
    }

    /// <summary>Every problem of the record: each car of <paramref name="cars"/> must have exactly one offer (and
    /// no offer a car that does not exist), prices are not negative, rewards are positive, the reward range is in
    /// order, upgrades price every level up to <paramref name="topUpgradeLevel"/>, and every shelf has packs.</summary>
    public static List<string> Check(GameEconomy e, IEnumerable<string> cars, int topUpgradeLevel)
    {
        var problems = new List<string>();
        if (e.ReplayPerLevel < 0 || e.ReplayBase <= 0) problems.Add("rewards: the replay reward must be positive");
        if (e.NewestPerLevelMin <= 0 || e.NewestPerLevelMax < e.NewestPerLevelMin) problems.Add("rewards: newestPerLevelMin..newestPerLevelMax is not a range of positive numbers");
        if (e.NewestBase <= 0) problems.Add("rewards: the newest level reward must be positive");
        if (e.ShareBonus < 0) problems.Add("rewards: the share bonus is negative");
        if (e.ReleaseGateAfterLevels < 1) problems.Add("releaseGateAfterLevels must be at least 1");
        if (e.RatingFirstLevel < 1 || e.RatingEvery < 1) problems.Add("rating: firstLevel and every must be at least 1");
        var names = cars.ToList();
        foreach (var name in names)
        {
            int n = e.Cars.Count(c => c.Name == name);
            if (n == 0) problems.Add("car " + name + " has no price");
            else if (n > 1) problems.Add("car " + name + " is priced " + n + " times");
        }
        foreach (var c in e.Cars)
        {
            if (!names.Contains(c.Name)) problems.Add("car " + c.Name + " is not a player car");
            if (c.Price < 0) problems.Add("car " + c.Name + " has a negative price");
            if (c.Tagline.Length == 0) problems.Add("car " + c.Name + " has no tagline");
        }
        if (e.Upgrades.Count <= topUpgradeLevel) problems.Add("upgrades: no price for level " + e.Upgrades.Count + " (levels go to " + topUpgradeLevel + ")");
        if (e.Upgrades.Any(p => p < 0)) problems.Add("upgrades: a negative price");
        foreach (var (name, shelf) in new[] { ("medic", e.Medic), ("airstrike", e.AirStrike), ("grenade", e.Grenade) })
        {
            if (shelf.Packs.Count == 0) problems.Add("packs: " + name + " has no packs");
            if (shelf.About.Length == 0) problems.Add("packs: " + name + " says nothing about what it does");
            foreach (var p in shelf.Packs)
                if (p.Items <= 0 || p.Price < 0) problems.Add("packs: " + name + " has a pack of " + p.Items + " for " + p.Price);
        }
        return problems;
    }
}
