namespace Nimbus.Lua.Binding;

/// <summary>Declares what one class shows to the scripts. Every call names members explicitly.</summary>
public sealed class ClassBuilder
{
    internal readonly ClassSpec Spec;

    internal ClassBuilder(ClassSpec spec) => Spec = spec;

    /// <summary>Methods (every public overload of the name), fields and properties, static or instance, readable and writable.</summary>
    public ClassBuilder Members(params string[] names)
    {
        foreach (var n in names) Spec.AddMember(n, readOnly: false);
        return this;
    }

    /// <summary>Fields and properties the scripts may read but not write.</summary>
    public ClassBuilder ReadOnly(params string[] names)
    {
        foreach (var n in names) Spec.AddMember(n, readOnly: true);
        return this;
    }

    /// <summary>Lets scripts create instances: <c>Name(...)</c> or <c>Name.New(...)</c>.</summary>
    public ClassBuilder Constructors()
    {
        Spec.AddConstructors();
        return this;
    }

    /// <summary>Every public member the class declares itself but <paramref name="except"/>; for engine and library classes.</summary>
    public ClassBuilder AllPublic(params string[] except)
    {
        Spec.AddAllPublic(except);
        return this;
    }

    /// <summary>
    /// Static methods of <paramref name="holder"/> whose first parameter is this class, shown as
    /// methods of its objects: <c>obj:Name(...)</c> calls <c>Name(obj, ...)</c>.
    /// </summary>
    public ClassBuilder Extensions(Type holder, params string[] names)
    {
        foreach (var n in names) Spec.AddExtension(holder, n);
        return this;
    }

    /// <summary>Shows a member under a second script name as well, e.g. "x" for a vector's X.</summary>
    public ClassBuilder Alias(string scriptName, string memberName)
    {
        Spec.AddMember(memberName, readOnly: false, scriptName);
        return this;
    }

    /// <summary>A hand-written instance method: the object is at stack index 1, its arguments follow.</summary>
    public ClassBuilder Method(string name, Func<LuaState, IntPtr, int> body)
    {
        Spec.InstanceFunctions[name] = body;
        return this;
    }

    /// <summary>
    /// For a generic definition (KeyValuePair&lt;,&gt;): objects of every constructed type of it use this class's
    /// hand-written members. The members must work for any type arguments.
    /// </summary>
    public ClassBuilder ForConstructedTypes()
    {
        if (!Spec.Type.IsGenericTypeDefinition) throw new InvalidOperationException(Spec.Type.FullName + " is not a generic definition");
        Spec.ForConstructedTypes = true;
        return this;
    }

    /// <summary>A hand-written static function of the class table: its arguments start at stack index 1.</summary>
    public ClassBuilder StaticMethod(string name, Func<LuaState, IntPtr, int> body)
    {
        Spec.StaticFunctions[name] = body;
        return this;
    }

    /// <summary>An instance method written in Lua: <paramref name="chunk"/> returns the function, which gets the object first.</summary>
    public ClassBuilder ScriptMethod(string name, string chunk)
    {
        Spec.ScriptMethods[name] = chunk;
        return this;
    }

    /// <summary>A hand-written metamethod of the objects (__add, __sub, __call): its operands start at stack index 1.</summary>
    public ClassBuilder Metamethod(string name, Func<LuaState, IntPtr, int> body)
    {
        Spec.Metamethods[name] = body;
        return this;
    }

    /// <summary>A hand-written read-only property: the object is at stack index 1; pushes one value.</summary>
    public ClassBuilder Getter(string name, Func<LuaState, IntPtr, int> body)
    {
        Spec.Getters[name] = LazyThunk.Of(body);
        return this;
    }

    /// <summary>
    /// Hand-written element access for obj[key] (object, key at 1 and 2; the value at 3 when set) and
    /// the length operator. With <paramref name="stringKeys"/> string keys that are no member reach it too.
    /// </summary>
    public ClassBuilder Elements(Func<LuaState, IntPtr, int> get, Func<LuaState, IntPtr, int> set, Func<LuaState, IntPtr, int> length, bool stringKeys)
    {
        Spec.IndexGet = LazyThunk.Of(get);
        Spec.IndexSet = LazyThunk.Of(set);
        Spec.Length = LazyThunk.Of(length);
        Spec.StringKeysIndexed = stringKeys;
        return this;
    }
}
