using System.Buffers.Binary;
using Nimbus.Formats.Framing;

namespace Nimbus.Framework.Net;

/// <summary>Incremental decoder of the incoming byte stream. Bytes can arrive split anywhere; a frame
/// that is not complete yet waits in a pending buffer until the rest arrives. Complete frames are
/// decoded straight from the input without copying the stream.</summary>
public sealed class FrameDecoder
{
    private readonly CommandTable names;
    private readonly int version;
    private readonly int commandHead; // serial number (version 1) and command code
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
        commandHead = version >= 1 ? FrameWriter.NUM_LEN + FrameWriter.CMD_LEN : FrameWriter.CMD_LEN;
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
        if (hasReadFirst)
            input = input[FinishPending(input, ref failure)..];

        // Whole frames are decoded where they lie; only a frame cut off at the end is kept.
        int at = 0;
        while (true)
        {
            int left = input.Length - at;
            if (left < FrameWriter.HeaderLength)
                break;
            int length = input[at + 1] | input[at + 2] << 8;
            if (left - FrameWriter.HeaderLength < length)
                break;
            int type = input[at];
            var payload = input.Slice(at + FrameWriter.HeaderLength, length);
            at += FrameWriter.HeaderLength + length;
            if (type == (int)CmdType.Cmd && frameSet != FrameSet.Ping)
                ProcessCmd0_Cmd64(type, payload, ref failure); // the common frame, without the dispatch
            else
                DecodePayload(type, payload, ref failure);
        }
        if (at < input.Length)
            StartPending(input[at..]);

        if (failure != null)
            throw failure;
    }

    /// <summary>Keeps the start of a frame that the input does not complete.</summary>
    private void StartPending(ReadOnlySpan<byte> tail)
    {
        _cmdType = tail[0];
        hasReadFirst = true;
        if (tail.Length >= FrameWriter.HeaderLength)
        {
            msgLen = BinaryPrimitives.ReadUInt16LittleEndian(tail[1..]);
            hasReadPackageLen = true;
            tail = tail[FrameWriter.HeaderLength..];
        }
        else
        {
            tail = tail[1..];
        }
        Keep(tail);
    }

    /// <summary>Feeds the unfinished frame from <paramref name="input"/>; returns how many bytes it took.</summary>
    private int FinishPending(ReadOnlySpan<byte> input, ref InvalidDataException? failure)
    {
        int used = 0;
        if (!hasReadPackageLen)
        {
            // breakPack holds 0 or 1 bytes of the length field
            if (breakPackCount + input.Length < 2)
            {
                Keep(input);
                return input.Length;
            }
            if (breakPackCount == 1)
            {
                msgLen = (ushort)(breakPack[0] | input[0] << 8);
                used = 1;
            }
            else
            {
                msgLen = BinaryPrimitives.ReadUInt16LittleEndian(input);
                used = 2;
            }
            breakPackCount = 0;
            hasReadPackageLen = true;
            input = input[used..];
        }

        int need = msgLen - breakPackCount;
        if (input.Length < need)
        {
            Keep(input);
            return used + input.Length;
        }
        ReadOnlySpan<byte> payload;
        if (breakPackCount == 0)
        {
            payload = input[..need];
        }
        else
        {
            Keep(input[..need]);
            payload = breakPack.AsSpan(0, msgLen);
        }
        // The frame is consumed whatever its payload holds, so a bad frame cannot stall the stream.
        hasReadFirst = false;
        hasReadPackageLen = false;
        breakPackCount = 0;
        DecodePayload(_cmdType, payload, ref failure);
        return used + need;
    }

    private void Keep(ReadOnlySpan<byte> bytes)
    {
        int needed = breakPackCount + bytes.Length;
        if (needed > breakPack.Length)
            Array.Resize(ref breakPack, Math.Max(needed, Math.Min(ushort.MaxValue, Math.Max(256, breakPack.Length * 2))));
        bytes.CopyTo(breakPack.AsSpan(breakPackCount));
        breakPackCount = needed;
    }

    private void DecodePayload(int type, ReadOnlySpan<byte> payload, ref InvalidDataException? failure)
    {
        switch (type)
        {
            case (int)CmdType.Cmd or (int)CmdType.Cmd64:
                if (frameSet != FrameSet.Ping)
                    ProcessCmd0_Cmd64(type, payload, ref failure);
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

    private void ProcessCmd0_Cmd64(int type, ReadOnlySpan<byte> payload, ref InvalidDataException? failure)
    {
        int head = commandHead;
        if (payload.Length < head)
            return; // too short to hold its own header: not a command
        uint serialNum = version >= 1 ? BinaryPrimitives.ReadUInt32LittleEndian(payload) : 0;
        uint code = BinaryPrimitives.ReadUInt32LittleEndian(payload[(head - FrameWriter.CMD_LEN)..]);
        string name = names.GetName(code);
        cmdThisTime = name;
        var body = payload[head..];
        if (type == (int)CmdType.Cmd)
            deliver(new Message(name, Copy(body), null, serialNum));
        else
            DeliverInflated(body, name, serialNum, ref failure);
    }

    private void DeliverInflated(ReadOnlySpan<byte> body, string name, uint serialNum, ref InvalidDataException? failure)
    {
        byte[] bytes;
        try
        {
            bytes = MessageInflater.Inflate(body, name, serialNum);
        }
        catch (InvalidDataException e)
        {
            failure ??= e;
            return;
        }
        deliver(new Message(name, bytes, null, serialNum));
    }
}
