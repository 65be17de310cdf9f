using System.Buffers.Binary;

namespace RunningSum.Audio.Tests;

/// <summary>A recorded 16-bit PCM WAV file, mixed down to mono, with level measurements in dBFS.</summary>
internal sealed class Recording
{
    private readonly float[] _samples;

    private Recording(float[] samples, int sampleRate)
    {
        _samples = samples;
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }

    public double Seconds => _samples.Length / (double)SampleRate;

    public static Recording Read(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var span = bytes.AsSpan();
        int channels = 2, rate = 44100, bits = 16, pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = span.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            if (id.SequenceEqual("fmt "u8))
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(pos + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(pos + 22)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (bits != 16) throw new InvalidDataException($"expected 16-bit samples, got {bits}");
                // A recorder stopped from outside may leave the declared size at its maximum: read what is there.
                int available = (int)Math.Min(size, (uint)(bytes.Length - pos - 8));
                int frames = available / (2 * channels);
                var mono = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                        sum += BinaryPrimitives.ReadInt16LittleEndian(span[(pos + 8 + (f * channels + c) * 2)..]) / 32768f;
                    mono[f] = sum / channels;
                }
                return new Recording(mono, rate);
            }
            pos += 8 + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException("no data chunk in " + path);
    }

    /// <summary>RMS level in dBFS of the stretch from <paramref name="from"/> to <paramref name="to"/> seconds.</summary>
    public double RmsDb(double from, double to)
    {
        int a = Math.Clamp((int)(from * SampleRate), 0, _samples.Length);
        int b = Math.Clamp((int)(to * SampleRate), a, _samples.Length);
        if (b == a) return double.NegativeInfinity;
        double sum = 0;
        for (int i = a; i < b; i++) sum += _samples[i] * _samples[i];
        double rms = Math.Sqrt(sum / (b - a));
        return rms > 0 ? 20 * Math.Log10(rms) : double.NegativeInfinity;
    }

    /// <summary>The loudest RMS level in dBFS over windows of <paramref name="window"/> seconds.</summary>
    public double LoudestDb(double window = 0.1)
    {
        double loudest = double.NegativeInfinity;
        for (double t = 0; t + window <= Seconds; t += window) loudest = Math.Max(loudest, RmsDb(t, t + window));
        return loudest;
    }

    /// <summary>Seconds from the start to the first sample louder than <paramref name="level"/> (full scale 1), or −1.</summary>
    public double FirstSoundAt(float level = 0.001f)
    {
        for (int i = 0; i < _samples.Length; i++)
            if (Math.Abs(_samples[i]) > level) return i / (double)SampleRate;
        return -1;
    }

    /// <summary>The longest run, in seconds, of samples no louder than <paramref name="level"/> between two times, and where it starts.</summary>
    public double LongestSilence(double from, double to, out double at, float level = 0.0001f)
    {
        int a = Math.Clamp((int)(from * SampleRate), 0, _samples.Length);
        int b = Math.Clamp((int)(to * SampleRate), a, _samples.Length);
        int run = 0, longest = 0, end = a;
        for (int i = a; i < b; i++)
        {
            run = Math.Abs(_samples[i]) <= level ? run + 1 : 0;
            if (run > longest)
            {
                longest = run;
                end = i;
            }
        }
        at = (end - longest + 1) / (double)SampleRate;
        return longest / (double)SampleRate;
    }
}
