/*
 * Turns an ordinary member row into a fixed strip by switching off its row layout and anchoring
 * each control by hand. ArrangeAsStrip does the work through Place, for areas that stretch with
 * the row, and Corner, for controls of fixed size. It also sets compactInfo and outlineOnline,
 * which SetMemberData reads, so it should run before the row is given its member.
 * StyleDropdownList stores the row height that FitDropdownList later needs to size the rank list.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

// A member row rearranged into a seat strip: the name across the top, the information line below it, the rank
// at the top right and the action button at the bottom right.
public sealed partial class MemberEntry
{
    const float StripDropdownWidth = 140, StripControlHeight = 32, StripRankWidth = 154, StripButtonWidth = 148, StripButtonHeight = 48;
    /// <summary>
    /// Height of one choice in the rank list. It stays 0 until StyleDropdownList has run, and
    /// FitDropdownList does nothing while it is 0.
    /// </summary>
    float _stripRowH;

    public void ArrangeAsStrip(Sprite? background, Color fallback, float height, Color ink, Color subInk)
    {
        // Left enabled, the row layout would place the children itself and override the anchors
        // set below.
        if (Node.Get<RowLayout>() is { } row)
            row.Enabled = false;
        var image = Node.Get<Image>() ?? Node.Add<Image>();
        image.Sprite = background;
        image.Type = ImageType.Simple;
        image.PreserveAspect = false;
        // The colour tints the sprite, so white shows the background unchanged; without a sprite
        // the fallback colour fills the plain rectangle.
        image.Color = background is not null ? Color.White : fallback;
        var element = Node.Get<LayoutElement>() ?? Node.Add<LayoutElement>();
        element.MinWidth = 0;
        element.FlexibleWidth = 1;
        element.PreferredHeight = element.MinHeight = height;

        var keep = new HashSet<Node>();
        if (nameText.Alive() is { } name)
        {
            // The name takes the top 36 percent of the row. Its right edge stops 154 units short,
            // which clears the dropdown: 140 wide and 6 in from the edge, that one reaches 146.
            Place(name.Node, new(0, 0.64f), new(1, 1), new(10, 0), new(-154, -3));
            Style(name, HorizontalAlign.Left, 12, 24);
            // An online member's white name stands on light parchment: heavier strokes and a dark shadow under
            // the outline keep it readable.
            name.Bold = true;
            var shadow = name.Node.Get<Shadow>() ?? name.Node.Add<Shadow>();
            shadow.EffectColor = new Color(0, 0, 0, 0.85f);
            shadow.EffectDistance = new(1.5f, -1.5f);
            // Starts disabled; SetMemberData switches it on for an online member and off for the
            // rest.
            shadow.Enabled = false;
            keep.Add(name.Node);
        }
        if (xpText.Alive() is { } info)
        {
            // Fills the 64 percent below the name. The button's left edge lies 150 units from the
            // right, so the inset of 162 leaves a gap of 12.
            Place(info.Node, new(0, 0), new(1, 0.64f), new(10, 3), new(-162, 0));
            Style(info, HorizontalAlign.Left, 10, 18);
            info.LineSpacing = -6;
            info.Color = subInk;
            keep.Add(info.Node);
        }
        if (rankDropdown.Alive() is { } dropdown)
        {
            Corner(dropdown.Node, new(1, 1), new(1, 1), new(StripDropdownWidth, StripControlHeight), new(-6, -4));
            StyleDropdownList(StripControlHeight);
            if (dropdown.CaptionText is TextLabel caption)
            {
                caption.AutoSize = true;
                caption.MinSize = 11;
                caption.MaxSize = caption.FontSize = 17;
                caption.Wrap = false;
            }
            keep.Add(dropdown.Node);
        }
        if (rankText.Alive() is { } rank)
        {
            Corner(rank.Node, new(1, 1), new(1, 1), new(StripRankWidth, StripControlHeight), new(-10, -5));
            Style(rank, HorizontalAlign.Right, 11, 20);
            // Replaces the ellipsis that Style has just set, so a long rank name runs past its box
            // and is not cut short.
            rank.Overflow = TextOverflowMode.Overflow;
            rank.Color = ink;
            keep.Add(rank.Node);
        }
        if (actionButton.Alive() is { } button)
        {
            // The pivot is the button's bottom centre, so its middle sits 76 units in from the
            // right. Half of 148 is 74, which leaves a margin of 2 units at the edge.
            Corner(button.Node, new(1, 0), new(0.5f, 0), new(StripButtonWidth, StripButtonHeight), new(-76, 4));
            if (actionButtonText.Alive() is { } label)
            {
                label.AutoSize = true;
                label.MinSize = 13;
                label.MaxSize = label.FontSize = 20;
                label.Wrap = false;
                label.Alignment = HorizontalAlign.Center;
                Place(label.Node, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
            }
            keep.Add(button.Node);
        }
        // Removes direct children that were not placed above. The list is copied first because
        // destroying a child may change Children during the loop. Nested nodes, such as the
        // button's label, survive through their parent.
        foreach (var child in Node.Children.ToList())
            if (!keep.Contains(child))
                Objects.Destroy(child);
        compactInfo = true;
        outlineOnline = true;
    }

    /// <summary>
    /// Stretches a node between two anchor points given as fractions of its parent; the offsets
    /// then move the lower left and upper right corners, so negative values in offsetMax pull
    /// inwards. The scale is reset so that these units hold.
    /// </summary>
    static void Place(Node node, Vector2 min, Vector2 max, Vector2 offsetMin, Vector2 offsetMax)
    {
        var rt = (RectTransform)node.Transform;
        rt.LocalScale = Vector3.One;
        rt.AnchorMin = min;
        rt.AnchorMax = max;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
    }

    /// <summary>
    /// Both anchors share one point, so the node keeps its given size whatever the row measures,
    /// and position is the distance from that point to the pivot.
    /// </summary>
    static void Corner(Node node, Vector2 anchor, Vector2 pivot, Vector2 size, Vector2 position)
    {
        var rt = (RectTransform)node.Transform;
        rt.LocalScale = Vector3.One;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position;
    }

    /// <summary>
    /// The label shrinks from max towards min to fit on one line, and only then ends in an
    /// ellipsis.
    /// </summary>
    static void Style(TextLabel label, HorizontalAlign align, float min, float max)
    {
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Ellipsis;
        label.AutoSize = true;
        label.MinSize = min;
        label.MaxSize = label.FontSize = max;
    }

    /// <summary>The rank list opens below the chooser at its full width, a row per choice and no scroll bar.</summary>
    public void StyleDropdownList(float rowHeight)
    {
        // Stored before the early return, so the height is known even if the dropdown or its
        // template is missing.
        _stripRowH = rowHeight;
        if (rankDropdown.Alive() is not { Template: { } template } dropdown)
            return;
        // Anchored along the chooser's bottom edge with the pivot at its own top, the list hangs
        // downwards, overlapping the chooser by 2 units. A width delta of 0 means exactly the
        // parent's width; the height is kept here and set by FitDropdownList.
        template.AnchorMin = new(0, 0);
        template.AnchorMax = new(1, 0);
        template.Pivot = new(0.5f, 1);
        template.AnchoredPosition = new(0, 2);
        template.SizeDelta = new(0, template.SizeDelta.Y);
        if (template.Node.Get<ScrollView>() is { } scroll)
            scroll.VerticalScrollbar = null;
        template.Node.Find("Scrollbar")?.SetActive(false);
        if (template.Node.Find("Viewport")?.Transform is RectTransform viewport)
            viewport.SizeDelta = new(0, viewport.SizeDelta.Y);
        if (dropdown.Item is { } item)
            item.SizeDelta = new(item.SizeDelta.X, rowHeight);
        if (dropdown.ItemText is TextLabel text)
        {
            text.Wrap = false;
            text.AutoSize = true;
            text.MinSize = 11;
            text.MaxSize = text.FontSize = 17;
            text.Overflow = TextOverflowMode.Overflow;
        }
    }

    /// <summary>
    /// Called whenever the choices are refilled, since their number depends on the viewer's rank.
    /// Three choices at a row height of 32 give 32 * 3 + 12 = 108 units.
    /// </summary>
    public void FitDropdownList(int choices)
    {
        if (_stripRowH > 0 && rankDropdown.Alive()?.Template is { } template)
            template.SizeDelta = new(template.SizeDelta.X, _stripRowH * choices + 12);
    }
}
