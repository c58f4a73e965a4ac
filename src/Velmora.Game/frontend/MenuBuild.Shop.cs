/*
 * Builds the shop, the coin notice, the exit question and the rating pop-up as object trees on the
 * menu canvas. The public builders follow one pattern: make a root, fill it with labels and
 * buttons, bind the clicks to a component or to the menu controller, then switch the root off and
 * return it, so the caller decides when it appears. ShopPanel calls PackPage once per consumable
 * and collects the pages in its store_selection component, which also receives the tab, buy and
 * back clicks. Counts and prices are read from the economy's shelves once, while the cards are
 * built.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content.Economy;
using Velmora.Game.Scenes;

namespace Velmora.Game.frontend;

public static partial class MenuBuild
{
    /// <summary>The shop (tagged "nec", opened over the current panel by the menu's Shop button): a page of packs per consumable.</summary>
    public static store_selection ShopPanel(Transform canvas, Menu menu)
    {
        // The economy is looked up by the canvas's engine, so the packs, prices and descriptions
        // come from its shelves and none are written here.
        var economy = GameEconomy.For(canvas.GameObject.Engine);
        var screen = MenuStyle.Screen(canvas, "Shop Panel", dim: true);
        screen.GameObject.Tag = GameTags.Nec;
        // The component must exist before the header, the tabs and the pages, because their click
        // handlers are bound to this instance.
        var shop = screen.GameObject.AddComponent<store_selection>();
        MenuStyle.Header(screen.Transform, "Shop", shop.back_pressed);
        var tab = new Vector2(200f, 48f);
        // The number passed by a tab is its page's position in store_item_active: 0 medic, 1 air
        // strike, 2 grenade. Tabs are 200 wide and 220 apart, which leaves a gap of 20.
        MenuStyle.Secondary(screen.Transform, "Tab medic", "Medic kits", () => shop.button_item_clicked(0), Top, new Vector2(-220f, -100f), tab, MenuStyle.Body, Top);
        MenuStyle.Secondary(screen.Transform, "Tab air strike", "Air strikes", () => shop.button_item_clicked(1), Top, new Vector2(0f, -100f), tab, MenuStyle.Body, Top);
        MenuStyle.Secondary(screen.Transform, "Tab grenade", "Grenades", () => shop.button_item_clicked(2), Top, new Vector2(220f, -100f), tab, MenuStyle.Body, Top);
        // Keep these three Add calls in tab order. Swapping two of them would put a page at a
        // position that a different tab passes on.
        shop.store_item_active.Add(PackPage(screen.Transform, "Medic page", "Medic kit", "Medic kits", value_type.medic, economy.Medic, b => shop.buy_medic_pack(b)));
        shop.store_item_active.Add(PackPage(screen.Transform, "Air strike page", "Air strike", "Air strikes", value_type.airstrike, economy.AirStrike, b => shop.buy_air_strike_pack(b)));
        shop.store_item_active.Add(PackPage(screen.Transform, "Grenade page", "Grenade", "Grenades", value_type.grenade, economy.Grenade, b => shop.buy_grenade_pack(b)));
        screen.GameObject.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Makes one page of cards from a shelf. The buy callback gets the pressed button's object, so
    /// one handler can serve all the cards on the page: the object carries the purchase_meta that
    /// tells the packs apart.
    /// </summary>
    static GameObject PackPage(Transform screen, string name, string one, string many, value_type kind, Shelf shelf, Action<GameObject> buy)
    {
        var packs = shelf.Packs;
        var about = shelf.About;
        var page = MenuStyle.Box(screen, name, Centre, new Vector2(0f, -60f), new Vector2(1000f, 420f));
        var owned = MenuStyle.Label(page.Transform, "Owned", "", MenuStyle.Body, Top, Vector2.Zero, new Vector2(600f, 30f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);
        // The label is created empty; this component is given the label, the kind of item to show
        // and the words to put before the amount.
        page.GameObject.AddComponent<show_values>(v => { v.type = kind; v.text = owned; v.prefix = "You have "; });
        for (int i = 0; i < packs.Count; i++)
        {
            var p = packs[i];
            // Offsets are counted from the middle card: packs 0, 1 and 2 sit at x = -320, 0 and
            // 320, with 30 between the 290-wide cards. A fourth would be centred at 640, beyond
            // the page's half width of 500.
            var card = MenuStyle.Panel(page.Transform, "Pack " + i, Centre, new Vector2((i - 1) * 320f, -30f), new Vector2(290f, 300f), MenuStyle.CardColor);
            var c = card.Transform;
            MenuStyle.Label(c, "Count", p.Items.ToString(System.Globalization.CultureInfo.InvariantCulture), 64f, Top, new Vector2(0f, -20f), new Vector2(250f, 76f), TextAnchor.MiddleCenter, MenuStyle.Accent, bold: true, pivot: Top);
            // Only a pack of exactly one uses the singular name; the choice is made once, from the
            // pack's item count.
            MenuStyle.Label(c, "Name", p.Items == 1 ? one : many, MenuStyle.Body, Top, new Vector2(0f, -100f), new Vector2(250f, 30f), TextAnchor.MiddleCenter, bold: true, pivot: Top);
            MenuStyle.Label(c, "About", about, MenuStyle.Small, Top, new Vector2(0f, -132f), new Vector2(250f, 40f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);
            MenuStyle.Coin(c, "Coin", Bottom, new Vector2(-44f, 86f), 24f, Bottom);
            var price = MenuStyle.Label(c, "Price", "", 24f, Bottom, new Vector2(26f, 84f), new Vector2(110f, 30f), bold: true, pivot: Bottom);
            // No click is passed here because the handler needs the button's own object, which
            // exists only once this call has returned.
            var b = MenuStyle.Primary(c, "Buy", "Buy", null, Bottom, new Vector2(0f, 18f), new Vector2(200f, 52f), pivot: Bottom);
            // The price label was left blank above; the component holds it together with the item
            // count and the price, so the button describes its own pack.
            var meta = b.GameObject.AddComponent<purchase_meta>(m => { m.text_label = price; m.number_of_items = p.Items; m.price = p.Price; });
            // Declared inside the loop, so each listener captures its own card's button and not
            // the last one built.
            var obj = b.GameObject;
            b.OnClick.AddListener(() => buy(obj));
            _ = meta;
        }
        // Pages start hidden as well as the screen, so showing the screen alone leaves it without
        // cards until a page is switched on.
        page.GameObject.SetActive(false);
        return page.GameObject;
    }

    /// <summary>The coin panel: "Not enough coins", with OK.</summary>
    public static nec_selection CoinPanel(Transform canvas)
    {
        var (root, card) = MenuStyle.Modal(canvas, "CoinPanel", new Vector2(560f, 280f));
        // Added before the OK button, whose click is bound to this instance's ok_pressed.
        var nec = root.AddComponent<nec_selection>();
        MenuStyle.Coin(card, "Coin", Top, new Vector2(0f, -24f), 44f, Top);
        MenuStyle.Label(card, "Title", "Not enough coins", MenuStyle.Heading, Top, new Vector2(0f, -78f), new Vector2(500f, 40f), TextAnchor.MiddleCenter, bold: true, pivot: Top);
        MenuStyle.Label(card, "Body", "Win levels to earn more coins.", MenuStyle.Body, Top, new Vector2(0f, -124f), new Vector2(500f, 30f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);
        MenuStyle.Primary(card, "OK", "OK", nec.ok_pressed, Bottom, new Vector2(0f, 24f), new Vector2(180f, 54f), pivot: Bottom);
        root.SetActive(false);
        return nec;
    }

    /// <summary>The exit question: does the player like the game?</summary>
    public static GameObject Question(Transform canvas, main_menu_1 m)
    {
        var (root, card) = MenuStyle.Modal(canvas, "LikeQuestion", new Vector2(560f, 250f));
        MenuStyle.Label(card, "Title", "Do you like Velmora?", MenuStyle.Heading, Top, new Vector2(0f, -36f), new Vector2(500f, 44f), TextAnchor.MiddleCenter, bold: true, pivot: Top);
        MenuStyle.Label(card, "Body", "Tell us before you go.", MenuStyle.Body, Top, new Vector2(0f, -86f), new Vector2(500f, 30f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);
        // The answer travels as a number, 1 for yes and 0 for no. Neither button hides the
        // question here, so what follows is up to yes_or_no.
        MenuStyle.Primary(card, "Yes", "Yes", () => m.yes_or_no(1), Bottom, new Vector2(-100f, 26f), new Vector2(170f, 54f), pivot: Bottom);
        MenuStyle.Secondary(card, "No", "No", () => m.yes_or_no(0), Bottom, new Vector2(100f, 26f), new Vector2(170f, 54f), pivot: Bottom);
        root.SetActive(false);
        return root;
    }

    /// <summary>The rating pop-up: rate now, not now, or quit the game.</summary>
    public static GameObject RatePopup(Transform canvas, main_menu_1 m)
    {
        var (root, card) = MenuStyle.Modal(canvas, "RatePopup", new Vector2(620f, 270f));
        MenuStyle.Label(card, "Title", "Enjoying Velmora?", MenuStyle.Heading, Top, new Vector2(0f, -34f), new Vector2(560f, 44f), TextAnchor.MiddleCenter, bold: true, pivot: Top);
        MenuStyle.Label(card, "Body", "A rating helps other drivers find the game.", MenuStyle.Body, Top, new Vector2(0f, -84f), new Vector2(560f, 30f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);
        // Rating runs first and the pop-up is hidden after it. The lambda captures root, so the
        // pop-up closes without the controller having to know it.
        MenuStyle.Primary(card, "Rate now", "Rate now", () => { m.rate_us_btn_pressed(); root.SetActive(false); }, Bottom, new Vector2(-196f, 26f), new Vector2(180f, 54f), MenuStyle.Body, Bottom);
        MenuStyle.Secondary(card, "Not now", "Not now", () => { MenuCalls.Click(m.GameObject.Engine); root.SetActive(false); }, Bottom, new Vector2(0f, 26f), new Vector2(180f, 54f), MenuStyle.Body, Bottom);
        // Bound straight to the controller's quit, with no hiding step, unlike the two buttons
        // beside it.
        MenuStyle.Secondary(card, "Quit game", "Quit game", m.quit, Bottom, new Vector2(196f, 26f), new Vector2(180f, 54f), MenuStyle.Body, Bottom);
        root.SetActive(false);
        return root;
    }
}
