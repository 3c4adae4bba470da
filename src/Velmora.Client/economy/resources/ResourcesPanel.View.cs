/*
 * Builds the nodes the resources list is made of: a header strip above the scroll view, and the
 * name, value, tile and divider rows inside it. A rebuild first calls PrepareHeaderAndList, which
 * makes the strip or empties it, then BuildHeaderRow, then the row methods, which append to the
 * list in call order. Header, stat and burn cells share the same width settings, and that is what
 * lines the columns up. Between rebuilds, LateUpdate keeps the strip's width and side padding
 * matched to the scroll view and its viewport.
 */
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

// The look of the Resources tab: the header strip that stays above the list, and the rows and cells.
public sealed partial class ResourcesPanel
{
    /// <summary>
    /// With no expand or collapse sprite, ToggleGlyph draws a text sign instead; a row without a
    /// sprite keeps its plain background colour.
    /// </summary>
    public Sprite? expandSprite, collapseSprite, nameRowSprite, statRowSprite, tileRowSprite;
    public Color nameRowColor = Color.White, statRowColor = Color.White, tileRowColor = Color.White;
    public Color positiveColor = new(0.35f, 0.9f, 0.35f, 1f);
    public Color negativeColor = new(0.9f, 0.4f, 0.4f, 1f);
    public Color groupNameColor = new(1f, 0.843f, 0f, 1f);
    public Color burnColor = new(1f, 0.55f, 0.35f, 1f);
    public Color tileCoordColor = new(0.6f, 0.82f, 1f, 1f);
    public Color headerBg = new(0.06f, 0.05f, 0.04f, 1f);
    public Color separatorColor = new(0.38f, 0.3f, 0.2f, 0.8f);
    public float rowHeight = 50, headerNamesHeight = 40, headerLabelHeight = 28, nameColWidth = 185;
    public float toggleSize = 28, resIconSize = 32, minColWidth = 48;
    /// <summary>
    /// Multiplies the row, column, icon and text sizes. It is part of the rebuild signature, so a
    /// new value makes the next refresh rebuild the rows.
    /// </summary>
    public float uiScale = 1.55f;
    public Font? nameFont;
    public int bodySize = 18, statValueSize = 18, headerSize = 11;

    /// <summary>
    /// Null until the first rebuild. Without a scroll view it is listContent itself, so code that
    /// treats it as a separate strip must compare the two first.
    /// </summary>
    RectTransform? _stickyHeader;
    /// <summary>
    /// Set once the scroll view has given up height for the strip, so that the height is not taken
    /// a second time.
    /// </summary>
    bool _scrollAdjusted;
    const float HeaderTopGap = 14;
    const float HeaderHoverGlowAlpha = 0.05f;
    /// <summary>
    /// These three names mark the strip's lasting children: PrepareHeaderAndList spares them when
    /// it clears the strip, and AddHeaderToggleButton finds the existing button by its name.
    /// </summary>
    const string HeaderToggleName = "HeaderToggleButton";
    const string HeaderHintName = "HoverHint";
    const string HeaderLabelName = "ToggleLabel";
    /// <summary>
    /// Icon offsets are given for a picture 135 units wide and scaled to the real side. With a side
    /// of 32 * 1.55 = 49.6, an offset of 13.5 moves the icon about 4.96.
    /// </summary>
    const float IconReference = 135f;
    Node? _hoverHint;
    /// <summary>
    /// This and the scroll view below are set when a separate strip is built; while they are null,
    /// LateUpdate does nothing.
    /// </summary>
    ColumnLayout? _headerVlg;
    ScrollView? _headerSr;

    /// <summary>
    /// With the default sizes, R is 77.5, W is 74.4 and HeaderHeight is 62.
    /// </summary>
    float R => rowHeight * uiScale;
    float W => minColWidth * uiScale;
    float HeaderHeight => headerNamesHeight * uiScale;
    /// <summary>
    /// A column's smallest width: none, so that where the list is narrower than all the columns at their preferred
    /// width, the header's and the rows' columns close up alike and share it, instead of both running past the list's
    /// edge, where the last column's values would be cut off.
    /// </summary>
    internal const float ColumnMinWidth = 0;

    /// <summary>
    /// Rounds to the nearest whole number, with halves going to the even neighbour: 27.9 gives 28
    /// and 2.5 gives 2. The result may be odd.
    /// </summary>
    static float Even(float v) => MathF.Round(v, MidpointRounding.ToEven);
    /// <summary>
    /// The defaults give font sizes of 28 for body and stat text and 17 for the header.
    /// </summary>
    float BodyS => Even(uiScale * bodySize);
    float StatS => Even(uiScale * statValueSize);
    float HdrS => Even(uiScale * headerSize);

    static Node NewChild(string name, Node parent) => new(name, parent, new RectTransform());

    /// <summary>
    /// Widths are written as given, -1 included, while a negative height leaves the element's
    /// present value alone. Callers pass -1 for a height they don't want to set.
    /// </summary>
    static LayoutElement SetLE(Node node, float preferredWidth, float minWidth, float flexibleWidth, float preferredHeight, float flexibleHeight)
    {
        // Reuses the element a node already has, so a second call changes its settings instead of
        // adding a rival element.
        var le = node.Get<LayoutElement>() ?? node.Add<LayoutElement>();
        le.PreferredWidth = preferredWidth;
        le.MinWidth = minWidth;
        le.FlexibleWidth = flexibleWidth;
        if (preferredHeight >= 0)
            le.PreferredHeight = preferredHeight;
        if (flexibleHeight >= 0)
            le.FlexibleHeight = flexibleHeight;
        return le;
    }

    /// <summary>
    /// A null parent means the list; BuildHeaderRow passes the strip instead. Children keep the
    /// widths of their own layout elements because forced width expansion is off, and they fill the
    /// row's height.
    /// </summary>
    Node MakeRow(Color background, Sprite? sprite, float height, Node? parent)
    {
        var row = NewChild("Row", parent ?? listContent!.Node);
        var image = row.Add<Image>();
        image.Color = background;
        image.Sprite = sprite;
        var layout = row.Add<RowLayout>();
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
        layout.ChildAlignment = Alignment.MiddleLeft;
        layout.Spacing = 0;
        SetLE(row, -1, 0, 1, height, -1);
        row.Get<LayoutElement>()!.PreferredWidth = -1;
        return row;
    }

    /// <summary>
    /// Adds the label straight to the given node, which therefore must not hold one yet. Callers
    /// adjust overflow, auto-sizing and margins on the returned label.
    /// </summary>
    TextLabel Text(Node node, string text, float size, Color color, bool bold, HorizontalAlign align)
    {
        var label = node.Add<TextLabel>();
        if (nameFont != null)
            label.Font = nameFont;
        // Tile rows need this for their colour and size tags; ValueText and HeaderText turn it off
        // again for plain text.
        label.RichText = true;
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Bold = bold;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        // Lets the pointer through to the button behind the text.
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// The node lays its children out from left to right, so the glyph, picture and name appear in
    /// the order the caller adds them. A null onClick leaves the button without a listener.
    /// </summary>
    Node NameButton(Node row, Action? onClick, bool fullWidth)
    {
        var node = NewChild("NBtn", row);
        var image = node.Add<Image>();
        // The image is invisible and is there to serve as the button's target graphic.
        image.Color = Color.Clear;
        var button = node.Add<Button>();
        button.TargetGraphic = image;
        if (onClick != null)
            button.OnClick.AddListener(onClick);
        if (fullWidth)
            SetLE(node, 0, 0, 1, -1, -1);
        var layout = node.Add<RowLayout>();
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildForceExpandHeight = true;
        layout.ChildAlignment = Alignment.MiddleLeft;
        layout.Spacing = 3;
        layout.Padding = new Padding(4, 2, 0, 0);
        return node;
    }

    /// <summary>
    /// Preferred and minimum width are both the glyph's side with no flexible share, so a long name
    /// cannot squeeze it.
    /// </summary>
    void ToggleGlyph(Node parent, bool open)
    {
        var side = toggleSize * uiScale;
        var node = NewChild("Tog", parent);
        SetLE(node, side, side, 0, side, -1);
        var image = node.Add<Image>();
        var sprite = open ? collapseSprite : expandSprite;
        if (sprite != null)
        {
            image.Sprite = sprite;
            image.PreserveAspect = true;
            image.Color = Color.White;
            return;
        }
        // Without a sprite the image would show as a plain block behind the text sign, so it is
        // made clear.
        image.Color = Color.Clear;
        var text = NewChild("Glyph", node).Fill();
        Text(text, open ? "\u2212" : "+", BodyS, positiveColor, true, HorizontalAlign.Center);
    }

    /// <summary>
    /// The outer node holds a fixed slot in the row and the inner one carries the picture, so an
    /// icon's scale and offset change its look without pushing the name aside.
    /// </summary>
    void ResourceIcon(Node parent, Sprite? sprite, float scale, Vector2 offset)
    {
        var side = resIconSize * uiScale;
        var node = NewChild("RIco", parent);
        SetLE(node, side, side, 0, -1, -1);
        var img = NewChild("RIcoImg", node);
        var rt = img.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = new(side, side);
        rt.AnchoredPosition = offset * (side / IconReference);
        // A scale of zero or less is ignored and the icon keeps its normal size, so an entry with
        // no scale set still shows its picture.
        if (scale > 0 && scale != 1)
            rt.LocalScale = new Vector3(scale, scale, 1);
        var image = img.Add<Image>();
        image.RaycastTarget = false;
        image.Sprite = sprite;
        image.PreserveAspect = true;
        // A missing sprite leaves an empty slot of the same width, which keeps this name in line
        // with the others.
        image.Color = sprite != null ? Color.White : Color.Clear;
    }

    /// <summary>
    /// Takes the width left over by its neighbours. With shrink on, the text may go from BodyS down
    /// to 11 before the ellipsis cuts it; otherwise it is cut at full size.
    /// </summary>
    TextLabel NameText(Node parent, string text, Color color, bool bold, HorizontalAlign align, bool shrink)
    {
        var node = NewChild("Txt", parent);
        SetLE(node, 0, 0, 1, -1, -1);
        var label = Text(node, text, BodyS, color, bold, align);
        label.Overflow = TextOverflowMode.Ellipsis;
        label.Margins = new(2, 0, 2, 0);
        if (shrink)
        {
            label.AutoSize = true;
            label.MinSize = 11;
            label.MaxSize = BodyS;
        }
        return label;
    }

    /// <summary>A name row: the glyph, the picture and the name; "Totals" and the like are centred and not clickable.</summary>
    void NameRow(string text, ResourceEntry? entry, bool? open, Action? onClick, bool centred)
    {
        var row = MakeRow(nameRowColor, nameRowSprite, R, null);
        var button = NameButton(row, onClick, fullWidth: true);
        // A null open state means the row does not open, so it gets no glyph; the totals row
        // passes null for this and for the entry.
        if (open is { } isOpen)
            ToggleGlyph(button, isOpen);
        if (entry != null)
            ResourceIcon(button, entry.icon, entry.iconScale, entry.iconOffset);
        NameText(button, text, groupNameColor, true, centred ? HorizontalAlign.Center : HorizontalAlign.Left, false);
    }

    /// <summary>
    /// The height is a share of a full row: 0.85 gives 65.875 at the default sizes.
    /// </summary>
    Node ValueRow(float share) => MakeRow(statRowColor, statRowSprite, R * share, null);

    /// <summary>
    /// One flexible cell fills the whole row and stands in for the stat cells.
    /// </summary>
    void NotMetCell(Node row, string text)
    {
        var node = NewChild("NotMet", row);
        SetLE(node, 0, 0, 1, -1, -1);
        var label = Text(node, text, BodyS, Color.White, false, HorizontalAlign.Center);
        label.OutlineWidth = 0.6f;
        label.OutlineColor = Color.Black;
    }

    /// <summary>
    /// Starts one unit below StatS and may shrink to min, so a long number gets smaller before it
    /// runs over its cell. The upper limit stays at 1 or more even for tiny scales.
    /// </summary>
    TextLabel ValueText(Node node, string text, Color color, float min)
    {
        var label = Text(node, text, StatS - 1, color, false, HorizontalAlign.Center);
        label.RichText = false;
        label.Overflow = TextOverflowMode.Overflow;
        label.AutoSize = true;
        label.MinSize = min;
        label.MaxSize = MathF.Max(1, StatS - 1);
        return label;
    }

    /// <summary>
    /// A preferred width of 0 with equal flexible shares gives the three lanes the same width
    /// whatever their text. The minimum size is 9 rather than the 11 of a full cell, since three
    /// values share one column.
    /// </summary>
    void SubValue(Node parent, string text, Color color)
    {
        var node = NewChild("sv", parent);
        SetLE(node, 0, 0, 1, -1, -1);
        ValueText(node, text, color, 9);
    }

    Node LanesCell(Node cell)
    {
        var lanes = cell.Add<RowLayout>();
        lanes.ControlChildWidth = lanes.ControlChildHeight = true;
        lanes.ChildForceExpandWidth = lanes.ChildForceExpandHeight = true;
        lanes.ChildAlignment = Alignment.MiddleCenter;
        lanes.Spacing = 1;
        return cell;
    }

    /// <summary>
    /// Writes whole numbers without K, M or a percent sign: 12 gives "+12" and 1500 gives "+1500".
    /// Zero and negative sums give empty text.
    /// </summary>
    static string Kicker(float sum) => sum > 0 ? "+" + sum.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) : "";

    /// <summary>
    /// A primary stat gets three lanes in the header's order of attack, base and defence; any other
    /// stat gets one centred value and ignores the last two arguments.
    /// </summary>
    void StatValue(Node row, float value, StatType stat, float offensive, float defensive)
    {
        var cell = NewChild("SV", row);
        // These widths must match those in HeaderName and BurnValue, or the values drift away from
        // their headings. The cell is made for a zero value too, so later columns keep their
        // place.
        SetLE(cell, W, ColumnMinWidth, 1, -1, -1);
        var pct = IsPercentStat(stat);
        if (!IsPrimary(stat))
        {
            if (value != 0)
                ValueText(cell, FormatStatValue(value, pct), value > 0 ? positiveColor : negativeColor, 11);
            return;
        }
        LanesCell(cell);
        SubValue(cell, Kicker(offensive), RedKickerColor);
        // A zero base still adds an empty lane; without it the two side values would spread over
        // the cell and leave their headings.
        SubValue(cell, value == 0 ? "" : FormatStatValue(value, pct), value >= 0 ? positiveColor : negativeColor);
        SubValue(cell, Kicker(defensive), BlueKickerColor);
    }

    /// <summary>
    /// Rates come in as positive amounts and are shown as losses: 300 reads "-300" and 12000 reads
    /// "-12K". Rates of zero or less show nothing, but the cell still holds its column.
    /// </summary>
    void BurnValue(Node row, float burn, StatType stat, float offensive, float defensive)
    {
        var cell = NewChild("BV", row);
        SetLE(cell, W, ColumnMinWidth, 1, -1, -1);
        // Inside this method the local Text hides the label-making Text of the class.
        static string Text(float rate) => rate > 0 ? FormatStatValue(-rate, false) : "";
        if (IsPrimary(stat))
        {
            LanesCell(cell);
            SubValue(cell, Text(offensive), burnColor);
            SubValue(cell, Text(burn), burnColor);
            SubValue(cell, Text(defensive), burnColor);
        }
        else if (burn > 0)
        {
            ValueText(cell, Text(burn), burnColor, 11);
        }
    }

    /// <summary>
    /// Two positions are in play: tilePos is the key for names, bonuses and the camera, while
    /// gridPos is what the player reads. Swapping them would show or open the wrong place.
    /// </summary>
    void TileRow(OwnedResourceTile tile, ResourceEntry entry, Dictionary<Vector2Int, string>? names)
    {
        var row = MakeRow(tileRowColor, tileRowSprite, R, null);
        var button = NameButton(row, () => PanTo(tile.tilePos), fullWidth: true);
        // For grid position 3, 4 the default colour gives "<color=#99D1FF>3, 4</color>", and the
        // whole place text reads "5 NE   3, 4".
        var coords = string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#{0}>{1}, {2}</color>",
            Hex(tileCoordColor), tile.gridPos.X, tile.gridPos.Y);
        var place = FormatCoord(tile.gridPos.X, tile.gridPos.Y) + "   " + coords;
        // The label reads rich text, so the name goes through Escape before it is joined with the
        // tags. A named row also shrinks to fit, because name and place together are long.
        if (names != null && names.TryGetValue(tile.tilePos, out var name) && !string.IsNullOrEmpty(name))
            NameText(button, "<color=#" + Hex(groupNameColor) + ">" + Velmora.Engine.Text.RichText.Escape(name) + "</color>   <size=80%>" + place + "</size>",
                Color.White, false, HorizontalAlign.Left, true);
        else
            NameText(button, place, Color.White, false, HorizontalAlign.Left, false);
        var vals = NewChild("Vals", button);
        var label = Text(vals, TileBonusText(entry, tile.tilePos), BodyS, Color.White, false, HorizontalAlign.Right);
        label.Overflow = TextOverflowMode.Overflow;
        label.Margins = new(2, 0, 6, 0);
        // The width can be measured only after the text is set. The extra 8 equals the side
        // margins of 2 and 6, and using it as the minimum too makes the name give way before the
        // bonuses do.
        SetLE(vals, label.PreferredWidth + 8, label.PreferredWidth + 8, 0, -1, -1);
    }

    /// <summary>
    /// Channels must lie between 0 and 1, since a larger one would give more than two digits. Alpha
    /// is dropped. The default group colour 1, 0.843, 0 becomes FFD700.
    /// </summary>
    static string Hex(Color c) =>
        ((int)MathF.Round(c.R * 255)).ToString("X2") + ((int)MathF.Round(c.G * 255)).ToString("X2") + ((int)MathF.Round(c.B * 255)).ToString("X2");

    void Divider()
    {
        var node = NewChild("Div", listContent!.Node);
        node.Add<Image>().Color = separatorColor;
        SetLE(node, -1, 0, 1, 1, -1).PreferredWidth = -1;
    }

    /// <summary>The list stretches across the top of its scroll view and stops at its ends; the strip is made once.</summary>
    void PrepareHeaderAndList()
    {
        var list = listContent!;
        // The width comes from the anchors set below, so the fitter must not size the list
        // horizontally.
        if (list.Node.Get<SizeFitter>() is { } fitter)
            fitter.HorizontalFit = FitMode.Unconstrained;
        // Anchoring to both top corners with zero side offsets makes the list as wide as its
        // parent. The vertical offsets are kept, as they hold its height and scroll position.
        list.AnchorMin = new(0, 1);
        list.AnchorMax = new(1, 1);
        list.OffsetMin = new(0, list.OffsetMin.Y);
        list.OffsetMax = new(0, list.OffsetMax.Y);
        if (list.Node.Get<ColumnLayout>() is { } column)
        {
            column.Spacing = 0;
            column.Padding = new Padding(0, 10, 0, 0);
            column.ControlChildWidth = column.ControlChildHeight = true;
            column.ChildForceExpandWidth = true;
            column.ChildForceExpandHeight = false;
        }
        var scroll = list.Node.GetInParent<ScrollView>();
        if (scroll != null)
            scroll.MovementType = MovementType.Clamped;
        // The first rebuild makes the strip; later ones remove just the old header row. When the
        // list itself is the header, DoRefresh has already emptied it.
        if (_stickyHeader == null)
            BuildStickyHeader(scroll);
        else if (_stickyHeader != list)
            foreach (var child in _stickyHeader.Node.Children.ToList())
                if (child.Name is not (HeaderToggleName or HeaderHintName or HeaderLabelName))
                    Objects.DestroyNow(child);
    }

    void BuildStickyHeader(ScrollView? scroll)
    {
        if (scroll == null)
        {
            // With no scroll view there is nothing to stay above, so the header row becomes the
            // first row of the list.
            _stickyHeader = listContent;
            return;
        }
        _headerSr = scroll;
        // The scroll view's top edge drops by this much, 66 at the default sizes, and the strip
        // fills exactly that band.
        var a = HeaderHeight + 4;
        var scrollRt = (RectTransform)scroll.Transform;
        if (!_scrollAdjusted)
        {
            _scrollAdjusted = true;
            scrollRt.OffsetMax = new(scrollRt.OffsetMax.X, scrollRt.OffsetMax.Y - a);
        }
        var strip = NewChild("ResourcesHeader", Node);
        var rt = strip.Rect();
        // Reads the scroll view's offsets after it was lowered. If its top offset went from 0 to
        // -66, the strip spans -66 to 0. Copied anchors match only while both nodes have the same
        // parent.
        rt.AnchorMin = scrollRt.AnchorMin with { Y = scrollRt.AnchorMax.Y };
        rt.AnchorMax = scrollRt.AnchorMax;
        rt.Pivot = new(0.5f, 0);
        rt.OffsetMin = new(scrollRt.OffsetMin.X, scrollRt.OffsetMax.Y);
        rt.OffsetMax = new(scrollRt.OffsetMax.X, scrollRt.OffsetMax.Y + a);
        _headerVlg = strip.Add<ColumnLayout>();
        _headerVlg.ControlChildWidth = _headerVlg.ControlChildHeight = true;
        _headerVlg.ChildForceExpandWidth = true;
        _headerVlg.ChildForceExpandHeight = false;
        _headerVlg.Padding = new Padding(0, 10, 0, 0);
        _stickyHeader = rt;
    }

    /// <summary>
    /// PrepareHeaderAndList must have run first, so that the old header row is gone. The switch
    /// button belongs to a separate strip, so a header inside the list gets none.
    /// </summary>
    void BuildHeaderRow(List<StatColumnDefinition> columns)
    {
        var parent = _stickyHeader?.Node ?? listContent!.Node;
        var row = MakeRow(Color.Clear, null, HeaderHeight, parent);
        // The row lies in front of the switch button, so it must let the pointer through.
        row.Get<Image>()!.RaycastTarget = false;
        row.Get<RowLayout>()!.Padding = new Padding(0, 0, HeaderTopGap, 0);
        for (var i = 0; i < columns.Count; i++)
            HeaderName(row, columns[i], i > 0);
        if (_stickyHeader != null && _stickyHeader != listContent)
            AddHeaderToggleButton();
    }

    void HeaderName(Node row, StatColumnDefinition column, bool lineBefore)
    {
        var cell = NewChild("HName", row);
        SetLE(cell, W, ColumnMinWidth, 1, -1, -1);
        if (!IsPrimary(column.statType))
        {
            // Wrapping is off, so a name of several words gets its line breaks here: "Max Range"
            // takes two lines.
            var label = column.statType == StatType.CriticalHitChance ? "Crit" : column.shortName.Replace(' ', '\n');
            HeaderText(cell, label, Color.White, HdrS);
        }
        else
        {
            var stack = cell.Add<ColumnLayout>();
            stack.ControlChildWidth = stack.ControlChildHeight = true;
            stack.ChildForceExpandWidth = true;
            stack.ChildForceExpandHeight = false;
            var group = NewChild("HGroup", cell);
            // Neither part sets a preferred height, so the height is shared 1.15 to 1, about 53
            // percent for the name and the rest for the lane titles.
            SetLE(group, -1, 0, 1, -1, 1.15f).PreferredWidth = -1;
            HeaderText(group, column.shortName.ToUpperInvariant(), Color.White, HdrS * 1.1f);
            var lanes = NewChild("HLanes", cell);
            SetLE(lanes, -1, 0, 1, -1, 1).PreferredWidth = -1;
            var laneRow = lanes.Add<RowLayout>();
            laneRow.ControlChildWidth = laneRow.ControlChildHeight = true;
            laneRow.ChildForceExpandWidth = laneRow.ChildForceExpandHeight = true;
            laneRow.Spacing = 1;
            HeaderLane(lanes, "Attack", RedKickerColor);
            HeaderLane(lanes, "Base", Color.White);
            HeaderLane(lanes, "Defense", BlueKickerColor);
        }
        // The separator ignores the layout and so takes no width from the cell. It stands on the
        // cell's left edge from 10 to 90 percent of the height, and the first column has none.
        if (lineBefore)
        {
            var line = NewChild("HLine", cell);
            line.Add<LayoutElement>().IgnoreLayout = true;
            var rt = line.Rect();
            rt.AnchorMin = new(0, 0.1f);
            rt.AnchorMax = new(0, 0.9f);
            rt.Pivot = new(0.5f, 0.5f);
            rt.SizeDelta = new(MathF.Max(1, uiScale), 0);
            var image = line.Add<Image>();
            image.Color = separatorColor;
            image.RaycastTarget = false;
        }
    }

    void HeaderLane(Node parent, string text, Color color)
    {
        var lane = NewChild("HLane", parent);
        SetLE(lane, 0, 0, 1, -1, -1);
        HeaderText(lane, text, color, HdrS * 0.76f);
    }

    /// <summary>
    /// The text node ignores the layout and fills its parent, so a long heading cannot widen its
    /// column; it shrinks instead, down to size 7. The upper limit is at least 8 and so stays above
    /// that.
    /// </summary>
    void HeaderText(Node parent, string text, Color color, float size)
    {
        var node = NewChild("HText", parent);
        node.Add<LayoutElement>().IgnoreLayout = true;
        node.Fill(1, 1, 0, 0);
        var label = Text(node, text, size, color, nameFont == null, HorizontalAlign.Center);
        label.RichText = false;
        label.Overflow = TextOverflowMode.Overflow;
        label.AutoSize = true;
        label.MinSize = 7;
        label.MaxSize = MathF.Max(8, size);
        label.LineSpacing = -12;
    }

    /// <summary>
    /// Call it after the header row is added, because the order of siblings decides what is drawn
    /// on top and what gets the pointer.
    /// </summary>
    void AddHeaderToggleButton()
    {
        var strip = _stickyHeader!.Node;
        if (strip.Find(HeaderToggleName) is { } existing)
        {
            // A rebuild appends the new header row as the last child, so the button is put back
            // behind it and the hint in front of it.
            existing.SetAsFirstSibling();
            _hoverHint?.SetAsLastSibling();
            return;
        }
        var node = NewChild(HeaderToggleName, strip);
        node.SetAsFirstSibling();
        node.Add<LayoutElement>().IgnoreLayout = true;
        node.Fill();
        var image = node.Add<Image>();
        image.Color = new Color(1f, 0.85f, 0.5f, 0f);
        var button = node.Add<Button>();
        button.TargetGraphic = image;
        // The button's own transition is off, which leaves the image's colour to the
        // HeaderHoverGlow set up below.
        button.Transition = Transition.None;
        button.OnClick.AddListener(ToggleColumnSet);
        var glow = node.Add<HeaderHoverGlow>();
        glow.image = image;
        glow.glow = new Color(1f, 0.85f, 0.5f, 1f);
        glow.hoverAlpha = HeaderHoverGlowAlpha;
        glow.pressedAlpha = 0.075f;
        BuildToggleLabel(strip);
        _hoverHint = BuildHoverHint(strip);
        glow.hint = _hoverHint;
    }

    void BuildToggleLabel(Node strip)
    {
        var node = NewChild(HeaderLabelName, strip);
        node.Add<LayoutElement>().IgnoreLayout = true;
        var rt = node.Rect();
        rt.AnchorMin = rt.AnchorMax = new(1, 1);
        rt.Pivot = new(1, 0);
        rt.SizeDelta = new(220 * uiScale, HdrS * 1.6f);
        // The pivot is at the label's bottom, so it ends 15 below the strip's top, in the space
        // HeaderTopGap keeps free above the headings, and reaches up past the strip.
        rt.AnchoredPosition = new(-10, -15);
        var label = Text(node, "Click to toggle", MathF.Max(9, Even(HdrS * 0.9f)), new Color(0.9f, 0.78f, 0.52f, 0.85f), false, HorizontalAlign.Right);
        label.VerticalAlignment = VerticalAlign.Bottom;
    }

    Node BuildHoverHint(Node strip)
    {
        var node = NewChild(HeaderHintName, strip);
        node.Add<LayoutElement>().IgnoreLayout = true;
        var plate = node.Add<Image>();
        plate.Color = new Color(0.05f, 0.04f, 0.03f, 0.92f);
        plate.RaycastTarget = false;
        var textNode = NewChild("Text", node).Fill();
        var label = Text(textNode, "Click to switch stats", MathF.Max(10, Even(HdrS * 1.1f)), new Color(1f, 0.92f, 0.75f, 1f), false, HorizontalAlign.Center);
        var rt = node.Rect();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        // The plate is sized from the measured text plus 14 units at each side and 6 above and
        // below, all scaled: 43.4 wider and 18.6 higher than the text by default.
        rt.SizeDelta = new(label.PreferredWidth + 2 * 14 * uiScale, label.PreferredHeight + 2 * 6 * uiScale);
        // Starts hidden; the node is handed to HeaderHoverGlow as its hint.
        node.SetActive(false);
        return node;
    }

    /// <summary>
    /// The strip's side padding that puts its labels over the list's columns: the gaps between the viewport's edges
    /// and the scroll view's, measured in the scroll view's own units from where both are drawn, since the viewport
    /// may be narrowed by its anchors as well as by its offsets; the right one keeps the list's own 10.
    /// </summary>
    internal static (int Left, int Right) HeaderPadding(RectTransform scroll, RectTransform viewport)
    {
        Span<Vector3> s = stackalloc Vector3[4], v = stackalloc Vector3[4];
        scroll.GetWorldCorners(s);
        viewport.GetWorldCorners(v);
        float LocalX(Vector3 world) => scroll.InverseTransformPoint(world).X;
        // Corner 0 gives the left edges and corner 2 the right ones. A viewport inset by 4 on the
        // left and 17 on the right gives a padding of 4 and 27.
        var left = (int)MathF.Max(0, Even(LocalX(v[0]) - LocalX(s[0])));
        var rightGap = Even(LocalX(s[2]) - LocalX(v[2]) + 10);
        // A viewport reaching more than 10 past the scroll view's right edge would give a negative
        // padding, so the plain 10 is used.
        return (left, rightGap < 0 ? 10 : (int)rightGap);
    }

    /// <summary>Keeps the header's labels above their columns when a scroll bar narrows the list.</summary>
    protected override void LateUpdate()
    {
        if (_stickyHeader == null || _headerSr == null || _headerVlg == null)
            return;
        // A scroll view without a set viewport is measured by the list's parent instead.
        var viewport = _headerSr.Viewport ?? listContent?.Node.Parent?.Transform as RectTransform;
        if (viewport == null)
            return;
        var scrollRt = (RectTransform)_headerSr.Transform;
        // The strip stays as wide as the scroll view, whatever later resized it.
        if (_stickyHeader != listContent && (_stickyHeader.OffsetMin.X != scrollRt.OffsetMin.X || _stickyHeader.OffsetMax.X != scrollRt.OffsetMax.X ||
            _stickyHeader.AnchorMin.X != scrollRt.AnchorMin.X || _stickyHeader.AnchorMax.X != scrollRt.AnchorMax.X))
        {
            // Just the horizontal parts are copied; the vertical ones differ on purpose, as the
            // strip sits above the scroll view.
            _stickyHeader.AnchorMin = _stickyHeader.AnchorMin with { X = scrollRt.AnchorMin.X };
            _stickyHeader.AnchorMax = _stickyHeader.AnchorMax with { X = scrollRt.AnchorMax.X };
            _stickyHeader.OffsetMin = _stickyHeader.OffsetMin with { X = scrollRt.OffsetMin.X };
            _stickyHeader.OffsetMax = _stickyHeader.OffsetMax with { X = scrollRt.OffsetMax.X };
        }
        var (left, right) = HeaderPadding(scrollRt, viewport);
        var padding = _headerVlg.Padding;
        // Written only when a side has changed, so the layout is not touched on every frame.
        if (padding.Left != left || padding.Right != right)
            _headerVlg.Padding = new Padding(left, right, padding.Top, padding.Bottom);
    }
}
