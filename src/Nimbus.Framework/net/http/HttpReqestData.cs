using Nimbus.Engine.IO;

namespace Nimbus.Framework.Net;

/// <summary>One outstanding HTTP command.</summary>
public sealed class HttpReqestData(WebRequest request, string cmd, bool isGet, bool needUnzip = false)
{
    public WebRequest request = request;
    public bool isGet = isGet;
    public string cmd = cmd;
    public bool needUnzip = needUnzip;
}
