using Velmora.Client.Net;
using Velmora.Engine.Scene;

namespace Velmora.Client.Stats;

// [Unbuilt] The stat recalculation is built with nation stats; here is only what the socket link calls.
public class TechStatIntegration : Behaviour
{
    /// <summary>The stat recalculator, when it exists.</summary>
    public static TechStatIntegration? instance;

    /// <summary>The Advances panel whose level the recalculation reads.</summary>
    public Advances.AdvancesPanel? advancesPanel;

    /// <summary>The server's stats, with the message's raw text so absent members can be told from zeros.</summary>
    public virtual void ApplyServerNationStats(GameWebSocket.WsNationStatsUpdateEvent e, string rawJson) { }

    public virtual void RecalculateAllStats(int nationLevel) { }

    public virtual void SetServerAllyStats(List<AllyStatEntry>? allies) { }

    /// <summary>The allies the server lists with their stats: the ones that share vision.</summary>
    public List<AllyStatEntry>? ServerAllyStats { get; protected set; }

    /// <summary>The stats panel this recalculation writes to, when wired.</summary>
    public StatsPanel? statsPanel;

    public virtual void TriggerRecalculate() { }
}
