using System.Buffers.Binary;
using System.Text;
using System.Text.Json;
using Nimbus.Engine.IO;
using Nimbus.Formats.Codecs;
using Nimbus.Formats.Framing;
using Nimbus.Framework.Script;
using Timer = Nimbus.Framework.Script.Timer;

namespace Nimbus.Framework.Net;

/// <summary>HTTP commands beside the game connection: GET with query parameters, and POST whose body is
/// coded like a game command (the CRC-32 of its name, then the body; a token in front when given).
/// Outstanding requests are polled once per frame and their answers go to the scripts' message receiver
/// through the network manager. Not to be confused with the platform's HTTP client class.</summary>
public sealed class HttpClient
{
    /// <summary>What one client holds for this class.</summary>
    internal sealed class State
    {
        internal HttpClient? _instance;
    }

    private static State S => Client.Current.http;

    private static HttpClient? _instance { get => S._instance; set => S._instance = value; }

    public readonly List<HttpReqestData> webRequests = new();

    /// <summary>Command names and codes for POST answers, separate from the game clients' tables.</summary>
    internal readonly CommandTable crcChache = new();

    /// <summary>Commands whose POST answers start with a 16-bit error code.</summary>
    public readonly List<string> errorCodeCmdList = new();

    /// <summary>Tests make their own; the program uses <see cref="GetInstance"/>.</summary>
    internal HttpClient()
    {
        Timer.AddTick(Update, 1);
    }

    public static HttpClient GetInstance() => _instance ??= new HttpClient();

    /// <summary>Registers the command names of <paramref name="crcsStr"/>, split at every ",".</summary>
    public void presetCrcs(string crcsStr)
    {
        foreach (var name in crcsStr.Split(','))
            crcChache.GetOrAdd(name);
    }

    public void presetErrorCodeCmdList(string cmd) => errorCodeCmdList.Add(cmd);

    /// <summary>Starts a GET of <paramref name="url"/> with the string members of <paramref name="paramJson"/>
    /// appended as query parameters, unescaped, in their order.</summary>
    public void SendGet(string url, string cmd, string paramJson, bool needUnzip)
    {
        if (string.IsNullOrEmpty(url))
            throw new ArgumentException("url is empty", nameof(url));
        var full = url;
        if (!string.IsNullOrEmpty(paramJson))
        {
            var query = new StringBuilder(url).Append('?');
            using var document = JsonDocument.Parse(paramJson);
            foreach (var member in document.RootElement.EnumerateObject())
                query.Append(member.Name).Append('=').Append(ParamText(member.Value)).Append('&');
            query.Length--;
            full = query.ToString();
        }
        var request = WebRequest.Get(full);
        request.SendWebRequest();
        webRequests.Add(new HttpReqestData(request, cmd, true, needUnzip));
    }

    /// <summary>Strings as they stand; other values in their JSON form.</summary>
    private static string ParamText(JsonElement value)
        => value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText();

    /// <summary>Starts a POST of command <paramref name="cmd"/>; <paramref name="token"/> "0" sends no token.</summary>
    public void SendPost(string url, string cmd, byte[]? bytes, string token)
    {
        uint code = crcChache.GetOrAdd(cmd);
        MyLog.Log("SendPost:" + cmd + "=" + code);
        var writer = NetworkManager.instance?.CreateLittleEndianWriter(0) ?? new LittleEndianWriter();
        if (token != "0")
        {
            var settings = BuildSettings.Current;
            writer.WriteUInt32(settings.HttpMarkerWord1);
            writer.WriteUInt32(settings.HttpMarkerWord2);
            writer.WriteString(token);
        }
        writer.WriteUInt32(code);
        if (bytes != null)
            writer.WriteBytes(bytes);
        // the server expects this content type although the body is the byte layout above
        var request = WebRequest.Post(url, writer.GetBuffer(), "application/json");
        request.SendWebRequest();
        webRequests.Add(new HttpReqestData(request, cmd, false));
    }

    /// <summary>Once per frame: hands over the answers of finished requests, last started first.</summary>
    private void Update()
    {
        for (int i = webRequests.Count - 1; i >= 0; i--)
        {
            var data = webRequests[i];
            var request = data.request;
            if (!request.isDone)
                continue;
            webRequests.RemoveAt(i);
            if (request.result == WebRequest.Result.Success)
            {
                MyLog.Log("HttpRequest Successful : " + request.url, "Http");
                MessageHandler(data.cmd, data.isGet, request.downloadHandler.data, data.needUnzip);
            }
            else
            {
                MyLog.LogError(request.url + "__" + request.error);
            }
            request.Dispose();
        }
    }

    private void MessageHandler(string cmd, bool isGet, byte[]? bytes, bool needUnzip)
    {
        if (isGet)
            HandleGet(cmd, bytes ?? [], needUnzip);
        else
            HandlePost(cmd, bytes ?? []);
    }

    private static void HandleGet(string cmd, byte[] bytes, bool needUnzip)
    {
        string text;
        try
        {
            var plain = needUnzip ? Bases.ZipHelper.UnZipBytes(bytes) ?? throw new InvalidDataException("not a zlib stream") : bytes;
            text = Encoding.UTF8.GetString(plain).Trim();
        }
        catch (Exception e)
        {
            MyLog.LogError(string.Format("HttpRequest get 解析出错.请求的cmd={0},error={1}", cmd, e.Message));
            text = "";
        }
        if (text.Length == 0)
            return;
        NetworkManager.instance?.SendHttpGetMessage(new Message(cmd, null, text, 0));
    }

    private void HandlePost(string cmd, byte[] bytes)
    {
        Message message;
        try
        {
            int offset = 0;
            if (errorCodeCmdList.Contains(cmd))
            {
                ushort error = BinaryPrimitives.ReadUInt16LittleEndian(bytes);
                if (error != 0)
                {
                    LuaHelper.CallLuaMethod("SharpCall.onHttpError", (int)error);
                    return;
                }
                offset = 2;
            }
            uint code = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(offset));
            message = new Message(crcChache.GetName(code), bytes[(offset + 4)..], "", 0);
        }
        catch (ArgumentOutOfRangeException e)
        {
            MyLog.LogError(string.Format("HttpRequest post 解析出错.cmd={0},error={1}", cmd, e.Message));
            return;
        }
        NetworkManager.instance?.SendHttpMessage(message);
    }
}
