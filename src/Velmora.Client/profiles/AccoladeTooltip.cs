/*
 * ShowFor builds or reuses the one box, stores the two give callbacks and calls Display, which
 * writes the text, adds the buttons that apply, sizes the box and places it beside the cell. Those
 * steps run in that order because each needs the sizes found by the one before. The box closes
 * through Hide, a button press or the timer, and closing merely deactivates it, so the next
 * ShowFor can fill it again. BuildText and its helpers turn a crest into rich text and touch no
 * state of the box.
 */
using System.Globalization;
using System.Text;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// The crest details box: name, tier, description, rewards, the state of its Rebirth and XP, progress and rarity;
/// on phones it carries the two give buttons. One box for the process, built on first use.
/// </summary>
public sealed class AccoladeTooltip : Behaviour
{
    const int Order = 1600;
    static readonly Color BoxColour = new(0.07f, 0.055f, 0.045f, 0.97f);
    static readonly Color OutlineColour = new(0.85f, 0.68f, 0.3f, 1);
    static readonly Color GiveColour = new(0.16f, 0.4f, 0.62f, 1);
    static readonly Color XpColour = new(0.3f, 0.5f, 0.18f, 1);

    /// <summary>
    /// Read through Alive, so that a box that has been destroyed is built afresh by the next
    /// ShowFor.
    /// </summary>
    static AccoladeTooltip? _instance;

    RectTransform? _box;
    TextLabel? _text;
    /// <summary>
    /// The pending auto-hide, or null when the box stays until something hides it.
    /// </summary>
    Routine? _hideAfter;
    AccoladeInfo? _shownFor;
    RectTransform? _giveRt, _xpRt;
    TextLabel? _giveLabel, _xpLabel;
    /// <summary>
    /// Belong to the latest ShowFor. Null means that gift is not on offer, and Display then leaves
    /// its button out.
    /// </summary>
    Action? _give, _giveXp;

    static bool Phone => Screen.IsPhone;

    /// <summary>
    /// A null cell or crest leaves the box as it is. The font matters when the box is first
    /// created; later calls keep the one it has. Zero or negative seconds mean no auto-hide. The
    /// callbacks are stored before Display, which reads them to choose the buttons.
    /// </summary>
    public static void ShowFor(RectTransform? cell, AccoladeInfo? crest, Font? font, float autoHideSeconds, Action? give, Action? giveXp)
    {
        if (cell == null || crest == null)
            return;
        var tip = _instance.Alive() ?? Create(font);
        tip._give = give;
        tip._giveXp = giveXp;
        tip.Display(cell, crest, autoHideSeconds);
    }

    public static void Hide() => _instance.Alive()?.HideNow();

    /// <summary>
    /// Tests the active state as well as the crest, since the timer hides the box without clearing
    /// _shownFor.
    /// </summary>
    public static bool IsShowing(AccoladeInfo? crest) =>
        _instance.Alive() is { } tip && tip._box.Alive() is { } box && box.Node.ActiveSelf && tip._shownFor == crest && crest != null;

    /// <summary>
    /// Builds the box on a root node of its own that outlives scene changes, and leaves it inactive
    /// for Display to fill and show.
    /// </summary>
    static AccoladeTooltip Create(Font? font)
    {
        var node = new Node("AccoladeTooltip", null, new RectTransform());
        Objects.KeepAcrossScenes(node);
        var canvas = node.Add<Canvas>();
        canvas.SortingOrder = Order;
        // Needed for the two buttons; the box's background and text ignore the pointer themselves.
        canvas.ReceivesPointer = true;
        // One canvas unit is one pixel, so Display can work in screen sizes and do its own
        // scaling.
        node.Add<CanvasScaler>().Mode = ScaleMode.ConstantPixelSize;
        var tip = node.Add<AccoladeTooltip>();
        var box = new Node("Box", node, new RectTransform());
        tip._box = (RectTransform)box.Transform;
        // Anchored at the bottom left of the screen, which makes the position Place computes a
        // plain screen point.
        tip._box.AnchorMin = tip._box.AnchorMax = Vector2.Zero;
        var image = box.Add<Image>();
        image.Color = BoxColour;
        image.RaycastTarget = false;
        var outline = box.Add<Shadow>();
        outline.EffectColor = OutlineColour;
        outline.EffectDistance = new(2, -2);
        var text = new Node("Text", box, new RectTransform()).Add<TextLabel>();
        if (font != null)
            text.Font = font;
        text.RichText = true;
        text.Wrap = true;
        text.Alignment = HorizontalAlign.Left;
        text.VerticalAlignment = VerticalAlign.Top;
        text.RaycastTarget = false;
        tip._text = text;
        (tip._giveRt, tip._giveLabel) = GiftButton(tip, box, "GiveButton", GiveColour, font, () => tip._give);
        (tip._xpRt, tip._xpLabel) = GiftButton(tip, box, "XpButton", XpColour, font, () => tip._giveXp);
        box.SetActive(false);
        _instance = tip;
        return tip;
    }

    /// <summary>
    /// Takes a function that returns the callback rather than the callback itself: the button is
    /// built once, but must run whatever the latest ShowFor supplied.
    /// </summary>
    static (RectTransform, TextLabel) GiftButton(AccoladeTooltip tip, Node box, string name, Color colour, Font? font, Func<Action?> action)
    {
        var node = new Node(name, box, new RectTransform());
        node.Add<Image>().Color = colour;
        var button = node.Add<Button>();
        button.OnClick.AddListener(() =>
        {
            // The callback is fetched first and run after hiding, so if it opens the box again,
            // that box is not closed by this click.
            var run = action();
            tip.HideNow();
            run?.Invoke();
        });
        var labelNode = new Node("Label", node, new RectTransform());
        var rt = (RectTransform)labelNode.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = rt.OffsetMax = Vector2.Zero;
        var label = labelNode.Add<TextLabel>();
        if (font != null)
            label.Font = font;
        label.Color = Color.White;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.RaycastTarget = false;
        node.SetActive(false);
        var buttonRt = (RectTransform)node.Transform;
        // Hangs from the top centre of the box, so Gift gives its position as a negative distance
        // from the top edge.
        buttonRt.AnchorMin = buttonRt.AnchorMax = new(0.5f, 1);
        buttonRt.Pivot = new(0.5f, 1);
        return (buttonRt, label);
    }

    /// <summary>
    /// Fills, sizes, places and shows the box, then restarts the timer.
    /// </summary>
    void Display(RectTransform cell, AccoladeInfo crest, float autoHideSeconds)
    {
        if (_box == null || _text == null)
            return;
        // Scale from the shorter screen side, held between 1 and 3: 1080 by 1920 gives 1.5, and
        // anything under 720 stays at 1.
        var d = Math.Clamp(Math.Min(Screen.Width, Screen.Height) / 720f, 1, 3);
        // At scale 1.5 the box is 495 wide; on a screen too narrow for that it leaves 8 pixels at
        // either side.
        var width = Math.Min(330 * d, Screen.Width - 16);
        var pad = 12 * d;
        _text.FontSize = 17 * d;
        _text.Text = BuildText(crest, Phone);
        var textRt = _text.RectTransform;
        textRt.AnchorMin = textRt.AnchorMax = new(0, 1);
        textRt.Pivot = new(0, 1);
        // The height of 10 is provisional. The real one is measured for this wrapping width just
        // below and then set.
        textRt.SizeDelta = new(width - 2 * pad, 10);
        textRt.AnchoredPosition = new(pad, -pad);
        var h = _text.GetPreferredValues(_text.Text, width - 2 * pad).Y;
        textRt.SizeDelta = new(width - 2 * pad, h);

        // Height taken by the buttons so far. Gift returns it raised when it shows a button and
        // unchanged when it does not, so the second moves up if the first is absent.
        var used = 0f;
        // A button needs a callback, an earned crest, an amount above zero and the state
        // "available", so it is not offered for something already collected or still waiting.
        used = Gift(_giveRt, _giveLabel, _give != null && crest.earned && crest.rebirth > 0 && crest.rebirthState == "available",
            string.Format(CultureInfo.InvariantCulture, "GIVE {0:N0} REBIRTH TO MY NATION", crest.rebirth), d, width, pad, h, used);
        used = Gift(_xpRt, _xpLabel, _giveXp != null && crest.earned && crest.xp > 0 && crest.xpState == "available",
            string.Format(CultureInfo.InvariantCulture, "GIVE {0:N0} XP TO MY NATION", crest.xp), d, width, pad, h, used);

        // With scale 1 and text 100 high, the box is 124 without buttons, 175.2 with one and 226.4
        // with both.
        var height = 2 * pad + h + used;
        _box.SizeDelta = new(width, height);
        Place(cell, d, width, height);
        _box.Node.SetActive(true);
        _shownFor = crest;
        // The earlier timer must be stopped, or it would close this crest's box too soon.
        StopRoutine(_hideAfter);
        _hideAfter = autoHideSeconds > 0 ? StartRoutine(HideLater(autoHideSeconds)) : null;
    }

    /// <summary>
    /// Shows or hides one button and returns the new used height. A shown button takes 44 * d plus
    /// a gap of 0.6 * pad, which is 51.2 at scale 1.
    /// </summary>
    static float Gift(RectTransform? rt, TextLabel? label, bool shown, string caption, float d, float width, float pad, float h, float used)
    {
        if (rt == null || label == null)
            return used;
        rt.Node.SetActive(shown);
        if (!shown)
            return used;
        label.FontSize = 18 * d;
        label.Text = caption;
        rt.SizeDelta = new(width - 2 * pad, 44 * d);
        rt.AnchoredPosition = new(0, -(pad + h + 0.6f * pad + used));
        return used + 44 * d + 0.6f * pad;
    }

    /// <summary>
    /// Puts the box above the cell if it fits there with 4 pixels to spare, otherwise below. On a
    /// 720 high screen at scale 1, a 200 high box for a 44 high cell centred at 600 would reach
    /// 830, so it goes below with its top at 570.
    /// </summary>
    void Place(RectTransform cell, float d, float width, float height)
    {
        var corners = new Vector3[4];
        cell.GetWorldCorners(corners);
        // Canvas points have y up from the bottom left, which is what the box is placed in.
        var centre = new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
        var offset = Math.Abs(corners[2].Y - corners[0].Y) / 2;
        var y = centre.Y + offset + 8 * d;
        var above = y + height <= Screen.Height - 4;
        if (!above)
            y = centre.Y - offset - 8 * d;
        // Keeps the box on screen sideways. The inner Max stops the upper limit from falling below
        // the lower one on a small screen, where Math.Clamp would throw.
        var x = Math.Clamp(centre.X, width / 2 + 4, Math.Max(width / 2 + 4, Screen.Width - width / 2 - 4));
        y = above ? Math.Clamp(y, 4, Math.Max(4, Screen.Height - height - 4)) : Math.Clamp(y, height + 4, Math.Max(height + 4, Screen.Height - 4));
        // The pivot is the edge facing the cell, bottom when above and top when below, so y means
        // that edge in both cases.
        _box!.Pivot = new(0.5f, above ? 0 : 1);
        _box.AnchoredPosition = new(x, y);
    }

    /// <summary>
    /// Waits in real time, so a paused or slowed game clock does not hold the box open. The routine
    /// runs on the root node, not on the box it hides.
    /// </summary>
    System.Collections.IEnumerator HideLater(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        _box.Alive()?.Node.SetActive(false);
        _hideAfter = null;
    }

    void HideNow()
    {
        StopRoutine(_hideAfter);
        _hideAfter = null;
        _shownFor = null;
        _box.Alive()?.Node.SetActive(false);
    }

    /// <summary>
    /// Groups digits the same way in any locale, 1234567 as 1,234,567. Also used for Rebirth, XP
    /// and progress.
    /// </summary>
    static string Credits(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Converts to the player's time zone, so one moment can read as different days in different
    /// places.
    /// </summary>
    static string Date(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).ToLocalTime().ToString("MMM d, yyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// Writes the lines from top to bottom. Name, description and unit are escaped so that tags
    /// inside them appear as text instead of changing the layout. The phone flag affects wording
    /// alone.
    /// </summary>
    internal static string BuildText(AccoladeInfo c, bool phone)
    {
        var sb = new StringBuilder();
        sb.Append("<size=130%><b><color=#F2D98A>").Append(RichText.Escape(c.name)).Append("</color></b></size>\n");
        if (!string.IsNullOrEmpty(c.tier))
            sb.Append("<size=80%><color=#").Append(Hex(AccoladeArt.TierColor(c.tier))).Append('>').Append(AccoladeArt.TierName(c.tier)).Append("</color></size>\n");
        sb.Append("<color=#E2DDD0>").Append(RichText.Escape(c.desc)).Append("</color>\n");
        // An unearned secret crest shows question marks in place of its rewards.
        if (!c.secret || c.earned)
        {
            // The "just the honour" line appears when there are no credits, Rebirth or anniversary
            // credits; XP is not counted, so it can be followed by an XP line.
            if (c.reward > 0)
                sb.Append("<color=#8FE38F>Reward: ").Append(Credits(c.reward)).Append(" credits</color>\n");
            else if (c.rebirth < 1 && c.annCredits < 1)
                sb.Append("<color=#9A9488>No credit reward - just the honour</color>\n");
            if (c.annCredits > 0)
                AnniversaryLine(sb, c, phone);
            if (c.rebirth > 0)
                sb.Append(RebirthLine(c));
            if (c.xp > 0)
                sb.Append(XpLine(c, phone));
        }
        else
            sb.Append("<color=#9A9488>Reward: ???</color>\n");
        // Both branches leave a size and a colour tag open, which the last append closes. Keep
        // them matched when adding a line.
        if (c.earned)
        {
            sb.Append("<size=85%><color=#B7B0A0>Earned ").Append(Date(c.unlockedAt));
            if (c.rarityPct > 0)
                sb.Append(string.Format(CultureInfo.InvariantCulture, "  -  held by {0:0.#}% of players", c.rarityPct));
        }
        else
        {
            // Progress is shown for a positive target and a progress of zero or more; a negative
            // progress leaves the line out.
            if (c.target > 0 && c.progress >= 0)
            {
                sb.Append("<size=90%><color=#CFC8B6>Progress: ").Append(Credits(c.progress)).Append(" / ").Append(Credits(c.target));
                if (!string.IsNullOrEmpty(c.unit))
                    sb.Append(' ').Append(RichText.Escape(c.unit));
                sb.Append("</color></size>\n");
            }
            sb.Append("<size=85%><color=#B7B0A0>");
            // A share of zero is worded as nobody having earned it; 12.34 is shown as 12.3%.
            sb.Append(c.rarityPct > 0 ? string.Format(CultureInfo.InvariantCulture, "Held by {0:0.#}% of players", c.rarityPct) : "Nobody has earned this yet");
        }
        sb.Append("</color></size>");
        return sb.ToString();
    }

    /// <summary>
    /// Called when there are anniversary credits. Writes the yearly amounts, then a line about the
    /// next date unless annNextAt is below 1.
    /// </summary>
    static void AnniversaryLine(StringBuilder sb, AccoladeInfo c, bool phone)
    {
        sb.Append("<color=#8FE38F>Every anniversary: ").Append(Credits(c.annCredits)).Append(" credits</color> <color=#7FD0FF>+ ")
            .Append(Credits(c.annRebirth)).Append(" Rebirth</color>");
        if (c.annXp >= 1)
            sb.Append(" <color=#A8E06A>+ ").Append(Credits(c.annXp)).Append(" XP</color>");
        sb.Append('\n');
        if (c.annNextAt < 1)
            return;
        var next = Date(c.annNextAt);
        // If Rebirth or XP is present, or some Rebirth has come from anniversaries, the line
        // explains that it adds up; otherwise it announces the first payout and how to collect it.
        if (c.rebirth > 0 || c.xp > 0 || c.annRebirthTotal > 0)
            sb.Append("<size=90%><color=#CFC8B6>Next anniversary: ").Append(next).Append(". Rebirth you do not collect adds up year after year.</color></size>\n");
        else
            sb.Append("<color=#E0B070>Nothing to collect yet. The first payout arrives on ").Append(next).Append("; then ")
                .Append(phone ? "Give buttons appear in this box" : "double-click gives the Rebirth and right-click the XP").Append(".</color>\n");
    }

    /// <summary>
    /// Called for amounts above zero. A null or unknown state falls to the last case, which shows
    /// the bare amount. The "available" string must match the one Display tests for the button.
    /// </summary>
    static string RebirthLine(AccoladeInfo c) => c.rebirthState switch
    {
        "available" => "<color=#7FD0FF>Rebirth: +" + Credits(c.rebirth) + " - double-click to give it to your nation</color>\n",
        "unavailable" => "<color=#E0B070>Rebirth: +" + Credits(c.rebirth) + " - waiting. " + RichText.Escape(c.rebirthNote) + "</color>\n",
        "collected" => "<color=#9A9488>Rebirth: +" + Credits(c.rebirth) + " - collected: given to " + RichText.Escape(c.rebirthNation)
                       + (c.rebirthAt >= 1 ? " on " + Date(c.rebirthAt) : "") + "</color>\n",
        _ => "<color=#7FD0FF>Rebirth: +" + Credits(c.rebirth) + "</color>\n",
    };

    /// <summary>
    /// Same cases as RebirthLine, except that the "available" text names the button on phones and
    /// the right-click elsewhere.
    /// </summary>
    static string XpLine(AccoladeInfo c, bool phone) => c.xpState switch
    {
        "available" => "<color=#A8E06A>XP: +" + Credits(c.xp) + " - "
                       + (phone ? "press the XP button to give it to your nation" : "right-click to give it to your nation") + "</color>\n",
        "unavailable" => "<color=#E0B070>XP: +" + Credits(c.xp) + " - waiting. " + RichText.Escape(c.xpNote) + "</color>\n",
        "collected" => "<color=#9A9488>XP: +" + Credits(c.xp) + " - collected: given to " + RichText.Escape(c.xpNation)
                       + (c.xpAt >= 1 ? " on " + Date(c.xpAt) : "") + "</color>\n",
        _ => "<color=#A8E06A>XP: +" + Credits(c.xp) + "</color>\n",
    };

    /// <summary>
    /// Six hex digits for a color tag, without alpha: (0.56, 0.92, 0.56) gives 8FEB8F. Channels
    /// must lie between 0 and 1 to stay at two digits.
    /// </summary>
    static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture,
        $"{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}");
}
