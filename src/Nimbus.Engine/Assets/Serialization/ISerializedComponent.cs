namespace Nimbus.Engine.Assets;

/// <summary>
/// A component whose fields survive in object templates and in copies made by
/// <see cref="Object.Instantiate(Object, Transform?)"/>. Its <see cref="storedFields"/> table
/// declares every field that makes up its state, once; fields a template does not store keep
/// the values the component was constructed with. References to scene objects of the same tree
/// are remapped to the copy's objects.
/// </summary>
public interface ISerializedComponent
{
    /// <summary>The type's table, shared by all its components (a static of the type, answered here).</summary>
    FieldTable storedFields { get; }
}
