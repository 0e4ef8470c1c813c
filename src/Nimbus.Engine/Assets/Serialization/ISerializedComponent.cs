namespace Nimbus.Engine.Assets;

/// <summary>
/// A component whose fields survive in object templates and in copies made by
/// <see cref="Object.Instantiate(Object, Transform?)"/>. Write every field that makes up the
/// component's state; read them back in any order (missing fields keep their defaults).
/// References to scene objects of the same tree are remapped to the copy's objects.
/// </summary>
public interface ISerializedComponent
{
    void WriteFields(FieldWriter writer);

    void ReadFields(FieldReader reader);
}
