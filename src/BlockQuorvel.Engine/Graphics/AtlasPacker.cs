namespace BlockQuorvel.Engine;

/// <summary>
/// Places small textures on shared square pages, shelf by shelf, each surrounded by <see cref="Padding"/> pixels
/// that repeat its edge pixels outwards. Bilinear filtering at a texture's edge then samples only that texture's
/// own colours, as it would with a texture of its own clamped at the edge; a nine-slice's borders are inside the
/// texture and keep their exact pixels. Pages are kept per filter mode; a texture that fits on no page with
/// room starts a new page. Pure bookkeeping: the caller copies the prepared pixels to wherever pages live.
/// </summary>
internal sealed class AtlasPacker
{
    /// <summary>Pixels of repeated edge around each placed texture.</summary>
    public const int Padding = 2;

    /// <summary>The largest texture side placed on a page unless another is given.</summary>
    public const int DefaultMaxSide = 512;

    private readonly List<Page> _pages = new();

    /// <param name="pageSize">The side of a page in pixels.</param>
    /// <param name="maxSide">The largest texture side placed on a page (larger ones keep a texture of their own).</param>
    public AtlasPacker(int pageSize = 2048, int maxSide = DefaultMaxSide)
    {
        PageSize = pageSize;
        MaxSide = Math.Min(maxSide, pageSize - 2 * Padding);
    }

    public int PageSize { get; }

    public int MaxSide { get; }

    /// <summary>The number of pages made so far.</summary>
    public int PageCount => _pages.Count;

    /// <summary>A place on a page: the texture's bottom-left pixel sits at (<see cref="X"/>, <see cref="Y"/>), y up.</summary>
    public readonly record struct Slot(int Page, int X, int Y, int Width, int Height);

    private sealed class Page
    {
        public required TextureFilter Filter { get; init; }

        public int ShelfY;
        public int ShelfHeight;
        public int CursorX;
        public int Live;
    }

    /// <summary>Whether a texture goes on a page (small, not mip-mapped).</summary>
    public bool Accepts(Texture texture) =>
        texture.Filter != TextureFilter.Trilinear && texture.Width <= MaxSide && texture.Height <= MaxSide;

    /// <summary>Finds room for a texture of that size and filter; false when it does not go on pages.</summary>
    public bool TryPlace(int width, int height, TextureFilter filter, out Slot slot, out bool newPage)
    {
        slot = default;
        newPage = false;
        if (filter == TextureFilter.Trilinear || width > MaxSide || height > MaxSide || width < 1 || height < 1)
        {
            return false;
        }

        int w = width + 2 * Padding, h = height + 2 * Padding;
        for (int i = 0; i < _pages.Count; i++)
        {
            Page p = _pages[i];
            if (p.Filter == filter && TryPlaceOn(p, w, h, out int x, out int y))
            {
                p.Live++;
                slot = new Slot(i, x + Padding, y + Padding, width, height);
                return true;
            }
        }

        var page = new Page { Filter = filter };
        _pages.Add(page);
        newPage = true;
        TryPlaceOn(page, w, h, out int px, out int py);
        page.Live++;
        slot = new Slot(_pages.Count - 1, px + Padding, py + Padding, width, height);
        return true;
    }

    /// <summary>Forgets one texture of a page; true when the page holds none any more (its memory can go).</summary>
    public bool Release(int page)
    {
        Page p = _pages[page];
        p.Live = Math.Max(0, p.Live - 1);
        if (p.Live > 0)
        {
            return false;
        }

        // An empty page starts again from its first shelf.
        p.ShelfY = p.ShelfHeight = p.CursorX = 0;
        return true;
    }

    private bool TryPlaceOn(Page p, int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (p.CursorX + w > PageSize)
        {
            // Next shelf.
            p.ShelfY += p.ShelfHeight;
            p.ShelfHeight = 0;
            p.CursorX = 0;
        }

        if (p.ShelfY + h > PageSize || p.CursorX + w > PageSize)
        {
            return false;
        }

        if (h > p.ShelfHeight)
        {
            // A taller texture than the shelf so far grows the shelf, unless that would leave the page.
            if (p.ShelfY + h > PageSize)
            {
                return false;
            }

            p.ShelfHeight = h;
        }

        x = p.CursorX;
        y = p.ShelfY;
        p.CursorX += w;
        return true;
    }

    /// <summary>
    /// Writes a texture's pixels (row 0 at the bottom) with its repeated edge into a block of
    /// (width + 2·padding) × (height + 2·padding) pixels, row 0 at the bottom.
    /// </summary>
    public static void Extrude(ReadOnlySpan<Color32> pixels, int width, int height, Span<Color32> block)
    {
        int bw = width + 2 * Padding, bh = height + 2 * Padding;
        for (int by = 0; by < bh; by++)
        {
            int sy = Math.Clamp(by - Padding, 0, height - 1);
            for (int bx = 0; bx < bw; bx++)
            {
                int sx = Math.Clamp(bx - Padding, 0, width - 1);
                block[by * bw + bx] = pixels[sy * width + sx];
            }
        }
    }
}
