using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>The shop inside a level, opened from the pause card.</summary>
public partial class InGameGUI
{
    /// <summary>The in-level shop (the menu shop's logic in the HUD's look).</summary>
    public store_selection? store_panel;

    /// <summary>
    /// The pause card's SHOP: the shop opens over the level in its place (holding the level at time scale 0). The
    /// level's driving panels (the HUD control set and the kit's on-screen controls) hide while it is up; the
    /// shop's PLAY brings them back and the race goes on, unless the level has ended meanwhile.
    /// </summary>
    public void shop_btn_pressed()
    {
        if (store_panel == null || is_game_ended || GetComponent<GameManager>()?.is_game_ended() == true) return;
        // Only what is shown now comes back (before the start the control set is still hidden).
        var controls = objs_to_disable.Count > 0 && objs_to_disable[0] is { ActiveSelf: true } c ? c : null;
        var kit = Engine.FindWithTag(GameTags.DrvCanvas)?.Transform.Find("Controls")?.GameObject;
        if (kit != null && !kit.ActiveSelf) kit = null;
        store_panel.set_prev_panel(controls);
        store_panel.set_prev_1_panel(kit);
        controls?.SetActive(false);
        kit?.SetActive(false);
        pause_panel?.SetActive(false);
        store_panel.GameObject.SetActive(true);
        RaceScene.Click(Engine);
    }

    /// <summary>Whether the in-level shop, or its coin panel, is shown.</summary>
    public bool ShopOpen => store_panel != null
        && (store_panel.GameObject.ActiveInHierarchy || MenuCalls.IsShown(store_panel.nec_panel));
}

/// <summary>
/// Beside the in-level shop: when it closes back to the race (not into its coin panel, not after the level has
/// ended) the HUD is running again, as after the pause card's RESUME.
/// </summary>
public sealed class InLevelShop : Component
{
    public InGameGUI? gui;

    protected override void OnDisable()
    {
        if (!GameEngine.HasCurrent || gui == null || !gui.GameObject.ActiveInHierarchy) return;
        var shop = GetComponent<store_selection>();
        if (shop != null && MenuCalls.IsShown(shop.nec_panel)) return;
        bool ended = gui.is_game_ended || gui.GetComponent<GameManager>()?.is_game_ended() == true;
        if (ended || gui.Mode != InGameGUI.Paused || MenuCalls.IsShown(gui.pause_panel)) return;
        gui.Hide_Banner();
        gui.Mode = InGameGUI.Running;
    }
}

/// <summary>Keeps the level at time scale 0 while its object is shown (the shop's coin panel: the shop closes
/// behind it, which would let the race run on).</summary>
public sealed class HoldsLevelPaused : Component
{
    protected override void OnEnable() => Engine.Time.TimeScale = 0f;

    protected override void LateUpdate()
    {
        if (Engine.Time.TimeScale != 0f) Engine.Time.TimeScale = 0f;
    }
}
