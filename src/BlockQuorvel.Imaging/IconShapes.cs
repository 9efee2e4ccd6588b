namespace BlockQuorvel.Imaging;

/// <summary>
/// The coverage tests of the 24 icons, in the unit square with (0, 0) at the bottom left. Bounds of rectangles and
/// rings are inclusive unless a shape says otherwise.
/// </summary>
public static class IconShapes
{
    private static readonly (double X, double Y)[] CrownBody =
        [(0.14, 0.30), (0.86, 0.30), (0.94, 0.76), (0.70, 0.52), (0.50, 0.84), (0.30, 0.52), (0.06, 0.76)];

    private static readonly (double X, double Y)[] DiamondOutline =
        [(0.30, 0.80), (0.70, 0.80), (0.92, 0.60), (0.50, 0.10), (0.08, 0.60)];

    private static readonly (double X, double Y)[] TrophyBowl =
        [(0.26, 0.86), (0.74, 0.86), (0.70, 0.58), (0.58, 0.46), (0.42, 0.46), (0.30, 0.58)];

    private static readonly (double X, double Y)[] StarOutline = BuildStar();

    private static readonly (double X, double Y)[] BoltOutline =
        [(0.60, 0.94), (0.20, 0.46), (0.46, 0.46), (0.36, 0.06), (0.80, 0.56), (0.54, 0.56), (0.70, 0.94)];

    /// <summary>Every icon by its name, in table order ("Back" is the back arrow).</summary>
    public static IReadOnlyList<KeyValuePair<string, Func<double, double, bool>>> All { get; } = Array.AsReadOnly(new KeyValuePair<string, Func<double, double, bool>>[]
    {
        new("Close", Close),
        new("Hammer", Hammer),
        new("Shuffle", Shuffle),
        new("Bomb", Bomb),
        new("Gift", Gift),
        new("Crown", Crown),
        new("Gear", Gear),
        new("Diamond", Diamond),
        new("Star", Star),
        new("Trophy", Trophy),
        new("Back", BackArrow),
        new("Lock", Lock),
        new("Check", Check),
        new("Plus", Plus),
        new("Touch", Touch),
        new("Clipboard", Clipboard),
        new("Podium", Podium),
        new("Medal", Medal),
        new("Coin", Coin),
        new("Points", Points),
        new("Calendar", Calendar),
        new("Pause", Pause),
        new("Play", Play),
        new("Home", Home),
    });

    /// <summary>A cross.</summary>
    public static bool Close(double x, double y) =>
        Capsule(x, y, 0.24, 0.24, 0.76, 0.76, 0.07) || Capsule(x, y, 0.24, 0.76, 0.76, 0.24, 0.07);

    /// <summary>A hammer leaning right.</summary>
    public static bool Hammer(double x, double y) =>
        Capsule(x, y, 0.26, 0.16, 0.56, 0.56, 0.07) || Capsule(x, y, 0.42, 0.74, 0.80, 0.46, 0.15);

    /// <summary>Two opposed arrows.</summary>
    public static bool Shuffle(double x, double y) =>
        Capsule(x, y, 0.14, 0.66, 0.70, 0.66, 0.05)
        || Triangle(x, y, 0.66, 0.82, 0.66, 0.50, 0.88, 0.66)
        || Capsule(x, y, 0.30, 0.34, 0.86, 0.34, 0.05)
        || Triangle(x, y, 0.34, 0.50, 0.34, 0.18, 0.12, 0.34);

    /// <summary>A round bomb with a cap and a fuse.</summary>
    public static bool Bomb(double x, double y) =>
        Disc(x, y, 0.46, 0.38, 0.3)
        || Box(x, y, 0.38, 0.54, 0.64, 0.76)
        || Capsule(x, y, 0.50, 0.74, 0.74, 0.88, 0.04);

    /// <summary>A gift box with a lid, a ribbon slot and a bow.</summary>
    public static bool Gift(double x, double y) =>
        ((Box(x, y, 0.16, 0.84, 0.10, 0.52) || Box(x, y, 0.10, 0.90, 0.52, 0.68)) && !Box(x, y, 0.44, 0.56, 0.10, 0.68))
        || RingOpenInside(x, y, 0.36, 0.78, 0.05, 0.12)
        || RingOpenInside(x, y, 0.64, 0.78, 0.05, 0.12);

    /// <summary>A crown with three jewels.</summary>
    public static bool Crown(double x, double y) =>
        Box(x, y, 0.14, 0.86, 0.14, 0.26)
        || Polygon(x, y, CrownBody)
        || Disc(x, y, 0.06, 0.79, 0.065)
        || Disc(x, y, 0.50, 0.87, 0.065)
        || Disc(x, y, 0.94, 0.79, 0.065);

    /// <summary>A gear with eight teeth and a hole.</summary>
    public static bool Gear(double x, double y)
    {
        double dx = x - 0.5, dy = y - 0.5;
        double rho = Math.Sqrt(dx * dx + dy * dy);
        if (rho < 0.15)
        {
            return false;
        }

        double t = 2.2 * Math.Cos(8 * Math.Atan2(dy, dx));
        double r = t < -1 ? 0.33 : 0.4 + 0.07 * Math.Min(t, 1);
        return rho <= r;
    }

    /// <summary>A cut gem.</summary>
    public static bool Diamond(double x, double y) => Polygon(x, y, DiamondOutline);

    /// <summary>A five-pointed star.</summary>
    public static bool Star(double x, double y) => Polygon(x, y, StarOutline);

    /// <summary>A cup with two handles on a stand.</summary>
    public static bool Trophy(double x, double y) =>
        Polygon(x, y, TrophyBowl)
        || (x < 0.3 && Ring(x, y, 0.26, 0.70, 0.08, 0.13))
        || (x > 0.7 && Ring(x, y, 0.74, 0.70, 0.08, 0.13))
        || Box(x, y, 0.45, 0.55, 0.24, 0.47)
        || Box(x, y, 0.36, 0.64, 0.20, 0.26)
        || Box(x, y, 0.28, 0.72, 0.10, 0.20);

    /// <summary>A left chevron.</summary>
    public static bool BackArrow(double x, double y) =>
        Capsule(x, y, 0.64, 0.84, 0.30, 0.50, 0.07) || Capsule(x, y, 0.30, 0.50, 0.64, 0.16, 0.07);

    /// <summary>A padlock with a keyhole.</summary>
    public static bool Lock(double x, double y) =>
        (y >= 0.54 && Ring(x, y, 0.5, 0.54, 0.13, 0.22))
        || (Box(x, y, 0.22, 0.78, 0.10, 0.54) && !Disc(x, y, 0.5, 0.36, 0.06) && !Box(x, y, 0.475, 0.525, 0.20, 0.36));

    /// <summary>A tick.</summary>
    public static bool Check(double x, double y) =>
        Capsule(x, y, 0.20, 0.50, 0.42, 0.28, 0.075) || Capsule(x, y, 0.42, 0.28, 0.82, 0.72, 0.075);

    /// <summary>A plus sign of two rounded bars.</summary>
    public static bool Plus(double x, double y) =>
        Capsule(x, y, 0.5, 0.2, 0.5, 0.8, 0.09) || Capsule(x, y, 0.2, 0.5, 0.8, 0.5, 0.09);

    /// <summary>A fingertip's touch: a disc inside a thin ring.</summary>
    public static bool Touch(double x, double y) =>
        Disc(x, y, 0.5, 0.5, 0.28) || Ring(x, y, 0.5, 0.5, 0.38, 0.46);

    /// <summary>A clipboard with three lines.</summary>
    public static bool Clipboard(double x, double y) =>
        Box(x, y, 0.36, 0.64, 0.78, 0.94)
        || (Box(x, y, 0.20, 0.80, 0.08, 0.84)
            && !Box(x, y, 0.30, 0.70, 0.60, 0.66)
            && !Box(x, y, 0.30, 0.70, 0.44, 0.50)
            && !Box(x, y, 0.30, 0.56, 0.28, 0.34));

    /// <summary>Three podium blocks with a head above the middle one.</summary>
    public static bool Podium(double x, double y) =>
        Box(x, y, 0.12, 0.36, 0.10, 0.48)
        || Box(x, y, 0.38, 0.62, 0.10, 0.70)
        || Box(x, y, 0.64, 0.88, 0.10, 0.36)
        || Disc(x, y, 0.5, 0.82, 0.09);

    /// <summary>A medal on two ribbons.</summary>
    public static bool Medal(double x, double y) =>
        RingOpenInside(x, y, 0.5, 0.38, 0.16, 0.28)
        || Disc(x, y, 0.5, 0.38, 0.09)
        || Triangle(x, y, 0.28, 0.92, 0.46, 0.92, 0.44, 0.58)
        || Triangle(x, y, 0.54, 0.92, 0.72, 0.92, 0.56, 0.58);

    /// <summary>A coin with a rim and a slot.</summary>
    public static bool Coin(double x, double y) =>
        Ring(x, y, 0.5, 0.5, 0.32, 0.42)
        || (Disc(x, y, 0.5, 0.5, 0.26) && !Box(x, y, 0.46, 0.54, 0.32, 0.68));

    /// <summary>A lightning bolt: the mark of points, which are neither coins nor a goal's star or diamond.</summary>
    public static bool Points(double x, double y) => Polygon(x, y, BoltOutline);

    /// <summary>A calendar page with rings and day holes.</summary>
    public static bool Calendar(double x, double y) =>
        Box(x, y, 0.28, 0.36, 0.70, 0.90)
        || Box(x, y, 0.64, 0.72, 0.70, 0.90)
        || Box(x, y, 0.14, 0.86, 0.62, 0.76)
        || (Box(x, y, 0.14, 0.86, 0.10, 0.76)
            && !Box(x, y, 0.26, 0.40, 0.40, 0.52)
            && !Box(x, y, 0.46, 0.60, 0.40, 0.52)
            && !Box(x, y, 0.66, 0.74, 0.40, 0.52)
            && !Box(x, y, 0.26, 0.40, 0.20, 0.32)
            && !Box(x, y, 0.46, 0.60, 0.20, 0.32));

    /// <summary>Two bars.</summary>
    public static bool Pause(double x, double y) =>
        Box(x, y, 0.28, 0.43, 0.20, 0.80) || Box(x, y, 0.57, 0.72, 0.20, 0.80);

    /// <summary>A right-pointing triangle.</summary>
    public static bool Play(double x, double y) => Triangle(x, y, 0.30, 0.16, 0.30, 0.84, 0.82, 0.50);

    /// <summary>A house with a door.</summary>
    public static bool Home(double x, double y) =>
        (Triangle(x, y, 0.10, 0.54, 0.90, 0.54, 0.50, 0.90) || Box(x, y, 0.22, 0.78, 0.12, 0.56))
        && !Box(x, y, 0.42, 0.58, 0.12, 0.38);

    /// <summary>Whether (x, y) lies within <paramref name="r"/> of the segment from (ax, ay) to (bx, by).</summary>
    public static bool Capsule(double x, double y, double ax, double ay, double bx, double by, double r)
    {
        double abx = bx - ax, aby = by - ay;
        double lengthSquared = abx * abx + aby * aby;
        double t = lengthSquared > 0 ? Math.Clamp(((x - ax) * abx + (y - ay) * aby) / lengthSquared, 0, 1) : 0;
        double dx = x - (ax + t * abx), dy = y - (ay + t * aby);
        return dx * dx + dy * dy <= r * r;
    }

    /// <summary>Whether (x, y) lies in the closed disc.</summary>
    public static bool Disc(double x, double y, double cx, double cy, double r) =>
        Sq(x - cx) + Sq(y - cy) <= r * r;

    /// <summary>Whether (x, y) lies in the ring inner ≤ distance ≤ outer.</summary>
    public static bool Ring(double x, double y, double cx, double cy, double inner, double outer)
    {
        double d = Math.Sqrt(Sq(x - cx) + Sq(y - cy));
        return d >= inner && d <= outer;
    }

    /// <summary>Whether (x, y) lies in the ring inner &lt; distance ≤ outer.</summary>
    public static bool RingOpenInside(double x, double y, double cx, double cy, double inner, double outer)
    {
        double d = Math.Sqrt(Sq(x - cx) + Sq(y - cy));
        return d > inner && d <= outer;
    }

    /// <summary>Whether (x, y) lies in the closed axis-aligned rectangle.</summary>
    public static bool Box(double x, double y, double x0, double x1, double y0, double y1) =>
        x >= x0 && x <= x1 && y >= y0 && y <= y1;

    /// <summary>Whether (x, y) lies in the triangle: its three edge cross products are not of mixed sign.</summary>
    public static bool Triangle(double x, double y, double ax, double ay, double bx, double by, double cx, double cy)
    {
        double d1 = Cross(x, y, ax, ay, bx, by);
        double d2 = Cross(x, y, bx, by, cx, cy);
        double d3 = Cross(x, y, cx, cy, ax, ay);
        bool negative = d1 < 0 || d2 < 0 || d3 < 0;
        bool positive = d1 > 0 || d2 > 0 || d3 > 0;
        return !(negative && positive);
    }

    /// <summary>Whether (x, y) lies inside the polygon by the even-odd crossing rule.</summary>
    public static bool Polygon(double x, double y, ReadOnlySpan<(double X, double Y)> points)
    {
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            var (xi, yi) = points[i];
            var (xj, yj) = points[j];
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static (double X, double Y)[] BuildStar()
    {
        var points = new (double X, double Y)[10];
        for (int k = 0; k < 10; k++)
        {
            double angle = (90 + 36 * k) * Math.PI / 180;
            double radius = k % 2 == 0 ? 0.47 : 0.19;
            points[k] = (0.5 + radius * Math.Cos(angle), 0.48 + radius * Math.Sin(angle));
        }

        return points;
    }

    private static double Cross(double px, double py, double ax, double ay, double bx, double by) =>
        (px - bx) * (ay - by) - (ax - bx) * (py - by);

    private static double Sq(double value) => value * value;
}
