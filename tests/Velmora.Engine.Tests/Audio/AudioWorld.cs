using Velmora.Engine.Audio;

namespace Velmora.Engine.Tests.Audio;

/// <summary>An engine with the null audio backend and one scene; steps at 60 fps.</summary>
internal sealed class AudioWorld : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly GameEngine Engine;
    public readonly NullAudioBackend Backend = new();
    public readonly AudioSystem Audio;

    public AudioWorld(Action<Scene>? build = null, int maxVoices = AudioSystem.DefaultMaxVoices)
    {
        Engine = new GameEngine(seed: 1);
        Audio = Engine.AddSystem(new AudioSystem(Backend, maxVoices));
        Engine.Scenes.Register(new SceneDefinition("audio", build ?? (_ => { })));
        Engine.LoadSceneNow("audio");
    }

    public void Frames(int n) => Engine.StepFrames(n, Dt);

    /// <summary>A source on a new object (created outside any build, so it is awake at once).</summary>
    public AudioSource Source(AudioClip? clip = null, bool playOnAwake = false, string name = "speaker")
    {
        Engine.MakeCurrent();
        var o = new GameObject(Engine, name);
        return o.AddComponent<AudioSource>(s => { s.Clip = clip; s.PlayOnAwake = playOnAwake; });
    }

    /// <summary>A silent clip of an exact length (frames at 1 kHz).</summary>
    public static AudioClip Clip(double seconds, string name = "clip") =>
        AudioClip.FromSamples(name, new float[(int)Math.Round(seconds * 1000)], 1000);

    public void Dispose() => Engine.Dispose();
}
