using System.Security.Cryptography;
using Nimbus.DevServer.Cdn;
using Nimbus.Formats.Manifest;
using Nimbus.Framework.Update;

namespace Nimbus.Framework.Tests.Update;

/// <summary>A real local CDN on three loopback ports serving a temporary tree of generated files.</summary>
internal sealed class CdnFixture : IAsyncDisposable
{
    public const string Dir = "assets/Windows/Develop/StreamingAssets/";

    private CdnFixture(string root, CdnServer server)
    {
        Root = root;
        Server = server;
    }

    public string Root { get; }
    public CdnServer Server { get; }
    public Dictionary<string, FileSizeAndMD5> Files { get; } = new();

    /// <summary>Starts the CDN; its slow lines keep <paramref name="time"/> (the machine's clock when not given).</summary>
    public static async Task<CdnFixture> StartAsync(TimeProvider? time = null)
    {
        string root = Directory.CreateTempSubdirectory("nimbus-cdn-").FullName;
        return new CdnFixture(root, await CdnServer.StartAsync(root, 3, time));
    }

    /// <summary>The CDN base URL on one host, as the configuration builds it (ends with "/").</summary>
    public string Address(int host) => Server[host].Host + "/" + Dir;

    /// <summary>Whether <paramref name="url"/> asks one of the CDN's hosts.</summary>
    public bool Serves(string url) => Server.Hosts.Any(h => url.StartsWith(h.Host + "/", StringComparison.Ordinal));

    public string Url(int host, string path) => Address(host) + path + "?v=" + Files[path].MD5;

    /// <summary>Adds a file of pseudo-random bytes to the tree and returns its manifest entry.</summary>
    public FileSizeAndMD5 Add(string path, int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed + size).NextBytes(bytes);
        string full = Path.Combine(Root, Dir, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        var entry = new FileSizeAndMD5(path, Convert.ToHexStringLower(MD5.HashData(bytes)), size);
        Files[path] = entry;
        return entry;
    }

    public byte[] Bytes(string path) => File.ReadAllBytes(Path.Combine(Root, Dir, path));

    /// <summary>Writes "files.txt" listing every added file.</summary>
    public void WriteManifest() =>
        FileSizeAndMD5.WriteManifest(Path.Combine(Root, Dir, "files.txt"), Files.Values);

    /// <summary>Writes the detached signature of the current "files.txt" made with <paramref name="key"/>.</summary>
    public void SignManifest(ECDsa key) =>
        File.WriteAllBytes(Path.Combine(Root, Dir, ReleaseSignature.SignatureFileName),
            ReleaseSignature.Sign(File.ReadAllBytes(Path.Combine(Root, Dir, "files.txt")), key));

    public async ValueTask DisposeAsync()
    {
        await Server.DisposeAsync();
        Directory.Delete(Root, true);
    }
}
