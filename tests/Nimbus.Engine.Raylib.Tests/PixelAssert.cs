namespace Nimbus.Engine.Raylib.Tests;

/// <summary>Reads of a read-back image (rows bottom-up) in window coordinates (y down).</summary>
internal sealed class Pixels
{
    private readonly Color32[] _data;

    public Pixels(Color32[] data, int width, int height)
    {
        _data = data;
        this.width = width;
        this.height = height;
    }

    public int width { get; }
    public int height { get; }

    /// <summary>The pixel at (x, y) with y counted down from the top edge.</summary>
    public Color32 At(int x, int y) => _data[(height - 1 - y) * width + x];

    public static bool Near(Color32 a, Color32 b, int tolerance = 8)
        => Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>How many pixels inside the rectangle satisfy <paramref name="test"/>.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Color32, bool> test)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (test(At(x, y))) n++;
        return n;
    }

    /// <summary>Saves the image as a PNG, for looking at a failed or new draw.</summary>
    public unsafe void Save(string path)
    {
        var img = Raylib_cs.Raylib.GenImageColor(width, height, Raylib_cs.Color.Black);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var c = At(x, y);
                Raylib_cs.Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color(c.r, c.g, c.b, (byte)255));
            }
        Raylib_cs.Raylib.ExportImage(img, path);
        Raylib_cs.Raylib.UnloadImage(img);
    }
}
