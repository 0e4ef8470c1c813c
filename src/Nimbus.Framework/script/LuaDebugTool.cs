using System.Collections;
using System.Globalization;
using System.Reflection;

namespace Nimbus.Framework.Script;

/// <summary>Describes engine and framework objects for a script debugger's display.</summary>
public sealed class LuaDebugTool
{
    /// <summary>
    /// One record per public field or property of <paramref name="obj"/>, and for lists and arrays one
    /// per element named "[index]". Nothing for an absent object.
    /// </summary>
    public static List<LuaValueInfo> getUserDataInfo(object? obj)
    {
        var result = new List<LuaValueInfo>();
        if (obj is null) return result;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = obj.GetType();
        foreach (var f in type.GetFields(flags))
            result.Add(Describe(f.Name, f.FieldType, () => f.GetValue(obj)));
        foreach (var p in type.GetProperties(flags))
            if (p.CanRead && p.GetIndexParameters().Length == 0 && p.GetMethod!.IsPublic)
                result.Add(Describe(p.Name, p.PropertyType, () => p.GetValue(obj)));
        if (obj is IList list)
            for (int i = 0; i < list.Count; i++)
            {
                int index = i;
                result.Add(Describe("[" + i + "]", typeof(object), () => list[index]));
            }
        return result;
    }

    private static LuaValueInfo Describe(string name, Type declared, Func<object?> read)
    {
        object? value;
        try { value = read(); }
        catch (Exception e)
        {
            var error = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            return new LuaValueInfo { name = name, valueType = declared.Name, valueStr = "<" + error.GetType().Name + ": " + error.Message + ">", isValue = true };
        }
        var type = value?.GetType() ?? declared;
        return new LuaValueInfo
        {
            name = name,
            valueType = type.Name,
            valueStr = value is null ? "Null" : Convert.ToString(value, CultureInfo.InvariantCulture) ?? "Null",
            isValue = value is null || IsPlain(type),
        };
    }

    private static bool IsPlain(Type t) =>
        t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(decimal);
}
