using Raylib_cs;
using RunningSum.Engine.Logging;

namespace RunningSum.Desktop.Text;

/// <summary>
/// The game's font as one texture atlas holding exactly the glyphs that texts have asked for. Texts call
/// <see cref="Require"/> with their strings; new characters make the atlas reload (once per frame at most)
/// with the larger set. When a Japanese or Chinese character is needed, the atlas loads from a CJK font,
/// which has Latin glyphs too. Without any font file raylib's built-in font is used, and that is logged.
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

    public Texture2D Texture => _font.Texture;

    /// <summary>Padding around each glyph's source rectangle in atlas pixels.</summary>
    public float Padding => _font.GlyphPadding;

    /// <summary>Height of the atlas glyphs' line in atlas pixels.</summary>
    public float LineHeight => _ownsFont ? BaseSize : _font.BaseSize;

    public void Init()
    {
        _latinPath = FontLocator.FindLatin();
        _cjkPath = FontLocator.FindCjk();
        if (_latinPath is null)
            Log.Warning("No bold sans font found; using raylib's built-in font");
        else
            Log.Info("Font: " + _latinPath + (_cjkPath is null ? string.Empty : " (CJK: " + _cjkPath + ")"));
        for (var c = 32; c < 127; c++)
            _wanted.Add(c);
        foreach (var c in "−×÷·•→←↑↓…“”‘’°%")
            _wanted.Add(c);
        Refresh();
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
    public void Refresh()
    {
        if (!_dirty)
            return;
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
        var font = path is null ? default : LoadFile(path, codepoints);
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
            Raylib.GenTextureMipmaps(ref _font.Texture);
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

    private static Font LoadFile(string path, int[] codepoints)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var type = ".ttf";
            if (TrueTypeCollection.IsCollection(bytes))
                bytes = TrueTypeCollection.ExtractFace(bytes) ?? Array.Empty<byte>();
            if (bytes.Length >= 4 && bytes[0] == 'O' && bytes[1] == 'T' && bytes[2] == 'T' && bytes[3] == 'O')
                type = ".otf";
            if (bytes.Length == 0)
                return default;
            return Raylib.LoadFontFromMemory(type, bytes, BaseSize, codepoints, codepoints.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Could not read the font " + path + ": " + e.Message);
            return default;
        }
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
