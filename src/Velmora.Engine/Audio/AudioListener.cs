namespace Velmora.Engine.Audio;

/// <summary>
/// The ears of the scene, usually on the main camera: spatial sources are heard by their distance to it and by the
/// side they are on. There should be one; with several, the last one enabled is used (and a warning is logged).
/// </summary>
public sealed class AudioListener : Component
{
    AudioSystem? system;

    /// <summary>Loudness of all sound in the current engine, 0..1.</summary>
    public static float Volume
    {
        get => GameEngine.HasCurrent ? AudioSystem.Of(GameEngine.Current).MasterVolume : 1f;
        set
        {
            if (GameEngine.HasCurrent) AudioSystem.Of(GameEngine.Current).MasterVolume = value;
        }
    }

    protected override void OnEnable()
    {
        system = AudioSystem.Of(Engine);
        system.AddListener(this);
    }

    protected override void OnDisable() => system?.RemoveListener(this);

    protected override void OnDestroy() => system?.RemoveListener(this);
}
