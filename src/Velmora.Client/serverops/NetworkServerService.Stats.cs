/*
 * Loads a nation's full stats, posts the current figures back, and carries out a rebirth on
 * request. LoadStatsAsync and ExecuteRebirthAsync return early with the server's error on a
 * refusal, whereas SaveStatsAsync copies the whole reply whatever its flag says. News of a rebirth
 * can arrive by two paths: as the answer to ExecuteRebirthAsync, or within the reply to a save,
 * marked by RebirthFired. The two JSON constants replace missing texts here and in the advances
 * operations of the same class.
 */
namespace Velmora.Client.Net;

// The nation's stored stats, the once-a-second stats save, and the rebirth.
public partial class NetworkServerService
{
    /// <summary>
    /// Takes the place of a JSON text that is null in the reply, so that a consumer can parse it as
    /// a list with no entries. The ?? operator replaces null alone: null techIds become "[]", while
    /// a text such as "[7]" passes through unchanged.
    /// </summary>
    const string EmptyJsonArray = "[]";
    /// <summary>
    /// Kept apart from the array form because the two are not interchangeable: code that reads
    /// BreakdownJson as an object would fail on "[]".
    /// </summary>
    const string EmptyJsonObject = "{}";

    /// <summary>
    /// On a refusal only Success and ErrorMessage are set and the other members keep their
    /// defaults. A caller has to test Success first, or it could take a default Credits for a real
    /// balance.
    /// </summary>
    public async Task<StatsResult> LoadStatsAsync(string? worldId)
    {
        var raw = MapReply<RawStats>(await Get("/stats/" + worldId, true, 0));
        if (!raw.success)
            return new StatsResult { Success = false, ErrorMessage = raw.error };
        // A field-by-field copy without clamping or recalculation, so a new stat reaches the
        // client only once it is in RawStats, in StatsResult and in this list. TechIds,
        // PurchasedTechsJson, FavoritedTechsJson and AllyStatsJson fall back to an empty array and
        // BreakdownJson to an empty object. The other members, among them TechGoalId,
        // JoinPassword, StorageList and BurnList, are handed on as the reply left them, with no
        // fallback.
        return new StatsResult
        {
            Success = true,
            Credits = raw.credits,
            Level = raw.level,
            Xp = raw.xp,
            RebirthCount = raw.rebirthCount,
            Manpower = raw.manpower,
            Energy = raw.energy,
            MpMax = raw.mpMax,
            MpRate = raw.mpRate,
            EnergyMax = raw.energyMax,
            EnergyRate = raw.energyRate,
            RebirthCountdown = raw.rebirthCountdown,
            EnergyBurnRate = raw.energyBurnRate,
            BurnLimitWhite = raw.burnLimitWhite,
            BurnLimitEnergy = raw.burnLimitEnergy,
            BurnLimitRedBlue = raw.burnLimitRedBlue,
            BurnFloor = raw.burnFloor,
            RebirthDrainRate = raw.rebirthDrainRate,
            TechIds = raw.techIds ?? EmptyJsonArray,
            TechGoalId = raw.techGoalId,
            NationPointsTotal = raw.nationPointsTotal,
            PlayerPointsTotal = raw.playerPointsTotal,
            MessagesBlocked = raw.messagesBlocked,
            BlockUniteInvitations = raw.blockUniteInvitations,
            BlockAllianceInvitations = raw.blockAllianceInvitations,
            CounterInvadeEnabled = raw.counterInvadeEnabled,
            BlockChatInvitations = raw.blockChatInvitations,
            Incognito = raw.incognito,
            IncognitoOnAt = raw.incognitoOnAt,
            IncognitoBlockedUntil = raw.incognitoBlockedUntil,
            ColorChangedAt = raw.colorChangedAt,
            Psi = raw.psi,
            Tech = raw.tech,
            Bio = raw.bio,
            GeoEfficiency = raw.geoEfficiency,
            BurnTech = raw.burnTech,
            BurnBio = raw.burnBio,
            BurnPsi = raw.burnPsi,
            BurnMpRate = raw.burnMpRate,
            BurnEnergyRate = raw.burnEnergyRate,
            BurnOffensiveTech = raw.burnOffensiveTech,
            BurnDefensiveTech = raw.burnDefensiveTech,
            BurnOffensiveBio = raw.burnOffensiveBio,
            BurnDefensiveBio = raw.burnDefensiveBio,
            BurnOffensivePsi = raw.burnOffensivePsi,
            BurnDefensivePsi = raw.burnDefensivePsi,
            PurchasedTechsJson = raw.purchasedTechsJson ?? EmptyJsonArray,
            FavoritedTechsJson = raw.favoritedTechsJson ?? EmptyJsonArray,
            Rank = raw.rank,
            JoinPassword = raw.joinPassword,
            HasSavedCamera = raw.hasSavedCamera,
            CamX = raw.camX,
            CamY = raw.camY,
            CamZoom = raw.camZoom,
            CamSavedAt = raw.camSavedAt,
            AllyStatsJson = raw.allyStatsJson ?? EmptyJsonArray,
            BreakdownJson = raw.breakdownJson ?? EmptyJsonObject,
            IsNewPlayer = raw.isNewPlayer,
            HasRebirthed = raw.hasRebirthed,
            LastMigrateTime = raw.lastMigrateTime,
            Suspended = raw.suspended,
            SuspendedAt = raw.suspendedAt,
            CurrentRebirthXp = raw.currentRebirthXp,
            XpRecord = raw.xpRecord,
            SecondsSinceLastRebirth = raw.secondsSinceLastRebirth,
            AdminPsi = raw.adminPsi,
            AdminTech = raw.adminTech,
            AdminBio = raw.adminBio,
            AdminMpMax = raw.adminMpMax,
            AdminMpRate = raw.adminMpRate,
            AdminEnergyMax = raw.adminEnergyMax,
            AdminEnergyRate = raw.adminEnergyRate,
            AdminHpPerSquare = raw.adminHpPerSquare,
            AdminHpRestore = raw.adminHpRestore,
            AdminAgriculture = raw.adminAgriculture,
            AgricultureXpRate = raw.agricultureXpRate,
            OrbXpRate = raw.orbXpRate,
            MpPurchasedToday = raw.mpPurchasedToday,
            MpDailyResetAt = raw.mpDailyResetAt,
            EnergyPurchasedToday = raw.energyPurchasedToday,
            EnergyDailyResetAt = raw.energyDailyResetAt,
            EnergyPriceMult = raw.energyPriceMult,
            ManpowerPricePerUnit = raw.manpowerPricePerUnit,
            AdBonusCredits = raw.adBonusCredits,
            AdvanceResetUsed = raw.advanceResetUsed,
            CamRestrictionsEnabled = raw.camRestrictionsEnabled,
            CamMinX = raw.camMinX,
            CamMaxX = raw.camMaxX,
            CamMinY = raw.camMinY,
            CamMaxY = raw.camMaxY,
            MapAllExplored = raw.mapAllExplored,
            MapFullyVisible = raw.mapFullyVisible,
            Annexations = raw.annexations,
            AnnexationCap = raw.annexationCap,
            NonTransferableCredits = raw.nonTransferableCredits,
            TransferableCredits = raw.transferableCredits,
            BankCredits = raw.bankCredits,
            StorageBuilt = raw.storageBuilt,
            StorageMax = raw.storageMax,
            StorageXpPerDay = raw.storageXpPerDay,
            StorageEnergyStored = raw.storageEnergyStored,
            StorageManpowerStored = raw.storageManpowerStored,
            StorageList = raw.storageList,
            BurnList = raw.burnList,
        };
    }

    /// <summary>
    /// Seven floats stand in a row here, so two swapped arguments still compile and would save,
    /// say, a maximum as a rate. Check the order at each call, or name the arguments.
    /// </summary>
    public async Task<SaveStatsResult> SaveStatsAsync(string? worldId, float manpower, float energy, float mpRate,
        float mpMax, float energyRate, float energyMax, float rebirthCountdown, bool messagesBlocked,
        float rebirthDrainRate)
    {
        // Rate before maximum, as the server reads them.
        var body = new JsonBody().Text("worldId", worldId)
            .Float("manpower", manpower).Float("energy", energy)
            .Float("mpRate", mpRate).Float("mpMax", mpMax)
            .Float("energyRate", energyRate).Float("energyMax", energyMax)
            .Float("rebirthCountdown", rebirthCountdown).Bool("messagesBlocked", messagesBlocked)
            .Float("rebirthDrainRate", rebirthDrainRate);
        var raw = MapReply<RawStatsSave>(await Post("/stats", body.ToString(), true));
        // There is no early return on a refusal: the fields are copied in both cases and the error
        // text is not passed on. The caller needs two tests, Success for the save itself and
        // RebirthFired for the rebirth. With success true and rebirthFired false the save was a
        // plain one, and the level, credits and spawn point should not be taken as the outcome of
        // a rebirth.
        return new SaveStatsResult
        {
            Success = raw.success,
            RebirthFired = raw.rebirthFired,
            NewLevel = raw.newLevel,
            NewRebirthCount = raw.newRebirthCount,
            NewCredits = raw.newCredits,
            RebirthCreditsAwarded = raw.rebirthCreditsAwarded,
            NewXP = raw.newXP,
            NewTechIds = raw.newTechIds,
            SpawnX = raw.spawnX,
            SpawnY = raw.spawnY,
        };
    }

    /// <summary>
    /// Only the world is sent. The new level, credits, countdown bonus and spawn point all come
    /// from the reply, so the caller replaces its local values with them and does not work them
    /// out.
    /// </summary>
    public async Task<RebirthResult> ExecuteRebirthAsync(string? worldId)
    {
        var body = new JsonBody().Text("worldId", worldId);
        var raw = MapReply<RawRebirthResult>(await Post("/rebirth/execute", body.ToString(), true));
        if (!raw.success)
            return new RebirthResult { Success = false, ErrorMessage = raw.error };
        // NewTechIds has a fallback here, while SaveStatsAsync hands on its own NewTechIds
        // untouched. Code that serves both rebirth paths must not count on the empty array after a
        // save.
        return new RebirthResult
        {
            Success = true,
            NewRebirthCount = raw.newRebirthCount,
            NewLevel = raw.newLevel,
            NewCredits = raw.newCredits,
            RebirthCreditsAwarded = raw.rebirthCreditsAwarded,
            BonusCountdownFromTechs = raw.bonusCountdownFromTechs,
            NewXP = raw.newXP,
            Psi = raw.psi,
            Tech = raw.tech,
            Bio = raw.bio,
            GeoEfficiency = raw.geoEfficiency,
            SpawnX = raw.spawnX,
            SpawnY = raw.spawnY,
            NewTechIds = raw.newTechIds ?? EmptyJsonArray,
        };
    }
}
