using Nimbus.Lua.Library;

namespace Nimbus.Lua.Tests;

/// <summary>The platform library's basics as the game's scripts use them: collections, types, enums, arrays, delegates, bytes, files.</summary>
[Collection("Engine")]
public sealed class LibraryTests : EngineLua
{
    [Fact]
    public void ScriptsMakeListsOfEngineAndPlainTypesAndWalkThem()
    {
        var r = lua.DoString("""
            local List = System.Collections.Generic.List
            local objects = List(typeof(GameObject))
            objects:Add(GameObject('a'))
            objects:Add(GameObject('b'))
            local numbers = List(typeof(System.Int32), { 5, 3, 9 })
            numbers:Sort()
            local walked = {}
            for i, v in numbers:Pairs() do walked[#walked + 1] = i .. '=' .. v end
            local e, names = objects:GetEnumerator(), {}
            while e:MoveNext() do names[#names + 1] = e.Current.name end
            numbers:Sort(function(a, b) return b - a end)
            local ro = numbers:AsReadOnly()
            local refused = not pcall(function() ro[0] = 1 end)
            return objects.Count, table.concat(names, ','), table.concat(walked, ' '), numbers[0], ro.Count, refused,
                   (pcall(function() objects:Add('text') end))
            """);
        Assert.Equal(new object?[] { 2.0, "a,b", "0=3 1=5 2=9", 9.0, 3.0, true, false }, r);
    }

    [Fact]
    public void ScriptsMakeDictionariesAndReadThemEveryWay()
    {
        var r = lua.DoString("""
            local d = System.Collections.Generic.Dictionary(typeof(System.String), typeof(System.Int32))
            d:Add('hp', 10)
            d['mp'] = 4
            local found, hp = d:TryGetValue('hp')
            local missing, none = d:TryGetValue('xp')
            local keys = {}
            for k, v in d:Pairs() do keys[#keys + 1] = k .. '=' .. v end
            table.sort(keys)
            local e, sum = d:GetEnumerator(), 0
            while e:MoveNext() do sum = sum + e.Current.Value end
            local values = 0
            for _, v in d.Values:Pairs() do values = values + v end
            return d.Count, found, hp, missing, none, table.concat(keys, ' '), sum, d.Keys.Count, values,
                   d:ContainsKey('mp'), d:ContainsValue(4), #d.Keys:ToTable()
            """);
        Assert.Equal(new object?[] { 2.0, true, 10.0, false, null, "hp=10 mp=4", 14.0, 2.0, 14.0, true, true, 2.0 }, r);
    }

    [Fact]
    public void SequencesAndKeyValuePairsFromCSharpReadLikeTheirOwn()
    {
        lua.Set("pairs_", new List<KeyValuePair<string, int>> { new("a", 1), new("b", 2) });
        lua.Set("seq", Enumerable.Range(1, 3).Select(i => i * 10));
        var r = lua.DoString("""
            local text = {}
            for i, kv in pairs_:Pairs() do text[#text + 1] = i .. ':' .. kv.Key .. '=' .. kv.Value end
            local sum = 0
            for _, v in seq:Pairs() do sum = sum + v end
            return table.concat(text, ' '), sum, #seq:ToTable()
            """);
        Assert.Equal(new object?[] { "0:a=1 1:b=2", 60.0, 3.0 }, r);
    }

    [Theory]
    [InlineData("System.Collections.Generic.List(42)", "must be a type")]
    [InlineData("System.Collections.Generic.List(typeof(Unregistered))", "must be a type")]
    [InlineData("System.Collections.Generic.Dictionary(typeof(System.String))", "must be a type")]
    [InlineData("System.Array.CreateInstance(typeof(System.Int32), -1)", "must not be negative")]
    [InlineData("System.Collections.Generic.Dictionary(typeof(System.String), typeof(System.Int32)):Add(nil, 1)", "key cannot be nil")]
    public void CollectionMisuseIsAClearError(string code, string expected)
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString(code));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void TypesEnumsArraysAndNumbers()
    {
        var r = lua.DoString("""
            local t = typeof(GameObject)
            local arr = System.Array.CreateInstance(typeof(System.String), 3)
            arr[1] = 'mid'
            local names = System.Enum.GetNames(typeof(KeyCode))
            local ok, n = System.Int32.TryParse('42')
            local bad = System.Int32.TryParse('x')
            return t.Name, typeof(Object):IsAssignableFrom(t), System.Enum.Parse(typeof(KeyCode), 'Space') == KeyCode.Space,
                   System.Enum.ToInt(KeyCode.Space), System.Enum.GetName(typeof(KeyCode), KeyCode.Space), names.Length > 10,
                   arr.Length, arr[1], arr[0], ok, n, bad, System.Int32.MaxValue, System.String.IsNullOrEmpty(''),
                   System.String.Format('{0}-{1}', 'a', 2), GameObject('x'):GetType() == t
            """);
        Assert.Equal(new object?[] { "GameObject", true, true, 32.0, "Space", true, 3.0, "mid", null, true, 42.0, false,
            (double)int.MaxValue, true, "a-2", true }, r);
    }

    [Fact]
    public void DelegatesCombineWithFunctionsAndAreCalled()
    {
        var r = lua.DoString("""
            local hits = 0
            local function more() hits = hits + 1000 end
            NavMesh.onPreUpdate = function() hits = hits + 100 end
            NavMesh.onPreUpdate = NavMesh.onPreUpdate + more
            NavMesh.onPreUpdate()
            local both = hits
            NavMesh.onPreUpdate = NavMesh.onPreUpdate - more
            NavMesh.onPreUpdate()
            return both, hits
            """);
        Assert.Equal(new object?[] { 1100.0, 1200.0 }, r);
    }

    [Fact]
    public void BinaryReaderReadsBytesAndStopsAtTheEnd()
    {
        var bytes = new MemoryStream();
        using (var w = new BinaryWriter(bytes)) { w.Write(7); w.Write(2.5f); w.Write("hi"); w.Write((byte)1); }
        lua.Set("data", bytes.ToArray());
        var r = lua.DoString("""
            local r = System.IO.BinaryReader(data)
            local a, b, c = r:ReadInt32(), r:ReadSingle(), r:ReadString()
            local rest = r:ReadBytes(1000000000)
            local over = not pcall(function() r:ReadInt32() end)
            local fromStream = System.IO.BinaryReader(System.IO.MemoryStream(data)):ReadInt32()
            return a, b, c, #rest, over, fromStream, r.BaseStream.Position
            """);
        Assert.Equal(new object?[] { 7.0, 2.5, "hi", 1.0, true, 7.0, (double)bytes.ToArray().Length }, r);
    }

    [Fact]
    public void FilesAreReadAndWrittenOnlyInsideTheClientsFolders()
    {
        string data = Path.Combine(host.Options.DataPath, "scripted");
        string content = Directory.CreateTempSubdirectory("content").FullName;
        string outside = Directory.CreateTempSubdirectory("outside").FullName;
        try
        {
            File.WriteAllText(Path.Combine(content, "table.txt"), "one\ntwo\n");
            File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
            Directory.CreateDirectory(data);
            Directory.CreateSymbolicLink(Path.Combine(data, "escape"), outside);
            lua.Files = new ScriptFileAccess(data, content);
            lua.Set("CONTENT", content);
            lua.Set("OUTSIDE", outside);
            var r = lua.DoString("""
                local File = System.IO.File
                File.WriteAllText('save/state.txt', 'level 3')
                File.AppendAllText('save/state.txt', '!')
                local lines = File.ReadAllLines(CONTENT .. '/table.txt')
                local function refused(f) local ok, e = pcall(f) return not ok and e:find('System.IO.File', 1, true) ~= nil end
                return File.ReadAllText('save/state.txt'), lines.Length, lines[1], File.Exists(CONTENT .. '/table.txt'),
                       refused(function() return File.ReadAllText(OUTSIDE .. '/secret.txt') end),
                       refused(function() return File.ReadAllText('../../' .. OUTSIDE .. '/secret.txt') end),
                       refused(function() return File.ReadAllText('escape/secret.txt') end),
                       refused(function() File.WriteAllText(CONTENT .. '/table.txt', 'x') end),
                       File.Exists(OUTSIDE .. '/secret.txt')
                """);
            Assert.Equal(new object?[] { "level 3!", 2.0, "two", true, true, true, true, true, false }, r);
            Assert.Equal("one\ntwo\n", File.ReadAllText(Path.Combine(content, "table.txt")));
        }
        finally
        {
            Directory.Delete(content, true);
            Directory.Delete(outside, true);
        }
    }

    [Fact]
    public void FilesOverTheBoundAreRefused()
    {
        string data = Path.Combine(host.Options.DataPath, "bounded");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Path.Combine(data, "big.bin"), new byte[2048]);
        Nimbus.Engine.Application.inputLimits = new Nimbus.Formats.Limits.InputLimits { ScriptFile = 1024 };
        lua.Files = new ScriptFileAccess(data);
        var read = Assert.Throws<LuaException>(() => lua.DoString("return System.IO.File.ReadAllBytes('big.bin')"));
        Assert.Contains("script_file 1024", read.Message);
        var write = Assert.Throws<LuaException>(() => lua.DoString("System.IO.File.WriteAllText('new.txt', string.rep('x', 1025))"));
        Assert.Contains("script_file 1024", write.Message);
        Assert.False(File.Exists(Path.Combine(data, "new.txt")));
    }

    [Theory]
    [InlineData("", "/")]
    [InlineData("/", "")]
    public void AnEmptyFolderOrAWholeDriveOpensNothing(string writeRoot, string readRoot)
    {
        lua.Files = new ScriptFileAccess(writeRoot, readRoot);
        var e = Assert.Throws<LuaException>(() => lua.DoString("return System.IO.File.ReadAllText('/etc/hostname')"));
        Assert.Contains("outside the folders", e.Message);
        Assert.Throws<LuaException>(() => lua.DoString("System.IO.File.WriteAllText('x.txt', 'x')"));
    }

    [Fact]
    public void WithoutFoldersTheFileHelpersRefuse()
    {
        var e = Assert.Throws<LuaException>(() => lua.DoString("return System.IO.File.ReadAllText('x.txt')"));
        Assert.Contains("no folders are open", e.Message);
    }
}
