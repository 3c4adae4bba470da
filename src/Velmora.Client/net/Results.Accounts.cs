using Velmora.Engine.Platform;

namespace Velmora.Client.Net;

// Answers of the account, session, world-list, territory, wiped-ground and observatory operations.
// Result records are plain field bags: built by the service (or the offline stand-in), then owned by the caller.

public sealed class LoginResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? SessionToken;
    public string? PlayerId;
    public bool HasNation;
    public string? NationName;
    public string? Username;
    public bool IsNewPlayer;
    public bool NeverHadNation;
    public bool HasRebirthed;
    public string? NationId;
    public float ColorR;
    public float ColorG;
    public float ColorB;
    public string? EmblemId;
    public float EmblemColorR;
    public float EmblemColorG;
    public float EmblemColorB;
    public int Rank;
    public string? SovereignNationId;
    public string? SovereignNationName;
    public bool ChatFilter;

    /// <summary>Below 0: ask for the terms unless this device agreed already; 0: always ask; above 0: never ask.</summary>
    public int TermsVersion = -1;

    public bool Blocked;

    /// <summary>Set by the client when a resume was refused: the remembered token is to be forgotten.</summary>
    public bool SessionRejected;

    /// <summary>Set by the client when a resume could not reach the server.</summary>
    public bool Unreachable;
}

public sealed class AccountResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? PlayerId;
    public string? GeneratedPassword;
}

public sealed class NationResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? NationId;
    public string? NationName;
}

public sealed class DeleteAccountResult
{
    public bool Success;
    public string? ErrorMessage;
}

public sealed class ChangePasswordResult
{
    public bool Success;
    public string? ErrorMessage;
}

public sealed class ForgotPasswordResult
{
    public bool Success;
    public string? ErrorMessage;
}

public sealed class VerifyResetCodeResult
{
    public bool Success;
    public string? ErrorMessage;
}

public sealed class WorldListResult
{
    public bool Success;
    public string? ErrorMessage;
    public WorldInfo[]? Worlds;
}

/// <summary>One world of the world list; read straight from the wire, whose keys are these PascalCase names.</summary>
public sealed class WorldInfo
{
    public string? WorldId;
    public string? Name;
    public string? Description;
    public int PlayerCount;
    public string? Ruleset;
    public string? MapSize;
    public bool IsOpen;
    public string? ServerUrl;

    /// <summary>Set by the world list after the world's own server failed to answer; never travels.</summary>
    [JsonSkip]
    public bool Offline;
}

public sealed class TerritoryResult
{
    public bool Success;
    public string? ErrorMessage;
    public string? NationId;
    public Vector2Int[]? Tiles;
}

public sealed class AllTerritoryResult
{
    public bool Success;
    public string? ErrorMessage;
    public NationTerritoryData[]? Nations;
}

/// <summary>One nation of the world snapshot.</summary>
public sealed class NationTerritoryData
{
    public string? NationId;
    public string? NationName;
    public float ColorR;
    public float ColorG;
    public float ColorB;
    public string? EmblemId;
    public float EmblemColorR;
    public float EmblemColorG;
    public float EmblemColorB;
    public Vector2Int[]? Tiles;
    public BonusRampEntry[]? BonusRamps;
    public FortificationEntry[]? Fortifications;
    public string? FortTier;

    /// <summary>The snapshot carried this nation's store fill; without it the two fills are not to be applied.</summary>
    public bool HasStorageFill;

    public float StorageEnergyFill;
    public float StorageManpowerFill;
}

public sealed class BonusRampEntry
{
    public int X;
    public int Y;

    /// <summary>Unix milliseconds.</summary>
    public long ClaimedAt;
}

public sealed class FortificationEntry
{
    public int X;
    public int Y;

    // Unix milliseconds.
    public long StartedAt;
    public long CompleteAt;
    public long CrumbleAt;

    public string? Kind;
    public int Level;
}

public sealed class TerritorySaveResult
{
    public bool Success;
    public Vector2Int[]? ServerTiles;
    public Vector2Int[]? RejectedTiles;
    public int FirstCaptureXP;
    public int FirstCaptureCredits;
    public int NewLevel;
    public int NewLevelXP;
    public int NewNationPointsTotal;
    public int NewCredits;
    public float Psi;
    public float Tech;
    public float Bio;
    public float GeoEfficiency;
    public float AdBonusCredits;
    public bool CamRestrictionsEnabled;

    /// <summary>Camera bounds in tiles; a negative <see cref="CamMinX"/> means no bounds.</summary>
    public int CamMinX;

    public int CamMaxX;
    public int CamMinY;
    public int CamMaxY;
}

public sealed class ResourceHistoryResult
{
    public bool Success;
    public Vector2Int[]? Tiles;
}

/// <summary>A tile that cannot be claimed until <see cref="endAt"/> (Unix milliseconds). Wire record.</summary>
public sealed class WipeTile
{
    public int x;
    public int y;
    public long endAt;
}

/// <summary>The observatory state, read straight from the whole reply. Wire record.</summary>
public sealed class ObservatoryStatus
{
    public bool success;
    public string? error;
    public bool hasObservatory;
    public int level;
    public int radius;
    public int energy;
    public int cap;

    /// <summary>Energy cost of one scan; 0 when not sent.</summary>
    public int cost;

    public int count;

    /// <summary>Scans allowed; 0 when neither count nor limit was sent.</summary>
    public int limit;

    public float energyExact;
    public long scanSeconds;

    /// <summary>The server clock, Unix milliseconds.</summary>
    public long serverNow;

    public ObservatoryScanRect[]? scans;
    public ObservatoryScanRect? scan;
}

/// <summary>A scanned rectangle, corners inclusive, revealed until <see cref="endAt"/> (Unix milliseconds). Wire record.</summary>
public sealed class ObservatoryScanRect
{
    public int x0;
    public int y0;
    public int x1;
    public int y1;
    public long endAt;
}
