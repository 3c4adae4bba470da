/*
 * Builds the chart as child nodes stacked by a column layout and later rewrites its figures
 * without rebuilding. Render destroys the old children, draws the sections in order and records
 * the value labels and captions. UpdateValues compares new sections with that record and either
 * rewrites the cell texts or returns false, in which case the caller needs Render. Cells and
 * footers that contain links get a FooterLinkClick, which turns a tile link into a camera move.
 */
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Stats;

/// <summary>
/// A small chart of figures as a stack of textured bars: per section a caption, a dark header bar and light value
/// bars, and a footer below. Keeps the value cells so that figures can be rewritten in place.
/// </summary>
public sealed class StatBreakdownStrips : Behaviour
{
    /// <summary>
    /// Lower limit for the automatic font size in weighted columns.
    /// </summary>
    const float MinFitSize = 11f;
    const float CellMargin = 8f;
    /// <summary>
    /// Floor for a column's weight, so that a zero or negative weight still leaves the column some
    /// width.
    /// </summary>
    const float MinWeight = 0.1f;
    static readonly Color PlainHeader = new(0.09f, 0.09f, 0.10f, 1f);
    static readonly Color PlainValue = new(0.83f, 0.78f, 0.63f, 1f);

    /// <summary>One titled section of the chart.</summary>
    public sealed class Section
    {
        public string? title;
        public Color titleColor = new(1, 1, 1, 1);
        /// <summary>
        /// With no headers the section has no header bar, and its rows follow the caption directly.
        /// </summary>
        public List<string> headers = [];
        public List<string[]> rows = [];
        /// <summary>
        /// Relative column widths, shared by the header and value bars so that their columns line
        /// up. Null gives equal columns and a fixed font size; columns beyond the end of the array
        /// weigh 1.
        /// </summary>
        public float[]? weights;
        /// <summary>
        /// Height of the value bars; zero or less falls back to stripHeight. The header bar uses
        /// stripHeight regardless.
        /// </summary>
        public float rowHeight;
    }

    public Sprite? headerStripSprite;
    public Sprite? valueStripSprite;
    /// <summary>
    /// Optional sprite for every second value bar; without it all value bars use valueStripSprite.
    /// </summary>
    public Sprite? altValueStripSprite;
    public Font? font;
    public Font? footerFont;
    public float stripHeight = 40;
    public float titleHeight = 26;
    public float sectionSpacing = 12;
    public float rowSpacing;
    public float sideMargin = 14;
    public float scrollbarWidth = 16;
    public float headerFontSize = 17;
    public float valueFontSize = 18;
    public float titleFontSize = 18;
    public float footerFontSize = 15;
    public Color headerTextColor = new(1f, 0.87f, 0.55f, 1f);
    public Color valueTextColor = new(0.15f, 0.11f, 0.07f, 1f);
    public Color footerTextColor = new(0.94f, 0.91f, 0.84f, 1f);

    /// <summary>
    /// Indexed by section, row and column. Header labels are not kept, and a section without rows
    /// still has an empty entry, so the indices match those of the sections passed to Render.
    /// </summary>
    readonly List<List<TextLabel[]>> _valueCells = [];
    /// <summary>
    /// Captions as drawn, in step with _valueCells, so that UpdateValues can notice a changed one.
    /// </summary>
    readonly List<string?> _titles = [];

    /// <summary>
    /// Axis 1 is the vertical one. Gives 0 when the node has no RectTransform.
    /// </summary>
    public float PreferredHeight => Node.Transform is RectTransform rt ? LayoutUtility.GetPreferredSize(rt, 1) : 0;

    public void Clear()
    {
        // Works on a copy, because detaching a child changes the Children collection being walked.
        // Detaching first also takes the child out of this node's layout.
        foreach (var child in Node.Children.ToList())
        {
            child.SetParent(null, false);
            Objects.DestroyNow(child);
        }
    }

    void EnsureSelfLayout()
    {
        // Reuses the components from an earlier Render, so repeated calls do not pile up layouts
        // on the node.
        var column = Node.Get<ColumnLayout>() ?? Node.Add<ColumnLayout>();
        column.ControlChildWidth = column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        column.Spacing = 0;
        column.ChildAlignment = Alignment.UpperCenter;
        var fitter = Node.Get<SizeFitter>() ?? Node.Add<SizeFitter>();
        // The width is left to the parent, while the height follows the content.
        fitter.HorizontalFit = FitMode.Unconstrained;
        fitter.VerticalFit = FitMode.PreferredSize;
    }

    public void Render(List<Section>? sections, string? footer)
    {
        // The recorded labels belong to the nodes destroyed here, so the record is emptied along
        // with them.
        Clear();
        _valueCells.Clear();
        _titles.Clear();
        EnsureSelfLayout();
        sections ??= [];
        for (var i = 0; i < sections.Count; i++)
        {
            var section = sections[i];
            if (i > 0)
                AddSpacer(sectionSpacing);
            if (!string.IsNullOrEmpty(section.title))
                AddTitle(section.title, section.titleColor);
            if (section.headers.Count > 0)
                AddStrip(headerStripSprite, [.. section.headers], true, section.weights, stripHeight);
            var entry = new List<TextLabel[]>();
            for (var r = 0; r < section.rows.Count; r++)
            {
                if (r > 0 && rowSpacing > 0)
                    AddSpacer(rowSpacing);
                // Rows count from 0 within their section: rows 0, 2 and 4 take the normal sprite,
                // rows 1 and 3 the alternate one.
                var sprite = r % 2 == 1 && altValueStripSprite is not null ? altValueStripSprite : valueStripSprite;
                entry.Add([.. AddStrip(sprite, section.rows[r], false, section.weights, section.rowHeight)]);
            }
            _valueCells.Add(entry);
            _titles.Add(section.title);
        }
        if (!string.IsNullOrEmpty(footer))
        {
            // The gap above the footer is half as large again as between sections: 18 with the
            // default spacing of 12.
            AddSpacer(sectionSpacing * 1.5f);
            AddFooter(footer);
        }
        // Lays the chart out at once, so that sizes are settled when Render returns instead of at
        // a later layout pass.
        if (Node.Transform is RectTransform rt)
            LayoutRebuilder.RebuildNow(rt);
    }

    /// <summary>
    /// Rewrites the figures of a chart of the same shape; false, changing nothing, when the shape differs. A changed
    /// caption (its counts) or a cell that gains or loses a link also needs a fresh chart: neither is rewritten here.
    /// </summary>
    public bool UpdateValues(List<Section>? sections)
    {
        // Headers, weights, row heights and the footer are not part of the comparison and are not
        // rewritten; a change to those needs Render.
        if (sections is null || sections.Count != _valueCells.Count)
            return false;
        for (var i = 0; i < sections.Count; i++)
        {
            var rows = sections[i].rows;
            var drawn = _valueCells[i];
            // A null caption and an empty one count as equal, since neither is drawn.
            if (rows is null || drawn is null || rows.Count != drawn.Count || (sections[i].title ?? "") != (_titles[i] ?? ""))
                return false;
            for (var r = 0; r < rows.Count; r++)
            {
                if (rows[r] is null || drawn[r] is null || rows[r].Length != drawn[r].Length)
                    return false;
                // Click handling is attached when a cell is drawn, so a text that gains or loses a
                // link no longer fits its cell. Destroyed cells are passed over.
                for (var c = 0; c < rows[r].Length; c++)
                    if (drawn[r][c].Alive() is { } cell && HasLink(cell.Text) != HasLink(rows[r][c]))
                        return false;
            }
        }
        // Writing starts after every section has passed the checks, so a false result never leaves
        // the chart half updated.
        for (var i = 0; i < sections.Count; i++)
            for (var r = 0; r < sections[i].rows.Count; r++)
                for (var c = 0; c < sections[i].rows[r].Length; c++)
                    if (_valueCells[i][r][c].Alive() is { } cell)
                        cell.Text = sections[i].rows[r][c];
        return true;
    }

    Node Child(string name, float height)
    {
        var node = new Node(name, Node, new RectTransform());
        var element = node.Add<LayoutElement>();
        // Equal minimum and preferred heights keep the column from squeezing the node when space
        // is short.
        element.PreferredHeight = element.MinHeight = height;
        element.FlexibleWidth = 1;
        return node;
    }

    void AddSpacer(float height) => Child("Spacer", height);

    void AddTitle(string text, Color color)
    {
        var node = Child("SectionTitle", titleHeight);
        var label = Stretched(node).Add<TextLabel>();
        Style(label, text, titleFontSize, color, bold: true);
    }

    /// <summary>
    /// Draws one bar and returns its labels in column order. Render keeps those of value bars for
    /// UpdateValues and ignores those of header bars.
    /// </summary>
    List<TextLabel> AddStrip(Sprite? sprite, string[] cells, bool isHeader, float[]? weights, float height)
    {
        var bar = Child(isHeader ? "HeaderStrip" : "ValueStrip", isHeader || height <= 0 ? stripHeight : height);
        var image = bar.Add<Image>();
        image.RaycastTarget = false;
        if (sprite is not null)
        {
            image.Sprite = sprite;
            image.Type = ImageType.Simple;
        }
        else
            image.Color = isHeader ? PlainHeader : PlainValue;
        var row = bar.Add<RowLayout>();
        row.ControlChildWidth = row.ControlChildHeight = true;
        row.ChildForceExpandWidth = row.ChildForceExpandHeight = true;
        row.ChildAlignment = Alignment.MiddleCenter;
        row.Padding = new Padding((int)CellMargin, (int)CellMargin, 0, 0);
        var labels = new List<TextLabel>();
        for (var k = 0; k < cells.Length; k++)
        {
            var cell = new Node("Cell", bar, new RectTransform());
            var element = cell.Add<LayoutElement>();
            // Zero minimum and preferred widths keep the text's length out of the column width, so
            // bars with different texts still line up.
            element.MinWidth = element.PreferredWidth = 0;
            element.FlexibleWidth = weights is not null && k < weights.Length ? MathF.Max(MinWeight, weights[k]) : 1;
            var label = Stretched(cell).Add<TextLabel>();
            Style(label, cells[k], isHeader ? headerFontSize : valueFontSize, isHeader ? headerTextColor : valueTextColor, bold: isHeader);
            // Must come after Style, which switches the raycast target off. The test has to agree
            // with HasLink, on which UpdateValues relies to tell whether a cell was drawn as
            // clickable.
            if (!isHeader && cells[k].Contains("<link=\"", StringComparison.Ordinal))
            {
                label.RaycastTarget = true;
                label.Node.Add<FooterLinkClick>().wholeCell = true;
            }
            // Weighted columns can be narrow, so the text shrinks to fit, from the size Style has
            // just set down to MinFitSize.
            if (weights is not null)
            {
                label.AutoSize = true;
                label.MinSize = MinFitSize;
                label.MaxSize = label.FontSize;
            }
            labels.Add(label);
        }
        return labels;
    }

    void AddFooter(string text)
    {
        // Made without Child, which would fix the height: the footer wraps, and its height has to
        // follow its text.
        var node = new Node("Footer", Node, new RectTransform());
        var label = node.Add<TextLabel>();
        if ((footerFont ?? font) is { } f)
            label.Font = f;
        label.Text = text;
        label.FontSize = footerFontSize;
        label.Color = footerTextColor;
        label.Alignment = HorizontalAlign.Left;
        label.VerticalAlignment = VerticalAlign.Top;
        label.Wrap = true;
        label.Overflow = TextOverflowMode.Overflow;
        // The footer takes clicks only when it holds a link. wholeCell stays false, so the click
        // must land on the link itself.
        label.RaycastTarget = text.Contains("<link=", StringComparison.Ordinal);
        if (label.RaycastTarget)
            node.Add<FooterLinkClick>();
    }

    static Node Stretched(Node parent)
    {
        var node = new Node("Text", parent, new RectTransform());
        var rt = (RectTransform)node.Transform;
        // Anchors at opposite corners with zero offsets make the node fill its parent at any size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        return node;
    }

    void Style(TextLabel label, string text, float size, Color color, bool bold)
    {
        if (font is { } f)
            label.Font = f;
        label.Text = text;
        label.FontSize = size;
        label.Bold = bold;
        label.Color = color;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Overflow;
        label.RaycastTarget = false;
    }

    /// <summary>A click on a tile link closes the pop-up and centres the map on the tile.</summary>
    public sealed class FooterLinkClick : Behaviour, IPointerClickHandler
    {
        /// <summary>
        /// When true, a click that misses the link text still follows the cell's first link, which
        /// makes a small figure easier to hit.
        /// </summary>
        public bool wholeCell;

        public void OnPointerClick(PointerEventData e)
        {
            // The label is looked up on this component's own node, so the two must be added to the
            // same one.
            if (Node.Get<TextLabel>() is not { } text)
                return;
            var index = text.FindLinkIndex(e.Position);
            if (index < 0 || index >= text.Links.Count)
            {
                if (!wholeCell || text.Links.Count == 0)
                    return;
                index = 0;
            }
            // A link that does not name a tile is ignored and leaves the pop-up open.
            if (ParseTileLink(text.Links[index].Id) is not { } tile)
                return;
            StatInfoPanel.Instance?.Hide();
            TerritoryManager.Instance?.CenterCameraOn(tile);
        }
    }

    static bool HasLink(string? text) => text?.Contains("<link=\"", StringComparison.Ordinal) == true;

    /// <summary>"tile:x,y" to a tile; anything else to none.</summary>
    public static Vector2Int? ParseTileLink(string? id)
    {
        const string Prefix = "tile:";
        if (id is null || !id.StartsWith(Prefix, StringComparison.Ordinal))
            return null;
        var parts = id[Prefix.Length..].Split(',');
        // "tile:12,-3" splits into "12" and "-3" and gives the tile (12, -3); "tile:12" has one
        // part and "tile:a,3" fails to parse, so both give null.
        return parts.Length == 2 && int.TryParse(parts[0], out var x) && int.TryParse(parts[1], out var y) ? new Vector2Int(x, y) : null;
    }
}
