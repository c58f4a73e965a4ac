/*
 * Holds two separate benchmarks, one for input and one for audio. The input one needs no engine:
 * Setup puts fixed key and pad values into an InputState, which is then either queried through the
 * bindings or fed by a scripted source. The audio one loads a scene of looping sources, checks
 * that they really play, and then times whole engine steps.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Input;

namespace Velmora.Benchmarks;

/// <summary>What the input layer costs each frame: a scripted poll and every action queried over keyboard and pads.</summary>
[MemoryDiagnoser, ShortRunJob]
public class InputBenchmarks
{
    readonly InputState state = new();
    readonly InputBindings bindings = InputBindings.CreateDefault();
    readonly ScriptedInputSource script = new();
    int frame;

    [GlobalSetup]
    public void Setup()
    {
        for (int p = 0; p < InputState.MaxPads; p++)
        {
            state.SetPadConnected(p, true);
            // 0.4 lies above the 0.1 threshold that QueryAllActions applies to axes.
            state.SetPadAxis(p, PadAxis.LeftX, 0.4f);
        }
        state.SetKey(Key.W, true);
    }

    [Benchmark(Description = "all actions: Held + Pressed + Axis, 4 pads")]
    public int QueryAllActions()
    {
        int n = 0;
        for (var a = (InputAction)0; a < InputAction.Count; a++)
        {
            if (bindings.Held(state, a)) n++;
            if (bindings.Pressed(state, a)) n++;
            if (bindings.Axis(state, a) > 0.1f) n++;
        }
        // Returning the count keeps the queries from being optimised away as unused work.
        return n;
    }

    [Benchmark(Description = "scripted source: a frame with a held key and a drag")]
    public void ScriptedPoll()
    {
        // Refilling only when the script has run out keeps its queue from growing with each
        // invocation.
        if (script.IsIdle)
        {
            script.Hold(Key.Up, 30);
            script.Drag(Vector2.Zero, new Vector2(100, 0), 20);
        }
        state.BeginFrame();
        script.Poll(state);
        frame++;
    }
}

/// <summary>The audio system's frame with many voices playing on the null backend.</summary>
[MemoryDiagnoser, ShortRunJob]
public class AudioBenchmarks
{
    GameEngine engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 1);
        engine.AddSystem(new AudioSystem(new NullAudioBackend(), maxVoices: 64));
        var hum = AudioClip.Generate.EngineLoop(seconds: 0.5f);
        engine.Scenes.Register(new SceneDefinition("bench", _ =>
        {
            new GameObject("ears").AddComponent<AudioListener>();
            // 48 sources stay below the limit of 64 voices. Looping matters because the clip lasts
            // half a second, about 30 frames.
            for (int i = 0; i < 48; i++)
            {
                var o = new GameObject("car" + i);
                o.Transform.Position = new Vector3(i * 3f, 0, 10);
                o.AddComponent<AudioSource>(s => { s.Clip = hum; s.Loop = true; s.SpatialBlend = 1f; });
            }
        }));
        engine.LoadSceneNow("bench");
        engine.StepFrames(3);
        int playing = engine.GetSystem<AudioSystem>()!.ActiveVoiceCount;
        // Failing here stops a run that would otherwise time fewer voices than its description
        // promises.
        if (playing != 48) throw new InvalidOperationException(playing + " voices play instead of 48");
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Description = "frame with 48 looping spatial sources")]
    public void Frame() => engine.Step(1f / 60f);
}
