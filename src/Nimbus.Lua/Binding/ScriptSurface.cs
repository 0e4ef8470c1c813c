using System.Reflection;

namespace Nimbus.Lua.Binding;

/// <summary>One member as the scripts reach it: its script name, the C# member behind it, and whether scripts may only read it.</summary>
public readonly record struct ScriptMember(string Name, MemberInfo Member, bool ReadOnly);

/// <summary>One declared class as the scripts see it: its script name, its C# type and every member it shows.</summary>
public sealed record ScriptClass(string ScriptName, Type Type, IReadOnlyList<ScriptMember> Members);
