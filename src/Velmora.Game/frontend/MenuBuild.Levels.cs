/*
 * Builds the level selection screen, hidden at first, and holds the components that keep it
 * current while it is shown. LevelPanel makes an open card and a locked card for each level at the
 * same place, and files them in two lists indexed by level number; the page rows go into a third
 * list indexed by page number. Index 0 is a null filler in all three, and the code that reads them
 * counts on that. After the build the components work by polling: newest_level_look follows the
 * "NEW" badge, page_label follows the page count, and level_strip_keys moves focus through the
 * same list of open cards and scrolls the strip.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.race;

namespace Velmora.Game.frontend;

public static partial class MenuBuild
{
    /// <summary>
    /// Together these give 30 levels. The loops, the strip width and the level numbers below are
    /// worked out from them, while the first text of the page label is written out by hand.
    /// </summary>
    public const int LevelsPerPage = 10, LevelPages = 3;
    /// <summary>
    /// CardStep is the distance from one card's left edge to the next, so it must stay above
    /// CardWidth: 190 less 170 leaves a gap of 20.
    /// </summary>
    const float CardWidth = 170f, CardStep = 190f, StripHeight = 220f, SideMargin = 40f;

    /// <summary>
    /// The level pages: a strip of ten level cards per page (open, locked, and the newest open one pulsing),
    /// brought to the newest open level when the panel opens, with page buttons and the two mission entries.
    /// </summary>
    public static GameObject LevelPanel(Transform canvas, Menu menu, characer_selection_env showroom)
    {
        var m = menu.Controller;
        var screen = MenuStyle.Screen(canvas, "LevelSelection");
        var locks = screen.GameObject.AddComponent<level_selection_locking>();
        MenuStyle.Header(screen.Transform, "Select level", m.back_of_level_selection_pressed);

        var missions = screen.GameObject.AddComponent<mission_sel_locking>();
        // Both panels of a mission share one position and go into the two lists at the same index,
        // so entry i of mission_unlocked and entry i of mission_locked are the two looks of
        // mission i + 1.
        for (int i = 0; i < 2; i++)
        {
            var pos = new Vector2(28f + i * 232f, -88f);
            var open = MenuStyle.Panel(screen.Transform, "Mission " + (i + 1), TopLeft, pos, new Vector2(220f, 44f), MenuStyle.CardColor, TopLeft);
            Langauge_Changer_UI_Text.Format(MenuStyle.Label(open.Transform, "Text", "Mission " + (i + 1), MenuStyle.Body, Centre, Vector2.Zero, new Vector2(200f, 40f), TextAnchor.MiddleCenter, MenuStyle.Accent, bold: true), "Mission {0}", i + 1);
            var shut = MenuStyle.Panel(screen.Transform, "Mission " + (i + 1) + " locked", TopLeft, pos, new Vector2(220f, 44f), MenuStyle.LockedColor, TopLeft);
            Langauge_Changer_UI_Text.Format(MenuStyle.Label(shut.Transform, "Text", "Mission " + (i + 1) + " \u00b7 Locked", MenuStyle.Caption, Centre, Vector2.Zero, new Vector2(200f, 40f), TextAnchor.MiddleCenter, MenuStyle.MutedText), "Mission {0} \u00b7 Locked", i + 1);
            missions.mission_unlocked.Add(open.GameObject);
            missions.mission_locked.Add(shut.GameObject);
        }

        var view = UiBuilder.ScrollView(screen.Transform, "Strip", new Vector2(LevelsPerPage * CardStep + 20f, StripHeight), horizontal: true, vertical: false);
        // The strip spans the screen less a margin each side, so a narrow window (800×600 is 1108 units wide)
        // shows fewer cards instead of cutting the first one off.
        RectTransform.Of(view.GameObject).Set(new Vector2(0f, 0f), new Vector2(1f, 0f), Bottom, new Vector2(0f, 30f), new Vector2(-2f * SideMargin, StripHeight));
        view.GetComponent<Image>()!.Color = new Color(0f, 0f, 0f, 0f);
        view.MovementType = MovementType.Elastic;
        var content = view.Content!;
        // A tiny marker in the middle of the viewport, not of the content, so it stays put while
        // the cards move. It is handed to LevelSelectionScroll below as Com1.
        var reference = MenuStyle.Box(view.Viewport!.Transform, "Reference", Centre, Vector2.Zero, new Vector2(4f, 4f));

        var pages = screen.GameObject.AddComponent<level_next_controller>(p => p.how_many_level_in_one_panel = LevelsPerPage);
        // The null fillers shift the lists by one, so panels[page] and unlocked_levels[level] can
        // be read with the numbers the player sees. Removing them would put page_label's total and
        // the range checks of level_strip_keys out by one.
        pages.panels.Add(null);
        locks.unlocked_levels.Add(null);
        locks.locked_levels.Add(null);
        for (int page = 1; page <= LevelPages; page++)
        {
            var row = UiBuilder.Element(content.Transform, "Page " + page).Fill();
            row.GameObject.AddComponent<effects.curveMove>(c => { c.curve = effects.EffectCurves.PanelSlide; c.quickSlideDistance = new Vector3(160f, 0f, 0f); });
            row.GameObject.AddComponent<MenuAnimator>(a => { a.Motion = MenuMotion.Slide; a.SlideDistance = 160f; });
            for (int i = 0; i < LevelsPerPage; i++)
            {
                // Levels run on across the pages: page 2 with i = 3 gives 1 * 10 + 3 + 1 = 14. The
                // variable is declared inside the loop, so the click handler of each card keeps
                // its own number.
                int level = (page - 1) * LevelsPerPage + i + 1;
                // The slot is the card's centre, hence the added half width. Card 0 sits at 105
                // and card 9 at 1815, whose right edge at 1900 leaves the same margin of 20 as on
                // the left.
                var slot = new Vector2(20f + i * CardStep + CardWidth * 0.5f, 0f);
                var open = MenuStyle.Secondary(row.Transform, "Level " + level, level.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    () => m.level_btn_pressed(level), new Vector2(0f, 0.5f), slot, new Vector2(CardWidth, 190f), 56f, Centre).With("Start_Game");
                open.GetComponent<Image>()!.Color = MenuStyle.CardColor;
                // An open level is what this screen is for: the keyboard starts at the first one in view.
                open.GameObject.AddComponent<menu_primary>();
                // Fetched before the caption, badge and other labels are added, so the search
                // finds the button's own text, which is the level number.
                var number = open.GetComponentInChildren<Text>(includeInactive: true)!;
                number.Color = MenuStyle.Accent;
                number.FontSize = 44;
                number.RectTransform.Place(Top, new Vector2(0f, -36f), new Vector2(150f, 54f), Top);
                // What the level is: kind (badge and line), environment, laps or bay; then the best run.
                var entry = LevelTiles.Entry(level);
                // Keep this the next label added after the number: newest_level_look takes the
                // card's second text as the caption to recolour. A level without an entry shows
                // "LEVEL" here and leaves its badge letter and environment empty.
                var kindLine = MenuStyle.Label(open.Transform, "Caption", entry != null ? LevelTiles.KindLine(entry) : "LEVEL", MenuStyle.Small, Top, new Vector2(14f, -8f), new Vector2(124f, 24f), TextAnchor.MiddleLeft, MenuStyle.MutedText, bold: true, pivot: Top);
                kindLine.Wrap = false;
                var badge = UiBuilder.Image(open.Transform, "Kind", MenuStyle.Accent, MenuStyle.RoundedSmall);
                badge.RaycastTarget = false;
                badge.RectTransform.Place(TopLeft, new Vector2(8f, -8f), new Vector2(24f, 24f), TopLeft);
                MenuStyle.Label(badge.Transform, "Letter", entry != null ? LevelTiles.Badge(entry.Kind) : "", MenuStyle.Small, Centre, Vector2.Zero, new Vector2(24f, 24f), TextAnchor.MiddleCenter, MenuStyle.OnAccent, bold: true);
                var env = MenuStyle.Label(open.Transform, "Environment", entry != null ? LevelTiles.EnvironmentName(entry) : "", MenuStyle.Small, Top, new Vector2(0f, -92f), new Vector2(156f, 22f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);
                env.Wrap = false;
                var best = MenuStyle.Label(open.Transform, "Best", "", MenuStyle.Small, Top, new Vector2(0f, -116f), new Vector2(156f, 22f), TextAnchor.MiddleCenter, MenuStyle.MutedText, pivot: Top);
                best.Wrap = false;
                var stars = MenuStyle.Label(open.Transform, "Stars", "", 24f, Bottom, new Vector2(0f, 10f), new Vector2(150f, 34f), TextAnchor.MiddleCenter, MenuStyle.Accent, pivot: Bottom);
                // A car park's best grade, beside the stars (shown once the level has one).
                var grade = UiBuilder.Image(open.Transform, "Grade", MenuStyle.Accent, MenuStyle.RoundedSmall);
                grade.RaycastTarget = false;
                grade.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-8f, 14f), new Vector2(26f, 26f), new Vector2(1f, 0f));
                var gradeLetter = MenuStyle.Label(grade.Transform, "Letter", "", MenuStyle.Small, Centre, Vector2.Zero, new Vector2(26f, 26f), TextAnchor.MiddleCenter, MenuStyle.OnAccent, bold: true);
                grade.GameObject.SetActive(false);
                int tileLevel = level;
                open.GameObject.AddComponent<level_tile_info>(t => { t.level = tileLevel; t.best = best; t.stars = stars; t.kind = kindLine; t.env = env; t.badge = badge; t.grade = grade; t.gradeLetter = gradeLetter; });
                // The badge is a direct child of the card, where newest_level_look finds it by
                // name and reads its active state.
                effects.MenuEffects.NewBadge(open.Transform);
                open.GameObject.AddComponent<newest_level_look>();

                // Same slot and size as the open card, so swapping the two does not move the row.
                var shut = MenuStyle.Panel(row.Transform, "Level " + level + " locked", new Vector2(0f, 0.5f), slot, new Vector2(CardWidth, 190f), MenuStyle.LockedColor, Centre);
                MenuStyle.Label(shut.Transform, "Number", level.ToString(System.Globalization.CultureInfo.InvariantCulture), 44f, Top, new Vector2(0f, -36f), new Vector2(150f, 54f), TextAnchor.MiddleCenter, new Color(0.4f, 0.42f, 0.46f), bold: true, pivot: Top);
                var lockedCaption = MenuStyle.Label(shut.Transform, "Caption", "LOCKED", MenuStyle.Small, Top, new Vector2(0f, -8f), new Vector2(150f, 24f), TextAnchor.MiddleCenter, new Color(0.5f, 0.52f, 0.56f), bold: true, pivot: Top);
                // What opens it: each level opens when the one before it is won.
                var opens = MenuStyle.Label(shut.Transform, "Opens", level == 1 ? "" : Language_Changer_Manager.Tr("Win level {0} to open", (level - 1).ToString(System.Globalization.CultureInfo.InvariantCulture)), MenuStyle.Small, Bottom, new Vector2(0f, 12f), new Vector2(150f, 44f), TextAnchor.MiddleCenter, new Color(0.62f, 0.64f, 0.68f), pivot: Bottom);
                opens.Wrap = true;
                shut.GameObject.AddComponent<effects.recursive_call>(r => r.Object.Add(lockedCaption.GameObject));
                // A click on a locked level gives the lock's own sound (the keys move between open levels only).
                shut.GameObject.AddComponent<locked_level_sound>();
                // Both lists must grow together, once per level and in level order, or the index
                // stops being the level number.
                locks.unlocked_levels.Add(open.GameObject);
                locks.locked_levels.Add(shut.GameObject);
            }
            // Pages are built hidden; which of them is shown is left to the controller that holds
            // the panels list.
            row.GameObject.SetActive(false);
            pages.panels.Add(row.GameObject);
        }

        var scroll = screen.GameObject.AddComponent<LevelSelectionScroll>(s =>
        {
            s.Scroll_Type = selectType.HORIZONTAL;
            s.Com1 = reference.GameObject;
            s.panel = content.GameObject;
        });
        view.OnBeginDrag.AddListener(scroll.StartDrag);
        // The strip keys get the same list object as the locking component, not a copy, so both
        // see the same cards.
        screen.GameObject.AddComponent<level_strip_keys>(k => { k.view = view; k.cards = locks.unlocked_levels; });

        // Page buttons hold to the right edge and the car's name to the left one, whatever the window's shape.
        float above = 30f + StripHeight + 14f;
        var right = new Vector2(1f, 0f);
        // Offsets count leftwards from the right edge to each control's middle. The next button,
        // 60 wide around -70, ends at -40, which is SideMargin; the label spans -270 to -110, and
        // this button -340 to -280.
        MenuStyle.Secondary(screen.Transform, "Page back", "\u2190", pages.pre_btn_click, right, new Vector2(-SideMargin - 270f, above), new Vector2(60f, 48f), MenuStyle.Body, Bottom);
        var pageLabel = MenuStyle.Label(screen.Transform, "Page", "Page 1 / 3", MenuStyle.Body, right, new Vector2(-SideMargin - 150f, above), new Vector2(160f, 48f), TextAnchor.MiddleCenter, pivot: Bottom);
        pageLabel.GameObject.AddComponent<page_label>(p => { p.pages = pages; p.text = pageLabel; });
        MenuStyle.Secondary(screen.Transform, "Page next", "\u2192", pages.next_btn_click, right, new Vector2(-SideMargin - 30f, above), new Vector2(60f, 48f), MenuStyle.Body, Bottom);
        var carName = MenuStyle.Label(screen.Transform, "Your car", "", MenuStyle.Body, Vector2.Zero, new Vector2(SideMargin, above), new Vector2(520f, 48f), pivot: Vector2.Zero);
        carName.GameObject.AddComponent<selected_car_label>(l => l.text = carName);

        screen.GameObject.AddComponent<level_cars_controller>(c =>
        {
            // A new list, so cars added to or removed from showroom.characters later do not change
            // this one.
            c.cars = new List<GameObject?>(showroom.characters);
            c.level_selection = screen.GameObject;
        });
        // The menu keeps both components, so it can reach the cards and pages without searching
        // the scene.
        menu.Locks = locks;
        menu.Pages = pages;
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }
}

/// <summary>A click on a locked level's card plays the lock sound; the card stays no button.</summary>
public sealed class locked_level_sound : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData e) => MenuCalls.Sound(Engine, "LockClick");
}

/// <summary>The newest open level's card wears the accent colour while its "NEW" badge is shown.</summary>
public sealed class newest_level_look : Component
{
    GameObject? highlight;
    Image? image;
    Text? number, caption;

    /// <summary>
    /// The badge, image and texts are looked up when first needed and then kept. Until the badge,
    /// the image and the number are found the card is left alone; a missing caption is tolerated.
    /// </summary>
    protected override void LateUpdate()
    {
        highlight ??= Transform.Find(effects.MenuEffects.NewBadgeName)?.GameObject;
        image ??= GetComponent<Image>();
        if (number == null)
        {
            // Relies on the order in which LevelPanel builds the card: the number first, the
            // caption second. Inactive texts are included, so hidden labels do not shift the
            // positions.
            var texts = GetComponentsInChildren<Text>(includeInactive: true);
            number = texts.Length > 0 ? texts[0] : null;
            caption = texts.Length > 1 ? texts[1] : null;
        }
        if (highlight == null || image == null || number == null) return;
        // The colours are set in both directions each time, so a card goes back to its normal look
        // once the badge is hidden.
        bool newest = highlight.ActiveSelf;
        image.Color = newest ? MenuStyle.Accent : MenuStyle.CardColor;
        number.Color = newest ? MenuStyle.OnAccent : MenuStyle.Accent;
        if (caption != null) caption.Color = newest ? MenuStyle.OnAccent : MenuStyle.MutedText;
    }
}

/// <summary>"Page 2 / 3" under the level pages.</summary>
public sealed class page_label : Component
{
    public level_next_controller? pages;
    public Text? text;
    /// <summary>
    /// Holds the page number last written. It starts at -1, which no page has, so the first update
    /// writes the text and later ones do so when the page changes.
    /// </summary>
    int shown = -1;

    protected override void LateUpdate()
    {
        if (pages == null || text == null || pages.count == shown) return;
        shown = pages.count;
        // The null filler at index 0 is not a page: with three pages the list has four entries,
        // and the total shown is 3.
        text.Content = Language_Changer_Manager.Tr("Page {0} / {1}", shown, pages.panels.Count - 1);
    }
}

/// <summary>The selected car's name beside the level pages.</summary>
public sealed class selected_car_label : Component
{
    public Text? text;

    protected override void OnEnable()
    {
        if (text == null) return;
        // Car numbers start at 1 and index MenuCars.All directly. A number outside 1 to
        // MenuCars.Count gives an empty label instead of an index error.
        int n = game_data.Instance.get_ist_weapon_no();
        text.Content = n >= 1 && n <= MenuCars.Count ? Language_Changer_Manager.Tr("Your car: {0}", MenuCars.All[n].Name) : "";
    }
}

/// <summary>
/// Keyboard and pad along the level strip: left and right step to the neighbouring open level even when it is
/// scrolled out of view, and the focused card is always scrolled into view.
/// </summary>
public sealed class level_strip_keys : Component
{
    public ScrollRect? view;
    public List<GameObject?> cards = new();
    /// <summary>
    /// The focus as it stood at the end of the last LateUpdate. Update compares against it to tell
    /// whether something else has already moved the focus.
    /// </summary>
    Selectable? lastFocused;

    protected override void Update()
    {
        var ui = UiSystem.Of(Engine);
        var system = Engine.GetSystem<InputSystem>();
        var f = ui.Focused;
        // Step only if the focus has not changed since the last frame. If normal navigation has
        // already moved it for this key press, a second step here would skip a card.
        if (system != null && f != null && ReferenceEquals(f, lastFocused))
        {
            var input = system.State;
            // IndexOf gives -1 when the focus is on something other than a level card, such as a
            // page button; the k > 0 test below then leaves the keys alone.
            int k = cards.IndexOf(f.GameObject);
            int step = system.Bindings.Pressed(input, InputAction.MenuRight) ? 1
                : system.Bindings.Pressed(input, InputAction.MenuLeft) ? -1 : 0;
            if (k > 0 && step != 0)
            {
                int next = k + step;
                // Stops at both ends with no wrap: left from level 1 gives 0, the filler, and
                // right from the last card gives cards.Count, so neither has a target.
                var target = next >= 1 && next < cards.Count ? cards[next] : null;
                // The open card of a locked level, or one on a hidden page, is inactive and cannot
                // take the focus, so the key does nothing there.
                var sel = target.IsAlive() && target!.ActiveInHierarchy ? target.GetComponent<Selectable>() : null;
                if (sel != null) ui.SetFocus(sel);
            }
        }
    }

    protected override void LateUpdate()
    {
        var ui = UiSystem.Of(Engine);
        lastFocused = ui.Focused;
        if (view == null || view.Content == null || view.Viewport == null || lastFocused == null) return;
        // Focus on a control outside the strip, such as the header or a page button, must not
        // scroll the cards.
        if (!lastFocused.Transform.IsChildOf(view.Content.Transform)) return;
        var card = lastFocused.RectTransform.ScreenRect;
        var port = view.Viewport.ScreenRect;
        float dx = 0f;
        // Brings the card 12 pixels inside the edge it crosses. With card.X = 50 and port.X = 80,
        // dx is 42 and the card lands at 92; on the right side dx is negative. A card already in
        // view gives 0 and nothing moves.
        if (card.X < port.X) dx = port.X - card.X + 12f;
        else if (card.XMax > port.XMax) dx = port.XMax - card.XMax - 12f;
        if (dx == 0f) return;
        var canvas = GetComponentInParent<Canvas>();
        // The rectangles are in screen pixels but AnchoredPosition is in canvas units, so the
        // shift is divided by the scale: 42 pixels at a factor of 0.5 are 84 units. A missing
        // canvas or a zero factor counts as 1.
        float s = canvas != null && canvas.ScaleFactor > 0f ? canvas.ScaleFactor : 1f;
        // Ends any movement left from a drag first, which would otherwise go on carrying the
        // content away from the position set here.
        view.StopMovement();
        view.Content.AnchoredPosition += new Vector2(dx / s, 0f);
    }
}
