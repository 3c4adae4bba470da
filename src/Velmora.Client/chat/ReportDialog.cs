/*
 * Builds the report box anew on each Show and destroys it on Close, so nothing carries over from
 * one report to the next. BorrowedBox lays the shade, box and frame, then Label, MakeDropdown and
 * Copy fill the box with cloned widgets, and FitPhone scales the result. The static root holds the
 * one open box. The reason reaches the caller only through the Report button; Cancel just closes.
 */
using Velmora.Client.Options;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Chat;

/// <summary>
/// The small modal box in which the player picks why another player is reported. It is made of parts of the shared
/// confirmation dialog and hands the chosen reason to its caller, which sends the report.
/// </summary>
public static class ReportDialog
{
    /// <summary>
    /// The dropdown lists these in this order after the prompt, and the chosen text itself is what
    /// the caller receives, so rewording an entry changes what is handed on.
    /// </summary>
    public static readonly string[] Reasons =
    [
        "Offensive language", "Harassment or threats", "Hate speech or discrimination", "Sexual or explicit content",
        "Spam or advertising", "Cheating or exploits", "Impersonation", "Other",
    ];

    public const string Prompt = "Choose a reason...";
    public const int SortingOrder = 1250;
    public const float W = 460, PadTop = 22, PadBottom = 22, DropH = 46, ButtonH = 54, ButtonW = 180, ButtonTextSize = 21;
    public const float TitleH = 46, HintH = 30, Gap1 = 4, Gap2 = 16, Gap3 = 26;
    /// <summary>
    /// Adds up to 22 + 46 + 4 + 30 + 16 + 46 + 26 + 54 + 22 = 266. Show places the hint, dropdown
    /// and buttons with plain numbers worked out from the same parts, so a change to a height or
    /// gap must be carried over there too.
    /// </summary>
    public const float H = PadTop + TitleH + Gap1 + HintH + Gap2 + DropH + Gap3 + ButtonH + PadBottom;
    const float DimmedAlpha = 0.4f;

    static Node? _root;

    /// <summary>
    /// Asks whether the node still lives, so a box destroyed along with its canvas counts as closed
    /// even though Close was not called.
    /// </summary>
    public static bool IsOpen => _root.Alive() != null;

    /// <summary>The box's root while it is open.</summary>
    public static Node? Root => _root.Alive();

    public static void Close()
    {
        if (_root.Alive() is { } root)
            Objects.DestroyNow(root);
        _root = null;
    }

    /// <summary>
    /// Returns false, with no box open and the callback unused, when there is no dialog to borrow
    /// from. A box that was already open is closed first in either case.
    /// </summary>
    public static bool Show(string username, Action<string> onReason)
    {
        Close();
        if (BorrowedBox("ReportDialog", SortingOrder, W, H, "[Report]") is not var (root, box, dialog, canvas))
            return false;
        _root = root;

        Label(dialog, box, "Report " + ChatText.Outside(username), 32, -PadTop, TitleH);
        // The title ends at 22 + 46 = 68 below the top, and a gap of 4 gives 72. The dropdown
        // follows at 72 + 30 + 16 = 118.
        Label(dialog, box, "Sent to the game's moderators to read.", 21, -72, HintH);
        var dropdown = MakeDropdown(box, -118);
        // Buttons are placed by their centres, from the foot: 22 of padding plus half of 54 gives
        // 49. Centres at -102 and 102 leave 24 between two buttons 180 wide.
        var report = Copy(dialog.yesButton!, box, "Report", -102, 49);
        var cancel = Copy(dialog.noButton!, box, "Cancel", 102, 49);
        var caption = report.Node.GetInChildren<TextLabel>(true);
        var captionColor = caption?.Color ?? Color.White;
        var chosen = "";
        void Choose(int index)
        {
            // Entry 0 is the prompt, so reasons are shifted by one: index 2 picks Reasons[1],
            // "Harassment or threats". The prompt gives an empty choice, which also disables the
            // button and dims its caption.
            chosen = index <= 0 || index > Reasons.Length ? "" : Reasons[index - 1];
            report.Interactable = index > 0;
            if (caption != null)
                caption.Color = captionColor with { A = index > 0 ? captionColor.A : DimmedAlpha };
        }
        dropdown.OnValueChanged.AddListener(Choose);
        // MakeDropdown sets its value without notifying, so the starting state with Report
        // disabled has to be applied by hand.
        Choose(0);
        report.OnClick.AddListener(() =>
        {
            if (chosen.Length == 0)
                return;
            // The box is closed before the callback runs, so a callback that opens another box
            // does not have it closed again from here.
            var reason = chosen;
            Close();
            onReason(reason);
        });
        cancel.OnClick.AddListener(Close);

        FitPhone(box, canvas, W, H);
        return true;
    }

    /// <summary>The clear margins of the dialog's frame picture, in canvas units.</summary>
    const float FrameMarginLeft = 17, FrameMarginRight = 16, FrameMarginTop = 12, FrameMarginFoot = 19;

    /// <summary>
    /// A shaded layer over the whole screen, on its own canvas at the given order, with a box in the middle dressed
    /// like the shared confirmation dialog's; none when there is no dialog to borrow the look from.
    /// </summary>
    public static (Node Root, Node Box, ConfirmationDialog Dialog, Canvas Canvas)? BorrowedBox(string name, int sortingOrder, float width, float height, string tag)
    {
        // Hidden objects are searched too, since the dialog may well be closed at this moment. The
        // check that follows covers the parts that Label and Copy later use without testing them.
        var dialog = Objects.FindFirst<ConfirmationDialog>(includeHidden: true);
        if (dialog?.yesButton == null || dialog.noButton == null || dialog.messageText == null)
        {
            Log.Warning(tag + " no ConfirmationDialog to borrow the box from");
            return null;
        }
        if (dialog.Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas is not { } canvas)
            return null;

        // Hangs from the outermost canvas, so that stretching to the parent's corners covers the
        // full canvas and not just the area the dialog sits in.
        var root = new Node(name, canvas.Node, new RectTransform());
        root.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f) };
        var layer = root.Add<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = sortingOrder;
        root.Add<Image>().Color = new Color(0, 0, 0, 0.45f);

        var box = new Node("Box", root, new RectTransform());
        box.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f), SizeDelta = new(width, height) };
        // The frame picture leaves clear margins round its edge; drawn that much larger than the box, its edge is the
        // box's edge, and what is padded from the box's foot stands clear of the frame.
        var frame = new Node(ConfirmationDialog.FrameName, box, new RectTransform());
        // The offsets push each edge outward by its margin: a box of 460 by 266 gets a frame of
        // 493 by 297.
        frame.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = Vector2.Zero,
            AnchorMax = Vector2.One,
            Pivot = new(0.5f),
            OffsetMin = new(-FrameMarginLeft, -FrameMarginFoot),
            OffsetMax = new(FrameMarginRight, FrameMarginTop),
        };
        var image = frame.Add<Image>();
        if (dialog.FrameImage is { } source)
        {
            image.Sprite = source.Sprite;
            image.Type = source.Type;
            image.PixelsPerUnitMultiplier = source.PixelsPerUnitMultiplier;
            image.Color = source.Color;
        }
        else
            image.Color = new Color(0.25f, 0.15f, 0.08f, 1);
        return (root, box, dialog, canvas);
    }

    /// <summary>On a phone the box grows to fill the safe area, up to 1.9 times, keeping 20 around it.</summary>
    public static void FitPhone(Node box, Canvas canvas, float width, float height)
    {
        if (!Screen.IsPhone)
            return;
        // Dividing by the scale brings the safe area into canvas units, the units of the box; a
        // scale of zero is replaced by 1 to keep the division valid.
        var scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1;
        var safe = Screen.SafeArea;
        // The tighter side decides. A safe area of 800 by 400 units and a box of 460 by 266 give
        // 760 / 460 = 1.65 and 360 / 266 = 1.35, so the box grows 1.35 times. The lower bound of 1
        // means a small screen does not shrink it.
        var k = MathF.Max(1, MathF.Min(1.9f, MathF.Min((safe.Width / scale - 40) / width, (safe.Height / scale - 40) / height)));
        box.Rect().LocalScale = new Vector3(k, k, 1);
    }

    /// <summary>
    /// Clones the dialog's message text to keep its font and look. y counts from the parent's top
    /// edge and is negative going down. A long text shrinks to 60 percent of the size, 19.2 for the
    /// title's 32, before it ends in an ellipsis.
    /// </summary>
    public static Node Label(ConfirmationDialog dialog, Node parent, string text, float size, float y, float height)
    {
        var node = Objects.Clone(dialog.messageText!.Node, parent);
        node.Name = "Label";
        node.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = new(0.5f, 1),
            AnchorMax = new(0.5f, 1),
            Pivot = new(0.5f, 1),
            AnchoredPosition = new(0, y),
            SizeDelta = new(400, height),
        };
        var label = node.Get<TextLabel>()!;
        label.Text = text;
        label.FontSize = size;
        label.MaxSize = size;
        label.MinSize = 0.6f * size;
        label.AutoSize = true;
        label.Alignment = HorizontalAlign.Center;
        label.VerticalAlignment = VerticalAlign.Middle;
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Ellipsis;
        label.RaycastTarget = false;
        // The clone's source may be switched off, so the copy is switched on explicitly.
        node.SetActive(true);
        return node;
    }

    /// <summary>
    /// Borrows the first dropdown found in the options panel, or builds a themed one when there is
    /// none. Either way it is placed, emptied and refilled the same way below.
    /// </summary>
    public static Dropdown MakeDropdown(Node parent, float y)
    {
        Node node;
        var options = Objects.FindFirst<OptionsPanel>(includeHidden: true);
        var template = options?.Node.GetAllInChildren<Dropdown>(true).FirstOrDefault();
        if (template != null)
        {
            node = Objects.Clone(template.Node, parent);
            node.Name = "ReasonDropdown";
        }
        else
        {
            node = Theme.Dropdown("ReasonDropdown", 360, DropH);
            node.SetParent(parent, keepWorldPlacement: false);
        }
        node.SetActive(true);
        node.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = new(0.5f, 1),
            AnchorMax = new(0.5f, 1),
            Pivot = new(0.5f, 1),
            AnchoredPosition = new(0, y),
            SizeDelta = new(360, DropH),
        };
        node.Rect().LocalScale = Vector3.One;
        var dropdown = node.Get<Dropdown>()!;
        // Listeners and entries of the borrowed dropdown must go first, or picking a reason could
        // act on the option it was made for.
        dropdown.OnValueChanged.RemoveAllListeners();
        dropdown.ClearOptions();
        // The prompt takes index 0, which Choose relies on to tell "nothing picked" from a reason.
        dropdown.AddOptions(new[] { Prompt }.Concat(Reasons));
        dropdown.SetValueWithoutNotify(0);
        dropdown.RefreshShownValue();
        if (dropdown.CaptionText is TextLabel caption)
            caption.FontSize = 24;
        if (dropdown.ItemText is TextLabel item)
            item.FontSize = 22;
        if (dropdown.Item != null)
            dropdown.Item.SizeDelta = dropdown.Item.SizeDelta with { Y = 34 };
        // The nine entries at 34 each come to 306, more than this height of 270.
        if (dropdown.Template != null)
            dropdown.Template.SizeDelta = dropdown.Template.SizeDelta with { Y = 270 };
        return dropdown;
    }

    /// <summary>
    /// Clones one of the dialog's buttons for its look only: its listeners are removed, so the copy
    /// does nothing until the caller adds its own, and it starts enabled whatever state the source
    /// was in.
    /// </summary>
    public static Button Copy(Button source, Node parent, string caption, float x, float y)
    {
        var node = Objects.Clone(source.Node, parent);
        node.Name = caption + "Button";
        node.Rect().Anchoring = new RectAnchoring
        {
            AnchorMin = new(0.5f, 0),
            AnchorMax = new(0.5f, 0),
            Pivot = new(0.5f, 0.5f),
            AnchoredPosition = new(x, y),
            SizeDelta = new(ButtonW, ButtonH),
        };
        node.Rect().LocalScale = Vector3.One;
        var button = node.Get<Button>()!;
        button.OnClick.RemoveAllListeners();
        button.Interactable = true;
        if (node.GetInChildren<TextLabel>(true) is { } label)
        {
            label.Text = caption;
            label.FontSize = ButtonTextSize;
            // A fixed size keeps the captions of both buttons equally large, whatever their
            // length.
            label.AutoSize = false;
            label.Wrap = false;
        }
        node.SetActive(true);
        return button;
    }
}
