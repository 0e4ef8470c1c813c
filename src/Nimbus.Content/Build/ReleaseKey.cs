using System.Security.Cryptography;
using System.Text.Json;
using Nimbus.Formats.Manifest;

namespace Nimbus.Content.Build;

/// <summary>
/// The studio's private key that signs release manifests. It never lives in the repository: it is the PEM
/// file named by the environment variable "NIMBUS_RELEASE_KEY", or by "release_key" in the local settings
/// file ".local/signing.json" beside the game folder (".local/" is ignored by git). With neither, a
/// development key pair is made once in ".local/" and used from then on.
/// </summary>
public static class ReleaseKey
{
    public const string EnvironmentVariable = "NIMBUS_RELEASE_KEY";
    public const string LocalFolder = ".local";
    public const string LocalSettings = "signing.json";
    public const string DevelopmentKey = "release-dev.key.pem";

    /// <summary>The signing key for a build of <paramref name="gameDir"/>, and where it came from.</summary>
    public static (ECDsa Key, string Source) For(string gameDir)
    {
        string local = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(gameDir).TrimEnd(Path.DirectorySeparatorChar))!, LocalFolder);
        string? path = Environment.GetEnvironmentVariable(EnvironmentVariable) is { Length: > 0 } fromEnv ? fromEnv : FromLocalSettings(local);
        if (path != null)
            return (Read(path), path);
        string development = Path.Combine(local, DevelopmentKey);
        if (!File.Exists(development))
        {
            Directory.CreateDirectory(local);
            using var made = ReleaseSignature.NewKey();
            string temp = development + ".new";
            File.WriteAllText(temp, made.ExportPkcs8PrivateKeyPem());
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            try { File.Move(temp, development); }
            catch (IOException) when (File.Exists(development)) { File.Delete(temp); } // another build made it first
        }
        return (Read(development), development);
    }

    private static string? FromLocalSettings(string local)
    {
        string settings = Path.Combine(local, LocalSettings);
        if (!File.Exists(settings))
            return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settings));
            return doc.RootElement.TryGetProperty("release_key", out var value) && value.GetString() is { Length: > 0 } p ? p : null;
        }
        catch (JsonException e)
        {
            throw new ContentError(settings, "the local signing settings are not valid JSON: " + e.Message);
        }
    }

    private static ECDsa Read(string path)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
            return key;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentError(path, "the release signing key is not readable: " + e.Message);
        }
    }
}
