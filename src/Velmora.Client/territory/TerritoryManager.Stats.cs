/*
 * Spreads one server stats result over the session values, the panels and the stat calculator, and
 * sends the nation's live figures back the other way. ApplyServerStats looks the panels up first,
 * because its later steps and the save both read those cached references. It then writes progress
 * and techs, next the options that sum tech bonuses, and recalculates and redraws once the values
 * are in place. SaveStatsToServer sends nothing until a load has set _serverStatsLoaded, and a
 * rebirth reported in its reply goes to the options panel. Rankings are fetched on their own,
 * without the load waiting for them.
 */
using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Economy;
using Velmora.Client.Map;
using Velmora.Client.Nation;
using Velmora.Client.NationOptions;
using Velmora.Client.Net;
using Velmora.Client.Options;
using Velmora.Client.Profiles;
using Velmora.Client.Stats;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Stats;

namespace Velmora.Client.Territory;

/// <summary>A bought tech as the server lists it. Wire record.</summary>
public sealed class PurchasedTechEntry
{
    /// <summary>
    /// Looked up in the tech catalogue; a record whose id has no entry there is skipped.
    /// </summary>
    public string? techId;
    /// <summary>
    /// Unix seconds, as the end of the purchase is compared with the clock's Unix time.
    /// </summary>
    public long purchasedAt;
    public long durationSeconds;
    public bool isPermanent;
    public bool autoRebuy;
    /// <summary>
    /// Read only when autoRebuy is set; a value below 1 then becomes DefaultAutoRebuys.
    /// </summary>
    public int autoRebuyRemaining;
    /// <summary>
    /// A value below 1 still counts as one copy.
    /// </summary>
    public int stacks;
    /// <summary>
    /// Marks a tech that was found, not bought: its time counts, but its auto-rebuy fields are not
    /// read.
    /// </summary>
    public bool discovered;
}

/// <summary>
/// Gives the server's bare JSON array a named root: ApplyPurchasedTechs wraps the text as an object
/// with an "items" member, so the field's name must match that text.
/// </summary>
public sealed class PurchasedTechList
{
    public PurchasedTechEntry[]? items;
}

// The nation's server record: taken in and handed to every owner in a fixed order, and the live figures saved back
// once a second.
public sealed partial class TerritoryManager
{
    const int DefaultAutoRebuys = 3;
    /// <summary>
    /// Given to the options panel when the server reports zero or fewer seconds since the last
    /// rebirth, so that it reads as a very long time and not as a rebirth just now.
    /// </summary>
    const float NoRebirthYet = 999999f;

    /// <summary>
    /// Set at the end of every load and cleared at the start of a session's first, so later loads
    /// can move the camera only by having a newer position than the device's.
    /// </summary>
    bool _cameraTakenThisSession;
    AdvancesPanel? _apCache;
    HUDStatsBar? _hudCache;
    SettingsPanel? _spCache;
    RebirthSimulator? _clockCache;

    /// <summary>Hands one successful stats load to every owner, then recalculates and redraws what shows.</summary>
    public void ApplyServerStats(StatsResult r)
    {
        // Read before the flag is set, as the camera step and the saved options at the end both
        // depend on whether this load is the first.
        var firstOfSession = !_serverStatsLoaded;
        _serverStatsLoaded = true;
        // A negative CamMinX means no bounds, even with the restriction switched on.
        if (r.CamRestrictionsEnabled && r.CamMinX >= 0)
            CameraController.SetExplorationBounds(r.CamMinX, r.CamMaxX, r.CamMinY, r.CamMaxY);
        else
            CameraController.ClearExplorationBounds();
        _pendingMapAllExplored = r.MapAllExplored;
        _pendingMapFullyVisible = r.MapFullyVisible;
        TakeServerCamera(r, firstOfSession);

        // Hidden panels are included, so a closed panel holds the new values before it is opened.
        // The lookup is repeated on each load, which replaces references from an earlier one.
        _apCache = Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        _hudCache = Objects.FindFirst<HUDStatsBar>(includeHidden: true);
        _spCache = Objects.FindFirst<SettingsPanel>(includeHidden: true);
        Log.Info(string.Format("[INIT] ApplyServerStats refs — ap={0} hud={1} sp={2}", _apCache is not null, _hudCache is not null, _spCache is not null));

        SessionData.NonTransferableCredits = r.NonTransferableCredits;
        SessionData.TransferableCredits = r.TransferableCredits;
        // A bank of 0 is ignored: the load may come before the bank is known.
        if (r.BankCredits > 0)
            SessionData.BankCredits = r.BankCredits;
        // Must run before ApplyNationOptions, which sums the bonuses of techs marked researched
        // here, and before the recalculation, which takes the level from this panel.
        if (_apCache is { } ap)
            ApplyProgressAndTechs(ap, r);
        ApplySessionValues(r);
        StatsPanel.NoteXpRecord(r.XpRecord);
        var calculator = TechStatIntegration.Live;
        // The base stats and burn rates given here hold only until the land changes:
        // TriggerStatRecalc then invalidates both.
        calculator?.ApplyServerBaseStats(r.Tech, r.Bio, r.Psi);
        SessionData.EnergyBurnRate = r.EnergyBurnRate;
        TechStatIntegration.SetBurnLimits(r.BurnLimitWhite, r.BurnLimitEnergy, r.BurnLimitRedBlue, r.BurnFloor);
        calculator?.ApplyServerBurnRates(r.BurnTech, r.BurnBio, r.BurnPsi, r.BurnMpRate, r.BurnEnergyRate, r.BurnOffensiveTech,
            r.BurnDefensiveTech, r.BurnOffensiveBio, r.BurnDefensiveBio, r.BurnOffensivePsi, r.BurnDefensivePsi);
        calculator?.ApplyServerAnnexations(r.Annexations, r.AnnexationCap);
        // A null reading leaves the calculator's ally stats as they were; it does not empty them.
        if (TechStatIntegration.ReadAllyStats(r.AllyStatsJson) is { } allies)
            calculator?.SetServerAllyStats(allies);
        if (_hudCache is { } hud)
        {
            hud.SetServerStats(r.Manpower, r.Energy, r.MpMax, r.EnergyMax);
            hud.SetPurchaseQuota(r.MpPurchasedToday, r.MpDailyResetAt, r.EnergyPurchasedToday, r.EnergyDailyResetAt);
        }
        ResourcePurchasePanel.SetServerPrices(r.EnergyPriceMult, r.ManpowerPricePerUnit);
        AdBonusButton.Instance?.SetBonus(r.AdBonusCredits, true);
        if (_spCache is { } sp)
            ApplyNationOptions(sp, r);
        // A negative rank leaves the local rank unchanged.
        if (r.Rank >= 0)
            MembersPanel.SetLocalRank(r.Rank);
        SessionData.ColorChangedAt = r.ColorChangedAt;
        SessionData.Suspended = r.Suspended;
        SessionData.SuspendedAt = r.SuspendedAt;
        if (_spCache is { } settings)
        {
            settings.SetSuspendState(r.Suspended, r.SuspendedAt);
            settings.freeResetUsed = r.AdvanceResetUsed;
        }
        // Waits until the server's stats, limits, annexations and techs are all in, so that the
        // result does not mix old and new values.
        if (calculator is not null && _apCache is { } advances)
            calculator.RecalculateAllStats(advances.playerLevel);
        if (StatsPanel.Instance is { Node.ActiveInHierarchy: true } statsTab)
            statsTab.RefreshStatsDisplay();
        if (_apCache is { } shownAdvances)
            shownAdvances.RefreshViews();
        if (_spCache is { Node.ActiveInHierarchy: true } shown)
            shown.RefreshDisplay();
        _ = RefreshRankingsAsync();
        if (firstOfSession)
        {
            // The window is set at world start; a later load must not disturb it.
            OptionsPanel.ApplySavedResolution();
            OptionsPanel.ApplyAllSavedPreferences();
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Stats] Loaded — credits={0} level={1} xp={2} rebirth={3} mp={4} energy={5} countdown={6}",
            r.Credits, r.Level, r.Xp, r.RebirthCount, r.Manpower, r.Energy, r.RebirthCountdown));
    }

    /// <summary>
    /// The server's camera is taken on the first load of a session (or of a soft reset), or when it is newer than the
    /// device's; a later load, such as a tech refresh, never jumps the map to a position up to 30 s old.
    /// </summary>
    void TakeServerCamera(StatsResult r, bool firstOfSession)
    {
        if (firstOfSession)
            _cameraTakenThisSession = false;
        // Compared only while the camera's position came from the device. With the device's saved
        // at 1000, a server stamp of 1030 wins, while 1000 or less keeps the device's.
        var serverNewer = _cameraFromDevice && r.CamSavedAt > _deviceCameraSavedAt;
        if (r.HasSavedCamera && Camera.Main is { } cam && ((!_cameraRestored && !_cameraTakenThisSession) || serverNewer))
        {
            // The depth is kept, since the server supplies only X, Y and zoom.
            var p = cam.Transform.Position;
            cam.Transform.Position = new(r.CamX, r.CamY, p.Z);
            cam.OrthographicSize = r.CamZoom * CameraController.UprightZoomFactor;
            _cameraRestored = true;
        }
        // Set even if no camera was applied: a first load without a saved camera still uses up the
        // session's turn.
        _cameraTakenThisSession = true;
        _cameraFromDevice = false;
    }

    /// <summary>
    /// Without a tech database only the progress figures are taken. Otherwise the order matters:
    /// researched flags are rewritten, purchase state is cleared, the purchase records are applied,
    /// and only then are points and availability worked out.
    /// </summary>
    static void ApplyProgressAndTechs(AdvancesPanel ap, StatsResult r)
    {
        ap.playerCredits = r.Credits;
        ap.playerLevel = ap.confirmedLevel = Math.Max(1, r.Level);
        ap.playerCurrentLevelXP = r.Xp;
        ap.playerRebirthCount = r.RebirthCount;
        ap.playerRebirthBonus = r.RebirthBonus;
        ap.playerTotalXPEarned = r.NationPointsTotal;
        ap.playerPersonalXPEarned = r.PlayerPointsTotal;
        ap.playerCycleXP = r.CurrentRebirthXp;
        if (ap.techDatabase is not { } db)
            return;
        db.Initialize();
        // An empty list clears the researched flag of every tech in the catalogue. Ids are matched
        // by exact case.
        var researched = string.IsNullOrEmpty(r.TechIds) || r.TechIds == "[]" ? [] : new HashSet<string>(ParseStringArray(r.TechIds), StringComparer.Ordinal);
        foreach (var tech in db.allTechs)
            tech.isResearched = researched.Contains(tech.techID);
        foreach (var id in researched)
            if (db.GetTech(id) is null)
                Log.Warning("[TechDB MISSING] server tech_id '" + id + "' has no catalogue row; its bonuses are lost on the client.");
        db.currentGoalId = string.IsNullOrEmpty(r.TechGoalId) ? null : r.TechGoalId;
        // Auto-rebuy flags go too: only the purchase records say what still rebuys, and a stale flag would show
        // Auto-Rebuy on a card whose server was never told.
        foreach (var tech in db.allTechs)
        {
            tech.isPurchased = tech.foundOnly = tech.autoRebuyEnabled = false;
            tech.timeRemaining = 0;
            tech.autoRebuyRemaining = 0;
        }
        // ApplyPurchasedTechs only adds copies, so without this each load would pile new ones on
        // the old.
        db.activeDuplicates.Clear();
        if (!string.IsNullOrEmpty(r.PurchasedTechsJson) && r.PurchasedTechsJson != "[]")
            ApplyPurchasedTechs(db, r.PurchasedTechsJson);
        // Counted after the purchase records, because a permanent purchase also marks its tech
        // researched. Level 12 with 9 researched permanent techs leaves 3 points; level 5 with 7
        // leaves 0, not -2.
        var spent = db.allTechs.Count(t => t.isResearched && t.techType == TechType.Permanent);
        ap.researchPoints = Math.Max(0, ap.playerLevel - spent);
        db.UpdateAvailability(ap.playerLevel, ap.playerRebirthCount);
    }

    static void ApplySessionValues(StatsResult r)
    {
        SessionData.PlayerPsi = r.Psi;
        SessionData.PlayerTech = r.Tech;
        SessionData.PlayerBio = r.Bio;
        SessionData.AdminPsi = r.AdminPsi;
        SessionData.AdminTech = r.AdminTech;
        SessionData.AdminBio = r.AdminBio;
        SessionData.AdminMpMax = r.AdminMpMax;
        SessionData.AdminMpRate = r.AdminMpRate;
        SessionData.AdminEnergyMax = r.AdminEnergyMax;
        SessionData.AdminEnergyRate = r.AdminEnergyRate;
        SessionData.AdminHpPerSquare = r.AdminHpPerSquare;
        SessionData.AdminHpRestore = r.AdminHpRestore;
        SessionData.AdminAgriculture = r.AdminAgriculture;
        // Emptied even when the server sends no favourites, so that removed ones do not linger.
        SessionData.FavoritedTechIds.Clear();
        if (!string.IsNullOrEmpty(r.FavoritedTechsJson) && r.FavoritedTechsJson != "[]")
            foreach (var id in ParseStringArray(r.FavoritedTechsJson))
                SessionData.FavoritedTechIds.Add(id);
        SessionData.IsNewPlayer = r.IsNewPlayer;
        SessionData.HasRebirthed = r.HasRebirthed;
    }

    void ApplyNationOptions(SettingsPanel sp, StatsResult r)
    {
        sp.currentRebirthCount = r.RebirthCount;
        sp.serverDrainRatePerDay = r.RebirthDrainRate;
        // A negative countdown keeps the panel's present value.
        if (r.RebirthCountdown >= 0)
            sp.currentCountdown = r.RebirthCountdown;
        // Each bonus loses its fraction before the sum, so 1.5 and 1.5 add up to 2, not 3.
        if (_apCache?.techDatabase is { } db)
            sp.bonusCountdownFromTechs = db.allTechs.Where(t => t.isResearched && t.techType == TechType.RebirthBonus)
                .SelectMany(t => t.bonuses).Where(b => b.bonusType == BonusType.Rebirth).Sum(b => (int)b.bonusValue);
        sp.SetBlockIncomingMessages(r.MessagesBlocked);
        sp.SetBlockUniteInvitations(r.BlockUniteInvitations);
        sp.SetBlockAllianceInvitations(r.BlockAllianceInvitations);
        sp.SetCounterInvade(r.CounterInvadeEnabled);
        sp.SetBlockChatInvitations(r.BlockChatInvitations);
        sp.SetIncognito(r.Incognito, r.IncognitoOnAt, r.IncognitoBlockedUntil);
        sp.SetJoinPassword(r.JoinPassword ?? "");
        if (r.LastMigrateTime > 0)
        {
            // Floored at 0 so that a local clock behind the server's cannot lengthen the wait.
            // With an interval of 1000 s and 400 s elapsed, 600 s remain.
            var elapsed = Math.Max(0, Time.Clock.GetUtcNow().ToUnixTimeSeconds() - r.LastMigrateTime);
            sp.SetMigrationCooldown(Math.Max(0, sp.freeMigrationInterval - elapsed));
        }
        sp.secondsSinceLastRebirth = r.SecondsSinceLastRebirth > 0 ? r.SecondsSinceLastRebirth : NoRebirthYet;
    }

    /// <summary>A JSON array of plain ids; no escapes are decoded.</summary>
    public static string[] ParseStringArray(string? text)
    {
        if (string.IsNullOrEmpty(text) || text == "[]")
            return [];
        // The text ["a1", "b2"] gives a1 and b2. The split is on every comma, so an id must not
        // contain one.
        var inner = text.Trim().TrimStart('[').TrimEnd(']');
        return inner.Split(',').Select(piece => piece.Trim().Trim('"')).ToArray();
    }

    /// <summary>The server's bought techs: permanent ones owned, temporary ones timed, extra stacks as copies.</summary>
    public static void ApplyPurchasedTechs(TechDatabase db, string json)
    {
        PurchasedTechList? list;
        try
        {
            list = Json.FromJson<PurchasedTechList>("{\"items\":" + json + "}");
        }
        catch (Exception)
        {
            // Unreadable text changes nothing here; in a stats load the techs then stay as the
            // caller cleared them.
            return;
        }
        if (list?.items is not { } items)
            return;
        var now = Time.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Keeps the techs in the order they were first met, which a dictionary does not promise,
        // so copies are added in record order.
        var order = new List<TechData>();
        var times = new Dictionary<TechData, List<float>>();
        // Techs with at least one running record that was bought; a timed tech missing from it
        // ends up as foundOnly.
        var bought = new HashSet<TechData>();
        var rebuying = new Dictionary<TechData, int>();
        foreach (var entry in items)
        {
            if (db.GetTech(entry.techId) is not { } tech)
                continue;
            if (entry.isPermanent)
            {
                tech.isPurchased = tech.isResearched = true;
                tech.isAvailable = false;
                continue;
            }
            // Bought at 1000 for 600 s, a tech has 400 s left at 1200; at 1600 it has 0 and is
            // skipped as expired.
            var remaining = entry.purchasedAt + entry.durationSeconds - now;
            if (remaining <= 0)
                continue;
            if (!times.TryGetValue(tech, out var list2))
            {
                times[tech] = list2 = [];
                order.Add(tech);
            }
            // All stacks of one record share its remaining time.
            for (var i = 0; i < Math.Max(1, entry.stacks); i++)
                list2.Add(remaining);
            if (entry.discovered)
                continue;
            bought.Add(tech);
            // If several records of one tech rebuy, the last one's count stands.
            if (entry.autoRebuy)
                rebuying[tech] = entry.autoRebuyRemaining < 1 ? DefaultAutoRebuys : entry.autoRebuyRemaining;
        }
        foreach (var tech in order)
        {
            // The longest time goes to the tech itself and the rest to numbered copies: 100, 400
            // and 250 give the tech 400, "#1" 250 and "#2" 100. The list has at least one time, as
            // a tech enters the order only with a running record.
            var sorted = times[tech].OrderByDescending(t => t).ToList();
            tech.isAvailable = false;
            tech.isPurchased = true;
            tech.timeRemaining = sorted[0];
            tech.foundOnly = !bought.Contains(tech);
            tech.autoRebuyEnabled = rebuying.TryGetValue(tech, out var count);
            tech.autoRebuyRemaining = tech.autoRebuyEnabled ? count : 0;
            for (var n = 1; n < sorted.Count; n++)
                db.activeDuplicates.Add(tech.CreateDuplicate(tech.techID + "#" + n, sorted[n]));
        }
    }

    /// <summary>The nation's live figures to the server; nothing before the first load, whose values would be fallbacks.</summary>
    Task SaveStatsToServer()
    {
        if (!_serverStatsLoaded || !SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId) || SessionData.NationRank < 0)
            return Task.CompletedTask;
        const float Fallback = 100000f;
        var hud = _hudCache.Alive();
        // A negative manpower on the bar is replaced by its cached maximum; Fallback is sent only
        // when there is no bar.
        var manpower = hud is null ? Fallback : hud.currentManpower < 0 ? hud.cachedMaxManpower : hud.currentManpower;
        var energy = hud?.currentEnergy ?? Fallback;
        var sp = _spCache.Alive();
        // The rules reach the save through the rebirth clock's link to the options tab.
        var rebirthDrainRate = (_clockCache.Alive() ?? (_clockCache = Objects.FindFirst<RebirthSimulator>(includeHidden: true)))?.DecayPerDay() ?? 0f;
        // Without an options panel the countdown goes out as -1, the sign that ApplyNationOptions
        // also reads as no countdown.
        return SaveAndApplyRebirth(manpower, energy, hud?.cachedManpowerRate ?? 0, hud?.cachedMaxManpower ?? Fallback,
            hud?.cachedEnergyRate ?? 0, hud?.cachedMaxEnergy ?? Fallback, sp?.currentCountdown ?? -1, sp?.isBlockingIncomingNationMessages ?? false,
            rebirthDrainRate);
    }

    async Task SaveAndApplyRebirth(float manpower, float energy, float mpRate, float mpMax, float energyRate, float energyMax,
        float countdown, bool messagesBlocked, float drainRate)
    {
        var reply = await ServerServiceLocator.Service.SaveStatsAsync(SessionData.WorldId, manpower, energy, mpRate, mpMax, energyRate,
            energyMax, countdown, messagesBlocked, drainRate);
        // The panel is checked again after the wait, as it may have gone while the save was under
        // way.
        if (reply.RebirthFired && _spCache.Alive() is { } sp)
            sp.ApplyAutoRebirth(reply.NewLevel, reply.NewRebirthCount, reply.NewTechIds, reply.SpawnX, reply.SpawnY, reply.NewCredits,
                reply.RebirthCreditsAwarded, reply.NewXP);
    }

    /// <summary>Starts the stats save that a log-out does not wait for.</summary>
    public Task SaveStatsNow() => SaveStatsToServer();

    async Task RefreshRankingsAsync()
    {
        if (!SessionData.HasNation || string.IsNullOrEmpty(SessionData.WorldId))
            return;
        var result = await ServerServiceLocator.Service.LoadRankingsAsync(SessionData.WorldId);
        if (!result.Success)
            return;
        // Stored before the panel is filled, so the result is kept even when no rankings panel
        // exists yet; a failed load leaves the previous one in place.
        RankingsPanel.LastResult = result;
        RankingsPanel.Instance?.PopulateAll(result);
    }
}
