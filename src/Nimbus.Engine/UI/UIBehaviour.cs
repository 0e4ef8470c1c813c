namespace Nimbus.Engine.UI;

/// <summary>Base of UI components: active checks and the canvas notifications.</summary>
public abstract class UIBehaviour : MonoBehaviour
{
    public virtual bool IsActive() => isActiveAndEnabled;

    public bool IsDestroyed() => !IsAlive(this);

    /// <summary>Called when the canvas above this object changes (reparenting, a canvas enabled or disabled).</summary>
    public virtual void OnCanvasHierarchyChanged() { }

    /// <summary>Called when a canvas group above this object changes alpha, interactable or raycast blocking.</summary>
    public virtual void OnCanvasGroupChanged() { }

    public virtual void OnDidApplyAnimationProperties() { }
}
