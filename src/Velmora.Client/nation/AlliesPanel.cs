using System.Collections;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Nation;

/// <summary>
/// The Allies tab and the client's one store of diplomacy: the nation's alliances, the alliance and unite
/// invitations both ways, and the ally ids copied into the session for the fog. It takes the server's pushes from
/// the moment the scene is built, whether or not the tab was ever shown.
/// </summary>
public partial class AlliesPanel : Single<AlliesPanel>
{
    /// <summary>Raised with the alliance count after every redraw of the tab.</summary>
    public static event Action<int>? OnAlliancesChanged;

    /// <summary>Draw the tab as cards built in code; the template rows are the fall-back.</summary>
    public static bool CardLayout = true;

    public bool HasLoaded { get; private set; }

    public List<Alliance> currentAlliances = [];
    public List<AllianceInvitation> allianceInvitations = [];
    public List<UniteInvitation> uniteInvitations = [];

    public ConfirmationDialog? confirmationDialog;
    public UnitePaymentDialog? unitePaymentDialog;

    /// <summary>A declared setting; the limit kept is the stat calculator's.</summary>
    public int maxAlliances = 10;

    bool _started;

    protected override void OnEnable()
    {
        if (_started)
            Run(LoadFromServer());
    }

    protected override void Start()
    {
        _started = true;
        Log.Info(string.Format("[START] AlliesPanel at t={0:F2}s", Time.Realtime));
        StartRoutine(LoadWhenInNation());
    }

    IEnumerator LoadWhenInNation()
    {
        yield return Wait.Until(() => SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId));
        yield return LoadFromServer();
    }

    /// <summary>Runs a routine on the tab while it is shown, else on the socket link, which lasts for the scene.</summary>
    Routine? Run(IEnumerator steps)
    {
        if (Node.ActiveInHierarchy)
            return StartRoutine(steps);
        Behaviour?[] hosts = [GameWebSocket.Instance, TerritoryManager.Instance];
        return hosts.FirstOrDefault(h => h.Alive() is { Node.ActiveInHierarchy: true })?.StartRoutine(steps);
    }

    public void Refresh() => Run(LoadFromServer());

    public int GetCurrentAllianceCount() => currentAlliances?.Count ?? 0;

    static bool InNation => SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId);

    /// <summary>Reloads the alliances and both kinds of invitation, one after the other, and redraws.</summary>
    public IEnumerator LoadFromServer()
    {
        yield return null;
        if (CardLayout && Node.ActiveInHierarchy)
            RenderAllyCards();
        if (!InNation)
        {
            RefreshAlliesList();
            yield break;
        }
        var load = new LoadRun();
        yield return LoadLists(load);
        if (!load.Reached)
            yield break;
        HasLoaded = true;
        RefreshAlliesList();
    }

    /// <summary>Whether a load got through all three requests; one that failed on the way ends where it failed.</summary>
    sealed class LoadRun
    {
        public bool Reached;
    }

    /// <summary>Loads once when nothing was loaded yet; draws nothing.</summary>
    public IEnumerator EnsureLoaded()
    {
        if (HasLoaded || !InNation)
            yield break;
        var load = new LoadRun();
        yield return LoadLists(load);
        if (load.Reached)
            HasLoaded = true;
    }

    /// <summary>Each list is replaced only when its own load succeeded; a failed load ends the routine there.</summary>
    IEnumerator LoadLists(LoadRun run)
    {
        var service = ServerServiceLocator.Service;
        var worldId = SessionData.WorldId;
        var allies = service.LoadAlliesAsync(worldId);
        yield return Wait.Until(() => allies.IsCompleted);
        if (!allies.IsCompletedSuccessfully)
            yield break;
        if (allies.Result is { Success: true, Allies: { } list })
        {
            currentAlliances.Clear();
            currentAlliances.AddRange(list.Select(a => new Alliance(a)));
            SyncAllyIdsToSession();
        }

        var invites = service.LoadPendingAllyInvitesAsync(worldId);
        yield return Wait.Until(() => invites.IsCompleted);
        if (!invites.IsCompletedSuccessfully)
            yield break;
        if (invites.Result is { Success: true } pending)
        {
            allianceInvitations.Clear();
            foreach (var i in pending.Received ?? [])
                allianceInvitations.Add(new AllianceInvitation(i.RequestId, i.NationId, i.NationName, false));
            foreach (var i in pending.Sent ?? [])
                allianceInvitations.Add(new AllianceInvitation(i.RequestId, i.NationId, i.NationName, true));
        }

        var unites = service.LoadPendingUniteInvitesAsync(worldId);
        yield return Wait.Until(() => unites.IsCompleted);
        if (!unites.IsCompletedSuccessfully)
            yield break;
        if (unites.Result is { Success: true } united)
        {
            uniteInvitations.Clear();
            foreach (var i in united.Received ?? [])
                uniteInvitations.Add(new UniteInvitation(i.RequestId, i.NationId, i.NationName, i.PaymentOffer, false));
            foreach (var i in united.Sent ?? [])
                uniteInvitations.Add(new UniteInvitation(i.RequestId, i.NationId, i.NationName, i.PaymentOffer, true));
        }
        run.Reached = true;
    }

    /// <summary>
    /// After the player changed nation: the old nation's allies and invitations are forgotten at once (the old allies
    /// could otherwise not be attacked) and the new nation's are loaded.
    /// </summary>
    public void ResetForNationChange()
    {
        currentAlliances.Clear();
        allianceInvitations.Clear();
        uniteInvitations.Clear();
        HasLoaded = false;
        SyncAllyIdsToSession();
        RefreshAlliesList();
        Run(LoadFromServer());
    }

    /// <summary>Redraws the tab from the lists and tells the listeners how many alliances there are.</summary>
    public void RefreshAlliesList()
    {
        if (CardLayout && Node.ActiveInHierarchy && RenderAllyCards())
        {
            OnAlliancesChanged?.Invoke(GetCurrentAllianceCount());
            return;
        }
        DrawListLayout();
        OnAlliancesChanged?.Invoke(GetCurrentAllianceCount());
    }

    public void SyncAllyIdsToSession()
    {
        SessionData.AllyNationIds.Clear();
        foreach (var alliance in currentAlliances)
            if (!string.IsNullOrEmpty(alliance.nationId))
                SessionData.AllyNationIds.Add(alliance.nationId);
        TerritoryManager.Instance?.MarkFogDirty();
    }

    internal IEnumerable<AllianceInvitation> ReceivedAlliance => allianceInvitations.Where(i => !i.isOutgoing && i.status == InvitationStatus.Pending);
    internal IEnumerable<AllianceInvitation> SentAlliance => allianceInvitations.Where(i => i.isOutgoing && i.status == InvitationStatus.Pending);
    internal IEnumerable<UniteInvitation> ReceivedUnite => uniteInvitations.Where(i => !i.isOutgoing && i.status == InvitationStatus.Pending);
    internal IEnumerable<UniteInvitation> SentUnite => uniteInvitations.Where(i => i.isOutgoing && i.status == InvitationStatus.Pending);

    // The server's pushes.

    public virtual void ReceiveAllianceInvite(long requestId, string? fromNationId, string? fromNationName)
    {
        if (!allianceInvitations.Any(i => !i.isOutgoing && i.requestId == requestId))
        {
            allianceInvitations.Add(new AllianceInvitation(requestId, fromNationId, fromNationName, false));
            SfxManager.PlaySafe(SfxKeys.IncomingAllianceRequest);
        }
        RefreshAlliesList();
    }

    public virtual void ReceiveUniteInvite(long requestId, string? fromNationId, string? fromNationName, int paymentOffer)
    {
        if (!uniteInvitations.Any(i => !i.isOutgoing && i.requestId == requestId))
        {
            uniteInvitations.Add(new UniteInvitation(requestId, fromNationId, fromNationName, paymentOffer, false));
            SfxManager.PlaySafe(SfxKeys.UniteReceived);
        }
        RefreshAlliesList();
    }

    public virtual void OnAllianceAccepted(string? byNationId, string? byNationName)
    {
        allianceInvitations.RemoveAll(i => i.nationId == byNationId);
        if (!currentAlliances.Any(a => a.nationId == byNationId))
            currentAlliances.Add(new Alliance(byNationId, byNationName));
        SyncAllyIdsToSession();
        RefreshAlliesList();
    }

    public virtual void OnAllianceDeclined(string? byNationId)
    {
        allianceInvitations.RemoveAll(i => i.isOutgoing && i.nationId == byNationId);
        RefreshAlliesList();
    }

    public virtual void OnAllianceBrokenByServer(string? nationId)
    {
        currentAlliances.RemoveAll(a => a.nationId == nationId);
        allianceInvitations.RemoveAll(i => i.nationId == nationId);
        SyncAllyIdsToSession();
        RefreshAlliesList();
    }

    public virtual void OnNationDestroyed(string? nationId)
    {
        currentAlliances.RemoveAll(a => a.nationId == nationId);
        allianceInvitations.RemoveAll(i => i.nationId == nationId);
        uniteInvitations.RemoveAll(i => i.nationId == nationId);
        SyncAllyIdsToSession();
        RefreshAlliesList();
    }

    // The player's actions.

    public void AcceptAllianceInvitation(AllianceInvitation invitation) => Run(AcceptAllianceCoroutine(invitation));

    public void DeclineAllianceInvitation(AllianceInvitation invitation) => Run(DeclineAllianceCoroutine(invitation));

    public void WithdrawInvitation(AllianceInvitation invitation) => Run(WithdrawInvitationCoroutine(invitation));

    public const string AllianceLimitMessage = "Unable to accept alliance, you are at your maximum supportable alliances.";

    public IEnumerator AcceptAllianceCoroutine(AllianceInvitation invitation)
    {
        var limit = TechStatIntegration.instance.Alive()?.MaxAlliancesAllowed ?? 0;
        if (currentAlliances.Count >= limit)
        {
            confirmationDialog.Alive()?.ShowInfo(AllianceLimitMessage, "OK");
            yield break;
        }
        var accept = ServerServiceLocator.Service.AcceptAllyAsync(invitation.requestId);
        yield return Wait.Until(() => accept.IsCompleted);
        if (!accept.IsCompletedSuccessfully)
            yield break;
        Run(LoadFromServer());
    }

    public IEnumerator DeclineAllianceCoroutine(AllianceInvitation invitation)
    {
        var decline = ServerServiceLocator.Service.DeclineAllyAsync(invitation.requestId);
        yield return Wait.Until(() => decline.IsCompleted);
        if (decline.IsCompletedSuccessfully && decline.Result.Success)
        {
            invitation.status = InvitationStatus.Declined;
            RefreshAlliesList();
        }
    }

    public void BreakAlliance(string nationId, string nationName)
    {
        if (confirmationDialog.Alive() is not { } dialog)
        {
            Run(BreakAllianceCoroutine(nationId));
            return;
        }
        dialog.ShowCentered("Break alliance with " + Velmora.Engine.Text.RichText.Escape(nationName) + "?", () => Run(BreakAllianceCoroutine(nationId)));
    }

    public IEnumerator BreakAllianceCoroutine(string nationId)
    {
        var service = ServerServiceLocator.Service;
        var broken = service.BreakAllyAsync(SessionData.WorldId, nationId);
        yield return Wait.Until(() => broken.IsCompleted);
        if (!broken.IsCompletedSuccessfully)
            yield break;
        if (broken.Result.Success)
        {
            var stats = service.LoadStatsAsync(SessionData.WorldId);
            yield return Wait.Until(() => stats.IsCompleted);
            if (stats.IsCompletedSuccessfully && stats.Result.Success)
                TerritoryManager.Instance?.ApplyServerStats(stats.Result);
        }
        Run(LoadFromServer());
    }

    /// <summary>A withdrawal the server refused leaves the invitation shown as it stands.</summary>
    public IEnumerator WithdrawInvitationCoroutine(AllianceInvitation invitation)
    {
        var withdraw = ServerServiceLocator.Service.WithdrawAllyInviteAsync(invitation.requestId);
        yield return Wait.Until(() => withdraw.IsCompleted);
        if (withdraw.IsCompletedSuccessfully && withdraw.Result.Success)
        {
            invitation.status = InvitationStatus.Withdrawn;
            RefreshAlliesList();
        }
    }
}
