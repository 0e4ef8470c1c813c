using System.Text;
using Nimbus.Engine;
using Nimbus.Framework.Json;

namespace Nimbus.Framework.Tests.Json;

[Collection("Engine")]
public class MyJsonReaderTests
{
    private static string Compact(IJsonNode node)
    {
        var sb = new StringBuilder();
        node.ConvertToString(sb);
        return sb.ToString();
    }

    [Theory]
    [InlineData("42", "42")]
    [InlineData("TRUE", "true")]
    [InlineData("Null", "null")]
    [InlineData("  {\"a\":1} trailing [", "{\"a\":1}")]
    [InlineData("[1,,2,]", "[1,2]")]
    [InlineData("[1 2]", "[1,2]")]
    [InlineData("[1", "[1]")]
    [InlineData("[\"ab", "[\"ab\"]")]
    [InlineData("[-1.5e2]", "[-150]")]
    [InlineData("[1\t]", "[1]")]
    [InlineData("[1\n2]", "[12]")]                // a line feed inside a number token is dropped
    [InlineData("{\"a\" 1}", "{\"a\":1}")]
    [InlineData("{\"a\",1}", "{\"a\":1}")]
    [InlineData("{\"a\":1}", "{\"a\":1}")]
    [InlineData("{a:1}", "{}")]                   // unquoted keys are skipped character by character
    [InlineData("{\"a\"}", "{}")]                 // a key without a value is dropped
    [InlineData("{\"a}\":1}", "{}")]              // '}' inside a key ends the object
    [InlineData("{\"a\":{\"b\":[1,{\"c\":null}]},\"d\":false}", "{\"a\":{\"b\":[1,{\"c\":null}]},\"d\":false}")]
    [InlineData("{\"k\":\"caf\u00e9 \u4e2d\"}", "{\"k\":\"caf\u00e9 \u4e2d\"}")]
    [InlineData("[\"x\\ny\", \"q\\\"q\", \"b\\\\s\"]", "[\"xny\",\"q\\\"q\",\"b\\\\s\"]")] // escapes keep the next char as it stands
    public void Reads_lenient_text_into_the_expected_tree(string text, string compact)
    {
        IJsonNode? node = MyJson.Parse(text);
        Assert.NotNull(node);
        Assert.Equal(compact, Compact(node));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n\r\t ")]
    public void Empty_or_blank_text_gives_nothing_and_logs_nothing(string? text)
    {
        using var log = new LogCapture();
        Assert.Null(MyJson.Parse(text));
        Assert.DoesNotContain(log.Lines, l => l.text.StartsWith("myjson err:"));
    }

    [Theory]
    [InlineData("{\"a\":1,\"a\":2}")]
    [InlineData("[tru]")]
    [InlineData("[1,}]")]
    [InlineData("[1:2]")]
    [InlineData("[NaN]")]
    [InlineData("[-Infinity]")]
    [InlineData("\"abc\\")]
    [InlineData("{\"a\":]")]
    public void Unreadable_text_fails_with_one_error_line(string text)
    {
        using var log = new LogCapture();
        Assert.Null(MyJson.Parse(text));
        string line = Assert.Single(log.Texts(LogType.Error), t => t.StartsWith("myjson err:"));
        Assert.EndsWith("," + text, line);
    }

    [Fact]
    public void A_huge_unreadable_text_is_quoted_cut_with_its_length()
    {
        string text = "[NaN" + new string('x', 1_000_000);
        using var log = new LogCapture();
        Assert.Null(MyJson.Parse(text));
        string line = Assert.Single(log.Texts(LogType.Error), t => t.StartsWith("myjson err:"));
        Assert.True(line.Length < 2 * Application.inputLimits.LogLine, $"a line of {line.Length} characters");
        Assert.EndsWith("(1000004 characters in all)", line);
    }

    [Theory]
    [InlineData('[')]
    [InlineData('{')]
    public void Nesting_is_bounded_instead_of_exhausting_the_stack(char open)
    {
        string prefix = open == '[' ? "[" : "{\"k\":";
        Assert.NotNull(MyJson.Parse(string.Concat(Enumerable.Repeat(prefix, ScanObj.MaxDepth))));
        using var log = new LogCapture();
        Assert.Null(MyJson.Parse(string.Concat(Enumerable.Repeat(prefix, ScanObj.MaxDepth + 1))));
        Assert.Null(MyJson.Parse(string.Concat(Enumerable.Repeat(prefix, 100_000))));
        Assert.Equal(2, log.Texts(LogType.Error).Count(t => t.StartsWith("myjson err:")));
    }

    [Fact]
    public void Number_node_flavours_guard_their_typed_reads()
    {
        var nul = (JsonNode_ValueNumber)MyJson.Parse("Null")!;
        Assert.True(nul.IsNull());
        Assert.Equal("Value type 不同", Assert.Throws<ValueTypeException>(() => nul.AsDouble()).Message);
        Assert.Equal("0", ((IJsonNode)nul).AsString());

        IJsonNode truth = MyJson.Parse("true")!;
        Assert.True(truth.AsBool());
        Assert.Throws<ValueTypeException>(() => truth.AsInt());
        Assert.Equal("1", truth.AsString());

        IJsonNode number = MyJson.Parse("-2.7")!;
        Assert.Equal(-2, number.AsInt());
        Assert.Throws<ValueTypeException>(() => number.AsBool());
    }

    [Fact]
    public void Number_node_conversions_truncate_and_wrap()
    {
        var n = new JsonNode_ValueNumber(-1.9);
        Assert.Equal(-1, (int)n);
        Assert.Equal(uint.MaxValue, (uint)n);
        Assert.True((bool)n);
        Assert.False((bool)new JsonNode_ValueNumber(0.9));
        Assert.Equal(2.5f, (float)new JsonNode_ValueNumber(2.5));
    }

    public static TheoryData<string, jsontype, Action<IJsonNode>> OtherKindOperations => new()
    {
        { "1", jsontype.Value_Number, n => n.AsList() },
        { "1", jsontype.Value_Number, n => n.SetValue("s") },
        { "1", jsontype.Value_Number, n => n.AddArrayValue(1.0) },
        { "\"s\"", jsontype.Value_String, n => n.AsDouble() },
        { "\"s\"", jsontype.Value_String, n => n.SetValue(true) },
        { "[1]", jsontype.Array, n => n.GetDictItem("k") },
        { "[1]", jsontype.Array, n => n.AsString() },
        { "{}", jsontype.Object, n => n.GetArrayItem(0) },
        { "{}", jsontype.Object, n => n.GetListCount() },
    };

    [Theory]
    [MemberData(nameof(OtherKindOperations))]
    public void Operations_of_other_kinds_are_not_implemented(string text, jsontype kind, Action<IJsonNode> operation)
    {
        IJsonNode node = MyJson.Parse(text)!;
        Assert.Equal(kind, node.type);
        Assert.Throws<NotImplementedException>(() => operation(node));
    }

    [Fact]
    public void Numbers_read_exactly_as_the_platform_parser_reads_them()
    {
        var random = new Random(7);
        for (int i = 0; i < 5000; i++)
        {
            int digits = random.Next(1, 18);
            string text = (random.Next(2) == 0 ? "-" : "") + string.Concat(Enumerable.Range(0, digits).Select(_ => (char)('0' + random.Next(10))));
            int point = random.Next(-1, text.Length + 1);
            if (point >= 0)
                text = text.Insert(point, ".");
            if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double expected)
                || text.TrimStart('-').StartsWith('.') && text.TrimStart('-').Length == 1)
                continue;
            Assert.Equal(expected, MyJson.Parse("[" + text + "]")!.GetArrayItem(0).AsDouble());
        }
    }

    [Fact]
    public void Large_objects_find_keys_and_keep_order_through_changes()
    {
        string text = "{" + string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"k{i}\":{i}")) + "}";
        IJsonNode root = MyJson.Parse(text)!;
        Assert.Equal(40, root.asDict().Count);
        Assert.Equal(27, root.GetDictItem("k27").AsInt());
        Assert.True(root.asDict().Remove("k3"));
        Assert.False(root.HaveDictItem("k3"));
        Assert.Equal(39, root.GetDictItem("k39").AsInt());
        root.SetDictValue("k3", "back");
        Assert.Equal(["k0", "k1", "k2", "k4"], root.asDict().Keys.Take(4));
        Assert.Equal("k3", root.asDict().Keys.Last());
        Assert.Throws<KeyNotFoundException>(() => root.GetDictItem("nope"));
        Assert.Null(MyJson.Parse("{" + string.Join(",", Enumerable.Range(0, 20).Select(i => $"\"k{i % 12}\":{i}")) + "}"));
    }
}
