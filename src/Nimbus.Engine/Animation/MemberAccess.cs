using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Nimbus.Engine;

/// <summary>
/// Reads and writes one animatable member as four numbers: float, int, bool, 2/3/4-vectors and colours, found by
/// name among a type's public fields and properties and compiled once per type and name.
/// </summary>
internal sealed class MemberAccess
{
    private static readonly ConcurrentDictionary<(Type, string), MemberAccess?> cache = new();

    internal readonly Func<object, Vector4> read;
    internal readonly Action<object, Vector4> write;

    private MemberAccess(Func<object, Vector4> read, Action<object, Vector4> write)
    {
        this.read = read;
        this.write = write;
    }

    /// <summary>A game object's active state: on above one half.</summary>
    internal static readonly MemberAccess Active = new(
        o => new Vector4(((GameObject)o).activeSelf ? 1f : 0f, 0, 0, 0),
        (o, v) => ((GameObject)o).SetActive(v.X > 0.5f));

    /// <summary>A material value of a renderer ("material._Color"): read from and written to its property block.</summary>
    internal static MemberAccess MaterialProperty(string propertyName)
    {
        int id = Rendering.Shader.PropertyToID(propertyName);
        return new MemberAccess(o => ((Rendering.Renderer)o).GetMaterialValue(id), (o, v) => ((Rendering.Renderer)o).SetMaterialValue(id, v));
    }

    internal static MemberAccess? For(Type type, string name) => cache.GetOrAdd((type, name), static key => Compile(key.Item1, key.Item2));

    private static MemberAccess? Compile(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        MemberInfo? member = type.GetProperty(name, flags) is { CanRead: true, CanWrite: true } p ? p
            : type.GetField(name, flags) is { IsInitOnly: false } f ? f : null;
        if (member is null) return null;
        var valueType = member is PropertyInfo pi ? pi.PropertyType : ((FieldInfo)member).FieldType;
        var toVector = typeof(MemberAccess).GetMethod(nameof(ToVector), BindingFlags.NonPublic | BindingFlags.Static, [valueType]);
        var fromVector = typeof(MemberAccess).GetMethod("To" + valueType.Name, BindingFlags.NonPublic | BindingFlags.Static, [typeof(Vector4), valueType]);
        if (toVector is null || fromVector is null) return null;

        var obj = Expression.Parameter(typeof(object), "o");
        var vector = Expression.Parameter(typeof(Vector4), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), member);
        var read = Expression.Lambda<Func<object, Vector4>>(Expression.Call(toVector, access), obj).Compile();
        var write = Expression.Lambda<Action<object, Vector4>>(Expression.Assign(access, Expression.Call(fromVector, vector, access)), obj, vector).Compile();
        return new MemberAccess(read, write);
    }

    private static Vector4 ToVector(float v) => new(v, 0, 0, 0);
    private static Vector4 ToVector(int v) => new(v, 0, 0, 0);
    private static Vector4 ToVector(bool v) => new(v ? 1f : 0f, 0, 0, 0);
    private static Vector4 ToVector(Vector2 v) => new(v, 0, 0);
    private static Vector4 ToVector(Vector3 v) => new(v, 0);
    private static Vector4 ToVector(Vector4 v) => v;
    private static Vector4 ToVector(Color c) => new(c.r, c.g, c.b, c.a);

    // The second argument (the current value) picks the overload by the member's type.
    private static float ToSingle(Vector4 v, float _) => v.X;
    private static int ToInt32(Vector4 v, int _) => (int)MathF.Round(v.X);
    private static bool ToBoolean(Vector4 v, bool _) => v.X > 0.5f;
    private static Vector2 ToVector2(Vector4 v, Vector2 _) => new(v.X, v.Y);
    private static Vector3 ToVector3(Vector4 v, Vector3 _) => new(v.X, v.Y, v.Z);
    private static Vector4 ToVector4(Vector4 v, Vector4 _) => v;
    private static Color ToColor(Vector4 v, Color _) => new(v.X, v.Y, v.Z, v.W);
}
