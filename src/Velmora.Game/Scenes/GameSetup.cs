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

    /// <summary>Tags the game looks up or reacts to.</summary>
    public static readonly string[] Tags =
    {
        "Car_Level", "env", "ingamegui", "gamestarter", "Career_Manager", "fade_manager", "interactive_sound",
        "ingame_music", "ads_obj", "Player", "tutorial", "car", "Drv_Canvas", "Drv_Camera", "selection_cars",
        "characters", "nec", "custom_banner", "All_Audio_Sources", "enemy_soldier", "player_fly",
        "win", "lose", "start_animation", "Nos_Obj", "Level_Point",
    };

    public static void Configure(GameEngine engine)
    {
        engine.Tags.Declare(Tags);
        engine.Time.TargetFrameRate = 60;
        race.RaceHooks.Install();
        hud.HudReport.Install();
        audio.AudioLog.Install();
        // The music is rendered on a worker thread while the boot screen shows.
        audio.GameSounds.StartRendering();
        engine.Scenes.Register(new SceneDefinition(BootScene, Translated(Scenes.BootScene.Build)));
        engine.Scenes.Register(new SceneDefinition(MenuScene, Translated(Scenes.MenuScene.Build)));
        engine.Scenes.Register(new SceneDefinition(DrivingScene, Translated(Scenes.DrivingScene.Build)));
        engine.Scenes.Register(new SceneDefinition(CareerScene, Translated(s => Placeholder.Build(s, "Career"))));
        // The driving scene's scenery takes a moment to bake; do it while the boot screen and the menu show.
        Content.Environments.EnvironmentBuilder.StartBaking();
    }

    /// <summary>Every scene carries a translation manager, made first so it has its tables before any label is enabled;
    /// the first one is kept for the whole run and the later ones go.</summary>
    static Action<Scene> Translated(Action<Scene> build) => s =>
    {
        frontend.Language_Changer_Manager.AddTo(GameEngine.Current);
        build(s);
    };
}
