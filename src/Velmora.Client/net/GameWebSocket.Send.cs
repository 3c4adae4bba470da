using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Velmora.Engine.Platform;

namespace Velmora.Client.Net;

// What the client tells the server without waiting for an answer. Each message is one compact JSON object written by
// hand, "type" first; every text goes through Esc. Sends leave one at a time, in the order they were asked for; a
// message sent while the link is down, or whose send fails, is dropped (a lost claim or clear still reaches the
// server with the next territory save).
public sealed partial class GameWebSocket
{
    // The tail of the send chain: each send waits for the one before it (a socket takes one send at a time).
    Task _sendTail = Task.CompletedTask;

    public void SendTileClaim(int x, int y, bool settled, bool isMigrationPlacement, bool entireNationWipe)
    {
        // Arms the claim watchdog unless an earlier claim is still waiting: the wait runs from the oldest one.
        if (_lastClaimSendTime <= LastReceiveTime)
            _lastClaimSendTime = Now;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[TERR] +{0},{1}{2}{3}{4}{5}", x, y,
            settled ? " settled" : "", isMigrationPlacement ? " migration" : "", entireNationWipe ? " wipe" : "", DownMark));
        SendTileClaimRaw(x, y, settled, isMigrationPlacement, entireNationWipe);
    }

    public void SendTileClaimRaw(int x, int y, bool settled, bool isMigrationPlacement, bool entireNationWipe) =>
        _ = SendRaw("{\"type\":\"tile_claim\",\"x\":" + Int(x) + ",\"y\":" + Int(y) + ",\"settled\":" + Bool(settled) +
                    ",\"isMigrationPlacement\":" + Bool(isMigrationPlacement) + ",\"entireNationWipe\":" + Bool(entireNationWipe) + "}");

    public void SendTileClear(int x, int y, bool isPlayerAction) =>
        _ = SendRawLogged(string.Format(CultureInfo.InvariantCulture, "[TERR] -{0},{1}{2}{3}", x, y, isPlayerAction ? "" : " auto", DownMark),
            "{\"type\":\"tile_clear\",\"x\":" + Int(x) + ",\"y\":" + Int(y) + ",\"isPlayerAction\":" + Bool(isPlayerAction) + "}");

    public void SendFortCarry(int fromX, int fromY, int toX, int toY) =>
        _ = SendRawLogged(string.Format(CultureInfo.InvariantCulture, "[FortCarry] {0},{1} -> {2},{3}", fromX, fromY, toX, toY),
            "{\"type\":\"fort_carry\",\"fromX\":" + Int(fromX) + ",\"fromY\":" + Int(fromY) + ",\"toX\":" + Int(toX) + ",\"toY\":" + Int(toY) + "}");

    public void SendChatMessage(string? channel, string? text) =>
        _ = SendRaw("{\"type\":\"chat\",\"channel\":" + Str(channel) + ",\"text\":" + Str(text) + "}");

    public void SendDirectMessage(string? targetNationName, string? text) =>
        _ = SendRaw("{\"type\":\"direct_message\",\"targetNationName\":" + Str(targetNationName) + ",\"text\":" + Str(text) + "}");

    public void SendWhisper(string? targetUsername, string? text) =>
        _ = SendRaw("{\"type\":\"whisper\",\"targetUsername\":" + Str(targetUsername) + ",\"text\":" + Str(text) + "}");

    public void SendChatListMessage(string? ownerNationId, string? text) =>
        _ = SendRaw("{\"type\":\"chat_list_message\",\"ownerNationId\":" + Str(ownerNationId) + ",\"text\":" + Str(text) + "}");

    public void SendCombatResolve(int tileX, int tileY) =>
        _ = SendRaw("{\"type\":\"combat_resolve\",\"tileX\":" + Int(tileX) + ",\"tileY\":" + Int(tileY) + "}");

    public void SendPreferences(bool blockWhispers, bool chatFilter) =>
        _ = SendRaw("{\"type\":\"update_preferences\",\"blockWhispers\":" + Bool(blockWhispers) + ",\"chatFilter\":" + Bool(chatFilter) + "}");

    public void SendLanguage(string? language) =>
        _ = SendRaw("{\"type\":\"set_language\",\"language\":" + Str(language) + "}");

    public void SendMapPing(int x, int y) =>
        _ = SendRaw("{\"type\":\"map_ping\",\"x\":" + Int(x) + ",\"y\":" + Int(y) + "}");

    public void SendActivityPing() => _ = SendRaw("{\"type\":\"activity\"}");

    public Task SendRawLogged(string logLine, string json)
    {
        Log.Info(logLine);
        return SendRaw(json);
    }

    /// <summary>
    /// Queues one text frame behind the sends already started. Dropped at once when the socket is not open; a send
    /// that fails later is dropped too. The task never faults.
    /// </summary>
    public Task SendRaw(string text)
    {
        WebSocket? socket;
        CancellationToken token;
        lock (_linkLock)
        {
            socket = _ws;
            token = _cts?.Token ?? CancellationToken.None;
        }
        if (socket == null || socket.State != WebSocketState.Open)
            return Task.CompletedTask;
        var bytes = Encoding.UTF8.GetBytes(text);
        return _sendTail = SendAfter(_sendTail, socket, bytes, token);
    }

    static async Task SendAfter(Task before, WebSocket socket, byte[] bytes, CancellationToken token)
    {
        await before.ConfigureAwait(false);
        try
        {
            await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Dropped: the territory save carries what a lost claim or clear would have said.
        }
    }

    string DownMark => _connected ? "" : " (socket down)";

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    static string Bool(bool value) => value ? "true" : "false";

    static string Str(string? text) => "\"" + NetworkServerService.Esc(text) + "\"";
}
