using Nimbus.Engine;
using Nimbus.Engine.Assets;
using Nimbus.Engine.Rendering;
using Nimbus.Engine.UI;

namespace Nimbus.Framework.UI;

/// <summary>An image that shows the sprite of a named state.</summary>
public sealed class ImageList : MonoBehaviour, ISerializedComponent
{
    public sealed class ImageState
    {
        public string state = "";
        public Sprite? sprite;
    }

    private static readonly FieldTable<ImageList> Stored = new FieldTable<ImageList>()
        .Strings("states", l => l.stateList.Select(s => s.state), (l, v) => l.SetStates(v, l.stateList.Select(s => s.sprite)))
        .Objects<Sprite>("sprites", l => l.stateList.Select(s => s.sprite), (l, v) => l.SetStates(l.stateList.Select(s => s.state), v))
        .String("m_state", l => l.m_state, (l, v) => l.m_state = v);

    public FieldTable storedFields => Stored;

    public Image? img;
    public ImageState[] stateList = [];
    private readonly Dictionary<string, Sprite?> spriteDict = new(StringComparer.Ordinal);
    private string m_state = "";

    public string state
    {
        get => m_state;
        set
        {
            m_state = value ?? "";
            Show();
        }
    }

    public override void Awake()
    {
        img = GetComponent<Image>();
        spriteDict.Clear();
        foreach (ImageState s in stateList)
            if (!spriteDict.TryAdd(s.state, s.sprite))
                Debug.LogError($"ImageList on {name}: the state \"{s.state}\" is listed twice; the first is kept");
        if (m_state.Length > 0) Show();
    }

    public Sprite? getSpriteByState(string state) => spriteDict.GetValueOrDefault(state);

    /// <summary>The sprite of the current state; an unknown state leaves the sprite as it is.</summary>
    private void Show()
    {
        if (img != null && spriteDict.TryGetValue(m_state, out Sprite? sprite)) img.sprite = sprite;
    }

    public override void OnEnable() { if (img != null) img.enabled = true; }

    public override void OnDisable() { if (img != null) img.enabled = false; }

    private void SetStates(IEnumerable<string> states, IEnumerable<Sprite?> sprites)
    {
        string[] s = states.ToArray();
        Sprite?[] p = sprites.ToArray();
        stateList = new ImageState[Math.Max(s.Length, p.Length)];
        for (int i = 0; i < stateList.Length; i++)
            stateList[i] = new ImageState { state = i < s.Length ? s[i] : "", sprite = i < p.Length ? p[i] : null };
    }
}
