using System.Globalization;
using System.Text;
using Velmora.Client.Startup;
using Velmora.Engine.Platform;

namespace Velmora.Client.Net;

/// <summary>
/// The game server over HTTP: the server choice, the request helpers every operation is built from, the
/// body and tile-list helpers and the reply converters. The account and session operations live in
/// NetworkServerService.Accounts.cs, the game-state and social families in the serverops folder, one file
/// per family.
///
/// Each operation follows one skeleton: build the route; build the body by text formatting (texts through
/// <see cref="Esc"/> in quotes, numbers bare and culture-invariant, embedded JSON raw); one Get, Post or
/// Delete; map the reply text onto its Raw record whatever the HTTP status; fill the result. An empty reply
/// maps to no record; by default that, or a reply that is not JSON, faults the task.
/// </summary>
public partial class NetworkServerService : IServerService
{
    public const string LocalServerMarkerFile = "localserver.txt";
    const string LocalHost = "localhost";
    const int LocalHttpPort = 3000;
    const int LocalSocketPort = 3001;

    /// <summary>The production host, fixed at build time.</summary>
    public static readonly string LiveHost = NetSettings.LiveHost;

    public static readonly string ServerHost;
    public static readonly bool IsLocalServer;
    public static readonly string ApiRoot;
    public static readonly string BaseUrl;
    public static readonly string WebSocketUrl;

    /// <summary>The refusal text of the last player or nation report; empty when it went through or was unreadable.</summary>
    public static string LastReportError;

    readonly IHttpTransport _transport;

    static NetworkServerService()
    {
        var marker = FindLocalServerMarker(EngineInfo.PersistentDataPath);
        ServerHost = marker != null ? LocalHost : LiveHost;
        IsLocalServer = marker != null;
        (ApiRoot, WebSocketUrl) = IsLocalServer ? LocalAddresses(ReadLocalPorts(marker!)) : LiveAddresses(ServerHost);
        BaseUrl = ApiRoot + "/api";
        LastReportError = "";
    }

    public NetworkServerService() : this(WebRequestTransport.Shared)
    {
    }

    internal NetworkServerService(IHttpTransport transport)
    {
        _transport = transport;
    }

    /// <summary>The token of this service's last login or resume; none until then.</summary>
    public string? SessionToken { get; private set; }

    /// <summary>The player id of the same reply.</summary>
    public string? PlayerId { get; private set; }

    /// <summary>Forgets the token and player id; sends nothing. Later requests fall back to the session store's token.</summary>
    public void Logout()
    {
        SessionToken = null;
        PlayerId = null;
    }

    // ---- Server choice ----

    /// <summary>"localhost" when the marker file lies in the parent of the data folder, else the production host.</summary>
    internal static string ResolveServerHost(string? dataFolder) =>
        FindLocalServerMarker(dataFolder) != null ? LocalHost : LiveHost;

    /// <summary>The marker's path when it lies beside the data folder; any failure to look counts as no marker.</summary>
    internal static string? FindLocalServerMarker(string? dataFolder)
    {
        try
        {
            var parent = Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(dataFolder ?? ""));
            if (string.IsNullOrEmpty(parent))
                return null;
            var marker = Path.Combine(parent, LocalServerMarkerFile);
            if (!File.Exists(marker))
                return null;
            Log.Info("[NetworkServerService] localserver.txt found — targeting LOCAL dev server.");
            return marker;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException
                                      or NotSupportedException or System.Security.SecurityException)
        {
            return null;
        }
    }

    /// <summary>
    /// The local world's ports: an empty marker means the usual 3000 and 3001; a marker may name others as
    /// "http,socket" (a local world started beside others, as the journeys do). Anything unreadable keeps the usual.
    /// </summary>
    internal static (int http, int socket) ReadLocalPorts(string marker)
    {
        string text;
        try
        {
            text = File.ReadAllText(marker);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (LocalHttpPort, LocalSocketPort);
        }
        return ParseLocalPorts(text);
    }

    internal static (int http, int socket) ParseLocalPorts(string? text)
    {
        var parts = (text ?? "").Trim().Split(',');
        if (parts.Length == 2 && TryPort(parts[0], out var http) && TryPort(parts[1], out var socket))
            return (http, socket);
        if (!string.IsNullOrWhiteSpace(text))
            Log.Warning("[NetworkServerService] localserver.txt does not name two ports; using 3000 and 3001.");
        return (LocalHttpPort, LocalSocketPort);
    }

    static bool TryPort(string text, out int port) =>
        int.TryParse(text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and <= ushort.MaxValue;

    internal static (string apiRoot, string webSocketUrl) LocalAddresses((int http, int socket) ports) =>
        ($"http://{LocalHost}:{ports.http.ToString(CultureInfo.InvariantCulture)}",
            $"ws://{LocalHost}:{ports.socket.ToString(CultureInfo.InvariantCulture)}");

    internal static (string apiRoot, string webSocketUrl) LiveAddresses(string host) => ($"https://{host}", $"wss://{host}/ws");

    // ---- Request helpers ----

    /// <summary>GET of BaseUrl + path; the text that came back whatever the status, empty when nothing came.</summary>
    private async Task<string> Get(string path, bool authenticated, int timeoutSeconds)
    {
        var reply = await Send(GetRequest(path, authenticated, timeoutSeconds));
        return reply.Text;
    }

    /// <summary>As <see cref="Get"/>, but the reply's bytes as they came, for a reader that works on bytes.</summary>
    private async Task<ReadOnlyMemory<byte>> GetUtf8(string path, bool authenticated, int timeoutSeconds)
    {
        var reply = await Send(GetRequest(path, authenticated, timeoutSeconds));
        return reply.Utf8;
    }

    WireRequest GetRequest(string path, bool authenticated, int timeoutSeconds)
    {
        var request = new WireRequest("GET", BaseUrl + path);
        if (timeoutSeconds > 0)
            request.TimeoutSeconds = timeoutSeconds;
        if (authenticated)
            AddAuthHeader(request);
        return request;
    }

    /// <summary>POST of the UTF-8 body to BaseUrl + path as JSON, with no time-out of its own.</summary>
    private async Task<string> Post(string path, string jsonBody, bool authenticated)
    {
        var request = new WireRequest("POST", BaseUrl + path) { Body = Encoding.UTF8.GetBytes(jsonBody) };
        request.SetHeader("Content-Type", "application/json");
        if (authenticated)
            AddAuthHeader(request);
        var reply = await Send(request);
        return reply.Text;
    }

    /// <summary>DELETE of BaseUrl + path without a body, always signed in.</summary>
    private async Task<string> Delete(string path)
    {
        var request = new WireRequest("DELETE", BaseUrl + path);
        AddAuthHeader(request);
        var reply = await Send(request);
        return reply.Text;
    }

    /// <summary>The session header: this service's own token, else the session store's; none when both are empty.</summary>
    private void AddAuthHeader(WireRequest request)
    {
        var token = !string.IsNullOrEmpty(SessionToken) ? SessionToken : SessionData.SessionToken;
        if (!string.IsNullOrEmpty(token))
            request.SetHeader("x-session-token", token);
    }

    /// <summary>Every request leaves through here, so every request names the client version and platform.</summary>
    private Task<WireReply> Send(WireRequest request)
    {
        request.SetHeader("x-client-version", VersionChecker.ClientVersion);
        request.SetHeader("x-client-platform", VersionChecker.PlatformName);
        return _transport.SendAsync(request);
    }

    // ---- Body helpers ----

    /// <summary>JSON string escaping for text placed between quotes; null gives the empty text.</summary>
    public static string Esc(string? text)
    {
        if (text == null)
            return "";
        var sb = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                default:
                    if (c < ' ')
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else
                        sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>A text as a quoted, escaped JSON string.</summary>
    public static string Str(string? text) => "\"" + Esc(text) + "\"";

    /// <summary>Numbers and flags as JSON, whatever the culture.</summary>
    public static string Num(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Num(long value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);

    public static string Bool(bool value) => value ? "true" : "false";

    // ---- Tile lists ----

    /// <summary>Tiles as the array text [[x,y],[x,y]], no spaces; none or empty gives "[]".</summary>
    public static string TileArrayToJson(Vector2Int[]? tiles)
    {
        if (tiles == null || tiles.Length == 0)
            return "[]";
        var sb = new StringBuilder(2 + tiles.Length * 10);
        sb.Append('[');
        for (var i = 0; i < tiles.Length; i++)
        {
            if (i > 0)
                sb.Append(',');
            sb.Append('[').Append(tiles[i].X.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(tiles[i].Y.ToString(CultureInfo.InvariantCulture)).Append(']');
        }
        sb.Append(']');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a tile-list text. Pairs that are not two integers are skipped; a closing bracket before the next
    /// opening one makes the text unreadable and throws <see cref="FormatException"/>.
    /// </summary>
    public static Vector2Int[] ParseTileArray(string? text) => ParseTileArray(text.AsSpan());

    /// <summary>
    /// As <see cref="ParseTileArray(string?)"/>, from characters that need not be a text of their own; a list
    /// <paramref name="keptLong"/> (a world snapshot's, which its application and the nations' labels hold for many
    /// seconds) is made where the collector never copies it, rather than copied on through each younger generation.
    /// </summary>
    public static Vector2Int[] ParseTileArray(ReadOnlySpan<char> text, bool keptLong = false)
    {
        var trimmed = text.Trim();
        if (trimmed.Length <= 3)
            return [];
        // The outer brackets are taken as given.
        var inner = trimmed[1..^1];
        // Speed: the world snapshot reads every nation's list on the main thread, so this scans spans and reads
        // the numbers by hand instead of splitting and parsing substrings. Every tile read takes one opening
        // bracket, so their count sizes the array and no growing list is left behind.
        var tiles = keptLong ? GC.AllocateUninitializedArray<Vector2Int>(inner.Count('['), pinned: true) : new Vector2Int[inner.Count('[')];
        var count = 0;
        var p = 0;
        while (p < inner.Length)
        {
            var rest = inner[p..];
            var open = rest.IndexOf('[');
            var close = rest.IndexOf(']');
            if (open < 0 || close < 0)
                break;
            if (close < open)
                throw new FormatException("Unreadable tile list: ']' before '['.");
            if (TryReadPair(rest.Slice(open + 1, close - open - 1), out var tile))
                tiles[count++] = tile;
            p += close + 1;
        }
        if (count < tiles.Length)
        {
            if (keptLong)
            {
                var exact = GC.AllocateUninitializedArray<Vector2Int>(count, pinned: true);
                tiles.AsSpan(0, count).CopyTo(exact);
                return exact;
            }
            Array.Resize(ref tiles, count);
        }
        return tiles;
    }

    /// <summary>Exactly two comma-separated 32-bit integers, each with optional white space and a leading sign.</summary>
    static bool TryReadPair(ReadOnlySpan<char> element, out Vector2Int tile)
    {
        tile = default;
        var comma = element.IndexOf(',');
        if (comma < 0)
            return false;
        var second = element[(comma + 1)..];
        if (second.Contains(',') || !TryReadInt(element[..comma], out var x) || !TryReadInt(second, out var y))
            return false;
        tile = new Vector2Int(x, y);
        return true;
    }

    static bool TryReadInt(ReadOnlySpan<char> part, out int value)
    {
        value = 0;
        part = part.Trim();
        if (part.IsEmpty)
            return false;
        var negative = part[0] == '-';
        if (negative || part[0] == '+')
            part = part[1..];
        if (part.IsEmpty)
            return false;
        long magnitude = 0;
        foreach (var c in part)
        {
            if (c is < '0' or > '9')
                return false;
            magnitude = magnitude * 10 + (c - '0');
            if (magnitude > (long)int.MaxValue + 1)
                return false;
        }
        var signed = negative ? -magnitude : magnitude;
        if (signed > int.MaxValue)
            return false;
        value = (int)signed;
        return true;
    }

    // ---- Reply readers ----

    /// <summary>The record, or null for an empty or non-object text or one the reader cannot map. Never throws.</summary>
    public static T? TryParse<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text) || text[0] != '{')
            return null;
        try
        {
            return WireJson.Read<T>(text);
        }
        catch (Exception)
        {
            // Whatever the reader makes of it, an unreadable reply is simply no record here.
            return null;
        }
    }

    /// <summary>The record for a reply that must be there: an empty reply or one that is not JSON throws.</summary>
    private static T MapReply<T>(string? text) where T : class =>
        WireJson.Read<T>(text) ?? throw new InvalidDataException("The server sent an empty reply.");

    /// <summary><see cref="MapReply{T}(string?)"/> straight from the reply's UTF-8 bytes.</summary>
    private static T MapReply<T>(ReadOnlySpan<byte> utf8) where T : class =>
        WireJson.ReadUtf8<T>(utf8) ?? throw new InvalidDataException("The server sent an empty reply.");

    /// <summary>The record, or null for an empty reply; a reply that is not JSON throws.</summary>
    private static T? MapReplyOrNull<T>(string? text) where T : class => WireJson.Read<T>(text);

    // ---- Converters ----

    public static RankingsResult.RankRow[] ParseRankRows(RawRankRow[]? rows)
    {
        if (rows == null)
            return [];
        var result = new RankingsResult.RankRow[rows.Length];
        for (var i = 0; i < rows.Length; i++)
            result[i] = new RankingsResult.RankRow { name = rows[i]?.name, value = rows[i]?.value ?? 0f };
        return result;
    }

    public static FortificationEntry[] ConvertForts(RawFortEntry[]? forts)
    {
        if (forts == null)
            return [];
        var result = new FortificationEntry[forts.Length];
        for (var i = 0; i < forts.Length; i++)
        {
            var f = forts[i] ?? new RawFortEntry();
            result[i] = new FortificationEntry
            {
                X = f.x,
                Y = f.y,
                StartedAt = f.startedAt,
                CompleteAt = f.completeAt,
                CrumbleAt = f.crumbleAt,
                Kind = string.IsNullOrEmpty(f.kind) ? "wall" : f.kind,
                Level = f.level,
            };
        }
        return result;
    }

    public static BonusRampEntry[] ConvertRamps(RawRampEntry[]? ramps)
    {
        if (ramps == null)
            return [];
        var result = new BonusRampEntry[ramps.Length];
        for (var i = 0; i < ramps.Length; i++)
        {
            var r = ramps[i] ?? new RawRampEntry();
            result[i] = new BonusRampEntry { X = r.x, Y = r.y, ClaimedAt = r.claimedAt };
        }
        return result;
    }

    public static OrbLeaderboardResult.Entry[] ConvertOrbEntries(RawOrbLeaderboardEntry[]? entries)
    {
        if (entries == null)
            return [];
        var result = new OrbLeaderboardResult.Entry[entries.Length];
        for (var i = 0; i < entries.Length; i++)
        {
            var e = entries[i] ?? new RawOrbLeaderboardEntry();
            result[i] = new OrbLeaderboardResult.Entry { NationId = e.nation_id, NationName = e.nation_name, TotalWon = e.total_won };
        }
        return result;
    }

    /// <summary>The socket's rankings push as the same result the rankings request gives.</summary>
    public static RankingsResult ParseRankingsFromWs(GameWebSocket.WsRankingsUpdateEvent push) => new()
    {
        Success = true,
        monthlyWinnings = ParseRankRows(push.monthlyWinnings),
        monthlyNationPoints = ParseRankRows(push.monthlyNationPoints),
        monthlyPlayerPoints = ParseRankRows(push.monthlyPlayerPoints),
        totalPrizeWinnings = ParseRankRows(push.totalPrizeWinnings),
        totalNationPoints = ParseRankRows(push.totalNationPoints),
        highestNationPoints = ParseRankRows(push.highestNationPoints),
        totalPlayerPoints = ParseRankRows(push.totalPlayerPoints),
        totalSquaresOwned = ParseRankRows(push.totalSquaresOwned),
        totalSquaresConquered = ParseRankRows(push.totalSquaresConquered),
        totalRebirths = ParseRankRows(push.totalRebirths),
    };
}
