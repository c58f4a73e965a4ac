using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Game.Content.Career;
using Velmora.Game.Content.Cars;
using Velmora.Game.Content.Environments;
using Velmora.Game.Content.Props;
using Velmora.Game.hud;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Scenes;

/// <summary>
/// The career scene "career": the HUD and game manager (with standings for six cars), the kit camera and
/// controls, the sounds, the shared ground, the career hub with its race gates, the position manager (hidden in
/// the hub), the start flag, the career manager with the career races and tracks, and last the set-up in its
/// career mode, which puts the hub car at the hub's start.
/// </summary>
public static class CareerScene
{
    public static void Build(Scene scene)
    {
        var e = GameEngine.Current;
        var look = CareerHub.Look;
        var settings = e.Graphics.Settings;
        settings.Fog = true;
        settings.FogMode = FogMode.Exponential;
        settings.FogDensity = 0.008f;
        settings.FogColor = look.Fog;
        settings.Skybox = look.Sky();
        settings.AmbientLight = look.Ambient;
        // The tracks' scenery is baked on worker threads while the player drives to a gate.
        EnvironmentBuilder.StartBaking(e, CareerTracks.All);

        var hud = HudBuilder.Build(e, new HudOptions { StandingsLines = CareerCatalogue.MaxOpponents + 1 });
        var display = hud.GetComponent<HudDisplay>()!;
        var kit = new GameObject(e, "Drv_Canvas") { Tag = "Drv_Canvas" };
        kit.AddComponent<DrivingControls>();
        kit.AddComponent<frontend.translate_labels_below>();
        new GameObject(e, "Links").AddComponent<ads.links>();
        var kitCamera = RaceCameraRigs.KitCamera(e);
        var tracks = audio.GameSounds.Music;
        audio.SoundRigs.Music(e, "Level Music", tracks.Level, tracks.Win, "ingame_music");
        audio.SoundRigs.Director(e);
        if (kitCamera.Transform.Find("Main Camera") is { } ears) audio.SoundRigs.Interface(ears.GameObject);

        // Environment 0: the ground under the race tracks.
        var environments = new List<GameObject?> { EnvironmentBuilder.Shared(e) };
        var races = CareerCatalogue.Races;
        var hub = CareerHub.Build(e, races);

        var positions = new GameObject(e, "Race Positions");
        positions.AddComponent<WayPointManager>();
        var flag = StartFlag(e);

        var manager = new GameObject(e, "Career Manager") { Tag = "Career_Manager" };
        manager.AddComponent<CareerMode_Manager>(m =>
        {
            m.racingFlag = flag;
            m.wayPoint_Manager = positions;
            m.Level_Points = hub.Gates;
            m.levels = CareerCatalogue.Templates();
            m.Career_Tracks = CareerTracks.Templates();
            m.hub_Routes = hub.Routes;
            m.race_Titles = races.Select(r => r?.Title ?? "").ToList();
        });

        var starter = new GameObject(e, "game_starter") { Tag = "gamestarter" };
        starter.AddComponent<game_starter>(g =>
        {
            g._is_Career_Game = true;
            g.drv_Camera = kitCamera;
            g.players = CarTemplates.PlayerTemplates();
            g.AI_Cars = CarTemplates.OpponentTemplates();
            g.environments = environments;
            g.Player_Start_Position = hub.Spawn;
            g.racing_Flag = flag;
            g.start_panel = display.startPanel;
            g.level_start_countdown_text = display.countdownText?.GameObject;
        });
        // The camera starts behind the hub car.
        var spawn = hub.Spawn;
        kitCamera.Transform.SetPositionAndRotation(spawn.Position + Vector3.Transform(new Vector3(0f, 3.4f, -9f), spawn.Rotation),
            MathUtil.FromEuler(12f, spawn.EulerAngles.Y, 0f));
    }

    /// <summary>The start flag: a pole with a waving chequered flag, put beside the player's start by the career manager.</summary>
    static GameObject StartFlag(GameEngine e)
    {
        var flag = new GameObject(e, "Start Flag");
        ContentMaterials.Emit(e, flag.Transform, "Pole", PropMeshes.FlagPole, ContentMaterials.Scenery);
        var cloth = ContentMaterials.Emit(e, flag.Transform, "Cloth", PropMeshes.FlagCloth, ContentMaterials.Scenery);
        cloth.Transform.LocalPosition = new Vector3(0.05f, 4.1f, 0f);
        cloth.AddComponent<FlagWave>();
        return flag;
    }
}
