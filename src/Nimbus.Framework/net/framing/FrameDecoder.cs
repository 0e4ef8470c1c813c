using System.Buffers.Binary;

namespace Nimbus.Framework.Net;

/// <summary>Incremental decoder of the incoming byte stream. Bytes can arrive split anywhere; a frame
/// that is not complete yet waits in a pending buffer until the rest arrives. Complete frames are
/// decoded straight from the input without copying the stream.</summary>
public sealed class FrameDecoder
{
    private readonly CommandTable names;
    private readonly int version;
    private readonly FrameSet frameSet;
    private readonly Action<Message> deliver;

    private bool hasReadFirst;
    private int _cmdType;
    private bool hasReadPackageLen;
    private ushort msgLen;

    // breakPack: the received part of an unfinished frame (its length bytes, then its payload).
    private byte[] breakPack = [];
    private int breakPackCount;

    /// <summary>The name of the last command decoded; empty after a reset.</summary>
    public string cmdThisTime { get; private set; } = "";

    /// <param name="names">the table that turns command codes back into names</param>
    /// <param name="version">1: command payloads start with a serial number; 0: they do not</param>
    /// <param name="frameSet">which frames are handed on</param>
    /// <param name="deliver">receives every decoded message, in stream order</param>
    public FrameDecoder(CommandTable names, int version, FrameSet frameSet, Action<Message> deliver)
    {
        this.names = names;
        this.version = version;
        this.frameSet = frameSet;
        this.deliver = deliver;
    }

    /// <summary>Bytes received but not decoded yet.</summary>
    public int PendingCount => breakPackCount + (hasReadFirst && !hasReadPackageLen ? 1 : 0);

    public void Reset()
    {
        hasReadFirst = false;
        hasReadPackageLen = false;
        msgLen = 0;
        breakPackCount = 0;
        cmdThisTime = "";
    }

    /// <summary>Decodes every frame that <paramref name="input"/> completes. A compressed body that
    /// does not inflate loses only its own frame: the frames after it are still delivered, then the
    /// first such failure is raised as <see cref="InvalidDataException"/>.</summary>
    public void ProcessReceiveBytes(ReadOnlySpan<byte> input)
    {
        InvalidDataException? failure = null;
        Decode(input, ref failure);
        if (failure != null)
            throw failure;
    }

    private void Decode(ReadOnlySpan<byte> input, ref InvalidDataException? failure)
    {
        while (true)
        {
            if (!hasReadFirst)
            {
                if (input.IsEmpty)
                    return;
                _cmdType = input[0];
                input = input[1..];
                hasReadFirst = true;
            }

            if (!hasReadPackageLen)
            {
                if (breakPackCount + input.Length < 2)
                {
                    Keep(input);
                    return;
                }
                if (breakPackCount == 1)
                {
                    msgLen = (ushort)(breakPack[0] | input[0] << 8);
                    input = input[1..];
                    breakPackCount = 0;
                }
                else
                {
                    msgLen = BinaryPrimitives.ReadUInt16LittleEndian(input);
                    input = input[2..];
                }
                hasReadPackageLen = true;
            }

            ReadOnlySpan<byte> payload;
            if (breakPackCount > 0)
            {
                int need = msgLen - breakPackCount;
                if (input.Length < need)
                {
                    Keep(input);
                    return;
                }
                Keep(input[..need]);
                input = input[need..];
                payload = breakPack.AsSpan(0, msgLen);
            }
            else if (input.Length >= msgLen)
            {
                payload = input[..msgLen];
                input = input[msgLen..];
            }
            else
            {
                Keep(input);
                return;
            }

            // The frame is consumed whatever its payload holds, so a bad frame cannot stall the stream.
            hasReadFirst = false;
            hasReadPackageLen = false;
            breakPackCount = 0;
            try
            {
                DecodePayload(_cmdType, payload);
            }
            catch (InvalidDataException e)
            {
                failure ??= e;
            }
        }
    }

    private void Keep(ReadOnlySpan<byte> bytes)
    {
        int needed = breakPackCount + bytes.Length;
        if (needed > breakPack.Length)
            Array.Resize(ref breakPack, Math.Max(needed, Math.Min(ushort.MaxValue, Math.Max(256, breakPack.Length * 2))));
        bytes.CopyTo(breakPack.AsSpan(breakPackCount));
        breakPackCount = needed;
    }

    private void DecodePayload(int type, ReadOnlySpan<byte> payload)
    {
        switch (type)
        {
            case (int)CmdType.Cmd or (int)CmdType.Cmd64:
                if (frameSet != FrameSet.Ping)
                    ProcessCmd0_Cmd64(type, payload);
                break;
            case (int)CmdType.Sync or (int)CmdType.Keep or (int)CmdType.Flush or (int)CmdType.Resume or (int)CmdType.Aborted:
                if (frameSet != FrameSet.Ping)
                    deliver(new Message(ControlName(type), payload.ToArray(), "", 0));
                break;
            case (int)CmdType.Ping:
                if (frameSet != FrameSet.Game)
                    deliver(new Message("Ping", payload.ToArray(), "", 0));
                break;
            case (int)CmdType.Close or (int)CmdType.Droped or (int)CmdType.Reconn:
                if (frameSet == FrameSet.All)
                    deliver(new Message(ControlName(type), payload.ToArray(), "", 0));
                break;
        }
    }

    private static byte[] Copy(ReadOnlySpan<byte> body)
    {
        var bytes = GC.AllocateUninitializedArray<byte>(body.Length);
        body.CopyTo(bytes);
        return bytes;
    }

    private static string ControlName(int type) => type switch
    {
        1 => "Sync",
        2 => "Keep",
        3 => "Close",
        4 => "Droped",
        5 => "Reconn",
        6 => "Flush",
        7 => "Resume",
        _ => "Aborted",
    };

    private void ProcessCmd0_Cmd64(int type, ReadOnlySpan<byte> payload)
    {
        int head = version >= 1 ? FrameWriter.NUM_LEN + FrameWriter.CMD_LEN : FrameWriter.CMD_LEN;
        if (payload.Length < head)
            return; // too short to hold its own header: not a command
        uint serialNum = version >= 1 ? BinaryPrimitives.ReadUInt32LittleEndian(payload) : 0;
        uint code = BinaryPrimitives.ReadUInt32LittleEndian(payload[(head - FrameWriter.CMD_LEN)..]);
        cmdThisTime = names.GetName(code);
        var body = payload[head..];
        byte[] bytes = type == (int)CmdType.Cmd64
            ? MessageInflater.Inflate(body, cmdThisTime, serialNum)
            : Copy(body);
        deliver(new Message(cmdThisTime, bytes, null, serialNum));
    }
}
