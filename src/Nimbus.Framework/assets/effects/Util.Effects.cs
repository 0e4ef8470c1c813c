using Nimbus.Engine;
using Nimbus.Framework.Assets;

namespace Nimbus.Framework;

public static partial class Util
{
    /// <summary>Calls the early-destroy function of every active effect player below <paramref name="trans"/> that has one, with (its script table, the function).</summary>
    public static void DestroyAllChildVFXs(Transform? trans)
    {
        if (trans is null || !Engine.Object.IsAlive(trans)) return;
        foreach (var player in trans.GetComponentsInChildren<VFXPlayer>())
            player.destroyAhead?.Call(player.luaTable, player.destroyAhead);
    }
}
