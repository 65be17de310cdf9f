/*
 * Encodes a packed RGB buffer as a PNG file. Write emits the signature, then the IHDR, IDAT and
 * IEND chunks in the order the format requires, and compresses the pixel rows in memory first
 * because a chunk's length precedes its data. WriteChunk frames each payload and uses Crc and
 * WriteBigEndian for the surrounding fields.
 */
using System.IO.Compression;

namespace RunningSum.Tools.DigitGen.Preview;

/// <summary>Writes 8-bit RGB images as PNG (one IDAT chunk, no filtering).</summary>
internal static class PngWriter
{
    /// <summary>
    /// Expects rows from top to bottom, three bytes per pixel without padding, so rgb needs at
    /// least width * height * 3 bytes. An existing file is replaced.
    /// </summary>
    public static void Write(string path, int width, int height, byte[] rgb)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)width);
        WriteBigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per channel
        header[9] = 2; // truecolour
        WriteChunk(file, "IHDR", header);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < height; y++)
            {
                // A scanline starts with its filter type; 0 means the bytes are stored as they
                // are.
                z.WriteByte(0);
                z.Write(rgb, y * width * 3, width * 3);
            }
        }
        // The ZLibStream has to be disposed before this read, since that flushes the last
        // compressed bytes and the checksum.
        WriteChunk(file, "IDAT", raw.ToArray());
        WriteChunk(file, "IEND", []);
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length, so the running value passes from
        // one call to the next and is inverted only at the end.
        uint crc = Crc(head.AsSpan(4, 4), 0xFFFFFFFF);
        crc = Crc(data, crc) ^ 0xFFFFFFFF;
        var tail = new byte[4];
        WriteBigEndian(tail, 0, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    private static void WriteBigEndian(byte[] buffer, int offset, uint value)
    {
        buffer[offset] = (byte)(value >> 24);
        buffer[offset + 1] = (byte)(value >> 16);
        buffer[offset + 2] = (byte)(value >> 8);
        buffer[offset + 3] = (byte)value;
    }
}
