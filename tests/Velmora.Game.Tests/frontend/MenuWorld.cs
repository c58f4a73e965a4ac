using Velmora.Engine;
using Velmora.Engine.Input;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Game.Hosting;
using Velmora.Game.Content.Economy;
using Velmora.Game.frontend;
using Velmora.Game.race;
using Velmora.Game.Scenes;

namespace Velmora.Game.Tests.frontend;

/// <summary>
/// The game's real scenes in a headless engine with scripted keys: builds "boot" or "main_menu", presses
/// buttons by their labels as the input scripts do, and watches the log and the ad requests. Every
/// process-wide flag the front end reads is put back first.
/// </summary>
sealed class MenuWorld : IDisposable
{
    public readonly GameEngine E;
    public readonly ScriptedInputSource Keys;
    public readonly List<string> Errors = new();
    public readonly List<string> Interstitials = new();
    public readonly List<string> Opened = new();
    public int Banners;
    readonly Action<LogLevel, string> onLine;

    public MenuWorld(string scene = "main_menu", Action<SavedState>? prefs = null, bool development = false,
        DateTime? now = null, SavedState? store = null, (int Width, int Height)? size = null, GameEconomy? economy = null)
    {
        ResetStatics();
        E = new GameEngine(store ?? SavedState.InMemory(), seed: 3);
        if (size is (int width, int height)) { E.Screen.Width = width; E.Screen.Height = height; }
        E.Platform.IsDevelopmentBuild = development;
        if (now is DateTime t) E.Platform.UtcNowSource = () => t;
        E.Platform.OpenUrlHandler = url => Opened.Add(url);
        onLine = (level, text) => { if (level == LogLevel.Error) Errors.Add(text); };
        Log.Line += onLine;
        AdLayer.ShowInterstitial = word => Interstitials.Add(word ?? "");
        AdLayer.ShowBanner = () => Banners++;
        GameSetup.Configure(E);
        var input = E.AddSystem(new InputSystem());
        Keys = new ScriptedInputSource(E);
        input.AddSource(Keys);
        prefs?.Invoke(E.Store);
        if (economy != null) GameEconomy.Use(E, economy);
        E.LoadSceneNow(scene);
        E.StepFrames(2);
    }

    public static void ResetStatics() => ProcessState.Reset();

    public SavedState Store => E.Store;
    public UiSystem Ui => UiSystem.Of(E);

    public void Step(int frames = 1) => E.StepFrames(frames);

    /// <summary>Presses the active, reachable button with this label, then runs a frame.</summary>
    public void Press(string label)
    {
        var b = Ui.FindButtonByLabel(label);
        Assert.True(b != null, "no active button reads \"" + label + "\"");
        Assert.True(b!.Click(), "\"" + label + "\" is not interactable");
        Step();
    }

    public bool CanPress(string label) => Ui.FindButtonByLabel(label) != null;

    /// <summary>Whether the object of this name (anywhere, active or not) is shown.</summary>
    public bool Shown(string name)
    {
        var o = E.FindIncludingInactive(name);
        Assert.True(o != null, "no object named " + name);
        return o!.ActiveInHierarchy;
    }

    public T Find<T>() where T : class => E.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException("no " + typeof(T).Name);

    public void Key(Key key)
    {
        Keys.Press(key);
        Step(2);
    }

    public void Dispose()
    {
        Log.Line -= onLine;
        E.Dispose();
        ResetStatics();
    }
}

/// <summary>A receiver of the interface click on the main camera.</summary>
sealed class ClickCounter : Component
{
    public int Clicks;
    void Click() => Clicks++;
}
