/*
 * Follows the loading screen frame by frame, from the request through the 99% hold to the new
 * scene, and also covers its dots, reloads and refused requests. World registers two scenes that
 * take a chosen number of frames to load; Start shows the panel and sends it the request, and
 * Watch records what the screen displays after each step. Expected values are tied to frame
 * indexes, so an extra step before Watch would shift them.
 */
using Velmora.Engine;
using Velmora.Engine.UI;
using Velmora.Game.frontend;
using Velmora.Game.hud;

namespace Velmora.Game.Tests.frontend;

public class LoadingScreenTests
{
    /// <summary>Scene "from" with a loading screen and a thing it hides; scene "to" loads in <paramref name="loadFrames"/> frames.</summary>
    sealed class World : IDisposable
    {
        public readonly GameEngine E = new(seed: 5);
        public GameObject Hidden = null!;
        /// <summary>
        /// Rises with each build of "from": 1 after the constructor, 2 once the scene has been
        /// reloaded.
        /// </summary>
        public int FromBuilds;

        public World(int loadFrames)
        {
            E.Scenes.Register(new SceneDefinition("from", _ =>
            {
                FromBuilds++;
                Hidden = new GameObject(E, "menu panel");
                // The null entry checks that the list of things to hide may have gaps.
                LoadingScreenBuilder.Build(E, new GameObject?[] { Hidden, null });
            }, loadFrames));
            E.Scenes.Register(new SceneDefinition("to", _ => new GameObject(E, "arrived"), loadFrames));
            E.LoadSceneNow("from");
            E.StepFrames(1);
        }

        /// <summary>
        /// Looked up afresh on each read, because a reload replaces the panel, and including
        /// inactive objects, because the panel is built hidden.
        /// </summary>
        public GameObject Panel => E.FindIncludingInactive(LoadingScreenBuilder.RootName)!;
        public loading_text Screen => Panel.GetComponent<loading_text>()!;

        /// <summary>
        /// The panel must be shown before it gets the message. A null scene asks for a reload of
        /// the active one.
        /// </summary>
        public void Start(string? scene)
        {
            Panel.SetActive(true);
            if (scene == null) Panel.SendMessage("start_loading_loaded");
            else Panel.SendMessage("start_loading", scene);
        }

        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// A record struct compares by value, so a single Assert.Equal checks the whole display of a
    /// frame.
    /// </summary>
    readonly record struct Frame(string Scene, string Percent, float Bar, float Slider, bool Loaded);

    static List<Frame> Watch(World w, int frames)
    {
        var seen = new List<Frame>();
        for (int i = 0; i < frames; i++)
        {
            w.E.Step(1f / 60f);
            var s = w.E.FindObjectOfType<loading_text>();
            // The scene "to" has no loading screen; the -1 values lie outside the 0 to 1 range of
            // a bar and can't be mistaken for a real reading.
            seen.Add(s == null
                ? new Frame(w.E.Scenes.ActiveSceneName, "", -1f, -1f, false)
                : new Frame(w.E.Scenes.ActiveSceneName, s.percentage_loaded!.Content, s.loading_bar!.FillAmount, s.loading_ba_Slider!.Value, s.loaded));
        }
        return seen;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // the drive-in car panel starts a load with the game frozen
    public void AReadySceneHoldsAt99PercentFor15FramesThenShowsAFullBarAndActivates(float timeScale)
    {
        using var w = new World(loadFrames: 1);
        w.E.Time.TimeScale = timeScale;
        w.Start("to");
        var seen = Watch(w, 25);
        Assert.False(w.Hidden.ActiveSelf);
        Assert.Equal(new Frame("from", "0%", 0f, 0f, false), seen[0]);
        // Index 0 shows 0%, 1 to 15 are the hold, 16 has the full bar and 17 is the new scene.
        // Fifteen matches with the last at index 15 prove that the hold has no gap.
        var held = seen.Where(f => f.Percent == "99%" && f.Bar == 0.98f && f.Slider == 0.98f && !f.Loaded).ToList();
        Assert.Equal(15, held.Count);
        int last = seen.FindLastIndex(f => f.Percent == "99%" && !f.Loaded);
        Assert.Equal(15, last);
        // The label stays at 99% even when the bar is full.
        Assert.Equal(new Frame("from", "99%", 1f, 1f, true), seen[16]);
        Assert.Equal("to", seen[17].Scene);
        Assert.NotNull(w.E.Find("arrived"));
    }

    /// <summary>
    /// With two load frames the progress stands at 0.45 after the first: 0.45 / 0.9 gives 50%,
    /// while the bar shows 0.45 itself. At 0.9 the division would give 100%, but the label stops at
    /// 99%.
    /// </summary>
    [Fact]
    public void WhileLoadingThePercentageIsProgressOverNinetyTenthsAndTheBarIsTheProgressItself()
    {
        using var w = new World(loadFrames: 2);
        w.Start("to");
        var seen = Watch(w, 3);
        Assert.Equal("0%", seen[0].Percent);
        Assert.Equal("50%", seen[1].Percent);
        Assert.Equal(0.45f, seen[1].Bar, 4);
        Assert.Equal(0.45f, seen[1].Slider, 4);
        Assert.Equal("99%", seen[2].Percent);
        Assert.DoesNotContain(seen, f => f.Percent == "100%");
    }

    /// <summary>
    /// No load is started here: showing the panel is enough to run the dots.
    /// </summary>
    [Fact]
    public void TheDotsChangeEveryEightFramesUntilTheSceneMayActivate()
    {
        using var w = new World(loadFrames: 1);
        w.Panel.SetActive(true);
        var dots = w.Screen.loading_string!;
        var texts = new List<string>();
        for (int i = 0; i < 33; i++)
        {
            w.E.Step(1f / 60f);
            texts.Add(dots.Content);
        }
        // An index i means that the text differs from the frame before; indexes start at 0, so 7
        // is the 8th frame.
        var changes = Enumerable.Range(1, texts.Count - 1).Where(i => texts[i] != texts[i - 1]).ToList();
        Assert.Equal(new[] { 7, 15, 23, 31 }, changes);   // the 8th, 16th, 24th and 32nd frame shown
        Assert.Equal(new[] { "..", "...", ".", ".." }, changes.Select(i => texts[i]));

        w.Screen.loaded = true;
        string frozen = dots.Content;
        // Twenty frames span two changes at the usual pace, so an unchanged text shows that loaded
        // stops the dots.
        w.E.StepFrames(20);
        Assert.Equal(frozen, dots.Content);
    }

    [Fact]
    public void LoadingTheActiveSceneAgainRebuildsItWithAFreshScreen()
    {
        using var w = new World(loadFrames: 3);
        var old = w.Screen;
        // Marks the old screen, so that the 0 read after the reload can only come from a new one.
        old.counter = 3;
        w.Start(null);
        Assert.True(w.E.StepUntil(() => w.FromBuilds == 2, 60));
        Assert.Equal("from", w.E.Scenes.ActiveSceneName);
        Assert.True(old.IsDestroyed);
        Assert.Equal(0, w.Screen.counter);
        Assert.False(w.Panel.ActiveSelf);
    }

    [Fact]
    public void ASecondRequestWhileLoadingIsIgnoredAndAnUnknownSceneIsRefused()
    {
        var errors = new List<string>();
        void OnLine(LogLevel l, string t) { if (l >= LogLevel.Warning) errors.Add(t); }
        // Log.Line is static and outlives this test, so the handler is removed in the finally
        // block even when an assertion fails.
        Log.Line += OnLine;
        try
        {
            using var w = new World(loadFrames: 2);
            w.Start("nowhere");
            Assert.Contains(errors, e => e.Contains("no scene 'nowhere'"));
            // The refused request must leave nothing pending, or this valid one would be turned
            // away too.
            w.Start("to");
            // Three frames bring a two-frame load to its 99% hold, so the second request arrives
            // while "to" is still waiting to activate.
            w.E.StepFrames(3);
            w.Panel.SendMessage("start_loading", "from");
            Assert.Contains(errors, e => e.Contains("already loading 'to'"));
            Assert.True(w.E.StepUntil(() => w.E.Scenes.ActiveSceneName == "to", 60));
            // Further frames give a wrongly queued load of "from" the chance to show itself.
            w.E.StepFrames(5);
            Assert.Equal("to", w.E.Scenes.ActiveSceneName);
        }
        finally { Log.Line -= OnLine; }
    }
}
