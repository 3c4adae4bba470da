using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Fortifications;
using Velmora.Client.Map;
using Velmora.Client.Nation;
using Velmora.Client.Profiles;
using Velmora.Client.Stats;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

public sealed partial class SidePanelManager
{
    const string UpdatesFirst = "Close the Updates panel first";

    /// <summary>
    /// Removes the top layer: the refusing Updates panel, the patron panel, the appearance panel, the stat pop-up,
    /// else everything else at once. True only when that last step ran and every side panel is closed.
    /// </summary>
    public bool CloseAllPanels(Node? exceptFromPanelToggle = null)
    {
        if (_optionsPanelScript.Alive()?.updatesPanel.Alive() is { Node.ActiveSelf: true })
        {
            Log.Info("[SidePanelManager] CloseAllPanels() BLOCKED — updatesPanel.activeSelf is true");
            Say(UpdatesFirst);
            return false;
        }
        if (_optionsPanelScript.Alive()?.patronPanel.Alive() is { Node.ActiveSelf: true } patrons)
        {
            patrons.Hide();
            return false;
        }
        if (AppearancePanel() is { Node.ActiveSelf: true } appearance)
        {
            appearance.Node.SetActive(false);
            return false;
        }
        if (StatInfoPanel.Instance is { panelRoot: { ActiveSelf: true } } stats)
        {
            stats.Hide();
            return false;
        }

        HideInfoPanels();
        if (exceptFromPanelToggle is not null) PanelToggle.CloseAllExcept(exceptFromPanelToggle);
        else PanelToggle.CloseAll();
        CloseSidePanels();
        if (_sidePanelOpen)
        {
            CameraController.PopPanelBlock();
            _sidePanelOpen = false;
        }
        return true;
    }

    /// <summary>Closes every layer at once and drops the whole camera block (Escape, and the tutorial's last resort).</summary>
    public void ForceCloseEverything()
    {
        HideInfoPanels();
        PanelToggle.CloseAll();
        AppearancePanel()?.Node.SetActive(false);
        CloseSidePanels();
        _optionsPanelScript.Alive()?.updatesPanel.Alive()?.Node.SetActive(false);
        _optionsPanelScript.Alive()?.patronPanel.Alive()?.Hide();
        _sidePanelOpen = false;
        CameraController.ForceResetPanelBlock();
    }

    static void HideInfoPanels()
    {
        NationInfoPanel.Instance?.Hide();
        StatInfoPanel.Instance?.Hide();
        RankInfoPanel.Instance?.Hide();
        OrbInfoPanel.Instance?.Hide();
        ResourceInfoPanel.Instance?.Close();
        StructureInfoPanel.Hide();
    }

    void CloseSidePanels()
    {
        nationPanel.Alive()?.SetActive(false);
        questsPanel.Alive()?.SetActive(false);
        advancesPanel.Alive()?.SetActive(false);
        // Only a Messages panel that was open marks its tab read: closing a shut panel must not clear its marks.
        if (messagesPanel.Alive() is { } messages)
        {
            if (messages.ActiveSelf) MessagesPanel.Instance?.OnPanelClosed();
            messages.SetActive(false);
        }
        optionsPanel.Alive()?.SetActive(false);
        leaderboardsPanel.Alive()?.SetActive(false);
    }

    /// <summary>Opens or toggles a side panel; false when the click was refused or only peeled a higher layer.</summary>
    public bool OpenSidePanel(Node? panel, Action? onOpen = null)
    {
        var wasActive = panel.Alive() is { ActiveSelf: true };
        if (StructureInfoPanel.IsOpen) return false;
        if (HudInputGuard.Blocked && !AnySidePanelOpen()) return false;
        if (!CloseAllPanels(null)) return false;
        if (wasActive) return true;
        if (panel.Alive() is not { } target) return true;
        target.SetActive(true);
        onOpen?.Invoke();
        CameraController.PushPanelBlock();
        _sidePanelOpen = true;
        return true;
    }

    void OpenFromMenu(Node? panel, string title, Action? filler)
    {
        var message = panel.Alive() is { ActiveSelf: true } ? $"{title} panel closed" : $"{title} panel opened";
        if (OpenSidePanel(panel, filler)) Say(message);
    }

    public void OpenNationPanel() => OpenFromMenu(nationPanel, "Nation", UpdateNationInfo);
    public void OpenQuestsPanel() => OpenFromMenu(questsPanel, "Quests", UpdateQuestsInfo);
    public void OpenAdvancesPanel() => OpenFromMenu(advancesPanel, "Advances", UpdateAdvancesInfo);
    public void OpenOptionsPanel() => OpenFromMenu(optionsPanel, "Options", null);
    public void OpenLeaderboardsPanel() => OpenFromMenu(leaderboardsPanel, "Leaderboards", UpdateLeaderboardsInfo);

    public void OpenMessagesPanel()
    {
        Log.Info(string.Format("[SidePanelManager] messagesButton clicked, was active={0}",
            messagesPanel.Alive() is { ActiveSelf: true } ? "True" : "False"));
        OpenFromMenu(messagesPanel, "Messages", UpdateMessagesInfo);
    }

    /// <summary>Opens Advances from elsewhere (an info box's tech line, the temporary-tech strip), closing it first if open.</summary>
    public void OpenAdvancesPanelForced(bool forceTreeView)
    {
        if (!CloseAllPanels(null)) return;
        if (advancesPanel.Alive() is { } panel)
        {
            panel.SetActive(true);
            UpdateAdvancesInfo();
            if (forceTreeView) panel.Get<AdvancesPanel>()?.ForceTechTreeView();
            CameraController.PushPanelBlock();
            _sidePanelOpen = true;
        }
        Say("Advances panel opened");
    }
}
