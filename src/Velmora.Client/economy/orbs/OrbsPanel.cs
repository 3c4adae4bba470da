/*
 * Draws the nation's orbs from OrbManager's records and turns presses on the cash-in button into
 * cash-ins there. Enabling the tab runs the one-time setup, subscribes to the manager's static
 * events and starts a one-second summary refresh; disabling undoes the last two. A press starts a
 * hold timer, and whichever comes first, release or timeout, decides between DoCashOut and the
 * amount dialog. Both routes end in CashWhole or CashRemainder, which add to a Captain's daily
 * tally once the manager reports success. That tally lives in Prefs per nation, and
 * CaptainRemainingToday must run before it is read or changed, because it starts the new day.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Startup;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Economy;

/// <summary>
/// The Orbs tab of the Nation panel: every orb the nation holds or held with its live prize, the prize totals, and
/// the cash-in of pending prizes for credits (a press cashes $1, a hold of half a second asks for an amount). A
/// Captain may cash in at most $30 a UTC day on this device; Generals and above are not limited here.
/// </summary>
public sealed class OrbsPanel : Behaviour
{
    /// <summary>
    /// The numbers are written to Prefs, so renumbering them would change the meaning of a player's
    /// saved choice.
    /// </summary>
    public enum SortMode { OrbType = 0, PrizesWon = 1 }

    public const float CaptainDailyLimit = 30f;
    public const string SortModeKey = "orb_sort_mode";
    public const float HoldDuration = 0.5f;
    public const float MinCashOutAmount = 0.01f;
    const float CashRowTextScale = 1.4f;
    const float CashLineSpacing = -1f;
    /// <summary>
    /// Compared with LocalRank as a plain number: 3 is held to the daily limit, higher ranks are
    /// not, and 2 or lower cannot cash in.
    /// </summary>
    const int CaptainRank = 3;
    public const string EmptyOrbsMessage =
        "Your nation hasn't controlled or occupied any orbs yet.\n\nTo get started, find an orb on the map and capture or occupy its tile.";

    public TextLabel? totalWonText, currentPrizesText;
    public Button? sortToggleButton;
    public TextLabel? sortToggleText;
    public Button? cashOutButton;
    public TextLabel? cashOutButtonText;
    public Node? cashOutCreditsRow;
    public TextLabel? cashOutCreditsText, cashOutRebirthText;
    public Color creditsColor = new(0.3f, 0.85f, 0.85f, 1f);
    public Node? cashOutDialog;
    public TextLabel? cashOutAvailableText;
    public TextField? cashOutInputField;
    public Button? cashOutConfirmButton, cashOutCancelButton;
    public MembersPanel? membersPanel;
    public RectTransform? orbListContent;
    public Node? rowTemplate;

    SortMode _sortMode;
    /// <summary>
    /// Pool of row widgets: it grows to the longest list shown so far, and rows beyond the current
    /// records are hidden, not destroyed.
    /// </summary>
    readonly List<OrbEntry> _rows = [];
    /// <summary>
    /// Set while a press is still undecided. Null on release means the hold has already run its
    /// course.
    /// </summary>
    Routine? _hold;
    Routine? _summaryRepeat;
    bool _cashRowEnlarged;
    /// <summary>
    /// The button text's font size before enlarging. It stays 0 when there is no such label, and
    /// UpdateCashButton then leaves the size alone.
    /// </summary>
    float _cashLineSize;
    TextLabel? _emptyLabel;
    bool _setUp;

    /// <summary>The local player's rank from the members list; without one, a Civilian's, which keeps cash-in locked.</summary>
    public int LocalRank => membersPanel.Alive() is { } members ? (int)members.localPlayerRank : (int)NationRank.Civilian;

    public bool CanCashOut => LocalRank > 2;

    /// <summary>
    /// Part of the Prefs keys of the daily tally, so each nation id has its own date and total;
    /// without an id they go under "default".
    /// </summary>
    static string NationKey => SessionData.NationId ?? "default";

    protected override void OnEnable()
    {
        // Must come before the refreshes: it loads the sort mode that RefreshList orders by.
        SetUp();
        OrbManager.OnOrbsChanged += RefreshOrbsList;
        OrbManager.OnCashInUndone += OnCashInUndone;
        RefreshSummary();
        RefreshList();
        _summaryRepeat = StartRoutine(RepeatSummary());
    }

    protected override void OnDisable()
    {
        // The events are static and would otherwise keep calling this panel after it is hidden,
        // and each new enabling would add a second handler.
        OrbManager.OnOrbsChanged -= RefreshOrbsList;
        OrbManager.OnCashInUndone -= OnCashInUndone;
        StopRoutine(_summaryRepeat);
        _summaryRepeat = null;
    }

    IEnumerator RepeatSummary()
    {
        // Has no end of its own; OnDisable stops it. Polling also lets the button follow the local
        // rank and the change of the UTC day, both of which it is computed from.
        while (true)
        {
            yield return Wait.Seconds(1);
            RefreshSummary();
        }
    }

    void SetUp()
    {
        // OnEnable comes here each time the tab is shown. Without this guard the listeners would
        // pile up, and two sort listeners on one click would cancel each other out.
        if (_setUp)
            return;
        _setUp = true;
        // A stored value other than 1 falls back to sorting by orb type.
        _sortMode = Prefs.GetInt(SortModeKey) == 1 ? SortMode.PrizesWon : SortMode.OrbType;
        sortToggleButton?.OnClick.AddListener(OnSortToggleClicked);
        if (cashOutButton != null)
        {
            // A click event alone cannot tell how long the button was held, so the press and the
            // release are taken separately.
            var relay = cashOutButton.Node.Add<PressRelay>();
            relay.Down = OnCashOutPointerDown;
            relay.Up = OnCashOutPointerUp;
        }
        cashOutConfirmButton?.OnClick.AddListener(OnCashOutConfirm);
        cashOutCancelButton?.OnClick.AddListener(OnCashOutCancel);
        cashOutDialog?.SetActive(false);
        EnlargeCashRow();
        UpdateSortLabel();
    }

    void EnlargeCashRow()
    {
        // The sizes below are multiplied in place, so a second pass would scale by 1.96 instead of
        // 1.4. UpdateCashButton calls this on every refresh and relies on the guard.
        if (_cashRowEnlarged)
            return;
        _cashRowEnlarged = true;
        if (cashOutButtonText != null)
        {
            _cashLineSize = cashOutButtonText.FontSize;
            cashOutButtonText.Wrap = false;
            cashOutButtonText.Overflow = TextOverflowMode.Overflow;
        }
        if (cashOutButton?.Node.Get<ColumnLayout>() is { } layout)
            layout.Spacing = CashLineSpacing;
        foreach (var label in new[] { cashOutCreditsText, cashOutRebirthText })
        {
            if (label is null)
                continue;
            label.FontSize *= CashRowTextScale;
            label.MinSize *= CashRowTextScale;
            label.MaxSize *= CashRowTextScale;
            label.Wrap = false;
            label.Overflow = TextOverflowMode.Overflow;
        }
    }

    void UpdateSortLabel()
    {
        if (sortToggleText != null)
            sortToggleText.Text = _sortMode == SortMode.PrizesWon ? "Total Prizes" : "Orb Type";
    }

    public void RefreshOrbsList()
    {
        RefreshSummary();
        RefreshList();
    }

    public void RefreshSummary()
    {
        if (OrbManager.Instance is not { } orbs)
            return;
        if (totalWonText != null)
            totalWonText.Text = string.Format(CultureInfo.InvariantCulture, "Total Prizes Won: ${0:F2}", orbs.EstimatedTotalWon);
        if (currentPrizesText != null)
            currentPrizesText.Text = string.Format(CultureInfo.InvariantCulture, "Current Prizes: ${0:F2}", orbs.EstimatedPendingPrizes);
        UpdateCashButton(orbs);
    }

    void UpdateCashButton(OrbManager orbs)
    {
        EnlargeCashRow();
        var pending = orbs.EstimatedPendingPrizes;
        var size = 1f;
        // Cases run from most to least restrictive. For a Captain with $0.40 left today, $0.75
        // pending shows the limit text, since a remainder is cashed whole, while $0.25 pending is
        // still offered. With $5 left, $0.75 pending is offered too.
        if (LocalRank <= 2)
        {
            SetCash(false, "Cash In", false);
        }
        else if (LocalRank == CaptainRank && CaptainRemainingToday() is var r && (r <= 0 || (r < 1 && pending > r)))
        {
            // A remainder bigger than what is left today would pay past the limit: none is offered.
            SetCash(false, "Daily limit reached ($30)", false);
            // Cancels the enlargement below, so this longer line is drawn at the label's starting
            // size.
            size = 1f / CashRowTextScale;
        }
        else
        {
            var amount = LocalRank == CaptainRank ? MathF.Min(pending, CaptainRemainingToday()) : pending;
            // From $1 up the label names just $1.00, because that is what a quick press cashes;
            // the credits row beneath gives the yield of that one dollar.
            if (amount >= 1)
                SetCash(true, "Cash In <color=#FFD700>$1.00</color>", true);
            else if (amount >= MinCashOutAmount)
                SetCash(true, string.Format(CultureInfo.InvariantCulture, "Cash In <color=#FFD700>${0:F2}</color>", amount), false);
            else
                SetCash(false, "No Winnings", false);
        }
        // Computed from the remembered size rather than the current one, so repeated refreshes do
        // not compound the scale.
        if (cashOutButtonText != null && _cashLineSize > 0)
            cashOutButtonText.FontSize = _cashLineSize * CashRowTextScale * size;
        if (cashOutCreditsText != null)
        {
            var config = orbs.orbConfig;
            // Rates are shown as whole numbers with halves going to the even neighbour, so 2.5
            // shows as 2; without a config, 150 and 3 are shown.
            var credits = Math.Round(config?.creditsPerDollar ?? 150, MidpointRounding.ToEven);
            var rebirth = Math.Round(config?.rebirthPerDollar ?? 3, MidpointRounding.ToEven);
            cashOutCreditsText.Text = "+" + credits.ToString(CultureInfo.InvariantCulture);
            cashOutCreditsText.Color = creditsColor;
            if (cashOutRebirthText != null)
                cashOutRebirthText.Text = "   +" + rebirth.ToString(CultureInfo.InvariantCulture) + " RB";
        }
    }

    void SetCash(bool enabled, string line, bool showCredits)
    {
        // This flag is more than looks: OnCashOutPointerUp reads it to decide whether a quick
        // press may cash in.
        if (cashOutButton != null)
            cashOutButton.Interactable = enabled;
        if (cashOutButtonText != null)
        {
            cashOutButtonText.Text = line;
            cashOutButtonText.Alignment = HorizontalAlign.Center;
        }
        cashOutCreditsRow?.SetActive(showCredits);
    }

    public void RefreshList()
    {
        if (OrbManager.Instance is not { } orbs || orbListContent is null || rowTemplate is null)
            return;
        // Copied to a list so that sorting does not touch the manager's own collection.
        var records = orbs.GetAllRecords().ToList();
        if (_sortMode == SortMode.PrizesWon)
        {
            records.Sort((a, b) => b.prizesWon.CompareTo(a.prizesWon));
        }
        else
        {
            var grid = orbs.gridManager;
            float cx = grid is null ? 0 : grid.MapWidth / 2, cy = grid is null ? 0 : grid.MapHeight / 2;
            float Distance(OrbManager.OrbRecord r) => MathF.Sqrt((r.posX - cx) * (r.posX - cx) + (r.posY - cy) * (r.posY - cy));
            // Higher tiers come first, and within a tier the orb nearest the map's centre. Without
            // a map the distance is measured from tile (0, 0).
            records.Sort((a, b) => a.tier != b.tier ? b.tier.CompareTo(a.tier) : Distance(a).CompareTo(Distance(b)));
        }
        // Clones just the rows the pool lacks: with 4 rows and 6 records it makes 2. A template
        // without an OrbEntry ends the loop at once, since each further clone would fail the same
        // way.
        for (var attempts = 0; _rows.Count < records.Count && attempts < records.Count + 5; attempts++)
        {
            var copy = Objects.Clone(rowTemplate, orbListContent.Node);
            if (copy.Get<OrbEntry>() is not { } entry)
            {
                Log.Error("[OrbsPanel] The orb row template has no OrbEntry.");
                Objects.Destroy(copy);
                break;
            }
            copy.Name = "OrbRow";
            _rows.Add(entry);
        }
        for (var i = 0; i < _rows.Count; i++)
        {
            var show = i < records.Count;
            _rows[i].Node.SetActive(show);
            // Rows are rebound on each refresh, because after a sort the same widget may stand for
            // another orb.
            if (show)
                _rows[i].Bind(records[i], i);
        }
        EmptyLabel(records.Count == 0);
    }

    void EmptyLabel(bool show)
    {
        if (!show)
        {
            _emptyLabel?.Node.SetActive(false);
            return;
        }
        // Built on first need and then kept, so later calls just switch it on or off.
        if (_emptyLabel == null)
        {
            var node = new Node("EmptyOrbsLabel", Node, new RectTransform());
            var rt = node.Rect();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
            rt.SizeDelta = new(400, 300);
            rt.AnchoredPosition = new(0, -100);
            _emptyLabel = node.Add<TextLabel>();
            if (totalWonText?.Font is { } font)
                _emptyLabel.Font = font;
            _emptyLabel.FontSize = 20;
            _emptyLabel.Color = Color.White;
            _emptyLabel.Alignment = HorizontalAlign.Center;
            _emptyLabel.Wrap = true;
            // Keeps the label from catching pointer input meant for widgets it overlaps.
            _emptyLabel.RaycastTarget = false;
            _emptyLabel.Text = EmptyOrbsMessage;
        }
        _emptyLabel.Node.SetActive(true);
    }

    public void OnSortToggleClicked()
    {
        _sortMode = _sortMode == SortMode.PrizesWon ? SortMode.OrbType : SortMode.PrizesWon;
        Prefs.SetInt(SortModeKey, (int)_sortMode);
        Prefs.Save();
        UpdateSortLabel();
        RefreshList();
    }

    public void OnCashOutPointerDown()
    {
        // Drops a timer left from an earlier press, so that two cannot run at once.
        StopRoutine(_hold);
        _hold = StartRoutine(HoldToOpen());
    }

    IEnumerator HoldToOpen()
    {
        yield return Wait.RealSeconds(HoldDuration);
        // Cleared before the dialog opens, so the release that follows finds null and does not
        // also cash $1.
        _hold = null;
        if (CanCashOut)
            OpenCashOutDialog();
    }

    public void OnCashOutPointerUp()
    {
        if (_hold is null)
            return;
        StopRoutine(_hold);
        _hold = null;
        if (cashOutButton is { Interactable: true })
            DoCashOut();
    }

    /// <summary>The quick press: $1, or what is left below $1.</summary>
    public void DoCashOut()
    {
        if (OrbManager.Instance is not { } orbs || !CanCashOut)
            return;
        // With $7.60 pending a press cashes $1; with $0.60 it cashes the remainder. For a Captain
        // the smaller of pending and allowance picks the case, but a remainder must then fit the
        // allowance in full.
        var amount = orbs.EstimatedPendingPrizes;
        if (LocalRank == CaptainRank)
            amount = MathF.Min(amount, CaptainRemainingToday());
        if (amount >= 1)
            CashWhole(orbs, 1);
        else if (amount >= MinCashOutAmount && FitsCaptainAllowance(orbs.EstimatedPendingPrizes))
            CashRemainder(orbs);
        RefreshSummary();
    }

    public void OpenCashOutDialog()
    {
        if (cashOutDialog is null)
            return;
        var a = OrbManager.Instance?.EstimatedPendingPrizes ?? 0;
        if (LocalRank == CaptainRank)
            a = MathF.Min(a, CaptainRemainingToday());
        if (cashOutAvailableText != null)
            cashOutAvailableText.Text = string.Format(CultureInfo.InvariantCulture, "Available: ${0:F2}", a);
        // Offers whole dollars: $7.60 available fills in 7.
        if (cashOutInputField != null)
            cashOutInputField.Text = MathF.Floor(a).ToString("F0", CultureInfo.InvariantCulture);
        cashOutDialog.SetActive(true);
    }

    public void OnCashOutConfirm()
    {
        if (cashOutInputField is null || OrbManager.Instance is not { } orbs || !CanCashOut)
            return;
        // Text that is no number, or not above zero, closes the dialog without a cash-in.
        if (GameNumbers.TryParseTypedAmount(cashOutInputField.Text, out var typed) && typed > 0)
        {
            // A Captain's request is cut to the allowance rather than refused: 50 typed with
            // $12.50 left becomes 12.50, of which CashWhole records $12 at a step of 1.
            var amount = LocalRank == CaptainRank ? MathF.Min(typed, CaptainRemainingToday()) : typed;
            if (amount >= 1)
                CashWhole(orbs, amount);
            else if (amount >= MinCashOutAmount && FitsCaptainAllowance(orbs.EstimatedPendingPrizes))
                CashRemainder(orbs);
        }
        cashOutDialog?.SetActive(false);
        RefreshSummary();
    }

    public void OnCashOutCancel() => cashOutDialog?.SetActive(false);

    // A Captain's tally counts what is really cashed: whole dollars of a request, all of a remainder.
    void CashWhole(OrbManager orbs, float amount)
    {
        // A missing or non-positive increment counts as $1, which also keeps the division below
        // from dividing by zero.
        var step = orbs.orbConfig?.cashOutIncrement is > 0 and var s ? s : 1f;
        if (orbs.CashOut(amount))
            RecordCaptainCashOut(step * MathF.Floor(amount / step));
    }

    void CashRemainder(OrbManager orbs)
    {
        // Read before the cash-in, so the tally gets the balance as it stood beforehand.
        var pending = orbs.PendingPrizes;
        if (orbs.CashOutRemainder())
            RecordCaptainCashOut(pending);
    }

    bool FitsCaptainAllowance(float remainder) => LocalRank != CaptainRank || remainder <= CaptainRemainingToday();

    /// <summary>
    /// A negative amount gives the allowance back when a cash-in is undone.
    /// </summary>
    void OnCashInUndone(float amount) => RecordCaptainCashOut(-amount);

    /// <summary>
    /// Not a pure read: the first call on a new UTC date stores that date and zeroes the total.
    /// After $28 cashed today it returns 2; it never goes below 0.
    /// </summary>
    public float CaptainRemainingToday()
    {
        var today = DateTime.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        if (Prefs.GetString("orb_co_date_" + NationKey) != today)
        {
            Prefs.SetString("orb_co_date_" + NationKey, today);
            Prefs.SetFloat("orb_co_total_" + NationKey, 0);
            Prefs.Save();
        }
        return MathF.Max(0, CaptainDailyLimit - Prefs.GetFloat("orb_co_total_" + NationKey));
    }

    public void RecordCaptainCashOut(float amount)
    {
        if (LocalRank != CaptainRank)
            return;
        // Called for its day reset, not its result; otherwise the amount would be added to
        // yesterday's total.
        CaptainRemainingToday();
        var key = "orb_co_total_" + NationKey;
        // Held at zero or above, so undoing yesterday's $5 after midnight leaves today's total at
        // 0 instead of granting $35.
        Prefs.SetFloat(key, MathF.Max(0, Prefs.GetFloat(key) + amount));
        Prefs.Save();
    }

    /// <summary>Hands a widget's press and release to the tab: the cash-in button tells a press from a hold.</summary>
    sealed class PressRelay : Behaviour, IPointerDownHandler, IPointerUpHandler
    {
        public Action? Down, Up;

        public void OnPointerDown(PointerEventData e) => Down?.Invoke();

        public void OnPointerUp(PointerEventData e) => Up?.Invoke();
    }
}
