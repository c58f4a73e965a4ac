/*
 * Drives the car panel of the main menu through its buttons and checks what it shows against what
 * it stores. weapon_selection holds the number of the car on view, its badge in guns and the 3D
 * model in car_selector, while the store holds the chosen car in weapon_sel_1 and ownership in
 * weapons_unlocked_N. Browsing changes the view; buying, Select and Continue write the choice.
 * Cars are numbered from 1.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.Tests.frontend;

public class CarPanelTests
{
    /// <summary>
    /// Single throws when no badge or more than one is active, so each use also asserts that
    /// exactly one car is on view.
    /// </summary>
    static int Shown(weapon_selection p) => Enumerable.Range(1, p.total_weapons).Single(k => p.guns[k]!.ActiveSelf);

    [Fact]
    public void NextAndPreviousWrapAroundWithTheirModelsAndANumberBeyondTheLastShowsCarOne()
    {
        using var w = new MenuWorld();
        w.Press("Play");
        var p = w.Find<weapon_selection>();
        var room = p.car_selector!;
        Assert.Equal(5, p.total_weapons);
        w.Press("\u2190 Prev");
        Assert.Equal((5, 5, 5), (p.current_weapon, Shown(p), room.ShownModel));
        w.Press("Next \u2192");
        Assert.Equal((1, 1, 1), (p.current_weapon, Shown(p), room.ShownModel));
        // 7 is beyond the five cars, so the panel falls back to car 1.
        p.next_weapon_btn_click(7);
        Assert.Equal((1, 1), (p.current_weapon, Shown(p)));
        p.next_weapon_btn_click(3);
        // The numbered switch leaves the model as it was.
        Assert.Equal((3, 3, 1), (p.current_weapon, Shown(p), room.ShownModel));
    }

    /// <summary>
    /// Car 2 costs 150: 150 coins buy it and leave 0, 149 are refused untouched, and 1000 leave
    /// 850.
    /// </summary>
    [Theory]
    [InlineData(150, true, 0)]
    [InlineData(149, false, 149)]
    [InlineData(1000, true, 850)]
    public void BuyingTakesExactlyThePriceOrOpensTheCoinPanel(int coins, bool bought, int left)
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("total_coins", coins));
        w.Press("Play");
        w.Press("Next \u2192");
        var p = w.Find<weapon_selection>();
        var room = p.car_selector!;
        Assert.Equal(2, p.current_weapon);
        Assert.True(w.CanPress("Buy"));
        w.Press("Buy");
        Assert.Equal(left, w.Store.GetInt("total_coins"));
        Assert.Equal(bought ? 1 : 0, w.Store.GetInt("weapons_unlocked_2"));
        // A purchase also selects the car; a refusal leaves the selection on car 1.
        Assert.Equal(bought ? 2 : 1, w.Store.GetInt("weapon_sel_1"));
        Assert.Equal(!bought, w.Shown("CoinPanel"));
        if (bought)
        {
            // The badge now shows the owned look with Continue; the balance label follows.
            Assert.True(w.CanPress("Continue"));
            Assert.False(w.CanPress("Buy"));
            var chip = p.GameObject.GetComponentsInChildren<show_values>().First(v => v.type == value_type.coins);
            Assert.Equal(left.ToString(), chip.text!.Content);
            return;
        }
        // The room hides its model while the coin panel is open, reported as -1, and closing the
        // panel with OK brings car 2 back.
        Assert.Equal(-1, room.ShownModel);
        Assert.All(room.characters.Skip(1), m => Assert.False(m!.ActiveSelf));
        w.Press("OK");
        Assert.False(w.Shown("CoinPanel"));
        Assert.Equal(2, room.ShownModel);
    }

    [Fact]
    public void OnAFreshStoreCarOneIsOwnedAndEveryOtherBadgeShowsLocked()
    {
        // Car 1 is stored as locked on purpose: the menu has to write it back to 1, which the loop
        // checks at k = 1.
        using var w = new MenuWorld(prefs: s => s.SetInt("weapons_unlocked_1", 0));
        w.Press("Play");
        var p = w.Find<weapon_selection>();
        for (int k = 1; k <= p.total_weapons; k++)
        {
            var badge = p.guns[k]!.GetComponent<guns>()!;
            Assert.Equal(k == 1, badge.unlocked_obj!.ActiveSelf);
            Assert.Equal(k != 1, badge.locked_obj!.ActiveSelf);
            Assert.Equal(k == 1 ? 1 : 0, w.Store.GetInt("weapons_unlocked_" + k));
            w.Press("Next \u2192");
        }
    }

    [Fact]
    public void ContinueTakesAnOwnedCarToTheLevelPagesButNeverALockedOne()
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("weapons_unlocked_3", 1));
        w.Press("Play");
        var p = w.Find<weapon_selection>();
        w.Press("Next \u2192");
        // Car 2 is locked, so the method is called directly to show that it refuses by itself: the
        // panel stays and the selection remains 1.
        p.next_pressed();
        Assert.True(w.Shown("Weapon_Selection"));
        Assert.Equal(1, w.Store.GetInt("weapon_sel_1"));
        w.Press("Next \u2192");
        w.Press("Continue");
        Assert.Equal(3, w.Store.GetInt("weapon_sel_1"));
        Assert.True(w.Shown("LevelSelection"));
        Assert.False(w.Shown("Weapon_Selection"));
        Assert.Equal("Your car: " + MenuCars.All[3].Name, w.E.FindIncludingInactive("Your car")!.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// 0 and 9 lie on either side of the valid range 1 to 5. The stored number is corrected along
    /// with the view.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void AStoredSelectionOutsideTheCarsShowsCarOne(int stored)
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("weapon_sel_1", stored));
        w.Press("Play");
        var p = w.Find<weapon_selection>();
        Assert.Equal((1, 1), (p.current_weapon, Shown(p)));
        Assert.Equal(1, w.Store.GetInt("weapon_sel_1"));
    }

    [Fact]
    public void SelectMarksTheShownCarAndTheBackdropFollowsTheSelection()
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("weapons_unlocked_4", 1));
        // The panel is fetched before Play opens it and kept, so its model can still be read after
        // Back has returned to the main menu.
        var room = w.Find<weapon_selection>();
        Assert.Equal(1, w.Find<characer_selection_env>().ShownModel);
        w.Press("Play");
        // Three presses go from car 1 to car 4, the one unlocked above.
        for (int i = 0; i < 3; i++) w.Press("Next \u2192");
        Assert.True(w.CanPress("Select"));
        w.Press("Select");
        Assert.Equal(4, w.Store.GetInt("weapon_sel_1"));
        Assert.False(w.CanPress("Select"));
        w.Press("Back");
        w.Step();
        Assert.True(w.Shown("MainMenu"));
        Assert.Equal(4, room.car_selector!.ShownModel);
    }

    [Fact]
    public void UpgradesOpenForTheShownCar()
    {
        using var w = new MenuWorld(prefs: s => s.SetInt("weapons_unlocked_2", 1));
        w.Press("Play");
        w.Press("Next \u2192");
        w.Press("Upgrades");
        // Upgrades follow the car on view: one Next leads to car 2 without Select or Continue
        // being pressed.
        Assert.Equal(2, GameManager.weapon_upgrade_no);
        var up = w.Find<weapons_upgrade>();
        // The list is indexed by car number. Every entry is read, so index 0 must hold an object
        // here, unlike weapon_selection.guns, which is read from 1.
        Assert.Equal(new[] { false, false, true, false, false, false }, up.guns.Select(g => g!.ActiveSelf));
        // Opening the panel writes the starting level 1 for a stat that had none stored.
        Assert.Equal(1, w.Store.GetInt("weapon_2_damage"));
        w.Press("Done");
        Assert.False(w.Shown("Upgrades Panel"));
        Assert.True(w.Shown("Weapon_Selection"));
    }
}
