using System.Numerics;
using Nimbus.Engine;
using Nimbus.Framework.Assets;

namespace Nimbus;

/// <summary>One placed object of a scene description ("SerializedScene.json").</summary>
public sealed class CSceneObjConfig
{
    public string prefabName = "";
    public string parentName = "";
    public string blockName = "";
    public string tag = "";
    public bool isCommon;
    public float parent_posX, parent_posY, parent_posZ;
    public string p_parentName = "";
    public string name = "";
    public int sceneObjectType;
    public float distance;
    public float posX, posY, posZ;
    public float rotX, rotY, rotZ;
    public float scaleX, scaleY, scaleZ;

    public Vector3 GetPosition() => new(posX, posY, posZ);
    public Vector3 GetRotation() => new(rotX, rotY, rotZ);
    public Vector3 GetScale() => new(scaleX, scaleY, scaleZ);
}

/// <summary>A scene description: the objects loaded by distance and the ones always needed.</summary>
public sealed class SerializedScene
{
    private const string SceneRootName = "SCENE_ROOT";

    public string SceneName = "";
    public bool isHangUpScene;
    public List<CSceneObjConfig> objects = new();
    public List<CSceneObjConfig> neededObjects = new();

    public static bool IsIgnore(GameObject obj) => obj.GetComponent<SceneObject>()?.IsIgnore() == true;

    public static bool IsNeeded(GameObject obj) => obj.GetComponent<SceneObject>()?.IsNeeded() == true;

    /// <summary>Records a placed object (the export tool's step); an ignored one is skipped.</summary>
    public void AddObj(string prefabName, GameObject obj, string blockName, bool isCommonScenePrefab)
    {
        var marker = obj.GetComponent<SceneObject>();
        if (marker?.IsIgnore() == true) return;
        var t = obj.transform;
        var euler = Rotation.ToEuler(t.localRotation);
        var c = new CSceneObjConfig
        {
            prefabName = prefabName,
            name = obj.name,
            tag = obj.tag,
            isCommon = isCommonScenePrefab,
            blockName = blockName,
            posX = t.position.X, posY = t.position.Y, posZ = t.position.Z,
            rotX = euler.X, rotY = euler.Y, rotZ = euler.Z,
            scaleX = t.localScale.X, scaleY = t.localScale.Y, scaleZ = t.localScale.Z,
            sceneObjectType = marker?.getIntSceneObjectType() ?? 0,
            distance = marker?.IsCustomDistance() == true ? marker.distance : 0,
        };
        if (t.parent is { } parent)
        {
            c.parentName = parent.gameObject.name;
            c.parent_posX = parent.position.X;
            c.parent_posY = parent.position.Y;
            c.parent_posZ = parent.position.Z;
            if (c.parentName.Length > 0 && c.parentName != SceneRootName && parent.parent is { } grand) c.p_parentName = grand.gameObject.name;
        }
        (marker?.IsNeeded() == true ? neededObjects : objects).Add(c);
    }
}
