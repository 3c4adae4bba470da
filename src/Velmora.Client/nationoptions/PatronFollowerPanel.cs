/*
 * Runs the patron and follower dialog from one cached server snapshot, _lastData. Show activates
 * the node, prepares its look and starts Refresh; RefreshAsync fetches a snapshot, and RenderTable
 * stores it before ShowTabs and ShowLines draw from it. Switching tabs redraws the same snapshot
 * without asking the server. Button actions go through Try, which turns an exception into null,
 * and then load a new snapshot instead of editing the cached one.
 */
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.NationOptions;

/// <summary>
/// Patrons and followers: the player's own code, the followers and the patrons with their offers, and the actions
/// that bond, accept, decline, cancel and end. The world keeps every bond and limit; the panel loads from it each
/// time it opens and after every action. Its look is built in code the first time it opens.
/// </summary>
public sealed partial class PatronFollowerPanel : Behaviour
{
    public const int FollowersTab = 0, PatronsTab = 1;
    const string Retry = "That didn't work — try again.";

    static PatronFollowerPanel? _instance;

    public static PatronFollowerPanel? Instance => _instance.Alive();

    public RectTransform? contentArea;
    public Button? closeButton, infoButton;
    public PatronInfoPanel? infoPanel;
    public ConfirmationDialog? confirmationDialog;
    public TextLabel? followersHeaderText, patronsHeaderText, summaryTextOverride;

    /// <summary>
    /// Null until a load succeeds, and again when there is no nation; ShowTabs then leaves out the
    /// counts and ShowLines draws nothing.
    /// </summary>
    PatronDataResult? _lastData;
    /// <summary>
    /// Kept unescaped so that CopyCode puts the real code on the clipboard; only the label gets the
    /// escaped form.
    /// </summary>
    string _myCode = "";
    int _tab = FollowersTab;
    /// <summary>
    /// _busy is true while a load is running, and _woken records that Awake has run, so Show knows
    /// whether it must call it.
    /// </summary>
    bool _busy, _built, _woken;

    /// <summary>The own code as the strip shows it.</summary>
    internal string ShownCode => _myCode;

    protected override void Awake()
    {
        _woken = true;
        _instance = this;
        if (infoButton.Alive() is { } info)
            info.OnClick.AddListener(() => infoPanel.Alive()?.Show());
        MatchPanelSize.Attach(Node, "Options Panel");
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an old panel does not
        // drop a newer one that has taken its place.
        if (_instance == this)
            _instance = null;
    }

    public void Show()
    {
        // Activation comes first because RefreshAsync discards its result when the node is
        // inactive.
        Node.SetActive(true);
        if (!_woken)
            Awake();
        _instance = this;
        EnsureBuilt();
        EnsureIndependentCanvasAndBlocker();
        SetStatus("");
        Refresh();
    }

    public void Hide()
    {
        Node.SetActive(false);
        _blocker.Alive()?.SetActive(false);
    }

    public void Toggle()
    {
        if (Node.ActiveInHierarchy) Hide();
        else Show();
    }

    /// <summary>A new offer arrived: redraw only while open.</summary>
    public void OnServerNudge()
    {
        if (Node.ActiveInHierarchy)
            Refresh();
    }

    /// <summary>
    /// The task is discarded, so callers return before the load ends; RefreshAsync handles a failed
    /// load itself.
    /// </summary>
    public void Refresh() => _ = RefreshAsync();

    async Task RefreshAsync()
    {
        // A call made during a running load returns at once and is not queued, so two loads never
        // overlap in this panel.
        if (_busy)
            return;
        _busy = true;
        try
        {
            // Without a nation or world there is nothing to ask for, so the old snapshot is
            // cleared and no request is sent. The finally block still resets _busy on this early
            // return.
            if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            {
                RenderTableMessage("Join a nation to use patrons and followers.");
                return;
            }
            PatronDataResult? result;
            try
            {
                result = await ServerServiceLocator.Service.LoadPatronDataAsync(SessionData.WorldId);
            }
            catch (Exception e)
            {
                // A lost load: the table must not be left saying "Loading..." for ever.
                Log.Warning("[Patrons] Load failed: " + e.Message);
                result = null;
            }
            // The player may have closed the panel during the await; the result is then dropped,
            // and the next Show starts a new load.
            if (!Node.ActiveInHierarchy)
                return;
            if (result is { Success: true })
            {
                RenderTable(result);
                return;
            }
            // An ErrorMessage of "Busy" gives "Could not load patron data: Busy", while a null
            // result or an empty message ends in a full stop. Server text is escaped so it can't
            // act as rich text markup.
            var text = "Could not load patron data" + (string.IsNullOrEmpty(result?.ErrorMessage) ? "." : ": " + RichText.Escape(result.ErrorMessage));
            // With an earlier snapshot the rows stay and only the status changes; with none, the
            // message takes the place of the table.
            if (_lastData is not null)
                SetStatus(text);
            else
                ShowTableMessage(text);
        }
        finally
        {
            _busy = false;
        }
    }

    void RenderTable(PatronDataResult data)
    {
        _lastData = data;
        _myCode = data.MyCode ?? "";
        if (_codeText.Alive() is { } code)
            code.Text = RichText.Escape(_myCode);
        ShowTabs();
        ShowLines();
    }

    void RenderTableMessage(string text)
    {
        // The snapshot must be cleared before ShowTabs, which reads it to remove the counts and
        // hide the badge.
        _lastData = null;
        _myCode = "";
        if (_codeText.Alive() is { } code)
            code.Text = "";
        ShowTabs();
        ShowTableMessage(text);
    }

    public void SelectTab(int index)
    {
        if (index == _tab)
            return;
        _tab = index;
        ShowTabs();
        ShowLines();
    }

    void ShowTabs()
    {
        // Null arrays count as zero, so a loaded snapshot without followers shows "Followers (0)",
        // while no snapshot shows plain "Followers".
        var followers = _lastData?.Followers?.Length ?? 0;
        var patrons = _lastData?.Patrons?.Length ?? 0;
        SetTab(FollowersTab, _lastData is null ? "Followers" : $"Followers ({followers})");
        SetTab(PatronsTab, _lastData is null ? "Your Patrons" : $"Your Patrons ({patrons})");
        // Only received offers are counted, whichever tab is open: two waiting offers show "2",
        // and none hides the badge.
        var offers = _lastData?.OffersReceived?.Length ?? 0;
        if (_badge.Alive() is { } badge)
        {
            badge.SetActive(offers > 0);
            if (_badgeNumber.Alive() is { } number)
                number.Text = offers.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    void ShowLines()
    {
        // Without a snapshot this leaves the current table message in place, so changing tabs does
        // not wipe a load error.
        if (_lastData is not { } data)
            return;
        ClearLines();
        if (_tab == PatronsTab)
        {
            foreach (var offer in data.OffersReceived ?? [])
            {
                // The raw name is passed on to the row, and the escaped form is used only where
                // the name is joined into dialog text.
                var (id, name) = (offer.OfferId, offer.Username ?? "");
                OfferLine(name, received: true, line =>
                {
                    // Accept passes a question and so goes through Ask; Decline passes null and is
                    // sent on the first click.
                    LineButton(line, "Accept", AcceptColor, () => DoOfferAction(id, ServerServiceLocator.Service.AcceptPatronOfferAsync,
                        "Accept " + RichText.Escape(name) + " as a patron?"), 1);
                    LineButton(line, "Decline", DeclineColor, () => DoOfferAction(id, ServerServiceLocator.Service.DeclinePatronOfferAsync, null), 0);
                });
            }
            foreach (var patron in data.Patrons ?? [])
            {
                var name = patron.Username ?? "";
                PlayerLine(name, patron.XpReceivedFromThem, patron.CreditsReceivedFromThem, patron.XpSentToThem, patron.CreditsSentToThem,
                    () => ConfirmRemovePatron(name));
            }
        }
        else
        {
            foreach (var follower in data.Followers ?? [])
            {
                var name = follower.Username ?? "";
                PlayerLine(name, follower.XpTheyGave, follower.CreditsTheyGave, follower.XpSentToThem, follower.CreditsSentToThem,
                    () => ConfirmRemoveFollower(name));
            }
            foreach (var offer in data.OffersSent ?? [])
            {
                var id = offer.OfferId;
                OfferLine(offer.Username ?? "", received: false,
                    line => LineButton(line, "Cancel", NeutralColor, () => DoOfferAction(id, ServerServiceLocator.Service.CancelPatronOfferAsync, null), 0));
            }
        }
        // Both lists of a tab can be empty, and then a hint for that tab replaces the rows.
        // FinishLines runs in either case.
        if (_lineCount > 0)
        {
            HideTableMessage();
            AddFillers();
        }
        else
            ShowMessageText(_tab == PatronsTab ? "No patron yet. Add a patron's code above, or accept an offer." : "No followers yet. Share your patron code.");
        FinishLines();
    }

    // Actions.

    void CopyCode()
    {
        if (_myCode.Length == 0)
            return;
        Clipboard.Text = _myCode;
        SetStatus("Your patron code is copied.");
    }

    void InviteByCode() => _ = InviteByCodeAsync();

    async Task InviteByCodeAsync()
    {
        // Trimming lets a pasted " AB12 " go out as "AB12", and input of spaces alone is refused
        // before any request.
        var code = (_codeInput.Alive()?.Text ?? "").Trim();
        if (code.Length == 0)
        {
            SetStatus("Enter a code first.");
            return;
        }
        var result = await Try(() => ServerServiceLocator.Service.BondByPatronCodeAsync(code));
        // The pattern matches both null from a caught exception and a reply with Success false.
        // The typed code is left in the box, so it can be corrected.
        if (result is not { Success: true })
        {
            SetStatus(FailureText(result, Retry));
            return;
        }
        _codeInput.Alive()?.SetTextWithoutNotify("");
        SetStatus("");
        Refresh();
    }

    void Ask(string message, Action then)
    {
        // If no dialog is available the action runs at once, without a question.
        if (confirmationDialog.Alive() is { } dialog)
            dialog.Show(message, then);
        else
            then();
    }

    void DoOfferAction(long offerId, Func<long, Task<PatronActionResult>> call, string? confirm)
    {
        // Step is shared by both paths, so a confirmed and an unconfirmed action send the same
        // request.
        void Step() => _ = OfferStep(offerId, call);
        if (confirm is not null)
            Ask(confirm, Step);
        else
            Step();
    }

    async Task OfferStep(long offerId, Func<long, Task<PatronActionResult>> call)
    {
        var result = await Try(() => call(offerId));
        if (result is not { Success: true })
            SetStatus(FailureText(result, Retry));
        // Reloads after a failure too, because a refused offer may no longer exist on the server.
        Refresh();
    }

    void ConfirmRemoveFollower(string name) =>
        Ask("Remove " + RichText.Escape(name) + " as your follower?", () => _ = Remove(name, ServerServiceLocator.Service.RemoveFollowerAsync, "Could not remove the follower."));

    void ConfirmRemovePatron(string name) =>
        Ask("Remove " + RichText.Escape(name) + " as a patron? You'll stop receiving their bonus.",
            () => _ = Remove(name, ServerServiceLocator.Service.RemovePatronAsync, "Could not remove the patron."));

    /// <summary>
    /// The bond is identified by username, not by an id, so name must be the unescaped value from
    /// the snapshot.
    /// </summary>
    async Task Remove(string name, Func<string?, Task<PatronActionResult>> call, string fallback)
    {
        var result = await Try(() => call(name));
        if (result is not { Success: true })
            SetStatus(FailureText(result, fallback));
        Refresh();
    }

    /// <summary>
    /// Takes a delegate rather than a task, so an exception thrown before the task exists is caught
    /// as well. Callers must treat null as failure.
    /// </summary>
    static async Task<PatronActionResult?> Try(Func<Task<PatronActionResult>> call)
    {
        try
        {
            return await call();
        }
        catch (Exception e)
        {
            Log.Warning("[Patrons] " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Prefers the server's reason, escaped for display; a null result or an empty message gives
    /// the caller's fallback.
    /// </summary>
    static string FailureText(PatronActionResult? result, string fallback) =>
        string.IsNullOrEmpty(result?.ErrorMessage) ? fallback : RichText.Escape(result.ErrorMessage);

    public void SetStatus(string? text) => ShowTableStatus(text);
}
