namespace BlockQuorvel.Engine;

/// <summary>
/// The views of a long list of which only a stretch is on screen (a map path, a long scroll list): a small pool
/// of views, sized by what fits in view, rebound as the list scrolls. Item <c>i</c> (1 or more) is always shown
/// by entry <c>i mod Count</c>, so finding the entry of an item needs no search and an entry already showing its
/// item is left as it is. The cost of a frame does not depend on the length of the list, and nothing allocates
/// once the pool has its size. The pool owns no nodes: <c>create</c> builds a view, <c>bind</c> shows an item in
/// a view (and makes it visible), <c>hide</c> takes a view off the screen.
/// </summary>
/// <typeparam name="TView">What one entry holds: typically a few nodes and the components on them.</typeparam>
public sealed class ViewPool<TView>
    where TView : class
{
    private readonly Func<TView> _create;
    private readonly Action<TView, int> _bind;
    private readonly Action<TView> _hide;
    private readonly List<TView> _views = [];
    private int[] _items = [];

    /// <exception cref="ArgumentNullException">A callback is null.</exception>
    public ViewPool(Func<TView> create, Action<TView, int> bind, Action<TView> hide)
    {
        ArgumentNullException.ThrowIfNull(create);
        ArgumentNullException.ThrowIfNull(bind);
        ArgumentNullException.ThrowIfNull(hide);
        _create = create;
        _bind = bind;
        _hide = hide;
    }

    /// <summary>How many views exist.</summary>
    public int Count => _views.Count;

    /// <summary>
    /// Grows the pool to at least <paramref name="size"/> views (it never shrinks). Growing moves items to other
    /// entries, so every view is hidden and the next <see cref="Show"/> binds what is in view again.
    /// </summary>
    public void Reserve(int size)
    {
        if (size <= _views.Count)
        {
            return;
        }

        while (_views.Count < size)
        {
            _views.Add(_create());
        }

        _items = new int[_views.Count];
        foreach (var view in _views)
        {
            _hide(view);
        }
    }

    /// <summary>
    /// Shows items <paramref name="first"/> to <paramref name="last"/>: views showing an item outside that range
    /// are hidden, items of the range that no view shows yet are bound, in ascending order. An empty range
    /// (<paramref name="last"/> below <paramref name="first"/>) hides everything.
    /// </summary>
    /// <exception cref="InvalidOperationException">The range holds more items than the pool has views.</exception>
    public void Show(int first, int last)
    {
        var count = _views.Count;
        if (last >= first && last - first + 1 > count)
        {
            throw new InvalidOperationException($"{last - first + 1} items do not fit in a pool of {count}; reserve more first");
        }

        for (var i = 0; i < count; i++)
        {
            var item = _items[i];
            if (item < first || item > last)
            {
                _items[i] = 0;
                _hide(_views[i]);
            }
        }

        for (var item = Math.Max(1, first); item <= last; item++)
        {
            var i = item % count;
            if (_items[i] != item)
            {
                _items[i] = item;
                _bind(_views[i], item);
            }
        }
    }

    /// <summary>
    /// Forgets which item each view shows, without hiding any: the next <see cref="Show"/> binds every item in
    /// view again (after the data behind the items changed).
    /// </summary>
    public void Rebind() => _items.AsSpan().Clear();

    /// <summary>The view showing <paramref name="item"/>, or null when no view shows it.</summary>
    public TView? ViewOf(int item)
    {
        if (item < 1 || _views.Count == 0)
        {
            return null;
        }

        var i = item % _views.Count;
        return _items[i] == item ? _views[i] : null;
    }
}
