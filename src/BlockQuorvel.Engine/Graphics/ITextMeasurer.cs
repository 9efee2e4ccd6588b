namespace BlockQuorvel.Engine;

/// <summary>Glyph metrics of a backend's fonts, used to lay out text.</summary>
public interface ITextMeasurer
{
    /// <summary>The horizontal advance of one code point at a font size (units = size units).</summary>
    float Advance(Font font, int codepoint, float size);
}
