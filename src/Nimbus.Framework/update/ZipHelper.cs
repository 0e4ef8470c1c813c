using System.IO.Compression;
using System.Text;
using Nimbus.Formats.Compression;
using Nimbus.Formats.Limits;

using Nimbus.Framework;

namespace Bases;

/// <summary>The scripts' receiver of data-table entries ("Main.addExcel"), looked up for one archive walk and released after it.</summary>
public interface IScriptEntryReceiver : IDisposable
{
    void Receive(byte[] entry);
}

/// <summary>zlib compression and inflation, the zip-archive walk and the byte dump used in error texts. None of them throws.</summary>
public static class ZipHelper
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal Func<IScriptEntryReceiver?>? OpenScriptReceiver;
        internal Encoding? EntryNameEncoding;
    }

    private static State S => Client.Current.zip;

    /// <summary>
    /// Opens the scripts' entry receiver when <see cref="UnZipData"/> is given no consumer; null when the
    /// script host cannot provide one.
    /// </summary>
    public static Func<IScriptEntryReceiver?>? OpenScriptReceiver { get => S.OpenScriptReceiver; set => S.OpenScriptReceiver = value; }

    /// <summary>
    /// How entry names without the UTF-8 flag are decoded; null is the zip reader's default. Switched to
    /// UTF-8 for the rest of the process when an archive fails under the default.
    /// </summary>
    public static Encoding? EntryNameEncoding { get => S.EntryNameEncoding; set => S.EntryNameEncoding = value; }

    /// <summary>The UTF-8 bytes of <paramref name="input"/> as one complete zlib stream at the default level; null on failure.</summary>
    public static byte[]? CompressStringToBytes(string input)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(input);
            return Zlib.Compress(Encoding.UTF8.GetBytes(input));
        }
        catch (Exception e)
        {
            Nimbus.Framework.MyLog.LogError("CompressStringToBytes error:" + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Inflates one complete zlib stream. Data that ends before the stream does (its checksum trailer
    /// included) is a failure, as is a stream without the zlib header; both log and give null.
    /// </summary>
    public static byte[]? UnZipBytes(byte[]? data) => UnZipBytes(data, Nimbus.Engine.Application.inputLimits.HttpCommand);

    /// <summary><see cref="UnZipBytes(byte[])"/> with at most <paramref name="limit"/> inflated bytes.</summary>
    internal static byte[]? UnZipBytes(byte[]? data, long limit)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(data);
            return Zlib.Inflate(data, (int)Math.Min(limit, Array.MaxLength));
        }
        catch (Exception e)
        {
            Nimbus.Framework.MyLog.LogError("unzip failed:" + e.Message + " bytes=" + bytes2str(data, 100));
            return null;
        }
    }

    /// <summary>
    /// Walks the zip archive at <paramref name="fileToUnZip"/> and hands each entry's bytes, in archive
    /// order, to <paramref name="funcCall"/> (or, without one, to the scripts' receiver). An empty entry
    /// (a directory, say) ends the walk. Answers false when the file is missing or the archive is unreadable;
    /// entries handed over before a failure stay consumed.
    /// </summary>
    public static bool UnZipData(string fileToUnZip, string? password, Action<byte[]>? funcCall)
    {
        IScriptEntryReceiver? receiver = null;
        try
        {
            if (funcCall == null)
            {
                receiver = OpenScriptReceiver?.Invoke();
                if (receiver == null)
                {
                    Nimbus.Framework.MyLog.LogError("UnZipData: no receiver for the entries of " + fileToUnZip);
                    return false;
                }
                funcCall = receiver.Receive;
            }
            if (!File.Exists(fileToUnZip))
            {
                Nimbus.Framework.MyLog.LogError("fileToUnZip文件不存在，路径:" + fileToUnZip);
                return false;
            }
            if (!string.IsNullOrEmpty(password))
                throw new NotSupportedException("password-protected archives cannot be read");
            int handed = WalkArchive(fileToUnZip, funcCall);
            if (handed == 0)
                Nimbus.Framework.MyLog.Log("成功解压table数量为0");
            return true;
        }
        catch (Exception e)
        {
            Nimbus.Framework.MyLog.LogError("解压basedata.txt出错.原因:" + e.Message);
            return false;
        }
        finally
        {
            receiver?.Dispose();
        }
    }

    private static int WalkArchive(string path, Action<byte[]> consumer)
    {
        using var archive = new ZipArchive(File.OpenRead(path), ZipArchiveMode.Read, leaveOpen: false, EntryNameEncoding);
        int handed = 0;
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            if (entry.FullName.Length == 0)
                continue;
            byte[] buffer = ReadEntry(entry);
            if (buffer.Length == 0)
                break;
            handed++;
            consumer(buffer);
        }
        return handed;
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        CappedRead.CheckDeclared("entry " + entry.FullName, Nimbus.Engine.Application.inputLimits.ArchiveEntry, entry.Length);
        byte[] buffer = new byte[entry.Length];
        using Stream stream = entry.Open();
        int read = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (read < buffer.Length)
            throw new InvalidDataException($"entry {entry.FullName} holds {read} of its {buffer.Length} bytes");
        // The zip reader does not check entry checksums itself; a damaged entry must not reach the tables.
        if (System.IO.Hashing.Crc32.HashToUInt32(buffer) != entry.Crc32)
            throw new InvalidDataException($"entry {entry.FullName} is damaged: its checksum does not match");
        return buffer;
    }

    /// <summary>
    /// The first <paramref name="max"/> bytes (all when 0 or more than there are) as decimal numbers each
    /// followed by a space; for three bytes or more then "last2 byte=" with the last byte and
    /// "last1 byte=" with the one before it.
    /// </summary>
    public static string bytes2str(byte[]? data, int max)
    {
        if (data == null)
            return "";
        int n = max <= 0 || max > data.Length ? data.Length : max;
        if (n == 0)
            return "";
        var sb = new StringBuilder(n * 4 + 32);
        for (int i = 0; i < n; i++)
            sb.Append(data[i]).Append(' ');
        if (data.Length >= 3)
            sb.Append("last2 byte=").Append(data[^1]).Append("last1 byte=").Append(data[^2]);
        return sb.ToString();
    }
}
