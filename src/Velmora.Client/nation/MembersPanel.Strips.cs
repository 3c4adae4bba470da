/*
 * Builds the member list as seat strips and moves the surrounding title band, scroll view and info
 * button to suit. PlanSeats decides from the counts alone who sits where, and BuildStripList turns
 * that plan into nodes: a "Seats" group, then a "RebirthSeats" group, both filled through their
 * "Inner" node. StyleTitleBand switches the top of the tab between strip and plain looks, working
 * from positions that SaveTitleBandDesign records once. After the build, StripWidthFollower and
 * InfoFollower, both on the strips' container, keep the width and the info button in step with the
 * viewport until the container is destroyed.
 */
using Velmora.Client.Stats;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

// The seat strips, the tab's usual look: six seats two to a row in a gold-framed "Seats" group, members past the
// eighth in further rows of it, and two rebirth seats below, open or locked by the member cap.
public sealed partial class MembersPanel
{
    public const float StripHeight = 88, StripGap = 6, BarHeight = 38;
    public const int RebirthSeatCount = 2, StripColumns = 2, RegularSeats = 6;
    /// <summary>
    /// Indexed by rebirth seat and used in the locked seat's text alone; whether a seat is open
    /// depends on the member cap. It needs at least RebirthSeatCount entries.
    /// </summary>
    public static readonly int[] RebirthSeatAt = [4, 22];
    public const float InfoButtonSize = 36, StripInfoSize = 30, StripInfoInset = 10;
    public static readonly Color StripInk = new(0.12f, 0.08f, 0.04f, 1);
    public static readonly Color StripInkOffline = new(0.09f, 0.06f, 0.03f, 1);
    public static readonly Color StripInkSub = new(0.2f, 0.14f, 0.08f, 1);
    public static readonly Color StripGold = new(0.85f, 0.64f, 0.25f, 1);
    public static readonly Color StripGoldText = new(0.91f, 0.77f, 0.44f, 1);
    public static readonly Color StripGroupBg = new(0.11f, 0.075f, 0.047f, 1);
    /// <summary>
    /// A viewport no wider than MinViewportWidth is taken as not laid out yet, and FallbackWidth
    /// stands in for it.
    /// </summary>
    const float ViewportMargin = 14, FallbackWidth = 640, MinViewportWidth = 100;

    /// <summary>
    /// These may stay null when no source is found; bars and empty seats then use flat colours, and
    /// labels keep their default font.
    /// </summary>
    Sprite? _stripLight, _stripDark, _stripHead;
    Font? _stripFont;
    bool _stripArtResolved;
    /// <summary>
    /// The design as it stood before the first restyle. StyleTitleBand works from these values, not
    /// from the current ones, so switching back and forth does not drift.
    /// </summary>
    Node? _band;
    bool _bandSaved;
    RectTransform? _scrollRt, _infoRt;
    Vector2 _scrollPos0, _scrollSize0, _infoPos0, _infoSize0;

    /// <summary>
    /// Borrows sprites and font from the stat breakdown strips, hidden ones included. Until a light
    /// sprite has been found, the search is repeated on the next build.
    /// </summary>
    void ResolveStripArt()
    {
        if (_stripArtResolved && _stripLight is not null)
            return;
        _stripArtResolved = true;
        if (Objects.FindFirst<StatBreakdownStrips>(includeHidden: true) is { } strips)
        {
            _stripLight = strips.valueStripSprite;
            _stripDark = strips.altValueStripSprite ?? strips.valueStripSprite;
            _stripHead = strips.headerStripSprite;
            _stripFont = strips.font;
        }
        // Without a font from the strips, the name label of the member row template supplies one.
        _stripFont ??= memberEntryPrefab.Alive()?.Get<MemberEntry>()?.nameText?.Font;
    }

    /// <summary>What the strips show for a roster of n members under a cap of m: who sits where and the two bars.</summary>
    public sealed record SeatPlan(string MembersBar, string RebirthBar, (int Member, bool Dark)[] Regular, (string Title, string Sub, bool Locked)[] EmptyRegular,
        int[] Overflow, (int Member, string Title, string Sub, bool Locked)[] Rebirth);

    /// <summary>
    /// Members 0 to 5 take regular seats, 6 and 7 the rebirth seats, and the rest overflow. With n
    /// = 9 and m = 7, member 8 overflows and the bars read "9 of 9" and "1 of 2 unlocked". With n =
    /// 3 and m = 7, three regular seats are open, the first rebirth seat is open and the second is
    /// locked until rebirth 22.
    /// </summary>
    public static SeatPlan PlanSeats(int n, int m)
    {
        var regular = new List<(int, bool)>();
        var empty = new List<(string, string, bool)>();
        for (var i = 0; i < RegularSeats; i++)
        {
            // Gives a checkerboard over two columns: seats 0 to 5 come out light, dark, dark,
            // light, light, dark. Plain i % 2 would give two solid columns.
            if (i < n)
                regular.Add((i, (i + i / 2) % 2 == 1));
            else
                empty.Add(("Open seat", "", false));
        }
        // The clamp at zero matters, because Range throws on a negative count, which a roster
        // under eight would give.
        var overflow = Enumerable.Range(RegularSeats + RebirthSeatCount, Math.Max(0, n - RegularSeats - RebirthSeatCount)).ToArray();
        var rebirth = new (int, string, string, bool)[RebirthSeatCount];
        // A member sitting there wins over the cap, so a roster above its cap is still shown in
        // full. Otherwise the first seat opens at a cap of 7 and the second at 8; a Member of -1
        // marks a seat with nobody in it.
        for (var k = 0; k < RebirthSeatCount; k++)
            rebirth[k] = RegularSeats + k < n ? (RegularSeats + k, "", "", false)
                : m >= RegularSeats + 1 + k ? (-1, "Open rebirth seat", "", false)
                : (-1, "Locked", "Unlocks at rebirth " + RebirthSeatAt[k], true);
        // The larger of count and cap is shown, so the bar cannot read "9 of 7".
        return new SeatPlan(string.Format("Members  {0} of {1}", n, Math.Max(n, m)),
            string.Format("Rebirth seats  {0} of {1} unlocked", Math.Clamp(m - RegularSeats, 0, RebirthSeatCount), RebirthSeatCount),
            [.. regular], [.. empty], overflow, rebirth);
    }

    /// <summary>
    /// Expects members already in display order, a live memberListContent and cleared rows; it adds
    /// a new container and does not remove an older one.
    /// </summary>
    void BuildStripList(List<NationMember> members)
    {
        ResolveStripArt();
        var content = memberListContent!;
        var container = NewUi("MemberStrips", content);
        var rt = (RectTransform)container.Transform;
        // Pinned to the top centre of the content with a fixed width. The height starts at zero
        // and is set by the SizeFitter from the rows.
        rt.AnchorMin = rt.AnchorMax = new(0.5f, 1);
        rt.Pivot = new(0.5f, 1);
        var viewport = content.Parent?.Transform as RectTransform;
        var width = viewport is { Size.X: > MinViewportWidth } v ? v.Size.X - ViewportMargin : FallbackWidth;
        rt.SizeDelta = new(width, 0);
        var column = container.Add<ColumnLayout>();
        column.Spacing = StripGap;
        column.Padding = new Padding(0, 0, 4, 6);
        column.ControlChildWidth = column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        container.Add<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        container.Add<StripWidthFollower>().viewport = viewport;

        // Read once, so both bars and the seats are planned from the same cap.
        var m = MaxMemberCount;
        StyleTitleBand(strips: true);
        var plan = PlanSeats(members.Count, m);
        var seats = NewGoldGroup(container, "Seats");
        var bar = NewBar(seats, plan.MembersBar, StripGoldText);
        // The info button is not a child of the strips, so it is only shrunk here and then moved
        // by InfoFollower, which needs the bar just built.
        if (infoButton.Alive()?.Node.Transform is RectTransform info)
        {
            info.SizeDelta = new(StripInfoSize, StripInfoSize);
            var follower = container.Add<InfoFollower>();
            (follower.bar, follower.viewport, follower.button, follower.size) = ((RectTransform)bar.Transform, viewport, info, StripInfoSize);
        }
        // Shared by the regular and overflow loops. Both start a new row at index 0 and at each
        // second seat after it, so overflow always begins on its own row.
        Node? row = null;
        var emptyIndex = 0;
        for (var i = 0; i < RegularSeats; i++)
        {
            if (i % StripColumns == 0)
                row = NewSeatRow(seats);
            if (i < members.Count)
                AddMemberStrip(row!, members[i], plan.Regular[i].Dark, false);
            else
            {
                // EmptyRegular holds the open seats alone, so it needs its own index: with four
                // members, seat 4 takes entry 0.
                var (title, sub, locked) = plan.EmptyRegular[emptyIndex++];
                AddEmptySeat(row!, title, sub, locked);
            }
        }
        for (var j = 0; j < plan.Overflow.Length; j++)
        {
            if (j % StripColumns == 0)
                row = NewSeatRow(seats);
            AddMemberStrip(row!, members[plan.Overflow[j]], false, false);
        }
        var rebirth = NewGoldGroup(container, "RebirthSeats");
        NewBar(rebirth, plan.RebirthBar, StripGoldText);
        var rebirthRow = NewSeatRow(rebirth);
        foreach (var seat in plan.Rebirth)
        {
            if (seat.Member >= 0)
                AddMemberStrip(rebirthRow, members[seat.Member], false, true);
            else
                AddEmptySeat(rebirthRow, seat.Title, seat.Sub, seat.Locked);
        }
        // Lays everything out now, so the strips have their sizes at once and do not wait for a
        // later layout pass.
        LayoutRebuilder.RebuildNow(rt);
    }

    static Node NewUi(string name, Node parent) => new(name, parent, new RectTransform());

    /// <summary>
    /// Takes insets as positive numbers. The upper corner's offset is measured outwards from the
    /// parent, hence the negated right and top.
    /// </summary>
    static void Stretch(RectTransform rt, float left, float right, float top, float bottom)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new(left, bottom);
        rt.OffsetMax = new(-right, -top);
    }

    /// <summary>
    /// The text shrinks to fit before it is cut with an ellipsis. The lower limit is 55% of the
    /// size but not under 9: 22 may shrink to 12.1, 17 to 9.35.
    /// </summary>
    TextLabel NewStripText(Node parent, string text, float size, Color colour, HorizontalAlign align)
    {
        var node = NewUi("Text", parent);
        var label = node.Add<TextLabel>();
        if (_stripFont is not null)
            label.Font = _stripFont;
        label.Text = text;
        label.Color = colour;
        label.Alignment = align;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Ellipsis;
        label.AutoSize = true;
        label.MaxSize = label.FontSize = size;
        label.MinSize = MathF.Max(9, size * 0.55f);
        Stretch((RectTransform)node.Transform, 8, 8, 0, 0);
        return label;
    }

    Node NewBar(Node parent, string text, Color colour)
    {
        // Content of a gold group belongs in its "Inner" node, which has the layout and dark
        // background; placed on the group itself it would sit beside Inner in the frame.
        var bar = NewUi("Bar", parent.Find("Inner") ?? parent);
        var image = bar.Add<Image>();
        image.RaycastTarget = false;
        if (_stripHead is not null)
        {
            image.Sprite = _stripHead;
            image.Color = Color.White;
        }
        else
            image.Color = new Color(0.09f, 0.09f, 0.1f, 1);
        var element = bar.Add<LayoutElement>();
        element.PreferredHeight = element.MinHeight = BarHeight;
        element.FlexibleWidth = 1;
        var label = NewStripText(bar, text, 22, colour, HorizontalAlign.Center);
        label.Bold = true;
        label.VerticalAlignment = VerticalAlign.Middle;
        return bar;
    }

    /// <summary>
    /// The row controls its children's widths and makes them expand, so two strips share it and an
    /// odd last strip can fill it alone.
    /// </summary>
    static Node NewSeatRow(Node parent)
    {
        var row = NewUi("Row", parent.Find("Inner") ?? parent);
        var layout = row.Add<RowLayout>();
        layout.Spacing = StripGap;
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        return row;
    }

    void AddEmptySeat(Node row, string title, string subtitle, bool locked)
    {
        var seat = NewUi(locked ? "LockedSeat" : "OpenSeat", row);
        var image = seat.Add<Image>();
        image.RaycastTarget = false;
        if (_stripDark is not null)
        {
            image.Sprite = _stripDark;
            image.Color = new Color(0.76f, 0.72f, 0.64f, 1);
        }
        else
            image.Color = new Color(0.66f, 0.6f, 0.47f, 1);
        var element = seat.Add<LayoutElement>();
        element.PreferredHeight = element.MinHeight = StripHeight;
        element.FlexibleWidth = 1;
        element.MinWidth = 0;
        // The second line is added only when there is a subtitle, so an open seat keeps its title
        // centred.
        var text = subtitle.Length > 0 ? title + "\n<size=75%>" + subtitle + "</size>" : title;
        // The smaller second line ("Unlocks at rebirth 4") must still read on a small window.
        Ui.ReadableText.Attach(NewStripText(seat, text, 17, locked ? StripInkOffline : StripInkSub, HorizontalAlign.Center));
    }

    /// <summary>
    /// Clones the row template and rearranges it as a strip. The colours and arrangement are set
    /// before SetMemberData fills the row in.
    /// </summary>
    void AddMemberStrip(Node row, NationMember member, bool alternate, bool rebirthSeat)
    {
        var strip = Objects.Clone(memberEntryPrefab!, row);
        // A template without a MemberEntry cannot show a member, so the clone is removed again and
        // the seat is left out.
        if (strip.Get<MemberEntry>() is not { } entry)
        {
            Objects.Destroy(strip);
            return;
        }
        strip.Name = "Member " + member.playerName;
        strip.SetActive(true);
        entry.onlineNameColor = Color.White;
        entry.offlineNameColor = StripInkOffline;
        entry.ArrangeAsStrip(alternate ? _stripDark : _stripLight,
            alternate ? new Color(0.8f, 0.73f, 0.57f, 1) : new Color(0.85f, 0.79f, 0.64f, 1), StripHeight, StripInk, StripInkSub);
        // Applied after ArrangeAsStrip has been given its own tint, so that call cannot overwrite
        // the rebirth colour.
        if (rebirthSeat && strip.Get<Image>() is { } background)
            background.Color = new Color(1, 0.93f, 0.76f, 1);
        // The depose option needs both the server's consent and a Sovereign's row; the other rows
        // get false.
        entry.SetMemberData(member, localPlayerRank, confirmationDialog, _serverCanDepose && member.rank == NationRank.Sovereign);
    }

    /// <summary>
    /// The frame is two nested images: the gold one shows as a border 2 wide around the dark Inner.
    /// NewBar and NewSeatRow find that child by its name, so the name must stay the same here and
    /// there.
    /// </summary>
    static Node NewGoldGroup(Node parent, string name)
    {
        var group = NewUi(name, parent);
        var frame = group.Add<Image>();
        frame.Color = StripGold;
        frame.RaycastTarget = false;
        var outer = group.Add<ColumnLayout>();
        outer.Padding = new Padding(2);
        outer.ControlChildWidth = outer.ControlChildHeight = true;
        outer.ChildForceExpandWidth = true;
        outer.ChildForceExpandHeight = false;
        var inner = NewUi("Inner", group);
        var back = inner.Add<Image>();
        back.Color = StripGroupBg;
        back.RaycastTarget = false;
        var column = inner.Add<ColumnLayout>();
        column.Padding = new Padding(4);
        column.Spacing = 4;
        column.ControlChildWidth = column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        return group;
    }

    /// <summary>
    /// Runs its body once, before the first restyle; a later capture would record the strip look as
    /// the design. PlaceInfoButton runs earlier, in Start, so the info button's saved position is
    /// the one set there.
    /// </summary>
    void SaveTitleBandDesign()
    {
        if (_bandSaved)
            return;
        _bandSaved = true;
        var scroll = memberScrollRect.Alive()?.Node;
        _band = scroll?.Parent?.Find("Image");
        if (scroll?.Transform is RectTransform srt)
            (_scrollRt, _scrollPos0, _scrollSize0) = (srt, srt.AnchoredPosition, srt.SizeDelta);
        if (infoButton.Alive()?.Node.Transform is RectTransform irt)
            (_infoRt, _infoPos0, _infoSize0) = (irt, irt.AnchoredPosition, irt.SizeDelta);
    }

    /// <summary>The strips take the band's room at the top of the tab; the plain list shows the band as designed.</summary>
    void StyleTitleBand(bool strips)
    {
        // Must come before any change below, since the saved values are what the plain look is
        // restored from.
        SaveTitleBandDesign();
        if (_band.Alive() is not { } band)
            return;
        band.SetActive(!strips);
        if (_scrollRt is { } scroll)
        {
            var e = 0f;
            if (strips && band.Transform is RectTransform brt)
            {
                static float Top(Vector2 pos, Vector2 size, float pivotY) => pos.Y + size.Y * (1 - pivotY);
                // How far the band's top edge lies above the scroll view's, or zero if it is not
                // higher. A band at 0 with height 60 and pivot 0.5 has its top at 30; a scroll
                // view at -130 with height 300 has its top at 20, so e is 10.
                e = MathF.Max(0, Top(brt.AnchoredPosition, brt.SizeDelta, brt.Pivot.Y) - Top(_scrollPos0, _scrollSize0, scroll.Pivot.Y));
            }
            // Grows the view upwards and leaves its bottom edge in place. With e = 10 and pivot
            // 0.5, the height goes from 300 to 310 and the position from -130 to -125, so the
            // bottom stays at -280. With e = 0 the design returns.
            scroll.SizeDelta = _scrollSize0 + new Vector2(0, e);
            scroll.AnchoredPosition = _scrollPos0 + new Vector2(0, e * (1 - scroll.Pivot.Y));
        }
        // InfoFollower may have hidden the button while the bar was out of view, so the plain look
        // also switches it on again.
        if (!strips && _infoRt is { } info)
        {
            info.SizeDelta = _infoSize0;
            info.AnchoredPosition = _infoPos0;
            info.Node.SetActive(true);
        }
    }

    /// <summary>
    /// Called once, from Start; a second call would add the click listener again and open the help
    /// twice.
    /// </summary>
    void PlaceInfoButton()
    {
        if (infoButton.Alive() is not { } button || button.Node.Transform is not RectTransform rt)
            return;
        var image = button.Node.Parent?.Find("Image")?.Transform as RectTransform;
        button.OnClick.AddListener(OnInfoButtonClicked);
        rt.SizeDelta = new(InfoButtonSize, InfoButtonSize);
        // Sets the button inside the band's right end, 14 in from the edge: a band centred at 0
        // and 400 wide gives 200 - 18 - 14 = 168.
        if (image is not null)
            rt.AnchoredPosition = new(image.AnchoredPosition.X + image.SizeDelta.X / 2 - InfoButtonSize / 2 - 14, image.AnchoredPosition.Y);
    }

    /// <summary>Keeps the strips as wide as the list's viewport.</summary>
    public sealed class StripWidthFollower : Behaviour
    {
        public RectTransform? viewport;
        RectTransform? _rt;

        protected override void LateUpdate()
        {
            if (viewport.Alive() is not { } view)
                return;
            _rt ??= Node.Transform as RectTransform;
            // Uses the same margin as BuildStripList, so a container built with the fallback width
            // settles to the real one. Differences up to half a unit are ignored to spare needless
            // layout work, and the height is left to the SizeFitter.
            var w = view.Size.X - ViewportMargin;
            if (_rt is not null && w > MinViewportWidth && MathF.Abs(w - _rt.SizeDelta.X) > 0.5f)
                _rt.SizeDelta = new(w, _rt.SizeDelta.Y);
        }
    }

    /// <summary>Keeps the info button at the right end of the members bar, shown only while the bar is in view.</summary>
    public sealed class InfoFollower : Behaviour
    {
        public RectTransform? bar, viewport, button;
        public float size;
        /// <summary>
        /// Reused on each frame, so following the bar allocates nothing.
        /// </summary>
        readonly Vector3[] _bc = new Vector3[4], _vc = new Vector3[4];

        protected override void LateUpdate()
        {
            // Runs on the container, not on the button, so it goes on working after it has hidden
            // the button and can show it again.
            if (bar.Alive() is not { } b || viewport.Alive() is not { } v || button.Alive() is not { } btn)
                return;
            b.GetWorldCorners(_bc);
            v.GetWorldCorners(_vc);
            // Sizes are in the button's local units while corners are in world units, so the
            // offsets are scaled. At scale 1 and size 30, the centre lands 25 left of the bar's
            // right edge and 3 below its middle.
            var s = btn.LossyScale.X;
            var x = _bc[2].X - s * (size * 0.5f + StripInfoInset);
            var y = (_bc[0].Y + _bc[1].Y) / 2 - s * 0.1f * size;
            var target = new Vector3(x, y, btn.Position.Z);
            if (Vector3.DistanceSquared(btn.Position, target) > 1e-10f)
                btn.Position = target;
            // Judged by the button's centre: it disappears once that point leaves the viewport,
            // even if part of the bar still shows.
            btn.Node.SetActive(y >= _vc[0].Y && y <= _vc[1].Y);
        }
    }
}
