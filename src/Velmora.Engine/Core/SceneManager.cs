namespace Velmora.Engine;

/// <summary>
/// The scene registry in build order and the loaded scenes. Loading a scene replaces the current one at the
/// end of the frame; objects marked to survive loads stay.
/// </summary>
public sealed class SceneManager
{
    readonly GameEngine engine;
    readonly List<SceneDefinition> registry = new();
    Scene active;
    Scene? building;
    SceneDefinition? pendingLoad;
    int pendingIndex;
    SceneLoad? asyncLoad;

    internal SceneManager(GameEngine engine)
    {
        this.engine = engine;
        active = new Scene("", -1);
        PersistentScene = new Scene("DontDestroyOnLoad", -1);
    }

    /// <summary>Holds the objects that survive scene loads.</summary>
    public Scene PersistentScene { get; }

    public Scene ActiveScene => active;
    public string ActiveSceneName => active.Name;
    public int ActiveSceneIndex => active.BuildIndex;
    public IReadOnlyList<SceneDefinition> Registry => registry;

    /// <summary>Raised after a scene has been built and its objects woken.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => building ?? active;

    public void Register(SceneDefinition definition)
    {
        if (IndexOf(definition.Name) >= 0) throw new InvalidOperationException("Scene '" + definition.Name + "' is registered twice");
        registry.Add(definition);
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < registry.Count; i++)
            if (registry[i].Name == name) return i;
        return -1;
    }

    public bool Exists(string name) => IndexOf(name) >= 0;

    /// <summary>Replaces the current scene at the end of this frame.</summary>
    public bool LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error("Scene '" + name + "' is not in the scene list"); return false; }
        return LoadScene(i);
    }

    public bool LoadScene(int index)
    {
        if (index < 0 || index >= registry.Count) { Log.Error("Scene index " + index + " is not in the scene list"); return false; }
        pendingLoad = registry[index];
        pendingIndex = index;
        return true;
    }

    /// <summary>Starts loading a scene in the background; progress rises to 0.9, then activation waits for permission.</summary>
    public SceneLoad? LoadSceneAsync(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error("Scene '" + name + "' is not in the scene list"); return null; }
        return LoadSceneAsync(i);
    }

    public SceneLoad? LoadSceneAsync(int index)
    {
        if (index < 0 || index >= registry.Count) { Log.Error("Scene index " + index + " is not in the scene list"); return null; }
        if (asyncLoad != null && !asyncLoad.IsDone)
            Log.Warning("Scene '" + registry[index].Name + "' load replaces the unfinished load of '" + asyncLoad.SceneName + "'");
        asyncLoad = new SceneLoad(registry[index], index);
        return asyncLoad;
    }

    /// <summary>Advances a background load by one frame (called at the start of the frame).</summary>
    internal void AdvanceAsync()
    {
        var load = asyncLoad;
        if (load == null || load.IsDone) return;
        int frames = Math.Max(1, load.Definition.LoadFrames);
        if (load.Progress < 0.9f)
        {
            load.FramesLoaded++;
            if (load.Definition.Ready is { } ready)
                load.Progress = IsReady(load.Definition.Name, ready) ? 0.9f : 0.9f * Math.Min(load.FramesLoaded, frames - 1) / frames;
            else
                load.Progress = load.FramesLoaded >= frames ? 0.9f : 0.9f * load.FramesLoaded / frames;
        }
        if (load.Progress >= 0.9f && load.AllowSceneActivation && pendingLoad == null)
        {
            pendingLoad = load.Definition;
            pendingIndex = load.Index;
        }
    }

    /// <summary>Asks a scene whether its work is done; one that cannot say is let through (its build meets the fault).</summary>
    static bool IsReady(string scene, Func<bool> ready)
    {
        try { return ready(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception("Asking whether scene '" + scene + "' is ready", e);
            return true;
        }
    }

    /// <summary>Carries out a requested load (called at the end of the frame). Returns true when a scene changed.</summary>
    internal bool ApplyPendingLoad()
    {
        if (pendingLoad == null) return false;
        var def = pendingLoad;
        int index = pendingIndex;
        pendingLoad = null;
        Activate(def, index);
        if (asyncLoad != null && asyncLoad.Definition == def && !asyncLoad.IsDone)
        {
            asyncLoad.Progress = 1f;
            asyncLoad.IsDone = true;
            asyncLoad = null;
        }
        return true;
    }

    /// <summary>Unloads the current scene and builds the given one at once.</summary>
    internal void Activate(SceneDefinition def, int index)
    {
        var old = active;
        // Unload: every object of the old scene goes, survivors stay.
        var roots = old.Roots.ToArray();
        foreach (var o in roots) engine.Lifecycle.DestroyNow(o);
        old.IsLoaded = false;
        engine.Lifecycle.FlushDestroyed();
        engine.NotifySceneUnloaded(old);

        var scene = new Scene(def.Name, index);
        active = scene;
        building = scene;
        engine.Lifecycle.BeginBuild();
        try
        {
            def.Build(scene);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Exception("Building scene '" + def.Name + "'", e);
        }
        catch (OutOfMemoryException)
        {
            // Not a part of the scene that failed: the scene is not there, and a run must not go on without it.
            Log.Error("Building scene '" + def.Name + "' ran out of memory; the run stops");
            throw;
        }
        finally
        {
            building = null;
            engine.Lifecycle.EndBuild();
        }
        Log.Info("Scene '" + def.Name + "' loaded");
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception("Scene loaded handler", e); }
    }
}
