/*
 * Runs delayed and repeating method calls and step-by-step routines for components, timed by the
 * engine's clocks and frame count. Invoke queues a timed call; RunTimedCalls takes out the due
 * ones, sorts them and runs them. Start steps a routine to its first wait at once; later
 * RunRoutines, RunFixedStepRoutines and RunEndOfFrame resume the waits that belong to them through
 * Advance, which records the next wait. Stopping a routine only clears IsRunning, and RunRoutines
 * drops the stopped entries after its loop, so indexes stay valid while routine code runs.
 */
using System.Collections;

namespace Velmora.Engine;

/// <summary>Timed calls by method name and timed routines.</summary>
public sealed class Scheduler
{
    struct TimedCall
    {
        public Component Owner;
        public string Method;
        public double Due;
        /// <summary>
        /// Seconds between runs; zero or less makes the call run once.
        /// </summary>
        public float Repeat;
        /// <summary>
        /// Decides between calls with equal Due, because List.Sort does not keep the order of equal
        /// items.
        /// </summary>
        public long Sequence;
    }

    readonly GameEngine engine;
    readonly List<TimedCall> calls = new(32);
    readonly List<TimedCall> dueCalls = new(16);
    readonly List<Routine> routines = new(64);
    readonly List<Routine> endOfFrame = new(4);
    long sequence;

    internal Scheduler(GameEngine engine) => this.engine = engine;

    /// <summary>
    /// Stopped routines still count until the next RunRoutines removes them.
    /// </summary>
    public int RoutineCount => routines.Count;
    public int TimedCallCount => calls.Count;

    // ---- Timed calls ----

    internal void Invoke(Component owner, string method, float delay, float repeat)
    {
        if (owner.destroyed) return;
        // The name is looked up now, so a wrong one is reported where the call is made and not
        // when it falls due.
        if (MessageCache.Get(owner.GetType(), method) == null)
        {
            Log.Error("Timed call '" + method + "' not found on " + owner.GetType().Name + " of '" + owner.GameObject.Name + "'");
            return;
        }
        // A negative delay counts as zero. Even then the call waits for the next RunTimedCalls,
        // since a batch already running was collected beforehand.
        calls.Add(new TimedCall { Owner = owner, Method = method, Due = engine.Time.ScaledTimeExact + Math.Max(0f, delay), Repeat = repeat, Sequence = sequence++ });
    }

    internal void CancelInvoke(Component owner, string? method)
    {
        // Goes backwards because RemoveAt shifts the later entries down, which would make a
        // forward loop skip one.
        for (int i = calls.Count - 1; i >= 0; i--)
            if (calls[i].Owner == owner && (method == null || calls[i].Method == method)) calls.RemoveAt(i);
    }

    internal bool IsInvoking(Component owner, string? method)
    {
        foreach (var c in calls)
            if (c.Owner == owner && (method == null || c.Method == method)) return true;
        return false;
    }

    /// <summary>Runs the timed calls that are due, earliest first, then in the order they were made.</summary>
    internal void RunTimedCalls()
    {
        double now = engine.Time.ScaledTimeExact;
        dueCalls.Clear();
        for (int i = calls.Count - 1; i >= 0; i--)
        {
            // The tiny margin lets a call run when rounding leaves its due time a hair above the
            // clock.
            if (calls[i].Due <= now + 1e-9)
            {
                // Due calls leave the queue before any of them runs, so the methods may add or
                // cancel calls without upsetting a loop over it.
                dueCalls.Add(calls[i]);
                calls.RemoveAt(i);
            }
        }
        if (dueCalls.Count == 0) return;
        if (dueCalls.Count > 1) dueCalls.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
        for (int i = 0; i < dueCalls.Count; i++)
        {
            var call = dueCalls[i];
            var owner = call.Owner;
            // An earlier call in this batch may have destroyed the owner, and CancelInvoke does
            // not reach entries already taken out.
            if (owner.destroyed) continue;
            if (call.Repeat > 0f)
            {
                call.Due += call.Repeat;
                // Keeps the rhythm if it can, else drops the missed runs. With Due 1.0 and Repeat
                // 0.5, a run at 1.1 is next due at 1.5, but a run at 3.2 is next due at 3.7
                // instead of catching up in a burst.
                if (call.Due <= now) call.Due = now + call.Repeat;
                call.Sequence = sequence++;
                // Queued again before the method runs, so the method can end its own repetition
                // with CancelInvoke.
                calls.Add(call);
            }
            var target = MessageCache.Get(owner.GetType(), call.Method);
            if (target == null) continue;
            // A failing method is logged and the rest of the batch still runs; a repeating call
            // stays queued.
            try { target.Invoke(owner, null); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Exception("'" + owner.GameObject.Name + "' " + owner.GetType().Name + "." + call.Method + " (timed call)", e); }
        }
        dueCalls.Clear();
    }

    // ---- Routines ----

    internal Routine Start(Component owner, IEnumerator body, string? methodName)
    {
        var r = new Routine(owner, body, methodName);
        if (owner.destroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Error("Routine " + (methodName ?? body.GetType().Name) + " cannot start: '" + owner.GameObject.Name + "' is inactive");
            // The caller still gets a Routine, one that has already ended, so another routine that
            // yields it goes straight on.
            r.IsRunning = false;
            return r;
        }
        // Listed before its first step, so a stop by name, enumerator or owner made inside that
        // step finds it. Advance may also finish the routine before Start returns.
        routines.Add(r);
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
    }

    internal void StopByName(Component owner, string method)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.MethodName == method) r.IsRunning = false;
    }

    internal void StopByEnumerator(Component owner, IEnumerator e)
    {
        foreach (var r in routines)
            if (r.Owner == owner && r.Root == e) r.IsRunning = false;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    /// <summary>
    /// Covers the routines of all components on the object; their timed calls stay queued.
    /// </summary>
    internal void StopAllOnObject(GameObject o)
    {
        for (int i = 0; i < routines.Count; i++)
            if (routines[i].Owner.GameObject == o) routines[i].IsRunning = false;
    }

    /// <summary>A destroyed component loses its timed calls and routines.</summary>
    internal void Forget(Component c)
    {
        CancelInvoke(c, null);
        StopAll(c);
    }

    /// <summary>Resumes the routines whose waits are over (called once per frame after the frame step).</summary>
    internal void RunRoutines()
    {
        // The count is fixed first: routines started during the loop are appended and have already
        // taken their first step.
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (!r.IsRunning) continue;
            if (IsReady(r)) Advance(r);
        }
        routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void RunFixedStepRoutines()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            // No frame check here, so a routine can advance several times in one frame if several
            // fixed steps run.
            if (r.IsRunning && r.Wait == WaitKind.FixedStep) Advance(r);
        }
    }

    internal void RunEndOfFrame()
    {
        int n = routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = routines[i];
            if (r.IsRunning && r.Wait == WaitKind.EndOfFrame && r.ResumeFrame <= engine.Time.FrameCount) Advance(r);
        }
    }

    bool IsReady(Routine r)
    {
        var t = engine.Time;
        switch (r.Wait)
        {
            case WaitKind.NextFrame: return t.FrameCount >= r.ResumeFrame;
            // The frame test makes even a wait of zero seconds last until the next frame.
            case WaitKind.ScaledSeconds: return t.FrameCount >= r.ResumeFrame && t.ScaledTimeExact + 1e-9 >= r.WaitUntilTime;
            case WaitKind.RealSeconds: return t.FrameCount >= r.ResumeFrame && t.RealTimeExact + 1e-9 >= r.WaitUntilTime;
            case WaitKind.Custom: return t.FrameCount >= r.ResumeFrame && !((CustomYield)r.WaitTarget!).KeepWaiting;
            // No frame test, so the waiting routine can go on in the same pass if the other one
            // ended earlier in it.
            case WaitKind.Routine: return !((Routine)r.WaitTarget!).IsRunning;
            case WaitKind.Operation: return ((IAsyncOperation)r.WaitTarget!).IsDone;
            default: return false; // end of frame and fixed steps resume elsewhere
        }
    }

    void Advance(Routine r)
    {
        var t = engine.Time;
        while (r.IsRunning)
        {
            if (r.Owner.destroyed) { r.IsRunning = false; return; }
            // The innermost nested enumerator runs; those below it wait for it to finish.
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Exception("'" + r.Owner.GameObject.Name + "' " + r.Owner.GetType().Name + " routine " + (r.MethodName ?? top.GetType().Name), e);
                r.IsRunning = false;
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.IsRunning = false; return; }
                continue; // the parent goes on at once
            }
            // Set before the wait is known. A routine that yields in frame 10 gets 11, so a
            // RunRoutines later in frame 10 leaves it alone.
            r.ResumeFrame = t.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    r.Wait = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Wait = WaitKind.ScaledSeconds;
                    r.WaitUntilTime = t.ScaledTimeExact + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Wait = WaitKind.RealSeconds;
                    r.WaitUntilTime = t.RealTimeExact + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = WaitKind.EndOfFrame;
                    // Undoes the one-frame delay, so the routine can resume at the end of this
                    // same frame.
                    r.ResumeFrame = t.FrameCount;
                    return;
                case WaitForFixedUpdate:
                    r.Wait = WaitKind.FixedStep;
                    return;
                case CustomYield c:
                    // A wait that is already over costs no frame: the loop steps the routine again
                    // at once, as it does for ended routines and finished operations below.
                    if (!c.KeepWaiting) continue;
                    r.Wait = WaitKind.Custom;
                    r.WaitTarget = c;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Wait = WaitKind.Routine;
                    r.WaitTarget = other;
                    return;
                case IAsyncOperation op:
                    if (op.IsDone) continue;
                    r.Wait = WaitKind.Operation;
                    r.WaitTarget = op;
                    return;
                case IEnumerator nested:
                    // The nested body starts at once, and its parent resumes when it is popped.
                    r.Stack.Push(nested);
                    continue;
                default:
                    // Any other value waits one frame.
                    r.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
