using System.Numerics;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>A component that edits a graphic's geometry each time the graphic rebuilds it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A component that swaps the material a graphic renders with.</summary>
public interface IMaterialModifier
{
    Material GetModifiedMaterial(Material baseMaterial);
}

/// <summary>Decides whether a point on a graphic takes a raycast (shaped or partly transparent graphics).</summary>
public interface ICanvasRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera);
}

/// <summary>
/// Base of everything drawn on a canvas. Geometry is built into a <see cref="VertexHelper"/> by
/// <see cref="OnPopulateMesh"/>, edited by the mesh modifiers on the object in component order,
/// and handed to the canvas renderer — only when marked dirty.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public abstract class Graphic : UIBehaviour, ICanvasElement, ISerializedComponent
{
    /// <summary>What one engine run holds for this class.</summary>
    internal sealed class State
    {
        internal Material? _defaultGraphicMaterial;
    }

    private static State S => EngineRun.Current.graphic;

    private static readonly VertexHelper SharedVertexHelper = new();
    private static readonly List<IMeshModifier> Modifiers = new();
    private static Material? _defaultGraphicMaterial { get => S._defaultGraphicMaterial; set => S._defaultGraphicMaterial = value; }

    protected Material? m_Material;
    private Color _color = Color.white;
    private bool _vertsDirty;
    private bool _materialDirty;
    private Canvas? _canvas;
    private bool _canvasKnown;
    private CanvasRenderer? _canvasRenderer;

    public static Material defaultGraphicMaterial =>
        _defaultGraphicMaterial ??= new Material(Shader.Find(Shader.DefaultUIName)!) { name = "Default UI Material" };

    public virtual Color color
    {
        get => _color;
        set { if (_color != value) { _color = value; SetVerticesDirty(); } }
    }

    public virtual bool raycastTarget { get; set; } = true;

    /// <summary>Insets (left, bottom, right, top) of the raycast area from the rectangle; negative values grow it.</summary>
    public Vector4 raycastPadding { get; set; }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public virtual Material material
    {
        get => m_Material is not null && IsAlive(m_Material) ? m_Material : defaultMaterial;
        set
        {
            if (ReferenceEquals(m_Material, value)) return;
            m_Material = value;
            SetMaterialDirty();
        }
    }

    /// <summary>The material after every <see cref="IMaterialModifier"/> on the object had its say.</summary>
    public virtual Material materialForRendering
    {
        get
        {
            var m = material;
            foreach (var mod in GetComponents<IMaterialModifier>())
            {
                if (mod is Behaviour b && !b.isActiveAndEnabled) continue;
                m = mod.GetModifiedMaterial(m);
            }
            return m;
        }
    }

    public virtual Texture mainTexture => Texture2D.whiteTexture;

    public RectTransform rectTransform => (RectTransform)transform;

    public Canvas? canvas
    {
        get
        {
            if (!_canvasKnown) CacheCanvas();
            return _canvas;
        }
    }

    public CanvasRenderer canvasRenderer => _canvasRenderer ??= GetComponent<CanvasRenderer>() ?? gameObject.AddComponent<CanvasRenderer>();

    /// <summary>Order of this graphic among the graphics of its canvas (hierarchy order); -1 when not drawn.</summary>
    public int depth => canvas is null ? -1 : GraphicRegistry.DepthOf(this);

    internal bool verticesDirty => _vertsDirty;

    private void CacheCanvas()
    {
        _canvas = null;
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.isActiveAndEnabled) { _canvas = c; break; }
        }
        _canvasKnown = true;
    }

    public virtual void SetAllDirty()
    {
        SetLayoutDirty();
        SetVerticesDirty();
        SetMaterialDirty();
    }

    public virtual void SetLayoutDirty()
    {
        if (!IsActive()) return;
        LayoutRebuildHook?.Invoke(rectTransform);
    }

    public virtual void SetVerticesDirty()
    {
        if (!IsActive()) return;
        _vertsDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    public virtual void SetMaterialDirty()
    {
        if (!IsActive()) return;
        _materialDirty = true;
        CanvasUpdateRegistry.RegisterCanvasElementForGraphicRebuild(this);
    }

    /// <summary>Set by the layout system to hear about graphics whose preferred size may have changed.</summary>
    public static Action<RectTransform>? LayoutRebuildHook { get; set; }

    public override void OnEnable()
    {
        _canvasKnown = false;
        GraphicRegistry.Register(this);
        SetAllDirty();
    }

    public override void OnDisable()
    {
        GraphicRegistry.Unregister(this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
        if (_canvasRenderer is not null && IsAlive(_canvasRenderer)) _canvasRenderer.Clear();
        LayoutRebuildHook?.Invoke(rectTransform);
    }

    public override void OnDestroy()
    {
        GraphicRegistry.Unregister(this);
        CanvasUpdateRegistry.UnRegisterCanvasElementForRebuild(this);
    }

    public override void OnRectTransformDimensionsChange()
    {
        if (!IsActive()) return;
        SetVerticesDirty();
        SetLayoutDirty();
    }

    public override void OnTransformParentChanged()
    {
        if (!IsActive()) return;
        GraphicRegistry.Unregister(this);
        _canvasKnown = false;
        GraphicRegistry.Register(this);
        SetAllDirty();
    }

    public override void OnCanvasHierarchyChanged()
    {
        GraphicRegistry.Unregister(this);
        _canvasKnown = false;
        if (IsActive()) GraphicRegistry.Register(this);
    }

    public override void OnDidApplyAnimationProperties() => SetAllDirty();

    public virtual void Rebuild(CanvasUpdate update)
    {
        if (update != CanvasUpdate.PreRender || !IsAlive(this)) return;
        if (_vertsDirty)
        {
            UpdateGeometry();
            _vertsDirty = false;
        }
        if (_materialDirty)
        {
            UpdateMaterial();
            _materialDirty = false;
        }
    }

    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    /// <summary>Builds the geometry, runs the mesh modifiers and hands the result to the canvas renderer.</summary>
    protected virtual void UpdateGeometry()
    {
        var vh = SharedVertexHelper;
        vh.Clear();
        if (rectTransform.rect.width >= 0 && rectTransform.rect.height >= 0) OnPopulateMesh(vh);
        Modifiers.Clear();
        gameObject.GetComponents(Modifiers);
        foreach (var m in Modifiers)
        {
            try
            {
                m.ModifyMesh(vh);
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        // the scratch list must not keep this graphic's components alive past the rebuild
        Modifiers.Clear();
        canvasRenderer.SetMesh(vh);
    }

    protected virtual void UpdateMaterial() => canvasRenderer.SetMaterial(materialForRendering, mainTexture);

    /// <summary>The default geometry: one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var r = GetPixelAdjustedRect();
        Color32 c = color;
        vh.Clear();
        vh.AddVert(new Vector3(r.xMin, r.yMin, 0), c, new Vector2(0, 0));
        vh.AddVert(new Vector3(r.xMin, r.yMax, 0), c, new Vector2(0, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMax, 0), c, new Vector2(1, 1));
        vh.AddVert(new Vector3(r.xMax, r.yMin, 0), c, new Vector2(1, 0));
        vh.AddTriangle(0, 1, 2);
        vh.AddTriangle(2, 3, 0);
    }

    /// <summary>The rectangle, snapped to whole pixels when the canvas asks for pixel-perfect drawing.</summary>
    public Rect GetPixelAdjustedRect()
    {
        var r = rectTransform.rect;
        var c = canvas;
        if (c is null || !c.pixelPerfect || c.renderMode == RenderMode.WorldSpace || c.scaleFactor == 0) return r;
        var min = PixelAdjustPoint(new Vector2(r.xMin, r.yMin));
        var max = PixelAdjustPoint(new Vector2(r.xMax, r.yMax));
        return new Rect(min, max - min);
    }

    /// <summary>A local point moved onto the nearest whole screen pixel (pixel-perfect canvases only).</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var c = canvas;
        if (c is null || !c.pixelPerfect || c.renderMode == RenderMode.WorldSpace) return point;
        var world = transform.TransformPoint(new Vector3(point, 0));
        float s = c.scaleFactor;
        var rootLocal = c.rootCanvas.transform.InverseTransformPoint(world);
        var snapped = new Vector3(MathF.Round(rootLocal.X * s) / s, MathF.Round(rootLocal.Y * s) / s, rootLocal.Z);
        var back = transform.InverseTransformPoint(c.rootCanvas.transform.TransformPoint(snapped));
        return new Vector2(back.X, back.Y);
    }

    /// <summary>Native size of what the graphic shows; images and raw images override it.</summary>
    public virtual void SetNativeSize() { }

    /// <summary>
    /// Whether a screen point hits this graphic: inside its rectangle (grown by the raycast
    /// padding), allowed by the canvas groups above, and by every raycast filter on the way up.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!isActiveAndEnabled || !GroupsBlockRaycasts()) return false;
        for (var t = transform; t is not null; t = t.parent)
        {
            // the components themselves, not a copy: every graphic under the pointer asks every frame
            var components = t.gameObject.components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is not ICanvasRaycastFilter f || (f is Behaviour b && !b.isActiveAndEnabled)) continue;
                if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
            }
        }
        return true;
    }

    /// <summary>False when an enabled canvas group here or above (up to a canvas that sorts on its own) turns raycasts off.</summary>
    private bool GroupsBlockRaycasts()
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            var g = go.GetComponent<CanvasGroup>();
            if (g is not null && g.isActiveAndEnabled)
            {
                if (!g.blocksRaycasts) return false;
                if (g.ignoreParentGroups) return true;
            }
            if (go.GetComponent<Canvas>() is { overrideSorting: true }) return true;
        }
        return true;
    }

    /// <summary>Whether a screen point falls inside this graphic's rectangle (with raycast padding).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, Camera? eventCamera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local)) return false;
        var r = rectTransform.rect;
        var p = raycastPadding;
        return local.X >= r.xMin + p.X && local.X <= r.xMax - p.Z && local.Y >= r.yMin + p.Y && local.Y <= r.yMax - p.W;
    }

    protected static readonly FieldTable<Graphic> Stored = new FieldTable<Graphic>()
        .Color("color", g => g._color, (g, v) => g.color = v)
        .Bool("raycastTarget", g => g.raycastTarget, (g, v) => g.raycastTarget = v)
        .Vector4("raycastPadding", g => g.raycastPadding, (g, v) => g.raycastPadding = v)
        .Object<Material>("material", g => g.m_Material, (g, v) => g.material = v!);

    /// <summary>The stored fields; a derived graphic answers its own table, which starts with these.</summary>
    public virtual FieldTable storedFields => Stored;

    /// <summary>
    /// Fades the canvas renderer's tint (which multiplies <see cref="color"/>) to a target over a
    /// duration; zero applies it at once. Without <paramref name="useAlpha"/> the alpha is kept.
    /// </summary>
    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
        => CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        var from = canvasRenderer.GetColor();
        if (!useRGB) targetColor = new Color(from.r, from.g, from.b, targetColor.a);
        if (!useAlpha) targetColor.a = from.a;
        ColorTween.Start(canvasRenderer, targetColor, duration, ignoreTimeScale);
    }

    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
        => CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, true, false);
}
