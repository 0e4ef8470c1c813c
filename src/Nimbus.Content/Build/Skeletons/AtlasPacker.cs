using Nimbus.Engine;
using Nimbus.Engine.Rendering;
using StbImageSharp;

namespace Nimbus.Content.Build.Skeletons;

/// <summary>
/// Packs pictures onto atlas pages, row by row (tallest first), with a transparent gutter around each
/// so filtering does not bleed. Pages are square powers of two up to <see cref="maxPageSize"/>.
/// </summary>
internal sealed class AtlasPacker
{
    public const int Gutter = 2;
    public int maxPageSize { get; init; } = 2048;

    public sealed record Picture(string name, int width, int height, byte[] rgbaTopDown);

    public sealed record Placed(string name, int page, int x, int y, int width, int height);

    public static Picture Load(string file, string name, string shown)
    {
        try
        {
            var img = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            return new Picture(name, img.Width, img.Height, img.Data);
        }
        catch (Exception e) when (e is not ContentError)
        {
            throw new ContentError(shown, $"atlas picture '{name}' is not a readable image: {e.Message}");
        }
    }

    /// <summary>Places the pictures; returns their places and the size of each page.</summary>
    public (List<Placed> placed, List<int> pageSizes) Pack(IReadOnlyList<Picture> pictures, string shown)
    {
        var placed = new List<Placed>();
        var sizes = new List<int>();
        var order = pictures.OrderByDescending(p => p.height).ThenBy(p => p.name, StringComparer.Ordinal).ToList();
        foreach (var p in order)
            if (p.width + 2 * Gutter > maxPageSize || p.height + 2 * Gutter > maxPageSize)
                throw new ContentError(shown, $"atlas picture '{p.name}' ({p.width}x{p.height}) does not fit a page of {maxPageSize}");
        int next = 0;
        while (next < order.Count)
        {
            // the smallest page that takes everything left, else the largest page filled as far as it goes
            int size = 64;
            int fitted;
            while ((fitted = Fit(order, next, size, null)) < order.Count - next && size < maxPageSize) size *= 2;
            int page = sizes.Count;
            sizes.Add(size);
            Fit(order, next, size, (p, x, y) => placed.Add(new Placed(p.name, page, x, y, p.width, p.height)));
            next += fitted;
        }
        return (placed, sizes);
    }

    /// <summary>How many pictures from <paramref name="start"/> fit on a page of <paramref name="size"/>, placing them if asked.</summary>
    private static int Fit(List<Picture> order, int start, int size, Action<Picture, int, int>? place)
    {
        int x = 0, y = 0, rowHeight = 0, count = 0;
        for (int i = start; i < order.Count; i++, count++)
        {
            var p = order[i];
            int w = p.width + 2 * Gutter, h = p.height + 2 * Gutter;
            if (x + w > size) { x = 0; y += rowHeight; rowHeight = 0; }
            if (y + h > size || w > size) break;
            place?.Invoke(p, x + Gutter, y + Gutter);
            x += w;
            rowHeight = Math.Max(rowHeight, h);
        }
        return count;
    }

    /// <summary>The page as a PNG file. Places are from the top-left; the texture's rows run bottom-up.</summary>
    public static byte[] Render(int size, IEnumerable<(Picture picture, Placed at)> pictures)
    {
        var pixels = new Color32[size * size];
        foreach (var (p, at) in pictures)
            for (int row = 0; row < p.height; row++)
            {
                int dst = (size - 1 - (at.y + row)) * size + at.x, src = row * p.width * 4;
                for (int col = 0; col < p.width; col++, src += 4)
                    pixels[dst + col] = new Color32(p.rgbaTopDown[src], p.rgbaTopDown[src + 1], p.rgbaTopDown[src + 2], p.rgbaTopDown[src + 3]);
            }
        var texture = new Texture2D(size, size);
        texture.SetPixels32(pixels);
        return texture.EncodeToPNG();
    }
}
