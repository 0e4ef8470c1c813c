using System.Globalization;
using Nimbus.Engine.Assets;

namespace Nimbus.Engine.Tests.Assets;

/// <summary>
/// Every engine and framework component with stored fields, through stored templates and copies: what a template
/// leaves out matches a freshly made component, and what it stores comes back as stored.
/// </summary>
[Collection("Engine")]
public sealed class StoredFieldTests : AssetTest
{
    // the framework's UI components are configured on templates as well
    private static readonly System.Reflection.Assembly[] Assemblies = [typeof(Component).Assembly, typeof(Nimbus.Framework.UI.MaskImage).Assembly];

    private static Type TypeNamed(string typeName) => Assemblies.Select(a => a.GetType(typeName)).First(t => t is not null)!;

    public static TheoryData<string> StoredTypes()
    {
        var data = new TheoryData<string>();
        foreach (var type in Assemblies.SelectMany(a => a.GetTypes())
                     .Where(t => !t.IsAbstract && typeof(Component).IsAssignableFrom(t) && typeof(ISerializedComponent).IsAssignableFrom(t))
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
            data.Add(type.FullName!);
        return data;
    }

    [Theory]
    [MemberData(nameof(StoredTypes))]
    public void A_field_a_template_leaves_out_takes_the_value_of_a_freshly_made_component(string typeName)
    {
        var type = TypeNamed(typeName);
        var template = Load(Node(typeName, new FieldRecord()));

        Assert.Equal(Show(Fields(FreshAsleep(type))), Show(Fields(template.GetComponent(type)!)));
        var awake = new GameObject("Fresh", typeof(RectTransform)).AddComponent(type);
        Assert.Equal(Show(Fields(awake)), Show(Fields(Object.Instantiate(template).GetComponent(type)!)));
    }

    [Theory]
    [MemberData(nameof(StoredTypes))]
    public void Every_stored_value_comes_back_from_a_stored_template_and_from_its_copies(string typeName)
    {
        var type = TypeNamed(typeName);
        var stored = new FieldRecord();
        foreach (var (name, value) in Fields(FreshAsleep(type)).Fields)
            stored.Set(name, ChosenFor(type, name) ?? Changed(value));
        var template = Load(Node(typeName, stored));

        Assert.Equal(Show(stored), Show(Fields(template.GetComponent(type)!)));
        var copy = Object.Instantiate(template);
        Assert.Equal(Show(stored), Show(Fields(copy.GetComponent(type)!)));
        Assert.Equal(Show(stored), Show(Fields(Object.Instantiate(copy).GetComponent(type)!)));
    }

    [Theory]
    [InlineData("a b c d")]
    [InlineData("d c b a")]
    [InlineData("c a d b a")]
    [InlineData("b x b d")]
    public void A_reader_finds_every_field_in_any_order_and_misses_only_absent_ones(string order)
    {
        var record = new FieldRecord();
        foreach (var (name, i) in new[] { "a", "b", "c", "d" }.Select((n, i) => (n, i))) record.Set(name, FieldValue.Of(i));
        var reader = new FieldReader(record, _ => null);
        foreach (var name in order.Split(' '))
            Assert.Equal(name == "x" ? -1 : name[0] - 'a', reader.Int(name, -1));
    }

    private static Component FreshAsleep(Type type)
    {
        var parent = new GameObject("Asleep");
        parent.SetActive(false);
        var go = new GameObject("Fresh", typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent(type);
    }

    private static TemplateNode Node(string typeName, FieldRecord fields) =>
        new() { name = "Stored", isRect = true, components = { new ComponentData(typeName, fields) } };

    private static GameObject Load(TemplateNode node)
    {
        var w = new BundleWriter("ui/stored.unity3d");
        w.Add("Stored.prefab", AssetKind.Template, PayloadCodec.Template(node));
        return AssetBundle.LoadFromMemory(w.ToArray())!.LoadAsset<GameObject>("Stored.prefab")!;
    }

    private static FieldRecord Fields(Component component)
    {
        var capture = new TemplateCapture(component.gameObject).root;
        return capture.components.Single(c => c.typeName == component.GetType().FullName).fields;
    }

    /// <summary>The chosen value of a field of the type or of a type it derives from.</summary>
    private static FieldValue? ChosenFor(Type type, string field)
    {
        for (Type? t = type; t is not null; t = t.BaseType)
            if (Chosen.TryGetValue((t.Name, field), out var chosen)) return chosen;
        return null;
    }

    /// <summary>Values for the fields that accept less than <see cref="Changed"/> offers.</summary>
    private static readonly Dictionary<(string type, string field), FieldValue> Chosen = new()
    {
        // a multiplier below 0.01 is raised to 0.01
        [("Image", "pixelsPerUnitMultiplier")] = FieldValue.Of(2),
        // the selected option needs options to select from
        [("Dropdown", "optionTexts")] = FieldValue.Of([FieldValue.Of("a"), FieldValue.Of("b")]),
        [("Dropdown", "optionImages")] = FieldValue.Of([FieldValue.Null, FieldValue.Null]),
        // a stored curve: wrap modes, key count, then seven numbers per key
        [("CustomAnimationCurve", "curve")] = FieldValue.Of(new float[] { 1, 2, 1, 0.5f, 1.25f, 0, 0, 0.3f, 0.3f, 0 }),
        // a texture sheet has at least one tile each way
        [("ParticleSystem", "textureSheetAnimation.numTilesX")] = FieldValue.Of(3),
        [("ParticleSystem", "textureSheetAnimation.numTilesY")] = FieldValue.Of(4),
        // a pitch is at least 0.01
        [("AudioSource", "pitch")] = FieldValue.Of(2),
        // curve keys are kept in time order
        [("ParticleSystem", "sizeOverLifetime.size")] = FieldValue.Of(new[] { 0f, 0.5f, 0f, 0f, 1f, 0.25f, 0f, 0f }),
        [("TrailRenderer", "widthCurve")] = FieldValue.Of(new[] { 0f, 0.5f, 0f, 0f, 1f, 0.25f, 0f, 0f }),
    };

    /// <summary>
    /// A plain value other than the one given, within the range most stored fields accept
    /// (amounts and clamped values stay between 0 and 1, counts and paddings stay whole);
    /// references and lists stay as they are.
    /// </summary>
    private static FieldValue Changed(FieldValue value) => value.kind switch
    {
        FieldKind.Bool => FieldValue.Of(!value.AsBool),
        FieldKind.Number => FieldValue.Of(value.AsNumber switch { 0 => 1, 1 => 0, < 0 => value.AsNumber - 1, _ => Math.Floor(value.AsNumber / 2) }),
        FieldKind.String => FieldValue.Of(value.AsString == "x" ? "y" : "x"),
        FieldKind.Numbers => FieldValue.Of(value.AsNumbers!.Select(n => n == 1 ? 0f : 1f).ToArray()),
        _ => value,
    };

    private static string Show(FieldRecord record) =>
        string.Join("\n", record.Fields.Select(f => $"{f.Key} = {Show(f.Value)}"));

    private static string Show(FieldValue value) => value.kind switch
    {
        FieldKind.Null => "null",
        FieldKind.Bool => value.AsBool ? "true" : "false",
        FieldKind.Number => value.AsNumber.ToString("R", CultureInfo.InvariantCulture),
        FieldKind.String => $"\"{value.AsString}\"",
        FieldKind.Numbers => "[" + string.Join(", ", value.AsNumbers!.Select(n => n.ToString("R", CultureInfo.InvariantCulture))) + "]",
        FieldKind.Reference => value.AsReference!.target is { } target ? $"{target.GetType().Name} '{target.name}'" : "unresolved",
        _ => "(" + string.Join(", ", value.AsList!.Select(Show)) + ")",
    };
}
