/*
 * Converts between float sample buffers and the bytes of a mono 16-bit WAVE file, working wholly
 * in memory. Encoding writes a fixed 44-byte header and then one little-endian short per sample.
 * Decoding does not rely on that fixed layout: it walks the chunk list, takes the rate from the
 * format chunk and returns at the first data chunk.
 */
using System.Buffers.Binary;

namespace RunningSum.Tools.SoundGen.Synthesis;

/// <summary>Mono 16-bit PCM RIFF/WAVE files.</summary>
public static class WavFile
{
    /// <summary>Encodes samples in [-1, 1] (rounded, clamped) at <paramref name="sampleRate"/> Hz.</summary>
    public static byte[] Encode(float[] samples, int sampleRate = Synth.SampleRate)
    {
        const int headerSize = 44;
        int dataSize = samples.Length * 2;
        var bytes = new byte[headerSize + dataSize];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out the first 8 bytes (tag and this field): 100 samples give 36 +
        // 200 = 236.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], headerSize - 8 + dataSize);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1); // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1); // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataSize);
        for (int i = 0; i < samples.Length; i++)
        {
            double v = Math.Round(samples[i] * 32767.0);
            // Clamp before the cast, so 1.5 (49150 after rounding) becomes 32767 instead of
            // wrapping negative; -1.0 maps to -32767.
            short s = (short)Math.Clamp(v, -32768, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(span[(headerSize + i * 2)..], s);
        }
        return bytes;
    }

    /// <summary>
    /// Decodes the 16-bit mono data chunk of a file written by <see cref="Encode"/>, skipping unknown chunks.
    /// </summary>
    public static short[] DecodeSamples(byte[] bytes, out int sampleRate)
    {
        var span = bytes.AsSpan();
        if (bytes.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a RIFF/WAVE file");
        // Stays 0 unless a format chunk precedes the data chunk.
        sampleRate = 0;
        int pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            var id = span.Slice(pos, 4);
            if (id.SequenceEqual("fmt "u8))
            {
                // Offsets count from the chunk body, after its 8-byte id and size: channel count
                // at 2, bits per sample at 14.
                if (BinaryPrimitives.ReadInt16LittleEndian(span[(pos + 8 + 2)..]) != 1 ||
                    BinaryPrimitives.ReadInt16LittleEndian(span[(pos + 8 + 14)..]) != 16)
                    throw new InvalidDataException("only mono 16-bit PCM is supported");
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 8 + 4)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++)
                    samples[i] = BinaryPrimitives.ReadInt16LittleEndian(span[(pos + 8 + i * 2)..]);
                return samples;
            }
            // Chunk bodies are padded to even length, so a size of 5 advances 8 + 5 + 1 = 14
            // bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk");
    }
}
