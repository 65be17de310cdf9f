using RunningSum.Tools.SoundGen.Synthesis;

namespace RunningSum.Tools.SoundGen.Clips;

/// <summary>
/// "Sounds/bgm_2_birds": a cheerful 40-second loop in C major at 120 beats per minute, electric piano chords,
/// bass, flute melody doubled by a glockenspiel, light drums, and birds calling over it. Every voice that rings past
/// the last bar wraps into the first, and the echo and reverb run over the loop twice, so the end joins the
/// beginning without a cut.
/// </summary>
public static class BirdsMusic
{
    private const int BeatsPerBar = 4;
    private const int Eighth = Synth.SampleRate / 4; // 120 bpm: a beat is half a second
    private const int Bar = Eighth * 8;

    // One chord per bar: root note of the bass and the chord tones of the piano.
    private static readonly string[] Chords =
    [
        "C", "G", "Am", "F", "C", "G", "Am", "F",
        "F", "G", "C", "Am", "F", "G", "C", "G",
        "C", "Am", "F", "G",
    ];

    // Melody in eighth notes: "note/length", "r/length" for a rest, bars separated by "|".
    private const string Melody =
        "E5/2 G5/2 C6/3 B5/1 | D6/2 B5/2 G5/4 | A5/2 C6/2 E6/3 D6/1 | C6/2 A5/2 F5/4 |" +
        "G5/1 A5/1 G5/1 E5/1 C5/2 E5/2 | D5/2 G5/2 B5/2 D6/2 | C6/2 B5/1 A5/1 E5/2 A5/2 | A5/2 G5/2 F5/1 E5/1 D5/2 |" +
        "A5/1 C6/1 F6/2 E6/2 C6/2 | D6/1 B5/1 G5/2 B5/2 D6/2 | E6/3 D6/1 C6/2 G5/2 | A5/2 C6/2 E6/4 |" +
        "F6/2 E6/2 D6/2 C6/2 | D6/2 G5/2 B5/2 D6/2 | C6/2 G5/1 E5/1 G5/2 C6/2 | B5/2 D6/2 G5/4 |" +
        "r/8 | r/8 | r/8 | r/6 G5/1 F5/1";

    /// <summary>Length of the loop in seconds.</summary>
    public const double Seconds = 40.0;

    /// <summary>Renders the loop.</summary>
    public static float[] Render()
    {
        var rng = new Rng(0xB1_4D5);
        int length = Bar * Chords.Length;
        var chords = new float[length];
        var bass = new float[length];
        var lead = new float[length];
        var drums = new float[length];
        var birds = new float[length];

        for (int bar = 0; bar < Chords.Length; bar++)
        {
            long barStart = (long)bar * Bar;
            var (root, tones) = ChordNotes(Chords[bar]);
            bool outro = bar >= 16;

            // Piano: on the beat and on the "and" of 2 and 4, a bouncy skank.
            foreach (int eighth in (int[])[0, 3, 4, 7])
            {
                double amp = eighth is 0 or 4 ? 0.16 : 0.11;
                foreach (string tone in tones)
                    Instruments.ElectricPiano(chords, barStart + eighth * Eighth, 0.4, Pitch.Frequency(tone), amp, true);
            }

            // Bass: root, root an octave up, fifth.
            double rootHz = Pitch.Frequency(root + "2");
            int[] bassPattern = outro ? [0, 4] : [0, 2, 3, 4, 6];
            foreach (int eighth in bassPattern)
            {
                double f = eighth == 3 ? rootHz * 2 : eighth == 6 ? rootHz * 1.4983 : rootHz;
                Instruments.Bass(bass, barStart + eighth * Eighth, 0.22, f, 0.28, true);
            }

            // Drums: kick on 1 and 3, snare on 2 and 4, hats on every eighth, sparser while the birds sing alone.
            for (int beat = 0; beat < BeatsPerBar; beat++)
            {
                long at = barStart + beat * 2 * Eighth;
                if (beat % 2 == 0) Instruments.Kick(drums, at, outro ? 0.35 : 0.55, true);
                else if (!outro) Instruments.Snare(drums, at, 0.22, rng, true);
                Instruments.Hat(drums, at + Eighth, 0.12, 0.03, rng, true);
                if (!outro) Instruments.Hat(drums, at, 0.06, 0.015, rng, true);
            }

            // Birds: a call or two in every bar, more while the melody rests.
            int calls = outro ? rng.Range(2, 4) : rng.Range(0, 2) + (bar % 4 == 3 ? 1 : 0);
            for (int c = 0; c < calls; c++)
            {
                long at = barStart + (long)(rng.NextDouble() * (Bar - Eighth));
                double amp = rng.Range(0.12, 0.2) * (outro ? 1.3 : 1.0);
                switch (rng.Range(0, 3))
                {
                    case 0: BirdCalls.Tweets(birds, at, amp, rng, true); break;
                    case 1: BirdCalls.Trill(birds, at, amp, rng, true); break;
                    default: BirdCalls.Whistle(birds, at, amp, rng, true); break;
                }
            }
        }

        long position = 0;
        foreach (var (note, eighths) in ParseMelody(Melody))
        {
            if (note != null)
            {
                double f = Pitch.Frequency(note);
                double duration = eighths * Eighth / (double)Synth.SampleRate * 0.92;
                Instruments.Flute(lead, position, duration, f, 0.2, rng, true);
                Instruments.Glockenspiel(lead, position, f * 2, 0.05, true);
            }
            position += (long)eighths * Eighth;
        }
        if (position != length) throw new InvalidOperationException($"melody is {position} samples, loop is {length}");

        // Echo on the lead three eighths later, a room around everything but the bass.
        Synth.ApplyLooped(lead, new FeedbackDelay(0.75, 0.3f, 0.25f, 3000));
        Synth.ApplyLooped(birds, OnePole.HighPass(1200));
        var mix = new float[length];
        for (int i = 0; i < length; i++)
            mix[i] = chords[i] + lead[i] + drums[i] + birds[i];
        Synth.ApplyLooped(mix, new Reverb(0.78f, 0.35f, 0.35f));
        for (int i = 0; i < length; i++)
            mix[i] += bass[i];
        Synth.ApplyLooped(mix, OnePole.HighPass(25));
        Synth.RemoveDc(mix);
        // Music sits well below the effects, which peak near -2 dBFS.
        Synth.Normalize(mix, -6);
        return mix;
    }

    private static (string Root, string[] Tones) ChordNotes(string chord) => chord switch
    {
        "C" => ("C", ["E4", "G4", "C5"]),
        "G" => ("G", ["D4", "G4", "B4"]),
        "Am" => ("A", ["E4", "A4", "C5"]),
        "F" => ("F", ["F4", "A4", "C5"]),
        _ => throw new ArgumentException($"unknown chord {chord}", nameof(chord)),
    };

    private static List<(string? Note, int Eighths)> ParseMelody(string text)
    {
        var notes = new List<(string?, int)>();
        foreach (string token in text.Split([' ', '|'], StringSplitOptions.RemoveEmptyEntries))
        {
            int slash = token.IndexOf('/');
            string name = token[..slash];
            int eighths = int.Parse(token.AsSpan(slash + 1), System.Globalization.CultureInfo.InvariantCulture);
            notes.Add((name == "r" ? null : name, eighths));
        }
        return notes;
    }
}
