/*
 * Builds the shop that opens over a level: a card with a tab and a page of pack tiles for each
 * entry of ShopPages, the coin total, a PLAY button and a prompt for too few coins. BuildShop
 * creates the store_selection first, because the tabs, PLAY and the buy buttons call back into it.
 * It then runs BuildShopPage per entry and appends the results in table order, so a tab and its
 * page share one index. BuildAll calls it only when consumables are on.
 */
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content.Economy;
using Velmora.Game.frontend;
using static Velmora.Game.hud.HudParts;

namespace Velmora.Game.hud;

public static partial class HudBuilder
{
    // ---- In-level shop ----

    /// <summary>One page of the in-level shop: the shelf of packs on sale and the shop's buy operation for them.</summary>
    readonly record struct ShopPage(string Name, string Tab, string One, string Many, value_type Kind,
        Func<GameEconomy, Shelf> Shelf, Action<store_selection, GameObject> Buy);

    // The packs, prices and texts are the economy's, as in the menu shop; only the look is the HUD's.
    static readonly ShopPage[] ShopPages =
    {
        new("Medic Page", "MEDIC KITS", "MEDIC KIT", "MEDIC KITS", value_type.medic, e => e.Medic, (s, b) => s.buy_medic_pack(b)),
        new("Air Strike Page", "AIR STRIKES", "AIR STRIKE", "AIR STRIKES", value_type.airstrike, e => e.AirStrike, (s, b) => s.buy_air_strike_pack(b)),
        new("Grenade Page", "GRENADES", "GRENADE", "GRENADES", value_type.grenade, e => e.Grenade, (s, b) => s.buy_grenade_pack(b)),
    };

    /// <summary>
    /// The shop over the level, opened from the pause card: the menu shop's <see cref="store_selection"/> (which holds
    /// the level at time scale 0 while it is shown) with pages of packs, the coins owned, a coin panel in front when
    /// coins are short, and PLAY back to the race.
    /// </summary>
    static void BuildShop(Transform canvas, InGameGUI gui, HudDisplay display, HudInput input)
    {
        var (panel, card) = Overlay(canvas, "Shop", 900f, 560f);
        var shop = panel.AddComponent<store_selection>();
        panel.AddComponent<InLevelShop>(s => s.gui = gui);
        gui.store_panel = shop;
        // HudDisplay.Covered checks this panel, so the running HUD hides while the shop is open.
        display.shopPanel = panel;
        var c = card.Transform;

        Label(c, "Title", "SHOP", 44, TextAnchor.MiddleCenter, bold: true).RectTransform.Row(22f, 54f, 24f);
        var coins = Label(c, "Coins", "", 22, TextAnchor.MiddleRight, HudTheme.Accent, bold: true);
        coins.RectTransform.TopRight(30f, 30f, 240f, 36f);
        panel.AddComponent<show_values>(v => { v.type = value_type.coins; v.text = coins; v.prefix = "COINS  "; });

        Button? firstTab = null;
        for (int i = 0; i < ShopPages.Length; i++)
        {
            // Each tab needs its own copy: the lambdas would share the loop's i and, once clicked,
            // all pass its final value, 3.
            int page = i;
            var tab = Button(c, ShopPages[i].Name + " Tab", ShopPages[i].Tab, () => shop.button_item_clicked(page), fontSize: 20f);
            // Centres the row on the card: three tabs sit at -230, 0 and 230, with 20 units
            // between them. Dividing by 2f keeps half steps, so two tabs would sit at -115 and
            // 115.
            tab.Root.TopCenter((i - (ShopPages.Length - 1) / 2f) * 230f, 90f, 210f, 52f);
            firstTab ??= tab.Button;
        }
        var economy = GameEconomy.For(canvas.GameObject.Engine);
        // Shelves are read once, here, so the tiles keep the pack sizes known when the HUD is
        // built.
        foreach (var p in ShopPages) shop.store_item_active.Add(BuildShopPage(c, shop, p, p.Shelf(economy)));

        var play = Button(c, "Play", "PLAY", shop.play_btn_pressed, primary: true, fontSize: 28f);
        play.Root.TopCenter(0f, 472f, 320f, 64f);

        var (nec, necOk) = Prompt(canvas, "Shop Coins", "NOT ENOUGH COINS", "Win levels to earn more coins.", "OK", () => { }, width: 560f);
        var coinPanel = nec.AddComponent<nec_selection>();
        nec.AddComponent<HoldsLevelPaused>();
        // The prompt had to exist before coinPanel could be added to it, so its OK button was
        // built with an empty action, replaced here.
        necOk.OnClick.RemoveAllListeners();
        necOk.OnClick.AddListener(coinPanel.ok_pressed);
        shop.nec_panel = nec;
        display.shopCoinPanel = nec;

        // Puts the coin prompt first and the shop second, ahead of entries already listed;
        // swapping the two inserts would change that order.
        input.panels.Insert(0, (nec, necOk));
        input.panels.Insert(1, (panel, play.Button));
    }

    static GameObject BuildShopPage(Transform card, store_selection shop, ShopPage p, Shelf shelf)
    {
        var page = UiBuilder.Element(card, p.Name);
        page.TopCenter(0f, 156f, 840f, 300f);
        var owned = Label(page.Transform, "Owned", "", 20, TextAnchor.MiddleCenter, HudTheme.TextSoft, bold: true);
        owned.RectTransform.Row(0f, 28f);
        page.GameObject.AddComponent<show_values>(v => { v.type = p.Kind; v.text = owned; v.prefix = "YOU HAVE "; });
        for (int i = 0; i < shelf.Packs.Count; i++)
        {
            var pack = shelf.Packs[i];
            var tile = Box(page.Transform, "Pack " + i, HudTheme.Tile, 16f);
            // Three packs sit at -276, 0 and 276 and span 812 of the page's 840 units; a fourth
            // would make the row 1088 wide and overflow it.
            tile.RectTransform.TopCenter((i - (shelf.Packs.Count - 1) / 2f) * 276f, 36f, 260f, 260f);
            var t = tile.Transform;
            Label(t, "Count", pack.Items.ToString(CultureInfo.InvariantCulture), 52, TextAnchor.MiddleCenter, HudTheme.Accent, bold: true).RectTransform.Row(12f, 60f, 10f);
            Label(t, "Name", pack.Items == 1 ? p.One : p.Many, 20, TextAnchor.MiddleCenter, bold: true).RectTransform.Row(74f, 28f, 10f);
            FitLabel(t, "About", shelf.About, 16, 14, TextAnchor.MiddleCenter, HudTheme.TextSoft).RectTransform.Row(104f, 24f, 12f);
            var price = Label(t, "Price", "", 24, TextAnchor.MiddleRight, bold: true);
            price.RectTransform.TopLeft(20f, 134f, 112f, 32f);
            Label(t, "Coins", "COINS", 18, TextAnchor.MiddleLeft, HudTheme.Accent, bold: true).RectTransform.TopLeft(140f, 134f, 100f, 32f);
            var buy = Button(t, "Buy", "BUY", null, primary: true, fontSize: 24f);
            buy.Root.TopCenter(0f, 184f, 200f, 58f);
            // The buy handler needs the button's own background object, which carries the pack's
            // size and price, so the button is created without an action and wired afterwards.
            var target = buy.Background.GameObject;
            target.AddComponent<purchase_meta>(m => { m.text_label = price; m.number_of_items = pack.Items; m.price = pack.Price; });
            buy.Button.OnClick.AddListener(() => p.Buy(shop, target));
        }
        // Pages all occupy the same spot on the card, so each is handed back hidden.
        page.GameObject.SetActive(false);
        return page.GameObject;
    }
}
