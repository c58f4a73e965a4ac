using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Engine.Storage;
using Velmora.Game.frontend;

namespace Velmora.Game.Scenes;

/// <summary>A scene that only says what it will become.</summary>
public static class Placeholder
{
    public static void Build(Scene scene, string title)
    {
        var root = new GameObject("Placeholder");
        root.AddComponent<PlaceholderInfo>(p => p.Title = title);
    }
}

public sealed class PlaceholderInfo : Component
{
    public string Title = "";
}

/// <summary>
/// Stand-in boot scene until the real one arrives: runs the boot default pass, loads the menu in the
/// background behind a 7 second bar, then lets it activate.
/// </summary>
public static class BootScenePlaceholder
{
    public static void Build(Scene scene)
    {
        var boot = new GameObject("Boot");
        var controller = boot.AddComponent<BootPlaceholder>();
        var canvas = UiBuilder.Canvas("BootCanvas");
        var background = UiBuilder.Image(canvas.Transform, "Background", new Color(0.06f, 0.08f, 0.12f));
        background.RectTransform.Fill();
        var title = UiBuilder.Text(canvas.Transform, "Title", "VELMORA", 96f, style: FontStyle.Bold);
        title.RectTransform.Place(new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(900, 140));
        var track = UiBuilder.Image(canvas.Transform, "BarTrack", UiBuilder.TrackColor);
        track.RectTransform.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(640, 18));
        var bar = UiBuilder.Image(track.Transform, "Bar", UiBuilder.AccentColor);
        bar.RectTransform.Fill();
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0f;
        controller.Bar = bar;
    }
}

public sealed class BootPlaceholder : Component
{
    public const float Duration = 7f;
    SceneLoad? load;
    public Image? Bar;

    /// <summary>0 to 1 over the bar's duration.</summary>
    public float Progress { get; private set; }

    protected override void Start()
    {
        int coins = Engine.Platform.IsDevelopmentBuild ? 999999 : 10;
        SavedDefaults.BootPass(Engine.Store, coins, canShowDirectRateUs: false);
        load = Engine.Scenes.LoadSceneAsync(GameSetup.MenuScene);
        if (load != null) load.AllowSceneActivation = false;
    }

    protected override void Update()
    {
        Progress = MathUtil.Clamp01(Progress + Engine.Time.DeltaTime / Duration);
        if (Bar != null) Bar.FillAmount = Progress;
        if (Progress >= 1f && load != null) load.AllowSceneActivation = true;
    }
}
