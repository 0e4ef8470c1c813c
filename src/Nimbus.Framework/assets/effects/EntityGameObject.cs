using Nimbus.Engine;
using Nimbus.Lua;

namespace Nimbus.Framework.Assets;

/// <summary>The script entity behind a scene object.</summary>
public sealed class EntityGameObject : MonoBehaviour
{
    public LuaTable? _entity;

    public LuaTable? GetEntity() => _entity;

    public void SetEntity(LuaTable? entity) => _entity = entity;
}
