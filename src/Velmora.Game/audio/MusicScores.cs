namespace Velmora.Game.audio;

/// <summary>
/// The game's three tracks, written as notes: a calm menu loop, a driving level loop and a bright win loop.
/// Keys are MIDI numbers (60 = middle C).
/// </summary>
public static class MusicScores
{
    public const string MenuName = "music_menu", LevelName = "music_level", WinName = "music_win";

    static int[] Triad(int root, bool minor) => new[] { root, root + (minor ? 3 : 4), root + 7 };

    /// <summary>A minor at 92 beats a minute, 16 bars (about 42 s): pad chords, a plucked arpeggio, soft drums
    /// from bar 5 and a bell tune over the second half. Am – F – C – G.</summary>
    public static Song Menu()
    {
        var s = new Song { Name = MenuName, Bpm = 92, LengthBeats = 64 };
        (int Root, bool Minor)[] bars = { (57, true), (53, false), (60, false), (55, false) };
        for (int bar = 0; bar < 16; bar++)
        {
            var (root, minor) = bars[bar % 4];
            double b = bar * 4;
            var tri = Triad(root, minor);
            s.Chord(b, 3.8, Instrument.Pad, 0.9f, tri);
            // Arpeggio in eighths: up through the chord and an octave, then back.
            int[] arp = { tri[0] + 12, tri[1] + 12, tri[2] + 12, tri[0] + 24, tri[2] + 12, tri[1] + 12, tri[0] + 12, tri[2] };
            for (int i = 0; i < 8; i++) s.Add(b + i * 0.5, 0.45, arp[i], Instrument.Pluck, i % 2 == 0 ? 0.75f : 0.55f);
            int bass = root - 12;
            s.Add(b, 1.4, bass, Instrument.Bass, 0.7f);
            s.Add(b + 1.5, 0.5, bass, Instrument.Bass, 0.5f);
            s.Add(b + 2, 1.8, bass + 7, Instrument.Bass, 0.6f);
            for (int i = 0; i < 8; i++) s.Hit(b + i * 0.5, Instrument.Hat, i % 2 == 0 ? 0.35f : 0.22f);
            if (bar >= 4)
            {
                s.Hit(b, Instrument.Kick, 0.6f);
                s.Hit(b + 2.5, Instrument.Kick, 0.45f);
                s.Hit(b + 1, Instrument.Clap, 0.35f);
                s.Hit(b + 3, Instrument.Clap, 0.35f);
            }
        }
        // The bell tune, bars 9–16 (beats 32–63): four two-bar phrases.
        (double Beat, double Len, int Key)[] tune =
        {
            (0, 1, 76), (1, 1, 74), (2, 2, 72), (4, 1, 72), (5, 1, 74), (6, 2, 69),
            (8, 1, 72), (9, 1, 71), (10, 2, 67), (12, 1.5, 71), (13.5, 0.5, 72), (14, 2, 74),
            (16, 1, 76), (17, 1, 79), (18, 2, 77), (20, 1, 76), (21, 1, 74), (22, 2, 72),
            (24, 1, 72), (25, 1, 74), (26, 1, 71), (27, 1, 67), (28, 4, 69),
        };
        foreach (var (beat, len, key) in tune) s.Add(32 + beat, len, key, Instrument.Bell, 1f);
        return s;
    }

    /// <summary>E minor at 128 beats a minute, 16 bars (30 s): four-on-the-floor kick, snare on 2 and 4, sixteenth
    /// hats, a pumping octave bass and a pulse-lead riff in bars 5–8 and 13–16. Em – C – G – D, then C – D – Em – B.</summary>
    public static Song Level()
    {
        var s = new Song { Name = LevelName, Bpm = 128, LengthBeats = 64 };
        (int Root, bool Minor)[] bars =
        {
            (52, true), (48, false), (55, false), (50, false), (52, true), (48, false), (55, false), (50, false),
            (48, false), (50, false), (52, true), (52, true), (48, false), (50, false), (52, true), (47, false),
        };
        for (int bar = 0; bar < 16; bar++)
        {
            var (root, minor) = bars[bar];
            double b = bar * 4;
            s.Chord(b, 3.9, Instrument.Pad, 0.55f, Triad(root + 12, minor));
            for (int i = 0; i < 8; i++) s.Add(b + i * 0.5, 0.4, root - 12 + (i % 2 == 1 ? 12 : 0), Instrument.Bass, i % 2 == 0 ? 0.85f : 0.6f);
            for (int i = 0; i < 4; i++) s.Hit(b + i, Instrument.Kick, 0.9f);
            s.Hit(b + 1, Instrument.Snare, 0.75f);
            s.Hit(b + 3, Instrument.Snare, 0.75f);
            for (int i = 0; i < 16; i++)
                if (i % 4 != 2) s.Hit(b + i * 0.25, Instrument.Hat, i % 2 == 0 ? 0.5f : 0.3f);
            for (int i = 0; i < 4; i++) s.Hit(b + i + 0.5, Instrument.OpenHat, 0.3f);
            if (bar % 4 == 3) { s.Hit(b + 3.5, Instrument.Snare, 0.5f); s.Hit(b + 3.75, Instrument.Snare, 0.6f); }
        }
        // The riff: a two-bar figure over Em – C and its answer over G – D.
        (double Beat, double Len, int Key)[] riff =
        {
            (0, 0.5, 76), (0.5, 0.5, 79), (1, 0.5, 83), (1.5, 1, 81), (2.5, 0.5, 79), (3, 1, 76),
            (4, 0.5, 76), (4.5, 0.5, 79), (5, 0.5, 84), (5.5, 1, 83), (6.5, 0.5, 79), (7, 1, 76),
            (8, 0.5, 74), (8.5, 0.5, 79), (9, 0.5, 83), (9.5, 1, 86), (10.5, 0.5, 83), (11, 1, 79),
            (12, 0.5, 78), (12.5, 0.5, 81), (13, 1, 86), (14, 0.5, 85), (14.5, 1.5, 81),
        };
        foreach (var start in new[] { 16, 48 })
            foreach (var (beat, len, key) in riff) s.Add(start + beat, len, key, Instrument.Lead, 0.8f);
        return s;
    }

    /// <summary>C major at 132 beats a minute, 8 bars (about 14.5 s): a lead fanfare with bells, sixteenth plucks,
    /// claps and a bouncing bass. C – G – Am – F, C – F – G – C.</summary>
    public static Song Win()
    {
        var s = new Song { Name = WinName, Bpm = 132, LengthBeats = 32 };
        (int Root, bool Minor)[] bars = { (60, false), (55, false), (57, true), (53, false), (60, false), (53, false), (55, false), (60, false) };
        for (int bar = 0; bar < 8; bar++)
        {
            var (root, minor) = bars[bar];
            double b = bar * 4;
            var tri = Triad(root, minor);
            s.Chord(b, 3.9, Instrument.Pad, 0.6f, tri);
            for (int i = 0; i < 16; i++) s.Add(b + i * 0.25, 0.22, tri[i % 3] + 12 + (i % 6 >= 3 ? 12 : 0), Instrument.Pluck, 0.5f);
            int bass = root - 24 + (root < 57 ? 12 : 0);
            for (int i = 0; i < 4; i++) s.Add(b + i, 0.45, bass + (i % 2 == 1 ? 12 : 0), Instrument.Bass, 0.75f);
            for (int i = 0; i < 4; i++) s.Hit(b + i, Instrument.Kick, 0.75f);
            s.Hit(b + 1, Instrument.Clap, 0.7f);
            s.Hit(b + 3, Instrument.Clap, 0.7f);
            for (int i = 0; i < 8; i++) s.Hit(b + i * 0.5 + 0.5, Instrument.OpenHat, 0.25f);
        }
        (double Beat, double Len, int Key)[] fanfare =
        {
            (0, 0.5, 72), (0.5, 0.5, 76), (1, 0.5, 79), (1.5, 2.5, 84),
            (4, 0.5, 83), (4.5, 0.5, 79), (5, 1, 74), (6, 2, 79),
            (8, 1, 81), (9, 1, 84), (10, 2, 88), (12, 1, 84), (13, 1, 81), (14, 2, 77),
            (16, 0.5, 76), (16.5, 0.5, 79), (17, 1, 84), (18, 2, 88), (20, 1, 86), (21, 1, 84), (22, 2, 81),
            (24, 1, 79), (25, 1, 83), (26, 2, 86), (28, 4, 84),
        };
        foreach (var (beat, len, key) in fanfare)
        {
            s.Add(beat, len, key, Instrument.Lead, 0.75f);
            s.Add(beat, len, key + 12, Instrument.Bell, 0.35f);
        }
        return s;
    }
}
