using System.Security.Cryptography;

namespace Nimbus.Framework.Update;

/// <summary>
/// Keeps a downloaded file only when it is what the manifest promised: the size and MD5 digest are
/// checked first, then the bytes go to a side file that replaces the target once written, so the
/// target is never a partial copy, even when the process dies half-way. Safe to run on any thread;
/// the caller reacts to the outcome.
/// </summary>
internal static class VerifiedFileWriter
{
    public enum Outcome
    {
        Saved,
        DigestMismatch,
        WriteFailed,
    }

    public readonly record struct Result(Outcome outcome, Exception? error = null);

    public static Result Write(string path, string md5, int size, byte[]? data)
    {
        if (data == null || data.Length != size
            || !string.Equals(Convert.ToHexStringLower(MD5.HashData(data)), md5, StringComparison.OrdinalIgnoreCase))
            return new Result(Outcome.DigestMismatch);
        string temp = path + ".saving";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
            return new Result(Outcome.Saved);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Util.TryDeleteFile(temp);
            return new Result(Outcome.WriteFailed, e);
        }
    }
}
