using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Widgets;

/// <summary>One choice of a drop-down: its text and an optional picture.</summary>
public sealed record DropdownOption(string Text, Sprite? Image = null);

/// <summary>
/// A button that shows the chosen option and, when pressed, opens a list of all of them over everything else.
/// The list is made from a hidden template child: a scroll view whose content holds one item, a toggle with a
/// label (and optionally an image); each option gets a copy of the item. A press outside the list closes it.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>The list draws above every panel.</summary>
    public const int ListSortingOrder = 30000;

    int _value;
    Node? _list, _blocker;
    List<Node> _items = [];

    public List<DropdownOption> Options { get; private set; } = [];
    public IText? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    RectTransform? _template;

    /// <summary>The hidden list to copy; it holds the scroll view. Setting it hides it.</summary>
    public RectTransform? Template
    {
        get => _template;
        set
        {
            _template = value;
            value.Alive()?.Node.SetActive(false);
        }
    }
    /// <summary>The item inside the template that is copied once per option; it carries a toggle.</summary>
    public RectTransform? Item { get; set; }
    /// <summary>The item's label and picture, found again by path in each copy.</summary>
    public IText? ItemText { get; set; }
    public Image? ItemImage { get; set; }
    public WidgetEvent<int> OnValueChanged { get; private set; } = new();

    public bool IsExpanded => _list.Alive() is not null;

    /// <summary>
    /// Makes a built box a drop-down. Its list, <paramref name="template"/>, is a scroll view holding a "Viewport"
    /// with the content, the parent of <paramref name="item"/>; the list opens under the box, as wide as it and
    /// <paramref name="listHeight"/> high. The item becomes the toggle of each option: its "Item Checkmark" marks the
    /// chosen one over its "Item Background".
    /// </summary>
    public static Dropdown Assemble(Node box, Node template, Node item, IText? caption, IText? itemText, float listHeight)
    {
        template.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = new(0, 0),
            AnchorMax = new(1, 0),
            Pivot = new(0.5f, 1),
            AnchoredPosition = new(0, -2),
            SizeDelta = new(0, listHeight),
        };
        var scroll = template.Get<ScrollView>()!;
        scroll.Viewport = template.Find("Viewport")!.Rect();
        scroll.Content = item.Parent!.Rect();
        var toggle = item.Add<Toggle>();
        toggle.Graphic = item.Find("Item Checkmark")!.Get<Image>();
        toggle.TargetGraphic = item.Find("Item Background")!.Get<Image>();
        var dropdown = box.Add<Dropdown>();
        dropdown.Template = template.Rect();
        dropdown.Item = item.Rect();
        dropdown.CaptionText = caption;
        dropdown.ItemText = itemText;
        return dropdown;
    }

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    void Set(int value, bool notify)
    {
        value = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        bool changed = value != _value;
        _value = value;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(value);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and picture on the button.</summary>
    public void RefreshShownValue()
    {
        var option = _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { } caption) caption.Text = option?.Text ?? "";
        if (CaptionImage.Alive() is { } image)
        {
            image.Sprite = option?.Image;
            image.Enabled = option?.Image is not null;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        RefreshShownValue();
    }

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list, with the chosen option ticked.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || Template.Alive() is not { } template || Item.Alive() is not { } item) return;
        var rootCanvas = Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas;

        _blocker = MakeBlocker(rootCanvas);
        _list = Objects.Clone(template.Node, Node);
        _list.Name = "Dropdown List";
        var listCanvas = _list.Add<Canvas>();
        listCanvas.OverrideSorting = true;
        listCanvas.SortingOrder = ListSortingOrder;
        _list.SetActive(true);

        var itemCopy = Find(_list, template.Node, item.Node);
        if (itemCopy is null)
        {
            Hide();
            return;
        }
        var content = itemCopy.Parent!;
        string? textPath = ItemText is Component t ? RelativePath(item.Node, t.Node) : null;
        string? imagePath = ItemImage.Alive() is { } img ? RelativePath(item.Node, img.Node) : null;
        float itemHeight = ((RectTransform)itemCopy.Transform).Size.Y;

        _items.Clear();
        for (int i = 0; i < Options.Count; i++)
        {
            var row = i == 0 ? itemCopy : Objects.Clone(itemCopy, content);
            row.Name = $"Item {i}: {Options[i].Text}";
            var rt = (RectTransform)row.Transform;
            var a = rt.Anchoring;
            a.AnchorMin = new(a.AnchorMin.X, 1);
            a.AnchorMax = new(a.AnchorMax.X, 1);
            a.Pivot = new(a.Pivot.X, 1);
            a.AnchoredPosition = new(a.AnchoredPosition.X, -itemHeight * i);
            rt.Anchoring = a;
            if (textPath is not null && (textPath.Length == 0 ? row : row.Find(textPath)) is { } tn)
                foreach (var c in tn.Components)
                    if (c is IText label) label.Text = Options[i].Text;
            if (imagePath is not null && (imagePath.Length == 0 ? row : row.Find(imagePath))?.Get<Image>() is { } picture)
            {
                picture.Sprite = Options[i].Image;
                picture.Enabled = Options[i].Image is not null;
            }
            if (row.Get<Toggle>() is { } toggle)
            {
                toggle.SetIsOnWithoutNotify(i == _value);
                int index = i;
                toggle.OnValueChanged.AddListener(_ => Choose(index));
            }
            _items.Add(row);
        }
        var contentRt = (RectTransform)content.Transform;
        var ca = contentRt.Anchoring;
        ca.SizeDelta = new(ca.SizeDelta.X, itemHeight * Options.Count);
        contentRt.Anchoring = ca;

        // Open upwards when the list would leave the bottom of the screen and fits above.
        var listRt = (RectTransform)_list.Transform;
        var own = ((RectTransform)Transform).WorldRect;
        if (listRt.WorldRect.YMin < 0 && own.YMax + listRt.WorldRect.Height <= WidgetSystem.ScreenSize().Y)
        {
            var la = listRt.Anchoring;
            (la.AnchorMin.Y, la.AnchorMax.Y) = (1 - la.AnchorMax.Y, 1 - la.AnchorMin.Y);
            la.Pivot.Y = 1 - la.Pivot.Y;
            la.AnchoredPosition.Y = -la.AnchoredPosition.Y;
            listRt.Anchoring = la;
        }
        Log.Info($"[Dropdown] {Name} opened with {Options.Count} options");
    }

    void Choose(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (_list.Alive() is { } list) Objects.Destroy(list);
        if (_blocker.Alive() is { } blocker) Objects.Destroy(blocker);
        _list = _blocker = null;
        _items.Clear();
    }

    Node MakeBlocker(Canvas? rootCanvas)
    {
        var blocker = new Node("Blocker", rootCanvas?.Node, new RectTransform());
        var rt = (RectTransform)blocker.Transform;
        rt.Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f) };
        var canvas = blocker.Add<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = ListSortingOrder - 1;
        blocker.Add<Image>().Color = Color.Clear;
        blocker.Add<Button>().OnClick.AddListener(Hide);
        return blocker;
    }

    /// <summary>The copy of <paramref name="target"/> inside <paramref name="copy"/>, a clone of <paramref name="original"/>.</summary>
    static Node? Find(Node copy, Node original, Node target)
    {
        if (target == original) return copy;
        var path = RelativePath(original, target);
        return path is null ? null : copy.Find(path);
    }

    static string? RelativePath(Node ancestor, Node node)
    {
        var parts = new List<string>();
        for (var n = node; n != ancestor; n = n.Parent)
        {
            if (n is null) return null;
            parts.Add(n.Name);
        }
        parts.Reverse();
        return string.Join('/', parts);
    }

    protected internal override void OnCloned(Component original, CloneMap map)
    {
        base.OnCloned(original, map);
        OnValueChanged = new();
        Options = [.. Options];
        _list = _blocker = null;
        _items = [];
    }
}
