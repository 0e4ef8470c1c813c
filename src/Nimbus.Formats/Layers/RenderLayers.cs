namespace Nimbus.Formats.Layers;

/// <summary>
/// The game's render layers and their slots in the engine's layer table. Templates store an object's
/// layer as its slot number, so the builder and the client must agree on this table.
/// </summary>
public static class RenderLayers
{
    /// <summary>The slot of the first name; the slots below are the engine's own.</summary>
    public const int FirstSlot = 8;

    /// <summary>Names from <see cref="FirstSlot"/> on, one slot each.</summary>
    public static IReadOnlyList<string> Names { get; } =
        ["Character", "Ground", "GroundTop", "NavMesh", "Scene3D", "VFX", "ModelTop", "UIModel", "TopUI"];

    /// <summary>Every (slot, name) pair of the table.</summary>
    public static IEnumerable<(int Slot, string Name)> Slots => Names.Select((name, i) => (FirstSlot + i, name));
}
