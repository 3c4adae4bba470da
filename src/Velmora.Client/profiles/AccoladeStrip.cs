/*
 * Show finds or adds one strip on the container, activates it, has Build lay out the fixed parts
 * on the first call, and then has Populate swap in the cells of the given result. Build must come
 * first because Populate and AddCell work on the nodes and labels it leaves in the fields. Clear
 * hides the container and the tooltip but destroys nothing, so the old cells stay until the next
 * Show replaces them. The scrollbar sprites are static: the first Build loads them and later
 * strips reuse them.
 */
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// A profile's crests: a scrolling grid of shields, nine to a row, with the number earned and, on the player's own
/// profile, the bank. The grid is built once per container; its cells are made again for every profile shown.
/// </summary>
public sealed class AccoladeStrip : Behaviour
{
    /// <summary>
    /// A full row needs 9 * 44 + 8 * 3 = 420 units. With the 22 kept for the scrollbar and the 8 at
    /// either side of the awards area, the container must be at least 458 wide, or the viewport
    /// clips the row.
    /// </summary>
    public const int Columns = 9;
    public const float CellSize = 44, Gap = 3, ScrollbarWidth = 20;
    const float ShieldSide = 40, TitleWidth = 232, TitleMin = 10;
    static readonly Color BankColour = new(0.56f, 0.92f, 0.56f, 1);
    static readonly Color CountColour = new(0.95f, 0.88f, 0.62f, 1);
    static readonly Color EmptyColour = new(0.7f, 0.66f, 0.58f, 1);

    /// <summary>
    /// Shared by the strips of the process. Null after the try means the art was missing, and
    /// Scrollbar then falls back to flat colours.
    /// </summary>
    static Sprite? _thumbSprite, _trackSprite;
    static bool _spritesTried;

    /// <summary>
    /// Null until Build has run, which is why Cells and Populate test it.
    /// </summary>
    RectTransform? _content;
    ScrollView? _scroll;
    TextLabel? _title, _bank, _empty, _count;
    bool _built;

    /// <summary>The label above the grid, placed with the container; the strip gives it its words.</summary>
    public TextLabel? titleLabel;

    /// <summary>
    /// A null container or result changes nothing, so whatever was shown before stays. To have a
    /// title, the caller must set titleLabel before the first Show, as Build reads it once.
    /// </summary>
    public static void Show(Node? container, UserProfileResult? result, Font? font)
    {
        if (container == null || result == null)
            return;
        var strip = container.Get<AccoladeStrip>() ?? container.Add<AccoladeStrip>();
        container.SetActive(true);
        if (!strip._built)
            strip.Build(font);
        strip.Populate(result, font);
    }

    /// <summary>
    /// Hides the tooltip as well, because its box lives on its own root node and would otherwise
    /// stay on screen after the container is gone.
    /// </summary>
    public static void Clear(Node? container)
    {
        AccoladeTooltip.Hide();
        container?.SetActive(false);
    }

    /// <summary>The cells shown now, in order (for the tests and journeys).</summary>
    public IReadOnlyList<AccoladeCell> Cells =>
        _content == null ? [] : _content.Node.Children.Select(c => c.Get<AccoladeCell>()).Where(c => c != null && !c.IsDestroyed).Select(c => c!).ToList();

    /// <summary>
    /// Replaces the cells and refreshes the labels. The tooltip goes first, since it may describe a
    /// crest whose cell is about to be destroyed.
    /// </summary>
    void Populate(UserProfileResult result, Font? font)
    {
        AccoladeTooltip.Hide();
        // Walks backwards so that removing a child does not shift the indices still to be visited.
        if (_content != null)
            for (var i = _content.Node.Children.Count - 1; i >= 0; i--)
                Objects.DestroyNow(_content.Node.Children[i]);
        // A result without a crest list counts as an empty one: zero earned, and the empty notice
        // is shown.
        var crests = result.Accolades ?? [];
        var earned = crests.Count(c => c.earned);
        if (_title != null)
            _title.Text = "Crests of Velmora";
        // The player's own profile shows earned out of the total, such as 12 / 40; another
        // player's shows just the 12.
        if (_count != null)
            _count.Text = result.IsSelf
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, "<size=62%><color=#D8C58A>EARNED</color></size>\n{0} / {1}", earned, crests.Length)
                : string.Format(System.Globalization.CultureInfo.InvariantCulture, "<size=62%><color=#D8C58A>EARNED</color></size>\n{0}", earned);
        // The bank is for the player's own profile. The strip is reused between profiles, so the
        // label has to be switched both on and off here.
        if (_bank != null)
        {
            _bank.Node.SetActive(result.IsSelf);
            _bank.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "<size=62%><color=#D8C58A>BANK (credits)</color></size>\n{0:N0}", result.BankCredits);
        }
        _empty?.Node.SetActive(crests.Length == 0);
        foreach (var crest in crests)
            AddCell(crest, font);
        // The new cells must be laid out before the scroll position is set, because the position
        // is a fraction of the content's height and that height comes from the layout.
        if (_content != null)
            LayoutRebuilder.RebuildNow(_content);
        // 1 is the top, so a new profile does not open at the previous one's scroll position.
        if (_scroll != null)
            _scroll.VerticalNormalizedPosition = 1;
    }

    /// <summary>
    /// Builds one grid cell: an outer node that the grid sizes to 44 and a centred shield inside
    /// it. Needs _content, so Build must have run.
    /// </summary>
    void AddCell(AccoladeInfo crest, Font? font)
    {
        var node = new Node("Accolade_" + crest.key, _content!.Node, new RectTransform());
        var cell = node.Add<AccoladeCell>();
        cell.info = crest;
        cell.font = font;
        var shieldNode = new Node("Shield", node, new RectTransform());
        var rt = (RectTransform)shieldNode.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f);
        var shield = shieldNode.Add<Image>();
        var art = AccoladeArt.Get(crest.shield);
        shield.Sprite = art;
        shield.PreserveAspect = true;
        // Earned crests keep their own colours; unearned ones are tinted, with secret ones told
        // apart from plain locked ones.
        shield.Color = crest.earned ? Color.White : crest.secret ? AccoladeArt.SecretTint : AccoladeArt.LockedTint;
        shield.RaycastTarget = true;
        // The size comes from the art itself, fitted to a side of 40, which leaves about 2 units
        // free around it in the 44 cell.
        rt.SizeDelta = AccoladeArt.Fit(art, ShieldSide);
        cell.shield = shield;
    }

    /// <summary>
    /// Lays out everything that does not depend on the profile shown. Show guards it with _built; a
    /// second run would add another viewport, scrollbar and set of labels.
    /// </summary>
    void Build(Font? font)
    {
        _built = true;
        var container = Node;
        var area = (RectTransform)container.Transform;
        _title = titleLabel.Alive();
        if (_title != null)
        {
            _title.Wrap = false;
            _title.Overflow = TextOverflowMode.Overflow;
            // The size the label already has becomes the upper limit, so auto sizing can shrink a
            // long title down to 10 but not enlarge it.
            _title.MaxSize = _title.FontSize;
            _title.MinSize = TitleMin;
            _title.AutoSize = true;
            _title.RectTransform.SizeDelta = new(TitleWidth, _title.RectTransform.SizeDelta.Y);
        }

        // Reuses an Awards node if the container has one. Its existing children are hidden before
        // the strip adds its own, so the order matters: run later, the loop would hide the new
        // grid too.
        var awards = container.Find("Awards") ?? new Node("Awards", container, new RectTransform());
        foreach (var child in awards.Children)
            child.SetActive(false);
        var awardsRt = (RectTransform)awards.Transform;
        awardsRt.AnchorMin = Vector2.Zero;
        awardsRt.AnchorMax = Vector2.One;
        awardsRt.OffsetMin = new(8, 4);
        // The 34 units left free at the top hold the bank and count labels, which start 2 below
        // the edge and are 32 tall.
        awardsRt.OffsetMax = new(-8, -34);
        // An invisible image that takes the pointer, so that drags and wheel turns over the gaps
        // between shields still reach the scroll view on this node.
        var catcher = awards.Get<Image>() ?? awards.Add<Image>();
        catcher.Color = Color.Clear;
        catcher.RaycastTarget = true;

        var viewport = new Node("Viewport", awards, new RectTransform());
        var viewportRt = (RectTransform)viewport.Transform;
        viewportRt.AnchorMin = Vector2.Zero;
        viewportRt.AnchorMax = Vector2.One;
        viewportRt.OffsetMin = Vector2.Zero;
        // Leaves room for the 20 wide scrollbar and a gap of 2.
        viewportRt.OffsetMax = new(-22, 0);
        viewport.Add<RectClip>();

        var content = new Node("Content", viewport, new RectTransform());
        // Pinned to the viewport's top edge at full width, with its pivot there, so that it grows
        // downwards as the fitter raises its height with the number of rows.
        _content = (RectTransform)content.Transform;
        _content.AnchorMin = new(0, 1);
        _content.AnchorMax = new(1, 1);
        _content.Pivot = new(0.5f, 1);
        _content.SizeDelta = Vector2.Zero;
        var grid = content.Add<GridLayout>();
        grid.CellSize = new(CellSize, CellSize);
        grid.Spacing = new(Gap, Gap);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Columns;
        grid.ChildAlignment = Alignment.UpperCenter;
        grid.Padding = new Padding(0, 1, 0, 1);
        content.Add<SizeFitter>().VerticalFit = FitMode.PreferredSize;

        _scroll = awards.Add<ScrollView>();
        _scroll.Horizontal = false;
        _scroll.MovementType = MovementType.Clamped;
        _scroll.ScrollSensitivity = 24;
        _scroll.Viewport = viewportRt;
        _scroll.Content = _content;
        _scroll.VerticalScrollbar = Scrollbar(awards);
        _scroll.VerticalScrollbarVisibility = ScrollbarVisibility.AutoHide;

        _bank = Corner("Bank", container, font, 14, BankColour, HorizontalAlign.Left, new(0, 1), new(10, -2));
        _count = Corner("Count", container, font, 14, CountColour, HorizontalAlign.Right, new(1, 1), new(-10, -2));
        // Placed beside the viewport rather than inside the content, as Populate destroys the
        // content's children.
        var empty = new Node("Empty", awards, new RectTransform());
        var emptyRt = (RectTransform)empty.Transform;
        emptyRt.AnchorMin = Vector2.Zero;
        emptyRt.AnchorMax = Vector2.One;
        emptyRt.OffsetMin = emptyRt.OffsetMax = Vector2.Zero;
        _empty = Text(empty, font, 15, EmptyColour, HorizontalAlign.Center);
        _empty.Text = "No crests yet";
    }

    /// <summary>
    /// Anchors and pivot share one corner, so the offset is an inset from it: (10, -2) at the top
    /// left, (-10, -2) at the top right.
    /// </summary>
    static TextLabel Corner(string name, Node parent, Font? font, float size, Color colour, HorizontalAlign align, Vector2 corner, Vector2 at)
    {
        var node = new Node(name, parent, new RectTransform());
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = corner;
        rt.SizeDelta = new(120, 32);
        rt.AnchoredPosition = at;
        var label = Text(node, font, size, colour, align);
        label.VerticalAlignment = VerticalAlign.Top;
        return label;
    }

    /// <summary>
    /// Rich text must be on for the size and colour tags Populate writes. The label ignores the
    /// pointer so it does not block scrolling beneath it.
    /// </summary>
    static TextLabel Text(Node node, Font? font, float size, Color colour, HorizontalAlign align)
    {
        var label = node.Add<TextLabel>();
        if (font != null)
            label.Font = font;
        label.FontSize = size;
        label.Color = colour;
        label.RichText = true;
        label.Wrap = false;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>
    /// Sprites are loaded first because the choice between art and flat colour is made while the
    /// images are created.
    /// </summary>
    static Scrollbar Scrollbar(Node awards)
    {
        LoadScrollSprites();
        var node = new Node("Scrollbar", awards, new RectTransform());
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = new(1, 0);
        rt.AnchorMax = new(1, 1);
        rt.Pivot = new(1, 0.5f);
        // The anchors span the full height, so the 0 means no extra height and the 20 is the
        // width.
        rt.SizeDelta = new(ScrollbarWidth, 0);
        rt.AnchoredPosition = Vector2.Zero;
        var track = node.Add<Image>();
        if (_trackSprite != null)
        {
            track.Sprite = _trackSprite;
            track.Color = Color.White;
        }
        else
            track.Color = new Color(0, 0, 0, 0.45f);
        var sliding = new Node("Sliding Area", node, new RectTransform());
        var slidingRt = (RectTransform)sliding.Transform;
        slidingRt.AnchorMin = Vector2.Zero;
        slidingRt.AnchorMax = Vector2.One;
        slidingRt.OffsetMin = slidingRt.OffsetMax = Vector2.Zero;
        var handle = new Node("Handle", sliding, new RectTransform());
        var handleRt = (RectTransform)handle.Transform;
        handleRt.AnchorMin = Vector2.Zero;
        handleRt.AnchorMax = Vector2.One;
        handleRt.OffsetMin = handleRt.OffsetMax = Vector2.Zero;
        var thumb = handle.Add<Image>();
        if (_thumbSprite != null)
        {
            thumb.Sprite = _thumbSprite;
            thumb.Type = ImageType.Sliced;
            thumb.Color = Color.White;
        }
        else
            thumb.Color = new Color(0.65f, 0.12f, 0.12f, 1);
        var bar = node.Add<Scrollbar>();
        bar.HandleRect = handleRt;
        bar.TargetGraphic = thumb;
        // Bottom to top agrees with the scroll view, where position 1 is the top.
        bar.Direction = SliderDirection.BottomToTop;
        return bar;
    }

    static void LoadScrollSprites()
    {
        if (_spritesTried)
            return;
        // Set before loading, so missing art is looked for once and not again for each new strip.
        _spritesTried = true;
        _trackSprite = Load("AccoladeUI/scroll_track", Vector4.Zero);
        // The thumb stretches between its rounded ends.
        _thumbSprite = Load("AccoladeUI/scroll_thumb", new Vector4(8, 20, 8, 20));
    }

    /// <summary>
    /// Makes a sprite of the whole texture with its pivot in the middle, or returns null if the
    /// resource is missing or is no texture.
    /// </summary>
    static Sprite? Load(string name, Vector4 border)
    {
        var path = Theme.ArtFolder + name;
        if (!Resources.Exists(path) || Resources.Load<Texture2D>(path) is not { } texture)
            return null;
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new(texture.Width / 2f, texture.Height / 2f), 100, border, name);
    }
}
