/*
 * Checks the start countdown and the timed horn by recording the clips that reach the audio
 * backend. Each fixture is given a backend that plays nothing and notes clip names with engine
 * time, so order and timing can be asserted without a sound card. The countdown is driven through
 * its numbered calls, and the tests look at the clip, the shown camera and the state of the cars.
 * Its rig is a parent object that must vanish when the countdown is done.
 */
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Game.race;
using Velmora.Vehicle;

namespace Velmora.Game.Tests.race;

/// <summary>A silent backend that writes down which clips started, and when.</summary>
sealed class HeardBackend : IAudioBackend
{
    /// <summary>
    /// Kept in the order of the Play calls, which the sequence tests compare directly.
    /// </summary>
    public readonly List<(string Clip, float At)> Heard = new();
    /// <summary>
    /// Returns 0 until a test attaches the engine's time, so a clip started earlier would be noted
    /// at 0.
    /// </summary>
    public Func<float> Clock = () => 0f;
    int next;
    public string Name => "heard";
    /// <summary>What the backend says of its device (silent by default, as without a sound card).</summary>
    public bool Audible;
    public bool IsAudible => Audible;
    /// <summary>
    /// The counter goes up before use, so handles start at 1 and no two plays share one.
    /// </summary>
    public VoiceHandle Play(AudioClip clip, in VoiceSettings settings) { Heard.Add((clip.Name, Clock())); return new VoiceHandle(++next); }
    public void Stop(VoiceHandle voice) { }
    public void Pause(VoiceHandle voice) { }
    public void Resume(VoiceHandle voice) { }
    public void SetVolume(VoiceHandle voice, float volume) { }
    public void SetPitch(VoiceHandle voice, float pitch) { }
    public void SetPan(VoiceHandle voice, float pan) { }
    public void SetLoop(VoiceHandle voice, bool loop) { }
    public void Update() { }
    public void Unload(AudioClip clip) { }
    public void Shutdown() { }
}

public class CountdownTests
{
    /// <summary>
    /// The samples are all zero; the tests tell clips apart by name alone.
    /// </summary>
    static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[4410], 22050);

    static (RaceFixture, HeardBackend) WithCountdown()
    {
        var heard = new HeardBackend();
        var f = new RaceFixture(s =>
        {
            s.Audio = heard;
            s.Extra = (_, fx) =>
            {
                var rig = new GameObject(fx.E, "countdown rig");
                var caller = new GameObject(fx.E, "countdown");
                // The component sits on a child of the rig, so the last test can tell whether the
                // whole rig goes and not just the caller.
                caller.Transform.SetParent(rig.Transform);
                caller.AddComponent<AudioSource>().PlayOnAwake = false;
                caller.AddComponent<Level_Start_Countdown>(c =>
                {
                    c.three = Clip("three");
                    c.two = Clip("two");
                    c.one = Clip("one");
                    c.go_go = Clip("go");
                });
            };
        });
        // The clock reads the fixture's engine, so it can be attached only once the fixture
        // exists.
        heard.Clock = () => f.E.Time.Time;
        f.E.StepFrames(1);
        return (f, heard);
    }

    [Theory]
    [InlineData(3, 3, "three")]
    [InlineData(2, 2, "two")]
    [InlineData(1, 1, "one")]
    [InlineData(4, -1, "go")]
    public void EachCallShowsItsCameraAndSoundsItsNumber(int num, int camera, string clip)
    {
        var (f, heard) = WithCountdown();
        using var _ = f;
        // Camera 2 is switched on first so that a change is visible: call 3 must move to camera 3,
        // and call 4 must leave none on, which the table writes as -1.
        f.PlayerStatus.Enable_Animation_Camera(2);
        f.E.Find("countdown")!.SendMessage("PlaySFX", num);
        f.E.StepFrames(1);
        var shown = f.PlayerStatus.animation_Cameras.Select((c, i) => (c!.ActiveSelf, i)).Where(x => x.ActiveSelf).Select(x => x.i);
        Assert.Equal(camera < 0 ? Array.Empty<int>() : new[] { camera }, shown);
        Assert.Equal(new[] { clip }, heard.Heard.Select(h => h.Clip));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void OtherNumbersDoNothing(int num)
    {
        var (f, heard) = WithCountdown();
        using var _ = f;
        f.PlayerStatus.Enable_Animation_Camera(2);
        f.E.Find("countdown")!.GetComponent<Level_Start_Countdown>()!.PlaySFX(num);
        f.E.StepFrames(1);
        // Camera 2 was on before the call, so finding it still on shows that 0 and 5 are ignored
        // and do not clear the cameras.
        Assert.True(f.PlayerStatus.animation_Cameras[2]!.ActiveSelf);
        Assert.Empty(heard.Heard);
    }

    [Fact]
    public void TheWholeSequenceReleasesTheCarsAndRemovesTheRig()
    {
        var (f, heard) = WithCountdown();
        using var _ = f;
        var c = f.E.Find("countdown")!.GetComponent<Level_Start_Countdown>()!;
        foreach (var n in new[] { 3, 2, 1, 4 }) { c.PlaySFX(n); f.Seconds(1); }
        c.Start_Race();
        Assert.Equal(new[] { "three", "two", "one", "go" }, heard.Heard.Select(h => h.Clip));
        Assert.True(f.Opponent(0).GetComponent<AIDriver>()!.Enabled);
        // Start_Race lets the opponents drive, but the race flag stays false; the two are separate
        // steps.
        Assert.False(game_starter.is_Race_Begin);
        c.destroy_();
        // The removal is checked a frame later, and inactive objects are searched too, so a rig
        // that was merely hidden would fail.
        f.E.StepFrames(1);
        Assert.Null(f.E.FindIncludingInactive("countdown rig"));
    }

    [Fact]
    public void TheHornSoundsEveryFiveSecondsWhateverTheSoundSetting()
    {
        var heard = new HeardBackend();
        using var f = new RaceFixture(s =>
        {
            s.Audio = heard;
            s.Extra = (_, fx) =>
            {
                var horn = new GameObject(fx.E, "horn");
                var src = horn.AddComponent<AudioSource>();
                src.PlayOnAwake = false;
                src.Clip = Clip("horn");
                horn.AddComponent<auto_horn_after_time>();
            };
        });
        heard.Clock = () => f.E.Time.Time;
        GameManager1.sound_volume = 0f;
        // 15.1 s takes in the horns at 5, 10 and 15 s but not the one at 20 s. The volume is 0
        // throughout, so the timed horn does not depend on it.
        f.Seconds(15.1f);
        var at = heard.Heard.Select(h => h.At).ToArray();
        Assert.Equal(3, at.Length);
        // Allows up to three frames of delay; the first horn must fall between 4.999 and 5.05 s.
        for (int i = 0; i < 3; i++) Assert.InRange(at[i], 5f * (i + 1) - 0.001f, 5f * (i + 1) + 3f / 60f);

        // A direct play_horn call does follow the sound setting: at volume 0 the count stays at 3,
        // and at volume 1 it becomes 4.
        var horn = f.E.Find("horn")!.GetComponent<auto_horn_after_time>()!;
        horn.play_horn();
        f.E.StepFrames(1);
        Assert.Equal(3, heard.Heard.Count);
        GameManager1.sound_volume = 1f;
        horn.play_horn();
        f.E.StepFrames(1);
        Assert.Equal(4, heard.Heard.Count);
    }
}
