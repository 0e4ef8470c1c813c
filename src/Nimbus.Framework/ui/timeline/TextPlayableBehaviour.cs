using Nimbus.Engine;
using Nimbus.Engine.Timeline;

namespace Nim;

/// <summary>The texts of one clip: <see cref="msgID_cn"/> for Chinese, <see cref="msgID"/> for the other languages.</summary>
public sealed class TextPlayableBehaviour : PlayableBehaviour
{
    public string msgID = "";
    public string msgID_cn = "";
}
