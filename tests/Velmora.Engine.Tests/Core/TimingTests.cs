/*
 * Covers delayed calls, coroutine waits, time scale and fixed steps. The tests step a known number
 * of frames, 1/60 s each unless stated, so each expectation can be worked out from frame count
 * times frame length. The Timed component records what ran and at which game time.
 */
using System.Collections;

namespace Velmora.Engine.Tests.Core;

public class TimingTests
{
    sealed class Timed : Component
    {
        public readonly List<(string What, float At)> Calls = new();
        void send_msg_for_game_end() => Calls.Add(("end", Engine.Time.Time));
        void Tick() => Calls.Add(("tick", Engine.Time.Time));

        /// <summary>
        /// Passes through a scaled wait, a real-time wait and a nested routine in turn, with an
        /// entry after each, so the last entry tells how far it got.
        /// </summary>
        public IEnumerator Waits()
        {
            Calls.Add(("begin", Engine.Time.Time));
            yield return new WaitForSeconds(1f);
            Calls.Add(("scaled", Engine.Time.Time));
            yield return new WaitForSecondsRealtime(0.5f);
            Calls.Add(("real", Engine.Time.Time));
            yield return Nested();
            Calls.Add(("after-nested", Engine.Time.Time));
        }

        IEnumerator Nested()
        {
            yield return null;
            Calls.Add(("nested", Engine.Time.Time));
        }

        public IEnumerator Forever()
        {
            while (true)
            {
                Calls.Add(("loop", Engine.Time.Time));
                yield return null;
            }
        }
    }

    /// <summary>
    /// The caller takes over disposal of the world, hence the using line after each call.
    /// </summary>
    static (TestWorld, Timed) Make()
    {
        var w = new TestWorld();
        var t = new GameObject(w.Engine, "t").AddComponent<Timed>();
        return (w, t);
    }

    [Fact]
    public void TimedCallFiresAfterItsDelayAndCancelStopsIt()
    {
        var (w, t) = Make();
        using var _ = w;
        t.Invoke("send_msg_for_game_end", 0.1f);
        t.Invoke("Tick", 0.5f);
        Assert.True(t.IsInvoking("Tick"));
        w.Frames(5);                       // 0.083 s
        Assert.Empty(t.Calls);
        w.Frames(2);                       // 0.117 s
        Assert.Equal("end", Assert.Single(t.Calls).What);
        t.CancelInvoke("Tick");
        // One more second is well past the 0.5 s delay, so an uncancelled Tick would have shown
        // up.
        w.Frames(60);
        Assert.Single(t.Calls);
    }

    [Fact]
    public void TimeScaleZeroStopsScaledWaitsAndTimedCallsButNotRealWaits()
    {
        var (w, t) = Make();
        using var _ = w;
        t.StartCoroutine(t.Waits());
        t.Invoke("Tick", 0.5f);
        // StartCoroutine runs the body up to its first yield before returning.
        Assert.Equal("begin", t.Calls[0].What);

        w.Engine.Time.TimeScale = 0f;
        w.Frames(300);                     // 5 real seconds, no game time
        Assert.Single(t.Calls);
        Assert.Equal(0f, w.Engine.Time.Time);

        w.Engine.Time.TimeScale = 1f;
        // 61 frames are about 1.017 s of game time, enough for the 0.5 s call and the 1 s wait.
        // The 0.5 s real-time wait begins only after that.
        w.Frames(61);
        Assert.Contains(t.Calls, c => c.What == "tick");
        Assert.Contains(t.Calls, c => c.What == "scaled");

        // The real-time wait runs on even with the game stopped.
        w.Engine.Time.TimeScale = 0f;
        // 31 frames are about 0.517 s of real time, just past the wait.
        w.Frames(31);
        Assert.Contains(t.Calls, c => c.What == "real");
        // The nested routine's own yield costs a frame, and a second leaves room for the outer one
        // to resume.
        w.Frames(2);
        Assert.Equal("after-nested", t.Calls[^1].What);
    }

    [Fact]
    public void RoutinesStopByHandleByNameAndWhenTheObjectIsDisabledOrDestroyed()
    {
        var (w, t) = Make();
        using var _ = w;
        var h = t.StartCoroutine(t.Forever());
        w.Frames(2);
        t.StopCoroutine(h);
        // Taken after stopping, so any later entry means the routine still ran.
        int n = t.Calls.Count;
        w.Frames(3);
        Assert.Equal(n, t.Calls.Count);
        Assert.False(h.IsRunning);

        t.StartCoroutine("Forever");
        w.Frames(1);
        t.StopCoroutine("Forever");
        n = t.Calls.Count;
        w.Frames(3);
        Assert.Equal(n, t.Calls.Count);

        t.StartCoroutine(t.Forever());
        t.GameObject.SetActive(false);
        n = t.Calls.Count;
        t.GameObject.SetActive(true);      // routines do not come back
        w.Frames(3);
        Assert.Equal(n, t.Calls.Count);

        t.StartCoroutine(t.Forever());
        t.Invoke("Tick", 0.01f);
        GameObject.Destroy(t.GameObject);
        w.Frames(1);
        // Counted after the frame because destruction is deferred and the routine or Tick may
        // still run within it. Afterwards no timed call may be left in the scheduler.
        n = t.Calls.Count;
        w.Frames(5);
        Assert.Equal(n, t.Calls.Count);
        Assert.Equal(0, w.Engine.Scheduler.TimedCallCount);
    }

    [Fact]
    public void FixedStepsFollowScaledTimeAtTheFixedRate()
    {
        using var w = new TestWorld();
        var counter = new GameObject(w.Engine, "c").AddComponent<FixedCounter>();
        w.Frames(60, 1f / 30f);            // two fixed steps per frame
        // 60 frames of 1/30 s make 2 s, or 120 steps of 1/60 s. One step either way is allowed for
        // float rounding.
        Assert.InRange(counter.Steps, 119, 121);
        w.Engine.Time.TimeScale = 0f;
        w.Frames(60, 1f / 30f);
        Assert.InRange(counter.Steps, 119, 121);
        w.Engine.Time.TimeScale = 1f;
        w.Frames(1, 5f);                   // a stall is clamped to 0.1 s
        // The clamped 0.1 s adds six steps to the 120, giving 126, again within one.
        Assert.InRange(counter.Steps, 125, 127);
    }

    sealed class FixedCounter : Component
    {
        public int Steps;
        protected override void FixedUpdate()
        {
            // Inside a fixed step DeltaTime is the fixed length, not the frame's 1/30 s. Steps
            // rises only once this check passes, so a failure also shows as too low a count.
            Assert.Equal(1f / 60f, Engine.Time.DeltaTime, 5);
            Steps++;
        }
    }
}
