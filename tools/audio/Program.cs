// Usage: dotnet run --project tools/audio -- OUT_DIR
// Renders the three music tracks and every effect the game makes in code to OUT_DIR/*.wav and prints how long
// each render took; check them with `sox FILE -n stats` and `sox FILE -n spectrogram -o FILE.png`.
using System.Diagnostics;
using Velmora.Engine.Audio;
using Velmora.Game.audio;

string dir = args.Length > 0 ? args[0] : "audio-out";
Directory.CreateDirectory(dir);
foreach (var song in new[] { MusicScores.Menu(), MusicScores.Level(), MusicScores.Win() })
{
    var clock = Stopwatch.StartNew();
    var samples = Sequencer.Render(song);
    Console.WriteLine($"{song.Name,-16} {song.Bpm} bpm {song.LengthSeconds:0.00} s  {song.Notes.Count} notes  rendered in {clock.ElapsedMilliseconds} ms");
    WavFile.Write(Path.Combine(dir, song.Name + ".wav"), samples, Sequencer.SampleRate, 2);
}
foreach (var clip in new[] { SoundEffects.Click(), SoundEffects.LockClick(), SoundEffects.Start(), SoundEffects.Career(), SoundEffects.Back(),
    SoundEffects.Whoosh(), SoundEffects.Horn(), SoundEffects.Fireworks(), SoundEffects.WoodHit(), SoundEffects.NitrousPickup(), SoundEffects.Crash() })
{
    clip.SaveWav(Path.Combine(dir, clip.Name + ".wav"));
    Console.WriteLine($"{clip.Name,-16} {clip.LengthSeconds:0.000} s");
}
