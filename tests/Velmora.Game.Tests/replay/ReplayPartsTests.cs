/*
 * Covers the parts of the replay feature that work without a running game: the text of the gap to
 * the best run, the rule for which run is kept, and the pose trace with the ghost that follows it.
 * The trace is written to memory and read back, and the copy read back then drives the ghost.
 */
using System.Numerics;
using Velmora.Game.replay;

namespace Velmora.Game.Tests.replay;

public class ReplayPartsTests
{
    /// <summary>
    /// The sign goes by the rounded value: 0.004 rounds to 0.00 and so gets the plus-minus sign.
    /// </summary>
    [Theory]
    [InlineData(1.234f, "+1.23s")]      // behind the best run
    [InlineData(-0.454f, "\u22120.45s")] // ahead: a true minus sign
    [InlineData(0.004f, "\u00b10.00s")]  // level: neither sign
    [InlineData(-12.5f, "\u221212.50s")]
    public void TheGapReadsAsSignedSecondsToTheHundredth(float gap, string shown) => Assert.Equal(shown, ReplayGhost.GapText(gap));

    /// <summary>
    /// Time decides only between wins with equal places. A loss of 50 s does not replace one of 60
    /// s.
    /// </summary>
    public static TheoryData<string, ReplayOutcome, ReplayOutcome, bool> Bests => new()
    {
        { "a win beats a loss whatever the time", new() { Won = true, Place = 1, Time = 90f }, new() { Won = false, Place = 2, Time = 60f }, true },
        { "a better place wins", new() { Won = true, Place = 1, Time = 90f }, new() { Won = true, Place = 2, Time = 80f }, true },
        { "same place: the shorter time", new() { Won = true, Place = 1, Time = 79.9f }, new() { Won = true, Place = 1, Time = 80f }, true },
        { "same place, slower", new() { Won = true, Place = 1, Time = 81f }, new() { Won = true, Place = 1, Time = 80f }, false },
        { "parking (no place): the shorter time", new() { Won = true, Time = 4f }, new() { Won = true, Time = 5f }, true },
        { "two losses: the one kept stays", new() { Won = false, Place = 2, Time = 50f }, new() { Won = false, Place = 2, Time = 60f }, false },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void TheBestRunIsChosenByOutcomeThenPlaceThenTime(string reason, ReplayOutcome run, ReplayOutcome kept, bool better) =>
        Assert.True(run.IsBetterThan(kept) == better, reason);

    [Fact]
    public void APoseTraceReadsBackAsItWasRecordedAndTheGhostFollowsTheRaceClock()
    {
        // The five countdown samples share race time 0, so a lookup at 0 has to cope with repeated
        // times.
        var trace = new PoseTrace();
        // Standing through the countdown, then 20 m/s along +Z with the clock running.
        for (int i = 0; i < 5; i++) trace.Add(new Vector3(10f, 0.5f, 0f), Quaternion.Identity, 0f);
        for (int i = 1; i <= 40; i++) trace.Add(new Vector3(10f, 0.5f, i * 2f), Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0f, 0f), i * 0.1f);
        using var s = new MemoryStream();
        trace.WriteTo(s);
        s.Position = 0;
        var back = PoseTrace.ReadFrom(s);
        Assert.Equal(trace.Samples, back.Samples);

        var ghost = new ReplayGhost();
        ghost.Follow(back);
        Assert.True(ghost.PoseAtRaceSeconds(0f, out var atStart, out _));
        Assert.Equal(new Vector3(10f, 0.5f, 0f), atStart);
        // Lies between the samples at 1.2 s (Z 24) and 1.3 s (Z 26), so 25 needs interpolation.
        Assert.True(ghost.PoseAtRaceSeconds(1.25f, out var mid, out _));
        Assert.Equal(25f, mid.Z, 2);
        int hint = 0;
        // The point is 1 m beside the path, nearest to sample 15 at Z 30 and 1.5 s.
        Assert.Equal(1.5f, back.RaceSecondsNear(new Vector3(11f, 0.5f, 30f), ref hint)!.Value, 2);
    }
}
