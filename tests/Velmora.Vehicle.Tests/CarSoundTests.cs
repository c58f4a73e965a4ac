/*
 * Checks that the car's sounds follow its state: engine pitch with revs, tyre squeal with sliding,
 * nitrous with boosting and thuds with impact strength. Rig builds a world with a sounding car and
 * hands it back with its CarAudio; the tests then drive the car and read pitch and volume from the
 * sources. Impacts are instead read from the voices of the NullAudioBackend. The last test needs
 * no world and inspects the samples of the generated clips directly.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Audio;
using static Velmora.Vehicle.Tests.VehicleWorld;

namespace Velmora.Vehicle.Tests;

public class CarSoundTests
{
    /// <summary>
    /// The before callback runs ahead of the car's creation, so a stored setting is already there
    /// when its audio starts. The extra callback adds scenery. The caller owns the returned world
    /// and must dispose it.
    /// </summary>
    static (VehicleWorld World, CarController Car, CarAudio Audio) Rig(Action<GameEngine>? before = null, Action? extra = null)
    {
        CarController car = null!;
        var w = new VehicleWorld(_ =>
        {
            before?.Invoke(GameEngine.Current);
            Ground(2000f);
            extra?.Invoke();
            car = Car(Vector3.Zero, driver: CarDriver.External, name: "Player", sounds: true);
        });
        w.Frames(2);
        return (w, car, car.Audio!);
    }

    [Fact]
    public void TheEngineNoteRisesWithTheRevsAndStopsWithTheEngine()
    {
        var (w, car, audio) = Rig();
        // Here _ is a real variable and not a discard, so the world is disposed when the test
        // ends.
        using var _ = w;
        w.Seconds(1f);
        float idle = audio.engine!.Pitch;
        Assert.True(audio.engine.IsPlaying);
        Assert.True(audio.engine.Volume > 0.2f);
        car.throttleInput = 1f;
        w.Seconds(1.5f);
        // The idle pitch was read from this same car a moment earlier, so the check is on the rise
        // and not on a fixed pitch.
        Assert.True(audio.engine.Pitch > idle + 0.5f, $"pitch {audio.engine.Pitch} at {car.engineRPM} rpm, idle {idle}");
        car.KillEngine();
        w.Seconds(1f);
        Assert.Equal(0f, audio.engine.Volume);
    }

    [Fact]
    public void TyresSquealOnlyWhileSlidingAndTheNitrousWhooshesWhileBoosting()
    {
        var (w, car, audio) = Rig();
        using var _ = w;
        car.throttleInput = 1f;
        w.Until(() => car.speed > 70f, 20f);
        // The quiet cases come first: a car driven hard in a straight line gives the baseline that
        // the later squeal and whoosh are compared against.
        Assert.True(audio.tyres!.Volume < 0.05f, "squeal while driving straight: " + audio.tyres.Volume);
        Assert.Equal(0f, audio.nitrous!.Volume);

        car.boostInput = true;
        w.Seconds(0.5f);
        Assert.True(audio.nitrous.Volume > 0.5f);
        car.boostInput = false;

        car.SetInput(new CarControlInput { Throttle = 0.3f, Steer = 1f, Handbrake = 1f });
        float loudest = 0f;
        // A squeal swells and fades with the slide, so the loudest of the 40 frames is kept.
        for (int i = 0; i < 40; i++) { w.Frames(1); loudest = MathF.Max(loudest, audio.tyres.Volume); }
        Assert.True(loudest > 0.5f, "no squeal in a handbrake slide: " + loudest);
        w.Seconds(1f);
        // The boost was let go before the slide, which leaves about 1.7 s for the sound to fade to
        // exactly 0.
        Assert.Equal(0f, audio.nitrous.Volume);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void LoudnessFollowsTheSavedSoundSetting(float level)
    {
        var (quiet, quietCar, quietAudio) = Rig(e => e.Store.SetFloat("sound_value", level));
        // This rig stores no setting, so it serves as the full-volume reference. Both cars get the
        // same throttle for the same time, which makes their engine volumes differ only by the
        // level: half at 0.5 and silent at 0.
        var (loud, loudCar, loudAudio) = Rig();
        using var a = quiet;
        using var b = loud;
        quietCar.throttleInput = loudCar.throttleInput = 1f;
        quiet.Seconds(1f);
        loud.Seconds(1f);
        Assert.Equal(level, quietAudio.SoundLevel);
        Assert.Equal(loudAudio.engine!.Volume * level, quietAudio.engine!.Volume, 3);
    }

    [Fact]
    public void AHarderImpactThudsLouder()
    {
        float Impact(float kmh)
        {
            // The wall is 1 m thick and centred at z 25, so its face is at 24.5.
            var (w, car, audio) = Rig(extra: () => Box("Wall", new Vector3(0f, 1f, 25f), new Vector3(20f, 2f, 1f)));
            using var _ = w;
            var backend = (NullAudioBackend)AudioSystem.Of(w.Engine).Backend;
            float loudest = 0f;
            for (int i = 0; i < 60 * 8; i++)
            {
                // Hold the speed up to the wall.
                car.throttleInput = car.Transform.Position.Z < 20f && car.speed < kmh ? 1f : 0f;
                w.Frames(1);
                // Voices are scanned after every step because an impact sound is short and could
                // be over by the end of the run. With no impact voice the result stays 0.
                foreach (var v in backend.Voices)
                    if (v.Clip == CarSounds.Thud || v.Clip == CarSounds.Crash) loudest = MathF.Max(loudest, v.Volume);
            }
            return loudest;
        }
        float soft = Impact(15f), hard = Impact(50f);
        Assert.True(soft > 0f, "no thud at 15 km/h");
        Assert.True(hard > soft * 1.5f, $"hard {hard} vs soft {soft}");
    }

    [Fact]
    public void PauseAllSoundsHidesThePlayersSoundHolderAt0AndShowsItAt1Only()
    {
        CarController car = null!;
        using var w = new VehicleWorld(_ => { Ground(); car = Car(Vector3.Zero, driver: CarDriver.Player, name: "Player", sounds: true); });
        w.Frames(2);
        var holder = car.Audio!.GameObject;
        Assert.Equal(CarController.SoundHolderTag, holder.Tag);
        // A value between 0 and 1 must change nothing. It is tried once while the holder is shown
        // and once while it is hidden, so neither state can pass by luck.
        car.Pause_All_Sounds(0.5f);
        Assert.True(holder.ActiveSelf);
        car.Pause_All_Sounds(0f);
        Assert.False(holder.ActiveSelf);
        Assert.False(car.Audio.engine!.IsPlaying);
        car.Pause_All_Sounds(0.5f);
        Assert.False(holder.ActiveSelf);
        car.Pause_All_Sounds(1f);
        Assert.True(holder.ActiveSelf);
        // The engine sound has to come back by itself once the holder is active again; two frames
        // are allowed for it.
        w.Frames(2);
        Assert.True(car.Audio.engine.IsPlaying);
    }

    [Fact]
    public void TheGeneratedClipsAreRealSounds()
    {
        foreach (var clip in new[] { CarSounds.Engine, CarSounds.Squeal, CarSounds.Whoosh, CarSounds.Thud, CarSounds.Crash })
        {
            Assert.True(clip.Length > 0.1f, clip.Name);
            float peak = clip.Samples!.Max(MathF.Abs);
            Assert.InRange(peak, 0.2f, 1f);
            Assert.All(clip.Samples!, s => Assert.True(float.IsFinite(s)));
        }
        // The loops join without a click: the step from the last sample to the first is an ordinary one.
        foreach (var loop in new[] { CarSounds.Engine, CarSounds.Squeal, CarSounds.Whoosh })
        {
            var x = loop.Samples!;
            var steps = Enumerable.Range(1, x.Length - 1).Select(i => MathF.Abs(x[i] - x[i - 1])).OrderBy(v => v).ToArray();
            // The steps are sorted, so this is the size that about 99 percent of them do not
            // exceed. With 1000 steps it is index 990, leaving nine larger ones, so a few sharp
            // jumps inside the clip do not loosen the limit for the seam.
            float usual = steps[(int)(steps.Length * 0.99f)];
            Assert.True(MathF.Abs(x[^1] - x[0]) <= usual, loop.Name + ": seam " + MathF.Abs(x[^1] - x[0]) + ", usual " + usual);
        }
    }
}
