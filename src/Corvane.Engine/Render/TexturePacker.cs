using Corvane.Engine.Assets;
using Corvane.Engine.Ui;

namespace Corvane.Engine.Render;

/// <summary>
/// Packs textures into one atlas in rows (tallest first), with <c>padding</c> pixels between them.
/// The atlas is the smallest power-of-two square or 2:1 rectangle that holds them; when even
/// <c>maxSize</c> is too small every texture is scaled down by the same factor until they fit.
/// </summary>
public static class TexturePacker
{
    /// <summary>The atlas and, per texture in input order, its rectangle in UV space (0..1, y up).</summary>
    public static (Texture2D atlas, Rect[] uvs) PackTextures(IReadOnlyList<Texture2D> textures, int padding, int maxSize = 2048)
    {
        ArgumentNullException.ThrowIfNull(textures);
        if (textures.Count == 0) throw new ArgumentException("There is nothing to pack.", nameof(textures));
        if (maxSize < 1) throw new ArgumentOutOfRangeException(nameof(maxSize), "The atlas needs a positive maximum size.");
        padding = Math.Max(padding, 0);

        for (float scale = 1f; ; scale *= 0.5f)
        {
            var sizes = textures.Select(t => (w: Math.Max(1, (int)(t.Width * scale)), h: Math.Max(1, (int)(t.Height * scale)))).ToArray();
            for (int width = 1; width <= maxSize; width *= 2)
                foreach (var height in new[] { width / 2, width })
                {
                    if (height < 1) continue;
                    if (Place(sizes, padding, width, height) is { } spots) return Build(textures, sizes, spots, width, height);
                }
            if (sizes.All(s => s.w == 1 && s.h == 1) && Place(sizes, 0, maxSize, maxSize) == null)
                throw new ArgumentException($"{textures.Count} textures cannot fit in a {maxSize}x{maxSize} atlas.", nameof(textures));
        }
    }

    // Shelf placement: rows left to right, a new row above when the current one is full.
    static (int x, int y)[]? Place((int w, int h)[] sizes, int padding, int width, int height)
    {
        var order = Enumerable.Range(0, sizes.Length).OrderByDescending(i => sizes[i].h).ThenBy(i => i).ToArray();
        var spots = new (int x, int y)[sizes.Length];
        int x = 0, y = 0, rowHeight = 0;
        foreach (var i in order)
        {
            var (w, h) = sizes[i];
            if (w > width) return null;
            if (x > 0 && x + w > width) { x = 0; y += rowHeight + padding; rowHeight = 0; }
            if (y + h > height) return null;
            spots[i] = (x, y);
            x += w + padding;
            rowHeight = Math.Max(rowHeight, h);
        }
        return spots;
    }

    static (Texture2D, Rect[]) Build(IReadOnlyList<Texture2D> textures, (int w, int h)[] sizes, (int x, int y)[] spots, int width, int height)
    {
        var atlas = new Texture2D(width, height);
        var uvs = new Rect[textures.Count];
        for (int i = 0; i < textures.Count; i++)
        {
            var src = textures[i];
            var (w, h) = sizes[i];
            var (ox, oy) = spots[i];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    atlas.SetPixel(ox + x, oy + y, src.GetPixel(x * src.Width / w, y * src.Height / h));
            uvs[i] = new Rect((float)ox / width, (float)oy / height, (float)w / width, (float)h / height);
        }
        atlas.Apply();
        return (atlas, uvs);
    }
}
