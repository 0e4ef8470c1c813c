using System.Globalization;
using Nimbus.Framework.Script;

namespace Nimbus.Framework;

public static partial class Util
{
    /// <summary>
    /// The scripts' text for a message id ("SharpCall.getMsg") when the id reads as a signed decimal
    /// 32-bit integer; any other id is returned as it stands and nothing is called.
    /// </summary>
    public static string? GetMsgFromLua(string id) =>
        int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? LuaHelper.InvokeLuaMethod<int, string>("SharpCall.getMsg", n)
            : id;
}
