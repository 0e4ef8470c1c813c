namespace Nimbus.Framework.Json;

/// <summary>The reader's cursor over one input text.</summary>
public sealed class ScanObj
{
    /// <summary>Containers nested deeper than this fail the parse instead of exhausting the stack.</summary>
    public const int MaxDepth = 512;

    public readonly string json;
    public int seed;

    /// <summary>How many containers are open at the cursor.</summary>
    internal int depth;

    public ScanObj(string json)
    {
        this.json = json;
    }

    internal void EnterContainer()
    {
        if (++depth > MaxDepth)
            throw new FormatException($"containers nested deeper than {MaxDepth} levels at position {seed}");
    }

    internal void LeaveContainer() => depth--;

    internal static bool IsWhiteSpace(char c) => c is '\t' or '\n' or '\r' or ' ';
}
