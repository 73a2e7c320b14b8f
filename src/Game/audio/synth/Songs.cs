namespace TorqueTrails.Game.Audio;

/// <summary>The five riding tunes and the menu tune; each has its own key, tempo and mood.</summary>
internal static class Songs
{
    /// <summary>Bright and quick, C major, 140 bpm.</summary>
    public static readonly Song Music1 = new()
    {
        Seed = 0xB6001u,
        Bpm = 140,
        KeyMidi = 72,
        Scale = Song.Major,
        Chords = [1, 5, 6, 4, 1, 5, 4, 5],
        Melody = "5 . 3 . 5 . 8 .  7 . 5 . 2 . 5 .  6 . 8 . 10 . 8 .  8 . 6 . 4 - 6 . "
               + "5 . 3 5 8 . 10 .  9 . 7 . 5 . 9 .  8 . 6 . 8 6 4 .  5 . . . 7 . 2 .",
        Bass = "R . O . 5 . O .",
        Arpeggio = "0 1 2 3 0 1 2 3 0 1 2 3 0 1 2 3",
        Kick = "x.......x.x.....",
        Snare = "....x.......x...",
        Hat = "x.x.x.x.x.x.x.x.",
        SnareFill = "....x.......xxxx",
    };

    /// <summary>Driving and darker, A minor, 126 bpm, sawtooth lead over held chords.</summary>
    public static readonly Song Music2 = new()
    {
        Seed = 0xB6002u,
        Bpm = 126,
        KeyMidi = 69,
        Scale = Song.Minor,
        Chords = [1, 6, 3, 7, 1, 6, 4, 5],
        Melody = "1 . 3 . 5 . 3 1  6 . 5 . 3 . 1 .  5 . 7 . 8 . 7 5  7 . 5 . 4 . 2 . "
               + "8 . 7 8 10 . 8 .  6 . 8 . 6 . 5 3  4 . 6 . 8 . 6 4  5 . . 4 3 . 2 .",
        Bass = "R R . R 5 . O .",
        Lead = new Tone(Waveform.Saw, new Adsr(0.008, 0.1, 0.7, 0.06), 0.26f, LowPassHz: 2400, VibratoHz: 5, VibratoCents: 15),
        Pad = new Tone(Waveform.Triangle, new Adsr(0.05, 0.3, 0.6, 0.1), 0.07f),
        BassTone = new Tone(Waveform.Square, new Adsr(0.004, 0.08, 0.7, 0.03), 0.28f, LowPassHz: 700),
        Kick = "x.....x.x.......",
        Snare = "....x.......x...",
        Hat = "x.o.x.o.x.o.x.ox",
        SnareFill = "....x.....x.x.xx",
    };

    /// <summary>Relaxed, G major, 100 bpm, soft triangle lead and a slow arpeggio.</summary>
    public static readonly Song Music3 = new()
    {
        Seed = 0xB6003u,
        Bpm = 100,
        KeyMidi = 67,
        Scale = Song.Major,
        Chords = [1, 4, 6, 5, 4, 5],
        Melody = "3 . . . 5 . 3 .  4 . . . 6 . 8 .  8 . . . 6 . 5 3  5 . . . . . - - "
               + "6 . 4 . 6 . 8 .  7 . . . 5 . 2 .",
        Bass = "R . . . 5 . . .",
        Arpeggio = "0 . 1 . 2 . 1 . 0 . 1 . 2 . 3 .",
        Lead = new Tone(Waveform.Triangle, new Adsr(0.01, 0.1, 0.8, 0.1), 0.45f, VibratoHz: 5, VibratoCents: 18),
        ArpTone = new Tone(Waveform.Square, new Adsr(0.002, 0.08, 0.25, 0.05), 0.08f, Duty: 0.5, LowPassHz: 2500),
        Kick = "x.......x.......",
        Snare = "........x.......",
        Hat = "..x...x...x...x.",
        HatGain = 0.06f,
        SnareFill = "........x...x.xx",
    };

    /// <summary>Energetic, D dorian, 150 bpm, thin pulse lead and busy sixteenth arpeggio.</summary>
    public static readonly Song Music4 = new()
    {
        Seed = 0xB6004u,
        Bpm = 150,
        KeyMidi = 74,
        Scale = Song.Dorian,
        Chords = [1, 4, 1, 7, 1, 4, 3, 7],
        Melody = "5 . 5 6 5 . 3 .  4 . 6 . 8 . 6 .  5 . 5 6 5 . 8 .  7 . . . 9 . 7 . "
               + "8 . 8 9 10 . 8 .  11 . 10 . 8 . 6 .  7 . 5 . 3 . 5 .  7 . 9 . 7 . 0 .",
        Bass = "R R O R R R O R",
        Arpeggio = "0 1 2 1 0 1 2 1 0 1 2 1 0 1 2 3",
        Lead = new Tone(Waveform.Square, new Adsr(0.003, 0.06, 0.65, 0.04), 0.26f, Duty: 0.125, LowPassHz: 4500, VibratoHz: 6, VibratoCents: 10),
        BassTone = new Tone(Waveform.Triangle, new Adsr(0.003, 0.05, 0.7, 0.02), 0.45f),
        Kick = "x...x...x...x...",
        Snare = "....x.......x.x.",
        Hat = "x.xxx.xxx.xxx.xx",
        HatGain = 0.06f,
        SnareFill = "....x...x.x.xxxx",
    };

    /// <summary>Bouncy, F major, 110 bpm, off-beat hats.</summary>
    public static readonly Song Music5 = new()
    {
        Seed = 0xB6005u,
        Bpm = 110,
        KeyMidi = 65,
        Scale = Song.Major,
        Chords = [1, 4, 5, 1, 2, 5],
        Melody = "1 3 5 . 3 . 1 .  4 6 8 . 6 . 4 .  5 7 9 . 7 . 5 .  8 . 5 . 3 . 5 . "
               + "6 . 4 . 2 . 4 6  5 . . . - . 7 .",
        Bass = "R . 5 . R . 5 .",
        Arpeggio = "0 . 2 . 1 . 2 . 0 . 2 . 1 . 2 .",
        Lead = new Tone(Waveform.Square, new Adsr(0.004, 0.07, 0.6, 0.05), 0.3f, Duty: 0.5, LowPassHz: 3000, VibratoHz: 5.5, VibratoCents: 12),
        Kick = "x.......x.......",
        Snare = "....x.......x...",
        Hat = "..x...x...x...x.",
        SnareFill = "....x.......x.xx",
    };

    /// <summary>Calm menu tune, E-flat major, 96 bpm: arpeggio, soft lead, kick and a light tick.</summary>
    public static readonly Song MainMenu = new()
    {
        Seed = 0xB6000u,
        Bpm = 96,
        KeyMidi = 75,
        Scale = Song.Major,
        Chords = [1, 6, 4, 5],
        Melody = "5 . . . 3 . 5 .  6 . . . 8 . 10 .  8 . . . 6 . 4 .  5 . . . 7 . 2 .",
        Bass = "R . . . . . 5 .",
        Arpeggio = "0 . 1 . 2 . 3 . 2 . 1 . 2 . 1 .",
        Lead = new Tone(Waveform.Triangle, new Adsr(0.02, 0.15, 0.75, 0.15), 0.4f, VibratoHz: 4.5, VibratoCents: 15),
        Pad = new Tone(Waveform.Triangle, new Adsr(0.2, 0.4, 0.6, 0.3), 0.06f),
        BassOctaves = -2,
        Kick = "x.......x.......",
        Hat = "....x.......x...",
        KickGain = 0.35f,
        HatGain = 0.05f,
        SnareFill = "............x.xx",
    };
}
