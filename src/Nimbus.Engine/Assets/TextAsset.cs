using System.Text;

namespace Nimbus.Engine.Assets;

/// <summary>A file's bytes as an asset; <see cref="text"/> reads them as UTF-8.</summary>
public sealed class TextAsset : Object
{
    private readonly byte[] data;
    private string? decoded;

    public TextAsset(byte[] bytes) => data = bytes;

    public TextAsset(string text) : this(Encoding.UTF8.GetBytes(text)) => decoded = text;

    public byte[] bytes => data;

    public string text => decoded ??= Encoding.UTF8.GetString(data);

    public override string ToString() => text;
}
