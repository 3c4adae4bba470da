/*
 * Drives one row of the stats list and the caption above a group of rows. SetStatData stores a
 * stat's definition, value and two kickers, then RenderValue composes the visible text from them;
 * RenderValue can run again later from the same stored state. GrowRow rescales the laid-out row in
 * place, and OnInfoClicked opens the shared pop-up for the stat the row holds at that moment.
 * Widgets are checked with Alive before use, so a row with a missing part skips that part instead
 * of failing.
 */
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Stats;

/// <summary>One stat row: label, value with its red and blue kickers, and the (i) that opens the stat's pop-up.</summary>
public sealed class StatEntry : Behaviour
{
    public const float PhoneRowScale = 1.25f;
    public const float PcRowScale = 1.25f;

    public Image? rowBackground;
    public Image? infoIcon;
    public TextLabel? labelText;
    public TextLabel? valueText;
    public Sprite? evenRowSprite;
    public Sprite? oddRowSprite;
    public Color evenRowColor = new(1, 1, 1, 0.06f);
    public Color oddRowColor = new(0, 0, 0, 0.18f);
    public StatDefinition? definition;
    public StatValue? value;
    /// <summary>
    /// Bonuses shown before and after the value. They are kept so that RenderValue can rebuild the
    /// whole text without being given them again.
    /// </summary>
    float _redKicker, _blueKicker;

    public bool HasRowStat => definition is not null;

    /// <summary>
    /// An empty row also answers Level here, so ask HasRowStat first when the difference matters.
    /// </summary>
    public StatType RowStat => definition?.statType ?? StatType.Level;

    protected override void Start()
    {
        if (infoIcon.Alive() is not { } icon)
            return;
        // Reuses a button already on the icon, so a second one is not stacked on the same node.
        var button = icon.Node.Get<Button>() ?? icon.Node.Add<Button>();
        button.OnClick.AddListener(OnInfoClicked);
    }

    /// <summary>
    /// The fields are stored before anything is drawn because RenderValue takes its input from
    /// them, not from parameters.
    /// </summary>
    public void SetStatData(StatDefinition def, StatValue val, float red, float blue)
    {
        (definition, value, _redKicker, _blueKicker) = (def, val, red, blue);
        if (labelText.Alive() is { } label)
            label.Text = def.displayName;
        else
            Log.Warning("LabelText is NULL!");
        RenderValue();
    }

    public void RenderValue()
    {
        if (valueText.Alive() is not { } text)
        {
            Log.Warning("ValueText is NULL!");
            return;
        }
        if (definition is null || value is null)
            return;
        // Only the value is escaped, and before the kickers are added: their colour tags must
        // still act as markup. With red 5, blue 3 and a value of 100 the row reads "+5 100 +3"; a
        // kicker of 0 or less adds nothing.
        var shown = RichText.Escape(value.GetFormattedValue(definition));
        if (_redKicker > 0)
            shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, "<color=#FF5C5C>+{0:F0}</color> {1}", _redKicker, shown);
        if (_blueKicker > 0)
            shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} <color=#2E6FD6>+{1:F0}</color>", shown, _blueKicker);
        text.Text = shown;
    }

    public void RefreshValueText() => RenderValue();

    public void SetRowSprite(bool even)
    {
        if (rowBackground.Alive() is not { } background)
            return;
        var sprite = even ? evenRowSprite : oddRowSprite;
        // The colour is used only when there is no sprite for this parity; a row given a sprite
        // keeps the tint it already had.
        if (sprite is not null)
            background.Sprite = sprite;
        else
            background.Color = even ? evenRowColor : oddRowColor;
    }

    /// <summary>Grows the row and everything in it that is not stretched with it, so long values shrink rather than wrap.</summary>
    public void GrowRow(float k)
    {
        // The factor multiplies the current sizes, so calls add up: a row 40 high grown by 1.25
        // becomes 50, and a second call makes it 62.5. Call it once per row.
        if (Node.Transform is not RectTransform row)
            return;
        row.SizeDelta = new(row.SizeDelta.X, row.SizeDelta.Y * k);
        foreach (var element in Node.GetAllInChildren<LayoutElement>())
        {
            // Heights of 0 or below are left as they are, since only a positive height is a size
            // to scale.
            if (element.PreferredHeight > 0) element.PreferredHeight *= k;
            if (element.MinHeight > 0) element.MinHeight *= k;
        }
        foreach (var rect in Node.GetAllInChildren<RectTransform>())
        {
            // The row itself was scaled above. A rect whose vertical anchors differ stretches with
            // its parent and grows along with it, so scaling it here would count the growth twice.
            if (rect == row || MathF.Abs(rect.AnchorMin.Y - rect.AnchorMax.Y) > 1e-6f)
                continue;
            rect.AnchoredPosition = new(rect.AnchoredPosition.X, rect.AnchoredPosition.Y * k);
            // The info icon grows in width as well, which keeps its proportions; other rects keep
            // their width because the row gets no wider.
            var width = infoIcon.Alive() is { } icon && rect.Node == icon.Node ? rect.SizeDelta.X * k : rect.SizeDelta.X;
            rect.SizeDelta = new(width, rect.SizeDelta.Y * k);
        }
        foreach (var text in Node.GetAllInChildren<TextLabel>())
        {
            text.FontSize *= k;
            if (text.AutoSize)
            {
                text.MinSize *= k;
                text.MaxSize *= k;
            }
        }
        CentreVertically(labelText);
        CentreVertically(valueText);
        // This local hides the field of the same name: here it is the label, not the stat's value.
        if (valueText.Alive() is { } value)
        {
            value.Wrap = false;
            value.Overflow = TextOverflowMode.Overflow;
            if (!value.AutoSize)
            {
                // Auto-sizing may only shrink the text: the grown font size is the ceiling and 55
                // percent of it the floor, so 20 can fall to 11. A label that already sizes itself
                // keeps its own scaled limits.
                value.AutoSize = true;
                value.MaxSize = value.FontSize;
                value.MinSize = value.FontSize * 0.55f;
            }
        }
    }

    public static void CentreVertically(TextLabel? text)
    {
        // Anchors from 0 to 1 with no offset and no extra height make the label fill its parent
        // from top to bottom, so middle alignment centres it on the row. The horizontal layout
        // stays untouched.
        if (text.Alive() is not { Node.Transform: RectTransform rect } label)
            return;
        rect.AnchorMin = new(rect.AnchorMin.X, 0);
        rect.AnchorMax = new(rect.AnchorMax.X, 1);
        rect.AnchoredPosition = new(rect.AnchoredPosition.X, 0);
        rect.SizeDelta = new(rect.SizeDelta.X, 0);
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Margins = Vector4.Zero;
    }

    public void OnInfoClicked()
    {
        if (definition is null || StatInfoPanel.Instance is not { } popUp)
            return;
        // Set before Show, so that the value is in place when the pop-up opens.
        StatInfoPanel.NextMatch = "Nation Panel";
        popUp.Show(StatInfoPanel.GetTitle(RowStat), StatInfoPanel.GetDescription(RowStat), RowStat, forceScroll: false);
    }
}

/// <summary>One section caption of the Stats tab.</summary>
public sealed class SectionHeader : Behaviour
{
    public TextLabel? sectionNameText;
    public Image? backgroundImage;

    public void SetSectionName(string name)
    {
        if (sectionNameText.Alive() is { } text)
            text.Text = name;
    }
}
