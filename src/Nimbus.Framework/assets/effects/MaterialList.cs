using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.Assets;

/// <summary>A material for a named state of an object.</summary>
public sealed class MaterialState
{
    public string state = "";
    public Material? mat;
}

/// <summary>Materials by state name, set on templates; stored as two parallel lists.</summary>
public sealed class MaterialList : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<MaterialList> Stored = new FieldTable<MaterialList>()
        .Strings("states", l => l.materials.Select(m => m.state), (l, v) => l.Resize(v.Length, (m, i) => m.state = v[i]))
        .Objects<Material>("mats", l => l.materials.Select(m => m.mat), (l, v) => l.Resize(v.Length, (m, i) => m.mat = v[i]));

    public FieldTable storedFields => Stored;

    public List<MaterialState> materials = new();

    /// <summary>The material of the last record for <paramref name="state"/>, or none.</summary>
    public Material? getMaterialByState(string state)
    {
        Material? found = null;
        foreach (var m in materials)
            if (m.state == state) found = m.mat;
        return found;
    }

    private void Resize(int count, Action<MaterialState, int> set)
    {
        while (materials.Count < count) materials.Add(new MaterialState());
        for (int i = 0; i < count; i++) set(materials[i], i);
    }
}
