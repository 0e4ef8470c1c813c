using System.Text;
using Nimbus.Framework.Json;

namespace Nimbus.Framework.Tests.Json;

public class MyJsonWriterTests
{
    private static string Write(IJsonNode node, Action<IJsonNode, StringBuilder> writer)
    {
        var sb = new StringBuilder();
        writer(node, sb);
        return sb.ToString();
    }

    [Theory]
    [InlineData(100.0, "100")]
    [InlineData(2.5, "2.5")]
    [InlineData(-0.75, "-0.75")]
    [InlineData(0.0001, "0.0001")]
    [InlineData(0.00001, "1E-05")]
    [InlineData(1e14, "100000000000000")]
    [InlineData(1e15, "1E+15")]
    [InlineData(0.1 + 0.2, "0.3")]
    [InlineData(123456789.123456789, "123456789.123457")]
    [InlineData(double.NaN, "null")]
    [InlineData(double.PositiveInfinity, "null")]
    public void Number_text_has_at_most_fifteen_significant_digits(double value, string text)
    {
        var node = new JsonNode_ValueNumber(value);
        Assert.Equal(text, node.ToString());
        Assert.Equal(text, Write(node, (n, sb) => n.ConvertToStringWithFormat(sb, 8)));
    }

    [Fact]
    public void Number_text_matches_the_general_fifteen_digit_form()
    {
        var random = new Random(15);
        for (int i = 0; i < 20_000; i++)
        {
            double value = (i % 4) switch
            {
                0 => random.Next(-1_000_000, 1_000_000) / Math.Pow(10, random.Next(0, 8)),
                1 => (random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-8, 18)),
                2 => Math.Round(random.NextDouble() * 1e6, random.Next(0, 7)),
                _ => BitConverter.Int64BitsToDouble(random.NextInt64()),
            };
            if (!double.IsFinite(value))
                continue;
            Assert.Equal(value.ToString("G15", System.Globalization.CultureInfo.InvariantCulture), new JsonNode_ValueNumber(value).ToString());
        }
    }

    [Fact]
    public void Boolean_and_null_flags_decide_the_number_text()
    {
        IJsonNode node = new JsonNode_ValueNumber(7.0);
        node.SetValue(true);
        Assert.Equal("true", node.ToString());
        Assert.Equal("1", node.AsString());
        Assert.Equal("false", new JsonNode_ValueNumber { isBool = true, value = 0.5 }.ToString());
        Assert.Equal("null", new JsonNode_ValueNumber { isNull = true }.ToString());
        node.SetValue(3.0);
        Assert.Equal("3", node.ToString());
    }

    [Theory]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("line\nbreak\u0001", "\"line\nbreak\u0001\"")]
    [InlineData(null, "\"\"")]
    public void Strings_escape_only_backslashes_and_quotes(string? value, string text)
    {
        Assert.Equal(text, Write(new JsonNode_ValueString(value), (n, sb) => n.ConvertToString(sb)));
    }

    [Fact]
    public void Written_strings_read_back_unchanged()
    {
        var root = new JsonNode_Array();
        root.AddArrayValue("a\"b\\c\\\"");
        IJsonNode back = MyJson.Parse(root.ToString())!;
        Assert.Equal("a\"b\\c\\\"", back.GetArrayItem(0).AsString());
    }

    public static TheoryData<string, string, string, string, string> Forms => new()
    {
        {
            "{\"a\":{\"b\":1}}",
            "{\"a\":{\"b\":1}}",
            "{\n\"a\":{\n    \"b\":1\n    }\n}",
            "Array(\"a\"=>Array(\"b\"=>1))",
            "Array(\n\"a\"=>Array(\n    \"b\"=>1\n    )\n)"
        },
        {
            "[1, [2, \"x\"], {}]",
            "[1,[2,\"x\"],{}]",
            "[\n1,\n[\n    2,\n    \"x\"\n    ],\n{\n    }\n]",
            "Array(1,Array(2,\"x\"),Array())",
            "Array(\n1,\nArray(\n    2,\n    \"x\"\n    ),\nArray(\n    )\n)"
        },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void The_four_writers(string text, string compact, string indented, string php, string phpIndented)
    {
        IJsonNode root = MyJson.Parse(text)!;
        Assert.Equal(compact, Write(root, (n, sb) => n.ConvertToString(sb)));
        Assert.Equal(compact, root.ToString());
        Assert.Equal(indented, Write(root, (n, sb) => n.ConvertToStringWithFormat(sb, 0)));
        Assert.Equal(php, Write(root, (n, sb) => n.ConvertToStringPhp(sb)));
        Assert.Equal(phpIndented, Write(root, (n, sb) => n.ConvertToStringPhpWithFormat(sb, 0)));
    }

    [Fact]
    public void Built_trees_keep_insertion_order_and_replace_in_place()
    {
        IJsonNode root = new JsonNode_Object();
        root.SetDictValue("z", 1.0);
        root.SetDictValue("a", "s");
        root.SetDictValue("m", true);
        var list = new JsonNode_Array();
        list.AddArrayValue(1.0);
        list.AddArrayValue(false);
        list.SetArrayValue(0, "first");
        root.SetDictValue("list", list);
        root.SetDictValue("z", 2.0);
        Assert.Equal("{\"z\":2,\"a\":\"s\",\"m\":true,\"list\":[\"first\",false]}", root.ToString());
        Assert.Throws<ArgumentOutOfRangeException>(() => list.SetArrayValue(2, 1.0));

        ((IJsonNode)list).AsList().Add(new JsonNode_ValueNumber());
        Assert.Equal(3, list.GetListCount());
        root.asDict().Remove("a");
        root.SetDictValue("b", 0.0);
        Assert.Equal("{\"z\":2,\"m\":true,\"list\":[\"first\",false,0],\"b\":0}", root.ToString());
    }

    [Fact]
    public void Written_trees_read_back_to_the_same_text()
    {
        var random = new Random(61);
        for (int i = 0; i < 500; i++)
        {
            IJsonNode tree = RandomNode(random, 0);
            string compact = Write(tree, (n, sb) => n.ConvertToString(sb));
            Assert.Equal(compact, Write(MyJson.Parse(compact)!, (n, sb) => n.ConvertToString(sb)));
            string indented = Write(tree, (n, sb) => n.ConvertToStringWithFormat(sb, 0));
            Assert.Equal(compact, Write(MyJson.Parse(indented)!, (n, sb) => n.ConvertToString(sb)));
        }
    }

    private static IJsonNode RandomNode(Random random, int depth)
    {
        const string text = "ab \"\\{}[],:\n\t中";
        switch (random.Next(depth > 4 ? 4 : 6))
        {
            case 0: return new JsonNode_ValueNumber(Math.Round((random.NextDouble() - 0.5) * Math.Pow(10, random.Next(-6, 18)), random.Next(0, 8)));
            case 1: return new JsonNode_ValueNumber(random.Next(2) == 0);
            case 2: return new JsonNode_ValueNumber { isNull = true };
            case 3: return new JsonNode_ValueString(new string(Enumerable.Range(0, random.Next(8)).Select(_ => text[random.Next(text.Length)]).ToArray()));
            case 4:
                var array = new JsonNode_Array();
                for (int i = random.Next(4); i > 0; i--)
                    array.AddArrayValue(RandomNode(random, depth + 1));
                return array;
            default:
                IJsonNode obj = new JsonNode_Object();
                for (int i = random.Next(12); i > 0; i--)
                    obj.SetDictValue("k" + random.Next(20) + (random.Next(3) == 0 ? " x.y" : ""), RandomNode(random, depth + 1));
                return obj;
        }
    }
}
