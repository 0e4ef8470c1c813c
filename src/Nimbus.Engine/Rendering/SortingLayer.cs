namespace Nimbus.Engine.Rendering;

/// <summary>
/// Named sorting layers in drawing order ("Default" first). A renderer on a later layer draws over one on an
/// earlier layer of the same render queue, whatever their sorting orders.
/// </summary>
public static class SortingLayer
{
    public const string DefaultName = "Default";

    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal readonly List<string> Names = new() { DefaultName };
    }

    private static State S => EngineRun.Current.sortingLayers;

    /// <summary>The layer names in drawing order.</summary>
    public static IReadOnlyList<string> layers => S.Names;

    /// <summary>Adds a layer after the existing ones (nothing when it exists); answers its value.</summary>
    public static int Add(string name)
    {
        var names = S.Names;
        int at = names.IndexOf(name);
        if (at >= 0) return at;
        names.Add(name);
        return names.Count - 1;
    }

    /// <summary>The drawing position of a layer; an unknown name sorts as "Default".</summary>
    public static int GetLayerValueFromName(string? name) => name is null ? 0 : Math.Max(0, S.Names.IndexOf(name));
}
