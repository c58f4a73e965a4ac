namespace Velmora.Engine;

/// <summary>
/// An engine service stepped by the frame loop (physics, audio, input, rendering backends).
/// Each hook is optional.
/// </summary>
public abstract class EngineSystem
{
    protected internal GameEngine Engine { get; internal set; } = null!;

    /// <summary>Start of the frame, before any component step (input is read here).</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>After the components' fixed steps, once per fixed step (physics steps here).</summary>
    protected internal virtual void FixedStep(float dt) { }

    /// <summary>After the late frame steps: drawing.</summary>
    protected internal virtual void Render() { }

    /// <summary>Very end of the frame, after destruction and scene changes.</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>The old scene's objects are gone.</summary>
    protected internal virtual void SceneUnloaded(Scene scene) { }

    protected internal virtual void Shutdown() { }
}
