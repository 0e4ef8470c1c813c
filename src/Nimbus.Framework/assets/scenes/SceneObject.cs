using Nimbus.Engine;
using Nimbus.Engine.Assets;

namespace Nimbus.Framework.Assets;

public enum SceneObjectLoadType
{
    None = 0,
    Always = 1,
    Ignore = 2,
    CustomDistance = 3,
}

public enum SceneObjectType
{
    None = 0,
    Camera = 1,
    Editor = 2,
    Formation = 3,
    NavMeshSurface = 4,
    DirectLight = 5,
}

/// <summary>The marker of a placed scene object: how the scene description loads it and what kind of object it is.</summary>
public sealed class SceneObject : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<SceneObject> Stored = new FieldTable<SceneObject>()
        .Enum("loadType", s => s.loadType, (s, v) => s.loadType = v)
        .Float("distance", s => s.distance, (s, v) => s.distance = v)
        .Enum("sceneObjectType", s => s.sceneObjectType, (s, v) => s.sceneObjectType = v);

    public FieldTable storedFields => Stored;

    public SceneObjectLoadType loadType = SceneObjectLoadType.Always;
    public float distance = 80;
    public SceneObjectType sceneObjectType;

    public bool IsNeeded() => loadType == SceneObjectLoadType.Always;
    public bool IsIgnore() => loadType == SceneObjectLoadType.Ignore;
    public bool IsCustomDistance() => loadType == SceneObjectLoadType.CustomDistance;
    public int getIntSceneObjectType() => (int)sceneObjectType;
}
