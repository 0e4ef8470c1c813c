namespace Nimbus.Engine.Skeletal;

/// <summary>A set of attachments by slot and name, so one skeleton can wear several looks.</summary>
public sealed class Skin
{
    private readonly Dictionary<(int slot, string name), Attachment> _attachments = new();

    public Skin(string name) => this.name = name ?? throw new ArgumentNullException(nameof(name));

    public string name { get; }

    public int count => _attachments.Count;

    public void SetAttachment(int slotIndex, string name, Attachment attachment) =>
        _attachments[(slotIndex, name)] = attachment ?? throw new ArgumentNullException(nameof(attachment));

    public Attachment? GetAttachment(int slotIndex, string name) => _attachments.GetValueOrDefault((slotIndex, name));

    /// <summary>Every entry, ordered by slot and then name, so writers see the same order every time.</summary>
    public IEnumerable<(int slot, string name, Attachment attachment)> Entries() =>
        _attachments.OrderBy(e => e.Key.slot).ThenBy(e => e.Key.name, StringComparer.Ordinal).Select(e => (e.Key.slot, e.Key.name, e.Value));

    public override string ToString() => name;
}
