/*
 * Tests the level selection screen: which level cards, missions and page are shown for a stored
 * levels_unlocked, how the page arrows wrap, how two scrollers bring the newest level to a
 * reference point, and how arrow keys walk the strip. Most tests go through OpenLevels, which
 * builds a menu world with the preference already stored and opens the panel. The two scroller
 * tests with hand-made scenes register a small scene and load it, so the objects they check exist
 * only after LoadSceneNow. Lists of level objects are indexed by level number, with index 0 left
 * out.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.Tests.frontend;

public class LevelPagesTests
{
    /// <summary>
    /// A null stored leaves levels_unlocked unset, so the missing key can be tested apart from a
    /// stored 0. The caller owns the returned world and must dispose it.
    /// </summary>
    static MenuWorld OpenLevels(int? stored)
    {
        var w = new MenuWorld(prefs: s => { if (stored is int L) s.SetInt("levels_unlocked", L); });
        w.Find<main_menu_1>().open_level_panel();
        w.Step(2);
        return w;
    }

    [Theory]
    // stored L (-1 = missing) → open levels, highlighted level (0 = none), mission 2 open, page shown
    [InlineData(-1, 1, 1, false, 1)]
    [InlineData(0, 1, 1, false, 1)]
    [InlineData(7, 7, 7, false, 1)]
    [InlineData(10, 10, 10, false, 1)]
    [InlineData(11, 11, 11, false, 2)]
    [InlineData(30, 30, 30, true, 3)]
    [InlineData(31, 30, 0, true, 3)]
    public void LockStateHighlightMissionsAndPageFollowTheUnlockedLevels(int stored, int open, int highlight, bool mission2, int page)
    {
        using var w = OpenLevels(stored < 0 ? null : stored);
        var locks = w.Find<level_selection_locking>();
        // Opening the panel writes the floor of 1 back to the store: a missing key and 0 both
        // become 1, while 31 stays 31 although there are only 30 cards.
        Assert.Equal(Math.Max(1, stored), w.Store.GetInt("levels_unlocked"));
        for (int k = 1; k <= 30; k++)
        {
            Assert.Equal(k <= open, locks.unlocked_levels[k]!.ActiveSelf);
            Assert.Equal(k > open, locks.locked_levels[k]!.ActiveSelf);
            // A highlight of 0 matches no k, so the row for 31 demands that no badge is on.
            Assert.Equal(k == highlight, Velmora.Game.effects.MenuEffects.NewBadgeOf(locks.unlocked_levels[k])!.ActiveSelf);
        }
        var missions = w.Find<mission_sel_locking>();
        // Missions are indexed from 0, unlike the levels: [0] is the first mission and [1] the
        // second.
        Assert.True(missions.mission_unlocked[0]!.ActiveSelf);
        Assert.Equal(mission2, missions.mission_unlocked[1]!.ActiveSelf);
        Assert.Equal(!mission2, missions.mission_locked[1]!.ActiveSelf);
        var pages = w.Find<level_next_controller>();
        Assert.Equal(page, pages.count);
        // Comparing whole sequences also fixes the number of panels at four. Page 2, for example,
        // expects false, false, true, false; slot 0 belongs to no page and may be null.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == page), pages.panels.Select(p => p != null && p.ActiveSelf));
    }

    /// <summary>
    /// The page is the level divided by perPage, rounded up, then kept between 1 and lastPage: 12
    /// at 5 per page gives 3, and 45 at 10 per page would give 5 but stops at 3. A perPage of 0
    /// gives page 1 instead of a division error.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 3, 1)]
    [InlineData(10, 10, 3, 1)]
    [InlineData(11, 10, 3, 2)]
    [InlineData(20, 10, 3, 2)]
    [InlineData(21, 10, 3, 3)]
    [InlineData(45, 10, 3, 3)]
    [InlineData(12, 5, 6, 3)]
    [InlineData(12, 0, 3, 1)]
    public void PageOfTheNewestLevel(int L, int perPage, int lastPage, int page) =>
        Assert.Equal(page, level_next_controller.PageOf(L, perPage, lastPage));

    /// <summary>
    /// Level 3 opens page 1, so one press left must wrap to page 3 and one press right must wrap
    /// back to 1. The trigger is read from the page that comes in, which tells the direction of its
    /// slide.
    /// </summary>
    [Fact]
    public void PageButtonsWrapBothWaysAndSlideThePageIn()
    {
        using var w = OpenLevels(3);
        var pages = w.Find<level_next_controller>();
        w.Press("\u2190");
        Assert.Equal(3, pages.count);
        Assert.Equal("pre", pages.panels[3]!.GetComponent<MenuAnimator>()!.LastTrigger);
        w.Press("\u2192");
        Assert.Equal(1, pages.count);
        Assert.Equal("next", pages.panels[1]!.GetComponent<MenuAnimator>()!.LastTrigger);
        Assert.Equal("Page 1 / 3", w.E.FindIncludingInactive("Page")!.GetComponent<Text>()!.Content);
        Assert.True(w.CanPress("3"));
        Assert.False(w.CanPress("4"));
    }

    [Fact]
    public void TheStripGlidesTheNewestLevelOntoTheReferencePointAndStopsOnIt()
    {
        using var w = OpenLevels(5);
        var scroll = w.Find<LevelSelectionScroll>();
        var card = w.Find<level_selection_locking>().unlocked_levels[5]!;
        w.Step(25);
        Assert.False(scroll.start);
        // The card moves with the strip while Com1 is the fixed mark, so a gap near 0 means the
        // card has arrived.
        float gap = scroll.Com1!.Transform.Position.X - card.Transform.Position.X;
        // Level 5 can be brought to the middle without the strip leaving its bounds.
        Assert.InRange(MathF.Abs(gap), 0f, 1f);
    }

    /// <summary>
    /// The reference sits at x = 0, so the gap is 0 minus the button's x: a button at -300 needs
    /// the strip moved by +300, and one at 250 needs -250.
    /// </summary>
    [Theory]
    // Level 1 left of the reference point: the strip moves right (the gap's own sign), not further left.
    [InlineData(-300f, 300f)]
    [InlineData(250f, -250f)]
    public void TheGlideFollowsTheSignOfTheGap(float buttonX, float moved)
    {
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        LevelSelectionScroll scroll = null!;
        GameObject panel = null!;
        e.Scenes.Register(new SceneDefinition("s", _ =>
        {
            var root = new GameObject("Levels");
            var locks = root.AddComponent<level_selection_locking>();
            panel = new GameObject("Strip");
            panel.Transform.SetParent(root.Transform, false);
            // Fills index 0 so that Level 1 lands at index 1, where its number points.
            locks.unlocked_levels.Add(null);
            var b = new GameObject("Level 1");
            b.Transform.SetParent(panel.Transform, false);
            b.Transform.LocalPosition = new Vector3(buttonX, 0f, 0f);
            locks.unlocked_levels.Add(b);
            var com = new GameObject("Reference");
            scroll = root.AddComponent<LevelSelectionScroll>(s => { s.Com1 = com; s.panel = panel; });
        }));
        e.LoadSceneNow("s");
        e.StepFrames(30);
        Assert.Equal(moved, panel.Transform.Position.X, 3);
        Assert.False(scroll.start);
        // Deactivating the screen must undo the glide, so that the strip is back at its starting x
        // of 0.
        e.Scenes.ActiveScene.Roots[0].SetActive(false);
        Assert.Equal(0f, panel.Transform.Position.X, 3);
    }

    [Fact]
    public void TheCollisionScrollerStopsWhenTheNewestLevelMeetsTheMiddleAndPutsTheBoxesBack()
    {
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        e.Store.SetInt("levels_unlocked", 3);
        levelSelection_Scroll scroll = null!;
        // This list starts with a null and is indexed by level number, while bttn below has no
        // such filler: L1 is buttons[1] but bttn[0].
        var buttons = new List<GameObject?> { null };
        GameObject root = null!;
        e.Scenes.Register(new SceneDefinition("s", _ =>
        {
            var canvas = UiBuilder.Canvas(e, "C");
            var mid = UiBuilder.Element(canvas.Transform, "Mid");
            mid.SizeDelta = new Vector2(20f, 20f);
            var midBox = mid.GameObject.AddComponent<BoxCollider2D>(b => b.IsTrigger = true);
            var panel = UiBuilder.Element(canvas.Transform, "Panel");
            var bttn = new List<RectTransform?>();
            for (int k = 1; k <= 6; k++)
            {
                var b = UiBuilder.Element(panel.Transform, "L" + k);
                b.AnchoredPosition = new Vector2((k - 1) * 200f, 0f);
                b.SizeDelta = new Vector2(100f, 100f);
                b.GameObject.AddComponent<Rigidbody2D>();
                b.GameObject.AddComponent<BoxCollider2D>();
                buttons.Add(b.GameObject);
                bttn.Add(b);
            }
            root = canvas.GameObject;
            scroll = canvas.GameObject.AddComponent<levelSelection_Scroll>(s => { s.mid_coll = midBox; s.unlocked = buttons; s.panel = panel; s.bttn = bttn; });
        }));
        e.LoadSceneNow("s");
        e.StepFrames(2);
        // Levels below the newest lose their boxes, otherwise level 1 or 2 would meet the middle
        // first and stop the strip too early.
        Assert.Null(buttons[1]!.GetComponent<BoxCollider2D>());
        Assert.Null(buttons[2]!.GetComponent<BoxCollider2D>());
        Assert.True(e.StepUntil(() => !scroll.start, 600));
        Assert.Equal(10f, scroll.speed);
        // The panel must move to about -400 to centre level 3. Rectangles 100 and 20 wide first
        // touch with their centres 60 apart, so the stop comes before exact centring and the range
        // of 70 allows for it.
        var p = scroll.panel!.AnchoredPosition.X;
        // Level 3 sits at x = 400 in the panel: it stopped near the middle.
        Assert.InRange(p + 400f, -70f, 70f);
        e.StepFrames(2);
        // The box that caused the stop is removed as well, so the deactivation below has to
        // restore the newest level's box along with the others.
        Assert.Null(buttons[3]!.GetComponent<BoxCollider2D>());
        root.SetActive(false);
        Assert.All(buttons.Skip(1), b => Assert.NotNull(b!.GetComponent<BoxCollider2D>()));
        Assert.Equal(new Vector2(100f, 100f), buttons[1]!.GetComponent<BoxCollider2D>()!.Size);
    }

    /// <summary>
    /// Ten unlocked levels make the whole first page open, so nine presses lead from card 1 to card
    /// 10. Enter then proves that the focused card really starts its own level.
    /// </summary>
    [Fact]
    public void ArrowKeysWalkTheStripPastTheEdgeOfTheView()
    {
        using var w = OpenLevels(10);
        var locks = w.Find<level_selection_locking>();
        w.Ui.SetFocus(locks.unlocked_levels[1]!.GetComponent<Selectable>());
        w.Step();
        for (int i = 0; i < 9; i++) w.Key(Key.Right);
        Assert.Same(locks.unlocked_levels[10]!.GetComponent<Selectable>(), w.Ui.Focused);
        Assert.True(w.Ui.IsReachable(w.Ui.Focused!));
        w.Key(Key.Enter);
        Assert.Equal(10, GameManager.level_no);
    }
}

public class NewBadgeTests
{
    [Theory]
    // window, and the newest open level (on page 1, or the last one on page 3)
    [InlineData(800, 600, 7)]
    [InlineData(1280, 720, 7)]
    [InlineData(1920, 1080, 7)]
    [InlineData(800, 600, 30)]
    public void TheNewStickerOfTheNewestLevelLiesInsideTheStripsVisibleArea(int width, int height, int newest)
    {
        // The layout name has to fit the row: 30 needs the one that ends on the last page, 7 the
        // ordinary one. A row with another level needs a layout where that level is the newest, or
        // its badge is off.
        using var w = MenuLayoutTests.Open(newest == 30 ? "levels-last" : "levels", width, height);
        var locks = w.Find<level_selection_locking>();
        var badge = Velmora.Game.effects.MenuEffects.NewBadgeOf(locks.unlocked_levels[newest])!;
        // ActiveInHierarchy also fails when the badge is on but its page is hidden, which
        // ActiveSelf would miss.
        Assert.True(badge.ActiveInHierarchy);
        var strip = w.E.Find("MenuCanvas/LevelSelection/Strip/Viewport")!.GetComponent<RectTransform>()!.ScreenRect;
        var box = badge.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(box.X >= strip.X && box.XMax <= strip.XMax && box.Y >= strip.Y && box.YMax <= strip.YMax,
            $"badge {box} outside the strip {strip}");
    }
}
