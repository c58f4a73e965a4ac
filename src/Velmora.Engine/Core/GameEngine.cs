using System.Diagnostics;
using System.Numerics;
using Velmora.Engine.Storage;

namespace Velmora.Engine;

/// <summary>
/// The engine core: owns the clock, the scenes, the lifecycle, the scheduler, the saved state and the services,
/// and runs one frame at a time. Headless: drawing, sound and input come from systems added by the host.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic] static GameEngine? current;

    readonly List<EngineSystem> systems = new();
    readonly Stopwatch frameWatch = new();
    bool quitRequested;
    bool disposed;

    public GameEngine(SavedState? store = null, ulong? seed = null)
    {
        Time = new GameTime();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Scenes = new SceneManager(this);
        Store = store ?? SavedState.InMemory();
        ulong s = seed ?? (ulong)DateTime.UtcNow.Ticks;
        GameplayRandom = new GameRandom(s);
        CosmeticRandom = new GameRandom(s ^ 0x5DEECE66DUL);
        current = this;
    }

    /// <summary>The engine running on this thread.</summary>
    public static GameEngine Current => current ?? throw new InvalidOperationException("No engine is running on this thread");
    public static bool HasCurrent => current != null;

    /// <summary>Makes this engine the current one on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public GameTime Time { get; }
    public Lifecycle Lifecycle { get; }
    public Scheduler Scheduler { get; }
    public SceneManager Scenes { get; }
    public SavedState Store { get; }
    public TagRegistry Tags { get; } = new();
    public LayerMatrix Layers { get; } = new();
    public PlatformInfo Platform { get; } = new();
    public ScenarioSettings Scenario { get; } = new();
    public GameRandom GameplayRandom { get; }
    public GameRandom CosmeticRandom { get; }
    public Rendering.ScreenInfo Screen { get; } = new();

    /// <summary>Cameras, renderers, lights and the scene's render settings (reset when a scene is unloaded).</summary>
    public Rendering.GraphicsWorld Graphics { get; } = new();

    /// <summary>Painters the drawing backend calls after the 3D view, lowest order first.</summary>
    public List<Rendering.IOverlayPainter> Overlays { get; } = new();

    /// <summary>Milliseconds of the engine's own work in the last frame (without waiting for vsync).</summary>
    public double LastFrameMilliseconds { get; private set; }

    public bool QuitRequested => quitRequested;

    /// <summary>Asks the host to stop after this frame.</summary>
    public void Quit()
    {
        if (!quitRequested) Log.Info("Quit requested");
        quitRequested = true;
    }

    // ---- Systems ----

    public T AddSystem<T>(T system) where T : EngineSystem
    {
        system.Engine = this;
        systems.Add(system);
        return system;
    }

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    internal void NotifySceneUnloaded(Scene scene)
    {
        Graphics.SceneUnloaded();
        foreach (var s in systems)
        {
            try { s.SceneUnloaded(scene); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(s.GetType().Name + ".SceneUnloaded", e); }
        }
    }

    // ---- The frame ----

    /// <summary>Runs one frame that advances real time by <paramref name="realDelta"/> seconds.</summary>
    public void Step(float realDelta)
    {
        current = this;
        frameWatch.Restart();
        Time.BeginFrame(realDelta);

        for (int i = 0; i < systems.Count; i++) Guard(systems[i], 0);

        Scenes.AdvanceAsync();
        Lifecycle.RunStarts();

        while (Time.TakeFixedStep())
        {
            Time.InFixedStep = true;
            Lifecycle.RunFixedUpdate();
            for (int i = 0; i < systems.Count; i++) GuardFixed(systems[i], Time.FixedDeltaTime);
            Scheduler.RunFixedStepRoutines();
            Time.InFixedStep = false;
        }

        Lifecycle.RunUpdate();
        Scheduler.RunTimedCalls();
        Scheduler.RunRoutines();
        Lifecycle.RunLateUpdate();

        for (int i = 0; i < systems.Count; i++) Guard(systems[i], 1);
        Scheduler.RunEndOfFrame();

        Lifecycle.FlushDestroyed();
        Scenes.ApplyPendingLoad();
        Store.Flush();

        for (int i = 0; i < systems.Count; i++) Guard(systems[i], 2);
        frameWatch.Stop();
        LastFrameMilliseconds = frameWatch.Elapsed.TotalMilliseconds;
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="dt"/> seconds each.</summary>
    public void StepFrames(int frames, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Steps frames until the condition holds; returns false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames, float dt = 1f / 60f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step(dt);
        }
        return condition();
    }

    static void Guard(EngineSystem s, int phase)
    {
        try
        {
            switch (phase)
            {
                case 0: s.BeginFrame(); break;
                case 1: s.Render(); break;
                default: s.EndFrame(); break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(s.GetType().Name, e); }
    }

    static void GuardFixed(EngineSystem s, float dt)
    {
        try { s.FixedStep(dt); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception(s.GetType().Name + ".FixedStep", e); }
    }

    // ---- Scenes ----

    /// <summary>Loads a scene at once (used by the host for the first scene).</summary>
    public bool LoadSceneNow(string name)
    {
        int i = Scenes.IndexOf(name);
        if (i < 0) { Log.Error("Scene '" + name + "' is not in the scene list"); return false; }
        current = this;
        Scenes.Activate(Scenes.Registry[i], i);
        return true;
    }

    // ---- Objects ----

    public GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        current = this;
        Lifecycle.BeginBuild();
        GameObject root;
        try
        {
            root = template.Build(this);
            if (parent != null) root.Transform.SetParent(parent, false);
            root.Transform.Position = position;
            root.Transform.Rotation = rotation;
        }
        finally
        {
            Lifecycle.EndBuild();
        }
        return root;
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public void Destroy(GameObject obj) => Lifecycle.QueueDestroy(obj);

    public void Destroy(Component c) => Lifecycle.QueueDestroy(c);

    /// <summary>All root objects: the active scene's, then the survivors'.</summary>
    IEnumerable<GameObject> AllRoots()
    {
        foreach (var r in Scenes.ActiveScene.Roots) yield return r;
        foreach (var r in Scenes.PersistentScene.Roots) yield return r;
    }

    /// <summary>Finds an active object by name, or by a path from a root ("Canvas/Panel/Button").</summary>
    public GameObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var trimmed = nameOrPath.TrimStart('/');
            int slash = trimmed.IndexOf('/');
            string rootName = trimmed[..slash];
            string rest = trimmed[(slash + 1)..];
            foreach (var r in AllRoots())
            {
                if (r.Name != rootName || !r.ActiveInHierarchy) continue;
                var t = r.Transform.Find(rest);
                if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
            }
            return null;
        }
        foreach (var r in AllRoots())
        {
            var found = FindByName(r, nameOrPath, includeInactive: false);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds an object by name, active or not.</summary>
    public GameObject? FindIncludingInactive(string name)
    {
        foreach (var r in AllRoots())
        {
            var found = FindByName(r, name, includeInactive: true);
            if (found != null) return found;
        }
        return null;
    }

    static GameObject? FindByName(GameObject o, string name, bool includeInactive)
    {
        if (o.IsDestroyed) return null;
        if (!includeInactive && !o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindByName(c.GameObject, name, includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first active object with the tag, in scene order.</summary>
    public GameObject? FindWithTag(string tag)
    {
        Tags.WarnIfUndeclared(tag, "FindWithTag");
        foreach (var r in AllRoots())
        {
            var f = FindTagged(r, tag);
            if (f != null) return f;
        }
        return null;
    }

    static GameObject? FindTagged(GameObject o, string tag)
    {
        if (!o.ActiveInHierarchy) return null;
        if (o.Tag == tag) return o;
        foreach (var c in o.Transform.children)
        {
            var f = FindTagged(c.GameObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The first object with the tag, active or not, in scene order.</summary>
    public GameObject? FindIncludingInactiveWithTag(string tag)
    {
        Tags.WarnIfUndeclared(tag, "FindIncludingInactiveWithTag");
        foreach (var o in AllObjects(includeInactive: true))
            if (o.Tag == tag) return o;
        return null;
    }

    /// <summary>Every active object with the tag, in scene order.</summary>
    public GameObject[] FindAllWithTag(string tag)
    {
        Tags.WarnIfUndeclared(tag, "FindAllWithTag");
        var list = new List<GameObject>();
        foreach (var r in AllRoots()) CollectTagged(r, tag, list);
        return list.ToArray();
    }

    static void CollectTagged(GameObject o, string tag, List<GameObject> list)
    {
        if (!o.ActiveInHierarchy) return;
        if (o.Tag == tag) list.Add(o);
        foreach (var c in o.Transform.children) CollectTagged(c.GameObject, tag, list);
    }

    /// <summary>The first component of the type on an object in the scene, in scene order.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var r in AllRoots())
        {
            var f = r.GetComponentInChildren<T>(includeInactive);
            if (f != null) return f;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in AllRoots()) r.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Every object in the active scene and the survivors, depth first in scene order.</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<GameObject>();
        foreach (var r in AllRoots().Reverse()) stack.Push(r);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed || (!includeInactive && !o.ActiveInHierarchy)) continue;
            yield return o;
            var ch = o.Transform.children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].GameObject);
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var s in systems)
        {
            try { s.Shutdown(); }
            catch (Exception e) { Log.Exception(s.GetType().Name + ".Shutdown", e); }
        }
        Store.Dispose();
        if (current == this) current = null;
    }
}
