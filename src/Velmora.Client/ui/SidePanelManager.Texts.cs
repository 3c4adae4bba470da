using Velmora.Engine.Scene;

namespace Velmora.Client.Ui;

// The filler texts written into a side panel's text field when the scene gives it one.
public sealed partial class SidePanelManager
{
    public void UpdateNationInfo()
    {
        if (nationPanelText.Alive() is not { } text) return;
        text.Text = string.Join('\n', "=== NATION INFO ===", "", "No nation data available.", "Territory: 0 tiles", "Status: Inactive");
    }

    public void UpdateQuestsInfo()
    {
        if (questsPanelText.Alive() is not { } text) return;
        text.Text = string.Join('\n', "=== QUESTS ===", "", "Active Quests:", "• Expand your territory", "• Gather 1000 resources",
            "• Build 5 structures", "", "Completed: 0/3", "Rewards: XP, Resources, Unlocks");
    }

    public void UpdateAdvancesInfo()
    {
        if (advancesPanelText.Alive() is not { } text) return;
        text.Text = string.Join('\n', "=== TECHNOLOGY ===", "", "Available:", "• Agriculture (Cost: 100)", "• Mining (Cost: 150)",
            "• Construction (Cost: 200)", "", "Researched: 0", "Tech Points: 0");
    }

    public void UpdateMessagesInfo()
    {
        if (messagesPanelText.Alive() is not { } text) return;
        text.Text = string.Join('\n', "=== MESSAGES ===", "", "Recent Activity:", "• Welcome to Ostrawyn!", "• Map generated successfully",
            "• WASD to move camera", "• Mouse scroll to zoom", "• H for help", "", "Unread: 0", "Total: 5") + "\n";
    }

    public void UpdateLeaderboardsInfo()
    {
        if (leaderboardsPanelText.Alive() is not { } text) return;
        text.Text = string.Join('\n', "=== LEADERBOARDS ===", "", "Top Players:", "", "1. Your Nation - 0 tiles", "2. Rival Nation - 0 tiles",
            "3. Allied Nation - 0 tiles", "", "Your Rank: #1", "Leaderboard system in development...");
    }
}
