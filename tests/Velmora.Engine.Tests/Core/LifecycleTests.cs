/*
 * Pins down when components receive their lifecycle steps, and how objects are destroyed, spawned
 * from templates and looked up by name, path, tag or type. Most tests build a TestWorld, hand one
 * journal list to Recorder components, advance with Frames and compare the journal with an exact
 * sequence. Entry order is therefore part of what is checked, and a journal is cleared between
 * phases so that each comparison covers just the latest action. Tests about errors and warnings
 * count lines in a LogCapture instead.
 */
namespace Velmora.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void FreshSceneRunsEveryCreationStepBeforeAnyStart()
    {
        var journal = new List<string>();
        using var w = new TestWorld(s =>
        {
            var a = new GameObject("a");
            a.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "a"; });
            var b = new GameObject("b");
            b.Transform.SetParent(a.Transform);
            b.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "b"; });
            // Nothing wakes while the scene is being built.
            Assert.Empty(journal);
        });
        // The TestWorld constructor loads the scene itself, so these steps have run before any
        // frame. Awake and OnEnable come as a pair for one object before the next object wakes,
        // parent first.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);

        w.Frames(1);
        // Within a frame each phase finishes for both objects before the next begins: both Starts,
        // then both Updates, then both LateUpdates.
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable", "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivatedAndEnableStepsFireOnlyOnRealFlips()
    {
        var journal = new List<string>();
        GameObject? parent = null, child = null;
        Recorder? rec = null;
        using var w = new TestWorld(s =>
        {
            parent = new GameObject("p");
            child = new GameObject("c");
            child.Transform.SetParent(parent.Transform);
            rec = child.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "c"; });
            parent.SetActive(false);
        });
        w.Frames(2);
        Assert.Empty(journal);

        child!.SetActive(false);   // still inactive through the parent: nothing happens
        parent!.SetActive(true);
        Assert.Empty(journal);

        // The parent is active by now, so the child's own flag is the last thing holding it back.
        // Its first activation runs Awake and OnEnable inside this call, without waiting for a
        // frame.
        child.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, journal);
        journal.Clear();

        rec!.Enabled = true;        // already enabled: no step
        rec.Enabled = false;
        // Setting the same value again is not a flip, so the journal holds one OnDisable for the
        // two assignments.
        rec.Enabled = false;
        Assert.Equal(new[] { "c.OnDisable" }, journal);
        journal.Clear();

        w.Frames(1);                 // disabled: no Start, no Update
        Assert.Empty(journal);
        // No frame has run while the component was enabled, so Start is still owed and comes after
        // this second OnEnable. Awake is not repeated.
        rec.Enabled = true;
        w.Frames(1);
        Assert.Equal(new[] { "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate" }, journal);
        journal.Clear();

        // Deactivating the parent reaches the child as OnDisable at once, although neither the
        // child's own active flag nor the component's Enabled has changed.
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, journal);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndTakesChildren()
    {
        var journal = new List<string>();
        GameObject? a = null;
        using var w = new TestWorld(s =>
        {
            a = new GameObject("a");
            a.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "a"; });
            var b = new GameObject("b");
            b.Transform.SetParent(a.Transform);
            b.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "b"; });
        });
        w.Frames(1);
        journal.Clear();

        // Destroy only queues the object: until the frame has run, Find still returns its child,
        // IsDestroyQueued is true and IsDestroyed is false.
        GameObject.Destroy(a);
        Assert.NotNull(w.Engine.Find("b"));   // still there until the frame ends
        Assert.True(a!.IsDestroyQueued);
        Assert.False(a.IsDestroyed);
        w.Frames(1);
        Assert.True(a.IsDestroyed);
        Assert.Null(w.Engine.Find("a"));
        Assert.Null(w.Engine.Find("b"));
        Assert.Contains("a.OnDestroy", journal);
        Assert.Contains("b.OnDestroy", journal);
        Assert.True(journal.IndexOf("a.OnDisable") < journal.IndexOf("a.OnDestroy"));
        // SkipWhile drops everything before a.OnDestroy, so an Update earlier in that last frame
        // is allowed and just one after destruction would fail.
        Assert.DoesNotContain("a.Update", journal.SkipWhile(j => j != "a.OnDestroy"));
        // The child must go with its parent; if it were merely detached, it would remain here as a
        // root.
        Assert.Empty(w.Engine.Scenes.ActiveScene.Roots);
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var journal = new List<string>();
        using var w = new TestWorld(s => new GameObject("host").AddComponent<Adder>(a => a.Journal = journal));
        w.Frames(1);
        // The new object wakes during the Update that creates it, but its Start, Update and
        // LateUpdate wait for the following frame.
        Assert.Equal(new[] { "n.Awake", "n.OnEnable" }, journal);
        w.Frames(1);
        Assert.Equal(new[] { "n.Awake", "n.OnEnable", "n.Start", "n.Update", "n.LateUpdate" }, journal);
    }

    /// <summary>
    /// Creates one object from inside its first Update. Without the done flag each frame would add
    /// another Recorder with the same id, and the second frame's expected journal would no longer
    /// match.
    /// </summary>
    sealed class Adder : Component
    {
        public List<string>? Journal;
        bool done;
        protected override void Update()
        {
            if (done) return;
            done = true;
            // The callback has to fill Journal and Id before Awake runs, otherwise the expected
            // n.Awake entry would be lost, since a Recorder without a journal writes nothing.
            new GameObject("new").AddComponent<Recorder>(r => { r.Journal = Journal; r.Id = "n"; });
        }
    }

    [Fact]
    public void ThrowingCallbackIsLoggedWithNamesAndTheFrameGoesOn()
    {
        var journal = new List<string>();
        // Opened before the world because the Awake error is raised while the TestWorld
        // constructor loads the scene. A capture made afterwards would miss it.
        using var log = new LogCapture();
        using var w = new TestWorld(s =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            new GameObject("good").AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "g"; });
        });
        w.Frames(3);
        Assert.Equal(3, journal.Count(j => j == "g.Update"));
        // One error for each of the three frames: a component that threw in Awake or Update still
        // gets its next Update.
        Assert.Equal(3, log.Count(LogLevel.Error, "'bad' Thrower.Update"));
        Assert.Equal(1, log.Count(LogLevel.Error, "'bad' Thrower.Awake"));
    }

    sealed class Thrower : Component
    {
        protected override void Awake() => throw new InvalidOperationException("boom in awake");
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void TemplatesSpawnIndependentTreesThatWakeTogether()
    {
        var journal = new List<string>();
        // The factory receives the engine and passes it to each GameObject. It has to build a new
        // tree per call, since the test compares the roots and wheels of two instances and expects
        // different objects.
        var template = new Template("car", e =>
        {
            var root = new GameObject(e, "car");
            root.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "root"; });
            var wheel = new GameObject(e, "wheel");
            wheel.Transform.SetParent(root.Transform, false);
            wheel.Transform.LocalPosition = new System.Numerics.Vector3(1, 0, 0);
            wheel.AddComponent<Recorder>(r => { r.Journal = journal; r.Id = "wheel"; });
            return root;
        });
        using var w = new TestWorld();
        var a = w.Engine.Instantiate(template, new System.Numerics.Vector3(10, 0, 0), MathUtil.FromEuler(0, 90, 0));
        Assert.Equal(new[] { "root.Awake", "root.OnEnable", "wheel.Awake", "wheel.OnEnable" }, journal);
        var b = w.Engine.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.NotSame(a.Transform.GetChild(0), b.Transform.GetChild(0));
        // The child follows the parent's pose: local +X turned 90° about Y points to world −Z.
        var wp = a.Transform.GetChild(0).Position;
        // The root stands at (10, 0, 0) and the wheel's offset (1, 0, 0) turns into (0, 0, -1),
        // giving (10, 0, -1). The second instance is unrotated at the origin, so its wheel stays
        // at X = 1. Values are compared to three decimals.
        Assert.Equal(10f, wp.X, 3);
        Assert.Equal(-1f, wp.Z, 3);
        Assert.Equal(1f, b.Transform.GetChild(0).Position.X, 3);
    }

    [Fact]
    public void FindsByNamePathTagAndTypeInSceneOrderSkippingInactive()
    {
        using var w = new TestWorld(s =>
        {
            s.ToString();
            // The world variable is not assigned yet while its constructor runs this callback, so
            // the engine is reached through GameEngine.Current. The tag must be declared before it
            // is assigned, because an undeclared one is refused.
            var e = GameEngine.Current;
            e.Tags.Declare("car");
            var a = new GameObject("a") { Tag = "car" };
            var inner = new GameObject("inner") { Tag = "car" };
            inner.Transform.SetParent(a.Transform);
            var hidden = new GameObject("hidden") { Tag = "car" };
            hidden.SetActive(false);
            var b = new GameObject("b") { Tag = "car" };
            b.AddComponent<Recorder>();
        });
        var e = w.Engine;
        // The hidden object carries the tag too but is left out, and inner is listed right after
        // its parent and before the next root.
        Assert.Equal(new[] { "a", "inner", "b" }, e.FindAllWithTag("car").Select(o => o.Name));
        Assert.Equal("a", e.FindWithTag("car")!.Name);
        Assert.Equal("inner", e.Find("a/inner")!.Name);
        Assert.Null(e.Find("hidden"));
        Assert.NotNull(e.FindIncludingInactive("hidden"));
        Assert.Equal("b", e.FindObjectOfType<Recorder>()!.GameObject.Name);
    }

    [Fact]
    public void UndeclaredTagIsRefusedWithAnError()
    {
        using var log = new LogCapture();
        using var w = new TestWorld();
        var o = new GameObject(w.Engine, "x") { Tag = "nope" };
        // The refused assignment does not throw; the object keeps the tag it had, and the refusal
        // shows only in the log.
        Assert.Equal("Untagged", o.Tag);
        Assert.Equal(1, log.Count(LogLevel.Error, "'nope' is not declared"));
    }

    [Theory]
    [InlineData("FindWithTag")]
    [InlineData("FindIncludingInactiveWithTag")]
    [InlineData("FindAllWithTag")]
    [InlineData("CompareTag")]
    public void LookingUpAnUndeclaredTagFindsNothingAndWarnsOncePerTag(string lookup)
    {
        using var log = new LogCapture();
        using var w = new TestWorld();
        var e = w.Engine;
        e.Tags.Declare("car");
        var car = new GameObject(e, "car") { Tag = "car" };
        // Runs the lookup named by the test case and reduces its result to found or not found. The
        // same name is expected at the start of the warning text, so a renamed lookup needs its
        // case and switch arm changed together.
        bool Found(string tag) => lookup switch
        {
            "FindWithTag" => e.FindWithTag(tag) != null,
            "FindIncludingInactiveWithTag" => e.FindIncludingInactiveWithTag(tag) != null,
            "FindAllWithTag" => e.FindAllWithTag(tag).Length > 0,
            _ => car.CompareTag(tag),
        };
        // Three rounds repeat each miss, so warning on every call would give three lines per tag
        // instead of one. Tag matching is case-sensitive, which makes 'Car' a different,
        // undeclared tag.
        for (int i = 0; i < 3; i++)
        {
            Assert.True(Found("car"));
            Assert.False(Found("Car"));      // misspelt
            Assert.False(Found("truck"));
        }
        Assert.False(Found("Player"));       // declared, just not on this object: no warning
        Assert.Equal(1, log.Count(LogLevel.Warning, lookup + ": tag 'Car' is not declared"));
        Assert.Equal(1, log.Count(LogLevel.Warning, lookup + ": tag 'truck' is not declared"));
        // The total covers warnings with any text, so an extra one for 'Player' or for the
        // declared 'car' would be caught here.
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Warning));
    }
}
