/*
 * Writes the text of five side panels into their labels: the nation and leaderboard texts come
 * from the nation manager's list, the other three are constants. Each public method first resolves
 * its label through Alive() and returns without one, so a scene may leave a label unassigned. A
 * missing manager passes a null list on to the static composers, which then return their no-data
 * text. The result is a snapshot, so a label keeps its old text until its method is called again.
 */
using System.Globalization;
using System.Text;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;

namespace Velmora.Client.Ui;

// The filler texts written into a side panel's text field when the scene gives it one.
public sealed partial class SidePanelManager
{
    const int LeaderboardRows = 10;

    public void UpdateNationInfo()
    {
        if (nationPanelText.Alive() is not { } text) return;
        text.Text = NationText(nationManager.Alive()?.nations);
    }

    /// <summary>The first nation of the early nation list, or the empty notice without one.</summary>
    internal static string NationText(IReadOnlyList<NationManager.Nation>? nations)
    {
        // The pattern fails for null as well as for an empty list, so index 0 below is sure to
        // exist.
        if (nations is not { Count: > 0 })
            return string.Join('\n', "=== NATION INFO ===", "", "No nation data available.", "Territory: 0 tiles", "Status: Inactive");
        var nation = nations[0];
        // The name is escaped so that markup characters in it show as text instead of being read
        // as rich-text tags.
        return string.Join('\n', "=== NATION INFO ===", "", "Nation: " + RichText.Escape(nation.nationName), "Color: " + Hex(nation.nationColor),
            "Territory: " + nation.controlledTiles.Count.ToString(CultureInfo.InvariantCulture) + " tiles",
            "Starting Positions: " + nation.startingTiles.Count.ToString(CultureInfo.InvariantCulture), "", "Status: Active",
            "Expansion available: Yes");
    }

    /// <summary>A colour as six upper-case hex digits, RRGGBB.</summary>
    static string Hex(Color c)
    {
        // Clamping before scaling keeps the result within 0 to 255, so X2 gives exactly two
        // digits: 0.5 becomes 127.5, rounds to 128 and prints as 80, while 1.2 prints as FF. Alpha
        // is left out.
        static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
        return string.Format(CultureInfo.InvariantCulture, "{0:X2}{1:X2}{2:X2}", Byte(c.R), Byte(c.G), Byte(c.B));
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
        text.Text = LeaderboardsText(nationManager.Alive()?.nations);
    }

    /// <summary>The first ten nations of the early nation list with their land, or three stand-in rows without any.</summary>
    internal static string LeaderboardsText(IReadOnlyList<NationManager.Nation>? nations)
    {
        var s = new StringBuilder("=== LEADERBOARDS ===\n\nTop Players:\n\n");
        // Rows keep the list's order and are not sorted by land; the smaller of the two counts
        // bounds the loop, so 3 nations give 3 rows and 12 give 10. The else further down pairs
        // with this if, since the loop body holds none.
        if (nations is { Count: > 0 })
            for (var i = 0; i < Math.Min(nations.Count, LeaderboardRows); i++)
                s.Append(CultureInfo.InvariantCulture, $"{i + 1}. {RichText.Escape(nations[i].nationName)}\n")
                    .Append(CultureInfo.InvariantCulture, $"   Territory: {nations[i].controlledTiles.Count} tiles\n\n");
        else
            s.Append("1. Your Nation - 0 tiles\n2. Rival Nation - 0 tiles\n3. Allied Nation - 0 tiles\n\n");
        return s.Append("Your Rank: #1\nLeaderboard system in development...").ToString();
    }
}
