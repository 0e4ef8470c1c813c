namespace Nimbus.Framework.Net;

/// <summary>One decoded frame: a command (with its name, body and serial number) or a control message.</summary>
public sealed class Message(string cmd, byte[]? bytes, string? strMsg, uint serialNum)
{
    public string cmd { get; set; } = cmd;
    public byte[]? bytes { get; set; } = bytes;

    /// <summary>Absent for commands, empty for control messages.</summary>
    public string? strMsg { get; set; } = strMsg;

    public uint serialNum { get; set; } = serialNum;
}
