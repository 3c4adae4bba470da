/*
 * Carries out research, purchases and goal changes and applies the results to the techs, points
 * and credits. A button click runs through OnTechResearched to ResearchOrPurchase, which chooses
 * Research or Purchase by the tech's type; both end in RefreshAfter when they succeed. Goal
 * changes go through ToggleGoal and ChangeGoal under a flag of their own, so they can overlap a
 * purchase; the new goal shows at once and is put back on refusal. Without a nation or world the
 * same methods change the local state and ask no server.
 */
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Stats;

namespace Velmora.Client.Advances;

// Research, purchase and the research goal, asked of the server first: nothing but the in-flight flag changes
// before the reply. The requests are awaited rather than run as routines of the panel, so closing the panel
// mid-request still takes the reply in and frees the flag.
public sealed partial class AdvancesPanel
{
    /// <summary>
    /// Ranks rise with the number and are compared by size: research needs 2, purchases need 3, and
    /// a nation's goal needs more than 1.
    /// </summary>
    const int CommanderRank = 2, CaptainRank = 3, WarriorRank = 1, CivilianRank = 0;
    public const string GoalRankText = "[System] Commander rank or above can set a research goal.";

    /// <summary>The tech last shown on the card.</summary>
    public TechData? selectedTech;

    /// <summary>
    /// Shared by research and purchase, so one blocks the other.
    /// </summary>
    bool _requestInFlight;
    bool _goalRequestInFlight;

    public TechTreeView? techTreeView;
    public Toggle? techTreeViewToggle;
    public TechListPanel? techListPanel;
    public PurchasablePanel? purchasablePanel;
    public TechDetailsPanel? techDetailsPanel;
    public Button? infoButton;
    public TechTreeInfoPanel? infoPanel;

    // The plain detail display, used only when no card is wired.
    public TextLabel? techNameText, techDescriptionText, bonusesText, prerequisitesText, costText, researchButtonText;
    public Button? researchButton;

    /// <summary>True while a research or purchase waits for the server.</summary>
    public bool RequestInFlight => _requestInFlight;

    /// <summary>The one entry for research and purchase; ignored while another is on its way.</summary>
    public void OnTechResearched(TechData? tech)
    {
        if (tech is null || _requestInFlight)
            return;
        // Not awaited, but the flag is set before the first await inside, so a second click in the
        // same frame is already refused. Failures are caught in there too.
        _ = ResearchOrPurchase(tech);
    }

    public void OnTechSelected(TechData? tech) => ShowTechDetails(tech);

    /// <summary>Selects the tech in the tree and the lists and shows it on the card.</summary>
    public void ShowTechDetails(TechData? tech)
    {
        // Null clears the selection in tree and lists. A card receives the null as well; the plain
        // labels are cleared only when there is no card.
        selectedTech = tech;
        techTreeView.Alive()?.SetSelectedTech(tech?.techID);
        techListPanel.Alive()?.SetSelectedTechByID(tech?.techID);
        if (techDetailsPanel.Alive() is { } card)
            card.ShowTech(tech);
        else if (tech is null)
            ClearTechDetails();
    }

    /// <summary>
    /// What is not one of these two types is treated as a purchase, including RebirthBonusPermanent
    /// and RebirthBonusTemporary.
    /// </summary>
    static bool IsResearchKind(TechType type) => type is TechType.Permanent or TechType.RebirthBonus;

    async Task ResearchOrPurchase(TechData tech)
    {
        _requestInFlight = true;
        try
        {
            if (IsResearchKind(tech.techType))
                await Research(tech);
            else
                await Purchase(tech);
        }
        catch (Exception e)
        {
            // A request that got no reply at all counts as refused; later requests are accepted again.
            Log.Warning("[Research] The request failed: " + e.Message);
            // Only failed research refreshes the lists and hides the card; after a failed purchase
            // the card stays open.
            if (IsResearchKind(tech.techType))
            {
                techListPanel.Alive()?.RefreshLists();
                techDetailsPanel.Alive()?.HidePanel();
            }
        }
        finally
        {
            // Runs on early returns and errors as well, so a refused request cannot block later
            // ones.
            _requestInFlight = false;
        }
    }

    static bool Online(out IServerService service)
    {
        // Set even when the answer is false; callers use the service only when it is true.
        service = ServerServiceLocator.Service;
        return SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId);
    }

    async Task Research(TechData tech)
    {
        // Checked before asking, so a low rank or a lack of points ends here without a request or
        // a message.
        if (SessionData.NationRank < CommanderRank || UnspentResearchPoints < 1)
            return;
        if (Online(out var service))
        {
            var reply = await service.ResearchTechAsync(SessionData.WorldId, tech.techID);
            // Taken from refusals too, so the level is brought up to date either way. Zero or less
            // is ignored.
            if (reply.Level > 0)
                playerLevel = confirmedLevel = reply.Level;
            if (!reply.Success)
            {
                Log.Warning(string.Format("[Research] Server rejected: {0} (server level: {1})", reply.ErrorMessage, reply.Level));
                techListPanel.Alive()?.RefreshLists();
                techDetailsPanel.Alive()?.HidePanel();
                return;
            }
            SfxManager.PlaySafe("report_tech_gained");
            // An empty list is skipped, since applying it would mark all techs in the database as
            // not researched.
            if (!string.IsNullOrEmpty(reply.TechIds) && reply.TechIds != "[]")
                ApplyResearchedList(reply.TechIds);
        }
        else
            tech.isResearched = true;

        // Reached offline or after the server agreed; a refusal has returned by now, so it costs
        // no point.
        researchPoints--;
        tech.isAvailable = false;
        // Comes after the researched flags have changed, so availability is worked out from the
        // new state.
        techDatabase?.UpdateAvailability(BaseLevel, playerRebirthCount);
        TechStatIntegration.instance.Alive()?.OnTechnologyResearched(tech.techID);
        Log.Info(string.Format("Researched {0}. Points remaining: {1}", tech.techName, UnspentResearchPoints));
        RefreshAfter(tech);
    }

    /// <summary>The server's complete researched list: whatever it leaves out is not researched.</summary>
    void ApplyResearchedList(string text)
    {
        if (techDatabase is not { } db)
            return;
        // Turns ["a", "b"] into a and b. It splits at commas, so an id must not contain one, and
        // ids are compared with case.
        var ids = text.Trim().TrimStart('[').TrimEnd(']').Split(',')
            .Select(part => part.Trim().Trim('"')).Where(id => id.Length > 0).ToHashSet(StringComparer.Ordinal);
        foreach (var t in db.allTechs)
            t.isResearched = ids.Contains(t.techID);
    }

    async Task Purchase(TechData tech)
    {
        if (SessionData.NationRank < CaptainRank || playerCredits < tech.currentPrice)
            return;
        if (Online(out var service))
        {
            var reply = await service.PurchaseTechAsync(SessionData.WorldId, tech.techID);
            if (!reply.Success)
            {
                Log.Warning("[Purchase] Server rejected: " + reply.ErrorMessage);
                return;
            }
            // The server's balance replaces the local one instead of subtracting the local price,
            // so the two stay equal even if the prices differ.
            playerCredits = reply.NewCredits;
        }
        else
            playerCredits -= tech.currentPrice;

        tech.isAvailable = false;
        tech.isPurchased = true;
        SfxManager.PlaySafe("purchase_tech");
        // Permanent purchases also count as researched. Temporary ones get a running time instead,
        // which TickCountdown lowers.
        if (tech.techType is TechType.PurchasablePermanent or TechType.RebirthBonusPermanent)
            tech.isResearched = true;
        if (tech.techType is TechType.PurchasableTemporary or TechType.RebirthBonusTemporary)
        {
            tech.purchaseTimestamp = (float)Time.Elapsed;
            tech.foundOnly = false;
            // Minutes to seconds: 30 minutes become 1800. The time is set, not added to what was
            // left.
            tech.timeRemaining = tech.tempDurationMinutes * 60f;
        }
        techDatabase?.RecordPurchase(tech.techID);
        TechStatIntegration.instance.Alive()?.OnTechnologyResearched(tech.techID);
        Log.Info(string.Format("Purchased {0} for {1}c. Credits remaining: {2}c", tech.techName, tech.currentPrice, playerCredits));
        RefreshAfter(tech);
    }

    void RefreshAfter(TechData tech)
    {
        techTreeView.Alive()?.UpdateNodeVisuals();
        techListPanel.Alive()?.RefreshLists();
        purchasablePanel.Alive()?.RefreshLists();
        // Another tech may have been chosen during the wait; the card is redrawn only if it still
        // shows this one.
        if (techDetailsPanel.Alive() is { } card && card.currentTech == tech)
            card.ShowTech(tech);
    }

    /// <summary>Sets the tech as the research goal, or clears it when it is the goal already.</summary>
    public void ToggleGoal(TechData? tech)
    {
        if (tech is null || tech.isResearched || _goalRequestInFlight)
            return;
        var clearing = techDatabase is { } db && db.currentGoalId == tech.techID;
        // Only Permanent techs can become the goal, but a goal of another type can still be
        // cleared.
        if (!clearing && tech.techType != TechType.Permanent)
            return;
        // Rank counts only inside a nation; without one the goal is the player's own. A refusal is
        // told in the current chat channel, or passes silently without a chat.
        if (SessionData.HasNation && SessionData.NationRank <= WarriorRank)
        {
            if (MultiChannelChatManager.Instance is { } chat)
                chat.AddMessage(GoalRankText, chat.currentChannel);
            return;
        }
        _ = ChangeGoal(tech, clearing);
    }

    async Task ChangeGoal(TechData tech, bool clearing)
    {
        _goalRequestInFlight = true;
        // Kept before the change so that a refusal or an error can restore it.
        var previous = techDatabase?.currentGoalId;
        try
        {
            SetGoal(clearing ? null : tech.techID);
            // Offline the goal set above stands, and the finally block still frees the flag.
            if (!Online(out var service))
                return;
            // On success the goal named in the reply replaces the one shown, and an empty one
            // means no goal.
            var reply = await service.SetTechGoalAsync(SessionData.WorldId, clearing ? null : tech.techID);
            if (!reply.Success)
            {
                Log.Warning("[TechGoal] Server rejected: " + reply.ErrorMessage);
                SetGoal(previous);
            }
            else
                SetGoal(string.IsNullOrEmpty(reply.TechGoalId) ? null : reply.TechGoalId);
        }
        catch (Exception e)
        {
            Log.Warning("[TechGoal] The request failed: " + e.Message);
            SetGoal(previous);
        }
        finally
        {
            _goalRequestInFlight = false;
        }
    }

    void SetGoal(string? id)
    {
        if (techDatabase is { } db)
            db.currentGoalId = id;
        // Setting, confirming and restoring all pass through here, so tree and lists are redrawn
        // in each case.
        techTreeView.Alive()?.UpdateNodeVisuals();
        techListPanel.Alive()?.RefreshGoalRings();
    }

    /// <summary>Shows the tree: through the tab strip when the panel has one.</summary>
    public void ForceTechTreeView()
    {
        if (Node.Get<AdvancesTabController>() is { } tabs)
        {
            // The tab strip alone decides what is visible when it exists; switching the views by
            // hand is for panels without one.
            tabs.ShowTab(AdvancesTabController.TabTree);
            return;
        }
        techTreeViewToggle.Alive()?.SetIsOnWithoutNotify(true);
        techTreeView.Alive()?.Node.SetActive(true);
        techListPanel.Alive()?.Node.SetActive(false);
        purchasablePanel.Alive()?.Node.SetActive(false);
    }

    /// <summary>Renews an expired temporary tech here; nothing in the game calls it, since the world renews techs.</summary>
    public void CheckAutoRebuy(TechData? tech)
    {
        if (tech is not { techType: TechType.PurchasableTemporary or TechType.RebirthBonusTemporary })
            return;
        // The card counts only while it shows this tech, as its toggle otherwise belongs to
        // another one.
        var card = techDetailsPanel.Alive() is { } c && c.currentTech == tech ? c : null;
        // With renewal off the purchase simply ends. The tech can be bought again unless it is
        // discovery only.
        if (!tech.autoRebuyEnabled || tech.discoveryOnly)
        {
            tech.isPurchased = false;
            tech.isAvailable = !tech.discoveryOnly;
            return;
        }
        if (playerCredits < tech.currentPrice)
        {
            Log.Warning(string.Format("Auto-rebuy FAILED for {0} - insufficient credits! Need {1}c, have {2}c", tech.techName, tech.currentPrice, playerCredits));
            // Running out of credits switches renewal off for good rather than waiting for more.
            // The count is cleared too, so no badge or old number remains.
            tech.autoRebuyEnabled = false;
            tech.autoRebuyRemaining = 0;
            tech.isAvailable = true;
            tech.isPurchased = false;
            card?.autoRebuyToggle.Alive()?.SetIsOnWithoutNotify(false);
            return;
        }
        playerCredits -= tech.currentPrice;
        tech.isPurchased = true;
        tech.timeRemaining = tech.tempDurationMinutes * 60f;
        tech.purchaseTimestamp = (float)Time.Elapsed;
        var switchedOff = false;
        // Below 1 on entry means unlimited, and the count is left alone.
        if (tech.autoRebuyRemaining < 1)
            Log.Info(string.Format("Auto-rebuy (UNLIMITED): {0} for {1}c", tech.techName, tech.currentPrice));
        else
        {
            tech.autoRebuyRemaining--;
            Log.Info(string.Format("Auto-rebuy: {0} for {1}c. Remaining auto-rebuys: {2}", tech.techName, tech.currentPrice, tech.autoRebuyRemaining));
            // A limited count must switch renewal off when it goes from 1 to 0. Left on at 0, the
            // next expiry would take it for unlimited.
            if (tech.autoRebuyRemaining == 0)
            {
                tech.autoRebuyEnabled = false;
                switchedOff = true;
                Log.Info(tech.techName + " auto-rebuy disabled. Next expiry will be final.");
            }
        }
        if (card is not null)
        {
            card.UpdateAutoRebuyLabel();
            if (switchedOff)
                card.autoRebuyToggle.Alive()?.SetIsOnWithoutNotify(false);
        }
        techDatabase?.RecordPurchase(tech.techID);
        TechStatIntegration.instance.Alive()?.OnTechnologyResearched(tech.techID);
    }

    public void ClearTechDetails()
    {
        if (techNameText.Alive() is { } name)
            name.Text = "Select a technology";
        foreach (var text in new[] { techDescriptionText, bonusesText, prerequisitesText, costText })
            if (text.Alive() is { } t)
                t.Text = "";
        researchButton.Alive()?.Node.SetActive(false);
    }

    public void UpdateResearchButton(TechData tech)
    {
        if (researchButton.Alive() is not { } button)
            return;
        // An unavailable tech hides the button whatever its type or researched state.
        if (!tech.isAvailable)
        {
            button.Node.SetActive(false);
            return;
        }
        button.Node.SetActive(!tech.isResearched);
        if (researchButtonText.Alive() is { } label)
            label.Text = tech.techType switch
            {
                TechType.PurchasablePermanent => "BUY (PERM)",
                TechType.PurchasableTemporary => "BUY (TEMP)",
                _ => "RESEARCH",
            };
        // Civilians see the button but cannot press it.
        button.Interactable = SessionData.NationRank != CivilianRank;
    }

    public void OnResearchButtonClicked()
    {
        if (selectedTech is null)
            return;
        Log.Info("Research button clicked for: " + selectedTech.techName);
        // Acts on the tech last passed to ShowTechDetails; the checks on rank, points and credits
        // follow in Research and Purchase.
        OnTechResearched(selectedTech);
    }
}
