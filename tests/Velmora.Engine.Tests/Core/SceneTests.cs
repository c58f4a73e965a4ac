/*
 * Covers switching scenes, both directly and through a paced asynchronous load. Each test starts
 * in the scene named "test", with any further definitions registered after it. It then requests a
 * load and steps frames, because the switch happens during a frame and not in the request. Objects
 * named "in_" plus the scene name show which scene has been built.
 */
namespace Velmora.Engine.Tests.Core;

public class SceneTests
{
    sealed class Marker : Component { }

    static SceneDefinition Def(string name, int loadFrames = 6) =>
        new(name, s => new GameObject("in_" + name).AddComponent<Marker>(), loadFrames);

    [Fact]
    public void AsyncLoadHoldsAtNineTenthsUntilActivationIsAllowed()
    {
        using var w = new TestWorld(null, Def("next", 4));
        var load = w.Engine.Scenes.LoadSceneAsync("next")!;
        // With activation held back, progress must stop at exactly 0.9 and the old scene must stay
        // active, however many frames pass.
        load.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            w.Frames(1);
            seen.Add(load.Progress);
        }
        Assert.Equal(0.9f, seen[^1]);
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.All(seen, p => Assert.InRange(p, 0f, 0.9f));
        Assert.False(load.IsDone);
        Assert.Equal("test", w.Engine.Scenes.ActiveSceneName);

        load.AllowSceneActivation = true;
        w.Frames(1);
        Assert.True(load.IsDone);
        Assert.Equal("next", w.Engine.Scenes.ActiveSceneName);
        // Indices follow registration order from zero: "test" is 0 and the first extra scene is 1.
        Assert.Equal(1, w.Engine.Scenes.ActiveSceneIndex);
        Assert.NotNull(w.Engine.Find("in_next"));
    }

    [Theory]
    [InlineData(0, 1)]     // the work is done before the load starts: at 0.9 on the first frame
    [InlineData(3, 4)]     // done during the paced frames: 0.9 the frame it is done, not later
    [InlineData(20, 21)]   // done long after the pace ran out: held short of 0.9 until then
    public void AsyncLoadOfASceneWithWorkReachesNineTenthsWhenTheWorkIsDone(int framesUntilDone, int frameAtNineTenths)
    {
        int asked = 0;
        // The readiness check counts its own calls and answers false for the first framesUntilDone
        // of them. With 3, calls one to three say no and the fourth says yes, so 0.9 is expected
        // on frame 4, ahead of the six paced frames.
        var def = new SceneDefinition("next", s => new GameObject("in_next"), 6, () => ++asked > framesUntilDone);
        using var w = new TestWorld(null, def);
        var load = w.Engine.Scenes.LoadSceneAsync("next")!;
        load.AllowSceneActivation = false;
        var seen = new List<float>();
        for (int i = 0; i < 25; i++)
        {
            w.Frames(1);
            seen.Add(load.Progress);
        }
        // IndexOf is zero-based and gives -1 when 0.9 is missing, so adding one yields the frame
        // number, or 0 as a clear failure.
        Assert.Equal(frameAtNineTenths, seen.IndexOf(0.9f) + 1);
        Assert.All(seen.Take(frameAtNineTenths - 1), p => Assert.InRange(p, 0f, 0.76f));
        Assert.True(seen.Zip(seen.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(frameAtNineTenths, asked);   // not asked again once there
    }

    [Fact]
    public void ASceneThatCannotSayWhetherItIsReadyIsLoggedAndLetThrough()
    {
        using var log = new LogCapture();
        var def = new SceneDefinition("next", s => new GameObject("in_next"), 6, () => throw new InvalidOperationException("no bake"));
        using var w = new TestWorld(null, def);
        var load = w.Engine.Scenes.LoadSceneAsync("next")!;
        // Three frames are fewer than the six the load is paced over, so finishing here shows that
        // the throwing check counted as ready at once. The single error shows that the failure is
        // not logged again on later frames.
        w.Frames(3);
        Assert.True(load.IsDone);
        Assert.Equal("next", w.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1, log.Count(LogLevel.Error, "ready"));
    }

    [Fact]
    public void LoadReplacesTheSceneAndKeepsSurvivors()
    {
        using var w = new TestWorld(s =>
        {
            new GameObject("plain");
            var keep = new GameObject("MobieAdsScripts");
            keep.AddComponent<Marker>();
            keep.DontDestroyOnLoad();
        }, Def("other"));
        // Returns true once the load is accepted. The old objects can still be found until the
        // next frame has run.
        Assert.True(w.Engine.Scenes.LoadScene("other"));
        Assert.NotNull(w.Engine.Find("plain"));   // replaced at the end of the frame
        w.Frames(1);
        Assert.Null(w.Engine.Find("plain"));
        Assert.NotNull(w.Engine.Find("MobieAdsScripts"));
        Assert.NotNull(w.Engine.Find("in_other"));

        // Reloading the active scene gives fresh objects.
        var before = w.Engine.Find("in_other");
        // Loading the active scene by its index is a real reload: its object is built again while
        // the surviving object stays.
        w.Engine.Scenes.LoadScene(w.Engine.Scenes.ActiveSceneIndex);
        w.Frames(1);
        Assert.NotSame(before, w.Engine.Find("in_other"));
        Assert.NotNull(w.Engine.Find("MobieAdsScripts"));
    }

    [Fact]
    public void UnknownSceneIsAnErrorAndChangesNothing()
    {
        using var log = new LogCapture();
        using var w = new TestWorld();
        Assert.False(w.Engine.Scenes.LoadScene("nowhere"));
        Assert.Null(w.Engine.Scenes.LoadSceneAsync("nowhere"));
        w.Frames(1);
        Assert.Equal("test", w.Engine.Scenes.ActiveSceneName);
        // One error from each of the two refused requests, which report failure by false and by
        // null.
        Assert.Equal(2, log.Count(LogLevel.Error, "nowhere"));
    }
}
