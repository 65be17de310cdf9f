using System.Globalization;
using RunningSum.Engine.SceneGraph;

namespace RunningSum.Engine.Rendering;

/// <summary>
/// Text drawn on quads in world space, centred on its node. The text lies in the node's x–y plane,
/// reading along +x with +y up, and faces along the node's forward: it reads correctly from a camera
/// looking along the node's +z (a label with the identity rotation reads correctly from behind it, as
/// the game's camera sees the course). Its node's scale scales it.
/// </summary>
public sealed class TextLabel : Component
{
    private string _text = string.Empty;
    private char[] _buffer = Array.Empty<char>();
    private int _bufferLength;
    private bool _showsBuffer;
    private bool _textStale;

    /// <summary>The text; "\n" starts a new line.</summary>
    /// <remarks>After <see cref="SetNumber"/> the string is made when it is first read; renderers read <see cref="Chars"/>.</remarks>
    public string Text
    {
        get
        {
            if (_textStale)
            {
                _text = new string(_buffer, 0, _bufferLength);
                _textStale = false;
            }
            return _text;
        }
        set
        {
            _text = value ?? string.Empty;
            _showsBuffer = false;
            _textStale = false;
        }
    }

    /// <summary>The characters shown, without making a string of them.</summary>
    public ReadOnlySpan<char> Chars => _showsBuffer ? _buffer.AsSpan(0, _bufferLength) : _text.AsSpan();

    /// <summary>
    /// Shows <paramref name="prefix"/> followed by <paramref name="value"/> in invariant digits ("-12"). The
    /// characters go into a buffer the label keeps, so a label whose number changes while the game plays (a
    /// box's remaining amount) allocates nothing after its first number.
    /// </summary>
    public void SetNumber(string prefix, int value)
    {
        // An int takes at most 11 characters, its sign included.
        var needed = prefix.Length + 11;
        if (_buffer.Length < needed)
            _buffer = new char[needed];
        prefix.CopyTo(_buffer);
        value.TryFormat(_buffer.AsSpan(prefix.Length), out var written, default, CultureInfo.InvariantCulture);
        _bufferLength = prefix.Length + written;
        _showsBuffer = true;
        _textStale = true;
    }

    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Height of one line of text in world units.</summary>
    public float FontSize { get; set; } = 1f;

    /// <summary>Extra space between letters as a fraction of <see cref="FontSize"/>.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>Tested against the depth buffer, so scene objects in front hide the text.</summary>
    public bool DepthTest { get; set; } = true;
}
