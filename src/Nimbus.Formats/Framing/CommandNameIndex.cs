namespace Nimbus.Formats.Framing;

/// <summary>An immutable open-addressing table from command code to name, read on the decoding
/// thread for every command frame. Codes are CRC-32 values, already spread over all 32 bits, so
/// their low bits pick the slot directly; a table at most half full keeps probe runs short.</summary>
internal sealed class CommandNameIndex
{
    public static readonly CommandNameIndex Empty = new([]);

    private readonly Slot[] slots;
    private readonly uint mask;

    private readonly struct Slot(uint code, string name)
    {
        public readonly uint Code = code;
        public readonly string? Name = name;
    }

    private CommandNameIndex(IReadOnlyCollection<KeyValuePair<uint, string>> entries)
    {
        int size = 4;
        while (size < entries.Count * 2)
            size *= 2;
        slots = new Slot[size];
        Count = entries.Count;
        mask = (uint)size - 1;
        foreach (var (code, name) in entries)
        {
            uint at = code & mask;
            while (slots[at].Name != null)
                at = (at + 1) & mask;
            slots[at] = new Slot(code, name);
        }
    }

    public int Count { get; }

    /// <summary>A copy of this index with <paramref name="code"/> added, or this index when the code
    /// is already present (the first name given a code keeps it).</summary>
    public CommandNameIndex With(uint code, string name)
    {
        if (TryGet(code, out _))
            return this;
        var entries = new List<KeyValuePair<uint, string>>(Count + 1);
        foreach (var slot in slots)
            if (slot.Name != null)
                entries.Add(new(slot.Code, slot.Name));
        entries.Add(new(code, name));
        return new CommandNameIndex(entries);
    }

    public bool TryGet(uint code, out string name)
    {
        var table = slots;
        uint at = code & mask;
        while (true)
        {
            ref readonly Slot slot = ref table[at];
            if (slot.Name == null)
            {
                name = "";
                return false;
            }
            if (slot.Code == code)
            {
                name = slot.Name;
                return true;
            }
            at = (at + 1) & mask;
        }
    }
}
