/*
 * Tests the drive-in garage, the upgrade rows and how bought levels reach the player's car. The
 * garage runs in DriveRig, a small scene with only the objects character_selection needs, stepped
 * frame by frame; the upgrade tests open the real menu panel through MenuWorld. Levels are stored
 * per car and stat, as in weapon_1_damage, and the spawned car reads those of the selected car.
 * Store values must be set before the scene loads, and statics are reset around each engine.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.race;

namespace Velmora.Game.Tests.frontend;

public class GarageAndUpgradeTests
{
    /// <summary>A drive-in panel with two cars and three points 10 units apart; 5 units a second, so a leg is two seconds.</summary>
    sealed class DriveRig : IDisposable
    {
        public readonly GameEngine E = new(seed: 1);
        public character_selection Panel = null!;
        /// <summary>
        /// Index 0 is a null filler, so both lists are indexed by car number.
        /// </summary>
        public readonly List<GameObject?> Cars = new() { null }, Entries = new() { null };
        public GameObject Left = null!, Mid = null!, Right = null!, Loading = null!;

        public DriveRig(int cars = 2, int selected = 1)
        {
            MenuWorld.ResetStatics();
            // The panel starts with the stored selection, so the choice is written before the
            // scene is loaded at the end of the constructor.
            E.Store.SetInt("weapon_sel_1", selected);
            E.Store.SetInt("weapons_unlocked_1", 1);
            E.Scenes.Register(new SceneDefinition("s", _ =>
            {
                var world = new GameObject("World");
                Left = Point(world, "Left", -10f);
                Mid = Point(world, "Mid", 0f);
                Right = Point(world, "Right", 10f);
                for (int n = 1; n <= cars; n++)
                {
                    var car = new GameObject("Car " + n);
                    car.Transform.SetParent(world.Transform, false);
                    var body = new GameObject("Body");
                    body.Transform.SetParent(car.Transform, false);
                    body.AddComponent<MenuAnimator>(a => a.Motion = MenuMotion.CarBody);
                    // Cars and entries start hidden, so whatever is active later was switched on
                    // by the panel.
                    car.SetActive(false);
                    Cars.Add(car);
                    var entry = new GameObject("Entry " + n);
                    entry.SetActive(false);
                    Entries.Add(entry);
                }
                Loading = new GameObject("Loading");
                Loading.SetActive(false);
                Panel = new GameObject("Garage").AddComponent<character_selection>(p =>
                {
                    p.speed = 5f;
                    p.min_Pos = 2f;
                    p.total_characters = cars;
                    p.Left_Point = Left; p.Mid_Point = Mid; p.Right_Point = Right;
                    p.Players = Cars;
                    p.guns = Entries;
                    p.loading_panel = Loading;
                });
            }));
            E.Scenes.Register(new SceneDefinition("1", _ => { }));
            E.LoadSceneNow("s");
        }

        static GameObject Point(GameObject parent, string name, float x)
        {
            var o = new GameObject(name);
            o.Transform.SetParent(parent.Transform, false);
            o.Transform.LocalPosition = new Vector3(x, 0f, 0f);
            return o;
        }

        public GameObject Car(int n) => Cars[n]!;
        /// <summary>
        /// Reads the last animation trigger from the body, the car's first child. It is empty when
        /// none has been fired, so the comparison fails with a readable value.
        /// </summary>
        public string Trigger(int n) => Car(n).Transform.GetChild(0).GameObject.GetComponent<MenuAnimator>()!.LastTrigger ?? "";

        public void Dispose()
        {
            E.Dispose();
            MenuWorld.ResetStatics();
        }
    }

    [Fact]
    public void TheSelectedCarDrivesInFromTheLeftAndStandsFacingThePlayer()
    {
        using var r = new DriveRig();
        var car = r.Car(1);
        Assert.True(car.ActiveSelf);
        Assert.Equal(-10f, car.Transform.LocalPosition.X, 3);
        Assert.Equal("Run", r.Trigger(1));
        Assert.True(r.Panel.Move_Mid);
        // Within min_Pos (2) of the middle along x counts as arrived: 8 units at 5 a second.
        r.E.StepFrames(95);
        Assert.True(r.Panel.Move_Mid);
        r.E.StepFrames(2);
        Assert.False(r.Panel.Move_Mid);
        // Arrival is detected up to 2 units short of the middle, so an exact zero shows that the
        // car is snapped into place and its driving turn undone.
        Assert.Equal(Vector3.Zero, car.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, car.Transform.LocalRotation);
        Assert.Equal("PlayAnim", r.Trigger(1));
        Assert.True(r.Entries[1]!.ActiveSelf);
    }

    [Theory]
    // next from car 2 brings car 1 in from the left; previous from car 1 brings car 2 in from the right
    [InlineData(2, true, 1, -10f, -90f)]
    [InlineData(1, false, 2, 10f, 90f)]
    public void NextAndPreviousDriveTheCarOutAndTheNeighbourIn(int from, bool next, int arriving, float enterX, float yaw)
    {
        using var r = new DriveRig(selected: from);
        // 120 frames outlast the 96 of the first drive, so the change starts from a car at rest in
        // the middle.
        r.E.StepFrames(120);
        // With two cars both directions wrap: next from 2 gives 1, previous from 1 gives 2.
        if (next) r.Panel.Next_CharacterBtn_Clicked(); else r.Panel.Prev_CharacterBtn_Clicked();
        Assert.False(r.Entries[from]!.ActiveSelf);
        Assert.Equal(next, r.Panel.Move_Right);
        // Leaving also takes 96 frames, 8 of the 10 units to the far point. The newcomer has then
        // had a few frames of about 0.08 units each, which the tolerance of 1 below allows for.
        r.E.StepFrames(99);
        // Gone off one side: the other car stands at the far point, turned for its drive.
        Assert.False(r.Car(from).ActiveSelf);
        Assert.Equal(arriving, r.Panel.current_character);
        Assert.True(r.Entries[arriving]!.ActiveSelf);
        var c = r.Car(arriving);
        Assert.True(c.ActiveSelf);
        Assert.InRange(MathF.Abs(c.Transform.LocalPosition.X - enterX), 0f, 1f);
        // Yaw may be reported as 270 or -90 for the same heading, so the expected angle is wrapped
        // to the engine's range first.
        Assert.Equal(MathUtil.WrapDegrees(yaw), c.Transform.LocalEulerAngles.Y, 1);
        r.E.StepFrames(120);
        Assert.Equal(Vector3.Zero, c.Transform.LocalPosition);
    }

    [Fact]
    public void NextWhileACarIsStillDrivingInSendsItOffFromWhereItIs()
    {
        using var r = new DriveRig();
        // 30 frames cover 2.5 units, which puts the car near -7.5, well short of arriving.
        r.E.StepFrames(30);
        float x = r.Car(1).Transform.LocalPosition.X;
        Assert.InRange(x, -9f, -6f);
        r.Panel.Next_CharacterBtn_Clicked();
        Assert.False(r.Panel.Move_Mid);
        r.E.StepFrames(1);
        // One frame moves about 0.08 units, so the limit of 0.2 rules out a jump to the middle
        // before the car drives off.
        Assert.InRange(r.Car(1).Transform.LocalPosition.X, x, x + 0.2f);
        Assert.Equal(MathUtil.WrapDegrees(-90f), r.Car(1).Transform.LocalEulerAngles.Y, 1);
    }

    [Theory]
    [InlineData(300, true, 0)]
    [InlineData(299, false, 299)]
    public void BuyingInTheGarageOwnsTheCarEverywhere(int coins, bool bought, int left)
    {
        using var r = new DriveRig();
        r.E.Store.SetInt("total_coins", coins);
        // The price is taken from the label's text, so 300 coins are just enough and 299 open the
        // coin panel.
        var label = new GameObject("Price").AddComponent<Text>(t => t.Content = "300");
        var coinPanel = new GameObject("Coins");
        coinPanel.SetActive(false);
        r.Panel.not_enough_coinobj = coinPanel;
        // Choosing a car by number places it in the middle at once, with no drive to wait for.
        r.Panel.Character_Btn_Clicked(2);
        Assert.Equal(Vector3.Zero, r.Car(2).Transform.LocalPosition);
        // The car is not owned yet, so going on must do nothing. The same call succeeds after the
        // purchase, showing the loading panel and stopping game time.
        r.Panel.next_pressed(null);
        Assert.False(r.Loading.ActiveSelf);
        r.Panel.buy_character(label);
        Assert.Equal(left, r.E.Store.GetInt("total_coins"));
        // The garage and the car panel keep separate ownership keys; a purchase here has to set
        // both, or the car would still look locked in the other panel.
        Assert.Equal((bought ? 1 : 0, bought ? 1 : 0), (r.E.Store.GetInt("characters_unlocked_2"), r.E.Store.GetInt("weapons_unlocked_2")));
        Assert.Equal(!bought, coinPanel.ActiveSelf);
        if (!bought) return;
        Assert.Equal(2, r.E.Store.GetInt("weapon_sel_1"));
        r.Panel.next_pressed(null);
        Assert.True(r.Loading.ActiveSelf);
        Assert.Equal(0f, r.E.Time.TimeScale);
        Assert.False(r.Panel.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Finds one stat's row under a car's entry, hidden rows included. Single makes a missing or
    /// duplicated row fail here.
    /// </summary>
    static inventory Row(MenuWorld w, int car, string stat) =>
        w.Find<weapons_upgrade>().guns[car]!.GetComponentsInChildren<inventory>(includeInactive: true).Single(i => i.inventory_name == stat);

    static MenuWorld OpenUpgrades(Action<Engine.Storage.SavedState> prefs)
    {
        var w = new MenuWorld(prefs: prefs);
        w.Press("Play");
        w.Press("Upgrades");
        return w;
    }

    /// <summary>
    /// First row: a missing level counts as 1, so 100 coins buy level 2, the bar shows 2 × 0.2 =
    /// 0.4 and the next price is 250. At 499 coins the step to level 4, priced 500, is refused and
    /// the coin panel opens. Level 5 is the top: no button, no charge.
    /// </summary>
    [Theory]
    // stored level (0 = missing), coins → level after, coins after, price text after, bar fill, button shown, coin panel
    [InlineData(0, 100, 2, 0, "250", 0.4f, true, false)]
    [InlineData(4, 900, 5, 0, "UPGRADED", 1f, false, false)]
    [InlineData(3, 499, 3, 499, "500", 0.6f, true, true)]
    [InlineData(5, 5000, 5, 5000, "UPGRADED", 1f, false, false)]
    public void UpgradeRowsBuyTheNextLevelAtExactlyItsPrice(int stored, int coins, int level, int left, string price, float fill, bool button, bool coinPanel)
    {
        using var w = OpenUpgrades(s =>
        {
            s.SetInt("total_coins", coins);
            if (stored > 0) s.SetInt("weapon_1_damage", stored);
        });
        var row = Row(w, 1, "damage");
        Assert.Equal(stored > 0 ? stored : 1, w.Store.GetInt("weapon_1_damage"));
        // At the top level the button is hidden and cannot be clicked, so the method is called
        // directly to show that it takes no coins even then.
        if (row.upgrade_btn!.ActiveInHierarchy) Assert.True(w.Ui.Click(row.upgrade_btn));
        else row.upgrade_pressed();
        w.Step();
        Assert.Equal((level, left), (w.Store.GetInt("weapon_1_damage"), w.Store.GetInt("total_coins")));
        Assert.Equal(price, row.upgrade_price_text!.Content);
        Assert.Equal(fill, row.bar_image!.FillAmount, 3);
        Assert.Equal(button, row.upgrade_btn.ActiveSelf);
        var caption = row.GetComponent<bar_fill>()!.percentage_text!.Content;
        // The caption drops the fraction; the small addend keeps a float just below a whole tenth
        // from losing one.
        Assert.Equal((int)(fill * 10 + 0.001f) + "/10", caption);
        Assert.Equal(coinPanel, w.Shown("CoinPanel"));
    }

    [Theory]
    // levels of the stat, stored level → bar fill, caption, price text
    [InlineData(3, 3, 0.6f, "6/10", "UPGRADED")]   // three levels top out at 0.6: a fifth per level
    [InlineData(3, 2, 0.4f, "4/10", "250")]
    [InlineData(5, 5, 1f, "10/10", "UPGRADED")]
    public void TheBarFillsAFifthPerLevelWhateverTheNumberOfLevels(int levels, int stored, float fill, string caption, string price)
    {
        using var w = OpenUpgrades(s => s.SetInt("weapon_1_damage", stored));
        var row = Row(w, 1, "damage");
        // The top level is changed after the row was drawn, so show_level has to be called to
        // redraw it. Level 3 of 3 then reads UPGRADED although the bar stands at 0.6.
        row.final_value = levels;
        row.show_level();
        Assert.Equal(fill, row.bar_image!.FillAmount, 3);
        Assert.Equal(caption, row.GetComponent<bar_fill>()!.percentage_text!.Content);
        Assert.Equal(price, row.upgrade_price_text!.Content);
    }

    [Fact]
    public void TheSelectedCarsStatsFollowAPurchaseAndThePipsShowIt()
    {
        using var w = OpenUpgrades(s => s.SetInt("total_coins", 1000));
        var gd = game_data.Instance;
        var engine = Row(w, 1, "clipsize");
        var pips = engine.GetComponent<clip_size_controller>()!;
        // Pips are numbered from 1, so index 0 is skipped. One lit pip stands for the starting
        // level.
        Assert.Equal(new[] { true, false, false, false, false }, pips.blips.Skip(1).Select(b => b!.ActiveSelf));
        w.Ui.Click(engine.upgrade_btn!);
        w.Step();
        // The purchase must refresh the shared game_data as well as the store, both in its field
        // and through its getter.
        Assert.Equal(2, gd.ist_clip_size);
        Assert.Equal(2, gd.get_ist_clipsize());
        Assert.Equal(new[] { true, true, false, false, false }, pips.blips.Skip(1).Select(b => b!.ActiveSelf));
        Assert.Equal(900, w.Store.GetInt("total_coins"));
    }

    [Fact]
    public void TheSpawnedPlayersCarTakesTheSelectedCarsUpgrades()
    {
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        Scenes.GameSetup.Configure(e);
        e.Store.SetInt("weapon_sel_1", 2);
        e.Store.SetInt("weapon_2_clipsize", 3);
        e.Store.SetInt("weapon_2_damage", 2);
        // This level belongs to car 1, which is not selected. Car 2 has no zoom level, so the
        // expected 1 below also proves that the two cars' levels are not mixed.
        e.Store.SetInt("weapon_1_zoom", 5);
        GameManager.level_no = 2;
        e.LoadSceneNow(Scenes.GameSetup.DrivingScene);
        Vehicle.CarController? car = null;
        // The player's car may appear some frames after the load, so the test waits up to 300
        // frames for it and keeps the match in the local.
        Assert.True(e.StepUntil(() => (car = e.FindObjectsOfType<Vehicle.CarController>().FirstOrDefault(c => c.driver == Vehicle.CarDriver.Player)) != null, 300));
        // Engine, grip and nitrous are the "clipsize", "damage" and "zoom" levels; a missing one is 1 (as bought).
        Assert.Equal((3, 2, 1), car!.UpgradeLevels);
        MenuWorld.ResetStatics();
    }

    /// <summary>
    /// 0.35 gives 3/10, which shows that the fill is cut down to whole tenths and not rounded.
    /// </summary>
    [Theory]
    [InlineData(0.6f, "6/10")]
    [InlineData(0.2f, "2/10")]
    [InlineData(1f, "10/10")]
    [InlineData(0.35f, "3/10")]
    public void BarCaptionIsTheFillInTenths(float fill, string caption)
    {
        MenuWorld.ResetStatics();
        using var e = new GameEngine(seed: 1);
        bar_fill bar = null!;
        e.Scenes.Register(new SceneDefinition("s", _ =>
        {
            var canvas = UiBuilder.Canvas(e);
            var img = UiBuilder.Image(canvas.Transform, "Bar", Color.White);
            img.FillAmount = fill;
            var text = UiBuilder.Text(canvas.Transform, "Caption", "");
            bar = canvas.GameObject.AddComponent<bar_fill>(b => { b.bar_image = img; b.percentage_text = text; });
        }));
        e.LoadSceneNow("s");
        // No frame is stepped after the load, so the caption must already be written while the
        // scene starts.
        Assert.Equal(caption, bar.percentage_text!.Content);
    }
}
