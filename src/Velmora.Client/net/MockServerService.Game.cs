/*
 * Lets the client run without a server by answering each game and social call with a fixed or
 * simply computed value. A method builds its result, wraps it through Done in a finished task and
 * returns; nothing is stored, so a save that answers true doesn't change what the matching load
 * returns. Loads mostly succeed with empty collections or starter values, and the shared constants
 * keep the credit balance the same across answers. Refusals carry one of a few fixed messages,
 * with small helpers for the alliance, unite and patron families. OrbCashoutAsync is the one
 * method that calculates its answer from its input.
 */
namespace Velmora.Client.Net;

// Offline answers to every game-state and social operation: already complete, built on the spot, and
// reading nothing of the offline state. Most game state answers an empty or fixed success so that the
// game scene can run alone; what needs another player or the real server is refused.
public partial class MockServerService
{
    /// <summary>
    /// Used where the answer would need other players or server records: crests, nation lookup,
    /// observatory scans, profiles and friends.
    /// </summary>
    const string NotOffline = "Not available offline.";
    /// <summary>
    /// Used by the alliance, unite and patron refusals, mostly through the helpers at the end of
    /// the class.
    /// </summary>
    const string NotOfflineMode = "Not available in offline mode.";
    /// <summary>
    /// Used for fortifications, resource purchases, the ad bonus and the advances reset.
    /// </summary>
    const string NotMockMode = "Not available in mock mode.";
    /// <summary>
    /// Used for nation membership and chat lists.
    /// </summary>
    const string NotImplementedInMock = "Mock: not implemented.";
    const string NotSupportedInMock = "Not supported in mock";
    const string NoMigration = "Offline mode — server migration unavailable.";

    /// <summary>
    /// The balance reported by LoadStatsAsync and repeated as NewCredits by calls that would
    /// normally spend or move credits. Since nothing is deducted, those answers must stay equal to
    /// the loaded balance.
    /// </summary>
    const int StartCredits = 1000;
    const float StartManpower = 100000f;
    const float StartEnergy = 100000f;

    // One dollar of orb prize buys 150 credits and 3 rebirth points.
    const float CreditsPerPrize = 150f;
    /// <summary>
    /// Applied to whole dollars only, unlike CreditsPerPrize, which also counts the cents.
    /// </summary>
    const float RebirthPerPrize = 3f;

    /// <summary>
    /// The task is finished before the caller sees it, so awaiting it goes straight on without
    /// giving up the thread or waiting for a frame. Where the value is null or an empty collection
    /// expression, T can't be inferred and the caller has to write it out.
    /// </summary>
    static Task<T> Done<T>(T value) => Task.FromResult(value);

    /// <summary>
    /// The collection is empty, not null, so a caller can loop over Tiles without a check.
    /// </summary>
    public Task<TerritoryResult> LoadTerritoryAsync(string? worldId) => Done(new TerritoryResult { Success = true, Tiles = [] });

    public Task<AllTerritoryResult> LoadAllTerritoryAsync(string? worldId) =>
        Done(new AllTerritoryResult { Success = true, Nations = [] });

    /// <summary>
    /// The tiles are neither read nor kept; LoadTerritoryAsync goes on answering with none.
    /// </summary>
    public Task<TerritorySaveResult> SaveTerritoryAsync(string? worldId, Vector2Int[]? tiles) =>
        Done(new TerritorySaveResult { Success = true });

    /// <summary>
    /// Starter values for a level 1 nation. The two JSON fields hold an empty array and an empty
    /// object, so they still parse. Fields not set here, such as any rates or limits, keep the
    /// defaults of StatsResult.
    /// </summary>
    public Task<StatsResult> LoadStatsAsync(string? worldId) => Done(new StatsResult
    {
        Success = true,
        Credits = StartCredits,
        Level = 1,
        Manpower = StartManpower,
        Energy = StartEnergy,
        RebirthCountdown = -1f,
        TechIds = "[]",
        BreakdownJson = "{}",
    });

    /// <summary>
    /// All the numbers are dropped, so the next LoadStatsAsync reports the starting manpower and
    /// energy again.
    /// </summary>
    public Task<SaveStatsResult> SaveStatsAsync(string? worldId, float manpower, float energy, float mpRate, float mpMax,
        float energyRate, float energyMax, float rebirthCountdown, bool messagesBlocked, float rebirthDrainRate) =>
        Done(new SaveStatsResult { Success = true });

    /// <summary>
    /// There is no running count: a second rebirth also answers count 1, level 1 and an empty tech
    /// list.
    /// </summary>
    public Task<RebirthResult> ExecuteRebirthAsync(string? worldId) =>
        Done(new RebirthResult { Success = true, NewRebirthCount = 1, NewLevel = 1, NewTechIds = "[]" });

    public Task<OrbStateResult> LoadOrbsAsync(string? worldId) => Done(new OrbStateResult { Success = true, OrbDataJson = "" });

    /// <summary>
    /// True only tells the caller to carry on; the JSON is discarded, and LoadOrbsAsync gives the
    /// same fixed answer afterwards.
    /// </summary>
    public Task<bool> SaveOrbsAsync(string? worldId, string? orbDataJson) => Done(true);

    /// <summary>
    /// Credits count fractions of a dollar, rebirth points only whole dollars. For 2.75, 2.75 * 150
    /// = 412.5, and half to even gives 412 credits; the floor is 2, so 2 * 3 = 6 rebirth points.
    /// For 0.25, 37.5 becomes 38 credits and the floor of 0 gives no points. NewCountdown equals
    /// the RebirthCountdown from LoadStatsAsync, so a cashout leaves that value as it was loaded.
    /// </summary>
    public Task<OrbCashoutResult> OrbCashoutAsync(string? worldId, float amount) => Done(new OrbCashoutResult
    {
        Success = true,
        // Formed in single precision, then rounded half to even.
        CreditsAwarded = (int)MathF.Round(amount * CreditsPerPrize, MidpointRounding.ToEven),
        RebirthAdded = (int)MathF.Round(MathF.Floor(amount) * RebirthPerPrize, MidpointRounding.ToEven),
        NewCountdown = -1f,
    });

    /// <summary>
    /// The crest key isn't looked at, so known and unknown keys are refused alike.
    /// </summary>
    public Task<CrestRebirthResult> GiveCrestRebirthAsync(string? worldId, string? crestKey) =>
        Done(new CrestRebirthResult { Success = false, ErrorMessage = NotOffline });

    public Task<CrestXpResult> GiveCrestXpAsync(string? worldId, string? crestKey) =>
        Done(new CrestXpResult { Success = false, ErrorMessage = NotOffline });

    /// <summary>
    /// Refused without setting an ErrorMessage, as are the orb rates, ice orb and dark matter
    /// below, so a caller must decide on Success and not on the text.
    /// </summary>
    public Task<OrbLeaderboardResult> LoadOrbLeaderboardAsync(string? worldId, string? orbKey) =>
        Done(new OrbLeaderboardResult { Success = false });

    public Task<OrbRatesResult> LoadOrbRatesAsync() => Done(new OrbRatesResult { Success = false });

    public Task<IceOrbResult> LoadIceOrbAsync(string? worldId) => Done(new IceOrbResult { Success = false });

    public Task<DarkMatterResult> LoadDarkMatterAsync(string? worldId) => Done(new DarkMatterResult { Success = false });

    public Task<QuestStateResult> LoadQuestsAsync(string? worldId) => Done(new QuestStateResult { Success = true, QuestDataJson = "" });

    /// <summary>
    /// Builds a new dictionary on each call, so a caller that adds counters to it doesn't affect
    /// later answers.
    /// </summary>
    public Task<Dictionary<int, int>> LoadQuestCountersAsync(string? worldId) => Done(new Dictionary<int, int>());

    public Task<bool> SaveQuestsAsync(string? worldId, string? questDataJson) => Done(true);

    /// <summary>
    /// The event isn't counted, so LoadQuestCountersAsync stays empty however many are sent.
    /// </summary>
    public Task<bool> QuestEventAsync(string? worldId, string? type, int count) => Done(true);

    /// <summary>
    /// The same reward for any quest id, and again on each repeat. NewCredits is StartCredits plus
    /// the award, 1000 + 100 = 1100, but written as a literal: change it together with StartCredits
    /// or CreditsAwarded.
    /// </summary>
    public Task<CollectQuestResult> CollectQuestRewardAsync(string? worldId, int questId) => Done(new CollectQuestResult
    {
        Success = true,
        CreditsAwarded = 100,
        XpAwarded = 1000,
        StageCollected = 0,
        NewLevel = 1,
        NewCredits = 1100,
    });

    /// <summary>
    /// Only Success is set, so the ranking fields hold whatever RankingsResult starts them with.
    /// </summary>
    public Task<RankingsResult> LoadRankingsAsync(string? worldId) => Done(new RankingsResult { Success = true });

    public Task<bool> RecordPrizeCashoutAsync(string? worldId, float amount) => Done(true);

    /// <summary>
    /// An empty JSON object, which parses as a store without messages. The type argument makes the
    /// task Task&lt;string?&gt;, as the interface declares it.
    /// </summary>
    public Task<string?> LoadMessagesAsync(string? worldId) => Done<string?>("{}");

    public Task<bool> SaveMessagesAsync(string? worldId, string? messagesJson) => Done(true);

    public Task<NationInfoResult> LoadNationInfoAsync(string? worldId, string? nationId) =>
        Done(new NationInfoResult { Success = false });

    public Task<NationLookupResult> LookupNationByNameAsync(string? worldId, string? nationName) =>
        Done(new NationLookupResult { Success = false, ErrorMessage = NotOffline });

    /// <summary>
    /// Accepted without charge: the balance returned is the starting one, and the new colours and
    /// emblem aren't kept.
    /// </summary>
    public Task<UpdateAppearanceResult> UpdateNationAppearanceAsync(string? worldId, float colorR, float colorG, float colorB,
        string? emblemId, float emblemColorR, float emblemColorG, float emblemColorB) =>
        Done(new UpdateAppearanceResult { Success = true, NewCredits = StartCredits });

    /// <summary>
    /// The amount isn't subtracted: sending 300 still reports 1000 credits, in step with what
    /// LoadStatsAsync gives.
    /// </summary>
    public Task<TransferCreditsResult> TransferCreditsAsync(string? worldId, string? targetNationName, int amount) =>
        Done(new TransferCreditsResult { Success = true, NewCredits = StartCredits });

    /// <summary>
    /// Success comes with an empty tech list, so the tech asked for isn't in TechIds.
    /// </summary>
    public Task<ResearchTechResult> ResearchTechAsync(string? worldId, string? techId) =>
        Done(new ResearchTechResult { Success = true, TechIds = "[]" });

    /// <summary>
    /// Hands techId back as the goal, null included, so the caller sees the goal it just chose. It
    /// isn't remembered for later calls.
    /// </summary>
    public Task<SetTechGoalResult> SetTechGoalAsync(string? worldId, string? techId) =>
        Done(new SetTechGoalResult { Success = true, TechGoalId = techId });

    /// <summary>
    /// Nothing is bought or charged: the purchased list is an empty JSON array and the balance is
    /// unchanged.
    /// </summary>
    public Task<PurchaseTechResult> PurchaseTechAsync(string? worldId, string? techId) =>
        Done(new PurchaseTechResult { Success = true, NewCredits = StartCredits, PurchasedTechsJson = "[]" });

    public Task<bool> SetTechAutoRebuyAsync(string? worldId, string? techId, bool autoRebuy) => Done(true);

    public Task<bool> FavoriteTechAsync(string? worldId, string? techId, bool favorited) => Done(true);

    public Task<NationMembersResult> GetNationMembersAsync(string? worldId) =>
        Done(new NationMembersResult { Success = false, ErrorMessage = NotImplementedInMock });

    public Task<LeaveNationResult> LeaveNationAsync(string? worldId) =>
        Done(new LeaveNationResult { Success = false, ErrorMessage = NotImplementedInMock });

    public Task<TransferSovResult> TransferSovereignAsync(string? worldId, string? newSovereignUsername) =>
        Done(new TransferSovResult { Success = false, ErrorMessage = NotImplementedInMock });

    public Task<JoinNationResult> JoinNationAsync(string? worldId, string? nationName, string? password) =>
        Done(new JoinNationResult { Success = false, ErrorMessage = NotImplementedInMock });

    public Task<AbdicateAndCreateResult> AbdicateAndCreateAsync(string? worldId, string? newNationName, Color newNationColor) =>
        Done(new AbdicateAndCreateResult { Success = false, ErrorMessage = NotImplementedInMock });

    /// <summary>
    /// Succeeds with no nations, so there is none to pass to RejoinOriginalNationAsync, which
    /// refuses anyway. The members of this result type begin in lower case.
    /// </summary>
    public Task<ReturnableNationsResult> GetReturnableNationsAsync(string? worldId) =>
        Done(new ReturnableNationsResult { success = true, nations = [] });

    public Task<JoinNationResult> RejoinOriginalNationAsync(string? worldId, string? nationId) =>
        Done(new JoinNationResult { Success = false, ErrorMessage = NotImplementedInMock });

    /// <summary>
    /// Refused, unlike the block and counter-invade switches below, which answer true. A bare bool
    /// has no room for a reason.
    /// </summary>
    public Task<bool> SetJoinPasswordAsync(string? worldId, string? password) => Done(false);

    public Task<bool> SetBlockUniteInvitationsAsync(string? worldId, bool block) => Done(true);

    public Task<bool> SetBlockAllianceInvitationsAsync(string? worldId, bool block) => Done(true);

    public Task<bool> SetCounterInvadeAsync(string? worldId, bool enabled) => Done(true);

    /// <summary>
    /// Null after SaveTutorialStateAsync too, since that call answers true without keeping the
    /// state.
    /// </summary>
    public Task<string?> LoadTutorialStateAsync() => Done<string?>(null);

    public Task<bool> SaveTutorialStateAsync(string? state) => Done(true);

    public Task<bool> SetBlockChatInvitationsAsync(string? worldId, bool block) => Done(true);

    /// <summary>
    /// The type argument is needed because the null inside the tuple has no type of its own to
    /// infer from.
    /// </summary>
    public Task<(bool success, string? error)> SetIncognitoAsync(string? worldId, bool enabled) => Done<(bool, string?)>((true, null));

    /// <summary>
    /// Rank changes and removals answer false, in line with GetNationMembersAsync, which lists
    /// nobody offline.
    /// </summary>
    public Task<bool> SetMemberRankAsync(string? worldId, string? targetUsername, int newRank) => Done(false);

    public Task<bool> RemoveMemberAsync(string? worldId, string? targetUsername) => Done(false);

    public Task<DeposeResult> DeposeAsync(string? worldId) => Done(new DeposeResult { Success = false, ErrorMessage = NotSupportedInMock });

    public Task<bool> LogChatMessageAsync(string? worldId, string? channel, string? message) => Done(true);

    public Task<AllianceInviteResult> InviteAllyAsync(string? worldId, string? targetNationId) => Done(AllianceRefusal());

    public Task<AllyListResult> LoadAlliesAsync(string? worldId) => Done(new AllyListResult { Success = true, Allies = [] });

    /// <summary>
    /// Both lists are empty, so no request number comes from here for the accept, decline and
    /// withdraw calls, which refuse any number.
    /// </summary>
    public Task<PendingAllyInvitesResult> LoadPendingAllyInvitesAsync(string? worldId) =>
        Done(new PendingAllyInvitesResult { Success = true, Received = [], Sent = [] });

    public Task<AllianceInviteResult> AcceptAllyAsync(long requestId) => Done(AllianceRefusal());

    public Task<AllianceInviteResult> DeclineAllyAsync(long requestId) => Done(AllianceRefusal());

    public Task<AllianceInviteResult> BreakAllyAsync(string? worldId, string? allyNationId) => Done(AllianceRefusal());

    public Task<AllianceInviteResult> WithdrawAllyInviteAsync(long requestId) => Done(AllianceRefusal());

    /// <summary>
    /// Adding, removing and loading are all refused, so a caller gets no list at all, not an empty
    /// one.
    /// </summary>
    public Task<ChatListActionResult> AddToChatListAsync(string? worldId, string? targetNationId) =>
        Done(new ChatListActionResult { Success = false, ErrorMessage = NotImplementedInMock });

    public Task<ChatListActionResult> RemoveFromChatListAsync(string? worldId, string? ownerNationId, string? targetNationId) =>
        Done(new ChatListActionResult { Success = false, ErrorMessage = NotImplementedInMock });

    public Task<ChatListResult> LoadChatListsAsync(string? worldId) =>
        Done(new ChatListResult { Success = false, ErrorMessage = NotImplementedInMock });

    public Task<UniteInviteResult> InviteUniteAsync(string? worldId, string? targetNationId, int paymentOffer) =>
        Done(UniteRefusal());

    public Task<PendingUniteInvitesResult> LoadPendingUniteInvitesAsync(string? worldId) =>
        Done(new PendingUniteInvitesResult { Success = true, Received = [], Sent = [] });

    /// <summary>
    /// A fixed sample for any request number, so the preview can be shown although
    /// PendingUniteInvitesResult lists no invitations. The empty Errors reports no obstacle, yet
    /// AcceptUniteAsync still refuses.
    /// </summary>
    public Task<UnitePreviewResult> PreviewUniteAsync(long requestId) => Done(new UnitePreviewResult
    {
        Success = true,
        Cost = 500,
        PaymentOffer = 0,
        FromNationName = "Mock Nation",
        Errors = [],
    });

    public Task<UniteAcceptResult> AcceptUniteAsync(long requestId) =>
        Done(new UniteAcceptResult { Success = false, ErrorMessage = NotOfflineMode });

    public Task<UniteInviteResult> DeclineUniteAsync(long requestId) => Done(UniteRefusal());

    public Task<UniteInviteResult> WithdrawUniteInviteAsync(long requestId) => Done(UniteRefusal());

    /// <summary>
    /// This and the two reset calls below succeed without reading their arguments, so the password
    /// screens can be walked through while no password is changed and no code is compared.
    /// </summary>
    public Task<ChangePasswordResult> ChangePasswordAsync(string? email, string? newPassword) =>
        Done(new ChangePasswordResult { Success = true });

    public Task<ForgotPasswordResult> ForgotPasswordAsync(string? username) => Done(new ForgotPasswordResult { Success = true });

    public Task<VerifyResetCodeResult> VerifyResetCodeAsync(string? username, string? code) =>
        Done(new VerifyResetCodeResult { Success = true });

    public Task<bool> SaveCameraAsync(string? worldId, float x, float y, float zoom) => Done(true);

    /// <summary>Null, which callers read as sent.</summary>
    public Task<string?> SendNationMailAsync(string? worldId, string? targetNationName, string? body) => Done<string?>(null);

    public Task<NationMailResult> LoadNationMailAsync(string? worldId) => Done(new NationMailResult { Success = true, Mail = [] });

    /// <summary>
    /// The tier isn't read: each one gets radius 100 and an unchanged balance. No cost is taken,
    /// which fits MigrateAsync refusing the move itself.
    /// </summary>
    public Task<CreditsAwardResult> MigrateCostAsync(string? worldId, int tier) =>
        Done(new CreditsAwardResult { Success = true, NewCredits = StartCredits, Radius = 100 });

    public Task<MigrateResult> MigrateAsync(string? worldId, int tier, bool colonyOnly, int aimX, int aimY) =>
        Done(new MigrateResult { Success = false, ErrorMessage = NoMigration });

    /// <summary>
    /// A price list sorted by tier, in which a higher cost buys a smaller radius: 100 credits for
    /// radius 100 up to 1000 for radius 3. Callers can show the choice offline, though MigrateAsync
    /// refuses each tier.
    /// </summary>
    public Task<MigratePricingResult> GetMigratePricingAsync() => Done(new MigratePricingResult
    {
        Success = true,
        Tiers =
        [
            new() { TierNumber = 1, Label = "Base", Cost = 100, Radius = 100 },
            new() { TierNumber = 2, Label = "Accurate", Cost = 200, Radius = 50 },
            new() { TierNumber = 3, Label = "Precise", Cost = 500, Radius = 20 },
            new() { TierNumber = 4, Label = "Pinpoint", Cost = 1000, Radius = 3 },
        ],
    });

    public Task<bool> RecordMigrationAsync(string? worldId, bool colonyOnly) => Done(true);

    public Task<ResourceHistoryResult> LoadResourceHistoryAsync(string? worldId) =>
        Done(new ResourceHistoryResult { Success = true, Tiles = [] });

    /// <summary>
    /// Suspending and restoring both succeed but record nothing, so either can be called first or
    /// repeated with the same answer.
    /// </summary>
    public Task<SuspendResult> SuspendNationAsync(string? worldId) => Done(new SuspendResult { Success = true });

    public Task<SuspendResult> RestoreNationAsync(string? worldId, int aimX, int aimY) => Done(new SuspendResult { Success = true });

    /// <summary>
    /// Refused whatever the tile or kind, as are completing, salvaging and reading a fortification,
    /// so none can exist offline.
    /// </summary>
    public Task<FortifyResult> FortifyTileAsync(string? worldId, int x, int y, string? kind) =>
        Done(new FortifyResult { Success = false, ErrorMessage = NotMockMode });

    public Task<CompleteResult> CompleteFortificationAsync(string? worldId, int x, int y) =>
        Done(new CompleteResult { Success = false, ErrorMessage = NotMockMode });

    public Task<SalvageResult> SalvageFortificationAsync(string? worldId, int x, int y) =>
        Done(new SalvageResult { Success = false, ErrorMessage = NotMockMode });

    public Task<FortificationInfoResult> GetFortificationInfoAsync(string? worldId, int x, int y) =>
        Done(new FortificationInfoResult { Success = false, ErrorMessage = NotMockMode });

    public Task<BuyResourceResult> BuyResourceAsync(string? worldId, string? resourceType, float requestedUnits) =>
        Done(new BuyResourceResult { Success = false, ErrorMessage = NotMockMode });

    public Task<AdBonusCollectResult> CollectAdBonusAsync(string? worldId) =>
        Done(new AdBonusCollectResult { Success = false, ErrorMessage = NotMockMode });

    public Task<ResetAdvancesResult> ResetAdvancesAsync(string? worldId) =>
        Done(new ResetAdvancesResult { Success = false, ErrorMessage = NotMockMode });

    /// <summary>
    /// Null means there is no remembered map; the same holds for the fog below, so a caller must be
    /// able to start from nothing.
    /// </summary>
    public Task<byte[]?> LoadTileMemoryAsync(string? worldId) => Done<byte[]?>(null);

    public Task<byte[]?> LoadFogMemoryAsync(string? worldId) => Done<byte[]?>(null);

    /// <summary>
    /// Empty rather than null, unlike the two byte arrays above, so it can be looped over directly.
    /// </summary>
    public Task<WipeTile[]> LoadWipesAsync(string? worldId) => Done<WipeTile[]>([]);

    /// <summary>
    /// Loading succeeds while ScanObservatoryAsync refuses, so the status can be opened but not
    /// used to scan. This type spells its members success and error in lower case.
    /// </summary>
    public Task<ObservatoryStatus> LoadObservatoryAsync(string? worldId) => Done(new ObservatoryStatus { success = true });

    public Task<ObservatoryStatus> ScanObservatoryAsync(string? worldId, int x, int y) =>
        Done(new ObservatoryStatus { success = false, error = NotOffline });

    public Task<UserProfileResult> LoadUserProfileAsync(string? worldId, string? username) =>
        Done(new UserProfileResult { Success = false, ErrorMessage = NotOffline });

    public Task<FriendsListResult> LoadFriendsListAsync(string? worldId) =>
        Done(new FriendsListResult { Success = false, ErrorMessage = NotOffline });

    public Task<FriendActionResult> AddFriendAsync(string? friendUsername) =>
        Done(new FriendActionResult { Success = false, ErrorMessage = NotOffline });

    /// <summary>
    /// Removing a friend, muting, unmuting and both reports answer false, so a caller must not show
    /// them as done.
    /// </summary>
    public Task<bool> RemoveFriendAsync(string? friendUsername) => Done(false);

    public Task<bool> MuteAsync(string? worldId, string? mutedUsername) => Done(false);

    public Task<bool> UnmuteAsync(string? worldId, string? mutedUsername) => Done(false);

    public Task<bool> ReportAsync(string? worldId, string? reportedUsername, string? reason) => Done(false);

    public Task<bool> ReportNationAsync(string? worldId, string? reportedNationId, string? reason) => Done(false);

    /// <summary>
    /// No lists or flags, but the highest standing used here is given as MyRank. The edit, delete
    /// and toggle calls below answer false, as there is no flag for them to act on.
    /// </summary>
    public Task<MapFlagsResult> LoadMapFlagsAsync(string? worldId) =>
        Done(new MapFlagsResult { Success = true, Lists = [], Flags = [], MyRank = SovereignRank });

    /// <summary>
    /// Null is this call's refusal, so a caller must test it before drawing a flag;
    /// AddMapFlagListAsync does the same for a list.
    /// </summary>
    public Task<MapFlagDto?> CreateMapFlagAsync(string? worldId, string? name, int tileX, int tileY, string? coordDisplay,
        float colorR, float colorG, float colorB, string? listId, string? markerId, string? insigniaId) => Done<MapFlagDto?>(null);

    public Task<bool> EditMapFlagAsync(string? worldId, string? flagId, string? name, float colorR, float colorG, float colorB,
        string? listId, string? markerId, string? insigniaId) => Done(false);

    public Task<bool> DeleteMapFlagAsync(string? worldId, string? flagId) => Done(false);

    public Task<bool> ToggleFavoriteMapFlagAsync(string? worldId, string? flagId) => Done(false);

    public Task<bool> ToggleLockMapFlagAsync(string? worldId, string? flagId) => Done(false);

    public Task<MapFlagListDto?> AddMapFlagListAsync(string? worldId, string? name) => Done<MapFlagListDto?>(null);

    public Task<bool> RenameMapFlagListAsync(string? worldId, string? listId, string? name) => Done(false);

    public Task<bool> DeleteMapFlagListAsync(string? worldId, string? listId) => Done(false);

    /// <summary>
    /// Succeeds with a placeholder code and four empty collections. With no offers listed there is
    /// no offer number to answer, and the patron actions below all refuse.
    /// </summary>
    public Task<PatronDataResult> LoadPatronDataAsync(string? worldId) => Done(new PatronDataResult
    {
        Success = true,
        MyCode = "OFFLINE",
        Patrons = [],
        Followers = [],
        OffersReceived = [],
        OffersSent = [],
    });

    public Task<PatronActionResult> SendPatronOfferAsync(string? targetUsername) => PatronRefusal();

    public Task<PatronActionResult> AcceptPatronOfferAsync(long offerId) => PatronRefusal();

    public Task<PatronActionResult> DeclinePatronOfferAsync(long offerId) => PatronRefusal();

    public Task<PatronActionResult> CancelPatronOfferAsync(long offerId) => PatronRefusal();

    public Task<PatronActionResult> RemoveFollowerAsync(string? followerUsername) => PatronRefusal();

    public Task<PatronActionResult> RemovePatronAsync(string? patronUsername) => PatronRefusal();

    public Task<PatronActionResult> BondByPatronCodeAsync(string? code) => PatronRefusal();

    /// <summary>
    /// The rank LoadMapFlagsAsync reports, so the player is treated as the nation's sovereign
    /// offline.
    /// </summary>
    const int SovereignRank = 6;

    /// <summary>
    /// Returns the bare result, which callers wrap with Done; a new object each time, so changing
    /// one refusal can't alter another.
    /// </summary>
    static AllianceInviteResult AllianceRefusal() => new() { Success = false, ErrorMessage = NotOfflineMode };

    static UniteInviteResult UniteRefusal() => new() { Success = false, ErrorMessage = NotOfflineMode };

    /// <summary>
    /// Already wrapped in a task, unlike the two helpers above, so callers return it directly
    /// without Done.
    /// </summary>
    static Task<PatronActionResult> PatronRefusal() => Done(new PatronActionResult { Success = false, ErrorMessage = NotOfflineMode });
}
