namespace Nimbus.Engine.UI;

/// <summary>
/// Base of mesh modifiers that sit beside a graphic: enabling, disabling or destroying the effect
/// asks the graphic to rebuild, so its geometry follows. The graphic runs <see cref="ModifyMesh"/>
/// on every rebuild, enabled or not; effects that should pause when disabled check <see cref="UIBehaviour.IsActive"/>.
/// </summary>
public abstract class BaseMeshEffect : UIBehaviour, IMeshModifier
{
    private Graphic? _graphic;

    /// <summary>The graphic on the same object, if any.</summary>
    public Graphic? graphic => _graphic is not null && IsAlive(_graphic) ? _graphic : _graphic = GetComponent<Graphic>();

    public abstract void ModifyMesh(VertexHelper vh);

    public override void OnEnable() => graphic?.SetVerticesDirty();

    public override void OnDisable() => graphic?.SetVerticesDirty();

    public override void OnDidApplyAnimationProperties() => graphic?.SetVerticesDirty();
}
