using System.Text;
using Nimbus.Framework.Json;

namespace Nimbus.Framework.Tests.Json;

[Collection("Engine")]
public class MyJsonRandomInputTests
{
    private const string Seed =
        "{\"servers\":[{\"id\":1,\"name\":\"S1 \\\"east\\\"\",\"ip\":\"10.0.0.1\",\"open\":true,\"load\":0.75}," +
        "{\"id\":2,\"tags\":[],\"note\":null}],\"cdn\":{\"hosts\":[\"h1\",\"h2\"],\"dir\":\"v1\"},\"n\":-1.5e3}";

    private const string Alphabet = "{}[]\",:\\ \n\t\r0123456789.-+eEtruefalsn\u4e2daz";

    [Fact]
    public async Task Thousands_of_malformed_texts_never_escape_the_reader()
    {
        var random = new Random(20261223);
        using var host = new Nimbus.Engine.HeadlessHost();
        MyLog.EnableLogError = false;
        await Task.Run(() =>
        {
            for (int i = 0; i < 20_000; i++)
            {
                string text = i % 2 == 0 ? Mutate(random) : RandomText(random);
                IJsonNode? node = MyJson.Parse(text);
                if (node != null)
                    WriteAll(node);
            }
        }).WaitAsync(TimeSpan.FromSeconds(60));
    }

    private static string RandomText(Random random)
    {
        var sb = new StringBuilder();
        int length = random.Next(0, 80);
        for (int i = 0; i < length; i++)
            sb.Append(Alphabet[random.Next(Alphabet.Length)]);
        return sb.ToString();
    }

    private static string Mutate(Random random)
    {
        var sb = new StringBuilder(Seed);
        int edits = random.Next(1, 6);
        for (int i = 0; i < edits && sb.Length > 0; i++)
        {
            int at = random.Next(sb.Length);
            switch (random.Next(4))
            {
                case 0: sb.Remove(at, 1); break;
                case 1: sb.Insert(at, Alphabet[random.Next(Alphabet.Length)]); break;
                case 2: sb[at] = Alphabet[random.Next(Alphabet.Length)]; break;
                default: sb.Length = at; break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Whatever the reader accepted, every writer and the text form can write.</summary>
    private static void WriteAll(IJsonNode node)
    {
        var sb = new StringBuilder();
        node.ConvertToString(sb);
        node.ConvertToStringPhp(sb);
        node.ConvertToStringWithFormat(sb, 0);
        node.ConvertToStringPhpWithFormat(sb, 0);
        _ = node.ToString();
    }
}
