using Nimbus.Formats.Limits;
using StbImageSharp;

namespace Nimbus.Engine.Rendering;

public enum TextureFormat { RGBA32, Alpha8 }

/// <summary>A CPU-side RGBA image that the backend uploads on <see cref="Apply"/>.</summary>
public sealed class Texture2D : Texture
{
    private int _width;
    private int _height;
    private Color32[] _pixels;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32) { }

    public Texture2D(int width, int height, TextureFormat format)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be positive, got {width}x{height}");
        _width = width;
        _height = height;
        this.format = format;
        _pixels = new Color32[width * height];
    }

    public override int width => _width;
    public override int height => _height;
    public TextureFormat format { get; }

    /// <summary>Pixels in rows from the bottom row up, like texture coordinates.</summary>
    internal Color32[] pixels => _pixels;

    public static Texture2D whiteTexture { get; } = CreateFilled(4, 4, new Color32(255, 255, 255, 255), "white");

    private static Texture2D CreateFilled(int w, int h, Color32 c, string name)
    {
        var t = new Texture2D(w, h) { name = name };
        Array.Fill(t._pixels, c);
        t.Apply();
        return t;
    }

    public Color32 GetPixel32(int x, int y) => _pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x < (uint)_width && (uint)y < (uint)_height) _pixels[y * _width + x] = c;
    }

    public Color32[] GetPixels32() => (Color32[])_pixels.Clone();

    public void SetPixels32(Color32[] colors)
    {
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"expected {_pixels.Length} pixels, got {colors.Length}", nameof(colors));
        colors.CopyTo(_pixels, 0);
    }

    /// <summary>Copies a block of pixels (rows bottom-up) into the texture.</summary>
    public void SetPixels32(int x, int y, int blockWidth, int blockHeight, ReadOnlySpan<Color32> colors)
    {
        for (int row = 0; row < blockHeight; row++)
            colors.Slice(row * blockWidth, blockWidth).CopyTo(_pixels.AsSpan((y + row) * _width + x, blockWidth));
    }

    /// <summary>Marks the pixels as changed so the backend uploads them before the next draw.</summary>
    public void Apply() => contentVersion++;

    /// <summary>Resizes the texture, dropping its pixels.</summary>
    public bool Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        _width = width;
        _height = height;
        _pixels = new Color32[width * height];
        Apply();
        return true;
    }

    /// <summary>The pixels as a PNG file.</summary>
    public byte[] EncodeToPNG() => PngEncoder.Encode(_pixels, _width, _height);

    /// <summary>
    /// Decodes a PNG or JPEG (or any format the decoder reads) into this texture, resizing it.
    /// Returns false and keeps the texture as it was when the bytes are not an image, or when the image
    /// has more pixels than <see cref="InputLimits.ImagePixels"/> (an error line says so; nothing is decoded).
    /// </summary>
    public bool LoadImage(byte[] data)
    {
        if (data is null || data.Length == 0) return false;
        ImageResult img;
        try
        {
            using (var header = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                long limit = Application.inputLimits.ImagePixels;
                if (info is { } size && (long)size.Width * size.Height > limit)
                {
                    Debug.LogError($"image of {size.Width} × {size.Height} pixels refused: over the limit of {limit} pixels");
                    return false;
                }
            }
            img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception)
        {
            return false;
        }
        _width = img.Width;
        _height = img.Height;
        _pixels = new Color32[_width * _height];
        // decoded rows run top-down; ours run bottom-up
        for (int y = 0; y < _height; y++)
        {
            int src = (_height - 1 - y) * _width * 4;
            for (int x = 0; x < _width; x++, src += 4)
                _pixels[y * _width + x] = new Color32(img.Data[src], img.Data[src + 1], img.Data[src + 2], img.Data[src + 3]);
        }
        Apply();
        return true;
    }
}
