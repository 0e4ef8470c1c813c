using System.Buffers.Binary;
using Nimbus.Engine.Rendering;
using Nimbus.Formats.Limits;

namespace Nimbus.Engine.Tests.Rendering;

/// <summary>A small picture file that claims a huge size is refused before it is decoded.</summary>
[Collection("Engine")]
public sealed class ImageBoundTests : EngineTest
{
    /// <summary>A PNG whose header says <paramref name="width"/> × <paramref name="height"/> (its pixel data is a 1 × 1 image's).</summary>
    private static byte[] ClaimingPng(int width, int height)
    {
        byte[] png = new Texture2D(1, 1).EncodeToPNG();
        // signature (8), then the IHDR chunk: length (4), type (4), width (4), height (4), ..., CRC over type and data
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), System.IO.Hashing.Crc32.HashToUInt32(png.AsSpan(12, 17)));
        return png;
    }

    [Fact]
    public void An_image_over_the_pixel_bound_is_refused_with_an_error()
    {
        Application.inputLimits = new InputLimits { ImagePixels = 100 * 100 };
        var errors = new List<string>();
        Application.logMessageReceivedThreaded += (m, _, t) => { if (t == LogType.Error) errors.Add(m); };
        var texture = new Texture2D(2, 2);

        Assert.False(texture.LoadImage(ClaimingPng(16_000, 16_000)));
        Assert.Equal((2, 2), (texture.width, texture.height));
        Assert.Contains(errors, e => e.StartsWith("image of 16000 × 16000 pixels refused"));
        Assert.True(texture.LoadImage(new Texture2D(100, 100).EncodeToPNG()));
    }
}
