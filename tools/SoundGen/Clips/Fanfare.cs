/*
 * Builds the clip by summing voices into one buffer and then processing the mix. Render places
 * notes by start and length in seconds, Brass adds each of them sample by sample, and bell notes
 * go over the held chord. Reverb comes before the fade so that its tail is faded too, and
 * normalising comes last to set the level of the finished sound.
 */
using RunningSum.Tools.SoundGen.Synthesis;

namespace RunningSum.Tools.SoundGen.Clips;

/// <summary>
/// "Sounds/level_complete": a short brass-like fanfare, three quick pick-up notes and a held major chord with a
/// glockenspiel sparkle, about 2 s.
/// </summary>
public static class Fanfare
{
    /// <summary>Renders the clip.</summary>
    public static float[] Render()
    {
        // The chord starts at 0.72 s, lasts 1.1 s and is rendered 0.15 s longer, ending at 1.97 s;
        // the rest is room for the reverb.
        var buffer = new float[Synth.Samples(2.2)];
        (string Note, double At, double Length)[] notes =
        [
            ("G4", 0.00, 0.11), ("C5", 0.12, 0.11), ("E5", 0.24, 0.11),
            ("G5", 0.36, 0.22), ("E5", 0.60, 0.11),
            ("C5", 0.72, 1.1), ("E5", 0.72, 1.1), ("G5", 0.72, 1.1), ("C6", 0.72, 1.1),
        ];
        foreach (var (note, at, length) in notes)
            Brass(buffer, Synth.Samples(at), length, Pitch.Frequency(note), note == "C6" ? 0.2 : 0.28);
        foreach (var (note, at) in (ReadOnlySpan<(string, double)>)[("C7", 0.72), ("E7", 0.84), ("G7", 0.96), ("C8", 1.08)])
            Instruments.Glockenspiel(buffer, Synth.Samples(at), Pitch.Frequency(note), 0.06, false);
        Synth.Apply(buffer, new Reverb(0.7f, 0.4f, 0.25f));
        Synth.FadeOutEnd(buffer, 0.25);
        Synth.Normalize(buffer, -2);
        return buffer;
    }

    // Band-limited sawtooth by adding harmonics below 9 kHz, with a brightness that opens at the attack.
    private static void Brass(float[] buffer, long start, double duration, double frequency, double amplitude)
    {
        int n = Synth.Samples(duration + 0.15);
        // G4, near 392 Hz, is capped at 14 harmonics, while C6, near 1047 Hz, gets 8.
        int harmonics = Math.Min(14, (int)(9000 / frequency));
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Synth.SampleRate;
            double brightness = 0.35 + 0.65 * Math.Min(1, t / 0.04) * (0.6 + 0.4 * Math.Exp(-t / 0.2));
            double vibrato = 1 + 0.003 * Math.Min(1, t / 0.3) * Math.Sin(2 * Math.PI * 5.2 * t);
            // Phase is accumulated so that the vibrato bends the pitch without jumps in the
            // waveform.
            phase += 2 * Math.PI * frequency * vibrato / Synth.SampleRate;
            double y = 0;
            for (int k = 1; k <= harmonics; k++) y += Math.Sin(k * phase) / k * Math.Pow(brightness, k - 1);
            double env = Envelope.Adsr(t, duration, 0.02, 0.08, 0.75, 0.12);
            Synth.Add(buffer, start + i, y * env * amplitude, false);
        }
    }
}
