using Nimbus.Engine;
using Nimbus.Formats.Layers;

namespace Nimbus.Content.Build;

/// <summary>The layer names a template may give: the game's render layers, then the engine's built-in layers
/// (the slots below the game's).</summary>
internal sealed class LayerTable
{
    private readonly Dictionary<string, int> slots = new(StringComparer.Ordinal);

    public LayerTable(IEnumerable<(int Slot, string Name)> gameLayers)
    {
        foreach (var (slot, name) in gameLayers) slots[name] = slot;
    }

    /// <summary>The layers of this game's client.</summary>
    public static LayerTable Game { get; } = new(RenderLayers.Slots);

    /// <summary>The slot of <paramref name="name"/>, or -1 when no layer has it.</summary>
    public int Slot(string name)
    {
        if (slots.TryGetValue(name, out int slot)) return slot;
        int builtIn = LayerMask.NameToLayer(name);
        return builtIn is >= 0 and < RenderLayers.FirstSlot ? builtIn : -1;
    }
}
