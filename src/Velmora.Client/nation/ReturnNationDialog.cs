/*
 * Puts up three choices about belonging to a nation: returning to an empty one, joining or
 * founding one, and handing one to a member. The static dialog is built on each Show and destroyed
 * on closing, with _root as the record of what is open. The two panels stay on their nodes
 * instead: they wire their fixed buttons once, then are shown and hidden. In all three, the choice
 * goes out through callbacks given to Show, and the box is gone or hidden before the callback
 * runs, so a callback may open the next screen without having it closed behind it.
 */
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
    /// <summary>
    /// Adds up the rows from top to bottom, 22 + 46 + 4 + 30 + 16 + 46 + 26 + 54 + 12 + 54 + 22 =
    /// 332; a new row has to go in here as well as in the offsets used by Show.
    /// </summary>
    public const float H = PadTop + TitleH + Gap1 + HintH + Gap2 + DropH + Gap3 + ButtonH + ButtonGap + ButtonH + PadBottom;

    static Node? _root;

    public static bool IsOpen => _root.Alive() is not null;

    public static void Close()
    {
        if (_root.Alive() is { } root)
            Objects.Destroy(root);
        _root = null;
    }

    /// <summary>How a nation is offered: its name, printed as written, and its level when it has one.</summary>
    public static string OptionText(ReturnableNation nation) =>
        nation.level > 0 ? string.Format(CultureInfo.InvariantCulture, "{0} (level {1})", RichText.Escape(nation.nationName), nation.level) : RichText.Escape(nation.nationName);

    public static string Hint(int count) =>
        count == 1 ? "You can return to your empty nation." : "Choose which of your empty nations to return to.";

    /// <summary>
    /// Returns true only when the dialog was put up. With a null or empty list, or when no box can
    /// be borrowed, it returns false and calls none of the callbacks.
    /// </summary>
    public static bool Show(IReadOnlyList<ReturnableNation>? nations, Action<ReturnableNation> onReturn, Action onJoin, Action onCreate)
    {
        // Closing comes before the checks, so a call with no nations still takes down a dialog
        // left open from before.
        Close();
        if (nations is not { Count: > 0 })
            return false;
        if (ReportDialog.BorrowedBox("ReturnNationDialog", SortingOrder, W, H, "[Return]") is not var (root, box, dialog, canvas))
            return false;
        _root = root;

        ReportDialog.Label(dialog, box, "Where to next?", 32, -PadTop, TitleH);
        ReportDialog.Label(dialog, box, Hint(nations.Count), 21, -(PadTop + TitleH + Gap1), HintH);
        var dropdown = ReportDialog.MakeDropdown(box, -(PadTop + TitleH + Gap1 + HintH + Gap2));
        dropdown.Node.Name = "NationDropdown";
        dropdown.ClearOptions();
        dropdown.AddOptions(nations.Select(OptionText));
        dropdown.SetValueWithoutNotify(0);
        dropdown.RefreshShownValue();

        // Button heights count up from the bottom edge, 22 + 54 + 12 + 27 = 115 for the upper row
        // and 22 + 27 = 49 for the lower, while the labels count down from the top with negative
        // offsets.
        var upper = PadBottom + ButtonH + ButtonGap + ButtonH / 2;
        var lower = PadBottom + ButtonH / 2;
        // A copy in option order, so the dropdown's index still finds the right nation if the
        // caller changes its list while the dialog is open.
        var list = nations.ToList();
        ReportDialog.Copy(dialog.yesButton!, box, "Return", -102, upper).OnClick.AddListener(() =>
        {
            // Read before Close, which destroys the dropdown along with the box.
            var picked = list[Math.Clamp(dropdown.Value, 0, list.Count - 1)];
            Close();
            onReturn(picked);
        });
        ReportDialog.Copy(dialog.yesButton!, box, "Join New", 102, upper).OnClick.AddListener(() =>
        {
            Close();
            onJoin();
        });
        ReportDialog.Copy(dialog.yesButton!, box, "Create", -102, lower).OnClick.AddListener(() =>
        {
            Close();
            onCreate();
        });
        ReportDialog.Copy(dialog.noButton!, box, "Cancel", 102, lower).OnClick.AddListener(Close);

        ReportDialog.FitPhone(box, canvas, W, H);
        return true;
    }
}

/// <summary>Join an existing nation or found a new one, when there is nowhere to return to.</summary>
public sealed class AbdicationChoicePanel : Behaviour
{
    public Button? joinExistingButton, createNewButton, cancelButton;
    bool _wired;

    protected override void Awake() => Wire();

    /// <summary>
    /// Runs from Awake or Show, whichever comes first, since a hidden panel may be shown before it
    /// has woken; the flag keeps Cancel from getting a second listener.
    /// </summary>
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
            // Each Show brings new callbacks, so the old listener goes first; otherwise one click
            // would also run the action of an earlier opening.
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
    /// <summary>
    /// Names as received, in dropdown order. The dropdown shows escaped copies, so the chosen index
    /// leads back to the unescaped name for the callback.
    /// </summary>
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
        // Taken before Show first writes the label: the template must keep its NATIONNAME mark, or
        // a later opening would have nothing to replace.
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
            dropdown.AddOptions(_memberNames.Select(RichText.Escape));
        }
        var nation = string.IsNullOrEmpty(SessionData.NationName) ? "the nation" : RichText.Escape(SessionData.NationName);
        if (bodyText.Alive() is { } body)
            body.Text = _bodyTemplate.Replace("NATIONNAME", nation);
        _onMemberSelected = onMemberSelected;
        Node.SetActive(true);
    }

    public void OnConfirm()
    {
        // With no members to choose from, the click does nothing and the panel stays open.
        if (_memberNames.Count == 0)
            return;
        // A missing dropdown counts as index 0, and with three names a value of 5 is brought down
        // to 2, the last.
        var name = _memberNames[Math.Clamp(memberDropdown.Alive()?.Value ?? 0, 0, _memberNames.Count - 1)];
        Node.SetActive(false);
        _onMemberSelected?.Invoke(name);
    }

    public void OnCancel() => Node.SetActive(false);
}
