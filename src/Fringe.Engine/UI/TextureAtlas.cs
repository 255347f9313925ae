namespace Fringe.Engine.UI;

/// <summary>Packs small images into shared pages (rows of shelves) so the UI pass can batch them.</summary>
internal sealed class TextureAtlas
{
    private const int Gap = 2;
    private readonly List<Page> _pages = new();
    private readonly int _pageSize;
    private readonly int _maxPages;

    private sealed class Page
    {
        public required PixelBuffer Pixels;
        public int ShelfY, ShelfHeight, CursorX;
    }

    public TextureAtlas(int pageSize, int maxPages)
    {
        _pageSize = pageSize;
        _maxPages = maxPages;
    }

    public int PageCount => _pages.Count;

    /// <summary>Bumped when the atlas is emptied; holders of old places must ask again.</summary>
    public int Generation { get; private set; }

    /// <summary>Finds room for a w x h image; false when every page is full (or it can never fit).</summary>
    public bool TryAllocate(int w, int h, out PixelBuffer page, out int x, out int y)
    {
        page = null!;
        x = y = 0;
        if (w + Gap > _pageSize || h + Gap > _pageSize) return false;
        foreach (Page p in _pages)
            if (TryPlace(p, w, h, out x, out y)) { page = p.Pixels; return true; }
        if (_pages.Count >= _maxPages) return false;
        var np = new Page { Pixels = new PixelBuffer(_pageSize, _pageSize) };
        _pages.Add(np);
        TryPlace(np, w, h, out x, out y);
        page = np.Pixels;
        return true;
    }

    private bool TryPlace(Page p, int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (p.CursorX + w + Gap > _pageSize)
        {
            // Next shelf.
            p.ShelfY += p.ShelfHeight;
            p.ShelfHeight = 0;
            p.CursorX = 0;
        }
        if (p.ShelfY + h + Gap > _pageSize) return false;
        x = p.CursorX + Gap / 2;
        y = p.ShelfY + Gap / 2;
        p.CursorX += w + Gap;
        p.ShelfHeight = Math.Max(p.ShelfHeight, h + Gap);
        return true;
    }

    /// <summary>Empties every page (keeping the buffers) and bumps <see cref="Generation"/>.</summary>
    public void Reset()
    {
        foreach (Page p in _pages)
        {
            p.Pixels.Clear();
            p.ShelfY = p.ShelfHeight = p.CursorX = 0;
        }
        Generation++;
    }
}
