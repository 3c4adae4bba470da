/*
 * Keeps the service class complete for the compiler while operations are moved into their family
 * files. Each public method has its final signature but only throws the exception built by
 * Unfilled, so a call sends no request and changes no state. Callers can therefore be compiled
 * against the full set, and fail with the operation's name when they reach one of these. Moving an
 * operation means deleting its member here in the same change, since two members with the same
 * name and parameter types do not compile in one class. The list above is kept by hand, so its
 * entry and count must be changed too.
 */
using Velmora.Engine;

namespace Velmora.Client.Net;

// The game-state and social operations whose bodies are not written yet. Each throws until its family
// file in the serverops folder replaces it: delete a member here when writing it there.
// Still to write (112):
//   LoadTerritoryAsync
//   LoadAllTerritoryAsync
//   SaveTerritoryAsync
//   LoadStatsAsync
//   SaveStatsAsync
//   ExecuteRebirthAsync
//   LoadOrbsAsync
//   SaveOrbsAsync
//   OrbCashoutAsync
//   GiveCrestRebirthAsync
//   GiveCrestXpAsync
//   LoadOrbLeaderboardAsync
//   LoadOrbRatesAsync
//   LoadIceOrbAsync
//   LoadDarkMatterAsync
//   LoadQuestsAsync
//   LoadQuestCountersAsync
//   SaveQuestsAsync
//   QuestEventAsync
//   CollectQuestRewardAsync
//   LoadRankingsAsync
//   RecordPrizeCashoutAsync
//   LoadMessagesAsync
//   SaveMessagesAsync
//   LoadNationInfoAsync
//   LookupNationByNameAsync
//   UpdateNationAppearanceAsync
//   TransferCreditsAsync
//   ResearchTechAsync
//   SetTechGoalAsync
//   PurchaseTechAsync
//   SetTechAutoRebuyAsync
//   FavoriteTechAsync
//   GetNationMembersAsync
//   LeaveNationAsync
//   TransferSovereignAsync
//   JoinNationAsync
//   AbdicateAndCreateAsync
//   GetReturnableNationsAsync
//   RejoinOriginalNationAsync
//   SetJoinPasswordAsync
//   SetBlockUniteInvitationsAsync
//   SetBlockAllianceInvitationsAsync
//   SetCounterInvadeAsync
//   SetBlockChatInvitationsAsync
//   SetIncognitoAsync
//   SetMemberRankAsync
//   RemoveMemberAsync
//   DeposeAsync
//   LogChatMessageAsync
//   InviteAllyAsync
//   LoadAlliesAsync
//   LoadPendingAllyInvitesAsync
//   AcceptAllyAsync
//   DeclineAllyAsync
//   BreakAllyAsync
//   WithdrawAllyInviteAsync
//   AddToChatListAsync
//   RemoveFromChatListAsync
//   LoadChatListsAsync
//   InviteUniteAsync
//   LoadPendingUniteInvitesAsync
//   PreviewUniteAsync
//   AcceptUniteAsync
//   DeclineUniteAsync
//   WithdrawUniteInviteAsync
//   SendNationMailAsync
//   LoadNationMailAsync
//   MigrateCostAsync
//   MigrateAsync
//   GetMigratePricingAsync
//   RecordMigrationAsync
//   LoadResourceHistoryAsync
//   SuspendNationAsync
//   RestoreNationAsync
//   FortifyTileAsync
//   CompleteFortificationAsync
//   SalvageFortificationAsync
//   GetFortificationInfoAsync
//   BuyResourceAsync
//   CollectAdBonusAsync
//   ResetAdvancesAsync
//   LoadTileMemoryAsync
//   LoadFogMemoryAsync
//   LoadWipesAsync
//   LoadObservatoryAsync
//   ScanObservatoryAsync
//   LoadUserProfileAsync
//   LoadFriendsListAsync
//   AddFriendAsync
//   RemoveFriendAsync
//   MuteAsync
//   UnmuteAsync
//   ReportAsync
//   ReportNationAsync
//   LoadMapFlagsAsync
//   CreateMapFlagAsync
//   EditMapFlagAsync
//   DeleteMapFlagAsync
//   ToggleFavoriteMapFlagAsync
//   ToggleLockMapFlagAsync
//   AddMapFlagListAsync
//   RenameMapFlagListAsync
//   DeleteMapFlagListAsync
//   LoadPatronDataAsync
//   SendPatronOfferAsync
//   AcceptPatronOfferAsync
//   DeclinePatronOfferAsync
//   CancelPatronOfferAsync
//   RemoveFollowerAsync
//   RemovePatronAsync
//   BondByPatronCodeAsync
public partial class NetworkServerService
{
    /// <summary>
    /// The method is not async, so the exception leaves at the call itself and no task is ever
    /// returned. A try block must surround the call: code that stores the task and guards only the
    /// later await will miss it. An async body would deliver the same exception through the task
    /// instead.
    /// </summary>
    public Task<TerritoryResult> LoadTerritoryAsync(string? worldId) =>
        throw Unfilled();

    public Task<AllTerritoryResult> LoadAllTerritoryAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// The signature allows null as well as an empty array, and these are different values: no list
    /// given, and a list of no tiles.
    /// </summary>
    public Task<TerritorySaveResult> SaveTerritoryAsync(string? worldId, Vector2Int[]? tiles) =>
        throw Unfilled();

    public Task<StatsResult> LoadStatsAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// Seven floats stand in a row before the bool, and one more follows it. Swapping two
    /// neighbours, such as mpMax and energyRate, still compiles, so name the arguments at the call.
    /// </summary>
    public Task<SaveStatsResult> SaveStatsAsync(string? worldId, float manpower, float energy, float mpRate, float mpMax, float energyRate, float energyMax, float rebirthCountdown, bool messagesBlocked, float rebirthDrainRate) =>
        throw Unfilled();

    public Task<RebirthResult> ExecuteRebirthAsync(string? worldId) =>
        throw Unfilled();

    public Task<OrbStateResult> LoadOrbsAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// Takes the orb state as one text, the form in which RawOrbState.orbData holds it. The bool
    /// leaves no room for a reason when saving fails.
    /// </summary>
    public Task<bool> SaveOrbsAsync(string? worldId, string? orbDataJson) =>
        throw Unfilled();

    /// <summary>
    /// The amount is a float, while RawOrbCashout reports creditsAwarded as an int, so the credits
    /// cannot be assumed to equal the amount passed in.
    /// </summary>
    public Task<OrbCashoutResult> OrbCashoutAsync(string? worldId, float amount) =>
        throw Unfilled();

    public Task<CrestRebirthResult> GiveCrestRebirthAsync(string? worldId, string? crestKey) =>
        throw Unfilled();

    public Task<CrestXpResult> GiveCrestXpAsync(string? worldId, string? crestKey) =>
        throw Unfilled();

    public Task<OrbLeaderboardResult> LoadOrbLeaderboardAsync(string? worldId, string? orbKey) =>
        throw Unfilled();

    /// <summary>
    /// Takes no world, unlike its neighbours, so a caller cannot ask for the rates of one world in
    /// particular.
    /// </summary>
    public Task<OrbRatesResult> LoadOrbRatesAsync() =>
        throw Unfilled();

    public Task<IceOrbResult> LoadIceOrbAsync(string? worldId) =>
        throw Unfilled();

    public Task<DarkMatterResult> LoadDarkMatterAsync(string? worldId) =>
        throw Unfilled();

    public Task<QuestStateResult> LoadQuestsAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// Returns a bare dictionary with no success flag or error text, so a caller cannot learn from
    /// the type whether an empty one means no counters or a failed load.
    /// </summary>
    public Task<Dictionary<int, int>> LoadQuestCountersAsync(string? worldId) =>
        throw Unfilled();

    public Task<bool> SaveQuestsAsync(string? worldId, string? questDataJson) =>
        throw Unfilled();

    /// <summary>
    /// The event type is free text and the count a plain int, so the compiler stops neither a
    /// misspelt type nor a zero or negative count.
    /// </summary>
    public Task<bool> QuestEventAsync(string? worldId, string? type, int count) =>
        throw Unfilled();

    public Task<CollectQuestResult> CollectQuestRewardAsync(string? worldId, int questId) =>
        throw Unfilled();

    public Task<RankingsResult> LoadRankingsAsync(string? worldId) =>
        throw Unfilled();

    public Task<bool> RecordPrizeCashoutAsync(string? worldId, float amount) =>
        throw Unfilled();

    /// <summary>
    /// Gives the stored text alone, not a result record, so RawMessages.success has no counterpart
    /// here and null is the only special value a caller can test.
    /// </summary>
    public Task<string?> LoadMessagesAsync(string? worldId) =>
        throw Unfilled();

    public Task<bool> SaveMessagesAsync(string? worldId, string? messagesJson) =>
        throw Unfilled();

    public Task<NationInfoResult> LoadNationInfoAsync(string? worldId, string? nationId) =>
        throw Unfilled();

    public Task<NationLookupResult> LookupNationByNameAsync(string? worldId, string? nationName) =>
        throw Unfilled();

    /// <summary>
    /// Two colour triples surround emblemId: the nation's come first, the emblem's last. All six
    /// are floats, so a swapped triple compiles without warning.
    /// </summary>
    public Task<UpdateAppearanceResult> UpdateNationAppearanceAsync(string? worldId, float colorR, float colorG, float colorB, string? emblemId, float emblemColorR, float emblemColorG, float emblemColorB) =>
        throw Unfilled();

    public Task<TransferCreditsResult> TransferCreditsAsync(string? worldId, string? targetNationName, int amount) =>
        throw Unfilled();

    public Task<ResearchTechResult> ResearchTechAsync(string? worldId, string? techId) =>
        throw Unfilled();

    /// <summary>
    /// The id is nullable, as it is in RawTechGoalResult.techGoalId, so callers must allow for a
    /// result without a goal.
    /// </summary>
    public Task<SetTechGoalResult> SetTechGoalAsync(string? worldId, string? techId) =>
        throw Unfilled();

    public Task<PurchaseTechResult> PurchaseTechAsync(string? worldId, string? techId) =>
        throw Unfilled();

    public Task<bool> SetTechAutoRebuyAsync(string? worldId, string? techId, bool autoRebuy) =>
        throw Unfilled();

    /// <summary>
    /// States the wanted value instead of flipping the present one, so repeating a call with true
    /// asks for the same end state.
    /// </summary>
    public Task<bool> FavoriteTechAsync(string? worldId, string? techId, bool favorited) =>
        throw Unfilled();

    /// <summary>
    /// Has no nation parameter, so it cannot be pointed at a foreign nation; LoadNationInfoAsync is
    /// the one that takes a nationId.
    /// </summary>
    public Task<NationMembersResult> GetNationMembersAsync(string? worldId) =>
        throw Unfilled();

    public Task<LeaveNationResult> LeaveNationAsync(string? worldId) =>
        throw Unfilled();

    public Task<TransferSovResult> TransferSovereignAsync(string? worldId, string? newSovereignUsername) =>
        throw Unfilled();

    public Task<JoinNationResult> JoinNationAsync(string? worldId, string? nationName, string? password) =>
        throw Unfilled();

    public Task<AbdicateAndCreateResult> AbdicateAndCreateAsync(string? worldId, string? newNationName, Color newNationColor) =>
        throw Unfilled();

    public Task<ReturnableNationsResult> GetReturnableNationsAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// Shares its result type with JoinNationAsync, so one handler can serve both. It takes an id
    /// and no password, where joining takes a name and a password.
    /// </summary>
    public Task<JoinNationResult> RejoinOriginalNationAsync(string? worldId, string? nationId) =>
        throw Unfilled();

    public Task<bool> SetJoinPasswordAsync(string? worldId, string? password) =>
        throw Unfilled();

    public Task<bool> SetBlockUniteInvitationsAsync(string? worldId, bool block) =>
        throw Unfilled();

    public Task<bool> SetBlockAllianceInvitationsAsync(string? worldId, bool block) =>
        throw Unfilled();

    public Task<bool> SetCounterInvadeAsync(string? worldId, bool enabled) =>
        throw Unfilled();

    public Task<bool> SetBlockChatInvitationsAsync(string? worldId, bool block) =>
        throw Unfilled();

    /// <summary>
    /// A tuple, unlike the other switches, so a refusal can carry a text. Its element names exist
    /// only for the compiler; deconstruction goes by position, success first.
    /// </summary>
    public Task<(bool success, string? error)> SetIncognitoAsync(string? worldId, bool enabled) =>
        throw Unfilled();

    /// <summary>
    /// The rank is an unrestricted int in this signature, so a number outside the valid range
    /// compiles and must be caught at run time.
    /// </summary>
    public Task<bool> SetMemberRankAsync(string? worldId, string? targetUsername, int newRank) =>
        throw Unfilled();

    public Task<bool> RemoveMemberAsync(string? worldId, string? targetUsername) =>
        throw Unfilled();

    public Task<DeposeResult> DeposeAsync(string? worldId) =>
        throw Unfilled();

    public Task<bool> LogChatMessageAsync(string? worldId, string? channel, string? message) =>
        throw Unfilled();

    /// <summary>
    /// Inviting, accepting, declining, breaking and withdrawing share one result type, so a caller
    /// can report all five outcomes through the same code.
    /// </summary>
    public Task<AllianceInviteResult> InviteAllyAsync(string? worldId, string? targetNationId) =>
        throw Unfilled();

    public Task<AllyListResult> LoadAlliesAsync(string? worldId) =>
        throw Unfilled();

    public Task<PendingAllyInvitesResult> LoadPendingAllyInvitesAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// The request id stands alone, without a world, so it must come from a loaded invite or from
    /// the reply to an invitation.
    /// </summary>
    public Task<AllianceInviteResult> AcceptAllyAsync(long requestId) =>
        throw Unfilled();

    public Task<AllianceInviteResult> DeclineAllyAsync(long requestId) =>
        throw Unfilled();

    /// <summary>
    /// An existing alliance is named by world and nation, not by request id, so passing an id kept
    /// from the old invite does not fit.
    /// </summary>
    public Task<AllianceInviteResult> BreakAllyAsync(string? worldId, string? allyNationId) =>
        throw Unfilled();

    public Task<AllianceInviteResult> WithdrawAllyInviteAsync(long requestId) =>
        throw Unfilled();

    public Task<ChatListActionResult> AddToChatListAsync(string? worldId, string? targetNationId) =>
        throw Unfilled();

    /// <summary>
    /// Needs the owner as well as the target, since a nation may appear in lists of several owners.
    /// AddToChatListAsync takes only the target.
    /// </summary>
    public Task<ChatListActionResult> RemoveFromChatListAsync(string? worldId, string? ownerNationId, string? targetNationId) =>
        throw Unfilled();

    public Task<ChatListResult> LoadChatListsAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// The offer is an int, so fractions of a credit cannot be expressed, while a negative number
    /// still compiles.
    /// </summary>
    public Task<UniteInviteResult> InviteUniteAsync(string? worldId, string? targetNationId, int paymentOffer) =>
        throw Unfilled();

    public Task<PendingUniteInvitesResult> LoadPendingUniteInvitesAsync(string? worldId) =>
        throw Unfilled();

    public Task<UnitePreviewResult> PreviewUniteAsync(long requestId) =>
        throw Unfilled();

    /// <summary>
    /// Takes the same id as PreviewUniteAsync but is a separate call, so a clean preview guarantees
    /// nothing: conditions may change between the two. That is why RawUniteAccept has its own
    /// errors array.
    /// </summary>
    public Task<UniteAcceptResult> AcceptUniteAsync(long requestId) =>
        throw Unfilled();

    public Task<UniteInviteResult> DeclineUniteAsync(long requestId) =>
        throw Unfilled();

    public Task<UniteInviteResult> WithdrawUniteInviteAsync(long requestId) =>
        throw Unfilled();

    /// <summary>
    /// Returns a nullable string where similar actions return a bool or a result record. The type
    /// does not tell whether the text is a message or a value, so settle that before branching on
    /// null.
    /// </summary>
    public Task<string?> SendNationMailAsync(string? worldId, string? targetNationName, string? body) =>
        throw Unfilled();

    public Task<NationMailResult> LoadNationMailAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// Uses the credits result, whose raw record RawCreditsAward has a radius next to the balance.
    /// It moves no position: MigrateAsync is the call whose reply record has x and y.
    /// </summary>
    public Task<CreditsAwardResult> MigrateCostAsync(string? worldId, int tier) =>
        throw Unfilled();

    /// <summary>
    /// The tier is the number found in RawMigrateTier.tier, not an index into the tiers array. The
    /// two ints at the end are easily swapped, so keep x before y.
    /// </summary>
    public Task<MigrateResult> MigrateAsync(string? worldId, int tier, bool colonyOnly, int aimX, int aimY) =>
        throw Unfilled();

    public Task<MigratePricingResult> GetMigratePricingAsync() =>
        throw Unfilled();

    public Task<bool> RecordMigrationAsync(string? worldId, bool colonyOnly) =>
        throw Unfilled();

    public Task<ResourceHistoryResult> LoadResourceHistoryAsync(string? worldId) =>
        throw Unfilled();

    public Task<SuspendResult> SuspendNationAsync(string? worldId) =>
        throw Unfilled();

    public Task<SuspendResult> RestoreNationAsync(string? worldId, int aimX, int aimY) =>
        throw Unfilled();

    /// <summary>
    /// The kind is text, so an unknown one is not caught by the compiler. The tile is given as two
    /// ints, in the same x, y order as completing, salvaging and querying.
    /// </summary>
    public Task<FortifyResult> FortifyTileAsync(string? worldId, int x, int y, string? kind) =>
        throw Unfilled();

    public Task<CompleteResult> CompleteFortificationAsync(string? worldId, int x, int y) =>
        throw Unfilled();

    public Task<SalvageResult> SalvageFortificationAsync(string? worldId, int x, int y) =>
        throw Unfilled();

    public Task<FortificationInfoResult> GetFortificationInfoAsync(string? worldId, int x, int y) =>
        throw Unfilled();

    /// <summary>
    /// The name says requested because the amount received is reported separately, as
    /// RawResourcePurchase.granted.
    /// </summary>
    public Task<BuyResourceResult> BuyResourceAsync(string? worldId, string? resourceType, float requestedUnits) =>
        throw Unfilled();

    public Task<AdBonusCollectResult> CollectAdBonusAsync(string? worldId) =>
        throw Unfilled();

    public Task<ResetAdvancesResult> ResetAdvancesAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// Raw bytes with no described layout, so reader and writer must agree elsewhere. Null and a
    /// zero-length array are distinct results and both need handling.
    /// </summary>
    public Task<byte[]?> LoadTileMemoryAsync(string? worldId) =>
        throw Unfilled();

    public Task<byte[]?> LoadFogMemoryAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// The array is not nullable, unlike the two memory loads above, so callers may loop without a
    /// check and having no wipes has to be an empty array.
    /// </summary>
    public Task<WipeTile[]> LoadWipesAsync(string? worldId) =>
        throw Unfilled();

    public Task<ObservatoryStatus> LoadObservatoryAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// Returns the same status type as LoadObservatoryAsync, so a view can redraw from a scan's
    /// result without loading again.
    /// </summary>
    public Task<ObservatoryStatus> ScanObservatoryAsync(string? worldId, int x, int y) =>
        throw Unfilled();

    public Task<UserProfileResult> LoadUserProfileAsync(string? worldId, string? username) =>
        throw Unfilled();

    public Task<FriendsListResult> LoadFriendsListAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// Carries a result record and no world, while RemoveFriendAsync gives only a bool and
    /// MuteAsync needs a world. Do not assume the friend and mute calls are interchangeable.
    /// </summary>
    public Task<FriendActionResult> AddFriendAsync(string? friendUsername) =>
        throw Unfilled();

    public Task<bool> RemoveFriendAsync(string? friendUsername) =>
        throw Unfilled();

    public Task<bool> MuteAsync(string? worldId, string? mutedUsername) =>
        throw Unfilled();

    public Task<bool> UnmuteAsync(string? worldId, string? mutedUsername) =>
        throw Unfilled();

    public Task<bool> ReportAsync(string? worldId, string? reportedUsername, string? reason) =>
        throw Unfilled();

    /// <summary>
    /// Identifies the nation by id, whereas ReportAsync takes a username. Both are strings, so
    /// passing the wrong one compiles.
    /// </summary>
    public Task<bool> ReportNationAsync(string? worldId, string? reportedNationId, string? reason) =>
        throw Unfilled();

    public Task<MapFlagsResult> LoadMapFlagsAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// Returns the created flag or null, so the error text of RawMapFlagCreate does not reach the
    /// caller. The last three ids are all strings; name them at the call to avoid a silent swap.
    /// </summary>
    public Task<MapFlagDto?> CreateMapFlagAsync(string? worldId, string? name, int tileX, int tileY, string? coordDisplay, float colorR, float colorG, float colorB, string? listId, string? markerId, string? insigniaId) =>
        throw Unfilled();

    /// <summary>
    /// Has no tile coordinates, so a flag cannot be moved through an edit; placing it elsewhere
    /// takes a delete and a create.
    /// </summary>
    public Task<bool> EditMapFlagAsync(string? worldId, string? flagId, string? name, float colorR, float colorG, float colorB, string? listId, string? markerId, string? insigniaId) =>
        throw Unfilled();

    public Task<bool> DeleteMapFlagAsync(string? worldId, string? flagId) =>
        throw Unfilled();

    /// <summary>
    /// Passes no wanted value, so two calls cancel out: off, on, off. Repeating it after an
    /// uncertain outcome can undo the first call. ToggleLockMapFlagAsync has the same shape.
    /// </summary>
    public Task<bool> ToggleFavoriteMapFlagAsync(string? worldId, string? flagId) =>
        throw Unfilled();

    public Task<bool> ToggleLockMapFlagAsync(string? worldId, string? flagId) =>
        throw Unfilled();

    public Task<MapFlagListDto?> AddMapFlagListAsync(string? worldId, string? name) =>
        throw Unfilled();

    /// <summary>
    /// Takes the list's id first and the new name second. Both are strings, so a reversed pair
    /// compiles and names the wrong thing.
    /// </summary>
    public Task<bool> RenameMapFlagListAsync(string? worldId, string? listId, string? name) =>
        throw Unfilled();

    public Task<bool> DeleteMapFlagListAsync(string? worldId, string? listId) =>
        throw Unfilled();

    public Task<PatronDataResult> LoadPatronDataAsync(string? worldId) =>
        throw Unfilled();

    /// <summary>
    /// An offer starts from a username because it has no id yet; accepting, declining and
    /// cancelling then use the offerId from RawOfferRow or RawSentOfferRow.
    /// </summary>
    public Task<PatronActionResult> SendPatronOfferAsync(string? targetUsername) =>
        throw Unfilled();

    public Task<PatronActionResult> AcceptPatronOfferAsync(long offerId) =>
        throw Unfilled();

    public Task<PatronActionResult> DeclinePatronOfferAsync(long offerId) =>
        throw Unfilled();

    public Task<PatronActionResult> CancelPatronOfferAsync(long offerId) =>
        throw Unfilled();

    /// <summary>
    /// Ends a bond from the patron's side, and RemovePatronAsync from the follower's. Both take a
    /// username, so choosing the wrong method is not caught by types.
    /// </summary>
    public Task<PatronActionResult> RemoveFollowerAsync(string? followerUsername) =>
        throw Unfilled();

    public Task<PatronActionResult> RemovePatronAsync(string? patronUsername) =>
        throw Unfilled();

    /// <summary>
    /// Starts from a code instead of a username or offer; RawPatronData.myCode is where the
    /// caller's own code is reported.
    /// </summary>
    public Task<PatronActionResult> BondByPatronCodeAsync(string? code) =>
        throw Unfilled();

    /// <summary>
    /// Builds the exception but does not throw it; the throw stays in each caller, where a throw
    /// expression fits any return type. The compiler fills in operation with the calling member's
    /// name, so LoadWipesAsync yields "LoadWipesAsync is not written yet." Call it without an
    /// argument, since an explicit one would replace that name, and a renamed method needs no
    /// change to its message.
    /// </summary>
    static NotImplementedException Unfilled([System.Runtime.CompilerServices.CallerMemberName] string operation = "") =>
        new(operation + " is not written yet.");
}
