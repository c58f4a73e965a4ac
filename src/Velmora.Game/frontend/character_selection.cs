/*
 * Runs the car selection panel on two pieces of shared state: current_character, the number of the
 * shown car, and three drive flags. The drive buttons set a flag, and Update then moves the car
 * each frame, swaps in its neighbour at the side point and brings that one to the middle. Other
 * buttons clear the flags and place a car at once, or switch only its entry and showroom model.
 * Opening the panel starts from the selection stored through game_data; buying a car or leaving
 * with an owned one stores the new choice.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.Scenes;

namespace Velmora.Game.frontend;

/// <summary>
/// The drive-in car panel: on next the shown car turns and drives off to the right while the next one drives
/// in from the left to the middle, turns to face the player and plays its show animation; previous mirrors it.
/// Also a row of car buttons, buying with coins, and two ways on: straight into the level or to the level pages.
/// </summary>
public sealed class character_selection : Component
{
    public float speed = 8f;
    public GameObject? Left_Point, Mid_Point, Right_Point;
    /// <summary>
    /// Arrival distance along x: at 2, a car at x 8.1 has arrived at a point at x 10.
    /// </summary>
    public float min_Pos = 2f;
    /// <summary>
    /// Cars are numbered from 1 up to and including this value.
    /// </summary>
    public int total_characters = 2;
    public int current_character;
    /// <summary>
    /// Indexed by car number, like Players and btns_Character. hide_all_entries starts at 1, so it
    /// leaves an object in slot 0 as it is.
    /// </summary>
    public List<GameObject?> guns = new();
    public List<GameObject?> Players = new();
    /// <summary>
    /// The car that Step moves. It is set even when the list has no such car, and Step then does
    /// nothing.
    /// </summary>
    public GameObject? Character_Selected;
    public bool Move_Right, Move_Left, Move_Mid;
    public List<GameObject?> btns_Character = new();
    public Sprite? Normal_Char_Sprite, Selected_Char_Sprite;
    public GameObject? not_enough_coinobj;
    public GameObject? loading_panel;
    public GameObject? LevelSelectionPanel;
    public characer_selection_env? charac_env;

    /// <summary>
    /// Turns the car along its direction of travel; the identity rotation faces the player.
    /// </summary>
    static readonly Vector3 FacingRight = new(0f, -90f, 0f), FacingLeft = new(0f, 90f, 0f);

    void Click() => MenuCalls.Click(Engine);

    protected override void OnEnable()
    {
        reset_panel();
        ValueLabels.RefreshAll();
        place_selected_car();
        // Writes back the number place_selected_car settled on, so a stored 5 with two cars
        // becomes 1 in the store as well.
        game_data.Instance.set_ist_weapon_no(current_character);
        ShowCurrent();
    }

    protected override void Start() => ShowCurrent();

    protected override void OnDisable()
    {
        reset_panel();
        foreach (var p in Players) MenuCalls.Show(p, false);
    }

    void ShowCurrent()
    {
        Entry(current_character, true);
        MenuCalls.Show(Car(current_character), true);
    }

    /// <summary>
    /// Null for a number outside the list, so callers check IsAlive before using the result.
    /// </summary>
    GameObject? Car(int n) => n >= 0 && n < Players.Count ? Players[n] : null;

    void Entry(int n, bool on)
    {
        if (n >= 0 && n < guns.Count) MenuCalls.Show(guns[n], on);
    }

    void hide_all_entries()
    {
        for (int k = 1; k < guns.Count; k++) MenuCalls.Show(guns[k], false);
        foreach (var p in Players) MenuCalls.Show(p, false);
    }

    void reset_panel()
    {
        hide_all_entries();
        foreach (var b in btns_Character) SetButtonSprite(b, Normal_Char_Sprite);
    }

    static void SetButtonSprite(GameObject? b, Sprite? sprite)
    {
        var img = b.IsAlive() ? b!.GetComponent<Image>() : null;
        // Without a sprite to set, the button keeps the picture it has.
        if (img != null && sprite != null) img.Sprite = sprite;
    }

    /// <summary>
    /// Both wrap around within 1 to total_characters: with two cars, Next(2) is 1 and Prev(1) is 2.
    /// </summary>
    int Next(int n) => n >= total_characters ? 1 : n + 1;
    int Prev(int n) => n - 1 < 1 ? total_characters : n - 1;

    /// <summary>
    /// Looks the showroom up by tag again on each call, and keeps the earlier reference when the
    /// lookup finds none.
    /// </summary>
    void FindShowroom() => charac_env = Engine.FindWithTag(GameTags.Characters)?.GetComponent<characer_selection_env>() ?? charac_env;

    /// <summary>Shows the selected car's entry and drives its car in from the left.</summary>
    public void place_selected_car()
    {
        hide_all_entries();
        FindShowroom();
        int s = game_data.Instance.get_ist_weapon_no();
        if (s < 1 || s > total_characters) s = 1;
        for (int k = 1; k < guns.Count; k++) MenuCalls.Show(guns[k], k == s);
        current_character = s;
        Enter(s, Left_Point, FacingRight);
    }

    /// <summary>
    /// Places car n at a side point and starts its drive to the middle. Without a living car
    /// Move_Mid is not set, so no drive begins.
    /// </summary>
    void Enter(int n, GameObject? point, Vector3 euler)
    {
        var car = Car(n);
        Character_Selected = car;
        if (!car.IsAlive()) return;
        if (point.IsAlive()) car!.Transform.LocalPosition = point!.Transform.LocalPosition;
        var body = car!.Transform.ChildCount > 0 ? car.Transform.GetChild(0) : null;
        // The first child is the animated body. Clearing its own rotation leaves the facing to the
        // parent alone.
        if (body != null) body.LocalRotation = Quaternion.Identity;
        car.Transform.LocalRotation = MathUtil.FromEuler(euler);
        car.SetActive(true);
        body?.GameObject.SetActive(true);
        Trigger(car, "Run");
        Move_Mid = true;
    }

    /// <summary>
    /// Triggers go to the MenuAnimator on the car's first child; a car without a child or animator
    /// is skipped silently.
    /// </summary>
    static void Trigger(GameObject? car, string name)
    {
        if (!car.IsAlive() || car!.Transform.ChildCount == 0) return;
        car.Transform.GetChild(0).GameObject.GetComponent<MenuAnimator>()?.SetTrigger(name);
    }

    /// <summary>
    /// Mid is tested last, so a car that enters through ArrivedRight or ArrivedLeft already takes
    /// its first step toward the middle in the same frame.
    /// </summary>
    protected override void Update()
    {
        if (Move_Right && Step(Right_Point)) ArrivedRight();
        if (Move_Left && Step(Left_Point)) ArrivedLeft();
        if (Move_Mid && Step(Mid_Point)) ArrivedMid();
    }

    /// <summary>Moves the car toward the point; true once it is within <see cref="min_Pos"/> of it along x.</summary>
    bool Step(GameObject? target)
    {
        // False leaves the drive flag set, so Update tries again on the next frame.
        if (!Character_Selected.IsAlive() || !target.IsAlive()) return false;
        var t = Character_Selected!.Transform;
        var goal = target!.Transform.LocalPosition;
        // Speed is in units per second: at 8, a frame of 0.016 seconds moves the car 0.128 units.
        t.LocalPosition = MathUtil.MoveTowards(t.LocalPosition, goal, speed * Engine.Time.DeltaTime);
        return MathF.Abs(t.LocalPosition.X - goal.X) < min_Pos;
    }

    void ArrivedRight()
    {
        Move_Right = false;
        Arrived(Next(current_character), Left_Point, FacingRight);
    }

    void ArrivedLeft()
    {
        Move_Left = false;
        Arrived(Prev(current_character), Right_Point, FacingLeft);
    }

    /// <summary>The leaving car is off screen: the next one's entry shows and it drives in from the other side.</summary>
    void Arrived(int next, GameObject? from, Vector3 facing)
    {
        MenuCalls.Show(Character_Selected, false);
        hide_all_entries();
        // The number changes only here during a drive, so pressing next again while the car is
        // still leaving does not skip a car.
        current_character = next;
        Entry(current_character, true);
        Enter(current_character, from, facing);
    }

    void ArrivedMid()
    {
        Move_Mid = false;
        if (Character_Selected.IsAlive())
        {
            // Arrival is counted from min_Pos away; the car then stands on the show position itself.
            if (Mid_Point.IsAlive()) Character_Selected!.Transform.LocalPosition = Mid_Point!.Transform.LocalPosition;
            Character_Selected!.Transform.LocalRotation = Quaternion.Identity;
        }
        Trigger(Character_Selected, "PlayAnim");
    }

    void BeginDrive(Vector3 euler, bool right)
    {
        // Clears a drive still in progress; a Move_Mid left on would pull the car back to the
        // middle while it tries to leave.
        Move_Right = Move_Left = Move_Mid = false;
        Entry(current_character, false);
        FindShowroom();
        var car = Car(current_character);
        Character_Selected = car;
        if (car.IsAlive())
        {
            car!.Transform.LocalRotation = MathUtil.FromEuler(euler);
            if (car.Transform.ChildCount > 0) car.Transform.GetChild(0).LocalRotation = Quaternion.Identity;
            Trigger(car, "Run");
        }
        if (right) Move_Right = true;
        else Move_Left = true;
    }

    public void Next_CharacterBtn_Clicked() { BeginDrive(FacingRight, right: true); Click(); }
    public void Prev_CharacterBtn_Clicked() { BeginDrive(FacingLeft, right: false); Click(); }

    /// <summary>Puts a car at the show position facing the player (the instant switches).</summary>
    void ShowAtMiddle(int n)
    {
        Move_Right = Move_Left = Move_Mid = false;
        var car = Car(n);
        Character_Selected = car;
        if (!car.IsAlive()) return;
        if (Mid_Point.IsAlive()) car!.Transform.LocalPosition = Mid_Point!.Transform.LocalPosition;
        car!.Transform.LocalRotation = Quaternion.Identity;
        car.SetActive(true);
        Trigger(car, "PlayAnim");
    }

    public void next_character_btn_click() => InstantSwitch(Next(current_character));
    public void prev_character_btn_click() => InstantSwitch(Prev(current_character));

    /// <summary>
    /// Switches without a drive: hides all cars first, then shows car n, its entry and its showroom
    /// model. The button sprites stay as they are.
    /// </summary>
    void InstantSwitch(int n)
    {
        hide_all_entries();
        current_character = n;
        Entry(n, true);
        ShowAtMiddle(n);
        charac_env?.make_charater_on(n);
        Click();
    }

    /// <summary>
    /// Changes the entry, the showroom model and the current number; the panel's own car and any
    /// running drive are left alone.
    /// </summary>
    public void character_btn_click(int n)
    {
        Entry(current_character, false);
        Entry(n, true);
        charac_env?.make_charater_on(n);
        current_character = n;
        Click();
    }

    /// <summary>A car button: that car at the show position with its entry; its button marked.</summary>
    public void Character_Btn_Clicked(int n)
    {
        // Checked before anything is hidden, so a number out of range leaves the panel unchanged.
        if (n < 1 || n > total_characters) return;
        hide_all_entries();
        foreach (var b in btns_Character) SetButtonSprite(b, Normal_Char_Sprite);
        current_character = n;
        Entry(n, true);
        ShowAtMiddle(n);
        // The list may be shorter than the number of cars; a car without a button is still shown.
        if (n < btns_Character.Count) SetButtonSprite(btns_Character[n], Selected_Char_Sprite);
        charac_env?.make_charater_on(n);
        Click();
    }

    /// <summary>Owned on this panel means owned everywhere: the lock badges read the same key.</summary>
    public bool CurrentOwned => Engine.Store.GetInt(PrefKeys.weapons_unlocked(current_character)) != 0;

    public void buy_character(Text? price_label)
    {
        Click();
        // The price comes from the label's text. If that does not parse, the purchase ends here
        // with nothing but the click.
        if (!MenuCalls.TryParsePrice(price_label?.Content, out int price)) return;
        var s = Engine.Store;
        if (CurrentOwned) return;
        int balance = s.GetInt(PrefKeys.total_coins, 0);
        // A balance equal to the price is enough: 500 coins buy a car at 500 and leave 0.
        if (balance >= price)
        {
            s.SetInt(PrefKeys.characters_unlocked(current_character), 1);
            s.SetInt(PrefKeys.weapons_unlocked(current_character), 1);
            // Must come before place_selected_car, which reads the stored selection to decide
            // which car drives in.
            game_data.Instance.set_ist_weapon_no(current_character);
            hide_all_entries();
            place_selected_car();
            // Written before the labels refresh, so that they read the reduced balance.
            s.SetInt(PrefKeys.total_coins, balance - price);
            ValueLabels.RefreshAll();
        }
        else if (not_enough_coinobj != null)
        {
            charac_env?.make_allcharater_off();
            not_enough_coinobj.SetActive(true);
        }
    }

    /// <summary>
    /// Shared exit of both ways on. For a locked car it returns false before changing anything, so
    /// the panel stays open and the stored selection is kept.
    /// </summary>
    bool Leave()
    {
        if (!CurrentOwned)
        {
            Log.Info("Car " + current_character + " is locked; buy it before driving it");
            return false;
        }
        hide_all_entries();
        game_data.Instance.set_ist_weapon_no(current_character);
        MenuCalls.Show(GameObject, false);
        charac_env?.make_allcharater_off();
        return true;
    }

    /// <summary>Straight into the level (the loading screen counts frames, so time scale 0 does not stop it).</summary>
    public void next_pressed(GameObject? _)
    {
        if (!Leave()) return;
        // Shown before the message is sent: the loading screen clears its loaded flag when
        // enabled, and its load loop runs only while that flag is false.
        MenuCalls.Show(loading_panel, true);
        loading_panel?.SendMessage("start_loading", Scenes.GameSetup.DrivingScene);
        Engine.Time.TimeScale = 0f;
        Click();
    }

    public void next_pressed_G3(GameObject? _)
    {
        if (!Leave()) return;
        MenuCalls.Show(LevelSelectionPanel, true);
        Click();
    }

    /// <summary>
    /// Does not store the shown car, so the panel opens next time on the selection stored before
    /// browsing.
    /// </summary>
    public void back_pressed()
    {
        MenuCalls.Show(GameObject, false);
        charac_env?.make_allcharater_off();
        Click();
    }

    public void rate_us_pressed() => Click();
    public void make_character_enable() => charac_env?.make_charater_on(current_character);
    public void make_character_disable() => charac_env?.make_allcharater_off();
    public void show_total_coins() => ValueLabels.RefreshAll();
}
