/*
 * Encodes a canvas as a PNG in one pass: the signature, then the IHDR, IDAT and IEND chunks in
 * that order. Write compresses the pixel rows in memory first, because a chunk's length stands
 * before its data. Chunk frames each payload and gets its checksum from Crc, which reads a table
 * built once for the type.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace RunningSum.Tools.LevelCheck.Preview;

/// <summary>Writes an 8-bit RGB canvas as a PNG file: one deflated image chunk, rows unfiltered.</summary>
public static class PngFile
{
    private static readonly uint[] CrcTable = BuildCrcTable();

    public static void Write(string path, Canvas canvas)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)canvas.Width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)canvas.Height);
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, since only then are the last
        // compressed bytes and the zlib trailer written.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var stride = canvas.Width * 3;
            for (var y = 0; y < canvas.Height; y++)
            {
                // A filter byte, 0 for none, precedes each row, so a 2 by 2 canvas compresses 2 *
                // (6 + 1) = 14 bytes.
                z.WriteByte(0);
                z.Write(canvas.Pixels, y * stride, stride);
            }
        }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (var i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes between
        // the calls and is inverted once at the end.
        var crc = Crc(head[4..], 0xFFFFFFFFu);
        crc = Crc(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> data, uint crc)
    {
        foreach (var b in data)
            crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
