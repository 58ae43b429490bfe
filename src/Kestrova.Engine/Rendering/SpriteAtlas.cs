namespace Kestrova.Engine.Rendering;

/// <summary>
/// Packs many pictures into few shared textures, so sprites drawn one after another need no texture switch and
/// batch into one draw. Rows ("shelves") are filled tallest first; 2 transparent pixels separate neighbours.
/// </summary>
public static class SpriteAtlas
{
    const int Padding = 2;

    /// <summary>Rasterises every vector art and packs the results; sprites come back in the given order.</summary>
    public static Sprite[] Rasterize(IReadOnlyList<VectorArt> arts, int pageSize = 2048, string name = "Atlas")
    {
        var sprites = new Sprite[arts.Count];
        for (int i = 0; i < arts.Count; i++) sprites[i] = arts[i].Rasterize();
        return Pack(sprites, pageSize, name);
    }

    /// <summary>
    /// Copies the sprites' pixels into shared pages of <paramref name="pageSize"/>² (a sprite larger than a page keeps
    /// its own texture) and returns new sprites with the same pivot, pixels per unit, border and name.
    /// </summary>
    public static Sprite[] Pack(IReadOnlyList<Sprite> sprites, int pageSize = 2048, string name = "Atlas")
    {
        var result = new Sprite[sprites.Count];
        var order = new int[sprites.Count];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => sprites[b].Rect.Height.CompareTo(sprites[a].Rect.Height));

        var pages = new List<(PixelImage PixelImage, List<(int Index, PixelRect Rect)> Placed)>();
        PixelImage? page = null;
        List<(int, PixelRect)>? placed = null;
        int x = Padding, y = Padding, shelf = 0;
        foreach (int index in order)
        {
            Sprite sprite = sprites[index];
            int w = sprite.Rect.Width, h = sprite.Rect.Height;
            if (w + 2 * Padding > pageSize || h + 2 * Padding > pageSize)
            {
                result[index] = sprite; // too big to share a page
                continue;
            }
            if (page is not null && x + w + Padding > pageSize)
            {
                x = Padding;
                y += shelf + Padding;
                shelf = 0;
            }
            if (page is null || y + h + Padding > pageSize)
            {
                page = new PixelImage(pageSize, pageSize);
                placed = new List<(int, PixelRect)>();
                pages.Add((page, placed));
                x = Padding;
                y = Padding;
                shelf = 0;
            }
            Copy(sprite, page, x, y);
            placed!.Add((index, new PixelRect(x, y, w, h)));
            x += w + Padding;
            shelf = Math.Max(shelf, h);
        }

        for (int p = 0; p < pages.Count; p++)
        {
            (PixelImage image, List<(int Index, PixelRect Rect)> items) = pages[p];
            PixelImage trimmed = Trim(image, items);
            var texture = new Texture(trimmed, pages.Count == 1 ? name : $"{name} {p + 1}");
            foreach ((int index, PixelRect rect) in items)
            {
                Sprite source = sprites[index];
                result[index] = new Sprite(texture, rect, source.Pivot, source.PixelsPerUnit, source.Name) { Border = source.Border };
            }
        }
        return result;
    }

    static void Copy(Sprite sprite, PixelImage page, int x, int y)
    {
        PixelImage source = sprite.Texture.Pixels;
        PixelRect r = sprite.Rect;
        for (int row = 0; row < r.Height; row++)
        {
            Array.Copy(source.Data, ((r.Y + row) * source.Width + r.X) * 4, page.Data, ((y + row) * page.Width + x) * 4, r.Width * 4);
        }
    }

    /// <summary>Cuts unused rows off the bottom of a page (the width stays, so rects stay valid).</summary>
    static PixelImage Trim(PixelImage page, List<(int Index, PixelRect Rect)> items)
    {
        int bottom = 1;
        foreach ((_, PixelRect rect) in items) bottom = Math.Max(bottom, rect.Bottom + Padding);
        if (bottom >= page.Height) return page;
        var trimmed = new PixelImage(page.Width, bottom);
        Array.Copy(page.Data, trimmed.Data, trimmed.Data.Length);
        return trimmed;
    }
}
