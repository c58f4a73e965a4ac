/*
 * Opens the shop from the pause card during a level and checks what it holds still, what it sells
 * and what comes back when it closes. Open drives the usual path of race, PAUSE and SHOP, and
 * hands back the two control sets that have to disappear and return. Time scale is the shared
 * state to watch: it is 0 while the shop or its coin panel is up and 1 again after PLAY or Esc.
 * The closing tests cover leaving the shop when the level has already ended or has not yet begun,
 * where the driving controls must stay hidden.
 */
using Velmora.Engine.Input;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.race;

namespace Velmora.Game.Tests.hud;

/// <summary>The shop over a level, opened from the pause card.</summary>
public class InLevelShopTests
{
    /// <summary>
    /// Leaves the fixture with the shop on screen. The frame between the two presses lets the pause
    /// card come up before its SHOP button is used. The pair holds the HUD's own control set and
    /// the Controls object under the driving canvas, which are hidden separately.
    /// </summary>
    static GameObjectPair Open(HudFixture f)
    {
        f.Race(0.5f);
        f.Press("PAUSE");
        f.E.StepFrames(1);
        f.Press("SHOP");
        f.E.StepFrames(2);
        var controls = f.Gui.objs_to_disable[0]!;
        var kit = f.E.FindWithTag("Drv_Canvas")!.Transform.Find("Controls")!.GameObject;
        return new GameObjectPair(controls, kit);
    }

    /// <summary>
    /// As a positional record it can be taken apart, which is what var (controls, kit) relies on.
    /// </summary>
    readonly record struct GameObjectPair(Engine.GameObject Controls, Engine.GameObject Kit);

    [Fact]
    public void TheShopHoldsTheLevelStillWhileShownAndPlayGoesBackToTheRace()
    {
        using var f = new HudFixture();
        var (controls, kit) = Open(f);
        var shop = f.Gui.store_panel!;
        Assert.True(HudFixture.Shown(shop.GameObject));
        Assert.True(shop.is_game_play);
        Assert.False(HudFixture.Shown(f.Gui.pause_panel));
        Assert.Equal(0f, f.E.Time.TimeScale);
        Assert.False(controls.ActiveSelf);
        Assert.False(kit.ActiveSelf);
        string clock = f.Gui.timerText!.Content;
        float t = f.E.Time.Time;
        // Seconds goes on stepping frames while the scaled clock stands still, so equal times
        // before and after prove that the level is frozen.
        f.Seconds(2f);
        Assert.Equal(t, f.E.Time.Time);
        Assert.Equal(clock, f.Gui.timerText.Content);

        f.Press("PLAY");
        f.E.StepFrames(1);
        Assert.False(HudFixture.Shown(shop.GameObject));
        Assert.Equal(1f, f.E.Time.TimeScale);
        Assert.Equal(InGameGUI.Running, f.Gui.Mode);
        Assert.True(controls.ActiveSelf);
        Assert.True(kit.ActiveSelf);
        Assert.True(HudFixture.Shown(f.Display.running));
        Assert.False(HudFixture.Shown(f.Gui.pause_panel));
    }

    [Fact]
    public void EscLeavesTheShopForTheRaceAndDoesNotOpenThePauseCardOverIt()
    {
        using var f = new HudFixture();
        Open(f);
        f.Keys.Press(Key.Escape);
        // The second frame would reveal a pause card opened by the same key press after the shop
        // had closed.
        f.E.StepFrames(2);
        Assert.False(f.Gui.ShopOpen);
        Assert.False(HudFixture.Shown(f.Gui.pause_panel));
        Assert.Equal(1f, f.E.Time.TimeScale);
    }

    [Fact]
    public void BuyingInTheLevelPaysCoinsAndTheHudCountsFollow()
    {
        // The balance equals the price, which tests the edge where a purchase is just allowed: 150
        // - 150 = 0 coins and 2 + 10 = 12 kits.
        using var f = new HudFixture(s => s.Coins = 150);
        Open(f);
        f.Press("BUY");                 // the pack reached first: 10 medic kits for exactly 150
        f.E.StepFrames(1);
        Assert.Equal(0, f.Coins);
        Assert.Equal(12, f.E.Store.GetInt(PrefKeys.medic_pack_count));
        Assert.Equal(12, f.Gui.total_medic_packs);
        Assert.Equal("COINS  0", f.E.Find("HUD/Shop/Card/Coins")!.GetComponent<Engine.UI.Text>()!.Content);

        // Too few coins now: the coin panel comes in front and the level stays still behind it.
        f.Press("BUY");
        f.E.StepFrames(2);
        Assert.True(HudFixture.Shown(f.Gui.store_panel!.nec_panel));
        Assert.False(HudFixture.Shown(f.Gui.store_panel.GameObject));
        Assert.Equal(0f, f.E.Time.TimeScale);
        // The refused purchase must leave the 12 kits alone.
        Assert.Equal(12, f.E.Store.GetInt(PrefKeys.medic_pack_count));
        f.Keys.Press(Key.Escape);       // no pause card over the coin panel
        f.E.StepFrames(2);
        Assert.False(HudFixture.Shown(f.Gui.pause_panel));
        // OK leads back to the shop and not to the race, so time stays at 0 until PLAY.
        f.Press("OK");
        f.E.StepFrames(2);
        Assert.True(HudFixture.Shown(f.Gui.store_panel.GameObject));
        Assert.Equal(0f, f.E.Time.TimeScale);

        f.Press("PLAY");
        f.E.StepFrames(1);
        Assert.Equal("12", f.Display.medicCount!.Content);
        Assert.Equal(1f, f.E.Time.TimeScale);
    }

    [Fact]
    public void PlayAfterTheLevelHasEndedHidesTheShopWithoutBringingBackTheLevelsPanels()
    {
        using var f = new HudFixture();
        var (controls, kit) = Open(f);
        // Time is stopped here, so the end request stays pending until PLAY lets the clock run.
        f.Manager.player_won();         // the end is asked for while the shop is up
        f.Press("PLAY");
        f.E.StepFrames(1);
        Assert.False(f.Gui.ShopOpen);
        Assert.False(controls.ActiveSelf);
        Assert.False(kit.ActiveSelf);
        Assert.Equal(1f, f.E.Time.TimeScale);
        // Ten frames are about 0.17 s, longer than the 0.1 s between the end request and the HUD
        // being told.
        f.E.StepFrames(10);             // the end screen follows as usual
        Assert.True(HudFixture.Shown(f.Gui.level_success_panel));
        Assert.False(controls.ActiveSelf);
    }

    [Theory]
    [InlineData("MEDIC KIT", PrefKeys.medic_pack_count, "a medic kit at 0 is ignored")]
    [InlineData("AIR STRIKE", PrefKeys.air_strike_count, "an air strike at 0 changes nothing")]
    [InlineData("GRENADE", PrefKeys.grenade_count, "a grenade at 0 changes nothing")]
    public void AConsumableUsedAtZeroChangesNothing(string chip, string countKey, string reason)
    {
        // The count is set to 0 through the setup, before the race runs, so the HUD meets an empty
        // stock from the beginning.
        using var f = new HudFixture(s => s.Store = e => e.Store.SetInt(countKey, 0));
        f.Race(0.5f);
        var car = f.PlayerCar!;
        var receiver = f.E.FindWithTag("Player")!.GetComponent<ConsumableReceiver>()!;
        var before = car.Transform.Position;
        f.Press(chip);
        f.E.StepFrames(1);
        Assert.True(f.E.Store.GetInt(countKey) == 0, reason);
        Assert.False(receiver.Boosting, reason);
        Assert.Equal("NONE LEFT", f.Display.toastText!.Content);
        // The car may still roll during the one frame, so the check allows a metre or so of drift
        // but no jump.
        Assert.True(System.Numerics.Vector3.Distance(before, car.Transform.Position) < 1f, reason);
        // The item controller on its own refuses as well.
        f.Gui.store_controller!.consume_air_strike();
        f.Gui.store_controller.use_medic_kit();
        f.Gui.store_controller.consume_grenade();
        // These calls bypass the HUD button, so the controller's own check has to stop the count
        // from going to -1.
        Assert.True(f.E.Store.GetInt(countKey) == 0, reason);
    }
}

/// <summary>
/// Covers the shop being opened while the level still waits for its start, when the controls are
/// hidden for a different reason.
/// </summary>
public class InLevelShopBeforeTheStartTests
{
    [Fact]
    public void TheShopOpenedBeforeTheStartDoesNotShowTheDrivingControlsEarly()
    {
        using var f = new HudFixture();
        f.E.StepFrames(2);                               // waiting for the start: the control set is hidden
        var controls = f.Gui.objs_to_disable[0]!;
        Assert.False(controls.ActiveSelf);
        f.Gui.paused_btn_pressed();
        f.E.StepFrames(1);
        f.Gui.shop_btn_pressed();
        f.E.StepFrames(2);
        // PLAY has to bring back the state from before the shop, which here is hidden; switching
        // the controls on regardless would fail the next check.
        f.Press("PLAY");
        f.E.StepFrames(1);
        Assert.False(controls.ActiveSelf);
        f.Starter.start_the_game();
        f.E.StepFrames(1);
        // Shows that the visit to the shop did not keep the controls off for good: the start still
        // turns them on.
        Assert.True(controls.ActiveSelf);
    }
}
