/*
 * Times the engine's frame loop, its message sending by method name and its coroutines under
 * BenchmarkDotNet. Each benchmark class builds its own GameEngine in setup, registers a scene
 * whose callback creates the objects, loads it and steps a few frames, so the measured methods act
 * on a scene that is already running. The frame benchmarks then advance one step of 1/60 s per
 * call, while the message benchmarks reach the two Receiver components through target.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Velmora.Engine;

namespace Velmora.Benchmarks;

/// <summary>The engine's own frame cost: 1,000 components with a frame step.</summary>
[MemoryDiagnoser, ShortRunJob]
public class FrameLoopBenchmarks
{
    GameEngine engine = null!;

    sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Engine.Time.DeltaTime * 90f;
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 1);
        engine.Scenes.Register(new SceneDefinition("bench", s =>
        {
            for (int i = 0; i < 1000; i++) new GameObject("o" + i).AddComponent<Spinner>();
        }));
        engine.LoadSceneNow("bench");
        engine.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Description = "frame with 1000 updating components")]
    public void Frame() => engine.Step(1f / 60f);
}

/// <summary>Messages by method name and timed routines.</summary>
[MemoryDiagnoser, ShortRunJob]
public class MessagingBenchmarks
{
    GameEngine engine = null!;
    GameObject target = null!;

    sealed class Receiver : Component
    {
        public int Count;
        void start_Engine() => Count++;
        void set_value(int v) => Count += v;
    }

    sealed class Runner : Component
    {
        /// <summary>
        /// One shared wait object, so a pass through Loop creates no new WaitForSeconds that would
        /// show up in the memory figures.
        /// </summary>
        public static readonly WaitForSeconds Half = new(0.5f);

        public IEnumerator Loop()
        {
            // A pass waits one frame and then half a second, about 30 steps of 1/60 s, so many
            // measured steps only find the routines waiting.
            while (true)
            {
                yield return null;
                yield return Half;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        engine = new GameEngine(seed: 1);
        engine.Scenes.Register(new SceneDefinition("bench", s =>
        {
            target = new GameObject("target");
            target.AddComponent<Receiver>();
            target.AddComponent<Receiver>();
            for (int i = 0; i < 100; i++) new GameObject("r" + i).AddComponent<Runner>();
        }));
        // Loading runs the callback that assigns target and creates the runners, so it must come
        // before the search below and before any message is sent.
        engine.LoadSceneNow("bench");
        foreach (var r in engine.FindObjectsOfType<Runner>()) r.StartCoroutine(r.Loop());
        engine.StepFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => engine.Dispose();

    [Benchmark(Description = "SendMessage, no argument, 2 receivers")]
    public void SendMessage() => target.SendMessage("start_Engine");

    [Benchmark(Description = "SendMessage with an int argument")]
    public void SendMessageWithArgument() => target.SendMessage("set_value", 1);

    [Benchmark(Description = "frame with 100 running routines")]
    public void RoutineFrame() => engine.Step(1f / 60f);
}
