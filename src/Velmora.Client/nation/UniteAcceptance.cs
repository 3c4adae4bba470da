/*
 * Carries one unite invitation from preview to answer as a chain of routines, where a Yes starts
 * the next stage. Preview fetches the terms and fills the fields that BuildSummary reads, so it
 * has to run first; it then shows either a blocked summary or the first question. Yes there starts
 * ConfirmUniteStepTwo, and a second Yes starts ExecuteUniteAccept, which sends the acceptance. The
 * panel may go away while a request is pending, so the dialog is looked up afresh at each stage. A
 * request that faults or is cancelled ends the chain without a message.
 */
using System.Collections;
using System.Text;
using Velmora.Client.Net;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Nation;

/// <summary>
/// One acceptance of a unite invitation: the server's preview with its cost and obstacles, a live cooldown line
/// while a cooldown runs, two confirmations, and the answer. Its routines run on a lasting object.
/// </summary>
public sealed class UniteAcceptance(AlliesPanel panel, UniteInvitation invitation)
{
    /// <summary>An obstacle the cooldown line already shows.</summary>
    public const string TooSoon = "too soon since last unite";

    UnitePreviewResult? preview;
    string baseSummary = "";
    bool hasCooldown;
    List<string> otherErrors = [];

    /// <summary>
    /// Looked up at each use and not stored: it turns null once the panel or its dialog is
    /// destroyed, and the callers then show nothing.
    /// </summary>
    ConfirmationDialog? Dialog => panel.Alive()?.confirmationDialog.Alive();

    public IEnumerator Preview()
    {
        var load = ServerServiceLocator.Service.PreviewUniteAsync(invitation.requestId);
        yield return Wait.Until(() => load.IsCompleted);
        if (!load.IsCompletedSuccessfully)
            yield break;
        preview = load.Result;
        if (Dialog is not { } dialog)
            yield break;
        if (!preview.Success)
        {
            dialog.ShowInfo(string.IsNullOrEmpty(preview.ErrorMessage) ? "Could not load unite details." : RichText.Escape(preview.ErrorMessage), "OK");
            yield break;
        }
        baseSummary = BaseSummary(preview.FromNationName, preview.Cost);
        // Both parts are needed, since the cooldown line prints the name and the time together.
        hasCooldown = preview.CooldownRemainingSecs >= 1 && !string.IsNullOrEmpty(preview.CooldownNationName);
        otherErrors = (preview.Errors ?? []).Where(e => e != TooSoon).ToList();
        if (hasCooldown || otherErrors.Count > 0)
        {
            // Neither button has an action here, so a blocked invitation can't go on to the second
            // question.
            dialog.ShowHuge(BuildSummary(preview.CooldownRemainingSecs), "OK", "Close", null, null);
            if (hasCooldown)
                panel.RunLasting(TickCooldownDisplay(dialog, preview.CooldownRemainingSecs, BuildSummary));
            yield break;
        }
        dialog.ShowHuge(BuildSummary(0), "Yes", "No", () => panel.RunLasting(ConfirmUniteStepTwo()), null);
    }

    public static string BaseSummary(string? fromNationName, int cost)
    {
        var name = RichText.Escape(fromNationName ?? "");
        return "Unite with " + name + "?\n\n" +
            string.Format("Cost: {0} <voffset=0.38em><sprite name=\"icon_credits_0\"></voffset> (combined from both nations' credits)\n", cost) +
            "All of " + name + "'s members and land will join your nation.\n" +
            "Your nation will be reset if they meet the criteria to persist, or dissolved otherwise.";
    }

    /// <summary>The summary with the cooldown line and the other obstacles in red beneath it.</summary>
    public string BuildSummary(int remainingSeconds)
    {
        // The cooldown line comes first and stays even at 0 seconds, where it reads 00:00. With no
        // lines at all the bare question is returned, without blank lines after it.
        var lines = new List<string>();
        if (hasCooldown)
            lines.Add(FormatCooldownLine(preview?.CooldownNationName, remainingSeconds));
        lines.AddRange(otherErrors.Select(RichText.Escape));
        if (lines.Count == 0)
            return baseSummary;
        var text = new StringBuilder(baseSummary).Append("\n\n");
        text.AppendJoin("\n", lines.Select(l => "<color=red>" + l + "</color>"));
        return text.ToString();
    }

    /// <summary>Hours and minutes of a cooldown, each at least two digits.</summary>
    public static string FormatCooldownLine(string? nationName, int seconds)
    {
        // A negative count is shown as zero. Whole division drops the odd seconds: 3725 gives 3725
        // / 3600 = 1 hour and 125 / 60 = 2 minutes, printed as 01:02, so the last minute reads
        // 00:00.
        seconds = Math.Max(0, seconds);
        return string.Format("<margin=-15px>{0} can't unite for {1:00}:{2:00}</margin>", RichText.Escape(nationName ?? ""), seconds / 3600, seconds % 3600 / 60);
    }

    /// <summary>Rewrites the dialog's message once a second until the cooldown ends or the dialog closes.</summary>
    public static IEnumerator TickCooldownDisplay(ConfirmationDialog dialog, int startSeconds, Func<int, string> summary)
    {
        var start = Time.Elapsed;
        while (true)
        {
            if (dialog.Alive() is not { Node.ActiveInHierarchy: true })
                yield break;
            // Worked out from the starting time and not counted down, so late ticks don't add up:
            // from 90 seconds, 2.7 seconds in, 90 - 2 = 88 remain.
            var remaining = startSeconds - (int)Math.Floor(Time.Elapsed - start);
            if (remaining <= 0)
            {
                dialog.SetMessageText(summary(0));
                yield break;
            }
            dialog.SetMessageText(summary(remaining));
            yield return Wait.Seconds(1);
        }
    }

    IEnumerator ConfirmUniteStepTwo()
    {
        // Both questions use the same dialog, so the second waits a frame for the click on the
        // first to be over.
        yield return null;
        Dialog?.Show("Are you sure?", "Yes", "No", () => panel.RunLasting(ExecuteUniteAccept()), null);
    }

    IEnumerator ExecuteUniteAccept()
    {
        var accept = ServerServiceLocator.Service.AcceptUniteAsync(invitation.requestId);
        yield return Wait.Until(() => accept.IsCompleted);
        if (!accept.IsCompletedSuccessfully)
            yield break;
        var result = accept.Result;
        if (result.Success)
        {
            // The panel deals with the acceptance before the success message is shown; Dialog is
            // then looked up again, in case the panel is gone.
            panel.Alive()?.OnUniteAccepted(invitation);
            Dialog?.ShowInfo("United with " + RichText.Escape(result.SurvivorNationName ?? "") + "!", "OK");
        }
        else
            Dialog?.ShowInfo(string.IsNullOrEmpty(result.ErrorMessage) ? "Unite failed." : RichText.Escape(result.ErrorMessage), "OK");
    }
}
