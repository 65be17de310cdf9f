using Raylib_cs;
using RunningSum.Engine.Logging;

namespace RunningSum.Desktop.Text;

/// <summary>
/// The game's font as one texture atlas holding exactly the glyphs that texts have asked for. Texts call
/// <see cref="Require"/> with their strings; new characters make the atlas reload (once per frame at most)
/// with the larger set. When a Japanese or Chinese character is needed, the atlas loads from a CJK font,
/// which has Latin glyphs too. Without any font file raylib's built-in font is used, and that is logged.
/// The glyphs are rasterised and their mipmaps made on the CPU; only the upload needs the GL context, so the
/// first atlas is prepared on a worker thread (<see cref="BeginInit"/>) while the window opens.
/// NOTE: the driver's own mipmap generation costs a shader compile on a software rasteriser (tens of ms).
/// </summary>
internal sealed class FontAtlas
{
    /// <summary>Pixel height the glyphs are rasterised at; larger text is magnified.</summary>
    public const int BaseSize = 96;

    private readonly HashSet<int> _loaded = new();
    private readonly HashSet<int> _wanted = new();
    private readonly Dictionary<int, GlyphMetrics> _glyphs = new();
    private string? _latinPath;
    private string? _cjkPath;
    private bool _needsCjk;
    private bool _dirty = true;
    private bool _ownsFont;
    private bool _warnedCjk;
    private Font _font;
    private Task<Located>? _located;

    /// <summary>The font files found, the first atlas made from the first of them, and what to log about it.</summary>
    private sealed record Located(string? LatinPath, string? CjkPath, List<string> Notes, Prepared? Atlas);

    /// <summary>A rasterised atlas in main memory, waiting for its upload; the glyphs and rectangles pass to the font.</summary>
    private sealed unsafe class Prepared
    {
        public required string Path;
        public required int[] Codepoints;
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
        public string? Error;
    }

    public Texture2D Texture => _font.Texture;

    /// <summary>Padding around each glyph's source rectangle in atlas pixels.</summary>
    public float Padding => _font.GlyphPadding;

    /// <summary>Height of the atlas glyphs' line in atlas pixels.</summary>
    public float LineHeight => _ownsFont ? BaseSize : _font.BaseSize;

    /// <summary>
    /// Starts finding the font files and rasterising the first atlas on a worker thread; needs no window.
    /// <see cref="Init"/> waits for it. Optional: <see cref="Init"/> alone does the same work in place.
    /// </summary>
    public void BeginInit()
    {
        _located ??= Task.Run(() =>
        {
            var notes = new List<string>();
            var latin = FontLocator.FindLatin(notes);
            var cjk = FontLocator.FindCjk(notes);
            return new Located(latin, cjk, notes, latin is null ? null : Prepare(latin, InitialCodepoints()));
        });
    }

    /// <summary>Loads the first atlas; the window's GL context must be current.</summary>
    public void Init()
    {
        BeginInit();
        var located = _located!.GetAwaiter().GetResult();
        _located = null;
        foreach (var note in located.Notes)
            Log.Info(note);
        _latinPath = located.LatinPath;
        _cjkPath = located.CjkPath;
        if (_latinPath is null)
            Log.Warning("No bold sans font found; using raylib's built-in font");
        else
            Log.Info("Font: " + _latinPath + (_cjkPath is null ? string.Empty : " (CJK: " + _cjkPath + ")"));
        foreach (var c in InitialCodepoints())
            _wanted.Add(c);
        Refresh(located.Atlas);
    }

    /// <summary>Printable ASCII and the symbols the game's texts use, sorted.</summary>
    private static int[] InitialCodepoints()
    {
        const string symbols = "−×÷·•→←↑↓…“”‘’°%";
        var codepoints = new List<int>(127 - 32 + symbols.Length);
        for (var c = 32; c < 127; c++)
            codepoints.Add(c);
        foreach (var c in symbols)
        {
            if (c >= 127 && !codepoints.Contains(c))
                codepoints.Add(c);
        }
        codepoints.Sort();
        return codepoints.ToArray();
    }

    /// <summary>Notes the characters of <paramref name="text"/>; missing ones are added at the next <see cref="Refresh"/>.</summary>
    public void Require(ReadOnlySpan<char> text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            if (cp < 32 || _loaded.Contains(cp))
                continue;
            if (_wanted.Add(cp))
            {
                _dirty = true;
                if (IsCjk(cp))
                    _needsCjk = true;
            }
        }
    }

    /// <summary>Reloads the atlas when new characters were asked for.</summary>
    public void Refresh() => Refresh(null);

    private void Refresh(Prepared? prepared)
    {
        if (!_dirty)
        {
            Discard(prepared);
            return;
        }
        _dirty = false;
        foreach (var cp in _loaded)
            _wanted.Add(cp);
        var path = _needsCjk && _cjkPath is not null ? _cjkPath : _latinPath;
        if (_needsCjk && _cjkPath is null && !_warnedCjk)
        {
            _warnedCjk = true;
            Log.Warning("No font with Japanese or Chinese glyphs found; those characters will not show");
        }
        var codepoints = new int[_wanted.Count];
        _wanted.CopyTo(codepoints);
        Array.Sort(codepoints);
        // The atlas prepared ahead serves only when it holds exactly these characters from this file.
        if (prepared is not null && (prepared.Path != path || !prepared.Codepoints.AsSpan().SequenceEqual(codepoints)))
        {
            Discard(prepared);
            prepared = null;
        }
        if (path is not null)
            prepared ??= Prepare(path, codepoints);
        if (prepared?.Error is { } failure)
            Log.Error(failure);
        var font = prepared is null ? default : Upload(prepared);
        if (font.GlyphCount == 0 || font.Texture.Id == 0)
        {
            if (path is not null)
                Log.Error("Could not load the font " + path + "; using raylib's built-in font");
            Unload();
            _font = Raylib.GetFontDefault();
            _ownsFont = false;
        }
        else
        {
            Unload();
            _font = font;
            _ownsFont = true;
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Trilinear);
            // Distant labels would blur into grey with plain mipmapping; a sharper level keeps them white.
            unsafe
            {
                Rendering.Gl.BindTexture(Rendering.Gl.Texture2D, _font.Texture.Id);
                Rendering.Gl.TexParameterf(Rendering.Gl.Texture2D, Rendering.Gl.TextureLodBias, -0.75f);
                Rendering.Gl.BindTexture(Rendering.Gl.Texture2D, 0);
            }
        }
        ReadGlyphs();
        _loaded.Clear();
        foreach (var cp in codepoints)
            _loaded.Add(cp);
        _wanted.Clear();
    }

    public bool TryGetGlyph(int codepoint, out GlyphMetrics glyph) =>
        _glyphs.TryGetValue(codepoint, out glyph) || _glyphs.TryGetValue('?', out glyph);

    /// <summary>Width of one line of <paramref name="text"/> from <paramref name="start"/> up to a newline, in atlas pixels.</summary>
    public float LineWidth(ReadOnlySpan<char> text, int start, float spacing, out int end)
    {
        var width = 0f;
        var i = start;
        var first = true;
        for (; i < text.Length && text[i] != '\n'; i++)
        {
            var cp = NextCodepoint(text, ref i);
            if (!TryGetGlyph(cp, out var g))
                continue;
            if (!first)
                width += spacing;
            width += g.Advance;
            first = false;
        }
        end = i;
        return width;
    }

    /// <summary>The codepoint at <paramref name="i"/>, stepping over the second half of a surrogate pair.</summary>
    public static int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            var cp = char.ConvertToUtf32(text[i], text[i + 1]);
            i++;
            return cp;
        }
        return text[i];
    }

    public static int LineCount(ReadOnlySpan<char> text)
    {
        var lines = 1;
        foreach (var c in text)
        {
            if (c == '\n')
                lines++;
        }
        return lines;
    }

    /// <summary>
    /// Rasterises <paramref name="codepoints"/> from the font file into an atlas image with its mipmaps, as
    /// raylib's LoadFontFromMemory does up to the upload (same padding and packing). Touches no GL state, so it
    /// may run on any thread; failures are returned, not logged, for the main thread to log in order.
    /// </summary>
    private static unsafe Prepared Prepare(string path, int[] codepoints)
    {
        var prepared = new Prepared { Path = path, Codepoints = codepoints };
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            prepared.Error = "Could not read the font " + path + ": " + e.Message;
            return prepared;
        }
        if (TrueTypeCollection.IsCollection(bytes))
            bytes = TrueTypeCollection.ExtractFace(bytes) ?? Array.Empty<byte>();
        if (bytes.Length == 0)
            return prepared;
        fixed (byte* data = bytes)
        fixed (int* points = codepoints)
            prepared.Glyphs = Raylib.LoadFontData(data, bytes.Length, BaseSize, points, codepoints.Length, FontType.Default);
        if (prepared.Glyphs == null)
            return prepared;
        Rectangle* recs = null;
        prepared.Atlas = Raylib.GenImageFontAtlas(prepared.Glyphs, &recs, codepoints.Length, BaseSize, GlyphPaddingPixels, 0);
        prepared.Recs = recs;
        Raylib.ImageMipmaps(ref prepared.Atlas);
        return prepared;
    }

    /// <summary>raylib's padding around each glyph of a TrueType atlas (FONT_TTF_DEFAULT_CHARS_PADDING).</summary>
    private const int GlyphPaddingPixels = 4;

    /// <summary>Makes the font of a prepared atlas: its texture with every mipmap level; the glyphs pass to the font.</summary>
    private static unsafe Font Upload(Prepared prepared)
    {
        if (prepared.Glyphs == null)
            return default;
        var font = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = prepared.Codepoints.Length,
            GlyphPadding = GlyphPaddingPixels,
            Glyphs = prepared.Glyphs,
            Recs = prepared.Recs,
            Texture = Raylib.LoadTextureFromImage(prepared.Atlas),
        };
        Raylib.UnloadImage(prepared.Atlas);
        prepared.Glyphs = null;
        prepared.Recs = null;
        prepared.Atlas = default;
        return font;
    }

    /// <summary>Frees a prepared atlas that will not be uploaded.</summary>
    private static unsafe void Discard(Prepared? prepared)
    {
        if (prepared is null || prepared.Glyphs == null)
            return;
        Raylib.UnloadImage(prepared.Atlas);
        Raylib.UnloadFontData(prepared.Glyphs, prepared.Codepoints.Length);
        Raylib.MemFree(prepared.Recs);
        prepared.Glyphs = null;
        prepared.Recs = null;
    }

    private unsafe void ReadGlyphs()
    {
        _glyphs.Clear();
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var info = _font.Glyphs[i];
            var rec = _font.Recs[i];
            var advance = info.AdvanceX == 0 ? rec.Width : info.AdvanceX;
            _glyphs[info.Value] = new GlyphMetrics(info.OffsetX, info.OffsetY, advance, rec);
        }
    }

    private static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;

    public void Unload()
    {
        if (_ownsFont)
            Raylib.UnloadFont(_font);
        _ownsFont = false;
        _font = default;
    }
}
