using Velmora.Engine;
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
        boot.AddComponent<BootPlaceholder>();
    }
}

public sealed class BootPlaceholder : Component
{
    public const float Duration = 7f;
    SceneLoad? load;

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
        if (Progress >= 1f && load != null) load.AllowSceneActivation = true;
    }
}
