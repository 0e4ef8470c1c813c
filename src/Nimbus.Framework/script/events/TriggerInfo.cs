using Nimbus.Engine;

namespace Nimbus.Framework.Script;

/// <summary>What a trigger volume means to the battle scripts.</summary>
public enum TriggerType { Undefined = 0, ShowHangUpEnemy = 1, BattleField = 2 }

/// <summary>One wave of a trigger volume's enemies: how many and after what delay (carried for the scripts).</summary>
public sealed class CWaveInfo
{
    public int enemyCount;
    public float delay;
}

/// <summary>The record a trigger volume hands to the scripts when something enters it.</summary>
public sealed class TriggerInfo
{
    public int index;
    public GameObject? triggerGo;
    public GameObject? colliderGo;
    public TriggerType triggerType;
    public string triggerEvent = "";
    public string stringValue = "";
}

/// <summary>
/// On a trigger volume: when another collider enters, logs it and calls "SharpCall.onUnityTrigger" with a
/// <see cref="TriggerInfo"/>.
/// </summary>
public sealed class MbTrigger : MonoBehaviour
{
    public int index;
    public TriggerType triggerType;
    public string triggerValue = "";
    public List<CWaveInfo> waveInfos = new();

    public void SetCallBack() { }

    private void OnTriggerEnter(Collider other)
    {
        Debug.Log("OnTriggerEnter " + other.gameObject.name);
        LuaHelper.CallLuaMethod("SharpCall.onUnityTrigger", new TriggerInfo
        {
            index = index,
            triggerGo = gameObject,
            colliderGo = other.gameObject,
            triggerType = triggerType,
            triggerEvent = "OnTriggerEnter",
            stringValue = triggerValue,
        });
    }
}

/// <summary>
/// <see cref="TriggerType"/> as the scripts see it: the kinds as read-only numbers and the enumeration helpers
/// (<c>IntToEnum</c>, <c>CheckType</c>, <c>Push</c>).
/// </summary>
public static class TriggerTypeScript
{
    public static TriggerType Undefined => TriggerType.Undefined;
    public static TriggerType ShowHangUpEnemy => TriggerType.ShowHangUpEnemy;
    public static TriggerType BattleField => TriggerType.BattleField;

    public static TriggerType IntToEnum(int value) => (TriggerType)value;

    /// <summary>Whether a value names a kind.</summary>
    public static bool CheckType(int value) => Enum.IsDefined((TriggerType)value);

    public static TriggerType Push(TriggerType value) => value;
}
