using System.Numerics;
using BlockQuorvel.Engine;

namespace BlockQuorvel.Presentation;

/// <summary>The dots on the path between two level nodes of the adventure map, reused for whichever stretch is in view.</summary>
internal sealed class MapDotStretch
{
    private readonly Image[] _dots;

    private MapDotStretch(Image[] dots) => _dots = dots;

    /// <summary>A hidden stretch of <see cref="AdventureMapScreen.DotsBetweenNodes"/> dots under <paramref name="layer"/>.</summary>
    public static MapDotStretch Create(Node layer)
    {
        var dots = new Image[AdventureMapScreen.DotsBetweenNodes];
        for (var d = 0; d < dots.Length; d++)
        {
            dots[d] = MapParts.Circle("Dot", layer, AdventureMapScreen.DotLocked);
            dots[d].Node.Place(new Vector2(0.5f, 0f), PlayNodes.Center, Vector2.Zero, new Vector2(22, 22));
            dots[d].Node.SetActive(false);
        }

        return new MapDotStretch(dots);
    }

    /// <summary>Shows the dots from level <paramref name="segment"/> to the next, lit when the next level is reached.</summary>
    public void Bind(int segment, bool reached)
    {
        var a = AdventureMapScreen.NodePosition(segment);
        var b = AdventureMapScreen.NodePosition(segment + 1);
        var color = reached ? AdventureMapScreen.DotDone : AdventureMapScreen.DotLocked;
        for (var d = 0; d < _dots.Length; d++)
        {
            var t = (d + 1) / (float)(AdventureMapScreen.DotsBetweenNodes + 1);
            _dots[d].Node.AnchoredPosition = a + ((b - a) * t);
            _dots[d].Color = color;
            _dots[d].Node.SetActive(true);
        }
    }

    /// <summary>Takes the dots off the path.</summary>
    public void Hide()
    {
        foreach (var dot in _dots)
        {
            dot.Node.SetActive(false);
        }
    }
}
