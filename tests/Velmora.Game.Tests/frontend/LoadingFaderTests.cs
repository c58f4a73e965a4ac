/*
 * Measures how long the in-level fader takes to cover and uncover the screen, and which flags it
 * leaves behind. World builds a one-scene engine around the fader, and the tests send requests and
 * step frames of 1/60 s while reading Alpha. The fader keeps its speed between requests, so the
 * order of calls decides the expected times.
 */
using Velmora.Engine;
using Velmora.Game.frontend;
using Velmora.Game.hud;

namespace Velmora.Game.Tests.frontend;

/// <summary>The in-level fader's covering and uncovering times.</summary>
public class LoadingFaderTests
{
    sealed class World : IDisposable
    {
        public readonly GameEngine E = new(seed: 2);
        public FadeManager Fader = null!;

        public World()
        {
            // Tags are declared before the scene is built, because the fader is looked up by its
            // tag later.
            E.Tags.Declare(Scenes.GameSetup.Tags);
            E.Scenes.Register(new SceneDefinition("1", _ => Fader = LoadingScreenBuilder.BuildFader(E)));
            E.LoadSceneNow("1");
            E.StepFrames(1);
        }

        public float Alpha => Fader.Alpha;

        /// <summary>Seconds until the alpha reaches the goal (frames of 1/60 s).</summary>
        public float SecondsUntil(Func<float, bool> reached, int maxFrames = 1000)
        {
            // Counting from 1 includes the step just made, so a goal reached on step 120 gives 2
            // s. Infinity after the last frame makes the caller's comparison fail.
            for (int i = 1; i <= maxFrames; i++)
            {
                E.Step(1f / 60f);
                if (reached(Alpha)) return i / 60f;
            }
            return float.PositiveInfinity;
        }

        public void Dispose() => E.Dispose();
    }

    /// <summary>
    /// The first cover runs at 0.5 a second. FadeOut lowers the speed to 0.25 and FadeIn does not
    /// raise it again, so the next cover takes 4 s.
    /// </summary>
    [Fact]
    public void ACoverTakesTwoSecondsAnUncoverFourAndEveryCoverAfterAnUncoverFour()
    {
        using var w = new World();
        Assert.Equal(0f, w.Alpha);
        Assert.Same(w.Fader, w.E.FindWithTag("fade_manager")!.GetComponent<FadeManager>());

        w.E.FindWithTag("fade_manager")!.SendMessage("FadeIn");   // as the career's level point asks
        // One decimal place absorbs a frame of rounding: 121 frames are 2.017 s and still pass.
        Assert.Equal(2f, w.SecondsUntil(a => a >= 1f), 1);
        w.E.StepFrames(60);
        Assert.Equal(1f, w.Alpha);        // the cover holds
        Assert.True(w.Fader.is_fade_in);

        w.Fader.FadeOut();
        Assert.Equal(4f, w.SecondsUntil(a => a <= 0f), 1);
        Assert.True(w.Fader.is_fade_out);  // holds alpha 0
        Assert.False(w.Fader.is_fade_in);
        Assert.Equal(0.25f, w.Fader.speed);

        w.Fader.FadeIn();
        Assert.Equal(4f, w.SecondsUntil(a => a >= 1f), 1);
    }

    /// <summary>
    /// Unlike a plain FadeOut, which keeps is_fade_out set at alpha 0, this request clears all
    /// three flags once the screen is clear.
    /// </summary>
    [Fact]
    public void CoverThenUncoverIsOpaqueAtOnceAndStopsWhenClear()
    {
        using var w = new World();
        w.Fader.Fade_In_Out();
        Assert.Equal(1f, w.Alpha);
        Assert.True(w.Fader.is_changed);
        Assert.Equal(4f, w.SecondsUntil(a => a <= 0f), 1);
        Assert.False(w.Fader.is_changed);
        Assert.False(w.Fader.is_fade_out);
        Assert.False(w.Fader.is_fade_in);
    }

    [Fact]
    public void EachRequestTakesOverAtOnceAndTheFaderStopsWithTheGame()
    {
        using var w = new World();
        w.Fader.FadeIn();
        w.E.StepFrames(60);                 // half covered
        // Alpha over three spans of 60 frames: 0 + 0.5 = 0.5, then 0.5 - 0.25 = 0.25, then 0.25 +
        // 0.25 = 0.5. A request that restarted from 0 or 1 would break the chain.
        Assert.Equal(0.5f, w.Alpha, 2);
        w.Fader.FadeOut();
        w.E.StepFrames(60);
        Assert.Equal(0.25f, w.Alpha, 2);   // uncovering at 0.25 a second from where it was
        w.Fader.FadeIn();
        w.E.StepFrames(60);
        Assert.Equal(0.5f, w.Alpha, 2);    // covering again, now at 0.25 a second

        // The fader follows scaled time, so a frozen game holds the alpha where it is.
        w.E.Time.TimeScale = 0f;
        w.E.StepFrames(60);
        Assert.Equal(0.5f, w.Alpha, 2);
        Assert.False(w.Fader.fadeImage!.RaycastTarget);   // the cover never takes the pointer
    }
}
