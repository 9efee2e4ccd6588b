/*
 * Exercises a ViewPool through the three callbacks given to it: create, bind and hide. The
 * callbacks record into _created and _bound, and the tests compare these with the range last
 * shown. Reserve must come before Show, since a range larger than the reserved views throws. A
 * separate theory covers the position search.
 */
using BlockQuorvel.Engine;

namespace BlockQuorvel.Engine.Tests;

/// <summary>A pool over a long list: what is in view is shown, what scrolls out is hidden, nothing is bound twice.</summary>
public sealed class ViewPoolTests
{
    private sealed class View
    {
        public int Item { get; set; }

        public bool Visible { get; set; }
    }

    private readonly List<View> _created = [];
    private readonly List<int> _bound = [];
    private readonly ViewPool<View> _pool;

    /// <summary>
    /// Runs before each test case, so each starts with an empty pool and empty records.
    /// </summary>
    public ViewPoolTests()
    {
        _pool = new ViewPool<View>(
            () =>
            {
                var view = new View();
                _created.Add(view);
                return view;
            },
            (view, item) =>
            {
                view.Item = item;
                view.Visible = true;
                _bound.Add(item);
            },
            view => view.Visible = false);
    }

    public static TheoryData<int, int, int[]> Scrolls => new()
    {
        // From 1..4 in view: only the items that came into view are bound.
        { 3, 6, [5, 6] },
        { 1, 4, [] },
        { 10, 13, [10, 11, 12, 13] },
        { 0, 2, [] },
        { 5, 4, [] },
    };

    [Theory]
    [MemberData(nameof(Scrolls))]
    public void Scrolling_binds_only_what_comes_into_view_and_hides_the_rest(int first, int last, int[] newlyBound)
    {
        _pool.Reserve(6);
        _pool.Show(1, 4);
        // Forgets the bindings of the first range, so that only those of the scroll are compared.
        _bound.Clear();

        _pool.Show(first, last);

        Assert.Equal(newlyBound, _bound);
        var shown = _created.Where(v => v.Visible).Select(v => v.Item).Order().ToArray();
        // Clamps the range as the pool does, since items count from 1: (0, 2) expects 1 and 2, and
        // the reversed (5, 4) expects nothing.
        Assert.Equal(Enumerable.Range(Math.Max(1, first), Math.Max(0, last - Math.Max(1, first) + 1)), shown);
        foreach (var item in shown)
        {
            Assert.Same(_created.Single(v => v.Visible && v.Item == item), _pool.ViewOf(item));
        }

        Assert.Null(_pool.ViewOf(last + 1));
    }

    [Fact]
    public void Growing_hides_everything_and_the_next_show_binds_the_range_again()
    {
        _pool.Reserve(4);
        _pool.Show(5, 8);
        _pool.Reserve(4); // no growth: nothing changes
        Assert.Equal(4, _created.Count(v => v.Visible));

        _pool.Reserve(7);
        Assert.Equal(7, _pool.Count);
        Assert.DoesNotContain(_created, v => v.Visible);
        Assert.Null(_pool.ViewOf(5));

        _bound.Clear();
        _pool.Show(5, 8);
        Assert.Equal([5, 6, 7, 8], _bound);

        _bound.Clear();
        // Without this call the same range would bind nothing, its items being in view already.
        _pool.Rebind();
        _pool.Show(5, 8);
        Assert.Equal([5, 6, 7, 8], _bound);
        // Eight items do not fit the seven reserved views.
        Assert.Throws<InvalidOperationException>(() => _pool.Show(1, 8));
    }

    /// <summary>
    /// Item n lies at 100 * n, so 150 finds item 2 and an exact 200 does too. Past the last item,
    /// at 1001, the answer is the count plus one.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(150f, 2)]
    [InlineData(200f, 2)]
    [InlineData(901f, 10)]
    [InlineData(1001f, 11)]
    public void The_first_item_at_or_above_a_height_is_found_by_its_position(float y, int expected) =>
        Assert.Equal(expected, PositionSearch.FirstAtOrAbove(10, static n => (n - 1) * 100f + 100f, y));
}
