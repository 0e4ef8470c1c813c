using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>
/// Lets the animation system drive a UI image's material: clips animate the material values of a hidden
/// mesh renderer on the same object, and each frame the listed values are copied into the image's own
/// copy of the renderer's material.
/// </summary>
public sealed class ImageAnim : MonoBehaviour, ISerializedComponent
{
    public sealed class Data
    {
        public string name = "";
        /// <summary>"Color", "Float", "Range" or "Vector"; other kinds are not copied.</summary>
        public string type = "";
        public bool enable = true;
    }

    private static readonly FieldTable<ImageAnim> Stored = new FieldTable<ImageAnim>()
        .Strings("propertyNames", a => a.Property.Select(d => d.name), (a, v) => a.SetData(v, a.Property.Select(d => d.type), a.Property.Select(d => d.enable)))
        .Strings("propertyTypes", a => a.Property.Select(d => d.type), (a, v) => a.SetData(a.Property.Select(d => d.name), v, a.Property.Select(d => d.enable)))
        .Floats("propertyEnabled", a => a.Property.Select(d => d.enable ? 1f : 0f).ToArray(),
            (a, v) => a.SetData(a.Property.Select(d => d.name), a.Property.Select(d => d.type), v.Select(e => e != 0)));

    public FieldTable storedFields => Stored;

    public List<Data> Property = new();
    public Image? m_Image;
    public Material? m_ImageMat;
    public MeshRenderer? m_MeshRenderer;
    public MaterialPropertyBlock? m_MaterialPropertyBlock;

    public override void Awake()
    {
        m_MeshRenderer = GetComponent<MeshRenderer>();
        m_Image = GetComponent<Image>();
        if (m_MeshRenderer is null) return;
        m_MaterialPropertyBlock = new MaterialPropertyBlock();
        if (m_MeshRenderer.sharedMaterial is not { } shared)
        {
            Debug.LogError("MeshRender丢失了材质！！！");
            return;
        }
        m_ImageMat = new Material(shared);
        if (m_Image != null) m_Image.material = m_ImageMat;
    }

    public override void LateUpdate()
    {
        if (m_MeshRenderer == null || m_ImageMat is null || !m_MeshRenderer.HasPropertyBlock()) return;
        m_MeshRenderer.GetPropertyBlock(m_MaterialPropertyBlock!);
        foreach (Data d in Property)
        {
            if (!d.enable) continue;
            switch (d.type)
            {
                case "Color": m_ImageMat.SetColor(d.name, m_MaterialPropertyBlock!.GetColor(d.name)); break;
                case "Float" or "Range": m_ImageMat.SetFloat(d.name, m_MaterialPropertyBlock!.GetFloat(d.name)); break;
                case "Vector": m_ImageMat.SetVector(d.name, m_MaterialPropertyBlock!.GetVector(d.name)); break;
            }
        }
    }

    private void SetData(IEnumerable<string> names, IEnumerable<string> types, IEnumerable<bool> enabled)
    {
        string[] n = names.ToArray(), t = types.ToArray();
        bool[] e = enabled.ToArray();
        int count = Math.Max(n.Length, Math.Max(t.Length, e.Length));
        Property = new List<Data>(count);
        for (int i = 0; i < count; i++)
            Property.Add(new Data { name = i < n.Length ? n[i] : "", type = i < t.Length ? t[i] : "", enable = i >= e.Length || e[i] });
    }
}
