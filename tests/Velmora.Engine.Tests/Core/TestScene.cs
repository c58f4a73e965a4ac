/*
 * Shared scaffolding for the engine tests. TestWorld owns an engine and loads its first scene in
 * the constructor, after which a test drives it with Frames. Recorder turns lifecycle callbacks
 * into journal text such as "a.Awake", and LogCapture collects log lines. Both TestWorld and
 * LogCapture must be disposed, normally with a using declaration.
 */
namespace Velmora.Engine.Tests.Core;

/// <summary>A fresh engine with one scene built by the given code; steps at 60 fps.</summary>
internal sealed class TestWorld : IDisposable
{
    public readonly GameEngine Engine;

    public TestWorld(Action<Scene>? build = null, params SceneDefinition[] more)
    {
        // A fixed seed keeps runs repeatable.
        Engine = new GameEngine(seed: 1);
        Engine.Scenes.Register(new SceneDefinition("test", build ?? (_ => { })));
        foreach (var d in more) Engine.Scenes.Register(d);
        // Loads at once, so the scene exists when the constructor returns. All definitions have to
        // be registered first.
        Engine.LoadSceneNow("test");
    }

    public void Frames(int n, float dt = 1f / 60f) => Engine.StepFrames(n, dt);

    public void Dispose() => Engine.Dispose();
}

/// <summary>Writes every lifecycle step it receives into a shared journal.</summary>
internal class Recorder : Component
{
    public List<string>? Journal;
    public string Id = "";

    /// <summary>
    /// Without a journal nothing is written, so a Recorder can also serve as a plain component.
    /// </summary>
    void Note(string what) => Journal?.Add(Id + "." + what);

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Catches log lines written on this thread while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Log.Line is static and also fires for tests running on other threads; their lines would
    /// spoil the counts.
    /// </summary>
    readonly int thread = Environment.CurrentManagedThreadId;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public LogCapture() => Log.Line += OnLine;

    void OnLine(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId != thread) return;
        lock (Lines) Lines.Add((level, text));
    }

    public int Count(LogLevel level, string contains) => Lines.Count(l => l.Level == level && l.Text.Contains(contains));

    /// <summary>
    /// The static event would otherwise keep this capture alive and still collecting.
    /// </summary>
    public void Dispose() => Log.Line -= OnLine;
}
