/*
 * Fills one pooled leaderboard row and handles presses on its name. Bind and BindInt format the
 * value and share BindText, while BindMessage turns the row into one centred line; both paths go
 * through LayOutName, so a row can change between the two forms when it is reused. Texts and click
 * actions are set separately: whoever rebinds a row also has to set or clear its click through
 * SetNameClick or SetNameDoubleClick.
 */
using System.Globalization;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Profiles;

/// <summary>
/// One leaderboard row: rank, name and value on a background of alternating shades. The name can open the nation
/// or player it names, on one click (orb boards) or on a double click (rankings).
/// </summary>
public sealed class RankEntry : Behaviour
{
    public const float DoubleClickWindow = 0.4f;
    static readonly Color OddRow = new(0.35f, 0.27f, 0.18f, 1);
    static readonly Color EvenRow = new(0.22f, 0.16f, 0.10f, 1);

    public TextLabel? rankText, nameText, valueText;
    public Image? rowBackground;
    public Sprite? evenRowSprite, oddRowSprite;
    public Button? nameButton;

    /// <summary>
    /// Tells which layout the name has now. The saved values below are meaningful only while this
    /// is true.
    /// </summary>
    bool _asMessage;
    Vector2 _nameMin, _nameMax, _namePivot, _namePos, _nameSize;
    HorizontalAlign _nameAlign;
    /// <summary>
    /// Far enough in the past to mean that no first click is waiting.
    /// </summary>
    float _lastNameClickTime = -999;
    Action? _doubleClickAction;

    protected override void Awake()
    {
        if (Node.Find("_BG")?.Transform is RectTransform bg)
        {
            bg.AnchorMin = Vector2.Zero;
            bg.AnchorMax = Vector2.One;
            bg.OffsetMin = bg.OffsetMax = Vector2.Zero;
        }
    }

    /// <summary>
    /// The format is a composite one: "${0:F2}" turns 12.5 into "$12.50", with a point in every
    /// culture.
    /// </summary>
    public void Bind(int rank, string? entryName, float value, string valueFormat) =>
        BindText(rank, entryName, string.Format(CultureInfo.InvariantCulture, valueFormat, value));

    public void BindInt(int rank, string? entryName, int value, string valueFormat) =>
        BindText(rank, entryName, string.Format(CultureInfo.InvariantCulture, valueFormat, value));

    /// <summary>
    /// The name is escaped so that markup characters in it show as text and do not style the row.
    /// </summary>
    void BindText(int rank, string? entryName, string value)
    {
        LayOutName(false);
        ApplyRowColor(rank);
        Set(rankText, string.Format(CultureInfo.InvariantCulture, "{0}.", rank));
        Set(nameText, RichText.Escape(entryName));
        Set(valueText, value);
    }

    /// <summary>
    /// The message goes in unescaped, so it may carry markup and should be a text of the program,
    /// not a player's.
    /// </summary>
    public void BindMessage(string message)
    {
        LayOutName(true);
        ApplyRowColor(1);
        Set(rankText, "");
        Set(valueText, "");
        Set(nameText, message);
    }

    static void Set(TextLabel? label, string text)
    {
        if (label.Alive() is { } l)
            l.Text = text;
    }

    public void ApplyRowColor(int rank)
    {
        if (rowBackground.Alive() is not { } bg)
            return;
        var sprite = rank % 2 == 0 ? evenRowSprite : oddRowSprite;
        if (sprite != null)
        {
            bg.Sprite = sprite;
            // White leaves the sprite in its own colours; a shade left from the plain-colour case
            // would tint it.
            bg.Color = Color.White;
        }
        else
        {
            bg.Sprite = null;
            bg.Color = rank % 2 == 0 ? EvenRow : OddRow;
        }
    }

    public void LayOutName(bool message)
    {
        // Returning when the layout is already right protects the saved values: a second message
        // in a row would otherwise store the centred layout as the normal one.
        if (nameText.Alive() is not { } label || _asMessage == message)
            return;
        var rt = label.RectTransform;
        if (message)
        {
            (_nameMin, _nameMax, _namePivot, _namePos, _nameSize, _nameAlign) =
                (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta, label.Alignment);
            // Anchors from 0 to 1 with a width difference of 0 stretch the label over the whole
            // row; its vertical placement is kept.
            rt.AnchorMin = new(0, rt.AnchorMin.Y);
            rt.AnchorMax = new(1, rt.AnchorMax.Y);
            rt.Pivot = new(0.5f, rt.Pivot.Y);
            rt.AnchoredPosition = new(0, rt.AnchoredPosition.Y);
            rt.SizeDelta = new(0, rt.SizeDelta.Y);
            label.Alignment = HorizontalAlign.Center;
        }
        else
        {
            (rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.AnchoredPosition, rt.SizeDelta) = (_nameMin, _nameMax, _namePivot, _namePos, _nameSize);
            label.Alignment = _nameAlign;
        }
        _asMessage = message;
    }

    /// <summary>
    /// Adds to the current sizes, so it is meant to run once per row, and while the name has its
    /// normal layout: the width saved by LayOutName would otherwise replace the enlarged one later.
    /// </summary>
    public void EnlargeText(float fontExtra, float height, float nameExtraWidth)
    {
        foreach (var label in new[] { rankText, nameText, valueText })
        {
            if (label.Alive() is not { } l)
                continue;
            l.FontSize += fontExtra;
            l.MaxSize += fontExtra;
            l.RectTransform.SizeDelta = new(l.RectTransform.SizeDelta.X, height);
        }
        if (nameText.Alive() is { } name)
            name.RectTransform.SizeDelta += new Vector2(nameExtraWidth, 0);
    }

    public void SetNameClick(Action? onClick)
    {
        if (nameButton.Alive() is not { } button)
            return;
        // Rows are reused, so the listener of the previous name must go first. Single and double
        // click exclude each other, and null leaves the name without an action.
        button.OnClick.RemoveAllListeners();
        _doubleClickAction = null;
        if (onClick != null)
            button.OnClick.AddListener(onClick);
    }

    public void SetNameDoubleClick(Action? onDoubleClick)
    {
        if (nameButton.Alive() is not { } button)
            return;
        button.OnClick.RemoveAllListeners();
        _doubleClickAction = onDoubleClick;
        if (onDoubleClick != null)
            button.OnClick.AddListener(HandleNameClickForDoubleClick);
    }

    /// <summary>
    /// Unscaled time keeps the window at the same real length whatever the game's time scale.
    /// </summary>
    public void HandleNameClickForDoubleClick() => HandleNameClickAt((float)Time.UnscaledElapsed);

    /// <summary>Two clicks within the window run the action; a third quick click starts a new pair.</summary>
    internal void HandleNameClickAt(float t)
    {
        // With clicks at 10.0, 10.3 and 10.5, the second runs the action and clears the time, so
        // the third only starts a new pair. A click that comes too late becomes the first of the
        // next pair.
        if (t - _lastNameClickTime <= DoubleClickWindow)
        {
            _lastNameClickTime = -999;
            _doubleClickAction?.Invoke();
        }
        else
            _lastNameClickTime = t;
    }
}
