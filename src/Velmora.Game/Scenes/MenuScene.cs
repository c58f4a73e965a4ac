/*
 * Builds the main menu's objects when its scene loads, then joins them up. Build makes the
 * showroom first, because the panels, the backdrop and the camera rig need its parts, then fills
 * one shared menu holder panel by panel. Wire copies references between the finished panels and
 * sets the camera framings, and Routes ties the back key to each panel. Both read the holder's
 * fields as they stand, so they have to run after every panel is built.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using Velmora.Game.frontend;

namespace Velmora.Game.Scenes;

/// <summary>
/// The menu scene "main_menu": the showroom with the selected car turning, and every front-end panel on one
/// canvas (main menu, car panel, garage, upgrades, level pages, shop, coin panel, settings, controls,
/// languages, the exit question, the rating pop-up and the loading screen).
/// </summary>
public static class MenuScene
{
    public static void Build(Scene scene)
    {
        var engine = GameEngine.Current;
        MenuReport.Install(engine);
        var world = Showroom.Build(engine);
        audio.SoundRigs.Music(engine, "Menu Music", audio.GameSounds.Music.Menu);
        audio.SoundRigs.Interface(world.Camera.GameObject);
        new GameObject("Links").AddComponent<links>();

        var canvas = UiBuilder.Canvas(engine, "MenuCanvas");
        var controller = new GameObject("MainMenuController").AddComponent<main_menu_1>();
        var menu = new MenuBuild.Menu { Canvas = canvas, Controller = controller };
        var c = canvas.Transform;

        // Screens first (drawn below), pop-ups after them, the loading screen on top; references to later
        // objects are set in Wire.
        menu.MainPanel = MenuBuild.MainPanel(c, controller);
        // The holder is passed on half filled: here it has only the canvas, the controller and the
        // main panel. A builder that needs a later panel at once would find its field not yet set.
        menu.Picker = MenuBuild.CarPanel(c, menu);
        menu.CarPanel = menu.Picker.GameObject;
        menu.LevelPanel = MenuBuild.LevelPanel(c, menu, world.Models);
        menu.SettingsPanel = MenuBuild.SettingsPanel(c, controller);
        menu.ControlsPanel = MenuBuild.ControlsPanel(c, controller);
        menu.LanguagesPanel = MenuBuild.LanguagesPanel(c, controller);
        menu.Shop = MenuBuild.ShopPanel(c, menu);
        menu.ShopPanel = menu.Shop.GameObject;
        menu.Garage = MenuBuild.GaragePanel(c, menu, world);
        menu.GaragePanel = menu.Garage.GameObject;
        menu.Upgrades = MenuBuild.UpgradePanel(c, menu);
        menu.UpgradePanel = menu.Upgrades.GameObject;
        menu.Question = MenuBuild.Question(c, controller);
        menu.RatePopup = MenuBuild.RatePopup(c, controller);
        menu.Coins = MenuBuild.CoinPanel(c);
        menu.CoinPanel = menu.Coins.GameObject;
        // Built from the engine rather than under the menu canvas, unlike the panels above.
        menu.LoadingPanel = hud.LoadingScreenBuilder.Build(engine);

        Wire(menu, world);
        PromoHost.AttachMenu(engine, menu.MainPanel);
        // Made after the panels because later children of the canvas draw on top.
        var ring = MenuStyle.FocusRing(c);
        canvas.GameObject.AddComponent<menu_focus>(f => { f.ring = ring; f.canvas = canvas; });
        Routes(menu);
        if (engine.Platform.IsDevelopmentBuild)
        {
            // The development test screen sits over the menu's corner; F1 shows and hides it.
            var test = new GameObject("TestScreen");
            test.AddComponent<test_weapon_selection>(t => t.weapon_sel_menu = menu.CarPanel);
            test.SetActive(false);
            // The key sits on its own object, which stays active while the test screen is switched
            // off.
            new GameObject("TestScreenKey").AddComponent<key_toggle>(k => { k.target = test; k.key = Engine.Input.Key.F1; });
        }
    }

    static void Wire(MenuBuild.Menu menu, Showroom.Parts world)
    {
        var m = menu.Controller;
        m.main_menu_panel = menu.MainPanel;
        m.character_Selection = menu.CarPanel;
        m.level_selection_panel = menu.LevelPanel;
        m.setting_menu_panel = menu.SettingsPanel;
        m.car_Control_Panel = menu.ControlsPanel;
        m.languages_panel = menu.LanguagesPanel;
        m.nec_panel = menu.ShopPanel;
        m.loading_panel = menu.LoadingPanel;
        m.rate_us_panel = menu.RatePopup;
        m.want_to_rate = menu.Question;

        // The two nec_panel fields differ: the controller's holds the shop panel, the shop's own
        // holds the coin panel.
        menu.Shop.nec_panel = menu.CoinPanel;
        menu.Garage.loading_panel = menu.LoadingPanel;
        menu.Garage.LevelSelectionPanel = menu.LevelPanel;
        menu.Garage.not_enough_coinobj = menu.CoinPanel;
        // Inactive children are included so that rows hidden at this moment also get the coin
        // panel.
        foreach (var row in menu.UpgradePanel.GetComponentsInChildren<inventory>(includeInactive: true))
            row.not_enough_coinobj = menu.CoinPanel;

        var picker = menu.Picker;
        picker.main_menu = menu.MainPanel;
        picker.level_Selection_Panel = menu.LevelPanel;
        picker.not_enough_coinobj = menu.CoinPanel;
        menu.Coins.character_Selection_panel = menu.CarPanel;

        var backdrop = world.Models.GameObject.AddComponent<showroom_backdrop>(b => b.showroom = world.Models);
        // The level panel has a camera framing below but is not an owner of the backdrop.
        backdrop.owning_panels.Add(menu.CarPanel);
        backdrop.owning_panels.Add(menu.GaragePanel);

        // Camera framings: the car beside the menu column, in the middle of the car panels, above the level strip.
        var rig = world.Rig;
        // Each entry is a panel, a camera position and the point looked at. A lower target tilts
        // the view down and lifts the car in the picture: the level panel's camera drops 4.5 over
        // a distance of 9.5, about 25 degrees, against about 12 for the car panel.
        rig.framings.Add((menu.GaragePanel, new Vector3(0f, 2.4f, -10.5f), new Vector3(0f, 0.2f, 0f)));
        rig.framings.Add((menu.CarPanel, new Vector3(0f, 2.2f, -9f), new Vector3(0f, 0.35f, 0f)));
        rig.framings.Add((menu.LevelPanel, new Vector3(0f, 3.6f, -9.5f), new Vector3(0f, -0.9f, 0f)));
        rig.default_position = new Vector3(-2.2f, 2.1f, -8.6f);
        rig.default_look_at = new Vector3(-2.4f, 0.5f, 0f);
    }

    /// <summary>
    /// Method groups such as menu.Upgrades.back_pressed bind to the component held now, while the
    /// lambdas read the holder when the key is pressed.
    /// </summary>
    static void Routes(MenuBuild.Menu menu)
    {
        var m = menu.Controller;
        var keys = menu.Canvas.GameObject.AddComponent<menu_back_key>(k => k.loading_panel = menu.LoadingPanel);
        // Pop-ups first: the top-most shown one takes Esc.
        keys.Route(menu.CoinPanel, menu.Coins.ok_pressed);
        keys.Route(menu.RatePopup, () => menu.RatePopup.SetActive(false));
        keys.Route(menu.Question, () => menu.Question.SetActive(false));
        keys.Route(menu.UpgradePanel, menu.Upgrades.back_pressed);
        keys.Route(menu.ShopPanel, menu.Shop.back_pressed);
        // The route shows the car panel itself after the garage's own back step, so Esc leads
        // there.
        keys.Route(menu.GaragePanel, () => { menu.Garage.back_pressed(); menu.CarPanel.SetActive(true); });
        keys.Route(menu.CarPanel, menu.Picker.back_pressed);
        keys.Route(menu.LevelPanel, m.back_of_level_selection_pressed);
        keys.Route(menu.SettingsPanel, m.back_of_setting_pressed);
        keys.Route(menu.ControlsPanel, m.Back_Of_Car_controls_Panel);
        keys.Route(menu.LanguagesPanel, m.back_of_language_pressed);
        // Last in order, so the exit question is reached only when no panel routed above is
        // showing.
        keys.Route(menu.MainPanel, m.exit_rate);
    }
}
