/*
 * Pins the shipped economy numbers, proves the economy check names each kind of bad entry, and
 * proves that the shop, car, upgrade and share screens show what the record holds. The tests start
 * from GameEconomy.Default, and those that need other values derive an altered copy using with
 * expressions, so the default itself is not edited. Altered copies go either to GameEconomy.Check,
 * which returns problems as text, or into a menu or HUD fixture whose built objects are then read
 * back. Malformed JSON takes a separate path: Parse throws before there is a record to check.
 */
using Velmora.Engine.UI;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Economy;
using Velmora.Game.frontend;
using Velmora.Game.Tests.frontend;

namespace Velmora.Game.Tests.Content;

/// <summary>The economy record: the shipped one passes the lint, the lint refuses bad entries, and the game's
/// screens price from the record they are given.</summary>
public class EconomyTests
{
    /// <summary>
    /// Empty slots in the catalogue are dropped and its order is kept. The price list below is
    /// compared in this order, so reordering the cars breaks that assertion even when no price
    /// changes.
    /// </summary>
    static IEnumerable<string> PlayerCars => CarCatalogue.Players.Where(c => c != null).Select(c => c!.Name);

    const int TopUpgradeLevel = MenuBuild.TopUpgradeLevel;

    [Fact]
    public void TheShippedEconomyPassesTheLintAndKeepsTheGamesNumbers()
    {
        var e = GameEconomy.Default;
        Assert.Empty(GameEconomy.Check(e, PlayerCars, TopUpgradeLevel));
        // For level 7 a replay pays 2 * 7 + 55 = 69.
        Assert.Equal(2 * 7 + 55, e.ReplayReward(7));
        // The second argument is the coins per level, here 12, which lies inside the 10 to 14
        // range asserted next: 12 * 7 + 150 = 234.
        Assert.Equal(12 * 7 + 150, e.NewestReward(7, 12));
        Assert.Equal((10, 14, 100, 4), (e.NewestPerLevelMin, e.NewestPerLevelMax, e.ShareBonus, e.ReleaseGateAfterLevels));
        Assert.Equal((1, 4), (e.RatingFirstLevel, e.RatingEvery));
        Assert.Equal(new[] { 0, 150, 400, 800, 1500 }, PlayerCars.Select(n => e.Car(n)!.Price));
        // The index is the upgrade level, so six entries cover levels 0 to 5 and the first two
        // cost nothing.
        Assert.Equal(new[] { 0, 0, 100, 250, 500, 900 }, e.Upgrades);
        Assert.Equal(new[] { new Pack(1, 20), new Pack(3, 50), new Pack(10, 150) }, e.Medic.Packs);
    }

    [Theory]
    [InlineData("Viper", "car Viper has no price")]                 // every car must be priced: no silent fallback
    [InlineData("Extra", "car Extra is not a player car")]          // an offer for a car that is not in the game
    [InlineData("Twice", "car Comet is priced 2 times")]
    [InlineData("NegativeCar", "car Breeze has a negative price")]
    [InlineData("NoTagline", "car Thunder has no tagline")]
    [InlineData("ShortUpgrades", "upgrades: no price for level 4")] // rows go to level 5
    [InlineData("EmptyShelf", "packs: grenade has no packs")]
    [InlineData("ZeroPack", "packs: medic has a pack of 0 for 20")]
    [InlineData("BackwardsRange", "newestPerLevelMin..newestPerLevelMax")]
    [InlineData("RatingZero", "rating: firstLevel and every must be at least 1")] // every 0 would divide by zero
    public void TheLintRefusesABadEntry(string fault, string problem)
    {
        // Each case breaks one thing in an otherwise valid record, so the expected problem can
        // only come from that change. An unknown fault name throws instead of passing unnoticed.
        var e = GameEconomy.Default;
        var cars = e.Cars.ToList();
        e = fault switch
        {
            "Viper" => e with { Cars = cars.Where(c => c.Name != "Viper").ToList() },
            "Extra" => e with { Cars = cars.Append(new CarOffer("Extra", 10, "x")).ToList() },
            "Twice" => e with { Cars = cars.Append(cars[0]).ToList() },
            "NegativeCar" => e with { Cars = cars.Select(c => c.Name == "Breeze" ? c with { Price = -1 } : c).ToList() },
            "NoTagline" => e with { Cars = cars.Select(c => c.Name == "Thunder" ? c with { Tagline = "" } : c).ToList() },
            "ShortUpgrades" => e with { Upgrades = new[] { 0, 0, 100, 250 } },
            "EmptyShelf" => e with { Grenade = e.Grenade with { Packs = Array.Empty<Pack>() } },
            "ZeroPack" => e with { Medic = e.Medic with { Packs = new[] { new Pack(0, 20) } } },
            "BackwardsRange" => e with { NewestPerLevelMin = 14, NewestPerLevelMax = 10 },
            "RatingZero" => e with { RatingEvery = 0 },
            _ => throw new ArgumentException(fault),
        };
        // Matching part of one message lets a fault raise further problems as well. ShortUpgrades,
        // for example, has prices only for levels 0 to 3, and just the missing level 4 is looked
        // for.
        Assert.Contains(GameEconomy.Check(e, PlayerCars, TopUpgradeLevel), p => p.Contains(problem));
    }

    [Theory]
    [InlineData("""{ }""", "'rewards' is missing")]
    [InlineData("""{ "rewards": { "replayPerLevel": "two" } }""", "'replayPerLevel' is not a whole number")]
    [InlineData("""{ "rewards": { "replayPerLevel": 2.5 } }""", "'replayPerLevel' is not a whole number")]
    public void AMalformedFileNamesWhatIsWrong(string json, string named)
    {
        // A fraction is refused in the same way as text, not rounded: 2.5 must fail with the
        // field's name in the message.
        var ex = Assert.Throws<FormatException>(() => GameEconomy.Parse(json));
        Assert.Contains(named, ex.Message);
    }

    [Fact]
    public void ThePricesOfTheShopCarsAndUpgradesComeFromTheEconomy()
    {
        var e = GameEconomy.Default;
        // 21, 175 and 111 occur nowhere among the shipped medic, car and upgrade prices pinned
        // above, so a screen that kept a price of its own would fail here.
        e = e with
        {
            Medic = e.Medic with { Packs = new[] { new Pack(1, 21), new Pack(3, 50), new Pack(10, 150) } },
            Cars = e.Cars.Select(c => c.Name == "Breeze" ? c with { Price = 175 } : c).ToList(),
            Upgrades = new[] { 0, 0, 111, 250, 500, 900 },
        };
        using var w = new MenuWorld(economy: e);
        w.Press("Shop");
        var page = w.Find<store_selection>().store_item_active[0]!;
        Assert.Equal("21", page.Transform.Find("Pack 0/Price")!.GameObject.GetComponent<Text>()!.Content);

        var carPrice = w.E.FindIncludingInactive("Car 2")!.Transform.Find("Locked/Price")!.GameObject.GetComponent<Text>()!;
        Assert.Equal("175", carPrice.Content);
        // Index 2 is the price of upgrade level 2, the one entry changed from the shipped list.
        var upgrade = w.E.FindObjectsOfType<inventory>(includeInactive: true).First();
        Assert.Equal(111, upgrade.upgrade_prices[2]);
    }

    [Fact]
    public void TheLevelsShopAndSharePromptsComeFromTheEconomy()
    {
        var e = GameEconomy.Default;
        e = e with { ShareBonus = 120, AirStrike = e.AirStrike with { Packs = new[] { new Pack(2, 33) } } };
        // The callback hands over the altered record while the fixture is being set up, and the
        // prompt and shop are then searched for with inactive objects included.
        using var f = new Velmora.Game.Tests.hud.HudFixture(s => s.Economy = e);
        var prompt = f.E.FindIncludingInactive("Share Prompt")!;
        Assert.Contains(prompt.GetComponentsInChildren<Text>(includeInactive: true), t => t.Content == "SHARE AND GET 120 COINS");
        var shop = f.E.FindObjectOfType<store_selection>(includeInactive: true)!;
        var page = shop.store_item_active[1]!;
        Assert.Equal("2", page.Transform.Find("Pack 0/Count")!.GameObject.GetComponent<Text>()!.Content);
        // The altered shelf has a single pack, so a second row would mean the page is not built
        // from the record's pack list.
        Assert.Null(page.Transform.Find("Pack 1"));
    }
}
