/*
 * Shows the credits view in the stat pop-up, first from the figures at hand and then again once
 * the server has answered. OpenCredits draws at once and starts RefreshCreditsFromServer, which
 * updates SessionData and redraws the numbers if the view is still up. Both go through
 * CurrentCreditFigures and BuildCreditSections, so the first drawing and the update have the same
 * sections, columns and number format. Without live strips or scroll parts, the same texts go
 * through the plain Show path instead, with no figures and no refresh.
 */
using System.Collections;
using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Section = Velmora.Client.Stats.StatBreakdownStrips.Section;

namespace Velmora.Client.Stats;

// The credits view: the nation's credits, split, and the player's own bank.
public sealed partial class StatInfoPanel
{
    public const string CreditsIntro = "You can earn credits by completing quests, capturing and holding Orbs of Power, and also by watching short ads that become available when you capture land and resources, and collect quest rewards!";

    public const string CreditsExplainer = "<b>Non-transferable credits</b> belong to your nation and stay with it. They come from quest rewards, rebirth bonuses and free gifts from the game. Spending uses these first.\n\n<b>Transferable credits</b> come from Orb of Power prizes and from credits bought with real money. Unlike the others they can be moved: the Sovereign can send them to a player's bank or to another nation.\n\n<b>Your player bank</b> is your own personal store of transferable credits. It belongs to you, not to a nation, so it follows you from nation to nation.\n\n<b>Putting credits in a bank:</b> the Sovereign types <b>/transfer_credits Player</b> <i>name amount</i> in chat to move some of the nation's transferable credits into that player's bank (your own, or another's). Anyone can send credits from their own bank to another player's bank with <b>/transfer_BankCredits Player</b> <i>name amount</i>.\n\n<b>Drawing credits out of your bank:</b> type <b>/transfer_BankCredits Nation</b> <i>nation name amount</i> to move them into a nation's treasury as transferable credits, where they can be spent. Use your own nation's name to draw on your bank for yourself.\n\n<b>/bankcredits</b> shows what is in your bank, and <b>/credits</b> shows your nation's non-transferable and transferable credits.";

    /// <summary>
    /// The parts are made to add up to the total. With a total of 100 and 30 transferable, the rest
    /// is 70; with a total of 100 but 130 transferable on record, transferable is cut to 100 and
    /// the rest is 0.
    /// </summary>
    public void CurrentCreditFigures(out int nonTransferable, out int transferable, out int total, out int bank)
    {
        // The found panel is kept for later calls and looked up again only once it is gone. Its
        // credit count wins over the session's sum, so spending it already knows of shows here.
        _advancesForXp = _advancesForXp.Alive() ?? Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        total = _advancesForXp.Alive() is { } advances ? advances.playerCredits : SessionData.NonTransferableCredits + SessionData.TransferableCredits;
        transferable = Math.Clamp(SessionData.TransferableCredits, 0, Math.Max(0, total));
        nonTransferable = Math.Max(0, total - transferable);
        bank = SessionData.BankCredits;
    }

    public static List<Section> BuildCreditSections(int nonTransferable, int transferable, int total, int bank)
    {
        static string N(int v) => v.ToString("N0", CultureInfo.InvariantCulture);
        var white = new Engine.Color(1, 1, 1, 1);
        return
        [
            Sec("Nation credits", white, ["Non-Transferable", "Transferable", "Total"], new[] { N(nonTransferable), N(transferable), N(total) }),
            Sec("Your player bank", white, ["Bank"], new[] { N(bank) }),
        ];
    }

    public void OpenCredits()
    {
        CurrentCreditFigures(out var n, out var t, out var s, out var b);
        Unsubscribe();
        _activeStatType = StatType.Level;
        // The view has no stat type of its own: Level merely fills the field, and this flag is
        // what marks credits as showing.
        _showingCredits = true;
        if (breakdownStrips.Alive() is not { } strips || descriptionScrollRect.Alive() is null || scrollDescriptionText.Alive() is not { } text)
        {
            Show("Credits", CreditsIntro + "\n\n" + CreditsExplainer, StatType.Level, forceScroll: true);
            // Set once more after Show, so the flag holds whatever Show does to the panel's state.
            _showingCredits = true;
            return;
        }
        Open("Credits", scrolls: true);
        FitTitleOnOneLine(false);
        text.Text = CreditsIntro;
        // The footer copies the description's font, size and colour before Render, so that both
        // texts look alike when the strips are built.
        strips.footerFont = text.Font;
        strips.footerFontSize = text.FontSize;
        strips.footerTextColor = text.Color;
        strips.Node.SetActive(true);
        strips.Render(BuildCreditSections(n, t, s, b), CreditsExplainer);
        BringToFront();
        StartRoutine(FitScrollContent(resetScroll: true));
        StartRoutine(RefreshCreditsFromServer());
    }

    IEnumerator RefreshCreditsFromServer()
    {
        if (!SessionData.IsLoggedIn || string.IsNullOrEmpty(SessionData.WorldId))
            yield break;
        // A routine cannot await, so the task is polled once per frame and the game keeps running
        // meanwhile.
        var load = ServerServiceLocator.Service.LoadStatsAsync(SessionData.WorldId);
        while (!load.IsCompleted)
            yield return null;
        // Success of the task is tested before Result is read, because Result throws on a failed
        // or cancelled task. On failure the figures already shown stay.
        if (!load.IsCompletedSuccessfully || load.Result is not { Success: true } r)
            yield break;
        // An answer with no credits at all leaves the session's figures alone. The three are
        // otherwise taken over together, so split and bank come from the same answer.
        if (r.NonTransferableCredits + r.TransferableCredits > 0 || r.BankCredits > 0)
        {
            SessionData.NonTransferableCredits = r.NonTransferableCredits;
            SessionData.TransferableCredits = r.TransferableCredits;
            SessionData.BankCredits = r.BankCredits;
        }
        // The player may have closed the pop-up or moved to another stat during the load. The
        // session keeps the new figures either way; only the redraw is skipped.
        if (!IsShowingCredits || breakdownStrips.Alive() is not { Node.ActiveInHierarchy: true } strips)
            yield break;
        CurrentCreditFigures(out var n, out var t, out var s, out var b);
        strips.UpdateValues(BuildCreditSections(n, t, s, b));
    }
}
