using System.Globalization;
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

/// <summary>
/// "Where to next?": the empty nations the player may return to, in a drop-down, with Return, Join New, Create and
/// Cancel; built over the shared confirmation dialog's box and torn down by every button.
/// </summary>
public static class ReturnNationDialog
{
    public const int SortingOrder = 1250;
    public const float W = 460, PadTop = 22, PadBottom = 22, TitleH = 46, HintH = 30, DropH = 46, ButtonH = 54, ButtonW = 180;
    public const float Gap1 = 4, Gap2 = 16, Gap3 = 26, ButtonGap = 12;
    public const float H = PadTop + TitleH + Gap1 + HintH + Gap2 + DropH + Gap3 + ButtonH + ButtonGap + ButtonH + PadBottom;

    static Node? _root;

    public static bool IsOpen => _root.Alive() is not null;

    public static void Close()
    {
        if (_root.Alive() is { } root)
            Objects.Destroy(root);
        _root = null;
    }

    /// <summary>How a nation is offered: its name, and its level when it has one.</summary>
    public static string OptionText(ReturnableNation nation) =>
        nation.level > 0 ? string.Format(CultureInfo.InvariantCulture, "{0} (level {1})", nation.nationName, nation.level) : nation.nationName ?? "";

    public static string Hint(int count) =>
        count == 1 ? "You can return to your empty nation." : "Choose which of your empty nations to return to.";

    public static bool Show(IReadOnlyList<ReturnableNation>? nations, Action<ReturnableNation> onReturn, Action onJoin, Action onCreate)
    {
        Close();
        if (nations is not { Count: > 0 })
            return false;
        var dialog = Objects.FindFirst<ConfirmationDialog>(includeHidden: true);
        if (dialog?.yesButton == null || dialog.noButton == null || dialog.messageText == null)
        {
            Log.Warning("[Return] no ConfirmationDialog to borrow the box from");
            return false;
        }
        if (dialog.Node.GetInParent<Canvas>(includeHidden: true)?.RootCanvas is not { } canvas)
            return false;

        var root = new Node("ReturnNationDialog", canvas.Node, new RectTransform());
        root.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f, 0.5f) };
        var layer = root.Add<Canvas>();
        layer.OverrideSorting = true;
        layer.SortingOrder = SortingOrder;
        root.Add<Image>().Color = new Color(0, 0, 0, 0.45f);
        _root = root;

        var box = new Node("Box", root, new RectTransform());
        box.Rect().Anchoring = new RectAnchoring { AnchorMin = new(0.5f), AnchorMax = new(0.5f), Pivot = new(0.5f), SizeDelta = new(W, H) };
        var image = box.Add<Image>();
        if (dialog.Node.Get<Image>() is { } source)
        {
            image.Sprite = source.Sprite;
            image.Type = source.Type;
            image.PixelsPerUnitMultiplier = source.PixelsPerUnitMultiplier;
            image.Color = source.Color;
        }
        else
            image.Color = new Color(0.25f, 0.15f, 0.08f, 1);

        ReportDialog.Label(dialog, box, "Where to next?", 32, -PadTop, TitleH);
        ReportDialog.Label(dialog, box, Hint(nations.Count), 21, -(PadTop + TitleH + Gap1), HintH);
        var dropdown = ReportDialog.MakeDropdown(box, -(PadTop + TitleH + Gap1 + HintH + Gap2));
        dropdown.Node.Name = "NationDropdown";
        dropdown.ClearOptions();
        dropdown.AddOptions(nations.Select(OptionText));
        dropdown.SetValueWithoutNotify(0);
        dropdown.RefreshShownValue();

        var upper = PadBottom + ButtonH + ButtonGap + ButtonH / 2;
        var lower = PadBottom + ButtonH / 2;
        var list = nations.ToList();
        ReportDialog.Copy(dialog.yesButton, box, "Return", -102, upper).OnClick.AddListener(() =>
        {
            var picked = list[Math.Clamp(dropdown.Value, 0, list.Count - 1)];
            Close();
            onReturn(picked);
        });
        ReportDialog.Copy(dialog.yesButton, box, "Join New", 102, upper).OnClick.AddListener(() =>
        {
            Close();
            onJoin();
        });
        ReportDialog.Copy(dialog.yesButton, box, "Create", -102, lower).OnClick.AddListener(() =>
        {
            Close();
            onCreate();
        });
        ReportDialog.Copy(dialog.noButton, box, "Cancel", 102, lower).OnClick.AddListener(Close);

        if (Screen.IsPhone)
        {
            var scale = canvas.ScaleFactor > 0 ? canvas.ScaleFactor : 1;
            var safe = Screen.SafeArea;
            var k = MathF.Max(1, MathF.Min(1.9f, MathF.Min((safe.Width / scale - 40) / W, (safe.Height / scale - 40) / H)));
            box.Rect().LocalScale = new Vector3(k, k, 1);
        }
        return true;
    }
}

/// <summary>Join an existing nation or found a new one, when there is nowhere to return to.</summary>
public sealed class AbdicationChoicePanel : Behaviour
{
    public Button? joinExistingButton, createNewButton, cancelButton;
    bool _wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired)
            return;
        _wired = true;
        cancelButton.Alive()?.OnClick.AddListener(() => Node.SetActive(false));
    }

    public void Show(Action joinExisting, Action createNew)
    {
        Wire();
        if (joinExistingButton.Alive() is { } join)
        {
            join.OnClick.RemoveAllListeners();
            join.OnClick.AddListener(() =>
            {
                Node.SetActive(false);
                joinExisting();
            });
        }
        if (createNewButton.Alive() is { } create)
        {
            create.OnClick.RemoveAllListeners();
            create.OnClick.AddListener(() =>
            {
                Node.SetActive(false);
                createNew();
            });
        }
        Node.SetActive(true);
    }
}

/// <summary>Chooses the member the nation is handed to. Nothing in the game opens it yet.</summary>
public sealed class TransferSovereignPanel : Behaviour
{
    public TextLabel? bodyText;
    public Dropdown? memberDropdown;
    public Button? confirmButton, cancelButton;
    List<string> _memberNames = [];
    Action<string>? _onMemberSelected;
    string _bodyTemplate = "";
    bool _wired;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired)
            return;
        _wired = true;
        _bodyTemplate = bodyText.Alive()?.Text ?? "";
        confirmButton.Alive()?.OnClick.AddListener(OnConfirm);
        cancelButton.Alive()?.OnClick.AddListener(OnCancel);
    }

    public void Show(IEnumerable<NationMember> others, Action<string> onMemberSelected)
    {
        Wire();
        _memberNames = others.Select(m => m.playerName).ToList();
        if (memberDropdown.Alive() is { } dropdown)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(_memberNames);
        }
        var nation = string.IsNullOrEmpty(SessionData.NationName) ? "the nation" : RichText.Escape(SessionData.NationName);
        if (bodyText.Alive() is { } body)
            body.Text = _bodyTemplate.Replace("NATIONNAME", nation);
        _onMemberSelected = onMemberSelected;
        Node.SetActive(true);
    }

    public void OnConfirm()
    {
        if (_memberNames.Count == 0)
            return;
        var name = _memberNames[Math.Clamp(memberDropdown.Alive()?.Value ?? 0, 0, _memberNames.Count - 1)];
        Node.SetActive(false);
        _onMemberSelected?.Invoke(name);
    }

    public void OnCancel() => Node.SetActive(false);
}
