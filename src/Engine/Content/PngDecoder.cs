/*
 * Turns the bytes of a PNG into a flat RGBA array in stages, keeping no state between calls.
 * Decode walks the chunks once, taking size and channel count from the header chunk and gathering
 * the compressed data, then inflates that into filtered rows. Unfilter rebuilds the rows from the
 * top down, because a row may be predicted from the finished one above it, and ToRgba widens the
 * result to four bytes per pixel. Width and height keep the header's values when a later stage
 * fails, so callers must go by a non-null result.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace RunningSum.Engine.Content;

/// <summary>
/// Decodes the PNG images the game ships: 8 bits per channel, grey, grey with alpha, RGB or RGBA, not
/// interlaced, any of the five row filters (as the PNG format defines them). Anything else, a broken file
/// or an image larger than <see cref="MaxSide"/> pixels a side is refused with a reason.
/// </summary>
public static class PngDecoder
{
    /// <summary>Largest width or height accepted, pixels.</summary>
    public const int MaxSide = 4096;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>The image as RGBA rows from the top, or null with <paramref name="error"/> set.</summary>
    public static byte[]? Decode(ReadOnlySpan<byte> file, out int width, out int height, out string? error)
    {
        width = height = 0;
        error = null;
        // 25 bytes is a whole IHDR chunk: length, type and CRC of 4 bytes each around 13 bytes of
        // data.
        if (file.Length < Signature.Length + 25 || !file[..8].SequenceEqual(Signature))
        {
            error = "not a PNG file";
            return null;
        }
        var colourType = -1;
        var channels = 0;
        using var compressed = new MemoryStream();
        var offset = 8;
        var ended = false;
        while (offset + 12 <= file.Length && !ended)
        {
            var length = BinaryPrimitives.ReadUInt32BigEndian(file[offset..]);
            // Compared unsigned, so a huge length cannot turn negative, and the casts to int below
            // stay in range. With 100 bytes and offset 33, at most 55 bytes of data fit.
            if (length > (uint)(file.Length - offset - 12))
            {
                error = "a chunk runs past the end of the file";
                return null;
            }
            var type = file.Slice(offset + 4, 4);
            var data = file.Slice(offset + 8, (int)length);
            // Moves on before the type is examined, so chunks of other types are simply skipped.
            offset += 12 + (int)length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length != 13)
                {
                    error = "malformed header";
                    return null;
                }
                var w = BinaryPrimitives.ReadUInt32BigEndian(data);
                var h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                // The limit also keeps the int arithmetic below from overflowing: 4096 x 4096 RGBA
                // needs 16385 * 4096 = 67,112,960 raw bytes.
                if (w == 0 || h == 0 || w > MaxSide || h > MaxSide)
                {
                    error = "size " + w + "x" + h + " is outside 1 to " + MaxSide + " pixels";
                    return null;
                }
                width = (int)w;
                height = (int)h;
                colourType = data[9];
                // Zero marks an unsupported colour type here, and a header not yet seen after the
                // loop.
                channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, 6 => 4, _ => 0 };
                if (data[8] != 8 || channels == 0 || data[12] != 0)
                {
                    error = "only 8-bit grey, RGB and RGBA images without interlacing are supported";
                    return null;
                }
            }
            else if (type.SequenceEqual("IDAT"u8))
            {
                // One zlib stream may be split over several IDAT chunks at any byte, so they are
                // joined before inflating.
                compressed.Write(data);
            }
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
            }
        }
        if (channels == 0)
        {
            error = "no image header";
            return null;
        }
        var stride = width * channels;
        // Each row is preceded by its filter byte: a 2x3 RGB image has stride 6 and 21 raw bytes.
        var raw = new byte[(stride + 1) * height];
        try
        {
            // Writing left the position at the end; without the rewind nothing would be read.
            compressed.Position = 0;
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            var read = 0;
            while (read < raw.Length)
            {
                // A read may return fewer bytes than asked for; only 0 means the stream has ended.
                var n = z.Read(raw, read, raw.Length - read);
                if (n == 0)
                    break;
                read += n;
            }
            if (read < raw.Length)
            {
                error = "the image data is truncated";
                return null;
            }
        }
        catch (InvalidDataException e)
        {
            error = "the image data is corrupt: " + e.Message;
            return null;
        }
        var pixels = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = raw[y * (stride + 1)];
            var source = raw.AsSpan(y * (stride + 1) + 1, stride);
            var row = pixels.AsSpan(y * stride, stride);
            var previous = y == 0 ? Span<byte>.Empty : pixels.AsSpan((y - 1) * stride, stride);
            if (!Unfilter(filter, source, row, previous, channels))
            {
                error = "unknown row filter " + filter;
                return null;
            }
        }
        return ToRgba(pixels, width * height, channels);
    }

    /// <summary>
    /// Here bpp is bytes per pixel, equal to the channel count at 8 bits per channel.
    /// </summary>
    private static bool Unfilter(byte filter, ReadOnlySpan<byte> source, Span<byte> row, ReadOnlySpan<byte> previous, int bpp)
    {
        for (var i = 0; i < source.Length; i++)
        {
            // Neighbours come from rebuilt bytes, hence the left-to-right order; those outside the
            // image count as 0.
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = previous.IsEmpty ? 0 : previous[i];
            int c = i >= bpp && !previous.IsEmpty ? previous[i - bpp] : 0;
            int predictor;
            switch (filter)
            {
                case 0: predictor = 0; break;
                case 1: predictor = a; break;
                case 2: predictor = b; break;
                case 3: predictor = (a + b) >> 1; break;
                case 4:
                    // Paeth picks the neighbour nearest to a + b - c, ties favouring a, then b.
                    // For a=10, b=20, c=12, p is 18, the distances are 8, 2 and 6, and b wins.
                    var p = a + b - c;
                    int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    predictor = pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
                    break;
                default: return false;
            }
            // The sum wraps modulo 256, as the filters require: 200 + 100 gives 44.
            row[i] = (byte)(source[i] + predictor);
        }
        return true;
    }

    private static byte[] ToRgba(byte[] pixels, int count, int channels)
    {
        // Already RGBA, so the same array is returned without a copy.
        if (channels == 4)
            return pixels;
        var rgba = new byte[count * 4];
        for (var i = 0; i < count; i++)
        {
            var s = i * channels;
            var d = i * 4;
            switch (channels)
            {
                case 1:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                    rgba[d + 3] = 255;
                    break;
                case 2:
                    rgba[d] = rgba[d + 1] = rgba[d + 2] = pixels[s];
                    rgba[d + 3] = pixels[s + 1];
                    break;
                // Only RGB reaches this case, since Decode admits 1 to 4 channels and 4 returned
                // above.
                default:
                    rgba[d] = pixels[s];
                    rgba[d + 1] = pixels[s + 1];
                    rgba[d + 2] = pixels[s + 2];
                    rgba[d + 3] = 255;
                    break;
            }
        }
        return rgba;
    }
}
