/*
 * Builds the car-picking panel and the upgrade screen as UI objects and joins their buttons to the
 * components that do the work. CarPanel makes one entry card per car through EntryCard and BuyRow,
 * which GaragePanel shares; UpgradePanel makes one item of three rows per car through UpgradeRow.
 * Both leave their root inactive and return the controlling component. The lists handed to those
 * components are indexed by car number, with a filler at 0. The click handlers that open other
 * panels read the Menu's fields when pressed, so those must be set by the first click, not while
 * the panels are built.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Content.Economy;
using Velmora.Game.race;

namespace Velmora.Game.frontend;

public static partial class MenuBuild
{
    /// <summary>
    /// The car panel ("Weapon_Selection", right under the canvas): one entry card per car with its lock badge,
    /// previous and next, and the ways on (continue, upgrades, the garage).
    /// </summary>
    public static weapon_selection CarPanel(Transform canvas, Menu menu)
    {
        var screen = MenuStyle.Screen(canvas, "Weapon_Selection");
        // The component is added before the buttons because their handlers are bound to methods of
        // this instance.
        var picker = screen.GameObject.AddComponent<weapon_selection>();
        MenuStyle.Header(screen.Transform, "Choose your car", picker.back_pressed);
        MenuStyle.Secondary(screen.Transform, "Garage", "Garage", () => OpenGarage(menu), TopRight, new Vector2(-214f, -22f), new Vector2(140f, 48f), MenuStyle.Body, TopRight);
        MenuStyle.Secondary(screen.Transform, "Prev", "\u2190 Prev", picker.prev_weapon_btn_click, new Vector2(0f, 0.5f), new Vector2(40f, 50f), new Vector2(150f, 56f), pivot: new Vector2(0f, 0.5f));
        MenuStyle.Secondary(screen.Transform, "Next", "Next \u2192", picker.next_weapon_btn_click_2, new Vector2(1f, 0.5f), new Vector2(-40f, 50f), new Vector2(150f, 56f), pivot: new Vector2(1f, 0.5f));

        // Filler for index 0, so that guns[n] is the card of car n; the loop below has to add one
        // entry per car, in order.
        picker.guns.Add(null);
        for (int n = 1; n <= MenuCars.Count; n++)
        {
            var car = MenuCars.For(canvas.GameObject.Engine, n);
            var (entry, locked, unlocked) = EntryCard(screen.Transform, n, car);
            BuyRow(locked.Transform, car, price => picker.buy_weapon(price));

            var u = unlocked.Transform;
            var equip = u.GameObject.AddComponent<equip_weapon_buttons>();
            var select = MenuStyle.Secondary(u, "Select", "Select", null, new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(130f, 54f), MenuStyle.Body, new Vector2(0f, 0.5f));
            select.OnClick.AddListener(equip.btn_equip);
            // Select and this label take the same rectangle, x 190 to 320 in the row, so they
            // would overlap if both were active; equip holds both objects.
            var selected = MenuStyle.Label(u, "Selected", "Selected", MenuStyle.Body, new Vector2(0f, 0.5f), new Vector2(190f, 0f), new Vector2(130f, 54f), TextAnchor.MiddleCenter, MenuStyle.Accent, bold: true, pivot: new Vector2(0f, 0.5f));
            equip.equip_btn_obj = select.GameObject;
            equip.equiped_btn_obj = selected.GameObject;
            // In the 884-wide row this button covers x 534 to 694 and Continue 714 to 884, which
            // leaves 20 units between them; a wider Continue needs this offset moved further left.
            MenuStyle.Secondary(u, "Upgrades", "Upgrades", () => OpenUpgrades(menu), new Vector2(1f, 0.5f), new Vector2(-190f, 0f), new Vector2(160f, 54f), MenuStyle.Body, new Vector2(1f, 0.5f));
            MenuStyle.Primary(u, "Continue", "Continue", picker.next_pressed, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(170f, 54f), pivot: new Vector2(1f, 0.5f));
            picker.guns.Add(entry);
        }
        screen.GameObject.SetActive(false);
        return picker;
    }

    /// <summary>An entry card at the bottom: name, tagline, number, and its lock badge with the two looks.</summary>
    static (GameObject Entry, GameObject Locked, GameObject Unlocked) EntryCard(Transform screen, int n, MenuCar car)
    {
        // Above the bottom strip a banner takes (44 units), with a little air.
        var card = MenuStyle.Panel(screen, "Car " + n, Bottom, new Vector2(0f, 52f), new Vector2(940f, 176f), pivot: Bottom);
        var c = card.Transform;
        MenuStyle.Label(c, "Name", car.Name, 30f, TopLeft, new Vector2(28f, -16f), new Vector2(560f, 40f), bold: true, pivot: TopLeft);
        MenuStyle.Label(c, "Tagline", car.Tagline, MenuStyle.Caption, TopLeft, new Vector2(28f, -58f), new Vector2(640f, 24f), color: MenuStyle.MutedText, pivot: TopLeft);
        // The text is given twice, filled in and as a template with its arguments, so a change of
        // wording has to be made in both.
        Langauge_Changer_UI_Text.Format(MenuStyle.Label(c, "Number", "Car " + n + " of " + MenuCars.Count, MenuStyle.Caption, TopRight, new Vector2(-28f, -20f), new Vector2(200f, 24f), TextAnchor.MiddleRight, MenuStyle.MutedText, pivot: TopRight), "Car {0} of {1}", n, MenuCars.Count);
        // The locked and unlocked boxes share one rectangle, as a card shows one look at a time.
        // Their width is the card's 940 less 28 on each side, and their top at 22 + 60 = 82 stays
        // 12 units under the tagline.
        var locked = MenuStyle.Box(c, "Locked", Bottom, new Vector2(0f, 22f), new Vector2(884f, 60f), Bottom).GameObject;
        Chip(locked.Transform, "Lock", "Locked", MenuStyle.LockedColor, MenuStyle.MutedText);
        var unlocked = MenuStyle.Box(c, "Unlocked", Bottom, new Vector2(0f, 22f), new Vector2(884f, 60f), Bottom).GameObject;
        Chip(unlocked.Transform, "Owned", "Owned \u2713", new Color(0.16f, 0.3f, 0.2f, 0.95f), new Color(0.7f, 0.95f, 0.75f));
        card.GameObject.AddComponent<guns>(g => { g.this_weapon_no = n; g.locked_obj = locked; g.unlocked_obj = unlocked; });
        // All cards sit at the same place on the screen, so each starts hidden and waits for its
        // panel to show it.
        card.GameObject.SetActive(false);
        // Both boxes go back to the caller, which adds what differs between panels: a buy row in
        // the locked one and its own ways on in the unlocked one.
        return (card.GameObject, locked, unlocked);
    }

    static void Chip(Transform parent, string name, string text, Color bg, Color fg)
    {
        var chip = MenuStyle.Panel(parent, name, new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(160f, 44f), bg, new Vector2(0f, 0.5f));
        // The chip is only a sign, so its background is kept from catching the pointer.
        chip.RaycastTarget = false;
        MenuStyle.Label(chip.Transform, "Text", text, MenuStyle.Body, Centre, Vector2.Zero, new Vector2(150f, 40f), TextAnchor.MiddleCenter, fg, bold: true);
    }

    /// <summary>The locked look's price tag and Buy button; the purchase reads the price from the tag's label.</summary>
    static void BuyRow(Transform locked, MenuCar car, Action<Text> buy)
    {
        // The click handler captures the label, not car.Price, so the buyer receives whatever text
        // the label holds at the moment of the click.
        var price = PriceTag(locked, car.Price, new Vector2(250f, 0f));
        MenuStyle.Primary(locked, "Buy", "Buy", () => buy(price), new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(170f, 54f), pivot: new Vector2(1f, 0.5f));
    }

    /// <summary>A coin and the price as a plain number (the label a purchase reads).</summary>
    static Text PriceTag(Transform parent, int price, Vector2 left)
    {
        MenuStyle.Coin(parent, "Coin", new Vector2(0f, 0.5f), left, 26f, new Vector2(0f, 0.5f));
        // Invariant formatting without a format string writes digits with no separators, so 12500
        // becomes "12500" in any region; adding a currency sign or grouping here would change what
        // the purchase reads.
        return MenuStyle.Label(parent, "Price", price.ToString(System.Globalization.CultureInfo.InvariantCulture), 26f, new Vector2(0f, 0.5f),
            left + new Vector2(36f, 0f), new Vector2(140f, 44f), bold: true, pivot: new Vector2(0f, 0.5f));
    }

    static void OpenUpgrades(Menu menu)
    {
        // The car number is stored before the panel is activated, so code that runs on activation
        // already finds the right car. The car panel stays active underneath.
        GameManager.weapon_upgrade_no = menu.Picker.current_weapon;
        MenuCalls.Click(menu.Picker.GameObject.Engine);
        menu.UpgradePanel.SetActive(true);
    }

    static void OpenGarage(Menu menu)
    {
        MenuCalls.Click(menu.Picker.GameObject.Engine);
        // Unlike the upgrade screen, the garage replaces the car panel, so that one is closed
        // first. A null car_selector skips only the make_allcharater_off call; the garage still
        // opens.
        menu.CarPanel.SetActive(false);
        menu.Picker.car_selector?.make_allcharater_off();
        menu.GaragePanel.SetActive(true);
    }

    /// <summary>The level an upgrade row goes to (it starts at 1); the economy prices every step up to it.</summary>
    public const int TopUpgradeLevel = 5;

    /// <summary>The upgrade screen: three rows for the shown car (Engine, Grip, Nitro), over the car panel.</summary>
    public static weapons_upgrade UpgradePanel(Transform canvas, Menu menu)
    {
        var (root, card) = MenuStyle.Modal(canvas, "Upgrades Panel", new Vector2(780f, 470f));
        var up = root.AddComponent<weapons_upgrade>();
        var empty = MenuStyle.Label(card, "No car", "Pick a car first", MenuStyle.Body, Centre, Vector2.Zero, new Vector2(400f, 40f), TextAnchor.MiddleCenter);
        // Index 0 is a real object here, unlike the null in the picker's list: it is the message
        // for when no car is picked, and cars follow from index 1.
        up.guns.Add(empty.GameObject);
        var prices = GameEconomy.For(canvas.GameObject.Engine).Upgrades;
        (string Key, string Label, bool Pips)[] stats = { ("clipsize", "Engine", true), ("damage", "Grip", false), ("zoom", "Nitro", false) };
        for (int n = 1; n <= MenuCars.Count; n++)
        {
            var item = MenuStyle.Box(card, "Item " + n, Centre, Vector2.Zero, new Vector2(780f, 470f));
            Langauge_Changer_UI_Text.Format(MenuStyle.Label(item.Transform, "Title", "Upgrades \u00b7 " + MenuCars.All[n].Name, MenuStyle.Heading, Top, new Vector2(0f, -24f), new Vector2(700f, 40f), TextAnchor.MiddleCenter, bold: true, pivot: Top), "Upgrades \u00b7 {0}", MenuCars.All[n].Name);
            // Rows are centred at y = 110, 10 and -90; at 84 units high they leave 16 between
            // them, and the lowest ends 27 above the Done button. The key goes to the inventory
            // component, while the label is the row's name and visible text.
            for (int i = 0; i < stats.Length; i++)
                UpgradeRow(item.Transform, n, stats[i].Key, stats[i].Label, stats[i].Pips, prices, new Vector2(0f, 110f - i * 100f), menu, root);
            item.GameObject.SetActive(false);
            up.guns.Add(item.GameObject);
        }
        MenuStyle.Primary(card, "Done", "Done", up.back_pressed, Bottom, new Vector2(0f, 22f), new Vector2(200f, 54f), pivot: Bottom);
        root.SetActive(false);
        return up;
    }

    static void UpgradeRow(Transform item, int car, string key, string label, bool pips, IReadOnlyList<int> prices, Vector2 pos, Menu menu, GameObject panel)
    {
        var row = MenuStyle.Panel(item, label, Centre, pos, new Vector2(700f, 84f), MenuStyle.CardColor);
        var r = row.Transform;
        MenuStyle.Label(r, "Label", label, MenuStyle.Body, new Vector2(0f, 0.5f), new Vector2(22f, 0f), new Vector2(120f, 40f), bold: true, pivot: new Vector2(0f, 0.5f));
        var price = MenuStyle.Label(r, "Price", "", MenuStyle.Body, new Vector2(0f, 0.5f), new Vector2(424f, 0f), new Vector2(150f, 40f), bold: true, pivot: new Vector2(0f, 0.5f));
        // Keeps a word longer than a price, such as "UPGRADED", on one line of the row.
        price.Wrap = false;
        var coin = MenuStyle.Coin(r, "Coin", new Vector2(0f, 0.5f), new Vector2(394f, 0f), 22f, new Vector2(0f, 0.5f));
        coin.GameObject.AddComponent<coin_beside_price>(c => c.price = price);
        // Created without a handler because the two need each other: the inventory component takes
        // this button's object, and the click calls a method of that component. The listener is
        // therefore added once both exist.
        var buy = MenuStyle.Primary(r, "Upgrade", "Upgrade", null, new Vector2(1f, 0.5f), new Vector2(-18f, 0f), new Vector2(150f, 52f), MenuStyle.Body, new Vector2(1f, 0.5f));
        var inv = row.GameObject.AddComponent<inventory>(v =>
        {
            v.weapon_number = car;
            v.inventory_name = key;
            v.initial_value = 1;
            v.final_value = TopUpgradeLevel;
            // Each row gets its own copy, so a change to one row's list cannot reach the other
            // rows or the economy's prices.
            v.upgrade_prices = new List<int>(prices);
            v.upgrade_price_text = price;
            v.upgrade_btn = buy.GameObject;
            v.weapon_upgrade_panel = panel;
        });
        buy.OnClick.AddListener(inv.upgrade_pressed);
        var area = MenuStyle.Box(r, "Level", new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(230f, 40f), new Vector2(0f, 0.5f));
        if (pips)
        {
            // The null at index 0 makes blips[k] the pip of level k.
            var blips = new List<GameObject?> { null };
            // The count of 5 equals TopUpgradeLevel and the final_value given to the controller
            // below, so the three have to change together. Slots start 46 apart and are 38 wide,
            // so the fifth ends at 4 × 46 + 38 = 222, inside the 230-wide area.
            for (int k = 1; k <= 5; k++)
            {
                var slot = UiBuilder.Image(area.Transform, "Slot " + k, MenuStyle.LockedColor, MenuStyle.RoundedSmall);
                slot.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2((k - 1) * 46f, 0f), new Vector2(38f, 22f), new Vector2(0f, 0.5f));
                slot.RaycastTarget = false;
                var pip = UiBuilder.Image(slot.Transform, "Pip", MenuStyle.Accent, MenuStyle.RoundedSmall);
                pip.RectTransform.Fill();
                pip.RaycastTarget = false;
                // The list holds the inner pip, not its slot, so hiding a pip leaves the dark slot
                // visible as an empty place.
                blips.Add(pip.GameObject);
            }
            row.GameObject.AddComponent<clip_size_controller>(c => { c.weapon_number = car; c.initial_value = 1; c.final_value = 5; c.blips = blips; });
        }
        else
        {
            var track = UiBuilder.Image(area.Transform, "Track", MenuStyle.LockedColor, MenuStyle.RoundedSmall);
            track.RectTransform.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(170f, 18f), new Vector2(0f, 0.5f));
            track.RaycastTarget = false;
            var fill = UiBuilder.Image(track.Transform, "Fill", MenuStyle.Accent, MenuStyle.RoundedSmall);
            fill.RectTransform.Fill();
            // A filled image shows a share of its full rectangle, so the bar can grow from within
            // the track without being resized.
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.RaycastTarget = false;
            // Set here rather than in the setup above because the bar exists only for rows without
            // pips; the same image also goes to bar_fill, which has the caption.
            inv.bar_image = fill;
            var caption = MenuStyle.Label(area.Transform, "Caption", "", MenuStyle.Caption, new Vector2(1f, 0.5f), Vector2.Zero, new Vector2(52f, 30f), TextAnchor.MiddleRight, MenuStyle.MutedText, pivot: new Vector2(1f, 0.5f));
            row.GameObject.AddComponent<bar_fill>(b => { b.bar_image = fill; b.percentage_text = caption; });
        }
    }
}

/// <summary>Shows a coin beside a price label only while the label holds a number (not "UPGRADED").</summary>
public sealed class coin_beside_price : Component
{
    public Text? price;
    Image? own, inner;

    protected override void LateUpdate()
    {
        if (price == null) return;
        // Only the first character is tested: "400" shows the coin, while "UPGRADED" and an empty
        // label hide it. A price written with a leading sign would hide it too.
        bool number = price.Content.Length > 0 && char.IsDigit(price.Content[0]);
        own ??= GetComponent<Image>();
        // The coin may have a second image on its first child, which has to be switched along with
        // the outer one. The search repeats each frame until it is found.
        if (inner == null && Transform.ChildCount > 0) inner = Transform.GetChild(0).GameObject.GetComponent<Image>();
        // The images are disabled, not the object: this component sits on the coin itself, and
        // deactivating it would stop the check that brings the coin back.
        if (own != null) own.Enabled = number;
        if (inner != null) inner.Enabled = number;
    }
}
