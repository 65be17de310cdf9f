namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>Note names and frequencies in equal temperament, A4 = 440 Hz.</summary>
public static class Pitch
{
    /// <summary>MIDI number of a note name such as "C5", "F#4" or "Bb3".</summary>
    public static int Midi(string note)
    {
        int semitone = note[0] switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new ArgumentException($"not a note name: {note}", nameof(note)),
        };
        int i = 1;
        if (note[i] == '#') { semitone++; i++; }
        else if (note[i] == 'b') { semitone--; i++; }
        int octave = int.Parse(note.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + semitone;
    }

    /// <summary>Frequency in Hz of a MIDI note number.</summary>
    public static double Frequency(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Frequency in Hz of a note name.</summary>
    public static double Frequency(string note) => Frequency(Midi(note));
}
