namespace BlockQuorvel.Engine;

/// <summary>Finding what is in view of a long list whose items lie in order along one axis.</summary>
public static class PositionSearch
{
    /// <summary>
    /// The first item from 1 to <paramref name="count"/> whose position is at or above <paramref name="y"/>, or
    /// <paramref name="count"/> + 1 when none is; <paramref name="position"/> must not decrease from item to item.
    /// A binary search: a few steps whatever the length of the list.
    /// </summary>
    public static int FirstAtOrAbove(int count, Func<int, float> position, float y)
    {
        ArgumentNullException.ThrowIfNull(position);
        int lo = 1, hi = count + 1;
        while (lo < hi)
        {
            var mid = lo + ((hi - lo) / 2);
            if (position(mid) >= y)
            {
                hi = mid;
            }
            else
            {
                lo = mid + 1;
            }
        }

        return lo;
    }
}
