namespace Nimbus.Framework.Json;

/// <summary>
/// The lenient JSON reader: one forward pass, tolerant of misplaced punctuation; it fails only on a
/// number token that is not a number, a repeated key, a text ending inside an escape, or nesting
/// beyond <see cref="ScanObj.MaxDepth"/>.
/// </summary>
public static class MyJson
{
    /// <summary>The root node of the text, or null when the text is empty, blank or fails to parse.</summary>
    public static IJsonNode? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return Scan(new ScanObj(json));
        }
        catch (Exception e)
        {
            var limits = Nimbus.Engine.Application.inputLimits;
            MyLog.LogError("myjson err:" + limits.Quote(e.Message) + "," + limits.Quote(json));
            return null;
        }
    }

    /// <summary>Reads the first value of the text; whatever follows it is ignored.</summary>
    internal static IJsonNode? Scan(ScanObj scan)
    {
        string json = scan.json;
        for (int i = 0; i < json.Length; i++)
        {
            IJsonNode? node = ScanFirst(json[i]);
            if (node == null)
                continue;
            scan.seed = i;
            node.Scan(scan);
            return node;
        }
        return null;
    }

    /// <summary>The node that a value starting with <paramref name="c"/> reads into; null for white space.</summary>
    internal static IJsonNode? ScanFirst(char c) => c switch
    {
        '\t' or '\n' or '\r' or ' ' => null,
        '"' => new JsonNode_ValueString(),
        '[' => new JsonNode_Array(),
        '{' => new JsonNode_Object(),
        _ => new JsonNode_ValueNumber(),
    };
}
