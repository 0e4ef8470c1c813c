namespace Nimbus.Engine;

/// <summary>
/// A set of render layers as a 32-bit mask, and the table of the 32 layer names.
/// Slots 0, 1, 2, 4 and 5 are named as engines usually name them; the framework fills the rest.
/// </summary>
public struct LayerMask
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly string[] names = NewNameTable();
    }

    private static State S => EngineRun.Current.layers;

    private static string[] names => S.names;

    public int value;

    public LayerMask(int value) => this.value = value;

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] : "";

    /// <summary>The layer number of a name, or -1 when no slot carries it.</summary>
    public static int NameToLayer(string layerName) => string.IsNullOrEmpty(layerName) ? -1 : Array.IndexOf(names, layerName);

    /// <summary>Names a layer slot (an empty name clears it).</summary>
    public static void SetLayerName(int layer, string layerName)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "layers are numbered 0 to 31");
        names[layer] = layerName ?? "";
    }

    /// <summary>Mask of every named layer given.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    private static string[] NewNameTable()
    {
        var table = new string[32];
        Array.Fill(table, "");
        table[0] = "Default";
        table[1] = "TransparentFX";
        table[2] = "Ignore Raycast";
        table[4] = "Water";
        table[5] = "UI";
        return table;
    }
}
