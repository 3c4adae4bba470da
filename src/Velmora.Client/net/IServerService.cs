/*
 * Sets out the client's whole conversation with the game server as one set of asynchronous calls,
 * from signing in to territory, quests, alliances, migration and chat moderation. Most calls take
 * a worldId, since nation state belongs to a world; account calls leave it out. ResumeSessionAsync
 * is the one operation given a session token, so an implementation holds the caller's identity
 * itself, in SessionToken and PlayerId, until Logout clears it. Refusals come in several shapes: a
 * result object with a Success flag, a bare bool, or null. MockServerService answers the game and
 * social calls without a server.
 */
namespace Velmora.Client.Net;

/// <summary>
/// Everything the client asks the game server that needs an answer. Callers reach it through
/// <see cref="ServerServiceLocator.Service"/> and never name an implementation. A refusal is an answer
/// (Success false, or false/null for plain values), never an exception; a failed transport or an
/// unreadable reply may fault the task, so callers test for a fault first and the result second.
/// </summary>
public interface IServerService
{
    // Accounts and sessions
    Task<LoginResult> LoginAsync(string? username, string? password);
    /// <summary>
    /// The three arguments are all strings, so a swapped pair still compiles: patronCode comes
    /// before email.
    /// </summary>
    Task<AccountResult> CreateAccountAsync(string? username, string? patronCode, string? email);
    /// <summary>
    /// Chosen by argument count alone: LoginAsync(name) lands here, while LoginAsync(name, null)
    /// still calls the overload with a password.
    /// </summary>
    Task<LoginResult> LoginAsync(string? username);
    /// <summary>
    /// Takes the token as an argument instead of reading SessionToken, so it can be called on a
    /// service that holds none yet.
    /// </summary>
    Task<LoginResult> ResumeSessionAsync(string? sessionToken);
    Task<WorldListResult> GetWorldsAsync();
    /// <summary>
    /// The colour travels as one Color here, but UpdateNationAppearanceAsync wants it split into
    /// separate floats.
    /// </summary>
    Task<NationResult> CreateNationAsync(string? nationName, Color nationColor, string? worldId);
    Task<DeleteAccountResult> DeleteAccountAsync(string? password);

    // Territory
    Task<TerritoryResult> LoadTerritoryAsync(string? worldId);
    Task<AllTerritoryResult> LoadAllTerritoryAsync(string? worldId);
    Task<TerritorySaveResult> SaveTerritoryAsync(string? worldId, Vector2Int[]? tiles);

    // Stats and rebirth
    Task<StatsResult> LoadStatsAsync(string? worldId);
    /// <summary>
    /// Seven floats stand in a row before the bool, so a swapped pair compiles unnoticed; named
    /// arguments help. Credits and level come back from LoadStatsAsync but have no parameter here,
    /// so a caller can't save them this way.
    /// </summary>
    Task<SaveStatsResult> SaveStatsAsync(string? worldId, float manpower, float energy, float mpRate, float mpMax,
        float energyRate, float energyMax, float rebirthCountdown, bool messagesBlocked, float rebirthDrainRate);
    /// <summary>
    /// The answer carries the new rebirth count, level and tech ids, so a caller can take them from
    /// it without loading the stats again.
    /// </summary>
    Task<RebirthResult> ExecuteRebirthAsync(string? worldId);

    // Orbs and crests
    Task<OrbStateResult> LoadOrbsAsync(string? worldId);
    /// <summary>
    /// Takes the orb state as one JSON string, the form in which LoadOrbsAsync returns it in
    /// OrbDataJson.
    /// </summary>
    Task<bool> SaveOrbsAsync(string? worldId, string? orbDataJson);
    /// <summary>
    /// The amount is orb prize in dollars, not credits: offline, 1 is paid out as 150 credits and 3
    /// rebirth points.
    /// </summary>
    Task<OrbCashoutResult> OrbCashoutAsync(string? worldId, float amount);
    Task<CrestRebirthResult> GiveCrestRebirthAsync(string? worldId, string? crestKey);
    Task<CrestXpResult> GiveCrestXpAsync(string? worldId, string? crestKey);
    Task<OrbLeaderboardResult> LoadOrbLeaderboardAsync(string? worldId, string? orbKey);
    Task<OrbRatesResult> LoadOrbRatesAsync();
    Task<IceOrbResult> LoadIceOrbAsync(string? worldId);
    Task<DarkMatterResult> LoadDarkMatterAsync(string? worldId);

    // Quests
    Task<QuestStateResult> LoadQuestsAsync(string? worldId);
    /// <summary>
    /// A bare dictionary has no Success flag or error text, so an empty one can't tell a caller why
    /// it is empty.
    /// </summary>
    Task<Dictionary<int, int>> LoadQuestCountersAsync(string? worldId);
    Task<bool> SaveQuestsAsync(string? worldId, string? questDataJson);
    Task<bool> QuestEventAsync(string? worldId, string? type, int count);
    Task<CollectQuestResult> CollectQuestRewardAsync(string? worldId, int questId);

    // Rankings, prize record, message store
    Task<RankingsResult> LoadRankingsAsync(string? worldId);
    Task<bool> RecordPrizeCashoutAsync(string? worldId, float amount);
    /// <summary>
    /// Null is the refusal for a plain value, while "{}" is a valid answer that holds no messages;
    /// test for null before parsing.
    /// </summary>
    Task<string?> LoadMessagesAsync(string? worldId);
    Task<bool> SaveMessagesAsync(string? worldId, string? messagesJson);

    // Other nations and own appearance
    Task<NationInfoResult> LoadNationInfoAsync(string? worldId, string? nationId);
    Task<NationLookupResult> LookupNationByNameAsync(string? worldId, string? nationName);
    /// <summary>
    /// Two colours are passed as red, green and blue floats, the nation's before emblemId and the
    /// emblem's after it.
    /// </summary>
    Task<UpdateAppearanceResult> UpdateNationAppearanceAsync(string? worldId, float colorR, float colorG, float colorB,
        string? emblemId, float emblemColorR, float emblemColorG, float emblemColorB);

    // Credits
    Task<TransferCreditsResult> TransferCreditsAsync(string? worldId, string? targetNationName, int amount);

    // Techs
    Task<ResearchTechResult> ResearchTechAsync(string? worldId, string? techId);
    Task<SetTechGoalResult> SetTechGoalAsync(string? worldId, string? techId);
    Task<PurchaseTechResult> PurchaseTechAsync(string? worldId, string? techId);
    /// <summary>
    /// Passes the wanted state, not a flip, so sending the same call twice asks for the same
    /// outcome.
    /// </summary>
    Task<bool> SetTechAutoRebuyAsync(string? worldId, string? techId, bool autoRebuy);
    Task<bool> FavoriteTechAsync(string? worldId, string? techId, bool favorited);

    // Membership and nation settings
    Task<NationMembersResult> GetNationMembersAsync(string? worldId);
    Task<LeaveNationResult> LeaveNationAsync(string? worldId);
    Task<TransferSovResult> TransferSovereignAsync(string? worldId, string? newSovereignUsername);
    Task<JoinNationResult> JoinNationAsync(string? worldId, string? nationName, string? password);
    Task<AbdicateAndCreateResult> AbdicateAndCreateAsync(string? worldId, string? newNationName, Color newNationColor);
    Task<ReturnableNationsResult> GetReturnableNationsAsync(string? worldId);
    /// <summary>
    /// Names the nation by id and takes no password, unlike JoinNationAsync, which takes a name and
    /// a password.
    /// </summary>
    Task<JoinNationResult> RejoinOriginalNationAsync(string? worldId, string? nationId);
    Task<bool> SetJoinPasswordAsync(string? worldId, string? password);
    Task<bool> SetBlockUniteInvitationsAsync(string? worldId, bool block);
    Task<bool> SetBlockAllianceInvitationsAsync(string? worldId, bool block);
    Task<bool> SetCounterInvadeAsync(string? worldId, bool enabled);

    // Tutorial state (account)
    Task<string?> LoadTutorialStateAsync();
    Task<bool> SaveTutorialStateAsync(string? state);

    Task<bool> SetBlockChatInvitationsAsync(string? worldId, bool block);
    /// <summary>
    /// Answers with a tuple, not a result class: error is the text for a refusal and is null when
    /// there is nothing to report.
    /// </summary>
    Task<(bool success, string? error)> SetIncognitoAsync(string? worldId, bool enabled);
    Task<bool> SetMemberRankAsync(string? worldId, string? targetUsername, int newRank);
    Task<bool> RemoveMemberAsync(string? worldId, string? targetUsername);
    Task<DeposeResult> DeposeAsync(string? worldId);

    // Chat log
    Task<bool> LogChatMessageAsync(string? worldId, string? channel, string? message);

    // Alliances
    Task<AllianceInviteResult> InviteAllyAsync(string? worldId, string? targetNationId);
    Task<AllyListResult> LoadAlliesAsync(string? worldId);
    Task<PendingAllyInvitesResult> LoadPendingAllyInvitesAsync(string? worldId);
    /// <summary>
    /// An open invitation is known by its request number alone, so accepting, declining and
    /// withdrawing need no world. Inviting and breaking name the world and the other nation
    /// instead.
    /// </summary>
    Task<AllianceInviteResult> AcceptAllyAsync(long requestId);
    Task<AllianceInviteResult> DeclineAllyAsync(long requestId);
    Task<AllianceInviteResult> BreakAllyAsync(string? worldId, string? allyNationId);
    Task<AllianceInviteResult> WithdrawAllyInviteAsync(long requestId);

    // Chat lists
    Task<ChatListActionResult> AddToChatListAsync(string? worldId, string? targetNationId);
    /// <summary>
    /// Unlike AddToChatListAsync this also names the list's owner, so the entry to remove is fixed
    /// by owner and target together.
    /// </summary>
    Task<ChatListActionResult> RemoveFromChatListAsync(string? worldId, string? ownerNationId, string? targetNationId);
    Task<ChatListResult> LoadChatListsAsync(string? worldId);

    // Uniting
    Task<UniteInviteResult> InviteUniteAsync(string? worldId, string? targetNationId, int paymentOffer);
    Task<PendingUniteInvitesResult> LoadPendingUniteInvitesAsync(string? worldId);
    /// <summary>
    /// Gives the cost, the payment offered and a list of errors for a request, so a caller can show
    /// them before AcceptUniteAsync. Errors is separate from Success, so read both.
    /// </summary>
    Task<UnitePreviewResult> PreviewUniteAsync(long requestId);
    Task<UniteAcceptResult> AcceptUniteAsync(long requestId);
    Task<UniteInviteResult> DeclineUniteAsync(long requestId);
    Task<UniteInviteResult> WithdrawUniteInviteAsync(long requestId);

    // Account: password and camera
    Task<ChangePasswordResult> ChangePasswordAsync(string? email, string? newPassword);
    Task<ForgotPasswordResult> ForgotPasswordAsync(string? username);
    Task<VerifyResetCodeResult> VerifyResetCodeAsync(string? username, string? code);
    Task<bool> SaveCameraAsync(string? worldId, float x, float y, float zoom);

    // Nation mail
    /// <summary>Null when sent, else the reason.</summary>
    Task<string?> SendNationMailAsync(string? worldId, string? targetNationName, string? body);
    Task<NationMailResult> LoadNationMailAsync(string? worldId);

    // Migration
    Task<CreditsAwardResult> MigrateCostAsync(string? worldId, int tier);
    /// <summary>
    /// The tier is a TierNumber from GetMigratePricingAsync, whose offline list starts at 1, not 0.
    /// </summary>
    Task<MigrateResult> MigrateAsync(string? worldId, int tier, bool colonyOnly, int aimX, int aimY);
    Task<MigratePricingResult> GetMigratePricingAsync();
    Task<bool> RecordMigrationAsync(string? worldId, bool colonyOnly);

    // Resource history
    Task<ResourceHistoryResult> LoadResourceHistoryAsync(string? worldId);

    // Suspension
    Task<SuspendResult> SuspendNationAsync(string? worldId);
    Task<SuspendResult> RestoreNationAsync(string? worldId, int aimX, int aimY);

    // Fortifications
    Task<FortifyResult> FortifyTileAsync(string? worldId, int x, int y, string? kind);
    Task<CompleteResult> CompleteFortificationAsync(string? worldId, int x, int y);
    Task<SalvageResult> SalvageFortificationAsync(string? worldId, int x, int y);
    Task<FortificationInfoResult> GetFortificationInfoAsync(string? worldId, int x, int y);

    // Purchases and resets
    Task<BuyResourceResult> BuyResourceAsync(string? worldId, string? resourceType, float requestedUnits);
    Task<AdBonusCollectResult> CollectAdBonusAsync(string? worldId);
    Task<ResetAdvancesResult> ResetAdvancesAsync(string? worldId);

    // Map memory
    Task<byte[]?> LoadTileMemoryAsync(string? worldId);
    /// <summary>
    /// The array itself may be null, as in LoadTileMemoryAsync, so check for null before reading
    /// its length.
    /// </summary>
    Task<byte[]?> LoadFogMemoryAsync(string? worldId);
    Task<WipeTile[]> LoadWipesAsync(string? worldId);

    // Observatory
    Task<ObservatoryStatus> LoadObservatoryAsync(string? worldId);
    /// <summary>
    /// Returns the same type as LoadObservatoryAsync, so one routine can show the outcome of either
    /// call.
    /// </summary>
    Task<ObservatoryStatus> ScanObservatoryAsync(string? worldId, int x, int y);

    // Profiles and friends
    Task<UserProfileResult> LoadUserProfileAsync(string? worldId, string? username);
    Task<FriendsListResult> LoadFriendsListAsync(string? worldId);
    /// <summary>
    /// Takes no world, so the friend is named by user name alone, although LoadFriendsListAsync
    /// asks for a world.
    /// </summary>
    Task<FriendActionResult> AddFriendAsync(string? friendUsername);
    Task<bool> RemoveFriendAsync(string? friendUsername);

    // Chat moderation
    Task<bool> MuteAsync(string? worldId, string? mutedUsername);
    Task<bool> UnmuteAsync(string? worldId, string? mutedUsername);
    Task<bool> ReportAsync(string? worldId, string? reportedUsername, string? reason);
    Task<bool> ReportNationAsync(string? worldId, string? reportedNationId, string? reason);

    // Map flags
    Task<MapFlagsResult> LoadMapFlagsAsync(string? worldId);
    /// <summary>The new flag, or null when refused.</summary>
    Task<MapFlagDto?> CreateMapFlagAsync(string? worldId, string? name, int tileX, int tileY, string? coordDisplay,
        float colorR, float colorG, float colorB, string? listId, string? markerId, string? insigniaId);
    /// <summary>
    /// Has no tile or coordDisplay parameter, so an edit can't move a flag; that takes a new flag
    /// at the other tile.
    /// </summary>
    Task<bool> EditMapFlagAsync(string? worldId, string? flagId, string? name, float colorR, float colorG, float colorB,
        string? listId, string? markerId, string? insigniaId);
    Task<bool> DeleteMapFlagAsync(string? worldId, string? flagId);
    /// <summary>
    /// Sends no wanted state, so repeating the call after a lost reply may undo the first one. The
    /// Set calls, which pass their value, don't have this problem.
    /// </summary>
    Task<bool> ToggleFavoriteMapFlagAsync(string? worldId, string? flagId);
    Task<bool> ToggleLockMapFlagAsync(string? worldId, string? flagId);
    /// <summary>The new list, or null when refused.</summary>
    Task<MapFlagListDto?> AddMapFlagListAsync(string? worldId, string? name);
    Task<bool> RenameMapFlagListAsync(string? worldId, string? listId, string? name);
    Task<bool> DeleteMapFlagListAsync(string? worldId, string? listId);

    // Patrons
    Task<PatronDataResult> LoadPatronDataAsync(string? worldId);
    Task<PatronActionResult> SendPatronOfferAsync(string? targetUsername);
    /// <summary>
    /// Offers are answered by their number, while a new offer or the removal of a bond names the
    /// user.
    /// </summary>
    Task<PatronActionResult> AcceptPatronOfferAsync(long offerId);
    Task<PatronActionResult> DeclinePatronOfferAsync(long offerId);
    Task<PatronActionResult> CancelPatronOfferAsync(long offerId);
    Task<PatronActionResult> RemoveFollowerAsync(string? followerUsername);
    Task<PatronActionResult> RemovePatronAsync(string? patronUsername);
    Task<PatronActionResult> BondByPatronCodeAsync(string? code);

    // Session
    /// <summary>Forgets this service's token and player id; sends nothing.</summary>
    void Logout();
    /// <summary>
    /// Null when the service holds no session, as after Logout.
    /// </summary>
    string? SessionToken { get; }
    string? PlayerId { get; }
}
