using System.Collections;
using System.Numerics;
using BlockQuorvel.Engine;
using BlockQuorvel.Gameplay;

namespace BlockQuorvel.Presentation;

/// <summary>Rising texts over the board (a move's points, its combo), each fading out after 0.9 s; labels are pooled.</summary>
public sealed class FloatingTextLayer : Component
{
    public const float Duration = 0.9f;
    public const float RiseDistance = 120f;

    /// <summary>The width of a floating text's box.</summary>
    public const float LabelWidth = 600f;

    // Points take the piece's colour and often rise over blocks of that colour: a firm dark rim keeps them readable.
    private static readonly Color32 Outline = new(20, 14, 48, 230);
    private readonly Stack<Label> _pool = new();

    public void Build() => Node.Stretch();

    /// <summary>Shows a text centred on a layout point of the board, after a delay.</summary>
    public Routine Show(string content, Float2 position, float fontSize, Color32 color, float delay = 0f) =>
        StartRoutine(Run(content, position, fontSize, color, delay));

    /// <summary>The rise of a text at progress t (0..1): 120 × (1 − (1 − t)²).</summary>
    public static float Rise(float t) => RiseDistance * (1f - ((1f - t) * (1f - t)));

    private IEnumerator Run(string content, Float2 position, float fontSize, Color32 color, float delay)
    {
        if (delay > 0f)
        {
            yield return Wait.Seconds(delay);
        }

        var label = Take();
        label.Text = Loc.T(content) ?? string.Empty;
        label.FontSize = fontSize;
        // A large callout gets a thicker rim, so it reads as well as the points over blocks. Two widths only:
        // each width is an outline atlas of its own.
        float rim = fontSize >= 90f ? 6f : 4f;
        label.SetOutline(Outline, new Vector2(rim, -rim));
        var start = PlayNodes.ToLocal(position);
        label.Node.Place(PlayNodes.TopLeft, PlayNodes.Center, start, new Vector2(LabelWidth, 1.4f * fontSize));
        label.Node.SetAsLastSibling();
        var elapsed = 0f;
        try
        {
            while (elapsed < Duration)
            {
                var t = elapsed / Duration;
                // With reduced motion the text stays where it appeared and only fades.
                bool still = Motion.IsReduced(Host);
                label.Node.AnchoredPosition = start + new Vector2(0f, still ? 0f : Rise(t));
                var scale = still ? 1f : t < 0.15f ? 0.6f + (0.5f * t / 0.15f) : 1.1f - (0.1f * (t - 0.15f) / 0.85f);
                label.Node.Scale = new Vector2(scale, scale);
                label.Color = color.WithAlpha(Color32.ToByte(t < 0.7f ? 1f : 1f - ((t - 0.7f) / 0.3f)));
                yield return null;
                elapsed += Host.Time.Delta;
            }
        }
        finally
        {
            if (!label.Node.IsDestroyed)
            {
                label.Node.SetActive(false);
                _pool.Push(label);
            }
        }
    }

    private Label Take()
    {
        if (_pool.Count > 0)
        {
            var label = _pool.Pop();
            label.Node.SetActive(true);
            return label;
        }

        var made = PlayNodes.Label(Node, "FloatingText", string.Empty, 64, Color32.White);
        made.SetOutline(Outline, new Vector2(4f, -4f));
        return made;
    }
}
