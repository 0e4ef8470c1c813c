/*
 * Gathers named payloads in memory and lays them out as one bundle that BundleImage.Parse can
 * read. Add only queues an asset; ToArray joins the payloads first, because the entry table before
 * them needs their offsets, then writes header, table, checksum and data. ToArray leaves the queue
 * as it is, so it can be called again after further adds.
 */
namespace Nimbus.Engine.Assets;

/// <summary>
/// Writes a bundle file (layout in <see cref="BundleImage"/>). Assets are written in the order
/// they were added, so the same assets added in the same order give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string name, AssetKind kind, byte[] payload)> assets = new();

    public BundleWriter(string bundleName, bool isScene = false)
    {
        this.bundleName = bundleName;
        this.isScene = isScene;
    }

    public string bundleName { get; }
    public bool isScene { get; }

    public void Add(string name, AssetKind kind, byte[] payload)
    {
        // Name and kind together form the key, so a texture and a sprite may share a name.
        if (assets.Any(a => a.name == name && a.kind == kind)) throw new ArgumentException($"bundle '{bundleName}' already holds {kind} '{name}'");
        // The array is kept by reference, so changes made to it before ToArray end up in the
        // bundle.
        assets.Add((name, kind, payload));
    }

    public byte[] ToArray()
    {
        using var data = new MemoryStream();
        var offsets = new List<int>();
        foreach (var a in assets)
        {
            // Taken before the payload is appended: payloads of 10 and 4 bytes get offsets 0 and
            // 10.
            offsets.Add((int)data.Length);
            data.Write(a.payload);
        }
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write(BundleImage.Magic);
        w.Write(BundleImage.Version);
        w.Write(isScene ? BundleImage.SceneFlag : (byte)0);
        w.Write(bundleName);
        w.Write7BitEncodedInt(assets.Count);
        for (int i = 0; i < assets.Count; i++)
        {
            w.Write(assets[i].name);
            w.Write((byte)assets[i].kind);
            w.Write((uint)offsets[i]);
            w.Write((uint)assets[i].payload.Length);
        }
        // GetBuffer returns the whole backing array, which can be longer than what was written, so
        // both the checksum and the copy stop at Length.
        w.Write(Crc32.Of(data.GetBuffer().AsSpan(0, (int)data.Length)));
        w.Write(data.GetBuffer(), 0, (int)data.Length);
        w.Flush();
        return file.ToArray();
    }
}
