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
        // The music is rendered on a worker thread while the boot screen shows (a headless run hears none).
        if (!engine.Scenario.Headless) audio.GameSounds.StartRendering();
        engine.Scenes.Register(new SceneDefinition(BootScene, Scenes.BootScene.Build));
        engine.Scenes.Register(new SceneDefinition(MenuScene, Scenes.MenuScene.Build));
        engine.Scenes.Register(new SceneDefinition(DrivingScene, Scenes.DrivingScene.Build));
        engine.Scenes.Register(new SceneDefinition(CareerScene, s => Placeholder.Build(s, "Career")));
        // The driving scene's scenery is baked for the level chosen, while its loading screen shows (see
        // EnvironmentBuilder.StartBaking); nothing is baked ahead for levels that may never be played.
    }
}
