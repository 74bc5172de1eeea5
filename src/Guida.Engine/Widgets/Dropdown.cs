/*
 * Keeps an index into a list of options and mirrors the chosen option's text into a caption label.
 * Assignments through value or SetValueWithoutNotify meet in Set, which clamps the index and
 * refreshes the caption. Show builds a temporary blocker and list under the root node from the
 * options of that moment, and Hide destroys both, so options changed while the list is open appear
 * in it only at the next opening.
 */
namespace Guida.Engine;

public sealed class OptionData
{
    public string text = "";
    public Sprite? image;
    public OptionData() { }
    public OptionData(string text) { this.text = text; }
}

/// <summary>
/// A choice among options. A click opens a list of items named "Item N: text" (drawn on top of the
/// screen, behind them a full-screen "Blocker" that closes the list); clicking an item selects it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    int v;
    Node? list, blocker;
    public List<OptionData> options = new();
    /// <summary>Shows the selected option's text.</summary>
    public Text? captionText;
    public int itemFontSize = 40;
    public readonly UiEvent<int> onValueChanged = new();

    /// <summary>
    /// The node can be destroyed from elsewhere while the field still points to it, so a non-null
    /// reference alone doesn't mean open.
    /// </summary>
    public bool isExpanded => list != null && list.IsAlive;
    public Node? listNode => isExpanded ? list : null;

    public int value { get => v; set => Set(value, true); }
    public void SetValueWithoutNotify(int value) => Set(value, false);

    void Set(int input, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty list is handled apart
        // because Math.Clamp throws when its upper bound (-1) is below the lower.
        var nv = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        if (nv == v) { RefreshShownValue(); return; }
        v = nv;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { options.AddRange(texts.Select(t => new OptionData(t))); RefreshShownValue(); }
    public void AddOptions(IEnumerable<OptionData> items) { options.AddRange(items); RefreshShownValue(); }
    /// <summary>
    /// Resets the index directly, so onValueChanged isn't raised.
    /// </summary>
    public void ClearOptions() { options.Clear(); v = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        if (captionText != null) captionText.text = options.Count > 0 && v < options.Count ? options[v].text : "";
    }

    public override void Start() => RefreshShownValue();
    /// <summary>
    /// The open list hangs under the root, not under this node, so it has to be closed explicitly.
    /// </summary>
    public override void OnDisable() { base.OnDisable(); Hide(); }

    public void OnPointerDown(PointerEventData e) { if (IsInteractable()) isPressed = true; }
    public void OnPointerUp(PointerEventData e) { isPressed = false; }
    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) { if (isExpanded) Hide(); else Show(); } }

    /// <summary>Opens the list under the control (above it when there is no room below).</summary>
    public void Show()
    {
        if (isExpanded || options.Count == 0) return;
        var top = node.root;
        var me = node.rect.GetWorldRect();
        var origin = top.rect.LocalToCanvas(Vector2.Zero);

        blocker = new Node("Blocker", top);
        blocker.rect.Stretch();
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);

        float itemHeight = Math.Max(me.height, 48);
        float height = itemHeight * options.Count;
        float canvasHeight = top.rect.height;
        float y = me.yMax - origin.Y;
        // Flips above only if the list fits there. On a 600-high canvas, a control from 500 to 550
        // with a 150-high list would reach 700, so the list starts at 350.
        if (y + height > canvasHeight && me.y - origin.Y - height >= 0) y = me.y - origin.Y - height;
        list = new Node("Dropdown List", top);
        list.rect.SetRect(me.x - origin.X, y, me.width, height);
        list.AddComponent<Image>().color = Color.white;
        for (int i = 0; i < options.Count; i++)
        {
            // The click handler needs its own copy: a captured i would equal options.Count by the
            // time of a click.
            int index = i;
            var item = new Node($"Item {i}: {options[i].text}", list);
            item.rect.SetRect(0, i * itemHeight, me.width, itemHeight);
            item.AddComponent<Image>().color = i == v ? new Color(0.9f, 0.9f, 0.9f) : Color.white;
            // Closes first, so onValueChanged listeners find the list already shut.
            item.AddComponent<Button>().onClick.AddListener(() => { Hide(); value = index; });
            var label = new Node("Item Label", item);
            label.rect.Stretch(24, 0, 24, 0);
            var t = label.AddComponent<Text>();
            t.text = options[i].text;
            t.fontSize = itemFontSize;
            t.alignment = TextAnchor.MiddleLeft;
            t.raycastTarget = false;
            if (captionText != null) { t.font = captionText.font; t.color = captionText.color; }
        }
    }

    public void Hide()
    {
        list?.Destroy();
        blocker?.Destroy();
        list = blocker = null;
    }
}
