using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace BlockQuorvel.Engine;

/// <summary>
/// Draws text inside the node's rectangle: a font, a size in units, the tint colour, an alignment, optional
/// wrapping at the rectangle's width, optional cutting of lines below the rectangle, and optional shrinking to
/// fit (best fit between <see cref="BestFitMinSize"/> and <see cref="BestFitMaxSize"/>). Labels are not click
/// targets unless <see cref="Graphic.RaycastTarget"/> is set.
/// </summary>
public sealed class Label : Graphic
{
    private string _text = string.Empty;
    private string? _textCopy;
    private string?[]? _numberStrings;
    private bool _ownsText;
    private int _textVersion;
    private float _fontSize = 32f;
    private float _lineSpacing = 1f;

    internal TextLayout Layout { get; } = new();

    /// <summary>The laid-out glyphs (code points and top-left corners), kept until the layout or rectangle change.</summary>
    internal GlyphRun Run { get; } = new();

    /// <summary>How far the text is shifted to the left (an input field keeps its caret in view with it).</summary>
    internal float ScrollX
    {
        get => _scrollX;
        set => Change(ref _scrollX, value);
    }

    private float _scrollX;
    private Font? _font;
    private TextAlign _alignment = TextAlign.MiddleCenter;
    private bool _wrap;
    private bool _truncate;
    private bool _bestFit;
    private int _bestMin = 10;
    private int _bestMax = 40;
    private bool _bold;

    // Anything that moves or resizes the text changes what the node draws.
    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Touch();
        }
    }

    private void Touch()
    {
        if (Node is not null)
        {
            Node.InvalidateBounds();
        }
    }

    /// <summary>Creates a label (use <see cref="Node.AddComponent{T}"/>).</summary>
    public Label()
    {
        RaycastTarget = false;
    }

    /// <summary>The text; null is stored as empty.</summary>
    public string Text
    {
        get
        {
            if (!_ownsText)
            {
                return _text;
            }

            // A number shown with SetNumber lives in a buffer that later numbers overwrite: hand out a copy.
            return _textCopy ??= new string(_text);
        }

        set
        {
            value ??= string.Empty;
            if (_ownsText)
            {
                _ownsText = false;
                _textCopy = null;
                _textVersion++;
                Touch();
            }
            else if (!string.Equals(value, _text, StringComparison.Ordinal))
            {
                _textVersion++;
                Touch();
            }

            _text = value;
        }
    }

    /// <summary>The text as drawn (for a number, the reused buffer itself).</summary>
    internal string RawText => _text;

    /// <summary>Changes whenever the text's characters change (layout and glyphs are rebuilt only then).</summary>
    internal int TextVersion => _textVersion;

    /// <summary>
    /// Shows an integer without allocating (the first number shown makes the label's buffers): the digits are
    /// formatted into a buffer the label keeps, and the text's layout and glyphs are rebuilt only when the
    /// characters change. <paramref name="format"/> is a standard or custom numeric format ("N0" groups thousands);
    /// <paramref name="prefix"/> and <paramref name="suffix"/> are put around the digits. The invariant culture
    /// is used unless <paramref name="provider"/> says otherwise. Reading <see cref="Text"/> afterwards makes a copy.
    /// </summary>
    public void SetNumber(long value, string? format = null, string? prefix = null, string? suffix = null, IFormatProvider? provider = null)
    {
        Span<char> digits = stackalloc char[64];
        if (!value.TryFormat(digits, out int n, format, provider ?? CultureInfo.InvariantCulture))
        {
            Text = (prefix ?? string.Empty) + value.ToString(format, provider ?? CultureInfo.InvariantCulture) + (suffix ?? string.Empty);
            return;
        }

        ShowChars(prefix, digits[..n], suffix);
    }

    /// <summary>
    /// Shows a number with a fractional part (for example <paramref name="format"/> "F1" or "0.0") without
    /// allocating, as <see cref="SetNumber(long, string?, string?, string?, IFormatProvider?)"/> does.
    /// </summary>
    public void SetNumber(double value, string? format, string? prefix = null, string? suffix = null, IFormatProvider? provider = null)
    {
        Span<char> digits = stackalloc char[64];
        if (!value.TryFormat(digits, out int n, format, provider ?? CultureInfo.InvariantCulture))
        {
            Text = (prefix ?? string.Empty) + value.ToString(format, provider ?? CultureInfo.InvariantCulture) + (suffix ?? string.Empty);
            return;
        }

        ShowChars(prefix, digits[..n], suffix);
    }

    private void ShowChars(string? prefix, ReadOnlySpan<char> digits, string? suffix)
    {
        int length = (prefix?.Length ?? 0) + digits.Length + (suffix?.Length ?? 0);
        if (length == 0)
        {
            Text = string.Empty;
            return;
        }

        if (_ownsText && _text.Length == length && Matches(_text, prefix, digits, suffix))
        {
            return; // the same characters: nothing to rebuild
        }

        if (length > 128)
        {
            Text = string.Concat(prefix, digits, suffix);
            return;
        }

        // One buffer per length, a number never shares it with anyone else. The usual lengths are made with the
        // first number, so that a count passing from 9 to 10 digits does not allocate either.
        if (_numberStrings is null)
        {
            _numberStrings = new string?[129];
            for (int n = 1; n <= 24; n++)
            {
                _numberStrings[n] = new string('\0', n);
            }
        }

        string target = _numberStrings[length] ??= new string('\0', length);
        Span<char> chars = MemoryMarshal.CreateSpan(ref MemoryMarshal.GetReference(target.AsSpan()), length);
        int at = 0;
        prefix.AsSpan().CopyTo(chars);
        at += prefix?.Length ?? 0;
        digits.CopyTo(chars[at..]);
        at += digits.Length;
        suffix.AsSpan().CopyTo(chars[at..]);
        _text = target;
        _ownsText = true;
        _textCopy = null;
        _textVersion++;
        Touch();
    }

    private static bool Matches(string current, string? prefix, ReadOnlySpan<char> digits, string? suffix)
    {
        ReadOnlySpan<char> c = current;
        int p = prefix?.Length ?? 0;
        return c[..p].SequenceEqual(prefix) && c.Slice(p, digits.Length).SequenceEqual(digits) && c[(p + digits.Length)..].SequenceEqual(suffix);
    }

    /// <summary>The font, or null for the host's default font.</summary>
    public Font? Font { get => _font; set => Change(ref _font, value); }

    /// <summary>The font size in units (at least 1).</summary>
    public float FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, float.IsNaN(value) || value < 1f ? 1f : value);
    }

    /// <summary>Where the text sits in the rectangle.</summary>
    public TextAlign Alignment { get => _alignment; set => Change(ref _alignment, value); }

    /// <summary>Whether lines wrap at the rectangle's width (otherwise they may run past it).</summary>
    public bool Wrap { get => _wrap; set => Change(ref _wrap, value); }

    /// <summary>Whether lines that do not fit entirely inside the rectangle's height are left out.</summary>
    public bool TruncateVertically { get => _truncate; set => Change(ref _truncate, value); }

    /// <summary>Whether the size shrinks (or grows) to the largest that fits, between the two best-fit sizes.</summary>
    public bool BestFit { get => _bestFit; set => Change(ref _bestFit, value); }

    /// <summary>The smallest best-fit size.</summary>
    public int BestFitMinSize { get => _bestMin; set => Change(ref _bestMin, value); }

    /// <summary>The largest best-fit size.</summary>
    public int BestFitMaxSize { get => _bestMax; set => Change(ref _bestMax, value); }

    /// <summary>Line spacing as a multiple of the normal line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, float.IsNaN(value) || value <= 0f ? 1f : value);
    }

    /// <summary>
    /// Asks for bold text: with a font that is not a bold face the text is drawn a second time slightly
    /// displaced; a bold face (such as the system fallback, DejaVu Sans Bold) is drawn as it is.
    /// </summary>
    public bool Bold { get => _bold; set => Change(ref _bold, value); }

    /// <summary>The font actually used (the label's, else the host's default).</summary>
    public Font EffectiveFont => Font ?? Host.DefaultFont;

    /// <summary>The font size actually drawn after best fit (lays the text out first).</summary>
    public float ResolvedFontSize
    {
        get
        {
            EnsureLayout();
            return Layout.FontSize;
        }
    }

    /// <summary>The number of lines after wrapping (lays the text out first).</summary>
    public int LineCount
    {
        get
        {
            EnsureLayout();
            return Layout.LineCount;
        }
    }

    /// <summary>The width of the text on one line at the current font size, in units.</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0, max = 0;
            Font font = EffectiveFont;
            for (int i = 0; i < _text.Length; i++)
            {
                int cp = TextLayout.CodepointAt(_text, i, out int units);
                if (cp == '\n')
                {
                    max = MathF.Max(max, w);
                    w = 0;
                }
                else
                {
                    w += Host.TextMeasurer.Advance(font, cp, _fontSize);
                }

                i += units - 1;
            }

            return MathF.Max(max, w);
        }
    }

    /// <summary>The height of all lines after wrapping at the current rectangle, in units.</summary>
    public float PreferredHeight
    {
        get
        {
            EnsureLayout();
            return Layout.TotalHeight;
        }
    }

    internal void EnsureLayout() => EnsureLayout(Node.Rect);

    internal void EnsureLayout(Rect r)
    {
        Layout.Update(Host.TextMeasurer, _text, _textVersion, EffectiveFont, _fontSize, r.Width, r.Height, Wrap, BestFit, BestFitMinSize,
            BestFitMaxSize, _lineSpacing);
    }

    /// <summary>The top-left corner (node coordinates, y up) of line <paramref name="line"/> after alignment.</summary>
    internal Vector2 LineOrigin(int line) => LineOrigin(line, Node.Rect);

    internal Vector2 LineOrigin(int line, Rect r)
    {
        TextLayout l = Layout;
        float lineWidth = l.LineWidth(line);
        int column = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        float x = column switch
        {
            0 => r.XMin,
            1 => r.X + (r.Width - lineWidth) * 0.5f,
            _ => r.XMax - lineWidth,
        } - ScrollX;
        float total = l.TotalHeight;
        float top = row switch
        {
            0 => r.YMax,
            1 => r.Y + (r.Height + total) * 0.5f,
            _ => r.YMin + total,
        };
        return new Vector2(x, top - line * l.LineHeight);
    }

    /// <summary>
    /// The position (node coordinates) of the caret before character <paramref name="index"/>: x of the gap and
    /// the vertical centre of its line.
    /// </summary>
    public Vector2 CaretPosition(int index)
    {
        EnsureLayout();
        TextLayout l = Layout;
        index = Math.Clamp(index, 0, _text.Length);
        int line = 0;
        for (int i = 0; i < l.LineCount; i++)
        {
            if (index >= l.LineStart(i))
            {
                line = i;
            }
        }

        Vector2 origin = LineOrigin(line);
        float x = origin.X;
        Font font = EffectiveFont;
        int end = Math.Min(index, l.LineStart(line) + l.LineLength(line));
        for (int i = l.LineStart(line); i < end; i++)
        {
            int cp = TextLayout.CodepointAt(_text, i, out int units);
            x += Host.TextMeasurer.Advance(font, cp, l.FontSize);
            i += units - 1;
        }

        return new Vector2(x, origin.Y - l.LineHeight * 0.5f);
    }

    /// <summary>Lays the text out in <paramref name="r"/> and returns its glyphs, rebuilt only when something changed.</summary>
    internal GlyphRun EnsureRun(Rect r)
    {
        EnsureLayout(r);
        GlyphRun run = Run;
        if (run.LayoutVersion == Layout.Version && run.Rect == r && run.Alignment == Alignment && run.ScrollX == ScrollX
            && run.Truncated == TruncateVertically && ReferenceEquals(run.Measurer, Host.TextMeasurer))
        {
            return run;
        }

        run.LayoutVersion = Layout.Version;
        run.Rect = r;
        run.Alignment = Alignment;
        run.ScrollX = ScrollX;
        run.Truncated = TruncateVertically;
        run.Measurer = Host.TextMeasurer;
        run.Count = 0;
        TextLayout l = Layout;
        Font font = EffectiveFont;
        ITextMeasurer measurer = Host.TextMeasurer;
        string text = _text;
        float size = l.FontSize;
        float glyphTopInset = (l.LineHeight - size) * 0.5f;
        for (int line = 0; line < l.LineCount; line++)
        {
            Vector2 origin = LineOrigin(line, r);
            if (TruncateVertically && (origin.Y > r.YMax + 0.5f || origin.Y - l.LineHeight < r.YMin - 0.5f))
            {
                continue;
            }

            float x = origin.X;
            float top = origin.Y - glyphTopInset;
            int start = l.LineStart(line), end = start + l.LineLength(line);
            for (int i = start; i < end; i++)
            {
                int cp = TextLayout.CodepointAt(text, i, out int units);
                if (cp != ' ')
                {
                    run.Add(cp, new Vector2(x, top));
                }

                x += measurer.Advance(font, cp, size);
                i += units - 1;
            }
        }

        return run;
    }
}

/// <summary>A label's glyphs after layout: code points and top-left corners in the node's coordinates.</summary>
internal sealed class GlyphRun
{
    private int[] _codepoints = new int[16];
    private Vector2[] _positions = new Vector2[16];

    public int LayoutVersion { get; set; } = -1;

    public Rect Rect { get; set; }

    public TextAlign Alignment { get; set; }

    public float ScrollX { get; set; }

    public bool Truncated { get; set; }

    public ITextMeasurer? Measurer { get; set; }

    public int Count { get; set; }

    public ReadOnlySpan<int> Codepoints => _codepoints.AsSpan(0, Count);

    public ReadOnlySpan<Vector2> Positions => _positions.AsSpan(0, Count);

    public void Add(int codepoint, Vector2 topLeft)
    {
        if (Count == _codepoints.Length)
        {
            Array.Resize(ref _codepoints, Count * 2);
            Array.Resize(ref _positions, Count * 2);
        }

        _codepoints[Count] = codepoint;
        _positions[Count] = topLeft;
        Count++;
    }
}
