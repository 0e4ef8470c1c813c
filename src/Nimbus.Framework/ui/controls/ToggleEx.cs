using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>A toggle that shows one object while on and another while off.</summary>
public sealed class ToggleEx : Toggle
{
    private static new readonly FieldTable<ToggleEx> Stored = Toggle.Stored.Extend<ToggleEx>()
        .Object<GameObject>("OnObject", t => t.OnObject, (t, v) => t.OnObject = v)
        .Object<GameObject>("OffObject", t => t.OffObject, (t, v) => t.OffObject = v);

    public override FieldTable storedFields => Stored;

    public GameObject? OnObject;
    public GameObject? OffObject;

    public override void Awake()
    {
        base.Awake();
        onValueChanged.AddListener(SetObjectShow);
    }

    public void SetObjectShow(bool value)
    {
        if (OnObject != null) OnObject.SetActive(value);
        if (OffObject != null) OffObject.SetActive(!value);
    }

    public new void SetIsOnWithoutNotify(bool value)
    {
        SetObjectShow(value);
        base.SetIsOnWithoutNotify(value);
    }
}
