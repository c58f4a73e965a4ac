using Velmora.Game.effects;

namespace Velmora.Game.Tests.effects;

public class SlowMotionTests
{
    static (EffectWorld W, SlowMotion S) World()
    {
        var w = new EffectWorld();
        var s = w.Object("Slow Motion").AddComponent<SlowMotion>();
        w.Frames(1);
        return (w, s);
    }

    /// <summary>Frames (at 60 a second of real time) until the time scale is back at 1.</summary>
    static int RunLength(EffectWorld w)
    {
        int n = 0;
        while (w.E.Time.TimeScale != 1f && n < 1000) { w.Frames(1); n++; }
        return n;
    }

    [Fact]
    public void ARunSlowsTimeTo0Point3ForAboutTwoThirdsOfARealSecond()
    {
        var (w, s) = World();
        using var _ = w;
        s.StartSlowMo(5f);
        w.Frames(1);
        Assert.Equal(0.3f, w.E.Time.TimeScale);
        Assert.True(SlowMotion.is_slowmo_in_process);
        int frames = 1 + RunLength(w);
        // The request's own frame still ran at full speed and feeds the timer 1/60 × 5; after it the timer gains
        // 1/60 × 0.3 × 5 = 0.025 a frame and ends the run once past 1: 38 frames, about 0.63 s.
        Assert.Equal(38, frames);
        Assert.InRange(frames / 60f, 0.6f, 0.7f);
        Assert.False(SlowMotion.is_slowmo_in_process);
        Assert.Equal(0f, s.Timer);
    }

    [Fact]
    public void ASecondRequestEndsTheRunAndTheNextRunIsShorter()
    {
        var (w, s) = World();
        using var _ = w;
        s.StartSlowMo(5f);
        w.Frames(21);
        float kept = s.Timer;
        Assert.InRange(kept, 0.4f, 0.6f);
        s.StartSlowMo(5f);
        w.Frames(1);
        Assert.Equal(1f, w.E.Time.TimeScale);
        Assert.False(SlowMotion.is_slowmo_in_process);
        Assert.Equal(kept, s.Timer); // the timer is kept
        s.StartSlowMo(5f);
        w.Frames(1);
        int frames = 1 + RunLength(w);
        Assert.Equal(15, frames); // about 0.58 was left over: 15 frames instead of 38
    }

    [Fact]
    public void ARequestWhilePausedUnpauses()
    {
        var (w, s) = World();
        using var _ = w;
        w.E.Time.TimeScale = 0f;
        s.StartSlowMo(5f);
        w.Frames(1);
        Assert.Equal(1f, w.E.Time.TimeScale);
    }
}
