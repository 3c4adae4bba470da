/*
 * Sends the player's membership actions to the server and brings the tab and session into line
 * with the answers. The handlers for rank, removal, deposing and leaving check for a signed-in
 * world, then start a routine through Run that polls the server task until it completes. Leaving
 * sends no leave request: AskWhereToGo fetches the nations the player may return to into
 * _returnable and puts the question, then OnLeaveConfirmed offers returning, joining or creating
 * from that list. ReturnTo writes the new nation through NationMoves, whose Adopt must run before
 * ShowName, because the title is read back from the session.
 */
using System.Collections;
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Nation;

// What the tab sends: rank changes, removals, deposing the Sovereign, and leaving, which happens through the next
// move the player makes (returning, joining or founding).
public sealed partial class MembersPanel
{
    /// <summary>
    /// Compared for equality with the server's error text in ReturnTo, so a change of a single
    /// character here sends the player to the join panel instead of the create panel.
    /// </summary>
    public const string OriginalGone = "Your original nation no longer exists.";

    public void OnMemberRankChanged(string memberName, NationRank rank)
    {
        if (SignedInWithWorld)
            Run(ChangeRank(memberName, rank));
    }

    /// <summary>
    /// The server decides: nothing local changes until it accepts, and then the whole roster is
    /// loaded again instead of one row being patched.
    /// </summary>
    IEnumerator ChangeRank(string memberName, NationRank rank)
    {
        var change = ServerServiceLocator.Service.SetMemberRankAsync(SessionData.WorldId, memberName, (int)rank);
        yield return Wait.Until(() => change.IsCompleted);
        // A call that threw or was cancelled ends here without a redraw; reading Result on it
        // would throw inside the routine.
        if (!change.IsCompletedSuccessfully)
            yield break;
        if (change.Result)
        {
            RefreshMembersFromServer();
            yield break;
        }
        Log.Warning("[Members] SetMemberRank failed for " + memberName);
        // The drop-down would keep the refused rank: the rows are drawn again as they stand.
        RefreshMembersList();
    }

    public void OnRemoveMember(string memberName)
    {
        Log.Info("[Members] Remove member: " + memberName);
        if (SignedInWithWorld)
            Run(RemoveMember(memberName));
    }

    /// <summary>
    /// A refusal leaves the rows as they are, since unlike a rank drop-down nothing on the row has
    /// moved ahead of the server.
    /// </summary>
    IEnumerator RemoveMember(string memberName)
    {
        var remove = ServerServiceLocator.Service.RemoveMemberAsync(SessionData.WorldId, memberName);
        yield return Wait.Until(() => remove.IsCompleted);
        if (!remove.IsCompletedSuccessfully)
            yield break;
        if (remove.Result)
            RefreshMembersFromServer();
        else
            Log.Warning("[Members] RemoveMember failed for " + memberName);
    }

    public void OnDeposeSovereign()
    {
        if (!SignedInWithWorld)
            return;
        // With no dialog in the scene the request goes out at once, unconfirmed. Cancel passes
        // null because there is nothing to undo.
        if (confirmationDialog.Alive() is { } dialog)
            dialog.Show("Are you sure you want to depose the Sovereign?", "Yes, Depose", "Cancel", () => Run(Depose()), null, 0, 0, 6, 50, 8, 140);
        else
            Run(Depose());
    }

    IEnumerator Depose()
    {
        var depose = ServerServiceLocator.Service.DeposeAsync(SessionData.WorldId);
        yield return Wait.Until(() => depose.IsCompleted);
        if (!depose.IsCompletedSuccessfully)
            yield break;
        if (!depose.Result.Success)
        {
            Log.Warning("[Members] Depose failed: " + depose.Result.ErrorMessage);
            yield break;
        }
        // Both copies of the rank change before the reload, so other panels see the new Sovereign
        // straight away. Update notices the difference from lastKnownRank and redraws, and
        // LoadMembers then replaces the rank with the one the server lists.
        localPlayerRank = NationRank.Sovereign;
        SessionData.NationRank = (int)NationRank.Sovereign;
        RefreshMembersFromServer();
    }

    public void OnLeaveNation()
    {
        if (!SignedInWithWorld)
        {
            Log.Warning("[Members] Not logged in — cannot leave nation.");
            return;
        }
        // One question at a time: a second press while the answer is still on its way would
        // otherwise open the dialog twice.
        if (_askingWhereToGo)
            return;
        Run(AskWhereToGo());
    }

    /// <summary>
    /// Chooses between a hand-over question, a plain leave question and going straight to the
    /// choices, from the server's reply and from whether the player is already in another nation.
    /// </summary>
    IEnumerator AskWhereToGo()
    {
        _askingWhereToGo = true;
        var ask = ServerServiceLocator.Service.GetReturnableNationsAsync(SessionData.WorldId);
        yield return Wait.Until(() => ask.IsCompleted);
        _askingWhereToGo = false;
        // A failed call becomes a null reply and is treated like an unsuccessful one, so leaving
        // still goes on, with an empty _returnable.
        var reply = ask.IsCompletedSuccessfully ? ask.Result : null;
        var answered = reply is { success: true };
        _returnable = answered && reply!.nations is { } nations ? [.. nations] : [];
        string? successor;
        bool hasSuccessor;
        if (answered)
        {
            successor = string.IsNullOrEmpty(reply!.successorUsername) ? null : reply.successorUsername;
            hasSuccessor = successor is not null;
        }
        else
        {
            successor = null;
            // Without an answer the tab judges from its own roster: a Sovereign with at least one
            // other member has a successor, whose name stays unknown. A Sovereign alone has none.
            hasSuccessor = localPlayerRank == NationRank.Sovereign && currentMembers.Any(m => !m.isLocalPlayer);
        }
        var dialog = confirmationDialog.Alive();
        // In another nation, a successor means the hand-over is confirmed first. With no
        // successor, or no dialog to ask with, any returnable nation leads directly to the
        // choices; with none of these, only creating or joining is left to offer.
        if (SessionData.IsInOtherNation)
        {
            if (hasSuccessor && dialog is not null)
                dialog.ShowCentered(HandOverQuestion(successor), OnLeaveConfirmed);
            else if (hasSuccessor || _returnable.Count > 0)
                OnLeaveConfirmed();
            else if (dialog is not null)
                dialog.Show(string.IsNullOrEmpty(SessionData.OriginalNationId) ? "Your nation was destroyed, create or join a new nation" : "Create a new nation or join one?",
                    "Create", "Join New", () => abdicateCreatePanel.Alive()?.Show(null), OpenJoinPanel, 5, 5, 0, 0, 0, 0);
            else
                OpenJoinPanel();
            yield break;
        }
        // No dialog means no question, so the choices open directly.
        if (dialog is null)
        {
            OnLeaveConfirmed();
            yield break;
        }
        dialog.ShowCentered(hasSuccessor ? HandOverQuestion(successor) : "Are you sure you want to leave " + RichText.Escape(GetNationName()) + "?", OnLeaveConfirmed);
    }

    /// <summary>
    /// Names are escaped so that markup characters in them show as text. A null name reads "The
    /// next in rank will become its Sovereign".
    /// </summary>
    public string HandOverQuestion(string? successorName) =>
        "Leave " + RichText.Escape(GetNationName()) + "? " + (successorName is null ? "The next in rank" : RichText.Escape(successorName)) +
        " will become its Sovereign, and it will no longer be yours.\n(To choose who, first make them your only Co-Sovereign.)";

    /// <summary>
    /// Falls through three stages: the return dialog, if its Show reports true; then the panel for
    /// joining or creating; then the join panel alone. Nothing has been sent to the server at this
    /// point.
    /// </summary>
    public void OnLeaveConfirmed()
    {
        if (ReturnNationDialog.Show(_returnable, nation => Run(ReturnTo(nation.nationId)), OpenJoinPanel, () => abdicateCreatePanel.Alive()?.Show(null)))
            return;
        if (abdicationChoicePanel.Alive() is { } choice)
            choice.Show(OpenJoinPanel, () => abdicateCreatePanel.Alive()?.Show(null));
        else
            OpenJoinPanel();
    }

    public void OpenJoinPanel()
    {
        Log.Info(string.Format("[Members] OpenJoinPanel — joinNationPanel null: {0}", joinNationPanel.Alive() is null));
        if (joinNationPanel.Alive() is { } join)
            join.Open();
        else
            Log.Warning("[Members] JoinNationPanel not assigned.");
    }

    /// <summary>
    /// Rejoins the chosen nation. A refusal never ends in silence: a vanished nation opens the
    /// create panel, and other refusals open the join panel, with the server's reason added to the
    /// current chat channel when there is one.
    /// </summary>
    IEnumerator ReturnTo(string? nationId)
    {
        var rejoin = ServerServiceLocator.Service.RejoinOriginalNationAsync(SessionData.WorldId, nationId);
        yield return Wait.Until(() => rejoin.IsCompleted);
        if (!rejoin.IsCompletedSuccessfully)
            yield break;
        var result = rejoin.Result;
        if (!result.Success)
        {
            Log.Warning("[Members] Rejoin failed: " + result.ErrorMessage);
            if (result.ErrorMessage == OriginalGone)
            {
                abdicateCreatePanel.Alive()?.Show(null);
                yield break;
            }
            if (!string.IsNullOrEmpty(result.ErrorMessage) && MultiChannelChatManager.Instance is { } chat)
                chat.AddMessage("[System] " + RichText.Escape(result.ErrorMessage), chat.currentChannel);
            OpenJoinPanel();
            yield break;
        }
        // Session first, then the tab's rank, then what reads them: the title, the orb records,
        // the territory and the member list. Refreshing earlier would draw with the old nation's
        // data.
        NationMoves.Adopt(result.NationId, result.NationName, result.Rank, result.ColorR, result.ColorG, result.ColorB, result.OwnNationId, result.OwnNationName);
        localPlayerRank = (NationRank)result.Rank;
        NationMoves.ShowName();
        OrbManager.Instance?.ClearAllRecords();
        TerritoryManager.Instance?.RefreshAfterNationChange(null);
        RefreshMembersFromServer();
    }
}

/// <summary>What every change of nation writes into the session.</summary>
public static class NationMoves
{
    /// <summary>
    /// Null names and ids become empty strings, which the session checks treat as no value. The
    /// colour arrives without alpha and is made opaque.
    /// </summary>
    public static void Adopt(string? nationId, string? nationName, int rank, float r, float g, float b, string? ownId, string? ownName)
    {
        SessionData.NationId = nationId ?? "";
        SessionData.NationName = nationName ?? "";
        SessionData.NationRank = rank;
        SessionData.NationColor = new(r, g, b, 1);
        SessionData.SetOwnNation(ownId, ownName);
    }

    /// <summary>The Nation panel's title follows every move at once, not only a join's.</summary>
    public static void ShowName() => Objects.FindFirst<NationPanelManager>(includeHidden: true)?.SetNationName(SessionData.NationName);
}
