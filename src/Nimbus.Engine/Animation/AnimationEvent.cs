namespace Nimbus.Engine;

/// <summary>
/// A call placed at a time of a clip: the method named <see cref="functionName"/> on the animated object's
/// components, given the parameter its one argument asks for (text, number, whole number, object or the event).
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;
    public Object? objectReferenceParameter;

    internal object? ArgumentFor(Type type)
    {
        if (type == typeof(string)) return stringParameter;
        if (type == typeof(float)) return floatParameter;
        if (type == typeof(double)) return (double)floatParameter;
        if (type == typeof(int)) return intParameter;
        if (type == typeof(AnimationEvent)) return this;
        return type.IsInstanceOfType(objectReferenceParameter) ? objectReferenceParameter : null;
    }
}
