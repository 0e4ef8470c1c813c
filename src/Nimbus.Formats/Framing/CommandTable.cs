using Nimbus.Formats.Codecs;

namespace Nimbus.Formats.Framing;

/// <summary>Command names and their codes (the CRC-32 of the name), in insertion order.
/// Names are added on the main thread; codes are turned back into names on whichever thread
/// decodes frames, so the reverse map is replaced whole on every add and read without a lock.</summary>
public sealed class CommandTable
{
    private readonly OrderedDictionary<string, uint> codes = new();
    private volatile CommandNameIndex names = CommandNameIndex.Empty;

    public int Count => codes.Count;

    public IEnumerable<KeyValuePair<string, uint>> Entries => codes;

    /// <summary>Registers a name; a name already present is a duplicate-key error.</summary>
    public void Add(string name)
    {
        uint code = Crc.Crc32(name);
        codes.Add(name, code);
        Publish(name, code);
    }

    /// <summary>The code of <paramref name="name"/>, registering the name on first use.</summary>
    public uint GetOrAdd(string name)
    {
        if (codes.TryGetValue(name, out uint code))
            return code;
        code = Crc.Crc32(name);
        codes.Add(name, code);
        Publish(name, code);
        return code;
    }

    public bool Contains(string name) => codes.ContainsKey(name);

    /// <summary>The first registered name whose code is <paramref name="crc"/>, else
    /// "crc_not_found " and the code.</summary>
    public string GetName(uint crc)
        => names.TryGet(crc, out var name) ? name : "crc_not_found " + crc;

    private void Publish(string name, uint code) => names = names.With(code, name);
}
