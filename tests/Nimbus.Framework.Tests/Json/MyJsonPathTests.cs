using Nimbus.Framework.Json;

namespace Nimbus.Framework.Tests.Json;

public class MyJsonPathTests
{
    private static readonly IJsonNode Tree =
        MyJson.Parse("{\"a\":{\"b\":[10,{\"c\":\"x\"}]},\"a.b\":5,\"q\\\":1}")!;

    [Theory]
    [InlineData("a.b", "[10,{\"c\":\"x\"}]")]
    [InlineData("a.b[1].c", "x")]
    [InlineData("a[\"b\"][0]", "10")]
    [InlineData("\"a\".b[0]", "10")]
    [InlineData(" .a.b[0]", "10")]
    [InlineData("a.b[[1]].c", "x")]             // a nested bracket's index wins
    [InlineData("a.b.[0]", "10")]               // an array takes the first bracket wherever it stands
    [InlineData("[\"a.b\"]", "5")]              // a key with a dot only by the quoted or bracket forms
    [InlineData("[a.b]", "5")]
    [InlineData("[\"q\\\"]", "1")]              // keys have no escapes
    public void Finds_the_node_a_path_names(string path, string text)
    {
        Assert.Equal(text, Tree.Get(path)?.ToString());
    }

    [Theory]
    [InlineData("a.z")]
    [InlineData("a.b[5]")]
    [InlineData("a.b[-1]")]
    [InlineData("a.b[1].c.d")]                  // a value node answers only the empty path
    [InlineData("a.b[1")]
    [InlineData("a[\"b")]
    [InlineData("a.b c")]
    [InlineData(". .")]
    [InlineData("b.c")]
    public void Paths_that_lead_nowhere_give_nothing(string path)
    {
        Assert.Null(Tree.Get(path));
    }

    [Fact]
    public void The_empty_path_gives_the_node_itself()
    {
        Assert.Same(Tree, Tree.Get(""));
        Assert.Same(Tree, Tree.Get(null));
        IJsonNode leaf = Tree.Get("a.b[0]")!;
        Assert.Same(leaf, leaf.Get(""));
    }

    [Fact]
    public void A_bracket_on_an_array_that_is_no_number_is_a_format_error()
    {
        Assert.Throws<FormatException>(() => Tree.Get("a.b[x]"));
    }
}
