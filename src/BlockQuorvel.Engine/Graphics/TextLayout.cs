/*
 * Splits a string into lines, held as start, length and width in three parallel arrays, and
 * settles the font size they are measured at. Update has to run before the line data is read; when
 * an argument differs from the last call, it breaks the text once at the given size or, for best
 * fit, searches whole sizes for a large one that fits. Break rewrites the line table through
 * AddLine, and Fits judges that table, so each trial size overwrites the one before.
 */
namespace BlockQuorvel.Engine;

/// <summary>
/// Line breaking and sizing of one label's text, cached until the text, font, size or rectangle change.
/// Lines break at spaces (a word longer than the width breaks between letters) and at '\n'.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Line height as a share of the font size.</summary>
    public const float LineHeightFactor = 1.2f;

    /// <summary>
    /// Only the first LineCount entries are current; later ones may be left over from an earlier
    /// break.
    /// </summary>
    private int[] _starts = new int[4];
    private int[] _lengths = new int[4];
    private float[] _widths = new float[4];

    private string? _text;
    private int _textVersion = -1;
    private Font? _font;
    private float _size;
    private float _width;
    private float _height;
    private bool _wrap;
    private int _bestMin;
    private int _bestMax;
    private bool _bestFit;
    private float _lineSpacing;
    private ITextMeasurer? _measurer;

    public int LineCount { get; private set; }

    public float FontSize { get; private set; }

    public float LineHeight => FontSize * LineHeightFactor * _lineSpacing;

    public float TotalHeight => LineCount * LineHeight;

    public int LineStart(int line) => _starts[line];

    public int LineLength(int line) => _lengths[line];

    public float LineWidth(int line) => _widths[line];

    public float MaxLineWidth
    {
        get
        {
            float max = 0;
            for (int i = 0; i < LineCount; i++)
            {
                max = MathF.Max(max, _widths[i]);
            }

            return max;
        }
    }

    /// <summary>Changes whenever the lines are broken again (cached glyph runs follow it).</summary>
    public int Version { get; private set; }

    public void Update(ITextMeasurer measurer, string text, int textVersion, Font font, float size, float width, float height, bool wrap,
        bool bestFit, int bestMin, int bestMax, float lineSpacing)
    {
        // The text is compared by reference, so an equal string in another instance is broken
        // again.
        if (ReferenceEquals(measurer, _measurer) && ReferenceEquals(text, _text) && textVersion == _textVersion && font == _font
            && size == _size && width == _width && height == _height && wrap == _wrap && bestFit == _bestFit
            && bestMin == _bestMin && bestMax == _bestMax && lineSpacing == _lineSpacing)
        {
            return;
        }

        _measurer = measurer;
        _text = text;
        _textVersion = textVersion;
        Version++;
        _font = font;
        _size = size;
        _width = width;
        _height = height;
        _wrap = wrap;
        _bestFit = bestFit;
        _bestMin = bestMin;
        _bestMax = bestMax;
        _lineSpacing = lineSpacing;

        if (!bestFit)
        {
            Break(size);
            return;
        }

        // Binary search over whole sizes; the size argument is ignored here. If sizes up to 27 fit
        // in 10..40, it tries 25, 33, 29, 27, 28 and keeps 27. When nothing fits, the lower bound
        // stays.
        int lo = Math.Max(1, Math.Min(bestMin, bestMax)), hi = Math.Max(1, bestMax);
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            Break(mid);
            if (Fits())
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        // The last trial may have been a size that failed, so the lines are rebuilt at the chosen
        // one.
        Break(best);
    }

    private bool Fits() => TotalHeight <= _height + 0.01f && MaxLineWidth <= _width + 0.01f;

    private void Break(float size)
    {
        FontSize = size;
        LineCount = 0;
        string text = _text!;
        float maxWidth = _wrap ? MathF.Max(0f, _width) : float.PositiveInfinity;
        int lineStart = 0;
        int i = 0;
        // The <= gives an empty text one empty line, and "a\n" a second, empty one.
        while (i <= text.Length)
        {
            // Find the end of this paragraph.
            int paraEnd = text.IndexOf('\n', i);
            if (paraEnd < 0)
            {
                paraEnd = text.Length;
            }

            lineStart = i;
            float lineWidth = 0f;
            int lastBreak = -1;
            float widthAtBreak = 0f;
            int j = i;
            while (j < paraEnd)
            {
                int cp = CodepointAt(text, j, out int units);
                float adv = _measurer!.Advance(_font!, cp, size);
                if (cp == ' ')
                {
                    lastBreak = j;
                    widthAtBreak = lineWidth;
                }

                // A space never starts a new line, and j > lineStart keeps at least one code point
                // per line even at width 0. With width 50 and advances of 10, "aaa bbb" overflows
                // at the second b and is cut at the space, giving widths 30 and 30.
                if (lineWidth + adv > maxWidth && j > lineStart && cp != ' ')
                {
                    if (lastBreak >= lineStart)
                    {
                        AddLine(lineStart, lastBreak - lineStart, widthAtBreak);
                        j = lastBreak + 1;
                    }
                    else
                    {
                        // No space to cut at: the line ends before the current code point, which
                        // is measured again on the next line.
                        AddLine(lineStart, j - lineStart, lineWidth);
                    }

                    // Skip spaces at the start of the next line.
                    while (j < paraEnd && text[j] == ' ')
                    {
                        j++;
                    }

                    lineStart = j;
                    lineWidth = 0f;
                    lastBreak = -1;
                    continue;
                }

                lineWidth += adv;
                j += units;
            }

            int end = paraEnd;
            float trimmed = lineWidth;
            // Trailing spaces leave both length and width, so they don't affect alignment or
            // fitting.
            while (end > lineStart && text[end - 1] == ' ')
            {
                end--;
                trimmed -= _measurer!.Advance(_font!, ' ', size);
            }

            AddLine(lineStart, end - lineStart, MathF.Max(0f, trimmed));
            i = paraEnd + 1;
        }
    }

    private void AddLine(int start, int length, float width)
    {
        if (LineCount == _starts.Length)
        {
            Array.Resize(ref _starts, LineCount * 2);
            Array.Resize(ref _lengths, LineCount * 2);
            Array.Resize(ref _widths, LineCount * 2);
        }

        _starts[LineCount] = start;
        _lengths[LineCount] = length;
        _widths[LineCount] = width;
        LineCount++;
    }

    /// <summary>
    /// A surrogate pair yields one code point and two units; an unpaired surrogate is returned as
    /// it is, with one unit.
    /// </summary>
    public static int CodepointAt(string text, int index, out int units)
    {
        char c = text[index];
        if (char.IsHighSurrogate(c) && index + 1 < text.Length && char.IsLowSurrogate(text[index + 1]))
        {
            units = 2;
            return char.ConvertToUtf32(c, text[index + 1]);
        }

        units = 1;
        return c;
    }
}
