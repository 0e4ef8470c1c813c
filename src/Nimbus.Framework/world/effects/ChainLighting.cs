using System.Numerics;
using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;

namespace Nimbus.Framework.World;

/// <summary>
/// A lightning bolt between two moving anchors on the line renderer of its object: reshaped every frame by
/// midpoint displacement (vertical jitter), its strip texture stepping one frame per frame.
/// </summary>
public sealed class ChainLighting : MonoBehaviour, ISerializedComponent
{
    private static readonly FieldTable<ChainLighting> Stored = new FieldTable<ChainLighting>()
        .Float("detail", c => c.detail, (c, v) => c.detail = v)
        .Float("displacement", c => c.displacement, (c, v) => c.displacement = v)
        .Object<Transform>("toAnchor", c => c.toAnchor, (c, v) => c.toAnchor = v)
        .Vector3("toOffset", c => c.toOffset, (c, v) => c.toOffset = v)
        .Object<Transform>("fromAnchor", c => c.fromAnchor, (c, v) => c.fromAnchor = v)
        .Vector3("fromOffset", c => c.fromOffset, (c, v) => c.fromOffset = v)
        .Float("linePointOffset", c => c.linePointOffset, (c, v) => c.linePointOffset = v)
        .Int("texCount", c => c.texCount, (c, v) => c.texCount = v);

    public FieldTable storedFields => Stored;

    /// <summary>Displacement values below this stop the subdivision; at most this many halvings happen whatever the values.</summary>
    private const int MaxDepth = 12;

    public float detail = 1;
    public float displacement = 15;
    public Transform? toAnchor;
    public Vector3 toOffset;
    public Transform? fromAnchor;
    public Vector3 fromOffset;
    public float linePointOffset = 0.3f;
    public LineRenderer? _lineRender;
    public readonly List<Vector3> _linePosList = new();
    public bool isPlaying;
    public int texCount = 4;
    public int index;
    private readonly Random _random = new();

    public override void Awake() => _lineRender = GetComponent<LineRenderer>();

    public override void OnDestroy()
    {
        toAnchor = null;
        fromAnchor = null;
    }

    public LineRenderer? GetLineRender() => _lineRender;

    public void Play(Transform? from, Transform? to)
    {
        if (from is null || to is null) return;
        fromAnchor = from;
        toAnchor = to;
        isPlaying = true;
    }

    public void PlayEnd()
    {
        fromAnchor = null;
        toAnchor = null;
        isPlaying = false;
        _linePosList.Clear();
        if (_lineRender is not null) _lineRender.positionCount = 0;
    }

    public override void Update()
    {
        if (!isPlaying || fromAnchor is null || !IsAlive(fromAnchor) || toAnchor is null || !IsAlive(toAnchor)) return;
        index++;
        if (index >= texCount) index = 0;
        _lineRender?.sharedMaterial?.SetTextureOffset("_MainTex", new Vector2(0, texCount > 0 ? index / (float)texCount : 0));
        if (Time.timeScale == 0) return;
        var from = fromAnchor.position + fromOffset;
        var dest = toAnchor.position + toOffset;
        _linePosList.Clear();
        CollectLinPos(from, dest, displacement, 0);
        _linePosList.Add(dest);
        if (_lineRender is null) return;
        _lineRender.positionCount = _linePosList.Count;
        for (int i = 0; i < _linePosList.Count; i++) _lineRender.SetPosition(i, _linePosList[i]);
    }

    private void CollectLinPos(Vector3 startPos, Vector3 destPos, float displace, int depth)
    {
        if (displace < detail || depth >= MaxDepth)
        {
            _linePosList.Add(startPos);
            return;
        }
        var mid = (startPos + destPos) / 2;
        mid.Y += ((float)_random.NextDouble() - 0.5f) * linePointOffset;
        displace /= 2;
        CollectLinPos(startPos, mid, displace, depth + 1);
        CollectLinPos(mid, destPos, displace, depth + 1);
    }
}
