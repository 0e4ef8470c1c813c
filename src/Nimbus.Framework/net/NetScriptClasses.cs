using Nimbus.Formats.Codecs;
using Nimbus.Lua.Binding;

[assembly: ScriptClasses(typeof(Nimbus.Framework.Net.NetScriptClasses))]

namespace Nimbus.Framework.Net;

/// <summary>The networking classes the scripts see.</summary>
public static class NetScriptClasses
{
    public static void Register(ScriptClassRegistry r)
    {
        r.Class<LittleEndianReader>().Constructors()
            .Members("ReadBoolean", "ReadByte", "ReadInt16", "ReadInt32", "ReadInt64", "ReadSingle", "ReadDouble",
                "ReadString", "ReadStringWithLen", "GetAvailebleLength", "Destroy");
        r.Class<LittleEndianWriter>().Constructors()
            .Members("GetBuffer", "WriteBoolean", "WriteByte", "WriteInt16", "WriteInt32", "WriteUInt32", "WriteInt64",
                "WriteFloat", "WriteDouble", "WriteString", "WriteStringWithoutLength", "WriteBytes", "Clear", "Destroy");
        r.Class<BigEndianReader>().Constructors()
            .Members("ReadBoolean", "ReadByte", "ReadInt16", "ReadInt32", "ReadInt64", "ReadSingle", "ReadDouble", "ReadString");
        r.Class<BigEndianWriter>().Constructors()
            .Members("GetBuffer", "WriteBoolean", "WriteByte", "WriteInt16", "WriteInt32", "WriteUInt32", "GetBigEndianBytes",
                "WriteInt64", "WriteFloat", "WriteDouble", "WriteString", "WriteBytes", "Destroy");
        r.Class<NetworkManager>()
            .Members("SetWebSocket", "SetCallBack", "Update", "SendHttpMessage", "SendHttpGetMessage", "CreateBigEndianReader",
                "CreateBigEndianWriter", "CreateLittleEndianReader", "CreateLittleEndianWriter", "DomainIsIPv4", "DomainToIpList",
                "IpListAllAreIPv4", "Destroy", "instance", "useWebSocket", "socket", "webSocket", "receiveQueue", "eventQueue",
                "luaNetwork", "luaOnReceiveMsg", "luaOnEvent");
        r.Class<HttpClient>()
            .Members("GetInstance", "presetCrcs", "presetErrorCodeCmdList", "SendGet", "SendPost");
        r.Class<SocketClient>().Constructors()
            .Members("AddPushCmdToCrcChache", "NewConnect", "Connect", "ReceiveData", "Send", "SendCtrlMsg", "CloseSocket", "Destroy",
                "status", "disconnectedType")
            .ReadOnly("receiveQueue", "eventQueue", "ServerIp", "ServerPort", "Connected");
        r.Class<WebSocketClient>().Constructors()
            .Members("AddPushCmdToCrcChache", "Connect", "Send", "SendCtrlMsg", "Update", "CloseSocket", "Destroy",
                "enableErrorLog", "status", "disconnectedType", "enableSend")
            .ReadOnly("receiveQueue", "eventQueue", "ServerIp", "ServerPort", "Connected");
        r.Class(typeof(Util)).Members("GetFastIP", "GetPingResults", "DomainToIP");
    }
}
