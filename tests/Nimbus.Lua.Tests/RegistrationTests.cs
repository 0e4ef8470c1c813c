using Nimbus.Lua.Binding;

namespace Nimbus.Lua.Tests;

public class Shape
{
    public string name = "shape";
    public virtual double Area() => 0;
    public static int Created;
    public const int Sides = 0;
}

public enum Kind { Small, Large = 5 }

public sealed class Circle : Shape
{
    public Circle() => Created++;
    public Circle(double r) : this() => Radius = r;
    public double Radius { get; set; }
    public double Diameter => Radius * 2;
    public Kind kind;
    public override double Area() => Math.PI * Radius * Radius;
    public double Add(double a, double b) => a + b;
    public string Describe(int n) => "int " + n;
    public string Describe(string s) => "string " + s;
    public string Describe(int a, int b) => "two " + (a + b);
    public int Sum(params int[] xs) => xs.Sum();
    public double Scale(double f = 2) => Radius * f;
    public byte[] Echo(byte[] b) => b;
    public Action<int>? Callback;
    public void Fire(int v) => Callback?.Invoke(v);
    public Circle Self() => this;
    public static Circle Unit() => new(1);
    public string Hidden() => "not shown";
    public bool TryHalf(int n, out int half) { half = n / 2; return n % 2 == 0; }
    public void Twice(ref int v, out string said) { v *= 2; said = "twice " + v; }
}

public static class CircleExtensions
{
    public static string Shout(this Circle c, string s) => c.name + ":" + s.ToUpperInvariant();
}

public class RegistrationTests
{
    internal static LuaState NewState()
    {
        var s = new LuaState();
        BindFixtureClasses(s);
        return s;
    }

    internal static void BindFixtureClasses(LuaState s)
    {
        var r = new ScriptClassRegistry();
        r.Class<Shape>().Members("name", "Area", "Created", "Sides");
        r.Class<Circle>().Constructors()
            .Members("Radius", "kind", "Add", "Describe", "Sum", "Scale", "Echo", "Callback", "Fire", "Self", "Unit", "TryHalf", "Twice")
            .ReadOnly("Diameter")
            .Extensions(typeof(CircleExtensions), "Shout");
        r.Enum<Kind>("Geometry.Kind");
        r.Bind(s);
    }

    [Theory]
    [InlineData("return Circle(2).Radius", 2.0)]
    [InlineData("return Circle.New(3):Scale()", 6.0)]
    [InlineData("return Circle(3):Scale(3)", 9.0)]
    [InlineData("return Circle():Add(1.5, 2)", 3.5)]
    [InlineData("local c = Circle(1); c.Radius = 4; return c.Diameter", 8.0)]
    [InlineData("return math.floor(Circle(1):Area() * 1000)", 3141.0)]
    [InlineData("return Circle():Sum(1, 2, 3, 4)", 10.0)]
    [InlineData("return Circle():Sum()", 0.0)]
    [InlineData("return Circle.Unit().Radius", 1.0)]
    [InlineData("return Geometry.Kind.Large", 5.0)]
    [InlineData("local c = Circle(); c.kind = Geometry.Kind.Large; return c.kind", 5.0)]
    [InlineData("local c = Circle(); c.kind = 'Large'; return c.kind", 5.0)]
    [InlineData("return Shape.Sides", 0.0)]
    [InlineData("return Circle.Add(Circle(), 1, 1)", 2.0)]
    public void MembersAreReachable(string code, double expected)
    {
        using var s = NewState();
        Assert.Equal(expected, s.DoString(code)[0]);
    }

    [Theory]
    [InlineData("return Circle():TryHalf(8)", new object?[] { true, 4.0 })]
    [InlineData("return Circle():TryHalf(7, nil)", new object?[] { false, 3.0 })]
    [InlineData("return Circle():Twice(3)", new object?[] { 6.0, "twice 6" })]
    public void OutAndRefParametersComeBackAfterTheResult(string code, object?[] expected)
    {
        using var s = NewState();
        Assert.Equal(expected, s.DoString(code));
    }

    [Theory]
    [InlineData("return Circle():Describe(7)", "int 7")]
    [InlineData("return Circle():Describe('x')", "string x")]
    [InlineData("return Circle():Describe(1, 2)", "two 3")]
    [InlineData("local c = Circle(); c.name = 'disc'; return c:Shout('hi')", "disc:HI")]
    [InlineData("return Circle().name", "shape")]
    [InlineData("return Circle():Echo('a\\0b')", "a\0b")]
    public void OverloadsInheritanceAndExtensions(string code, string expected)
    {
        using var s = NewState();
        Assert.Equal(expected, s.DoString(code)[0]);
    }

    [Fact]
    public void SameObjectIsSameUserdata()
    {
        using var s = NewState();
        var r = s.DoString("local c = Circle(); return c == c:Self(), rawequal(c, c:Self()), c == Circle()");
        Assert.Equal([true, true, false], r.Cast<bool>());
    }

    [Fact]
    public void ObjectsDroppedByScriptsAreFreedAndIdentitySurvivesCollections()
    {
        using var s = NewState();
        var kept = new Circle(1);
        s.Set("kept", kept);
        s.DoString("for i = 1, 5000 do local c = Circle(i) end");
        s.Collect();
        s.Collect();
        Assert.True(s.Objects.LiveObjectCount < 50, "live objects: " + s.Objects.LiveObjectCount);
        // the same object keeps one userdata while the scripts hold it, through collections
        s.Register("giveKept", (st, L) => { st.Objects.PushObject(L, kept); return 1; });
        var r = s.DoString("""
            local first = giveKept()
            local same = true
            for i = 1, 2000 do
              local c = Circle(i)
              if i % 100 == 0 then collectgarbage() end
              if giveKept() ~= first then same = false end
            end
            return same, giveKept().Radius
            """);
        Assert.Equal(new object?[] { true, 1.0 }, r);
        // an object whose userdata was collected comes back as a new, working userdata
        s.DoString("kept = nil");
        s.Collect();
        s.Collect();
        Assert.Equal(1.0, s.DoString("return giveKept().Radius")[0]);
    }

    [Fact]
    public void StaticFieldsAreShared()
    {
        using var s = NewState();
        Shape.Created = 0;
        s.DoString("Circle(); Circle()");
        Assert.Equal(2.0, s.DoString("return Shape.Created")[0]);
        s.DoString("Shape.Created = 10");
        Assert.Equal(10, Shape.Created);
    }

    [Fact]
    public void ObjectsCrossBothWays()
    {
        using var s = NewState();
        var c = new Circle(7);
        s.Set("theCircle", c);
        Assert.Equal(7.0, s.DoString("return theCircle.Radius")[0]);
        Assert.Same(c, s.DoString("return theCircle")[0]);
    }

    [Fact]
    public void ScriptFunctionBecomesDelegate()
    {
        using var s = NewState();
        var r = s.DoString("local got; local c = Circle(); c.Callback = function(v) got = v * 2 end; c:Fire(21); return got");
        Assert.Equal(42.0, r[0]);
    }

    [Fact]
    public void CallbackFromInsideACoroutineRunsOnTheCoroutinesStack()
    {
        using var s = NewState();
        s.RunBootstrap();
        var r = s.DoString("""
            local got = {}
            local c = Circle()
            c.Callback = function(v) got[#got + 1] = v; if v < 3 then c:Fire(v + 1) end end
            local co = coroutine.create(function() c:Fire(1); coroutine.yield(); c:Fire(10) end)
            coroutine.resume(co)
            coroutine.resume(co)
            return table.concat(got, ','), coroutine.status(co)
            """);
        Assert.Equal(new object?[] { "1,2,3,10", "dead" }, r);
    }

    [Theory]
    [InlineData("local x = Circle().Nope", "does not exist")]
    [InlineData("Circle().Diameter = 3", "writable")]
    [InlineData("Circle():Hidden()", "does not exist")]
    [InlineData("Circle().Add(1, 2)", "called with ':'")]
    [InlineData("Circle.Add(Shape, 1, 2)", "bad self")]
    [InlineData("Circle():Add(1)", "expected Add(Double, Double)")]
    [InlineData("Circle():Add('x', 2)", "number expected")]
    [InlineData("Circle():Describe({})", "no overload")]
    [InlineData("Circle().kind = 'Medium'", "not a Kind")]
    [InlineData("Circle('big')", "no overload")]
    [InlineData("Shape.Nope = 1", "writable static")]
    public void MisuseIsAScriptErrorWithAClearMessage(string code, string fragment)
    {
        using var s = NewState();
        var e = Assert.Throws<LuaException>(() => s.DoString(code));
        Assert.Contains(fragment, e.Message);
        Assert.Contains("chunk:1", e.Message);
    }
}
