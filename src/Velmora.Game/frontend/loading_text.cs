using System.Collections;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Game.frontend;

/// <summary>
/// The loading screen, present in every scene that changes scene. The sender shows the panel, then sends
/// "start_loading" with a scene name or "start_loading_loaded" to load the active scene again. The new scene
/// loads in the background; once it is ready the screen holds at "99%" and a 0.98 bar for 15 frames, shows a
/// full bar for the frame in which the scene may activate, and goes with the old scene. Everything here counts
/// frames, so it also runs while the game's time scale is 0.
/// </summary>
public sealed class loading_text : Component
{
    public const int HoldFrames = 15;
    public const float HoldBar = 0.98f;

    /// <summary>".", ".." or "...".</summary>
    public Text? loading_string;
    /// <summary>Objects hidden whenever the panel is shown (entries may be empty).</summary>
    public List<GameObject?> objs = new();
    /// <summary>The percentage followed by "%", and "99%" while holding.</summary>
    public Text? percentage_loaded;
    public Image? loading_bar;
    /// <summary>A second bar, always given the bar's value.</summary>
    public Slider? loading_ba_Slider;

    public int changer;
    public int looper;
    /// <summary>The new scene has been allowed to activate; the dots stop.</summary>
    public bool loaded;
    /// <summary>Frames spent holding at "99%" (never reset).</summary>
    public int counter;

    static readonly string[] Dots = { ".", "..", "..." };
    static readonly string[] Percentages = BuildPercentages();

    Routine? loading;

    /// <summary>The scene being loaded, or null while idle.</summary>
    public string? LoadingScene { get; private set; }

    protected override void OnEnable()
    {
        loaded = false;
        foreach (var o in objs)
            if (o.IsAlive()) o!.SetActive(false);
    }

    protected override void Update()
    {
        looper += 1;
        if (looper <= 7) return;
        changer += 1;
        looper = 0;
        if (!loaded && loading_string != null) loading_string.Content = Dots[changer % 3];
    }

    /// <summary>Loads the named scene.</summary>
    public void start_loading(string scene_name) => Begin(scene_name);

    /// <summary>Loads the active scene again (a level's restart).</summary>
    public void start_loading_loaded() => Begin(Engine.Scenes.ActiveSceneName);

    void Begin(string scene)
    {
        if (string.IsNullOrEmpty(scene) || !Engine.Scenes.Exists(scene))
        {
            Log.Error("Loading screen: there is no scene '" + scene + "' to load");
            return;
        }
        // A second request while one is running (a double press) would start a rival load.
        if (loading is { IsRunning: true })
        {
            Log.Warning("Loading screen is already loading '" + LoadingScene + "'; '" + scene + "' ignored");
            return;
        }
        LoadingScene = scene;
        loading = StartCoroutine(Load(scene));
    }

    IEnumerator Load(string scene)
    {
        yield return null;
        var op = Engine.Scenes.LoadSceneAsync(scene);
        if (op == null) yield break;
        op.AllowSceneActivation = false;
        while (!op.IsDone && !loaded)
        {
            float p = op.Progress;
            int percent = (int)(Math.Clamp(p / 0.9f, 0f, 1f) * 100f);
            SetBar(p);
            if (p != 0.9f) SetPercentage(Percentages[Math.Clamp(percent, 0, 100)]);
            if (p == 0.9f)
            {
                if (counter >= HoldFrames)
                {
                    loaded = true;
                    SetBar(1f);
                    op.AllowSceneActivation = true;
                }
                else
                {
                    SetBar(HoldBar);
                    counter += 1;
                    SetPercentage("99%");
                }
            }
            yield return null;
        }
    }

    void SetBar(float v)
    {
        if (loading_bar != null) loading_bar.FillAmount = v;
        loading_ba_Slider?.SetValueWithoutNotify(v);
        loading_ba_Slider?.UpdateVisuals();
    }

    void SetPercentage(string text)
    {
        if (percentage_loaded != null) percentage_loaded.Content = text;
    }

    static string[] BuildPercentages()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return a;
    }
}
