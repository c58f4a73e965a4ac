/*
 * Assembles two full-screen canvases in code and hands each to the component that drives it. Build
 * creates the backdrop, labels, bar and slider, passes those that change to a loading_text on the
 * canvas root, then returns that root inactive. BuildFader makes a clear black cover and returns
 * the FadeManager holding it. Both do their work between BeginBuild and EndBuild on the engine's
 * lifecycle, and neither keeps state here, so the caller or the object's tag is the way back to
 * the result.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using static Velmora.Game.hud.HudParts;
using Velmora.Game.Scenes;

namespace Velmora.Game.hud;

/// <summary>
/// Builds the loading screen every scene that changes scene needs, and the in-level fader. The loading screen is
/// its own canvas over everything, hidden until a sender shows it and sends "start_loading" with a scene name or
/// "start_loading_loaded".
/// </summary>
public static class LoadingScreenBuilder
{
    public const string RootName = "Loading Screen";
    /// <summary>
    /// With the defaults the loading screen sorts above the fader, so a cover that has faded in
    /// does not hide the progress display.
    /// </summary>
    public const int LoadingSortingOrder = 100, FaderSortingOrder = 90;

    /// <summary>The hidden loading screen; the returned object carries <see cref="loading_text"/>.</summary>
    public static GameObject Build(GameEngine engine, IEnumerable<GameObject?>? hideWhenShown = null, int sortingOrder = LoadingSortingOrder)
    {
        // Must be paired with EndBuild; the finally closes it even when a construction step
        // throws.
        engine.Lifecycle.BeginBuild();
        try
        {
            var canvas = UiBuilder.Canvas(engine, RootName, sortingOrder);
            canvas.GameObject.AddComponent<CanvasScaler>();
            var root = canvas.GameObject;
            var t = canvas.Transform;

            var bg = UiBuilder.Image(t, "Backdrop", Color.White, Sprite.Gradient(new Color(0.10f, 0.11f, 0.15f), new Color(0.03f, 0.03f, 0.05f)));
            bg.RectTransform.Stretch();

            // The right-aligned title ends at -60 + 150 = 90 and the left-aligned dots begin at
            // 130 - 40 = 90, so changing the dots' text never shifts the word.
            var title = Label(t, "Title", "LOADING", 44, TextAnchor.MiddleRight, bold: true);
            title.RectTransform.Centered(-60f, -70f, 300f, 60f);
            var dots = Label(t, "Dots", ".", 44, TextAnchor.MiddleLeft, HudTheme.Accent, bold: true);
            dots.RectTransform.Centered(130f, -70f, 80f, 60f);
            var percent = Label(t, "Percentage", "0%", 40, TextAnchor.MiddleCenter, HudTheme.Accent, bold: true);
            percent.RectTransform.Centered(0f, 0f, 240f, 56f);

            var track = Box(t, "Bar", HudTheme.Track, 11f);
            track.RectTransform.Centered(0f, 58f, 720f, 22f);
            // The fill spans the whole track and is revealed by FillAmount, not by resizing: 0
            // shows nothing, 0.5 shows 360 of the 720 units.
            var fill = Box(track.Transform, "Fill", HudTheme.Accent, 11f);
            fill.RectTransform.Stretch();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Horizontal;
            fill.FillAmount = 0f;

            var slider = UiBuilder.Slider(t, "Slider");
            slider.RectTransform.Centered(0f, 96f, 720f, 10f);
            // Display only: the player can neither drag it nor reach it by navigation, so just
            // code moves it.
            slider.Interactable = false;
            slider.Transition = Transition.None;
            slider.Navigation = NavigationMode.None;
            if (slider.HandleRect != null) slider.HandleRect.SizeDelta = new System.Numerics.Vector2(22f, 12f);

            Label(t, "Tip", "Esc pauses the race.  Shift fires the nitrous.", 20, TextAnchor.MiddleCenter, HudTheme.TextSoft)
                .RectTransform.Centered(0f, 150f, 900f, 30f);

            root.AddComponent<loading_text>(l =>
            {
                l.loading_string = dots;
                l.percentage_loaded = percent;
                l.loading_bar = fill;
                l.loading_ba_Slider = slider;
                // Null entries are copied into objs unfiltered, so whatever walks that list has to
                // tolerate them.
                if (hideWhenShown != null) l.objs.AddRange(hideWhenShown);
            });
            root.SetActive(false);
            return root;
        }
        finally { engine.Lifecycle.EndBuild(); }
    }

    /// <summary>The full-screen fader (tag "fade_manager"), clear until asked to cover.</summary>
    public static FadeManager BuildFader(GameEngine engine, int sortingOrder = FaderSortingOrder)
    {
        engine.Lifecycle.BeginBuild();
        try
        {
            var canvas = UiBuilder.Canvas(engine, "Fader", sortingOrder);
            canvas.GameObject.AddComponent<CanvasScaler>();
            // Senders reach the fader by this tag, as CarStatus does with "FadeIn" at a level
            // point.
            canvas.GameObject.Tag = GameTags.FadeManager;
            var img = UiBuilder.Image(canvas.Transform, "Cover", new Color(0f, 0f, 0f, 0f));
            img.RectTransform.Stretch();
            // The cover spans the screen even while clear, so as a raycast target it would take
            // clicks meant for the UI beneath.
            img.RaycastTarget = false;
            return canvas.GameObject.AddComponent<FadeManager>(f => f.fadeImage = img);
        }
        finally { engine.Lifecycle.EndBuild(); }
    }
}
