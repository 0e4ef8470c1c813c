using System.Numerics;
using System.Reflection;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Events;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.IO;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Skeletal;
using Nimbus.Engine.Timeline;
using Nimbus.Engine.UI;
using Nimbus.Engine.Video;
using Nimbus.Lua.Binding;
using Object = Nimbus.Engine.Object;

[assembly: ScriptClasses(typeof(Nimbus.Lua.EngineClasses.EngineScriptClasses))]

namespace Nimbus.Lua.EngineClasses;

/// <summary>
/// The engine classes the scripts may use, family by family. A listed class shows its whole public
/// surface and brings its public nested types (Image.Type, WebRequest.Result); UI classes live in the
/// script table "UI" (UI.Image), the skeletal ones in "Skeletal" (Skeletal.AnimationState), the rest at the top level (GameObject, Time). Plain classes and
/// structs can be created; components are added with AddComponent. The math types are
/// System.Numerics', with lower-case component names as the scripts write them.
/// Host and test machinery (the frame loop, hosts, backends, graphics devices, clocks, input feeds,
/// the bundle and template formats) is not listed; the host controls of listed classes are left out
/// by name. An engine class is visible to scripts once it is listed in its family here.
/// </summary>
public static class EngineScriptClasses
{
    /// <summary>A family of engine classes the scripts may use.</summary>
    public sealed record Family(string Name, Type[] Types);

    public static readonly Family[] Families =
    [
        new("scene graph", [
            typeof(Object), typeof(GameObject), typeof(SendMessageOptions), typeof(Component), typeof(Behaviour),
            typeof(MonoBehaviour), typeof(Transform), typeof(Space), typeof(RectTransform), typeof(RectTransformUtility),
            typeof(Scene), typeof(SceneManager), typeof(LoadSceneMode)]),
        new("values", [
            typeof(Color), typeof(Color32), typeof(Rect), typeof(Ray), typeof(LayerMask), typeof(Mathf), typeof(Rotation)]),
        new("UI toolkit", [
            typeof(Canvas), typeof(RenderMode), typeof(AdditionalCanvasShaderChannels), typeof(CanvasGroup),
            typeof(CanvasRenderer), typeof(CanvasScaler), typeof(CanvasUpdate), typeof(UIBehaviour), typeof(Graphic),
            typeof(MaskableGraphic), typeof(Image), typeof(RawImage), typeof(Text), typeof(TextAnchor),
            typeof(HorizontalWrapMode), typeof(VerticalWrapMode), typeof(TextGenerator), typeof(TextGenerationSettings),
            typeof(UICharInfo), typeof(UILineInfo), typeof(RectMask2D), typeof(BaseMeshEffect), typeof(VertexHelper),
            typeof(UIVertex), typeof(Selectable), typeof(ColorBlock), typeof(SpriteState), typeof(Navigation),
            typeof(Button), typeof(Toggle), typeof(ToggleGroup), typeof(AxisControl), typeof(Slider), typeof(Scrollbar),
            typeof(ScrollRect), typeof(Dropdown), typeof(DropdownItem), typeof(InputField), typeof(InputCaret),
            typeof(LayoutGroup), typeof(HorizontalOrVerticalLayoutGroup), typeof(HorizontalLayoutGroup),
            typeof(VerticalLayoutGroup), typeof(GridLayoutGroup), typeof(LayoutElement), typeof(ContentSizeFitter),
            typeof(LayoutRebuilder), typeof(LayoutUtility), typeof(RectOffset), typeof(EngineEvent),
            typeof(EventSystem), typeof(BaseEventData), typeof(PointerEventData), typeof(AxisEventData),
            typeof(MoveDirection), typeof(EventTrigger), typeof(EventTriggerType), typeof(RaycastResult),
            typeof(BaseRaycaster), typeof(GraphicRaycaster), typeof(BaseInputModule), typeof(PointerInputModule),
            typeof(StandaloneInputModule), typeof(ExecuteEvents)]),
        new("rendering", [
            typeof(Camera), typeof(CameraClearFlags), typeof(DepthTextureMode), typeof(Material), typeof(BlendMode), typeof(Shader), typeof(ShaderVariantCollection),
            typeof(Texture), typeof(Texture2D), typeof(TextureFormat), typeof(FilterMode), typeof(TextureWrapMode),
            typeof(RenderTexture), typeof(Renderer), typeof(MeshRenderer), typeof(MeshFilter), typeof(Mesh),
            typeof(SkinnedMeshRenderer), typeof(BoneWeight), typeof(TextMesh), typeof(TextAlignment),
            typeof(LineRenderer), typeof(TrailRenderer), typeof(Sprite), typeof(Font), typeof(FontStyle), typeof(CharacterInfo),
            typeof(QualitySettings), typeof(ScreenCapture), typeof(SortingLayer), typeof(ParticleSystem),
            typeof(ParticleSystemRenderer), typeof(MinMaxCurve), typeof(MinMaxGradient), typeof(ParticleSystemCurveMode),
            typeof(ParticleSystemGradientMode), typeof(ParticleBurst), typeof(ParticleSystemSimulationSpace),
            typeof(ParticleSystemShapeType), typeof(ParticleSystemStopBehavior), typeof(Gradient),
            typeof(GradientColorKey), typeof(GradientAlphaKey), typeof(PostProcessLayer), typeof(PostProcessVolume),
            typeof(PostProcessProfile), typeof(PostProcessEffectSettings), typeof(ParameterOverride), typeof(FloatParameter),
            typeof(IntParameter), typeof(BoolParameter), typeof(Vector2Parameter), typeof(ColorParameter), typeof(ColorGrading),
            typeof(Light), typeof(LightType), typeof(RenderSettings), typeof(AmbientMode), typeof(FogMode),
            typeof(DefaultReflectionMode), typeof(LightmapSettings), typeof(LightmapData), typeof(LightmapsMode),
            typeof(MaterialPropertyBlock)]),
        new("physics", [
            typeof(Collider), typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleShapedCollider), typeof(CapsuleCollider), typeof(MeshCollider),
            typeof(CharacterController), typeof(CollisionFlags), typeof(Rigidbody), typeof(Physics), typeof(RaycastHit),
            typeof(QueryTriggerInteraction), typeof(Bounds), typeof(Collider2D), typeof(PolygonCollider2D), typeof(Physics2D)]),
        new("navigation", [
            typeof(NavMesh), typeof(NavMesh.OnNavMeshPreUpdate), typeof(NavMeshData), typeof(NavMeshAgent), typeof(NavMeshObstacle),
            typeof(NavMeshObstacleShape), typeof(NavMeshPath), typeof(NavMeshPathStatus), typeof(NavMeshHit)]),
        new("animation", [
            typeof(AnimationCurve), typeof(Keyframe), typeof(WrapMode), typeof(WeightedMode), typeof(AnimationClip),
            typeof(AnimationEvent), typeof(Animation), typeof(Nimbus.Engine.AnimationState), typeof(Animator), typeof(AnimatorStateInfo),
            typeof(AnimatorUpdateMode), typeof(RuntimeAnimatorController), typeof(AnimatorControllerParameter),
            typeof(AnimatorControllerParameterType), typeof(AnimatorControllerLayer), typeof(AnimatorState),
            typeof(AnimatorStateTransition), typeof(AnimatorCondition), typeof(AnimatorConditionMode),
            typeof(PlayableDirector), typeof(PlayState), typeof(DirectorWrapMode), typeof(DirectorUpdateMode),
            typeof(PlayableAsset), typeof(TimelineAsset), typeof(TrackAsset), typeof(TimelineClip), typeof(Playable),
            typeof(PlayableGraph), typeof(PlayableBehaviour), typeof(ActivationTrack), typeof(PostPlaybackState), typeof(AnimationTrack),
            typeof(AnimationPlayableAsset)]),
        new("audio and video", [
            typeof(AudioClip), typeof(AudioSource), typeof(AudioListener), typeof(AudioMixer), typeof(AudioMixerGroup),
            typeof(AudioRolloffMode), typeof(VideoPlayer), typeof(VideoClip), typeof(VideoSource), typeof(VideoRenderMode)]),
        new("resources", [
            typeof(Resources), typeof(AssetBundle), typeof(AssetBundleManifest), typeof(AssetBundleRequest),
            typeof(AssetBundleCreateRequest), typeof(AsyncOperation), typeof(ScriptableObject), typeof(TextAsset),
            typeof(SceneAsset)]),
        new("application services", [
            typeof(Application), typeof(RuntimePlatform), typeof(NetworkReachability), typeof(SystemLanguage),
            typeof(Screen), typeof(ScreenOrientation), typeof(SleepTimeout), typeof(Time), typeof(Input),
            typeof(KeyCode), typeof(Touch), typeof(TouchPhase), typeof(SystemInfo), typeof(PlayerPrefs),
            typeof(Debug), typeof(LogType), typeof(Clipboard), typeof(Coroutine), typeof(YieldInstruction),
            typeof(WaitForSeconds), typeof(WaitForSecondsRealtime), typeof(WaitForEndOfFrame),
            typeof(WaitForFixedUpdate), typeof(CustomYieldInstruction), typeof(WaitUntil), typeof(WaitWhile),
            typeof(StaticBatchingUtility)]),
        new("web requests", [
            typeof(WebRequest), typeof(WebRequestAsyncOperation), typeof(DownloadHandler),
            typeof(DownloadHandlerBuffer), typeof(DownloadHandlerFile),
            typeof(UploadHandlerRaw)]),
        // The delegate kinds of the family (the bridge makes them from script functions) are listed with it.
        new("skeletal animation", [
            typeof(Nimbus.Engine.Skeletal.AnimationState), typeof(TrackEntry), typeof(AnimationStateData), typeof(SkeletonGraphic),
            typeof(SkeletonAnimation), typeof(SkeletonPlayer), typeof(SkeletonDataAsset), typeof(Skeleton), typeof(Bone),
            typeof(Slot), typeof(SkeletonData), typeof(BoneData), typeof(SlotData), typeof(Inherit), typeof(Skin),
            typeof(Attachment), typeof(RegionAttachment), typeof(MeshAttachment), typeof(AtlasRegion), typeof(SkeletonAtlas),
            typeof(SkeletalAnimation), typeof(EventData), typeof(SkeletonEvent), typeof(SkeletonMeshBuffers),
            typeof(SkeletonRendererInstruction), typeof(SkeletonSubmesh),
            typeof(TrackEntryDelegate), typeof(TrackEntryEventDelegate), typeof(SkeletonAnimationDelegate),
            typeof(BoneUpdateDelegate), typeof(MeshGenerationDelegate), typeof(MeshAssignmentDelegate),
            typeof(MultipleMeshAssignmentDelegate), typeof(RendererDelegate), typeof(InstructionDelegate)]),
        new("tweening", [
            typeof(Tween), typeof(Sequence), typeof(Tweener<float>), typeof(Tweener<Vector2>), typeof(Tweener<Vector3>), typeof(Tweens), typeof(TweenShortcuts), typeof(Ease),
            typeof(Easing), typeof(LoopType)]),
    ];

    /// <summary>Members of listed classes that only the host and the backend use.</summary>
    private static readonly Dictionary<Type, string[]> HostControls = new()
    {
        [typeof(Screen)] = ["SetSize", "SetSafeAreaInsets"],
        // the threaded log event is raised off the main thread, where no script may run
        [typeof(Application)] = ["SetInternetReachability", "logMessageReceivedThreaded"],
    };

    public static void Register(ScriptClassRegistry r)
    {
        var engineTypes = Families.SelectMany(f => f.Types).SelectMany(WithNested).Where(Visible).Distinct().ToList();
        foreach (var t in engineTypes)
            Add(r, t, ScriptName(t));
        foreach (var b in engineTypes.SelectMany(ClosedGenericBases).Distinct())
            r.Class(b, ScriptName(b)).AllPublic();

        r.Class<Vector2>().AllPublic().Constructors().Alias("x", "X").Alias("y", "Y");
        r.Class<Vector3>().AllPublic().Constructors().Alias("x", "X").Alias("y", "Y").Alias("z", "Z");
        r.Class<Vector4>().AllPublic().Constructors().Alias("x", "X").Alias("y", "Y").Alias("z", "Z").Alias("w", "W");
        r.Class<Quaternion>().AllPublic().Constructors().Alias("x", "X").Alias("y", "Y").Alias("z", "Z").Alias("w", "W");
        r.Class<Matrix4x4>().AllPublic().Constructors();
    }

    private static IEnumerable<Type> WithNested(Type t) =>
        t.GetNestedTypes(BindingFlags.Public).SelectMany(WithNested).Prepend(t);

    /// <summary>
    /// The constructed generic engine classes a class derives from (the event classes'
    /// EngineEventBase&lt;Action&lt;string&gt;&gt;...): their members are inherited only when they are registered too.
    /// </summary>
    private static IEnumerable<Type> ClosedGenericBases(Type t)
    {
        for (var b = t.BaseType; b != null && b.Assembly == t.Assembly; b = b.BaseType)
            if (b.IsConstructedGenericType) yield return b;
    }

    internal static string ScriptName(Type t)
    {
        string name = ScriptNames.Of(t);
        if (t.IsConstructedGenericType) name += "_" + string.Join("_", t.GenericTypeArguments.Select(a => ScriptName(a).Replace('.', '_')));
        if (t.DeclaringType is { } outer) return ScriptName(outer) + "." + name;
        return t.Namespace switch
        {
            "Nimbus.Engine.UI" => "UI." + name,
            "Nimbus.Engine.Skeletal" => "Skeletal." + name,
            _ => name,
        };
    }

    private static bool Visible(Type t) =>
        !t.IsGenericTypeDefinition && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t)
        && !typeof(Attribute).IsAssignableFrom(t) && !typeof(Exception).IsAssignableFrom(t)
        && !t.IsByRefLike && t.GetCustomAttribute<ObsoleteAttribute>() is null;

    private static void Add(ScriptClassRegistry r, Type t, string name)
    {
        if (t.IsEnum)
        {
            r.Enum(t, name);
            return;
        }
        var c = r.Class(t, name).AllPublic(HostControls.GetValueOrDefault(t, []));
        bool creatable = !t.IsAbstract && !typeof(Component).IsAssignableFrom(t)
            && (t.IsValueType || t.GetConstructors().Length > 0);
        if (creatable) c.Constructors();
    }
}
