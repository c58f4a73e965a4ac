/*
 * Checks the sounds the game builds itself by measuring their samples, with no engine or sound
 * device. The three music scores go through Sequencer.Render and are tested for length, peak,
 * loudness and a smooth loop point. Voice lines and effects come ready from GameSounds and are
 * tested for their length or for their peak and silent end.
 */
using Velmora.Game.audio;

namespace Velmora.Game.Tests.audio;

public class GeneratedSoundTests
{
    public static TheoryData<string> Tracks => new() { MusicScores.MenuName, MusicScores.LevelName, MusicScores.WinName };

    static Song Score(string name) => name switch
    {
        MusicScores.MenuName => MusicScores.Menu(),
        MusicScores.LevelName => MusicScores.Level(),
        _ => MusicScores.Win(),
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void EachTrackIsWholeBarsLongNeverClipsIsLoudEnoughAndLoopsWithoutAJump(string name)
    {
        var song = Score(name);
        var s = Sequencer.Render(song);
        // The samples interleave two channels, so a frame is two array entries.
        long frames = s.Length / 2;
        Assert.Equal(Math.Round(song.LengthSeconds * Sequencer.SampleRate), frames);
        Assert.Equal(0, song.LengthBeats % 4);

        double sum = 0, peak = 0, biggestStep = 0;
        for (long i = 0; i < s.Length; i++)
        {
            peak = Math.Max(peak, Math.Abs(s[i]));
            sum += s[i] * (double)s[i];
            // Two entries back is the same channel one frame earlier; one entry back would compare
            // left with right.
            if (i >= 2) biggestStep = Math.Max(biggestStep, Math.Abs(s[i] - s[i - 2]));
        }
        // Ten times the logarithm of the mean square is the RMS level: a mean square of 0.01 gives
        // -20 dB.
        double rmsDb = 10 * Math.Log10(sum / s.Length);
        Assert.InRange(peak, 0.8, Sequencer.Peak + 1e-4);
        Assert.InRange(rmsDb, -22, -10);
        // The jump from the last frame back to the first is no bigger than steps inside the track.
        for (int ch = 0; ch < 2; ch++)
            Assert.True(Math.Abs(s[ch] - s[s.Length - 2 + ch]) <= biggestStep, name + " jumps at the loop point");
        // The loop's start is not silent: the tail of the last bar rings into it.
        Assert.NotEqual(0f, s[0]);
    }

    [Fact]
    public void RenderingIsDeterministic()
    {
        var a = Sequencer.Render(MusicScores.Win());
        var b = Sequencer.Render(MusicScores.Win());
        Assert.Equal(a, b);
    }

    [Fact]
    public void EveryVoiceLineIsInTheGameAndEveryEffectEndsInSilence()
    {
        foreach (var name in GameSounds.VoiceNames)
        {
            var clip = GameSounds.Voice(name);
            Assert.NotNull(clip);
            Assert.InRange(clip!.Length, 0.2f, 2.5f);
        }
        foreach (var clip in new[] { GameSounds.Click, GameSounds.LockClick, GameSounds.StartGame, GameSounds.Career, GameSounds.Back, GameSounds.Whoosh,
                     GameSounds.Horn, GameSounds.Fireworks, GameSounds.WoodHit, GameSounds.NitrousPickup, GameSounds.Crash })
        {
            var s = clip.Samples!;
            Assert.True(s.Max(MathF.Abs) <= 0.81f, clip.Name);
            // A last sample of exactly zero lets the effect stop without a click.
            Assert.Equal(0f, s[^1]);
        }
    }
}
