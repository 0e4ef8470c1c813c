using System.Buffers.Binary;
using System.Text;
using Nimbus.DevServer.Game.World;
using Nimbus.Formats.Framing;

namespace Nimbus.DevServer.Game;

/// <summary>The demo command set. Bodies are UTF-8 text unless told otherwise.</summary>
public static class DemoCommands
{
    public const string Login = "login";
    public const string Echo = "echo";
    public const string Chat = "chat";
    public const string Big = "big";
    public const string Flood = "flood";
    public const string Notice = "notice";
    public const string Error = "error";
    public const string Heroes = "heroes";
    public const string HeroUp = "heroup";

    /// <summary>Every name the server knows, so it can decode what clients send.</summary>
    public static readonly string[] Names = [Login, Echo, Chat, Big, Flood, Notice, Error, Heroes, HeroUp, .. WorldCommands.Names, .. CityCommands.Names];

    /// <summary>Length of the "big" answer when the request does not give one.</summary>
    public const int DefaultBigLength = 200_000;

    internal static async Task HandleAsync(GameServer server, GameSession session, ClientFrame frame)
    {
        var body = frame.Body;
        if (!frame.IsCommand)
        {
            if (frame.Type == CmdType.Keep)
                await session.SendControlAsync(CmdType.Keep, []);
            else if (frame.Type == CmdType.Ping)
                await session.AnswerPingAsync(body);
            return;
        }
        if (await WorldCommands.HandleAsync(server, session, frame)) return;
        switch (frame.Name)
        {
            case Login:
                session.PlayerName = Encoding.UTF8.GetString(body);
                await session.SendCommandAsync(Login, frame.Serial, Encoding.UTF8.GetBytes("welcome " + session.PlayerName));
                // a command the client did not ask for
                await session.SendCommandAsync(Notice, 0, Encoding.UTF8.GetBytes(session.PlayerName + " joined"));
                break;
            case Echo:
                await session.SendCommandAsync(Echo, frame.Serial, body);
                break;
            case Chat:
                var line = Encoding.UTF8.GetBytes((session.PlayerName ?? "?") + ": " + Encoding.UTF8.GetString(body));
                await server.PushToAllAsync(Chat, line);
                break;
            case Big:
                int length = body.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(body) : DefaultBigLength;
                await session.SendCommandAsync(Big, frame.Serial, BigBody(length), compressed: true);
                break;
            case Flood:
                int count = BinaryPrimitives.ReadInt32LittleEndian(body);
                int size = Math.Max(8, BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(4)));
                await FloodAsync(session, count, size);
                break;
            case Heroes:
                await session.SendCommandAsync(Heroes, frame.Serial, server.Heroes.List(session.PlayerName));
                break;
            case HeroUp:
                await session.SendCommandAsync(HeroUp, frame.Serial, server.Heroes.LevelUp(session.PlayerName, body));
                break;
            default:
                if (await server.Cities.TryHandleAsync(session, frame)) break;
                await session.SendCommandAsync(Error, frame.Serial, Encoding.UTF8.GetBytes("unknown command " + frame.Name));
                break;
        }
    }

    /// <summary>A compressible body of <paramref name="length"/> bytes: byte i is i mod 251.</summary>
    public static byte[] BigBody(int length)
    {
        var bytes = new byte[length];
        for (int i = 0; i < length; i++)
            bytes[i] = (byte)(i % 251);
        return bytes;
    }

    /// <summary>Pushes <paramref name="count"/> "flood" commands of <paramref name="size"/> bytes as fast as the
    /// connection takes them; serial numbers count from 1 and each body starts with the send time
    /// (<see cref="System.Diagnostics.Stopwatch"/> ticks, little-endian 64-bit).</summary>
    private static async Task FloodAsync(GameSession session, int count, int size)
    {
        var body = new byte[size];
        for (int i = 1; i <= count; i++)
        {
            BinaryPrimitives.WriteInt64LittleEndian(body, System.Diagnostics.Stopwatch.GetTimestamp());
            await session.SendCommandAsync(Flood, (uint)i, body);
        }
    }
}
