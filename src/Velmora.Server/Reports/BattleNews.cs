using Velmora.Server.Core;
using Velmora.Server.Nations;

namespace Velmora.Server.Reports;

/// <summary>
/// What a defending nation hears of a battle on its land: a Game message with the attacker and a link to the tile for
/// every member, when the attack comes, when the tile holds and when it falls, and the same news in the welcome-back
/// report of the members who were away. A nation in hiding attacks without a name.
/// </summary>
public static class BattleNews
{
    public const string HiddenAttacker = "A hidden nation";

    public static void Attacked(ServerContext server, Tx tx, Nation attacker, string defenderId, int x, int y) =>
        Tell(server, tx, attacker, defenderId, x, y, "attack", name => $"{name} attacked your land at {{0}}.");

    public static void Held(ServerContext server, Tx tx, Nation attacker, string defenderId, int x, int y) =>
        Tell(server, tx, attacker, defenderId, x, y, "defense", name => $"Your land at {{0}} held against {name}.");

    public static void Taken(ServerContext server, Tx tx, Nation attacker, string defenderId, int x, int y) =>
        Tell(server, tx, attacker, defenderId, x, y, "land", name => $"{name} took your land at {{0}}.");

    /// <summary>The Game message with its tile link.</summary>
    public static string GameMessage(string content, long nowSeconds, int x, int y) => Wire.Message("game_message", new
    {
        sender = "Velmora",
        content,
        timestamp = nowSeconds,
        hasTileLink = true,
        linkedTileX = x,
        linkedTileY = y,
    });

    static void Tell(ServerContext server, Tx tx, Nation attacker, string defenderId, int x, int y, string icon, Func<string, string> line)
    {
        var seen = NationOptions.NationOptionsTopic.AsSeenByOthers(tx, attacker).Name;
        var plain = seen.Length == 0 ? HiddenAttacker : Markup.Literal(seen);
        var linked = seen.Length == 0 ? HiddenAttacker : $"<link=\"nationinfo:{Markup.Literal(seen)}\">{Markup.Literal(seen)}</link>";
        var message = GameMessage(string.Format(System.Globalization.CultureInfo.InvariantCulture, line(linked), $"<link=\"tile:{x},{y}\">{x}, {y}</link>"),
            tx.NowSeconds, x, y);
        var away = string.Format(System.Globalization.CultureInfo.InvariantCulture, line($"<b>{plain}</b>"), $"{x}, {y}");
        AwayReport.AddForNation(tx, server.Hub, defenderId, icon, away);
        tx.AfterCommit(() => server.Hub.SendToNation(defenderId, message));
    }
}
