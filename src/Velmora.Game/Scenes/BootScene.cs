using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;

namespace Velmora.Game.Scenes;

/// <summary>
/// The boot scene: the game's name and a bar that fills over 7 seconds while the menu loads behind it. It
/// carries the boot controller, the release gate's date checker and the consent dialog, which stays hidden.
/// </summary>
public static class BootScene
{
    public static void Build(Scene scene)
    {
        var engine = GameEngine.Current;
        engine.Graphics.Settings.Skybox = Rendering();

        // The date checker first, so its own check has run when the boot controller wakes.
        var dateChecker = new GameObject("DateChecker");
        dateChecker.AddComponent<read_date>();

        var canvas = UiBuilder.Canvas(engine, "BootCanvas");
        var bg = UiBuilder.Image(canvas.Transform, "Background", Color.White, Sprite.Gradient(new Color(0.07f, 0.09f, 0.14f), new Color(0.02f, 0.03f, 0.05f)));
        bg.RectTransform.Fill();

        var loading = UiBuilder.Element(canvas.Transform, "LoadingPanel").Fill();
        MenuStyle.Label(loading.Transform, "Name", "VELMORA", 96f, new Vector2(0.5f), new Vector2(0f, 70f), new Vector2(900f, 120f), TextAnchor.MiddleCenter, MenuStyle.Accent, bold: true);
        MenuStyle.Label(loading.Transform, "Tagline", "Park it. Jump it. Race it.", MenuStyle.Body, new Vector2(0.5f), new Vector2(0f, -4f), new Vector2(700f, 30f), TextAnchor.MiddleCenter, MenuStyle.MutedText);
        var track = UiBuilder.Image(loading.Transform, "BarTrack", MenuStyle.LockedColor, MenuStyle.RoundedSmall);
        track.RectTransform.Place(new Vector2(0.5f, 0.24f), Vector2.Zero, new Vector2(640f, 16f));
        var bar = UiBuilder.Image(track.Transform, "Bar", MenuStyle.Accent, MenuStyle.RoundedSmall);
        bar.RectTransform.Fill();
        bar.FillMethod = FillMethod.Horizontal;
        MenuStyle.Label(loading.Transform, "Loading", "Loading\u2026", MenuStyle.Caption, new Vector2(0.5f, 0.24f), new Vector2(0f, -34f), new Vector2(300f, 24f), TextAnchor.MiddleCenter, MenuStyle.MutedText);
        loading.GameObject.SetActive(false);

        var (dialog, card) = MenuStyle.Modal(canvas.Transform, "ConsentDialog", new Vector2(600f, 260f));
        MenuStyle.Label(card, "Text", "Velmora shows ads. May they be chosen for you?", MenuStyle.Body, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(520f, 60f), TextAnchor.MiddleCenter);
        dialog.SetActive(false);

        audio.SoundRigs.Silent(engine);
        ads.PromoHost.Ensure(engine);   // the studio promos download while the bar fills

        var boot = new GameObject("Preloader");
        var controller = boot.AddComponent<preloadingscene>(p =>
        {
            p.loading_panel = loading.GameObject;
            p.dialog = dialog;
            p.date_checker = dateChecker;
        });
        loading.GameObject.AddComponent<fake_loading>(f => { f.buttonToLoad = bar; f.preloadingscene_script = controller; });
    }

    static Engine.Rendering.Material Rendering() =>
        Engine.Rendering.Material.GradientSky(new Color(0.04f, 0.05f, 0.09f), new Color(0.04f, 0.05f, 0.09f), new Color(0.02f, 0.02f, 0.03f));
}
