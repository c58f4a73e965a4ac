/*
 * Builds a headless game for HUD tests: an engine with scripted input, stored progress and two
 * registered scenes, with the driving scene already loaded. The constructor lets the test adjust a
 * HudSetup, resets the game's statics, listens to the log and ad events, fills the store and loads
 * the level, whose builder makes the HUD and hands templates to the game_starter. A test then
 * starts, ends or clicks through the helpers and reads results through the lookup properties. The
 * events are static, so each fixture must be disposed, or its handlers go on counting for later
 * tests.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Engine.UI;
using Velmora.Game.ads;
using Velmora.Game.frontend;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Game.Scenes;
using Velmora.Game.Tests.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.hud;

/// <summary>What the HUD fixture's scenes hold and what is stored before they load.</summary>
sealed class HudSetup
{
    /// <summary>
    /// Kind, Laps and Opponents are read when a level template is instantiated, not when the
    /// fixture is made.
    /// </summary>
    public LevelType Kind = LevelType.Lap;
    public int Laps = 2;
    public int LevelNo = 1;
    /// <summary>
    /// Null leaves the key out of the store, as on a first start; a number is written, even 1.
    /// </summary>
    public int? LevelsUnlocked = 1;
    public int Coins = 10;
    public ulong Seed = 42;
    public int Width = 1280, Height = 720;
    /// <summary>
    /// Indices into the starter's two rival templates, so 0 and 1 are the valid values. The length
    /// also decides how many start positions the level gets, and an empty array gives a race
    /// without rivals.
    /// </summary>
    public int[] Opponents = { 0, 1 };
    public bool Online;
    /// <summary>The economy the level reads (null: the shipped one).</summary>
    public Velmora.Game.Content.Economy.GameEconomy? Economy;
    /// <summary>Frames the engine takes to load a scene in the background.</summary>
    public int LoadFrames = 6;
    /// <summary>
    /// Runs after the default values are stored and before the first scene loads, so it can
    /// overwrite any of them.
    /// </summary>
    public Action<GameEngine>? Store;
    /// <summary>
    /// Runs inside the level's builder, after the HUD and the environment and before the
    /// game_starter exists, and again when the level reloads.
    /// </summary>
    public Action<Scene, HudFixture>? Extra;
}

/// <summary>
/// A headless driving scene "1" with the real HUD from <see cref="HudBuilder"/>, the level set-up, one environment
/// with a loop of waypoints, cars and a start; and a small "main_menu" with its own loading screen.
/// </summary>
sealed class HudFixture : IDisposable
{
    public readonly GameEngine E;
    public readonly HudSetup Setup;
    public readonly ScriptedInputSource Keys;
    public readonly FocusSource Focus = new();
    public readonly List<string> Errors = new();
    public readonly List<string> Messages = new();
    /// <summary>
    /// These count from before the first scene load, so a test that is after one action compares
    /// with an earlier reading.
    /// </summary>
    public int CustomInterstitials, CustomBannersShown, CustomBannersHidden;

    /// <summary>
    /// Held in fields so that Dispose can remove the same delegates from the static events.
    /// </summary>
    readonly Action<LogLevel, string> onLine;
    readonly Action onInterstitial, onBannerShown, onBannerHidden;

    public HudFixture(Action<HudSetup>? configure = null)
    {
        // The test's changes come first, because the reset on the next lines already needs the
        // level number.
        Setup = new HudSetup();
        configure?.Invoke(Setup);
        RaceFixture.ResetStatics(Setup.LevelNo);
        GameManager1.music_volume = 1f;
        onLine = (l, t) => { if (l == LogLevel.Error) Errors.Add(t); };
        // Listening starts before the engine exists, so errors during set-up and scene load are
        // collected too.
        Log.Line += onLine;
        onInterstitial = () => CustomInterstitials++;
        onBannerShown = () => CustomBannersShown++;
        onBannerHidden = () => CustomBannersHidden++;
        Advertisements.On_Show_Custom_Interstitial += onInterstitial;
        BannerManager.On_Show_Custom_Banner += onBannerShown;
        BannerManager.On_Hide_Custom_Banner += onBannerHidden;

        E = new GameEngine(seed: Setup.Seed);
        E.Screen.Width = Setup.Width;
        E.Screen.Height = Setup.Height;
        E.Platform.IsOnline = Setup.Online;
        E.Tags.Declare(GameSetup.Tags);
        RaceHooks.Install(E);
        var input = E.AddSystem(new InputSystem());
        Keys = new ScriptedInputSource(E);
        input.AddSource(Keys);
        input.AddSource(Focus);
        UiSystem.Of(E);
        if (Setup.LevelsUnlocked is int u) E.Store.SetInt(PrefKeys.levels_unlocked, u);
        E.Store.SetInt(PrefKeys.total_coins, Setup.Coins);
        // Gives the player a weapon and two of each consumable, so the HUD has stock to show and
        // use.
        E.Store.SetInt(PrefKeys.weapon_sel_1, 1);
        E.Store.SetInt(PrefKeys.medic_pack_count, 2);
        E.Store.SetInt(PrefKeys.air_strike_count, 2);
        E.Store.SetInt(PrefKeys.grenade_count, 2);
        Setup.Store?.Invoke(E);
        // Registering only names the builders; they run when a scene loads. A restart therefore
        // goes through BuildLevel again and reads Setup as it is by then.
        E.Scenes.Register(new SceneDefinition(GameSetup.MenuScene, BuildMenu, Setup.LoadFrames));
        E.Scenes.Register(new SceneDefinition(GameSetup.DrivingScene, BuildLevel, Setup.LoadFrames));
        // Has to come before the load, since the level reads its economy from the engine.
        if (Setup.Economy != null) Velmora.Game.Content.Economy.GameEconomy.Use(E, Setup.Economy);
        E.LoadSceneNow(GameSetup.DrivingScene);
        E.StepFrames(2);
    }

    /// <summary>
    /// The handlers come off before the engine goes, so nothing raised during its disposal is
    /// counted.
    /// </summary>
    public void Dispose()
    {
        Log.Line -= onLine;
        Advertisements.On_Show_Custom_Interstitial -= onInterstitial;
        BannerManager.On_Show_Custom_Banner -= onBannerShown;
        BannerManager.On_Hide_Custom_Banner -= onBannerHidden;
        E.Dispose();
    }

    // ---- Lookups ----

    public InGameGUI Gui => E.FindWithTag("ingamegui")!.GetComponent<InGameGUI>()!;
    /// <summary>
    /// Looked up by tag at each read, so after a reload it gives the new scene's component; keep a
    /// local to follow the old one. It throws when no level is loaded, as in the menu scene.
    /// </summary>
    public GameManager Manager => E.FindWithTag("ingamegui")!.GetComponent<GameManager>()!;
    public HudDisplay Display => E.FindWithTag("ingamegui")!.GetComponent<HudDisplay>()!;
    public game_starter Starter => E.Find("game_starter")!.GetComponent<game_starter>()!;
    public GameObject? PlayerCar => RaceScene.PlayerCar(E);
    public loading_text Loading => Gui.loading_obj!.GetComponent<loading_text>()!;
    public UiSystem Ui => UiSystem.Of(E);
    public int Coins => E.Store.GetInt(PrefKeys.total_coins);
    public int Unlocked => E.Store.GetInt(PrefKeys.levels_unlocked);
    public MessageRecorder Camera => E.FindWithTag("MainCamera")!.GetComponent<MessageRecorder>()!;
    public MessageRecorder Sound => E.FindWithTag("interactive_sound")!.GetComponent<MessageRecorder>()!;

    /// <summary>
    /// An active object under an inactive parent does not count as shown, and neither does null.
    /// </summary>
    public static bool Shown(GameObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>
    /// Counts 60 frames to the second: 0.5 s is 30 frames.
    /// </summary>
    public void Seconds(float s) => E.StepFrames((int)MathF.Round(s * 60f));

    /// <summary>Starts the race and drives for <paramref name="seconds"/>.</summary>
    public void Race(float seconds = 1f)
    {
        Starter.start_the_game();
        Seconds(seconds);
    }

    /// <summary>The race ends as the game manager ends it; the end screen follows 0.1 s later.</summary>
    public void End(bool won, int place = 0)
    {
        // The place is handed over before the race ends, so that the end screen finds it when it
        // is built.
        Gui.Set_Position_In_Victory(place);
        if (won) Manager.player_won(); else Manager.game_lost_called();
        // At 60 frames to the second the 0.1 s delay takes 6 frames; 8 leaves two to spare.
        E.StepFrames(8);
    }

    /// <summary>Presses the active button with this label as the player would: an end card's buttons come on once
    /// the card has popped in, so it waits for them (at most 1.5 s).</summary>
    public void Press(string label)
    {
        // The result of the wait is ignored because the lookup after it decides, and its failure
        // names the label.
        E.StepUntil(() => Ui.FindButtonByLabel(label) != null, 90);
        var b = Ui.FindButtonByLabel(label);
        Assert.True(b != null, "no active button reads " + label);
        Assert.True(b!.Click(), label + " did not take the press");
    }

    /// <summary>Steps until the active scene is the named one.</summary>
    public bool StepUntilScene(string name, int maxFrames = 200) => E.StepUntil(() => E.Scenes.ActiveSceneName == name, maxFrames);

    // ---- Scenes ----

    void BuildMenu(Scene scene)
    {
        new GameObject(E, "Menu");
        LoadingScreenBuilder.Build(E);
    }

    /// <summary>
    /// The order matters: the starter's set-up takes the rig, the environments and the HUD's start
    /// panel, so they must exist before it.
    /// </summary>
    void BuildLevel(Scene scene)
    {
        var s = Setup;
        // Recorders take the place of the real camera and sound director, so tests can read which
        // messages were sent to them.
        Recorder("Main Camera", "MainCamera");
        Recorder("sound director", "interactive_sound");
        var hud = HudBuilder.Build(E);
        var kit = new GameObject(E, "Drv_Canvas") { Tag = "Drv_Canvas" };
        kit.AddComponent<DrivingControls>();
        kit.AddComponent<translate_labels_below>();
        var rig = new GameObject(E, "Drv_Camera") { Tag = "Drv_Camera" };
        rig.AddComponent<ChaseCamera>();
        var shared = new GameObject(E, "env 0");
        var env = BuildEnvironment();
        new GameObject(E, "positions").AddComponent<WayPointManager>();
        s.Extra?.Invoke(scene, this);

        var starter = new GameObject(E, "game_starter") { Tag = "gamestarter" };
        starter.AddComponent<game_starter>(g =>
        {
            g.drv_Camera = rig;
            // Players and levels are numbered from 1, so index 0 is a null filler. Levels 1 to 9
            // have a template, which bounds the LevelNo a test can choose.
            g.players = new List<Template?> { null, RaceFixture.CarTemplate("Velmora GT", ai: false) };
            g.levels = new List<Template?> { null };
            for (int n = 1; n <= 9; n++) g.levels.Add(LevelTemplate(n));
            g.AI_Cars = new List<Template?> { RaceFixture.CarTemplate("Rival A", ai: true), RaceFixture.CarTemplate("Rival B", ai: true) };
            // The level's env_Num of 1 picks the second entry; index 0 is the shared environment.
            g.environments = new List<GameObject?> { shared, env };
            g.racing_Flag = new GameObject(E, "racing flag");
            g.start_panel = hud.GetComponent<HudDisplay>()!.startPanel;
        });
    }

    MessageRecorder Recorder(string name, string tag)
    {
        var o = new GameObject(E, name) { Tag = tag };
        return o.AddComponent<MessageRecorder>();
    }

    GameObject BuildEnvironment()
    {
        var env = new GameObject(E, "env 1") { Tag = "env" };
        var rec = env.AddComponent<Vehicle_ENV_Script>();
        // Eight waypoints stand 45 degrees apart on a circle of radius 100. For w = 2 the angle is
        // 90 degrees, which gives the position (100, 0, 0) and a yaw of 180: always a quarter turn
        // ahead of the angle, so that each gate faces along the loop.
        for (int w = 0; w < 8; w++)
        {
            float a = w * MathF.PI / 4f;
            var wp = new GameObject(E, "wp " + w);
            wp.Transform.SetParent(env.Transform);
            wp.Transform.Position = new Vector3(MathF.Sin(a) * 100f, 0f, MathF.Cos(a) * 100f);
            wp.Transform.EulerAngles = new Vector3(0f, w * 45f + 90f, 0f);
            wp.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vector3(8, 4, 1); });
            // The first waypoint alone gets Id 0 and the others start at -1; their order is that
            // of the wayPoints list.
            wp.AddComponent<WayPoint>().Id = w == 0 ? 0 : -1;
            rec.wayPoints.Add(wp);
        }
        // These are templates, so no finish or nitrous object stands in the scene until one is
        // instantiated. Both finishes carry the tag "win" and differ by name.
        rec.NOS_Obj = Marker("nitrous", "Nos_Obj");
        rec.End_Point = Marker("finish", "win");
        rec.End_Point_Laps = Marker("lap finish", "win");
        return env;
    }

    /// <summary>
    /// Each instantiation makes a new trigger in the engine passed in, which is why the method can
    /// be static.
    /// </summary>
    static Template Marker(string name, string tag) => new(name, e =>
    {
        var o = new GameObject(e, name) { Tag = tag };
        o.AddComponent<BoxCollider>().IsTrigger = true;
        return o;
    });

    /// <summary>
    /// The body runs once per instantiation and not when the starter's list is filled, so a level's
    /// objects appear only when that level is started.
    /// </summary>
    Template LevelTemplate(int n) => new("level " + n, e =>
    {
        var root = new GameObject(e, "level " + n) { Tag = "Car_Level" };
        Transform Mark(string name, Vector3 p)
        {
            var m = new GameObject(e, name);
            m.Transform.SetParent(root.Transform);
            m.Transform.Position = p;
            return m.Transform;
        }
        var rec = root.AddComponent<Vehicle_LevelScript>();
        rec.Level_Type = Setup.Kind;
        rec.env_Num = 1;
        rec.how_Many_Laps = Setup.Laps;
        rec.winning_WayPoint_Num = 3;
        rec.player_start_pos = Mark("player start", new Vector3(0, 0, 100));
        rec.camera_Start_pos = Mark("camera start", new Vector3(0, 5, 90));
        rec.Level_Win_Position = Mark("win position", new Vector3(0, 0, 120));
        // ToList makes a copy, so a level that changes its list leaves Setup as it was for a
        // reload.
        rec.How_Many_AICars = Setup.Opponents.ToList();
        // Rivals line up beside the player, who starts at x = 0: the first at x = 4, the second at
        // x = 8, all at z = 100, where the first waypoint stands.
        for (int i = 0; i < Setup.Opponents.Length; i++) rec.AI_Cars_Positions.Add(Mark("ai start " + i, new Vector3(4 * (i + 1), 0, 100)));
        return root;
    });
}

/// <summary>Whether the window has the focus, as the tests set it.</summary>
sealed class FocusSource : IInputSource
{
    /// <summary>
    /// A change reaches the input state at the next poll, so a test has to step a frame after
    /// setting it.
    /// </summary>
    public bool Focused = true;
    public void Poll(InputState state) => state.WindowFocused = Focused;
}

/// <summary>A stand-in for the cross-promotion layer's share component.</summary>
sealed class Share : Component
{
    public int Shared;
    public void share_game() => Shared++;
}
