using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using Velmora.Client.Diagnostics;
using Velmora.Client.Startup;
using Velmora.Client.Territory;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Net;

/// <summary>
/// The live link to the current world's game server. It authenticates with one first frame, collects the server's
/// pushed messages on a pool thread, and hands them to their owners on the main thread, tile events paced at
/// <see cref="TileEventsPerFrame"/> a frame. It keeps itself healthy: an unanswered tile claim forces a reconnect, a
/// lost link is retried every 5 s, and after 120 s offline the player goes back to the login screen.
/// Sending is in GameWebSocket.Send.cs, dispatch in GameWebSocket.Dispatch*.cs, reloads in GameWebSocket.Refresh.cs.
/// </summary>
public sealed partial class GameWebSocket : Single<GameWebSocket>
{
    public const int TileEventsPerFrame = 20;
    public const float ReconnectInterval = 5f;
    public const float OfflineGiveUpSeconds = 120f;
    public const float ActivityPingInterval = 5f;
    public const int ForegroundFrameRate = 60;
    public const int BackgroundFrameRate = 15;
    public const float NoReplySeconds = 8f;
    public const string LoginSceneName = "Auth";
    public const string OfflineNotice = "The server is offline. Please try again in a few minutes.";

    const int ReceiveBufferBytes = 16384;
    // No message of the game comes near this; a larger one is a broken or hostile peer, and the link drops it.
    const int MaxMessageBytes = 64 * 1024 * 1024;
    const float PointerMoveSquared = 400f;
    const float MessageScopeLogMs = 8f;

    // The link's socket and connected flag change together under this lock: an old receive loop may end on a pool
    // thread at any moment and must not mark a newer socket as down.
    readonly object _linkLock = new();
    WebSocket? _ws;
    CancellationTokenSource? _cts;
    readonly ConcurrentQueue<string> _receiveQueue = new();
    readonly Queue<string> _tileEventQueue = new();
    volatile bool _connected;
    bool _hasEverConnected;
    bool _pendingStatsReload;
    bool _pendingTerritoryResync;
    bool _pendingVersionCheck;
    float _reconnectTimer;
    float _offlineSince = -1f;
    Vector2 _lastMousePos;
    float _lastMouseMoveTime;
    float _activityPingTimer;

    static readonly Dictionary<string, string> _perfMsgNames = new(StringComparer.Ordinal);

    /// <summary>Unscaled time at which the last message was taken off the receive queue; -1 until one is.</summary>
    public static float LastReceiveTime { get; private set; } = -1f;

    static float _lastClaimSendTime = -1f;

    /// <summary>Where the link connects; the world's socket address unless a test points it elsewhere.</summary>
    internal string ServerUrl = NetworkServerService.WebSocketUrl;

    /// <summary>The socket is open and no tile claim has gone unanswered too long. No link counts as unhealthy.</summary>
    public static bool LinkHealthy
    {
        get
        {
            var link = Instance;
            return link != null && link._ws?.State == WebSocketState.Open && !ClaimUnanswered;
        }
    }

    /// <summary>A tile claim has waited more than <see cref="NoReplySeconds"/> for any message at all.</summary>
    public static bool ClaimUnanswered =>
        _lastClaimSendTime > LastReceiveTime && Now - _lastClaimSendTime > NoReplySeconds;

    /// <summary>True between an opened socket and the moment it is found closed.</summary>
    public bool IsConnected => _connected;

    static float Now => (float)Time.UnscaledElapsed;

    protected override void Awake()
    {
        // A claim left unanswered by the previous game scene must not drop this link.
        _lastClaimSendTime = -1f;
        LastReceiveTime = -1f;
        Time.TargetFrameRate = ForegroundFrameRate;
        _lastMousePos = Input.MousePosition;
        _lastMouseMoveTime = Now;
    }

    protected override void OnFocus(bool focused) =>
        Time.TargetFrameRate = focused ? ForegroundFrameRate : BackgroundFrameRate;

    bool _destroyed;

    protected override void OnDestroy()
    {
        lock (_linkLock)
        {
            _destroyed = true;
            _cts?.Cancel();
            _ws?.Dispose();
            _ws = null;
            _connected = false;
        }
    }

    // ---- Connecting ----

    /// <summary>One connect attempt; never faults. Returns at once when the link is already up.</summary>
    public async Task ConnectAsync(bool suppressStatsReload)
    {
        if (_connected)
            return;

        var cts = new CancellationTokenSource();
        WebSocket? previous;
        lock (_linkLock)
        {
            // A pending attempt is abandoned and ends as a failure.
            _cts?.Cancel();
            previous = _ws;
            _ws = null;
            _cts = cts;
        }
        previous?.Dispose();

        try
        {
            var socket = await Connector(new Uri(ServerUrl), cts.Token);
            lock (_linkLock)
            {
                if (!ReferenceEquals(_cts, cts) || _destroyed)
                {
                    socket.Dispose();
                    throw new OperationCanceledException("a newer connect attempt took over");
                }
                _ws = socket;
                _connected = true;
            }
            await SendRaw(AuthFrame());
            _ = ReceiveLoopAsync(socket, cts.Token);
            if (_hasEverConnected)
            {
                if (!suppressStatsReload)
                {
                    _pendingStatsReload = true;
                    _pendingTerritoryResync = true;
                }
                _pendingVersionCheck = true;
            }
            _hasEverConnected = true;
            Log.Info("[WS] Connected.");
        }
        catch (Exception e)
        {
            Log.Warning("[WS] Connection failed: " + e.Message);
        }
    }

    /// <summary>Opens a socket to the address; replaced only where a test stands in for the network.</summary>
    internal Func<Uri, CancellationToken, Task<WebSocket>> Connector = ConnectClientAsync;

    static async Task<WebSocket> ConnectClientAsync(Uri address, CancellationToken token)
    {
        var socket = new ClientWebSocket();
        try
        {
            await socket.ConnectAsync(address, token).ConfigureAwait(false);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    /// <summary>The first frame: who we are, where, in which chat language, with which client.</summary>
    static string AuthFrame() =>
        "{\"type\":\"auth\",\"token\":\"" + NetworkServerService.Esc(SessionData.SessionToken) +
        "\",\"worldId\":\"" + NetworkServerService.Esc(SessionData.WorldId) +
        "\",\"language\":\"" + NetworkServerService.Esc(SessionData.ChatLanguage) +
        "\",\"clientVersion\":\"" + NetworkServerService.Esc(VersionChecker.ClientVersion) +
        "\",\"platform\":\"" + NetworkServerService.Esc(VersionChecker.PlatformName) + "\"}";

    /// <summary>Drops the socket without a close handshake; the per-frame rule reconnects in 5 s while a session lasts.</summary>
    public void Disconnect()
    {
        lock (_linkLock)
        {
            _cts?.Cancel();
            _ws?.Dispose();
            _ws = null;
            _connected = false;
        }
        _reconnectTimer = 0f;
    }

    /// <summary>
    /// Runs on pool threads after its first wait: joins each message's frames and queues the whole text. Only the
    /// whole message is decoded, so a character split between two reads arrives intact.
    /// </summary>
    async Task ReceiveLoopAsync(WebSocket socket, CancellationToken token)
    {
        var buffer = new byte[ReceiveBufferBytes];
        var message = new MemoryStream(ReceiveBufferBytes);
        try
        {
            while (socket.State == WebSocketState.Open)
            {
                message.SetLength(0);
                ValueWebSocketReceiveResult result;
                do
                {
                    result = await socket.ReceiveAsync(buffer.AsMemory(), token).ConfigureAwait(false);
                    if (result.MessageType == WebSocketMessageType.Close)
                        return;
                    if (message.Length + result.Count > MaxMessageBytes)
                        return;
                    message.Write(buffer, 0, result.Count);
                }
                while (!result.EndOfMessage);
                _receiveQueue.Enqueue(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
            }
        }
        catch (Exception)
        {
            // A cancelled, reset or disposed socket ends the loop like a close.
        }
        finally
        {
            lock (_linkLock)
            {
                if (ReferenceEquals(_ws, socket))
                    _connected = false;
            }
            Log.Info("[WS] connection closed");
        }
    }

    // ---- Each frame ----

    protected override void Update()
    {
        using (PerfLog.Measure("ServerMessages", MessageScopeLogMs))
        {
            while (_receiveQueue.TryDequeue(out var text))
            {
                LastReceiveTime = Now;
                if (IsPacedTileEvent(text))
                    _tileEventQueue.Enqueue(text);
                else
                    ProcessMessage(text);
            }
        }

        using (PerfLog.Measure("ServerTileEvents", MessageScopeLogMs))
        {
            for (var i = 0; i < TileEventsPerFrame && _tileEventQueue.TryDequeue(out var text); i++)
                ProcessMessage(text);
        }

        if (_pendingStatsReload)
        {
            _pendingStatsReload = false;
            StartRoutine(RefreshTechStateCoroutine());
        }
        if (_pendingTerritoryResync)
        {
            _pendingTerritoryResync = false;
            TerritoryManager.Instance?.RequestAllTerritoryRefresh();
        }
        if (_pendingVersionCheck)
        {
            _pendingVersionCheck = false;
            StartRoutine(CheckVersionAfterReconnectCoroutine());
        }

        if (_connected && ClaimUnanswered)
        {
            Log.Warning(string.Format("[WS] No reply from the server {0}s after a tile claim — reconnecting.", NoReplySeconds));
            _lastClaimSendTime = -1f;
            Disconnect();
        }

        if (!FollowLinkRule())
            return;
        KeepActivityPing();
    }

    // Tile claims, clears and captures repaint tiles, so they wait in their own queue. The test is a plain substring
    // search on the type member exactly as the server writes it, so no message is parsed twice.
    const string ClaimTypeMember = "\"type\":\"tile_claim\"";
    const string ClearTypeMember = "\"type\":\"tile_clear\"";
    const string CapturesTypeMember = "\"type\":\"combat_captures\"";

    static bool IsPacedTileEvent(string text) =>
        text.Contains(ClearTypeMember, StringComparison.Ordinal) ||
        text.Contains(ClaimTypeMember, StringComparison.Ordinal) ||
        text.Contains(CapturesTypeMember, StringComparison.Ordinal);

    /// <summary>Reconnects while the link is down and a session lasts; false when it gave up this frame.</summary>
    bool FollowLinkRule()
    {
        if (_connected || !SessionData.IsLoggedIn || string.IsNullOrEmpty(SessionData.WorldId))
        {
            _reconnectTimer = 0f;
            _offlineSince = -1f;
            return true;
        }

        if (_offlineSince < 0f)
        {
            _offlineSince = Now;
        }
        else if (Now - _offlineSince >= OfflineGiveUpSeconds)
        {
            GiveUpOffline();
            return false;
        }

        _reconnectTimer += Time.DeltaTime;
        if (_reconnectTimer >= ReconnectInterval)
        {
            _reconnectTimer = 0f;
            _ = ConnectAsync(suppressStatsReload: false);
        }
        return true;
    }

    void KeepActivityPing()
    {
        var pointer = Input.MousePosition;
        if (EngineLoop.IsFocused && Vector2.DistanceSquared(pointer, _lastMousePos) > PointerMoveSquared)
        {
            _lastMousePos = pointer;
            _lastMouseMoveTime = Now;
        }

        _activityPingTimer += Time.UnscaledDeltaTime;
        if (_activityPingTimer < ActivityPingInterval)
            return;
        _activityPingTimer = 0f;
        if (Now - _lastMouseMoveTime <= ActivityPingInterval)
            SendActivityPing();
    }

    void GiveUpOffline()
    {
        Log.Warning(string.Format("[WS] The server has been unreachable for {0:F0} s - back to the login screen.", OfflineGiveUpSeconds));
        _offlineSince = -1f;
        Disconnect();
        SessionData.Clear();
        SessionData.PendingAuthNotification = OfflineNotice;
        Scenes.Load(LoginSceneName);
    }
}
