using Nimbus.Formats.Framing;

namespace Nimbus.DevServer.Game;

/// <summary>One frame a client sent: a command (its name, serial number and body, inflated when it came
/// compressed) or a control frame (its type's name, serial number 0, its body).</summary>
public sealed record ClientFrame(CmdType Type, string Name, uint Serial, byte[] Body)
{
    public bool IsCommand => Type is CmdType.Cmd or CmdType.Cmd64;
}
