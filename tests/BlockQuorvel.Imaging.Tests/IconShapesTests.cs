/*
 * Checks the icon shapes, which are functions that tell whether a point lies inside an icon.
 * Points lists sample positions with the expected answers, and the coverage test looks the icon up
 * by name in IconShapes.All and calls its function at that position. The remaining tests guard the
 * set of names and the triangle test.
 */
namespace BlockQuorvel.Imaging.Tests;

public sealed class IconShapesTests
{
    /// <summary>
    /// Coordinates are fractions of the icon, with x to the right and y upwards: the star's top
    /// point is at y 0.93 and the trophy's foot at 0.15. Many rows pair a solid spot with a hole or
    /// gap near it, so a part that moves or fills up is noticed. For the coin, distances from the
    /// centre (0.5, 0.5) tell the parts apart: solid at 0.1, empty at 0.29 and solid again at 0.37
    /// are disc, gap and rim.
    /// </summary>
    public static TheoryData<string, double, double, bool, string> Points => new()
    {
        { "Close", 0.5, 0.5, true, "the crossing" },
        { "Close", 0.5, 0.2, false, "between the arms" },
        { "Gear", 0.5, 0.5, false, "the hole" },
        { "Gear", 0.5, 0.8, true, "the rim at radius 0.3" },
        { "Gear", 0.98, 0.5, false, "beyond the longest tooth" },
        { "Play", 0.45, 0.5, true, "inside the triangle" },
        { "Play", 0.85, 0.5, false, "past the tip" },
        { "Lock", 0.5, 0.36, false, "the keyhole" },
        { "Lock", 0.3, 0.3, true, "the body" },
        { "Lock", 0.5, 0.62, false, "inside the shackle, above the body" },
        { "Lock", 0.5, 0.72, true, "the shackle's arch" },
        { "Lock", 0.5, 0.36 - 0.18, true, "below the keyhole slot" },
        { "Coin", 0.5, 0.5, false, "the slot" },
        { "Coin", 0.5, 0.79, false, "the gap between disc and rim" },
        { "Coin", 0.6, 0.5, true, "the disc" },
        { "Coin", 0.5, 0.87, true, "the rim" },
        { "Points", 0.5, 0.5, true, "the bolt's waist" },
        { "Points", 0.25, 0.8, false, "beside the bolt's upper arm" },
        { "Points", 0.38, 0.1, true, "the bolt's lower tip" },
        { "Gift", 0.5, 0.3, false, "the ribbon slot" },
        { "Gift", 0.3, 0.3, true, "the box" },
        { "Gift", 0.36, 0.78, false, "the middle of a bow ring" },
        { "Gift", 0.36, 0.88, true, "a bow ring" },
        { "Star", 0.5, 0.48, true, "the centre" },
        { "Star", 0.5, 0.93, true, "the top point" },
        { "Star", 0.2, 0.8, false, "between two points" },
        { "Trophy", 0.26, 0.60, true, "the left handle below the bowl's reach" },
        { "Trophy", 0.80, 0.50, false, "outside the right handle" },
        { "Trophy", 0.5, 0.15, true, "the foot" },
        { "Home", 0.5, 0.25, false, "the door" },
        { "Home", 0.3, 0.25, true, "the wall" },
        { "Home", 0.5, 0.8, true, "the roof" },
        { "Calendar", 0.33, 0.46, false, "a day hole" },
        { "Calendar", 0.80, 0.26, true, "the page where the second row has no third hole" },
        { "Clipboard", 0.5, 0.63, false, "a line slot" },
        { "Clipboard", 0.65, 0.31, true, "beside the short last line" },
        { "Medal", 0.5, 0.38, true, "the centre disc" },
        { "Medal", 0.5, 0.50, false, "between disc and ring" },
        { "Medal", 0.37, 0.88, true, "the left ribbon" },
        { "Pause", 0.5, 0.5, false, "between the bars" },
        { "Back", 0.30, 0.50, true, "the chevron's point" },
        { "Back", 0.6, 0.5, false, "inside the chevron" },
        { "Check", 0.42, 0.28, true, "the tick's corner" },
        { "Plus", 0.5, 0.5, true, "the crossing" },
        { "Plus", 0.3, 0.3, false, "between the bars" },
        { "Touch", 0.5, 0.5, true, "the fingertip" },
        { "Touch", 0.5, 0.83, false, "between the tip and the ring" },
        { "Podium", 0.5, 0.82, true, "the head" },
        { "Podium", 0.75, 0.45, false, "above the lowest block" },
        { "Crown", 0.5, 0.87, true, "the middle jewel" },
        { "Crown", 0.5, 0.28, false, "the gap between band and body" },
        { "Diamond", 0.5, 0.5, true, "the middle" },
        { "Diamond", 0.15, 0.3, false, "beside the lower point" },
        { "Bomb", 0.46, 0.38, true, "the ball" },
        { "Bomb", 0.74, 0.88, true, "the fuse's end" },
        { "Hammer", 0.6, 0.6, true, "the head" },
        { "Shuffle", 0.86, 0.66, true, "the upper arrow head" },
        { "Shuffle", 0.5, 0.5, false, "between the arrows" },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Coverage_AtTellingPoints(string icon, double x, double y, bool inside, string reason)
    {
        // Single throws when a name is missing or listed twice, so a renamed icon fails here
        // instead of being passed over. It also catches a duplicate of a sampled name, which the
        // distinct count below would let through.
        var coverage = IconShapes.All.Single(p => p.Key == icon).Value;
        Assert.True(coverage(x, y) == inside, $"{icon}: {reason}");
    }

    /// <summary>
    /// The rows in Points sample 24 different names as well, so an added icon changes this number
    /// and should get rows of its own there.
    /// </summary>
    [Fact]
    public void All_HasTwentyFourDistinctIcons()
    {
        Assert.Equal(24, IconShapes.All.Select(p => p.Key).Distinct().Count());
    }

    [Fact]
    public void Triangle_AcceptsEitherWinding()
    {
        // These corners run anticlockwise, and the next line lists the same ones clockwise. At
        // height 0.4 the triangle spans x from 0.2 to 0.8, so 0.5 is inside.
        Assert.True(IconShapes.Triangle(0.5, 0.4, 0, 0, 1, 0, 0.5, 1));
        Assert.True(IconShapes.Triangle(0.5, 0.4, 0, 0, 0.5, 1, 1, 0));
        // At height 0.9 only x from 0.45 to 0.55 is inside. Without this check, a function that
        // accepted any point would pass.
        Assert.False(IconShapes.Triangle(0.9, 0.9, 0, 0, 0.5, 1, 1, 0));
    }
}
