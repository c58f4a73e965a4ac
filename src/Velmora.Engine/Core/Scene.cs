namespace Velmora.Engine;

/// <summary>A loaded scene: its name, its build index and its root objects in order.</summary>
public sealed class Scene
{
    readonly List<GameObject> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public IReadOnlyList<GameObject> Roots => roots;

    internal void AddRoot(GameObject o) { if (!roots.Contains(o)) roots.Add(o); }
    internal void RemoveRoot(GameObject o) => roots.Remove(o);
    internal int IndexOfRoot(GameObject o) => roots.IndexOf(o);

    public override string ToString() => Name + " #" + BuildIndex;
}

/// <summary>
/// One entry of the scene registry: a name and the code that builds the scene's objects. A background load rises to
/// 0.9 over <paramref name="LoadFrames"/> frames. When <paramref name="Ready"/> is given, it says whether the work the
/// scene needs done first (done on other threads) is finished: once it is, the load stands at 0.9 at once; until then
/// it rises at that pace but stops short of 0.9.
/// </summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build, int LoadFrames = 6, Func<bool>? Ready = null);

/// <summary>A background scene load whose activation can be held back.</summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal readonly SceneDefinition Definition;
    internal readonly int Index;
    internal int FramesLoaded;

    internal SceneLoad(SceneDefinition definition, int index)
    {
        Definition = definition;
        Index = index;
    }

    /// <summary>When false, the load stops at progress 0.9 and waits; set it to let the scene replace the current one.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>0 to 0.9 while loading or held; 1 once activated.</summary>
    public float Progress { get; internal set; }

    public bool IsDone { get; internal set; }

    public string SceneName => Definition.Name;
}
