using System.Collections;
using System.Text;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Actions;

public enum FealtyState { Unknown = 0, None = 1, Sworn = 2, Blocked = 3 }

/// <summary>
/// The gate every map action passes: the first time a player acts for a nation the player swears fealty to it, and
/// may then not act for another nation of the same level tier until the binding ends. The server keeps the record;
/// this only fetches it, asks the question, sends the oath and refuses while bound elsewhere. One per game scene.
/// </summary>
public sealed class FealtyManager : Single<FealtyManager>
{
    static readonly string[] TierHeadings = ["Lvl 1-100  (12h)", "Lvl 101+  (24h)"];

    /// <summary>The yes/no dialog of the oath; borrowed from the scene at start when left empty.</summary>
    public ConfirmationDialog? confirmationDialog;

    string? _fealtyNationId;
    string _fealtyNationName = "";
    long _fealtyEndTime;
    bool _fetched;
    FealtyTierData?[]? _allTiers;

    /// <summary>How the gate's two requests travel.</summary>
    internal static IHttpTransport Transport = WebRequestTransport.Shared;

    static long UnixNow => Time.Clock.GetUtcNow().ToUnixTimeSeconds();

    protected override void Start()
    {
        Log.Info(string.Format("[START] FealtyManager at t={0:F2}s", Time.Realtime));
        if (SessionData.IsLoggedIn && !string.IsNullOrEmpty(SessionData.WorldId))
            StartRoutine(FetchStatus());
        StartRoutine(BorrowDialog());
    }

    public FealtyState GetState()
    {
        if (!_fetched)
            return FealtyState.Unknown;
        if (string.IsNullOrEmpty(_fealtyNationId))
            return FealtyState.None;
        var now = UnixNow;
        if (_fealtyEndTime >= 1 && _fealtyEndTime <= now)
        {
            _fealtyNationId = null;
            return FealtyState.None;
        }
        if (_fealtyNationId == SessionData.NationId)
            return FealtyState.Sworn;
        // A record to another nation without an end time does not block.
        return _fealtyEndTime > now ? FealtyState.Blocked : FealtyState.None;
    }

    public long RemainingSeconds() => Math.Max(0, _fealtyEndTime - UnixNow);

    public string FormattedRemaining() => Formatted(RemainingSeconds());

    static string Formatted(long seconds) => seconds < 3600
        ? string.Format("{0}m {1:00}s", seconds / 60, seconds % 60)
        : string.Format("{0}h {1:00}m", seconds / 3600, seconds / 60 % 60);

    /// <summary>The server cleared the record: the next gated action fetches it first.</summary>
    public void RefreshStatus()
    {
        _fetched = false;
        StartRoutine(FetchStatus());
    }

    public void OnNationRebirthed()
    {
        _fealtyNationId = null;
        _fealtyNationName = "";
        _fealtyEndTime = 0;
        _allTiers = null;
        _fetched = false;
        StartRoutine(FetchStatus());
    }

    /// <summary>An attack refused for fealty carried the binding: keep it.</summary>
    public void UpdateFromBlock(string? nationId, string? nationName, long endTime)
    {
        _fealtyNationId = nationId;
        _fealtyNationName = nationName ?? "";
        _fealtyEndTime = endTime;
        _fetched = true;
    }

    /// <summary>The gate: runs the action now, after a fetch, after an oath, or never. The tile places the refusal.</summary>
    public void TryAction(Vector2Int tile, Action? action)
    {
        if (string.IsNullOrEmpty(SessionData.NationId))
        {
            action?.Invoke();
            return;
        }
        if (GetState() != FealtyState.Unknown)
            Decide(tile, action);
        else
            StartRoutine(FetchThenDecide(tile, action));
    }

    IEnumerator FetchThenDecide(Vector2Int tile, Action? action)
    {
        yield return FetchStatus();
        Decide(tile, action);
    }

    void Decide(Vector2Int tile, Action? action)
    {
        switch (GetState())
        {
            case FealtyState.None:
                AskOath(tile, action);
                break;
            case FealtyState.Blocked:
                ShowRefusal(tile);
                break;
            default:
                // Sworn, or still unknown because the fetch failed: the gate never stops play on its own failure.
                action?.Invoke();
                break;
        }
    }

    void AskOath(Vector2Int tile, Action? action)
    {
        if (confirmationDialog.Alive() is not { } dialog)
            return;
        // The dialog's message is rich text; the name is the player's own choice and prints as written.
        var name = string.IsNullOrEmpty(SessionData.NationName) ? "your nation" : RichText.Escape(SessionData.NationName);
        dialog.ShowCompact("Swear fealty to " + name + "?", () => StartRoutine(Swear(tile, action)));
        if (dialog.Node.Transform is RectTransform rect)
            rect.AnchoredPosition = Vector2.Zero;
    }

    void ShowRefusal(Vector2Int tile) =>
        TerritoryManager.Instance?.ShowFloatingMessage(tile, "Fealty to " + _fealtyNationName + " — " + FormattedRemaining(), 0f, 1f, false);

    IEnumerator Swear(Vector2Int tile, Action? action)
    {
        var request = new WireRequest("POST", NetworkServerService.BaseUrl + "/fealty/swear")
        {
            Body = Encoding.UTF8.GetBytes(Json.ToJson(new FealtySwearReq { worldId = SessionData.WorldId ?? "" })),
        };
        request.SetHeader("Content-Type", "application/json");
        request.SetHeader("x-session-token", SessionData.SessionToken ?? "");
        var sent = Transport.SendAsync(request);
        yield return Wait.Until(() => sent.IsCompleted);
        if (Read<FealtySwearResp>(sent) is { success: true } reply)
        {
            _fealtyNationId = reply.fealtyNationId;
            _fealtyNationName = reply.fealtyNationName ?? "";
            _fealtyEndTime = reply.endTime;
            _fetched = true;
        }
        yield return FetchStatus();
        if (GetState() == FealtyState.Blocked)
            ShowRefusal(tile);
        else
            action?.Invoke();
    }

    IEnumerator FetchStatus()
    {
        var worldId = SessionData.WorldId;
        var token = SessionData.SessionToken;
        if (string.IsNullOrEmpty(worldId) || string.IsNullOrEmpty(token))
            yield break;
        // The world id goes into the address: escape it, so no id can change the path or add a query.
        var request = new WireRequest("GET", NetworkServerService.BaseUrl + "/fealty/status?worldId=" + Uri.EscapeDataString(worldId));
        request.SetHeader("x-session-token", token);
        var sent = Transport.SendAsync(request);
        yield return Wait.Until(() => sent.IsCompleted);
        if (Read<FealtyStatusResp>(sent) is not { success: true } reply)
            yield break;
        _fealtyNationId = reply.hasFealtyRecord ? reply.fealtyNationId : null;
        _fealtyNationName = (reply.hasFealtyRecord ? reply.fealtyNationName : null) ?? "";
        _fealtyEndTime = reply.endTime;
        _allTiers = reply.tiers;
        _fetched = true;
    }

    /// <summary>The reply record, or none for a failed transfer, an error status or text that is not the record.</summary>
    static T? Read<T>(Task<WireReply> sent) where T : class
    {
        if (!sent.IsCompletedSuccessfully || sent.Result is not { ConnectionError: false, Status: >= 200 and < 300 } reply)
            return null;
        try
        {
            return Json.FromJson<T>(reply.Text);
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The lines of the chat command "/fealty", as chat markup: the nations' names print as written.</summary>
    public string[] GetAllTierLines()
    {
        if (!_fetched)
            return ["Fealty status unknown — not yet fetched"];
        var lines = new string[TierHeadings.Length];
        var now = UnixNow;
        for (var i = 0; i < lines.Length; i++)
        {
            var tier = _allTiers is { } tiers && i < tiers.Length ? tiers[i] : null;
            lines[i] = tier is { hasFealtyRecord: true } && tier.endTime > now
                ? string.Format("Tier {0} ({1}): {2} — {3} remaining", i, TierHeadings[i], RichText.Escape(tier.fealtyNationName), Formatted(tier.endTime - now))
                : string.Format("Tier {0} ({1}): None", i, TierHeadings[i]);
        }
        return lines;
    }

    /// <summary>Without a wired dialog, copies the scene's confirmation dialog under its canvas for the oath.</summary>
    IEnumerator BorrowDialog()
    {
        if (confirmationDialog.Alive() is not null)
            yield break;
        yield return null;
        if (Objects.FindFirst<ConfirmationDialog>(includeHidden: true) is not { } original)
            yield break;
        var canvas = original.Node.Parent?.GetInParent<Canvas>(includeHidden: true);
        if (canvas is null)
            yield break;
        var copy = Objects.Clone(original.Node, canvas.Node);
        copy.Name = "FealtyConfirmationDialog";
        copy.SetActive(true);
        yield return null;
        confirmationDialog = copy.Get<ConfirmationDialog>();
    }
}
