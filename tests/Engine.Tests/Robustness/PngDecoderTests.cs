/*
 * Builds small PNG files in memory and checks that the decoder restores their pixels or refuses
 * them with a reason. Encode filters and compresses the rows, then frames them with Chunk. Its
 * optional arguments bend one property at a time, so the same writer yields both valid and faulty
 * files. Two tests call PngDecoder directly, and the last goes through ResourceLoader and the log.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using RunningSum.Engine.Content;

namespace RunningSum.Engine.Tests.Robustness;

/// <summary>PNG images as the content folder holds them, and files that are not what they claim.</summary>
public sealed class PngDecoderTests
{
    // A 3 × 2 RGBA image whose pixels differ in every channel, so any filter mistake shows.
    private static readonly byte[] Pixels =
    [
        10, 20, 30, 255, 200, 100, 50, 128, 0, 255, 1, 2,
        90, 80, 70, 60, 255, 255, 255, 0, 33, 66, 99, 132,
    ];

    /// <summary>Encodes <see cref="Pixels"/> with one row filter (0 to 4) for every row.</summary>
    private static byte[] Encode(byte filter, int colourType = 6, int bitDepth = 8, int width = 3, int height = 2, bool truncate = false)
    {
        // Four bytes per pixel is fixed even when the header claims palette or 16-bit, so in those
        // cases only the header differs from a valid file.
        const int bpp = 4;
        var stride = width * bpp;
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(filter);
            for (var i = 0; i < stride; i++)
            {
                // The modulo repeats the pixel data for images larger than 3 × 2. Neighbours left
                // of or above the image count as 0, as the PNG filters require.
                int x = Pixels[(y * stride + i) % Pixels.Length];
                int a = i >= bpp ? Pixels[(y * stride + i - bpp) % Pixels.Length] : 0;
                int b = y > 0 ? Pixels[((y - 1) * stride + i) % Pixels.Length] : 0;
                int c = y > 0 && i >= bpp ? Pixels[((y - 1) * stride + i - bpp) % Pixels.Length] : 0;
                var p = a + b - c;
                // Paeth picks the neighbour closest to a + b - c, with ties going to a, then b. In
                // row 1 at i = 4, a = 90, b = 200 and c = 10 give p = 280 and distances 190, 80
                // and 270, so b is chosen and 255 - 200 = 55 is stored.
                int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                var predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The cast wraps modulo 256, which the decoder's addition undoes: with filter 1, 0
                // - 200 is stored as 56, and 56 + 200 wraps back to 0.
                raw.WriteByte((byte)(x - predictor));
            }
        }
        var packed = new MemoryStream();
        // Disposing the compressor writes out its remaining data, so packed may be read only after
        // this block.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw.ToArray());
        var data = packed.ToArray();
        // The cut comes before framing, so the chunk length matches the shortened data and only
        // the compressed stream is incomplete.
        if (truncate)
            data = data[..(data.Length / 2)];
        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: standard compression, standard filtering and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(header, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(4), (uint)height);
        header[8] = (byte)bitDepth;
        header[9] = (byte)colourType;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", data);
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    // The decoder does not check CRCs (the content is ours), so they are left zero here.
    private static void Chunk(Stream s, string type, byte[] data)
    {
        // The big-endian length counts the data alone, without the type or the CRC.
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        for (var i = 0; i < 4; i++)
            head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        s.Write(new byte[4]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EveryRowFilterDecodesToTheSamePixels(byte filter)
    {
        var rgba = PngDecoder.Decode(Encode(filter), out var width, out var height, out var error);

        Assert.Null(error);
        Assert.Equal((3, 2), (width, height));
        Assert.Equal(Pixels, rgba);
    }

    [Theory]
    [InlineData("signature")]
    [InlineData("truncated")]
    [InlineData("16-bit")]
    [InlineData("palette")]
    [InlineData("huge")]
    [InlineData("filter 7")]
    public void BrokenOrUnsupportedFilesAreRefusedWithAReason(string fault)
    {
        // The signature text is longer than the eight signature bytes, so its length alone does
        // not give it away. The huge image carries all the row data its header promises, so its
        // refusal cannot come from missing rows.
        var file = fault switch
        {
            "signature" => [.. "GIF89a not a png at all, but long enough"u8],
            "truncated" => Encode(0, truncate: true),
            "16-bit" => Encode(0, bitDepth: 16),
            "palette" => Encode(0, colourType: 3),
            "huge" => Encode(0, width: 100_000),
            _ => Encode(7),
        };

        var rgba = PngDecoder.Decode(file, out _, out _, out var error);

        Assert.Null(rgba);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void AnUnreadableImageInTheContentFolderIsLoggedAndYieldsNoTexture()
    {
        using var dir = TestScenes.TempDirectory();
        File.WriteAllBytes(Path.Combine(dir.Path, "broken.png"), Encode(0, truncate: true));
        File.WriteAllBytes(Path.Combine(dir.Path, "good.png"), Encode(2));
        var loader = new ResourceLoader(dir.Path);
        using var log = new LogCapture();
        Assert.Null(loader.LoadTexture("broken"));
        Assert.Null(loader.LoadTexture("missing"));
        Assert.Equal(Pixels, loader.LoadTexture("good")!.Pixels);
        // Matching on the file name keeps any entry about the missing texture out of the count.
        Assert.Single(log.At(Logging.LogLevel.Error), e => e.Text.Contains("broken", StringComparison.Ordinal));
    }
}
