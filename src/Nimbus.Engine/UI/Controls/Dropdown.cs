using Nimbus.Engine.Assets;
using System.Numerics;
using Nimbus.Engine.Events;
using Nimbus.Engine.EventSystems;
using Nimbus.Engine.Rendering;

namespace Nimbus.Engine.UI;

/// <summary>
/// A caption showing the chosen option; clicking opens a list made from the template (an inactive child holding
/// a <see cref="DropdownItem"/> with a toggle), one item per option, above everything else, with a screen-wide
/// blocker behind it that closes the list when clicked outside. Choosing an item sets <see cref="value"/>.
/// The list is a scroll view (wheel and drag, clipped to its rectangle, on an opaque background) that stays on
/// the screen: it opens upwards when there is more room above, and is shortened to the room there is.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler, ICancelHandler
{
    public class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public OptionData(Sprite image) => this.image = image;
        public OptionData(string text, Sprite? image) { this.text = text; this.image = image; }

        public string text { get; set; } = "";
        public Sprite? image { get; set; }
    }

    public class DropdownEvent : EngineEvent<int> { }

    private const int ListSortingOrder = 30000;

    private List<OptionData> optionList = new();
    private int current;
    private GameObject? list, blocker;
    private readonly List<DropdownItem> items = new();

    /// <summary>The inactive object the list is copied from.</summary>
    public RectTransform? template { get; set; }

    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }

    /// <summary>The text (and image) of the item template that shows each option.</summary>
    public Text? itemText { get; set; }
    public Image? itemImage { get; set; }

    public DropdownEvent onValueChanged { get; set; } = new();

    public List<OptionData> options
    {
        get => optionList;
        set
        {
            optionList = value ?? new List<OptionData>();
            RefreshShownValue();
        }
    }

    public int value
    {
        get => current;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int input) => Set(input, false);

    /// <summary>True while the list is open.</summary>
    public bool isShowing => list is not null && IsAlive(list);

    private void Set(int input, bool sendCallback)
    {
        int next = optionList.Count == 0 ? 0 : Math.Clamp(input, 0, optionList.Count - 1);
        if (next == current && input == next) return;
        bool changed = next != current;
        current = next;
        RefreshShownValue();
        if (changed && sendCallback) onValueChanged.Invoke(current);
    }

    public override void Start()
    {
        template?.gameObject.SetActive(false);
        RefreshShownValue();
    }

    public override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    /// <summary>Shows the chosen option's text and image in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = current >= 0 && current < optionList.Count ? optionList[current] : null;
        if (captionText is not null && IsAlive(captionText)) captionText.text = option?.text ?? "";
        if (captionImage is not null && IsAlive(captionImage))
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image is not null;
        }
    }

    public void AddOptions(IEnumerable<string> texts) => AddOptions(texts.Select(t => new OptionData(t)));

    public void AddOptions(IEnumerable<Sprite> images) => AddOptions(images.Select(s => new OptionData(s)));

    public void AddOptions(IEnumerable<OptionData> added)
    {
        optionList.AddRange(added);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        optionList.Clear();
        current = 0;
        RefreshShownValue();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) Show();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Show();

    public virtual void OnCancel(BaseEventData eventData) => Hide();

    /// <summary>Opens the list (nothing happens when it is open, the control is locked or the template is unusable).</summary>
    public void Show()
    {
        if (!IsActive() || !IsInteractable() || isShowing) return;
        if (!TemplateUsable(out var itemTemplate)) return;
        var root = GetComponentInParent<Canvas>()?.rootCanvas;
        if (root is null) return;

        var copy = Object.Instantiate(template!.gameObject, template.parent);
        copy.name = "Dropdown List";
        list = copy;
        var listCanvas = copy.GetComponent<Canvas>() ?? copy.AddComponent<Canvas>();
        listCanvas.overrideSorting = true;
        listCanvas.sortingOrder = ListSortingOrder;
        if (copy.GetComponent<GraphicRaycaster>() is null) copy.AddComponent<GraphicRaycaster>();

        var listItem = copy.GetComponentInChildren<DropdownItem>(true)!;
        var itemRect = listItem.rectTransform;
        var itemParent = (RectTransform)itemRect.parent!;
        float itemHeight = itemRect.rect.height;
        items.Clear();
        for (int i = 0; i < optionList.Count; i++)
        {
            var item = Object.Instantiate(listItem, itemParent);
            item.gameObject.SetActive(true);
            item.name = $"Item {i}: {optionList[i].text}";
            if (item.text is not null) item.text.text = optionList[i].text;
            if (item.image is not null)
            {
                item.image.sprite = optionList[i].image;
                item.image.enabled = optionList[i].image is not null;
            }
            if (item.toggle is { } toggle)
            {
                toggle.SetIsOnWithoutNotify(i == current);
                int index = i;
                toggle.onValueChanged.AddListener(_ => OnSelectItem(index));
            }
            // Stack the items downwards from the top of their container.
            var r = item.rectTransform;
            r.anchorMin = new Vector2(r.anchorMin.X, 1f);
            r.anchorMax = new Vector2(r.anchorMax.X, 1f);
            r.anchoredPosition = new Vector2(r.anchoredPosition.X, -itemHeight * i - itemHeight * (1f - r.pivot.Y));
            r.sizeDelta = new Vector2(r.sizeDelta.X, itemHeight);
            items.Add(item);
        }
        listItem.gameObject.SetActive(false);
        itemParent.sizeDelta = new Vector2(itemParent.sizeDelta.X, itemHeight * optionList.Count);
        var listRect = (RectTransform)copy.transform;
        MakeScrollView(copy, listRect, itemParent, itemHeight);
        KeepOnScreen(listRect, (RectTransform)root.transform);
        copy.SetActive(true);
        blocker = CreateBlocker(root);
    }

    /// <summary>The list scrolls its items, shows only what lies inside it and hides what is behind it.</summary>
    private static void MakeScrollView(GameObject list, RectTransform listRect, RectTransform items, float itemHeight)
    {
        if (list.GetComponent<ScrollRect>() is null)
        {
            var scroll = list.AddComponent<ScrollRect>();
            scroll.viewport = listRect;
            scroll.content = items;
            scroll.horizontal = false;
            scroll.movementType = ScrollRect.MovementType.Clamped;
            scroll.scrollSensitivity = Math.Max(1f, itemHeight);
        }
        if (list.GetComponent<RectMask2D>() is null) list.AddComponent<RectMask2D>();
        if (list.GetComponent<Image>() is { } background) background.color = background.color with { a = 1f };
    }

    /// <summary>
    /// Opens the list on the side of the dropdown with room for it (mirrored upwards when below is short and above
    /// has more), then shortens it to what fits inside the root canvas.
    /// </summary>
    private void KeepOnScreen(RectTransform list, RectTransform screen)
    {
        var own = (RectTransform)transform;
        float height = WorldHeight(list);
        var (dropdownBottom, dropdownTop) = VerticalExtent(own);
        var (screenBottom, screenTop) = VerticalExtent(screen);
        float below = dropdownBottom - screenBottom, above = screenTop - dropdownTop;
        if (VerticalExtent(list).bottom < screenBottom && above > below)
        {
            list.anchorMin = new Vector2(list.anchorMin.X, 1f - list.anchorMax.Y);
            list.anchorMax = new Vector2(list.anchorMax.X, 1f - list.anchorMin.Y);
            list.pivot = new Vector2(list.pivot.X, 1f - list.pivot.Y);
            list.anchoredPosition = new Vector2(list.anchoredPosition.X, -list.anchoredPosition.Y);
        }
        var (bottom, top) = VerticalExtent(list);
        float excess = Math.Max(0f, screenBottom - bottom) + Math.Max(0f, top - screenTop);
        if (excess <= 0f || height <= 0f) return;
        float localPerWorld = list.rect.height / height;
        list.sizeDelta = new Vector2(list.sizeDelta.X, list.sizeDelta.Y - excess * localPerWorld);
        // a list shortened from below keeps its top edge where it was, and one shortened from above its bottom
        if (VerticalExtent(list).bottom < screenBottom - 0.5f || VerticalExtent(list).top > screenTop + 0.5f)
        {
            var (b, t) = VerticalExtent(list);
            float shift = b < screenBottom ? screenBottom - b : screenTop - t;
            list.anchoredPosition += new Vector2(0, shift * localPerWorld);
        }
    }

    private static readonly Vector3[] Corners = new Vector3[4];

    private static (float bottom, float top) VerticalExtent(RectTransform rect)
    {
        rect.GetWorldCorners(Corners);
        return (Corners[0].Y, Corners[1].Y);
    }

    private static float WorldHeight(RectTransform rect)
    {
        var (bottom, top) = VerticalExtent(rect);
        return top - bottom;
    }

    private bool TemplateUsable(out DropdownItem? itemTemplate)
    {
        itemTemplate = null;
        if (template is null || !IsAlive(template))
        {
            Debug.LogError($"The dropdown template is not assigned on '{name}'.");
            return false;
        }
        itemTemplate = template.GetComponentInChildren<DropdownItem>(true);
        if (itemTemplate is null || ReferenceEquals(itemTemplate.transform, template) || itemTemplate.transform.parent is not RectTransform)
        {
            Debug.LogError($"The dropdown template of '{name}' needs a child item with a DropdownItem inside a rectangle.");
            return false;
        }
        return true;
    }

    /// <summary>An invisible screen-wide button just below the list that closes it.</summary>
    private GameObject CreateBlocker(Canvas root)
    {
        var go = new GameObject("Blocker", typeof(RectTransform));
        go.transform.SetParent(root.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var canvas = go.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = ListSortingOrder - 1;
        go.AddComponent<GraphicRaycaster>();
        go.AddComponent<Image>().color = Color.clear;
        go.AddComponent<Button>().onClick.AddListener(Hide);
        return go;
    }

    private void OnSelectItem(int index)
    {
        if (index < items.Count && items[index].toggle is { isOn: false } t) t.SetIsOnWithoutNotify(true);
        value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list is not null) Object.Destroy(list);
        if (blocker is not null) Object.Destroy(blocker);
        list = blocker = null;
        items.Clear();
        if (IsActive()) Select();
    }

    protected static new readonly FieldTable<Dropdown> Stored = Selectable.Stored.Extend<Dropdown>()
        .Object<RectTransform>("template", d => d.template, (d, v) => d.template = v)
        .Object<Text>("captionText", d => d.captionText, (d, v) => d.captionText = v)
        .Object<Image>("captionImage", d => d.captionImage, (d, v) => d.captionImage = v)
        .Object<Text>("itemText", d => d.itemText, (d, v) => d.itemText = v)
        .Object<Image>("itemImage", d => d.itemImage, (d, v) => d.itemImage = v)
        .Strings("optionTexts", d => d.optionList.Select(o => o.text), (d, v) => d.SetOptions(v, d.optionList.Select(o => o.image).ToArray()))
        .Objects<Sprite>("optionImages", d => d.optionList.Select(o => o.image), (d, v) => d.SetOptions(d.optionList.Select(o => o.text).ToArray(), v))
        .Int("value", d => d.current, (d, v) => d.current = d.optionList.Count == 0 ? 0 : Math.Clamp(v, 0, d.optionList.Count - 1));

    public override FieldTable storedFields => Stored;

    /// <summary>Makes one option per stored text or image, whichever list is longer.</summary>
    private void SetOptions(string[] texts, Sprite?[] images)
    {
        optionList = new List<OptionData>();
        for (int i = 0; i < Math.Max(texts.Length, images.Length); i++)
            optionList.Add(new OptionData(i < texts.Length ? texts[i] : "", i < images.Length ? images[i] : null));
    }
}

/// <summary>One row of a dropdown list: its text, image and toggle.</summary>
public class DropdownItem : MonoBehaviour, IPointerEnterHandler, ICancelHandler, ISerializedComponent
{
    public Text? text { get; set; }
    public Image? image { get; set; }
    public Toggle? toggle { get; set; }

    public RectTransform rectTransform => (RectTransform)transform;

    public virtual void OnPointerEnter(PointerEventData eventData) => EventSystem.current?.SetSelectedGameObject(gameObject);

    public virtual void OnCancel(BaseEventData eventData) => GetComponentInParent<Dropdown>(true)?.Hide();

    private static readonly FieldTable<DropdownItem> Stored = new FieldTable<DropdownItem>()
        .Object<Text>("text", i => i.text, (i, v) => i.text = v)
        .Object<Image>("image", i => i.image, (i, v) => i.image = v)
        .Object<Toggle>("toggle", i => i.toggle, (i, v) => i.toggle = v);

    public FieldTable storedFields => Stored;
}
