using System.Collections;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Engine.Scene;

namespace Velmora.Client.Nation;

// Uniting: inviting an ally with an offer of credits, withdrawing and declining invitations, and the acceptance
// that a Sovereign makes after the server's preview.
public partial class AlliesPanel
{
    public void InviteToUnite(string nationId, string nationName)
    {
        if (SessionData.NationRank < (int)NationRank.CoSovereign || unitePaymentDialog.Alive() is not { } dialog)
            return;
        dialog.Show(nationName, (_, payment) =>
        {
            // The request outlives the dialog and the tab: it runs on the socket link, which lasts for the scene.
            var steps = SendUniteInviteCoroutine(nationId, nationName, payment);
            if (GameWebSocket.Instance.Alive() is { Node.ActiveInHierarchy: true } link)
                link.StartRoutine(steps);
            else
                dialog.StartRoutine(steps);
        });
    }

    public IEnumerator SendUniteInviteCoroutine(string nationId, string nationName, int payment)
    {
        var invite = ServerServiceLocator.Service.InviteUniteAsync(SessionData.WorldId, nationId, payment);
        yield return Wait.Until(() => invite.IsCompleted);
        if (!invite.IsCompletedSuccessfully || !invite.Result.Success)
            yield break;
        uniteInvitations.Add(new UniteInvitation(invite.Result.RequestId, nationId, nationName, payment, true));
        SfxManager.PlaySafe(SfxKeys.UniteSent);
        RefreshAlliesList();
    }

    public void WithdrawUniteInvitation(UniteInvitation invitation) => Run(WithdrawUniteCoroutine(invitation));

    public void DeclineUniteInvitation(UniteInvitation invitation) => Run(DeclineUniteCoroutine(invitation));

    public IEnumerator WithdrawUniteCoroutine(UniteInvitation invitation)
    {
        var withdraw = ServerServiceLocator.Service.WithdrawUniteInviteAsync(invitation.requestId);
        yield return Wait.Until(() => withdraw.IsCompleted);
        if (withdraw.IsCompletedSuccessfully && withdraw.Result.Success)
        {
            invitation.status = InvitationStatus.Withdrawn;
            RefreshAlliesList();
        }
    }

    public IEnumerator DeclineUniteCoroutine(UniteInvitation invitation)
    {
        var decline = ServerServiceLocator.Service.DeclineUniteAsync(invitation.requestId);
        yield return Wait.Until(() => decline.IsCompleted);
        if (decline.IsCompletedSuccessfully && decline.Result.Success)
        {
            invitation.status = InvitationStatus.Declined;
            RefreshAlliesList();
        }
    }

    public void OnUniteAccepted(UniteInvitation invitation)
    {
        uniteInvitations.Remove(invitation);
        RefreshAlliesList();
    }

    /// <summary>
    /// Starts the acceptance of a received unite invitation. It runs on the socket link, not on the invitation's
    /// card, so that a redraw of the tab neither leaves its dialogs dead nor loses the server's answer.
    /// </summary>
    internal void StartUniteAcceptance(UniteInvitation invitation) => RunLasting(new UniteAcceptance(this, invitation).Preview());

    internal Routine? RunLasting(IEnumerator steps)
    {
        if (GameWebSocket.Instance.Alive() is { Node.ActiveInHierarchy: true } link)
            return link.StartRoutine(steps);
        return Run(steps);
    }
}
