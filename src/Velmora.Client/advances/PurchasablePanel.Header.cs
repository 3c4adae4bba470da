/*
 * Builds the list header and the empty text, then keeps both in step with the list shown.
 * EnsureHeader makes the nodes once and stores them in fields of the panel; the other instance
 * methods check those fields and do nothing for parts not yet built. RestyleHeader renews colours
 * and counts, UpdateEmptyLabel the message and PlaceHeader the position, each from _viewAvailable
 * and so to be repeated when the view changes. Clicks on a segment lead to SetView, typing to
 * OnSearchChanged.
 */
using Velmora.Client.Sound;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Advances;

// The header over the two lists: the AVAILABLE and ACTIVE segments, the search field, the sort button and the
// empty text, built once and kept above the frame of the list shown.
public sealed partial class PurchasablePanel
{
    /// <summary>
    /// Safe to call repeatedly: an existing header ends it at once, so nodes and listeners are not
    /// doubled. It also waits until the panel has a RectTransform.
    /// </summary>
    void EnsureHeader()
    {
        if (_header is not null || Transform is not RectTransform)
            return;
        _header = new Node("BuyListHeader", Node, new RectTransform());
        var hrt = _header.Rect();
        hrt.AnchorMin = hrt.AnchorMax = new(0.5f, 0.5f);
        // The pivot at the bottom lets the header grow upwards from the point PlaceHeader gives
        // it. The width of 600 holds only until PlaceHeader measures the frame.
        hrt.Pivot = new(0.5f, 0);
        hrt.SizeDelta = new(600, HeaderHeight);
        var row1 = new Node("Row1", _header, new RectTransform());
        var r1 = row1.Rect();
        r1.AnchorMin = new(0, 1);
        r1.AnchorMax = new(1, 1);
        r1.Pivot = new(0.5f, 1);
        // Hangs the row from the header's top edge: full width, Row1H high.
        r1.OffsetMin = new(0, -Row1H);
        r1.OffsetMax = Vector2.Zero;
        for (var i = 0; i < 2; i++)
        {
            // Declared inside the loop so that each click handler captures its own value;
            // capturing i would give both handlers its final value.
            var available = i == 0;
            var seg = Framed("Seg_" + (available ? "AVAILABLE" : "ACTIVE"), row1, out _segFill[i]);
            seg.Rect().PlaceLeftMiddle(i * 160, SegW, Row1H);
            _segLabel[i] = HeaderLabel(seg, 10, 21, true);
            var button = seg.Add<Button>();
            // The fill colours show which segment is on and are set by RestyleHeader, so the
            // button makes no colour changes of its own.
            button.Transition = Transition.None;
            button.OnClick.AddListener(() =>
            {
                SfxManager.PlaySafe("toggle_buttons");
                SetView(available);
            });
        }
        if (sortCycleButton.Alive() is { } sort)
        {
            // This button already exists elsewhere in the panel and is moved into the row, so its
            // anchors, scale and visibility are all set again.
            sort.Node.SetParent(row1, false);
            var srt = (RectTransform)sort.Node.Transform;
            srt.AnchorMin = srt.AnchorMax = srt.Pivot = new(1, 0.5f);
            srt.AnchoredPosition = Vector2.Zero;
            srt.SizeDelta = new(SortW, Row1H);
            srt.LocalScale = Vector3.One;
            sort.Node.SetActive(true);
            StyleSortButton(sort);
        }
        var search = Framed("Search", row1, out var searchFill);
        searchFill!.Color = new Color(0.07f, 0.04f, 0.04f, 0.97f);
        var sr = search.Rect();
        sr.AnchorMin = new(0, 0);
        sr.AnchorMax = new(1, 1);
        // Begins after the two segments, which take 2 * 160 = 320, and stops 160 short of the
        // right edge to leave room for the sort button.
        sr.OffsetMin = new(320, 0);
        sr.OffsetMax = new(-160, 0);
        var text = Inset(new Node("Text", search, new RectTransform()), 10, 3).Add<TextLabel>();
        text.FontSize = 19;
        text.Color = new Color(0.95f, 0.9f, 0.75f, 1);
        text.Alignment = HorizontalAlign.Left;
        text.VerticalAlignment = VerticalAlign.Middle;
        // Typed markup is shown as plain characters, not applied as formatting.
        text.RichText = false;
        text.Wrap = false;
        var hint = Inset(new Node("Placeholder", search, new RectTransform()), 10, 3).Add<TextLabel>();
        hint.Text = "Search";
        hint.FontSize = 19;
        hint.Italic = true;
        hint.Color = new Color(0.6f, 0.5f, 0.33f, 1);
        hint.Alignment = HorizontalAlign.Left;
        hint.VerticalAlignment = VerticalAlign.Middle;
        // Takes the font of the row's name label, so the field matches the list; without one the
        // labels keep their default.
        if (rowTemplate?.Get<PurchasableListItem>()?.techNameText?.Font is { } font)
            text.Font = hint.Font = font;
        _searchField = search.Add<TextField>();
        _searchField.TextComponent = text;
        _searchField.Placeholder = hint;
        _searchField.CharacterLimit = SearchLimit;
        _searchField.OnValueChanged.AddListener(OnSearchChanged);

        // A child of the panel, not of the header, since it is placed in the middle of the list.
        // It stays hidden until UpdateEmptyLabel finds no rows.
        var empty = new Node("EmptyLabel", Node, new RectTransform());
        var ert = empty.Rect();
        ert.AnchorMin = ert.AnchorMax = ert.Pivot = new(0.5f, 0.5f);
        ert.SizeDelta = new(360, 30);
        _emptyLabel = empty.Add<TextLabel>();
        _emptyLabel.AutoSize = true;
        _emptyLabel.MinSize = 10;
        _emptyLabel.MaxSize = 18;
        _emptyLabel.Color = TextOff;
        _emptyLabel.Alignment = HorizontalAlign.Center;
        _emptyLabel.VerticalAlignment = VerticalAlign.Middle;
        _emptyLabel.RaycastTarget = false;
        _emptyLabel.Text = "Nothing matches";
        empty.SetActive(false);
        RestyleHeader();
    }

    /// <summary>
    /// Stretches the node over its parent with a margin of x left and right and y above and below:
    /// 2, 2 inside 160 by 40 leaves 156 by 36. Returns the node so that calls can be chained.
    /// </summary>
    static Node Inset(Node node, float x, float y)
    {
        var rt = node.Rect();
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new(x, y);
        rt.OffsetMax = new(-x, -y);
        return node;
    }

    /// <summary>
    /// The frame is a gold image with a smaller fill on top, so a rim of 2 stays visible. The fill
    /// is handed out because callers recolour it, and takes no pointer hits.
    /// </summary>
    static Node Framed(string name, Node parent, out Image? fill)
    {
        var node = new Node(name, parent, new RectTransform());
        node.Add<Image>().Color = Gold;
        var inner = Inset(new Node("Fill", node, new RectTransform()), 2, 2);
        fill = inner.Add<Image>();
        fill.Color = FillOff;
        fill.RaycastTarget = false;
        return node;
    }

    /// <summary>
    /// The text shrinks from max towards min to fit its parent; if min is still too wide it ends in
    /// an ellipsis.
    /// </summary>
    static TextLabel HeaderLabel(Node parent, float min, float max, bool bold)
    {
        var label = Inset(new Node("Label", parent, new RectTransform()), 3, 0).Add<TextLabel>();
        label.AutoSize = true;
        label.MinSize = min;
        label.MaxSize = max;
        label.FontSize = max;
        label.Bold = bold;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Ellipsis;
        label.RaycastTarget = false;
        return label;
    }

    static void StyleSortButton(Button sort)
    {
        // Must come before the new fill is made, because it turns off the images of all children
        // and would hide the fill too.
        foreach (var image in sort.Node.GetAllInChildren<Image>(includeHidden: true))
            if (image.Node != sort.Node)
                image.Enabled = false;
        if (sort.Node.Get<Image>() is { } own)
        {
            own.Sprite = null;
            own.Color = Gold;
        }
        sort.Transition = Transition.None;
        if (sort.Node.Find("SortFill") is null)
        {
            var fill = Inset(new Node("SortFill", sort.Node, new RectTransform()), 2, 2);
            // The fill goes first among the children and the label last, so the caption is drawn
            // over it.
            fill.SetAsFirstSibling();
            var image = fill.Add<Image>();
            image.Color = FillOff;
            image.RaycastTarget = false;
        }
        if (sort.Node.GetInChildren<TextLabel>(includeHidden: true) is { } label)
        {
            Inset(label.Node, 3, 0);
            label.AutoSize = true;
            label.MinSize = 10;
            label.MaxSize = 21;
            label.Bold = true;
            label.Color = TextOn;
            label.Wrap = false;
            label.Alignment = HorizontalAlign.Center;
            label.VerticalAlignment = VerticalAlign.Middle;
            label.Node.SetAsLastSibling();
        }
    }

    void RestyleHeader()
    {
        for (var i = 0; i < 2; i++)
        {
            // True for the segment of the list shown: index 0 while _viewAvailable is set, index 1
            // otherwise. Both captions carry their count whichever list is open.
            var on = (i == 0) == _viewAvailable;
            if (_segFill[i] is { } fill)
                fill.Color = on ? FillOn : FillOff;
            if (_segLabel[i] is { } label)
            {
                label.Color = on ? TextOn : TextOff;
                label.Text = i == 0 ? $"AVAILABLE ({_availableCount})" : $"ACTIVE ({_activeCount})";
            }
        }
    }

    void UpdateEmptyLabel()
    {
        if (_emptyLabel.Alive() is not { } label)
            return;
        var count = _viewAvailable ? availableItems.Count : activeItems.Count;
        label.Node.SetActive(count == 0);
        // "Nothing is running" is used only for the active list with no filter and no search text,
        // where emptiness cannot come from narrowing. An empty available list reads "Nothing
        // matches" in every case.
        label.Text = !_viewAvailable && _filter == BuyFilter.All && _search.Length == 0 ? "Nothing is running" : "Nothing matches";
    }

    /// <summary>The header sits just above the frame of the list shown; the empty text in its middle.</summary>
    void PlaceHeader()
    {
        if (_header is null || Transform is not RectTransform panel)
            return;
        var content = _viewAvailable ? availableContent : activeContent;
        if (content.Alive()?.Node.GetInParent<ScrollView>(includeHidden: true) is not { } scroll)
            return;
        // The frame is the first child beside the scroll view named "Image" or "Border" that has
        // an Image; without one the scroll view's own rect is used.
        var frame = scroll.Node.Parent?.Children.FirstOrDefault(c => c.Name is "Image" or "Border" && c.Get<Image>() is not null)?.Transform as RectTransform
                    ?? (RectTransform)scroll.Node.Transform;
        var world = frame.WorldRect;
        // World units per panel unit, needed because the frame is measured in world space: a panel
        // 800 wide drawn at 1200 gives 1.5, so a frame of 900 makes the header 600 wide.
        var scale = panel.WorldRect.Width / Math.Max(1, panel.Rect.Width);
        var width = world.Width / scale;
        // So narrow a frame cannot hold the header, so the last size and place are kept.
        if (width < 100)
            return;
        var centre = panel.WorldToLocalPoint(new Vector2(world.XMin + world.Width / 2, world.YMax));
        var rt = _header.Rect();
        var size = new Vector2(width, HeaderHeight);
        var position = new Vector2(centre.X, centre.Y + HeaderGap);
        // Size and positions are written only if they moved by 0.00001 or more (the limit is
        // squared), so repeated calls do not touch an unchanged layout.
        if ((rt.SizeDelta - size).LengthSquared() >= 1e-10f)
            rt.SizeDelta = size;
        if ((rt.AnchoredPosition - position).LengthSquared() >= 1e-10f)
            rt.AnchoredPosition = position;
        if (_emptyLabel.Alive() is { } empty)
        {
            var mid = panel.WorldToLocalPoint(new Vector2(world.XMin + world.Width / 2, world.YMin + world.Height / 2));
            if ((empty.RectTransform.AnchoredPosition - mid).LengthSquared() >= 1e-10f)
                empty.RectTransform.AnchoredPosition = mid;
        }
    }
}
