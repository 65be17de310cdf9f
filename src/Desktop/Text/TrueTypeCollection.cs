using System.Buffers.Binary;

namespace RunningSum.Desktop.Text;

/// <summary>
/// Takes one face out of a TrueType/OpenType collection (.ttc) as a standalone font file, because
/// raylib's loader reads only the first face of a plain font file. Layout per the OpenType "TTC header"
/// and "table directory" chapters: the collection lists face offsets, each face a table directory whose
/// table offsets count from the start of the collection.
/// </summary>
internal static class TrueTypeCollection
{
    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[0] == (byte)'t' && data[1] == (byte)'t' && data[2] == (byte)'c' && data[3] == (byte)'f';

    /// <summary>The face at <paramref name="index"/> as a standalone font, or null when the data is not a valid collection.</summary>
    public static byte[]? ExtractFace(byte[] data, int index = 0)
    {
        try
        {
            if (!IsCollection(data))
                return null;
            var span = data.AsSpan();
            var faces = (int)BinaryPrimitives.ReadUInt32BigEndian(span[8..]);
            if (index < 0 || index >= faces)
                return null;
            var dir = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + 4 * index)..]);
            var tables = BinaryPrimitives.ReadUInt16BigEndian(span[(dir + 4)..]);
            var headerSize = 12 + 16 * tables;
            var total = headerSize;
            for (var t = 0; t < tables; t++)
            {
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(dir + 12 + 16 * t + 12)..]);
                total += (length + 3) & ~3;
            }
            var output = new byte[total];
            span.Slice(dir, headerSize).CopyTo(output);
            var at = headerSize;
            for (var t = 0; t < tables; t++)
            {
                var record = dir + 12 + 16 * t;
                var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 8)..]);
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 12)..]);
                span.Slice(offset, length).CopyTo(output.AsSpan(at));
                BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + 16 * t + 8), (uint)at);
                at += (length + 3) & ~3;
            }
            return output;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }
}
