using Nimbus.Engine;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

/// <summary>
/// A fresh client with a temporary writable data folder and empty manifests.
/// </summary>
internal sealed class ManifestFixture : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PackageResLoadManager _package;

    public ManifestFixture()
    {
        DataPath = GamePath.DataPath;
        Directory.CreateDirectory(DataPath);
        _package = new GameObject("PackageResLoadManager").AddComponent<PackageResLoadManager>();
        _package.localResDict = new OrderedDictionary<string, FileSizeAndMD5>(StringComparer.Ordinal);
    }

    public string DataPath { get; }

    public void Local(string path, string? entry)
    {
        if (Parse(entry) is var (md5, size)) Md5Manager.UpdateLocalRes(path, md5, size);
    }

    public void Server(string path, string? entry)
    {
        if (Parse(entry) is var (md5, size)) Md5Manager.AddServerRes(path, md5, size);
    }

    public void Package(string path, string? entry)
    {
        if (Parse(entry) is var (md5, size)) _package.localResDict![path] = new FileSizeAndMD5(path, md5, size);
    }

    public void WriteData(string path, int size)
    {
        string full = DataPath + path;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, new byte[size]);
    }


    public void Dispose() => _host.Dispose();

    private static (string, int)? Parse(string? entry) =>
        entry?.Split(':') is [var md5, var size] ? (md5, int.Parse(size)) : null;
}
