using Nimbus.Engine.Assets;

namespace Nimbus.Engine.UI;

/// <summary>Fades, disables and hides a whole subtree of UI from raycasts.</summary>
public sealed class CanvasGroup : UIBehaviour, ISerializedComponent
{
    private float _alpha = 1f;
    private bool _interactable = true;
    private bool _blocksRaycasts = true;

    public float alpha
    {
        get => _alpha;
        set { value = Mathf.Clamp01(value); if (_alpha != value) { _alpha = value; Notify(); } }
    }

    public bool interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; Notify(); } }
    }

    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set { if (_blocksRaycasts != value) { _blocksRaycasts = value; Notify(); } }
    }

    /// <summary>When set, groups above this one are not consulted.</summary>
    public bool ignoreParentGroups { get; set; }

    private static readonly FieldTable<CanvasGroup> Stored = new FieldTable<CanvasGroup>()
        .Float("alpha", g => g._alpha, (g, v) => g.alpha = v)
        .Bool("interactable", g => g._interactable, (g, v) => g.interactable = v)
        .Bool("blocksRaycasts", g => g._blocksRaycasts, (g, v) => g.blocksRaycasts = v)
        .Bool("ignoreParentGroups", g => g.ignoreParentGroups, (g, v) => g.ignoreParentGroups = v);

    public FieldTable storedFields => Stored;

    public override void OnEnable() => Notify();
    public override void OnDisable() => Notify();

    private void Notify()
    {
        if (!IsAlive(gameObject)) return;
        foreach (var b in gameObject.GetComponentsInChildren<UIBehaviour>(true)) b.OnCanvasGroupChanged();
    }

    /// <summary>Product of the alpha of every enabled group from <paramref name="t"/> up.</summary>
    internal static float GroupAlpha(Transform t)
    {
        float a = 1f;
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            a *= g._alpha;
            if (g.ignoreParentGroups) break;
        }
        return a;
    }

    /// <summary>Whether the groups above <paramref name="t"/> allow raycasts and interaction.</summary>
    public static void Evaluate(Transform t, out bool blocksRaycasts, out bool interactable)
    {
        blocksRaycasts = true;
        interactable = true;
        for (var p = t; p is not null; p = p.parent)
        {
            var g = p.gameObject.GetComponent<CanvasGroup>();
            if (g is null || !g.isActiveAndEnabled) continue;
            blocksRaycasts &= g._blocksRaycasts;
            interactable &= g._interactable;
            if (g.ignoreParentGroups) break;
        }
    }
}
