namespace Velmora.Client.Net;

/// <summary>
/// The offline stand-in for the game server: a few accounts and nations in memory for the life of the
/// process, one world, and fixed answers for everything else (MockServerService.Game.cs). It checks no
/// password and stores none. Used only when nothing else was installed before the first request.
/// </summary>
public partial class MockServerService : IServerService
{
    const int AccountDelayMs = 300;
    const int ResumeDelayMs = 100;
    const int WorldListDelayMs = 200;
    const int MinUsernameLength = 3;
    const int MinNationNameLength = 2;

    /// <summary>The longest stretch of one walk leg, in tiles; read by the walk actions.</summary>
    public static int MaxWalkRadius { get; set; } = 50;

    readonly TimeProvider _time;

    // User names compare ignoring case; player ids exactly.
    readonly Dictionary<string, string> _accounts = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<string, NationResult> _nations = new(StringComparer.Ordinal);

    public MockServerService() : this(TimeProvider.System)
    {
    }

    internal MockServerService(TimeProvider time)
    {
        _time = time;
    }

    public string? SessionToken { get; set; }
    public string? PlayerId { get; set; }

    static readonly WorldInfo OfflineWorld = new()
    {
        WorldId = "world_1",
        Name = "World of Velmora",
        Description = "The original persistent world.",
        PlayerCount = 0,
        Ruleset = "persistent",
        MapSize = "large",
        IsOpen = true,
        ServerUrl = null,
    };

    public async Task<AccountResult> CreateAccountAsync(string? username, string? patronCode, string? email)
    {
        await Wait(AccountDelayMs);
        if (string.IsNullOrWhiteSpace(username) || username.Length < MinUsernameLength)
            return new AccountResult { Success = false, ErrorMessage = "Username must be at least 3 characters." };
        if (_accounts.ContainsKey(username))
            return new AccountResult { Success = false, ErrorMessage = "Username already taken." };

        var playerId = NewId();
        _accounts[username] = playerId;
        return new AccountResult { Success = true, PlayerId = playerId, GeneratedPassword = NetSettings.OfflineDemoPassword };
    }

    /// <summary>Signs in by name alone: the password is not looked at.</summary>
    public Task<LoginResult> LoginAsync(string? username, string? password) => LoginAsync(username);

    public async Task<LoginResult> LoginAsync(string? username)
    {
        await Wait(AccountDelayMs);
        if (username == null || !_accounts.TryGetValue(username, out var playerId))
            return new LoginResult { Success = false, ErrorMessage = "Username not found." };

        SessionToken = NewId();
        PlayerId = playerId;
        var hasNation = _nations.TryGetValue(playerId, out var nation);
        return new LoginResult
        {
            Success = true,
            SessionToken = SessionToken,
            PlayerId = playerId,
            Username = username,
            HasNation = hasNation,
            NationName = nation?.NationName,
        };
    }

    /// <summary>Nothing is remembered between processes, so no session can be resumed.</summary>
    public async Task<LoginResult> ResumeSessionAsync(string? sessionToken)
    {
        await Wait(ResumeDelayMs);
        return new LoginResult { Success = false, SessionRejected = true, ErrorMessage = "Mock server has no saved sessions." };
    }

    public async Task<WorldListResult> GetWorldsAsync()
    {
        await Wait(WorldListDelayMs);
        return new WorldListResult { Success = true, Worlds = [OfflineWorld] };
    }

    /// <summary>Founds (or replaces) the signed-in player's one nation. Faults when nobody is signed in.</summary>
    public async Task<NationResult> CreateNationAsync(string? nationName, Color nationColor, string? worldId)
    {
        await Wait(AccountDelayMs);
        if (string.IsNullOrWhiteSpace(nationName) || nationName.Length < MinNationNameLength)
            return new NationResult { Success = false, ErrorMessage = "Nation name must be at least 2 characters." };
        if (PlayerId == null)
            throw new InvalidOperationException("No player is signed in to the offline server.");

        var nation = new NationResult { Success = true, NationId = NewId(), NationName = nationName };
        _nations[PlayerId] = nation;
        return new NationResult { Success = true, NationId = nation.NationId, NationName = nation.NationName };
    }

    public async Task<DeleteAccountResult> DeleteAccountAsync(string? password)
    {
        await Wait(AccountDelayMs);
        string? username = null;
        foreach (var (name, id) in _accounts)
        {
            if (PlayerId != null && string.Equals(id, PlayerId, StringComparison.Ordinal))
            {
                username = name;
                break;
            }
        }
        if (username == null || PlayerId == null)
            return new DeleteAccountResult { Success = false, ErrorMessage = "Account not found." };

        _accounts.Remove(username);
        _nations.Remove(PlayerId);
        Logout();
        return new DeleteAccountResult { Success = true };
    }

    public void Logout()
    {
        SessionToken = null;
        PlayerId = null;
    }

    Task Wait(int milliseconds) => Task.Delay(TimeSpan.FromMilliseconds(milliseconds), _time);

    static string NewId() => Guid.NewGuid().ToString("D");
}
