using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Geometry;
using Velmora.Game.Content.Hud;
using Velmora.Game.Content.Levels;
using Velmora.Game.Content.Props;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Vehicle;


namespace Velmora.Game.Scenes;

/// <summary>
/// The driving scene "1": the HUD and game manager, the kit camera and controls, the minimap camera, every
/// environment (0 shared, 1–4 shown one at a time), the scenery set-up with each environment's sky and ambient
/// light, the position manager, the start flag and panel, the countdown rig, and last the level set-up with the
/// catalogue of levels and cars. Which level runs is <see cref="GameManager.level_no"/>.
/// </summary>
public static class DrivingScene
{
    public static void Build(Scene scene)
    {
        var e = GameEngine.Current;
        // First, before anything in the level draws a random number: the run is recorded (or played back) from here.
        replay.ReplaySession.For(e).LevelStarting();
        var settings = e.Graphics.Settings;
        // The scene's own fog, sky and light are the forest's: the scenery set-up leaves them as they are for
        // environment 2 and sets its own row for the others.
        var forest = EnvironmentDefs.Forest.Look;
        settings.Fog = true;
        settings.FogMode = FogMode.Exponential;
        settings.FogDensity = 0.01f;
        settings.FogColor = forest.Fog;
        settings.Skybox = forest.Sky();
        settings.AmbientLight = forest.Ambient;

        var minimapTexture = new RenderTexture(RaceCameraRigs.MinimapSize, RaceCameraRigs.MinimapSize) { Name = "minimap" };
        var hud = HudBuilder.Build(e, new HudOptions { MinimapTexture = minimapTexture });
        var display = hud.GetComponent<HudDisplay>()!;
        hud.AddComponent<LevelIntro>(i => { i.Title = display.startTitle; i.Hint = display.startHint; });
        var kit = new GameObject(e, "Drv_Canvas") { Tag = GameTags.DrvCanvas };
        kit.AddComponent<DrivingControls>();
        kit.AddComponent<frontend.translate_labels_below>();
        new GameObject(e, "Links").AddComponent<ads.links>();
        ads.PromoHost.AttachLevel(e, hud.GetComponent<InGameGUI>()!);
        var kitCamera = RaceCameraRigs.KitCamera(e);
        // Sounds: the level music (tag "ingame_music"), the voice and effects director, the interface sounds on
        // the main camera's object.
        var tracks = audio.GameSounds.Music;
        audio.SoundRigs.Music(e, "Level Music", tracks.Level, tracks.Win, "ingame_music");
        audio.SoundRigs.Director(e);
        if (kitCamera.Transform.Find("Main Camera") is { } ears) audio.SoundRigs.Interface(ears.GameObject);
        RaceCameraRigs.Minimap(e, minimapTexture);

        EnvironmentBuilder.StartBaking(e, GameManager.level_no);
        var environments = new List<GameObject?> { EnvironmentBuilder.Shared(e) };
        for (int i = 1; i <= EnvironmentDefs.Count; i++) environments.Add(EnvironmentBuilder.Build(e, EnvironmentDefs.All[i]!));

        new GameObject(e, "Scenery Set-up").AddComponent<env_start_meta>(m =>
        {
            m.skyboxes = new List<Material?> { null };
            m.ambient_color = new List<Color> { forest.Ambient };
            for (int i = 1; i <= EnvironmentDefs.Count; i++)
            {
                var look = EnvironmentDefs.All[i]!.Look;
                m.skyboxes.Add(look.Sky());
                m.ambient_color.Add(look.Ambient);
            }
        });
        new GameObject(e, "Race Positions").AddComponent<WayPointManager>();

        var flag = StartFlag(e);
        // A horn from the start line just after "go" (on its own object: the flag is hidden when the race starts).
        // It waits with the countdown (under a full-screen ad at the level's start).
        var horn = new GameObject(e, "Start Horn");
        audio.SoundRigs.Timed(horn, audio.GameSounds.Horn, CountdownTimeline.First + 3 * CountdownTimeline.Step + 0.35f);
        horn.SetActive(false);
        var countdown = CountdownRig.Build(e, display.countdownText, audio.GameSounds.Voice("three"), audio.GameSounds.Voice("two"),
            audio.GameSounds.Voice("one"), audio.GameSounds.Voice("go"), horn);
        if (countdown.Transform.Find("Countdown") is { } caller) audio.SoundRigs.Effects(caller.GameObject);

        var starter = new GameObject(e, "game_starter") { Tag = GameTags.GameStarter };
        starter.AddComponent<game_starter>(g =>
        {
            g.drv_Camera = kitCamera;
            g.players = CarTemplates.PlayerTemplates();
            g.AI_Cars = CarTemplates.OpponentTemplates();
            g.levels = LevelBuilder.Templates(LevelCatalogue.Levels);
            g.environments = environments;
            g.racing_Flag = flag;
            g.start_panel = display.startPanel;
            g.level_start_countdown_text = display.countdownText?.GameObject;
        });
    }

    /// <summary>The start flag: a pole with a waving chequered flag, put beside the player's start once the level is there.</summary>
    static GameObject StartFlag(GameEngine e)
    {
        var flag = new GameObject(e, "Start Flag");
        flag.AddComponent<StartFlagPlacer>();
        ContentMaterials.Emit(e, flag.Transform, "Pole", PropMeshes.FlagPole, ContentMaterials.Scenery);
        var cloth = ContentMaterials.Emit(e, flag.Transform, "Cloth", PropMeshes.FlagCloth, ContentMaterials.Scenery);
        cloth.Transform.LocalPosition = new Vector3(0.05f, 4.1f, 0f);
        cloth.AddComponent<FlagWave>();
        return flag;
    }
}
