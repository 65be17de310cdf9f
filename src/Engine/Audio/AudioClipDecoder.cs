using System.Buffers.Binary;

namespace RunningSum.Engine.Audio;

/// <summary>
/// Reads the format facts of a WAV or Ogg Vorbis file without decoding its samples, so a clip's length is known
/// on every back end, the silent one included.
/// </summary>
public static class AudioClipDecoder
{
    /// <summary>Builds a clip from an encoded file; throws <see cref="InvalidDataException"/> when it is neither a readable WAV nor Ogg Vorbis.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        if (data.Length >= 12 && data.AsSpan(0, 4).SequenceEqual("RIFF"u8) && data.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return DecodeWav(name, data);
        if (data.Length >= 4 && data.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return DecodeOgg(name, data);
        throw new InvalidDataException("not a WAV or Ogg Vorbis file: " + name);
    }

    private static AudioClip DecodeWav(string name, byte[] data)
    {
        var span = data.AsSpan();
        int channels = 0, sampleRate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            var id = span.Slice(pos, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) break;
                int format = BinaryPrimitives.ReadUInt16LittleEndian(span[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 2)..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[(body + 4)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span[(body + 14)..]);
                // 1 = integer PCM, 3 = float, 0xFFFE = extensible (PCM inside); others need codecs we do not ship.
                if (format is not (1 or 3 or 0xFFFE))
                    throw new InvalidDataException($"unsupported WAV encoding {format}: {name}");
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || sampleRate <= 0 || bits <= 0)
                    throw new InvalidDataException("WAV data before its format: " + name);
                // A streamed WAV may declare more data than it holds; count what is there.
                long available = Math.Min(size, data.Length - body);
                long frames = available / (channels * ((bits + 7) / 8));
                return new AudioClip(name, AudioFormat.Wav, data, sampleRate, channels, frames);
            }
            pos = (int)Math.Min(int.MaxValue, body + size + (size & 1));
        }
        throw new InvalidDataException("WAV without format or data: " + name);
    }

    // Ogg Vorbis: the identification header in the first page gives channels and rate; the granule position of the
    // last page gives the total frame count (Vorbis I, sections 4.2.2 and A.2).
    private static AudioClip DecodeOgg(string name, byte[] data)
    {
        var span = data.AsSpan();
        if (data.Length < 27 + 1) throw new InvalidDataException("truncated Ogg file: " + name);
        int segments = data[26];
        int packet = 27 + segments;
        if (packet + 16 > data.Length || data[packet] != 1 || !span.Slice(packet + 1, 6).SequenceEqual("vorbis"u8))
            throw new InvalidDataException("Ogg file without a Vorbis stream: " + name);
        int channels = data[packet + 11];
        int sampleRate = BinaryPrimitives.ReadInt32LittleEndian(span[(packet + 12)..]);
        long frames = 0;
        for (int pos = data.Length - 27; pos >= 0; pos--)
        {
            if (data[pos] == (byte)'O' && span.Slice(pos, 4).SequenceEqual("OggS"u8))
            {
                frames = BinaryPrimitives.ReadInt64LittleEndian(span[(pos + 6)..]);
                break;
            }
        }
        if (channels <= 0 || sampleRate <= 0) throw new InvalidDataException("bad Vorbis header: " + name);
        return new AudioClip(name, AudioFormat.Ogg, data, sampleRate, channels, frames);
    }
}
