using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.Assets;

/// <summary>
/// Makes the copies <see cref="Object.Instantiate(Object, Transform?)"/> hands out: a scene-object
/// tree is copied whole (components with their fields; references inside the tree point at the
/// copy, references to assets are shared); a component copies its object's tree and answers the
/// matching component of the copy; materials and data objects copy their values.
/// </summary>
internal static class ObjectCopier
{
    public static Object Copy(Object original) => original switch
    {
        GameObject go => TemplateBuilder.Copy(go),
        Component c => CopyComponent(c),
        Material m => new Material(m),
        ScriptableObject data => data.Clone(),
        _ => throw new NotSupportedException($"Objects of type {original.GetType().Name} cannot be instantiated."),
    };

    private static Component CopyComponent(Component original)
    {
        TemplateBuilder.Copy(original.gameObject, original, out var copy);
        return copy as Component ?? throw new InvalidOperationException($"{original.GetType().Name} of '{original.name}' could not be copied.");
    }
}
