using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.Timeline;
using Nimbus.Lua;

namespace Nimbus.Framework.Assets;

/// <summary>
/// Measures how long an effect has played, decides when it is finished (by its length, its timeline or its
/// particles), then calls the scripts back or destroys the effect. Also sets the effect's speed and time, and
/// keeps the height clip of its materials at the effect's height.
/// </summary>
public sealed class VFXPlayer : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<VFXPlayer> Stored = new FieldTable<VFXPlayer>()
        .Float("maxPlayTime", p => p.maxPlayTime, (p, v) => p.maxPlayTime = v)
        .Bool("isLoop", p => p.isLoop, (p, v) => p.isLoop = v)
        .Bool("autoDestroy", p => p.autoDestroy, (p, v) => p.autoDestroy = v)
        .Bool("clipHeightToggle", p => p.clipHeightToggle, (p, v) => p.clipHeightToggle = v)
        .Bool("unScaleTime", p => p.unScaleTime, (p, v) => p.unScaleTime = v)
        .Bool("isIdleVFX", p => p.isIdleVFX, (p, v) => p.isIdleVFX = v)
        .String("externJson", p => p.externJson, (p, v) => p.externJson = v)
        .Float("speed", p => p.speed, (p, v) => p.speed = v);

    public FieldTable storedFields => Stored;

    /// <summary>Plays shorter than this count as not finished, so a system that has not emitted yet is not taken as done.</summary>
    private const float MinPlayTime = 0.5f;

    public ParticleSystem[] particleSystems = Array.Empty<ParticleSystem>();
    public PlayableDirector? playableDirector;
    public float playingTime;
    public float maxPlayTime = -1;
    public bool isLoop;
    public bool autoDestroy;
    public bool clipHeightToggle;
    public bool unScaleTime;
    public bool isIdleVFX;
    public string externJson = "";
    public string reason = "";
    public LuaTable? luaTable;
    public LuaFunction? playEndCallback;
    public LuaFunction? destroyAhead;
    public bool _isAlive;
    public float speed = 1;
    public List<Material>? matList;
    public int worldClipProp;
    public int clipHeightProp;
    public float height;

    public override void Awake()
    {
        particleSystems = GetComponentsInChildren<ParticleSystem>(true);
        playableDirector = GetComponentsInChildren<PlayableDirector>(true).FirstOrDefault();
    }

    public override void Start() => UpdateClipHeight();

    public override void OnEnable() => UpdateClipHeight();

    public override void OnDestroy() => matList = null;

    public override void Update()
    {
        if (!_isAlive) return;
        if (clipHeightToggle) UpdateClipHeight();
        playingTime += unScaleTime ? Time.unscaledDeltaTime : Time.deltaTime;
        if (playingTime < MinPlayTime || !IsFinish()) return;
        _isAlive = false;
        EndPlay();
    }

    public void Set(LuaTable? luaTable, LuaFunction? f, LuaFunction? destroyAhead, bool autoDestroy)
    {
        this.luaTable = luaTable;
        playEndCallback = f;
        this.destroyAhead = destroyAhead;
        this.autoDestroy = autoDestroy;
        _isAlive = true;
    }

    public void ResetPlayingTime()
    {
        playingTime = 0;
        _isAlive = true;
    }

    public void Reset()
    {
        _isAlive = false;
        playingTime = 0;
        luaTable = null;
        playEndCallback = null;
    }

    public bool IsFinish()
    {
        if (isLoop) return false;
        if (maxPlayTime > 0) return maxPlayTime < playingTime * speed;
        if (playableDirector is not null && IsAlive(playableDirector))
        {
            if (playableDirector.playableAsset is not null) return playableDirector.duration <= playingTime * speed;
            MyLog.LogWarning(string.Format("timeline的playableAsset资源丢失！name={0}", name));
            return true;
        }
        foreach (var ps in particleSystems)
            if (!isParticleStopped(ps)) return false;
        return true;
    }

    /// <summary>A particle system counts as stopped once it plays no more, or when it is gone.</summary>
    public bool isParticleStopped(ParticleSystem? particle) => particle is null || !IsAlive(particle) || particle.isStopped;

    public float GetSpeed() => speed;

    public void SetSpeed(float value)
    {
        speed = value;
        if (playableDirector is not null && IsAlive(playableDirector))
        {
            var graph = playableDirector.playableGraph;
            for (int i = 0; i < graph.GetRootPlayableCount(); i++) graph.GetRootPlayable(i).SetSpeed(value);
            return;
        }
        foreach (var ps in particleSystems)
            if (IsAlive(ps)) ps.main.simulationSpeed = value;
    }

    public void SetUnTimeScale(bool bo)
    {
        unScaleTime = bo;
        foreach (var ps in particleSystems)
            if (IsAlive(ps)) ps.main.useUnscaledTime = bo;
        foreach (var animator in GetComponentsInChildren<Animator>(true))
            animator.updateMode = bo ? AnimatorUpdateMode.UnscaledTime : AnimatorUpdateMode.Normal;
        if (playableDirector is not null && IsAlive(playableDirector))
            playableDirector.timeUpdateMode = bo ? DirectorUpdateMode.UnscaledGameTime : DirectorUpdateMode.GameTime;
    }

    private void EndPlay()
    {
        if (playEndCallback is not null)
        {
            if (luaTable is not null) playEndCallback.Call(luaTable);
            else playEndCallback.Call();
        }
        else if (autoDestroy) Destroy(gameObject);
    }

    /// <summary>Writes the effect's world height into the materials that clip by height, when it changed.</summary>
    private void UpdateClipHeight()
    {
        float y = transform.position.Y;
        if (Mathf.Approximately(y, height)) return;
        height = y;
        if (matList is null)
        {
            worldClipProp = Shader.PropertyToID("_WorldClip");
            clipHeightProp = Shader.PropertyToID("_ClipHight");
            matList = GetComponentsInChildren<Renderer>(true).SelectMany(r => r.sharedMaterials).Where(m => m is not null).ToList();
        }
        foreach (var m in matList)
            if (m.HasProperty(worldClipProp) && !Mathf.Approximately(m.GetFloat(worldClipProp), 0)) m.SetFloat(clipHeightProp, height);
    }
}
