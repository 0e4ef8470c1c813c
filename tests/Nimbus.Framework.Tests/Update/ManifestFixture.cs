using Nimbus.Engine;
using Nimbus.Framework.Assets;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

/// <summary>
/// A temporary writable data folder with fresh manifests, and the update switches put back afterwards.
/// </summary>
internal sealed class ManifestFixture : IDisposable
{
    private readonly bool _oldPackageLoad = AppConst.enablePackageLoad;
    private readonly HeadlessHost _host = new();
    private readonly PackageResLoadManager _package;

    public ManifestFixture()
    {
        DataPath = GamePath.DataPath;
        Directory.CreateDirectory(DataPath);
        Md5Manager.localResDict = null;
        Md5Manager.serverResDict = null;
        _package = new GameObject("PackageResLoadManager").AddComponent<PackageResLoadManager>();
        _package.localResDict = new OrderedDictionary<string, FileSizeAndMD5>(StringComparer.Ordinal);
        Util.IsJustCheckFileExist = true;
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


    public void Dispose()
    {
        AppConst.enablePackageLoad = _oldPackageLoad;
        Md5Manager.localResDict = null;
        Md5Manager.serverResDict = null;
        Util.IsJustCheckFileExist = true;
        _host.Dispose();
    }

    private static (string, int)? Parse(string? entry) =>
        entry?.Split(':') is [var md5, var size] ? (md5, int.Parse(size)) : null;
}
