/*
 * Creates the card's picture frame and chip row once, then fits the name, chips, description and
 * auto-rebuy band into the space beside and below the main button. BuildCard must run before the
 * first useful LayOut, since it creates the chip row and records the largest name size that
 * FitName works from. RebuildChips replaces the chips, stores their total width in _chipWant and
 * calls LayOut, which shrinks the row if it is too wide. LayOut can be repeated freely because it
 * sets positions absolutely, from the card's current size and the button's edges.
 */
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Advances;

// Building the card once and laying out its picture, name, chips, description and auto-rebuy band.
public sealed partial class TechDetailsPanel
{
    /// <summary>
    /// The shift is added to the present position, so the flag keeps a second call from moving the
    /// text again. While the text is missing the flag stays unset and a later call can still do it.
    /// </summary>
    void ShiftBonuses()
    {
        if (_bonusesShifted || bonusesText.Alive() is not { } text)
            return;
        _bonusesShifted = true;
        text.RectTransform.AnchoredPosition += new Vector2(BonusesShiftX, 0);
    }

    /// <summary>
    /// Start and ShowTech both call this, whichever comes first; the flag makes the later call do
    /// nothing, so frame and row are not created twice.
    /// </summary>
    void BuildCard()
    {
        if (_cardBuilt)
            return;
        _cardBuilt = true;
        var frame = new Node("TechCardIcon", Node, new RectTransform());
        var frameImage = frame.Add<Image>();
        frameImage.Color = new Color(0.78f, 0.6f, 0.23f, 1);
        frameImage.RaycastTarget = false;
        frame.Rect().PlaceTopLeft(8, CardTop, CardIconSize, CardIconSize);
        var picture = new Node("Picture", frame, new RectTransform());
        picture.Rect().AnchorMin = Vector2.Zero;
        picture.Rect().AnchorMax = Vector2.One;
        // An inset of 2 on each side leaves a 48 by 48 picture inside the 52 by 52 frame, whose
        // colour shows as a border.
        picture.Rect().OffsetMin = new(2, 2);
        picture.Rect().OffsetMax = new(-2, -2);
        _cardIcon = picture.Add<Image>();
        _cardIcon.PreserveAspect = true;
        _cardIcon.RaycastTarget = false;
        _cardFrame = frame;

        var row = new Node("TechCardBadges", Node, new RectTransform());
        _chipRow = row.Rect();

        var width = Math.Max(200, Card.Rect.Width - 196);
        if (techNameText.Alive() is { } name)
        {
            name.Alignment = HorizontalAlign.Left;
            name.VerticalAlignment = VerticalAlign.Middle;
            // The largest size is half as big again as the label's own font size, with halves
            // going to the even number: 14 gives 21 and 15 gives 22, from 22.5. It is taken once,
            // before FitName starts changing FontSize.
            _nameMaxSize = (int)Math.Round(name.FontSize * 1.5f, MidpointRounding.ToEven);
            name.FontSize = _nameMaxSize;
            // FitName picks the size itself, so automatic sizing and wrapping are off.
            name.AutoSize = false;
            name.Wrap = false;
            name.Overflow = TextOverflowMode.Overflow;
            name.Bold = true;
            name.RectTransform.PlaceTopLeft(CardLeft, CardTop, width, CardNameHeight);
        }
        if (descriptionText.Alive() is { } desc)
        {
            desc.Alignment = HorizontalAlign.Left;
            desc.VerticalAlignment = VerticalAlign.Top;
            desc.RectTransform.PlaceTopLeft(CardLeft, 60, width, 50);
        }
        // The bonus text gives way to the chips but stays in use: RebuildChips borrows its font,
        // and ShowTech builds chips just when it exists.
        bonusesText.Alive()?.Node.SetActive(false);
    }

    /// <summary>
    /// Places a rectangle by the middle of its left edge, measured from the parent's top left
    /// corner, with y negative downwards. The name's y of -19 is CardTop 5 plus half its height of
    /// 28.
    /// </summary>
    static void LeftMiddle(RectTransform rt, float x, float y, float w, float h)
    {
        rt.AnchorMin = rt.AnchorMax = new(0, 1);
        rt.Pivot = new(0, 0.5f);
        rt.AnchoredPosition = new(x, y);
        rt.SizeDelta = new(w, h);
    }

    /// <summary>Places name, chips, description and the band against the card's width and the main button.</summary>
    void LayOut()
    {
        var rect = Card.Rect;
        var h = Math.Max(90, rect.Height);
        float right, descLimit, bandBase;
        if (researchButton.Alive()?.Node.Transform is RectTransform button)
        {
            var b = button.WorldRect;
            var c = Card.WorldRect;
            // World units per card unit, which turns the button's world edges into card
            // coordinates. With a card 800 wide that covers 400 in the world, the scale is 0.5,
            // and a button starting 300 from the card's left edge gives right = 600 - 12 = 588.
            var scale = c.Width / Math.Max(1, rect.Width);
            right = Math.Max(286, Math.Min((b.XMin - c.XMin) / scale - 12, rect.Width - 10));
            descLimit = Math.Max(286, Math.Max(rect.Width - 10, (b.XMax - c.XMin) / scale - 10));
            // The button's lower edge, measured down from the card's top and never less than 60;
            // the description starts here and the band ends above it.
            bandBase = Math.Max(60, (c.YMax - b.YMin) / scale + 0.5f);
        }
        else
        {
            right = Math.Max(286, rect.Width - 16);
            descLimit = Math.Max(286, rect.Width - 10);
            bandBase = 60;
        }
        if (autoRebuyPanel.Alive() is { } band)
        {
            var labelWidth = RebuyLabelWidth();
            // c is the band's height, d the toggle's drawn size, e the label's distance from the
            // right edge and f the band's width. A bandBase of 60 and a label width of 110 give
            // 56, 39, 47 and 157.
            var c = Math.Max(30, bandBase - 4);
            var d = Math.Min(c - 2, RebuyMaxVisual);
            var e = d + 8;
            var f = e + labelWidth;
            var rt = band.Rect();
            rt.AnchorMin = rt.AnchorMax = new(1, 1);
            rt.Pivot = new(1, 0.5f);
            // The pivot is at mid-height, so half the height plus RebuyBandTop puts the band's top
            // edge 2 below the card's top.
            rt.AnchoredPosition = new(-RebuyRightPad, -(c / 2 + RebuyBandTop));
            rt.SizeDelta = new(f, c);
            if (autoRebuyToggle.Alive()?.Node.Transform is RectTransform toggle)
            {
                toggle.AnchorMin = toggle.AnchorMax = new(1, 0.5f);
                toggle.Pivot = new(0.5f, 0.5f);
                toggle.AnchoredPosition = new(-d / 2, 0);
                toggle.SizeDelta = new(28, 28);
                // The toggle keeps its 28 by 28 rectangle and is scaled instead, so its child
                // graphics grow with it; 39 / 28 is about 1.39.
                toggle.LocalScale = new(d / 28f, d / 28f, 1);
            }
            if (autoRebuyLabel.Alive() is { } label)
            {
                label.RectTransform.AnchorMin = label.RectTransform.AnchorMax = new(1, 0.5f);
                label.RectTransform.Pivot = new(1, 0.5f);
                label.RectTransform.AnchoredPosition = new(-e, 0);
                label.RectTransform.SizeDelta = new(labelWidth, c);
                label.Alignment = HorizontalAlign.Right;
                label.VerticalAlignment = VerticalAlign.Middle;
            }
            // A hidden band is still placed but takes no room. When shown at width 157, it holds
            // the name and chips to the card's width minus 169.
            if (_rebuyShown)
                right = Math.Min(right, rect.Width - RebuyRightPad - f - 6);
        }
        if (techNameText.Alive() is { } name)
        {
            LeftMiddle(name.RectTransform, CardLeft, -19, Math.Max(200, right - CardLeft), CardNameHeight);
            FitName(Math.Max(200, right - CardLeft));
        }
        if (_chipRow.Alive() is { } row)
        {
            row.Pivot = new(0, 0.5f);
            row.AnchorMin = row.AnchorMax = new(0, 1);
            row.AnchoredPosition = new(CardLeft, -47);
            var room = Math.Max(120, right - CardLeft);
            // Chips shrink to fit, but not below 0.7: 400 wanted in a room of 300 gives 0.75,
            // while 600 wanted gives 0.7 and runs past the room. An empty row has _chipWant 0 and
            // takes the first branch, which avoids the division.
            var scale = _chipWant <= room ? 1 : Math.Max(0.7f, room / _chipWant);
            row.LocalScale = new(scale, scale, 1);
        }
        if (descriptionText.Alive() is { } desc)
            desc.RectTransform.PlaceTopLeft(CardDescLeft, bandBase, Math.Max(260, descLimit - CardDescLeft), Math.Max(30, h - bandBase - 2));
    }

    /// <summary>
    /// Measures the title and sample second lines instead of the current text, so the band keeps
    /// its width when the label changes. The result is cached, and the font settings are made
    /// before measuring because the widths depend on them.
    /// </summary>
    float RebuyLabelWidth()
    {
        if (autoRebuyLabel.Alive() is not { } label)
            return 110;
        if (_rebuyLabelW > 0)
            return _rebuyLabelW;
        label.Overflow = TextOverflowMode.Overflow;
        label.AutoSize = false;
        label.FontSize = RebuyLabelFont;
        label.RichText = true;
        var widest = Math.Max(label.GetPreferredValues("Auto-Rebuy").X,
            Math.Max(label.GetPreferredValues("<size=14>(3 remaining)</size>").X, label.GetPreferredValues("<size=14>(Unlimited)</size>").X));
        _rebuyLabelW = MathF.Ceiling(widest) + 6;
        return _rebuyLabelW;
    }

    void FitName(float width)
    {
        if (techNameText.Alive() is not { } name || _nameMaxSize < 1)
            return;
        // PreferredWidth depends on the font size, so each fit starts again from the largest size;
        // otherwise a name shrunk for one tech would stay small for the next.
        name.FontSize = _nameMaxSize;
        if (string.IsNullOrEmpty(name.Text))
            return;
        var natural = Math.Max(0.01f, name.PreferredWidth);
        // Scales the size by the width available and rounds down. A name 300 wide at size 21, with
        // a width of 214, gets 210 * 21 / 300 = 14.7, so 14; CardMinNameSize is the floor, even if
        // the name then overflows.
        if (natural > width - 4)
            name.FontSize = Math.Max(CardMinNameSize, (int)((width - 4) * _nameMaxSize / natural));
    }

    void RebuildChips(List<string> labels)
    {
        if (_chipRow.Alive() is not { } row)
            return;
        // The children are copied to a list first, because destroying them changes the collection
        // being walked.
        foreach (var child in row.Node.Children.ToList())
            Objects.DestroyNow(child);
        row.LocalScale = Vector3.One;
        _structureBadge = null;
        _chipWant = 0;
        if (labels.Count == 0)
        {
            LayOut();
            return;
        }
        var font = bonusesText.Alive()?.Font ?? descriptionText.Alive()?.Font;
        // Each chip is as wide as its text and the chips stand 4 apart, left to right.
        const float Gap = 4, Margin = 8;
        var x = 0f;
        foreach (var label in labels)
        {
            var chip = new Node("Badge", row.Node, new RectTransform());
            var image = chip.Add<Image>();
            image.Color = ChipColour(label);
            image.RaycastTarget = false;
            // Searched for inside the label, since a colour tag stands before the word. The chip
            // is kept as the tutorial's target.
            if (label.Contains("Structure:", StringComparison.Ordinal))
                _structureBadge = chip;
            var textNode = new Node("Label", chip, new RectTransform());
            var trt = textNode.Rect();
            trt.AnchorMin = Vector2.Zero;
            trt.AnchorMax = Vector2.One;
            trt.OffsetMin = trt.OffsetMax = Vector2.Zero;
            var text = textNode.Add<TextLabel>();
            if (font is not null)
                text.Font = font;
            text.FontSize = 14;
            text.Bold = true;
            text.RichText = true;
            text.Alignment = HorizontalAlign.Center;
            text.VerticalAlignment = VerticalAlign.Middle;
            text.Color = Color.White;
            text.Wrap = false;
            text.Overflow = TextOverflowMode.Overflow;
            text.RaycastTarget = false;
            text.Text = label;
            // Measured after font, size and bold are set. A text 51.3 wide gives 52 + 16 = 68, so
            // the next chip starts 72 further on.
            var width = MathF.Ceiling(text.GetPreferredValues(label).X) + 2 * Margin;
            var crt = chip.Rect();
            crt.AnchorMin = crt.AnchorMax = crt.Pivot = new(0, 0.5f);
            crt.AnchoredPosition = new(x, 0);
            crt.SizeDelta = new(width, CardChipHeight);
            x += width + Gap;
        }
        // Takes off the gap after the last chip. This is the width at scale 1, which LayOut
        // compares with the room.
        _chipWant = Math.Max(0, x - Gap);
        row.SizeDelta = new(_chipWant, 26);
        LayOut();
    }
}
