using Velmora.Engine;

namespace Velmora.Game.Scenes;

/// <summary>
/// Everything the game declares to the engine once at start: tags, layers and the scenes in build order
/// (0 boot, 1 "main_menu", 2 "1" the driving scene, 3 the career scene).
/// </summary>
public static class GameSetup
{
    public const string BootScene = "boot";
    public const string MenuScene = "main_menu";
    public const string DrivingScene = "1";
    public const string CareerScene = "career";

    /// <summary>Tags the game looks up or reacts to (the names in <see cref="GameTags"/>).</summary>
    public static readonly string[] Tags =
    {
        GameTags.CarLevel,
        GameTags.Env,
        GameTags.InGameGui,
        GameTags.GameStarter,
        GameTags.CareerManager,
        GameTags.FadeManager,
        GameTags.InteractiveSound,
        GameTags.IngameMusic,
        GameTags.AdsObj,
        GameTags.Player,
        GameTags.Tutorial,
        GameTags.Car,
        GameTags.DrvCanvas,
        GameTags.DrvCamera,
        GameTags.SelectionCars,
        GameTags.Characters,
        GameTags.Nec,
        GameTags.CustomBanner,
        GameTags.AllAudioSources,
        GameTags.EnemySoldier,
        GameTags.PlayerFly,
        GameTags.Win,
        GameTags.Lose,
        GameTags.StartAnimation,
        GameTags.NosObj,
        GameTags.LevelPoint,
    };

    public static void Configure(GameEngine engine)
    {
        engine.Tags.Declare(Tags);
        engine.Time.TargetFrameRate = 60;
        race.RaceHooks.Install(engine);
        hud.HudReport.Install(engine);
        race.CareerReport.Install(engine);
        audio.AudioLog.Install(engine);
        // The music is rendered on a worker thread from the moment the shell has a sound device (a run without one,
        // or headless, hears none and renders none; see GameSounds.Music).
        engine.Scenes.Register(new SceneDefinition(BootScene, Translated(Scenes.BootScene.Build)));
        // Nothing is prepared on other threads for the menu: its load goes straight to the hold.
        engine.Scenes.Register(new SceneDefinition(MenuScene, Translated(Scenes.MenuScene.Build), Ready: static () => true));
        // The driving scene's background load waits for the chosen level's scenery bake (already done when the
        // menu baked it while showing): a level whose looks are ready goes straight to the loading screen's hold.
        engine.Scenes.Register(new SceneDefinition(DrivingScene, Translated(Scenes.DrivingScene.Build),
            Ready: () => Content.Environments.EnvironmentBuilder.LooksReady(engine, race.GameManager.level_no)));
        engine.Scenes.Register(new SceneDefinition(CareerScene, Translated(Scenes.CareerScene.Build)));
        // The driving scene's scenery is baked for the level chosen, while its loading screen shows (see
        // EnvironmentBuilder.StartBaking); nothing is baked ahead for levels that may never be played.
    }

    /// <summary>Every scene carries a translation manager, made first so it has its tables before any label is enabled;
    /// the first one is kept for the whole run and the later ones go.</summary>
    static Action<Scene> Translated(Action<Scene> build) => s =>
    {
        frontend.Language_Changer_Manager.AddTo(GameEngine.Current);
        build(s);
    };
}

/// <summary>The tags the game declares, by name; look objects up with these, not with the bare words.</summary>
public static class GameTags
{
    public const string CarLevel = "Car_Level";
    public const string Env = "env";
    public const string InGameGui = "ingamegui";
    public const string GameStarter = "gamestarter";
    public const string CareerManager = "Career_Manager";
    public const string FadeManager = "fade_manager";
    public const string InteractiveSound = "interactive_sound";
    public const string IngameMusic = "ingame_music";
    public const string AdsObj = "ads_obj";
    public const string Player = "Player";
    public const string Tutorial = "tutorial";
    public const string Car = "car";
    public const string DrvCanvas = "Drv_Canvas";
    public const string DrvCamera = "Drv_Camera";
    public const string SelectionCars = "selection_cars";
    public const string Characters = "characters";
    public const string Nec = "nec";
    public const string CustomBanner = "custom_banner";
    public const string AllAudioSources = "All_Audio_Sources";
    public const string EnemySoldier = "enemy_soldier";
    public const string PlayerFly = "player_fly";
    public const string Win = "win";
    public const string Lose = "lose";
    public const string StartAnimation = "start_animation";
    public const string NosObj = "Nos_Obj";
    public const string LevelPoint = "Level_Point";
}

/// <summary>The physics and render layers the game uses.</summary>
public static class GameLayers
{
    /// <summary>Everything that is not a car.</summary>
    public const int Default = 0;

    /// <summary>Cars: the root and every part of a car template.</summary>
    public const int Cars = 8;

    /// <summary>A layer cars do not collide with (the car status sets this up at each car's start). Nothing in the
    /// game is placed on it today; it is kept for the levels' content.</summary>
    public const int CarsIgnore = 16;
}
