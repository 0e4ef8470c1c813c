namespace Nimbus.Framework.Script;

/// <summary>One member of an object as a script debugger shows it.</summary>
public sealed class LuaValueInfo
{
    public string name = "";

    /// <summary>The value's type name (the member's declared type when the value is absent).</summary>
    public string valueType = "";

    /// <summary>The value as text; "Null" when absent.</summary>
    public string valueStr = "Null";

    /// <summary>True for plain values that have no members to expand.</summary>
    public bool isValue;
}
