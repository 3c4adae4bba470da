using Velmora.Engine.Storage;

namespace Velmora.Client.Net;

/// <summary>
/// The signed-in session, process-wide: who the player is, which world and nation, rank, colours, a few
/// server figures the whole client reads, and the flags that carry a logout reason back to the login scene.
/// Main thread only. Texts start as null; test them with string.IsNullOrEmpty.
/// </summary>
public static class SessionData
{
    // Declared first: the fields below start from these.
    static readonly Color DefaultNationColor = new(0f, 0f, 1f, 1f);
    static readonly Color White = new(1f, 1f, 1f, 1f);
    const int NoRank = -1;
    const int CivilianRank = 0;

    public static string? PlayerId;
    public static string? Username;
    public static string? SessionToken;
    public static string? NationName;
    public static string? NationId;
    public static Color NationColor = DefaultNationColor;
    public static string? NationEmblemId;
    public static Color NationEmblemColor = White;
    public static string? WorldId;

    public const string ChatLanguagePrefsKey = "ChatLanguage";
    const string DefaultChatLanguage = "English";

    public static bool IsIncognito;
    public static readonly Color IncognitoColor = new(0.125f, 0.125f, 0.125f, 1f);
    public const string IncognitoEmblemId = "emblem_question";
    public static readonly Color IncognitoEmblemColor = White;

    // Base stats from the server's stats reply, as the combat display shows them.
    public static float PlayerPsi;
    public static float PlayerTech;
    public static float PlayerBio;

    // The server's adjustments, added by the stat recalculation.
    public static float AdminPsi;
    public static float AdminTech;
    public static float AdminBio;
    public static float AdminMpMax;
    public static float AdminMpRate;
    public static float AdminEnergyMax;
    public static float AdminEnergyRate;
    public static float AdminHpPerSquare;
    public static float AdminHpRestore;
    public static float AdminAgriculture;

    public static float EnergyBurnRate;

    /// <summary>A notice the welcome panel shows once and then clears.</summary>
    public static string? PendingAuthNotification;

    public static bool LoggedOutForIdleTimeout;
    public static bool LoggedOutByOtherDevice;
    public static string? LogoutReason;

    public static bool IsNewPlayer;
    public static bool NeverHadNation;
    public static bool HasRebirthed;

    /// <summary>Unix seconds of the last colour change; below 1 means never.</summary>
    public static long ColorChangedAt;

    public static bool Suspended;

    /// <summary>Unix seconds of the suspension; below 1 means not suspended.</summary>
    public static long SuspendedAt;

    /// <summary>The player's own nation while the player may serve in another.</summary>
    public static string? OriginalNationId;

    public static string? OriginalNationName;

    /// <summary>A <c>NationRank</c> value, or -1 without a nation.</summary>
    public static int NationRank = NoRank;

    public static int BankCredits;
    public static int NonTransferableCredits;
    public static int TransferableCredits;

    /// <summary>Created once and never replaced: refill by clearing and adding, so references stay valid.</summary>
    public static readonly HashSet<string> AllyNationIds = new(StringComparer.Ordinal);

    public static readonly HashSet<string> FavoritedTechIds = new(StringComparer.Ordinal);

    /// <summary>Seconds after a colour change before the next one is free.</summary>
    public const long FreeRecolourSeconds = 86400;

    public static bool IsLoggedIn => !string.IsNullOrEmpty(SessionToken);

    public static bool HasNation => !string.IsNullOrEmpty(NationName) || !string.IsNullOrEmpty(NationId);

    /// <summary>
    /// Serving in a nation that is not the player's own. Without a known own nation, a Civilian is taken to be
    /// a visitor.
    /// </summary>
    public static bool IsInOtherNation
    {
        get
        {
            if (!HasNation)
                return false;
            if (!string.IsNullOrEmpty(OriginalNationId) && !string.IsNullOrEmpty(NationId))
                return !string.Equals(OriginalNationId, NationId, StringComparison.Ordinal);
            if (string.IsNullOrEmpty(OriginalNationId))
                return NationRank == CivilianRank;
            return false;
        }
    }

    public static Color EffectiveNationColor => IsIncognito ? IncognitoColor : NationColor;

    public static string? EffectiveNationEmblemId => IsIncognito ? IncognitoEmblemId : NationEmblemId;

    public static Color EffectiveNationEmblemColor => IsIncognito ? IncognitoEmblemColor : NationEmblemColor;

    /// <summary>The chat language, kept in the settings store; "English" until one is chosen.</summary>
    public static string ChatLanguage
    {
        get => Prefs.HasKey(ChatLanguagePrefsKey) ? Prefs.GetString(ChatLanguagePrefsKey) : DefaultChatLanguage;
        set
        {
            Prefs.SetString(ChatLanguagePrefsKey, value);
            Prefs.Save();
        }
    }

    /// <summary>Records the player's own nation; a null id changes nothing.</summary>
    public static void SetOwnNation(string? id, string? name)
    {
        if (id == null)
            return;
        OriginalNationId = id;
        OriginalNationName = name;
    }

    /// <summary>
    /// Ends the session. The logout flags, reason and pending notice survive it (the forced logouts set them
    /// after clearing), as do the two credit counters and the chat language.
    /// </summary>
    public static void Clear()
    {
        PlayerId = null;
        Username = null;
        SessionToken = null;
        NationName = null;
        NationId = null;
        NationColor = DefaultNationColor;
        NationEmblemId = null;
        NationEmblemColor = White;
        IsIncognito = false;
        WorldId = null;
        PlayerPsi = PlayerTech = PlayerBio = 0f;
        AdminPsi = AdminTech = AdminBio = 0f;
        AdminMpMax = AdminMpRate = AdminEnergyMax = AdminEnergyRate = 0f;
        AdminHpPerSquare = AdminHpRestore = AdminAgriculture = 0f;
        EnergyBurnRate = 0f;
        IsNewPlayer = false;
        NeverHadNation = false;
        HasRebirthed = false;
        ColorChangedAt = 0;
        Suspended = false;
        SuspendedAt = 0;
        OriginalNationId = null;
        OriginalNationName = null;
        NationRank = NoRank;
        BankCredits = 0;
        AllyNationIds.Clear();
        FavoritedTechIds.Clear();
    }
}
