#pragma warning disable CS8981, IDE1006 // the type and kind names are the ones the data format has always used

namespace Nimbus.Framework.Json;

/// <summary>Kind of a JSON node, as reported by <see cref="IJsonNode.type"/>.</summary>
public enum jsontype
{
    Value_Number = 0,
    Value_String = 1,
    Array = 2,
    Object = 3,
}
