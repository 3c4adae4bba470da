/*
 * Applies the server's messages about chat, nations, the economy and progress to the client.
 * DispatchSocialMessage tries its own cases, then DispatchNationMessage, then
 * DispatchEconomyMessage; true means the type was known and ends the search, and false from all
 * three passes the message on to the session table. A case usually maps the text onto a record
 * with Read or ReadOrNone and hands its fields to a panel, a manager or SessionData. Several
 * lookups include hidden objects, so a closed panel still takes the server's values. Larger
 * updates, such as XP, account names and ally stats, have their own Apply methods.
 */
using Velmora.Client.Actions;
using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Nation;
using Velmora.Client.NationOptions;
using Velmora.Client.Profiles;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using static Velmora.Client.Chat.MessagesPanel;
using static Velmora.Client.Chat.MultiChannelChatManager;

namespace Velmora.Client.Net;

// The dispatcher's second table: chat and messages, members and diplomacy, nation settings, the economy and
// progress. What players wrote (names, chat) is made literal before it joins a line; mail is stored as written and
// the Messages panel shows it literally; the server's own texts (system and game messages) keep their tags.
public sealed partial class GameWebSocket
{
    /// <summary>The sender shown for messages from the game itself.</summary>
    public const string GameSenderName = "Velmora";

    /// <summary>
    /// Both values go to PlayStaggeredSafe for the roster sounds and for the orb sounds, so
    /// changing one moves both kinds.
    /// </summary>
    const float StaggerLead = 0.35f;
    const float StaggerGap = 0.3f;
    /// <summary>
    /// The name is written into a sprite tag in the friend_online line, so it has to match a sprite
    /// the chat's text can draw.
    /// </summary>
    const string FriendSpriteName = "friend";

    /// <summary>
    /// Static fields outlive the objects of a scene, so read the two panels through the properties
    /// below: their Alive() test turns a destroyed panel into null and starts a new search.
    /// </summary>
    static AdvancesPanel? _cachedAdvancesPanel;
    static StatsPanel? _cachedStatsPanel;

    /// <summary>The Advances panel, found once (hidden included) and again after it was destroyed.</summary>
    public static AdvancesPanel? CachedAdvancesPanel =>
        _cachedAdvancesPanel.Alive() ?? (_cachedAdvancesPanel = Objects.FindFirst<AdvancesPanel>(includeHidden: true));

    /// <summary>
    /// The panel's own Instance is preferred and the scene is searched only without one. A failed
    /// search stores null, so the next read searches again.
    /// </summary>
    public static StatsPanel? CachedStatsPanel =>
        _cachedStatsPanel.Alive() ?? (_cachedStatsPanel = StatsPanel.Instance ?? Objects.FindFirst<StatsPanel>(includeHidden: true));

    /// <summary>
    /// Nothing is cached here: without an Instance each read searches the scene, so code that needs
    /// the panel more than once should keep it in a local.
    /// </summary>
    static MessagesPanel? Messages => MessagesPanel.Instance ?? Objects.FindFirst<MessagesPanel>(includeHidden: true);

    /// <summary>
    /// The content is passed on as it stands, so callers escape names written by players before
    /// they join the text. The 0 fills the place where game_message passes the server's timestamp.
    /// </summary>
    static void GameMessage(string content) => Messages?.AddMessage(GameSenderName, content, MessageTab.Game, 0);

    /// <summary>
    /// Returns true for a known type even when nothing came of it, for instance because the owner
    /// is absent. Returning false instead would send the same text on to the later tables.
    /// </summary>
    bool DispatchSocialMessage(string type, string text)
    {
        var chat = MultiChannelChatManager.Instance;
        switch (type)
        {
            case "chat":
                // Without a chat manager the text is not even read, yet the message still counts
                // as handled.
                if (chat != null)
                    ShowChatLine(chat, Read<WsChatEvent>(text));
                return true;
            case "friend_online":
                {
                    var e = ReadOrNone<WsFriendOnlineEvent>(text);
                    // A message without a record or a username gives neither the line nor the
                    // sound.
                    if (e != null && !string.IsNullOrEmpty(e.username))
                    {
                        // Only the username is escaped. The sprite tag has to stay live markup,
                        // while a friend called "<b>Ann" must not turn the rest of the line bold.
                        chat?.AddSystemMessage("<sprite name=\"" + FriendSpriteName + "\"> Your friend " + RichText.Escape(e.username) + " has come online!");
                        SfxManager.PlaySafe("friend_online");
                    }
                    return true;
                }
            case "direct_message":
                {
                    var e = Read<WsDirectMessageEvent>(text);
                    Objects.FindFirst<MessageComposer>()?.ReceiveMessageFromOtherNation(e.senderNationName, e.text);
                    return true;
                }
            case "direct_message_error":
                {
                    var e = Read<WsDirectMessageErrorEvent>(text);
                    Objects.FindFirst<MessageComposer>()?.OnDirectMessageError(e.error);
                    return true;
                }
            case "whisper":
                {
                    var e = Read<WsWhisperEvent>(text);
                    chat?.ReceiveWhisper(e.fromUsername, e.fromNationName, e.text);
                    return true;
                }
            case "whisper_sent":
                {
                    var e = Read<WsWhisperSentEvent>(text);
                    Objects.FindFirst<MultiChannelChatManager>()?.ReceiveWhisperSent(e.toUsername, e.text);
                    return true;
                }
            case "chat_list_add":
                {
                    var e = Read<WsChatListAddEvent>(text);
                    chat?.OnChatListAdd(e.ownerNationId, e.ownerNationName, e.addedNationId, e.addedNationName);
                    return true;
                }
            case "chat_list_remove":
                {
                    var e = Read<WsChatListRemoveEvent>(text);
                    // The owner's name comes last here but second in OnChatListAdd above, so
                    // copying one call over the other would put names and ids in the wrong places.
                    chat?.OnChatListRemove(e.ownerNationId, e.removedNationId, e.removedNationName, e.ownerNationName);
                    return true;
                }
            case "chat_list_message":
                {
                    var e = Read<WsChatListMessageEvent>(text);
                    chat?.OnChatListMessage(e.ownerNationId, e.fromUsername, e.fromNationName, e.text);
                    return true;
                }
            case "system_message":
                {
                    var e = Read<WsSystemMessageEvent>(text);
                    chat?.AddSystemMessage(e.text ?? "");
                    return true;
                }
            case "game_message":
                {
                    var e = Read<WsGameMessageEvent>(text);
                    // The panel is looked up once and kept, because Messages may search the scene
                    // on each read. Without a panel the message is used up and not stored for
                    // later.
                    var panel = Messages;
                    if (panel == null)
                        return true;
                    // A tile link selects the method that takes coordinates. That call has no
                    // timestamp argument, so e.timestamp is used by the plain form only.
                    if (e.hasTileLink)
                        panel.AddMessageWithTile(GameSenderName, e.content ?? "", e.linkedTileX, e.linkedTileY, MessageTab.Game);
                    else
                        panel.AddMessage(GameSenderName, e.content ?? "", MessageTab.Game, e.timestamp);
                    return true;
                }
            case "nation_mail":
                {
                    var e = Read<WsNationMailEvent>(text);
                    // With a username the sender reads "Ann of Ostia", without one just "Ostia".
                    // If the nation name is missing too, the result is null and the call below
                    // turns it into an empty text.
                    var sender = string.IsNullOrEmpty(e.fromUsername) ? e.fromNationName : e.fromUsername + " of " + e.fromNationName;
                    Messages?.AddMessageWithNation(sender ?? "", e.body ?? "", e.fromNationId, e.fromNationName, MessageTab.Others);
                    return true;
                }
            case "login_report":
                {
                    var e = Read<WsLoginReportEvent>(text);
                    LoginReportPanel.Instance?.ShowReport(e.username, e.lines);
                    return true;
                }
            default:
                // The || stops at the first table that knows the type, so the economy table is
                // asked only after the nation table returned false. Its answer is also this
                // method's answer to ProcessMessageOfType.
                return DispatchNationMessage(type, text) || DispatchEconomyMessage(type, text);
        }
    }

    /// <summary>"[HH:mm] [channel] name(nation): text", with the name a link the chat's name menu opens.</summary>
    static void ShowChatLine(MultiChannelChatManager chat, WsChatEvent e)
    {
        // A system line goes to whichever channel is open at the moment, and returns before the
        // sound, the friend icon and the name link, which belong to lines from players.
        if (e.channel == "System")
        {
            chat.AddMessage("[System] " + ChatText.Outside(e.text), chat.currentChannel);
            return;
        }

        // A missing or unknown channel name lands in General, though ChannelLine below still
        // receives the name as sent. A new channel needs a case here, or its lines mix with the
        // general ones.
        var channel = e.channel switch
        {
            "Allies" => ChatChannel.Allies,
            "Nation" => ChatChannel.Nation,
            _ => ChatChannel.General,
        };
        // Allies and nation lines make a sound, general ones do not. The player's own lines come
        // back from the server as well and are kept silent by comparing the sender with
        // SessionData.Username, which account_updated keeps current after a rename.
        if (channel != ChatChannel.General && e.sender != SessionData.Username)
            SfxManager.PlaySafe(channel == ChatChannel.Allies ? "chat_from_allies" : "chat_from_nation");

        // The icons are built apart from the name and handed to ChannelLine as a separate
        // argument, so they do not become part of the sender's name.
        var icons = FriendStarIcon.AfterName(FriendsCache.IsFriend(e.sender), e.fireOrb);
        chat.AddMessage(ChatText.ChannelLine(ChatText.Clock(), e.channel, e.sender, e.nationName, icons, e.text), channel);
    }

    /// <summary>
    /// Covers members, diplomacy and the nation's settings. It returns false for a type it does not
    /// know, which lets the economy table try it.
    /// </summary>
    static bool DispatchNationMessage(string type, string text)
    {
        var allies = AlliesPanel.Instance;
        switch (type)
        {
            case "member_status":
                // Only the exact word "online" gives the online sound; any other status, a missing
                // one included, counts as offline.
                SfxManager.PlaySafe(Read<WsMemberStatusEvent>(text).status == "online" ? "member_online" : "member_offline");
                return true;
            case "member_roster_change":
                // As with the status sound, there is one positive word: "joined" plays the joining
                // sound and any other event plays the removal sound.
                SfxManager.PlayStaggeredSafe(Read<WsMemberRosterChangeEvent>(text).@event == "joined" ? "joined_member" : "removed_member",
                    StaggerLead, StaggerGap);
                return true;
            case "rank_change":
                // Both copies of the rank change before anything redraws from either.
                MembersPanel.SetLocalRank(Read<WsRankChangeEvent>(text).newRank);
                Objects.FindFirst<SettingsPanel>(includeHidden: true)?.RefreshDisplay();
                MembersPanel.Instance?.RefreshMembersFromServer();
                return true;
            case "account_updated":
                ApplyAccountUpdated(Read<WsAccountUpdatedEvent>(text));
                return true;
            case "alliance_invite":
                {
                    var e = Read<WsAllianceInviteEvent>(text);
                    allies?.ReceiveAllianceInvite(e.requestId, e.fromNationId, e.fromNationName);
                    return true;
                }
            case "unite_invite":
                {
                    var e = Read<WsUniteInviteEvent>(text);
                    allies?.ReceiveUniteInvite(e.requestId, e.fromNationId, e.fromNationName, e.paymentOffer);
                    return true;
                }
            case "alliance_accepted":
                {
                    var e = Read<WsAllianceResultEvent>(text);
                    GameMessage(RichText.Escape(e.byNationName) + " accepted your alliance invitation!");
                    allies?.OnAllianceAccepted(e.byNationId, e.byNationName);
                    NationInfoPanel.InvalidateCache(null);
                    return true;
                }
            case "alliance_declined":
                {
                    var e = Read<WsAllianceResultEvent>(text);
                    GameMessage(RichText.Escape(e.byNationName) + " declined your alliance invitation.");
                    allies?.OnAllianceDeclined(e.byNationId);
                    return true;
                }
            case "alliance_broken":
                {
                    var e = Read<WsAllianceResultEvent>(text);
                    // The allies panel is told about the break whatever the reason was. Only the
                    // reason "level_gap" also writes a line to the Game tab.
                    allies?.OnAllianceBrokenByServer(e.byNationId);
                    if (e.reason == "level_gap")
                        GameMessage("Alliance with " + RichText.Escape(e.byNationName) + " ended — level difference exceeded 30 levels.");
                    return true;
                }
            case "nation_destroyed":
                allies?.OnNationDestroyed(Read<WsNationDestroyedEvent>(text).nationId);
                return true;
            case "patron_offer_added":
                PatronFollowerPanel.Instance?.OnServerNudge();
                return true;
            case "fealty_cleared":
                FealtyManager.Instance?.RefreshStatus();
                return true;
            case "nation_settings_updated":
                ApplyNationSettings(Read<WsNationSettingsUpdatedEvent>(text));
                return true;
            case "nation_migrate_used":
                {
                    var e = Read<WsNationMigrateUsedEvent>(text);
                    // The two panels take different forms of the same fact: the migrate panel the
                    // moment of the last migration, the settings tab the seconds still to wait.
                    Objects.FindFirst<MigratePanel>(includeHidden: true)?.SetLastMigrateTime(e.lastMigrateTime);
                    // The interval is read from the tab itself, so nothing is worked out without
                    // one. With an interval of 3600 and a last migration 600 seconds ago the tab
                    // gets 3000; after 3600 seconds or more it gets 0.
                    if (Objects.FindFirst<SettingsPanel>(includeHidden: true) is { } settings)
                        settings.SetMigrationCooldown(MigrationCooldownLeft(settings.freeMigrationInterval, e.lastMigrateTime, UnixSecondsNow));
                    return true;
                }
            case "nation_suspend_updated":
                {
                    var e = Read<WsNationSuspendUpdatedEvent>(text);
                    // The session is written first and without any condition, so the state is kept
                    // even when no settings tab exists to show it.
                    SessionData.Suspended = e.suspended;
                    SessionData.SuspendedAt = e.suspendedAt;
                    Objects.FindFirst<SettingsPanel>(includeHidden: true)?.SetSuspendState(e.suspended, e.suspendedAt);
                    return true;
                }
            default:
                return false;
        }
    }

    /// <summary>
    /// Whole seconds in UTC, the same scale as lastMigrateTime, so the two can be subtracted
    /// directly.
    /// </summary>
    static long UnixSecondsNow => Time.Clock.GetUtcNow().ToUnixTimeSeconds();

    /// <summary>Seconds until the next free migration; a last migration in the future counts as none elapsed.</summary>
    internal static float MigrationCooldownLeft(float freeMigrationInterval, long lastMigrateTime, long now) =>
        Math.Max(0f, freeMigrationInterval - Math.Max(0L, now - lastMigrateTime));

    /// <summary>
    /// The two names are independent and an empty one means unchanged: a message with only a
    /// username updates the session and stops before the nation part.
    /// </summary>
    static void ApplyAccountUpdated(WsAccountUpdatedEvent e)
    {
        if (!string.IsNullOrEmpty(e.newUsername))
            SessionData.Username = e.newUsername;
        if (string.IsNullOrEmpty(e.newNationName))
            return;
        SessionData.NationName = e.newNationName;
        TerritoryManager.Instance?.UpdateOwnNationLabel(e.newNationName);
        Objects.FindFirst<NationPanelManager>(includeHidden: true)?.SetNationName(e.newNationName);
        // This label's Text is set directly, so the name is made literal here; the two calls above
        // receive it as written.
        if (NationInfoPanel.Instance?.yourNationNameInChart is { } chartName)
            chartName.Text = RichText.Escape(e.newNationName);
    }

    /// <summary>
    /// Each setter runs for each message, so the record is taken as the full set of options and not
    /// as a list of changes. A new option needs both a field in the record and a call here, or the
    /// tab keeps its old value.
    /// </summary>
    static void ApplyNationSettings(WsNationSettingsUpdatedEvent e)
    {
        var settings = Objects.FindFirst<SettingsPanel>(includeHidden: true);
        if (settings == null)
            return;
        settings.SetBlockChatInvitations(e.blockChatInvitations);
        settings.SetBlockIncomingMessages(e.messagesBlocked);
        settings.SetIncognito(e.incognito, e.incognitoOnAt, e.incognitoBlockedUntil);
        settings.SetBlockUniteInvitations(e.blockUniteInvitations);
        settings.SetBlockAllianceInvitations(e.blockAllianceInvitations);
        settings.SetCounterInvade(e.counterInvadeEnabled);
        // A nation without a password may come as null; the tab holds that as an empty text, as
        // LoadFromServer does too.
        settings.SetJoinPassword(e.joinPassword ?? "");
    }

    /// <summary>
    /// The last of the three tables. It is not static because the "updated" notices near its end
    /// start routines on this object.
    /// </summary>
    bool DispatchEconomyMessage(string type, string text)
    {
        switch (type)
        {
            case "xp_update":
                ApplyXpUpdate(Read<WsXPUpdateEvent>(text));
                return true;
            case "credits_update":
                {
                    var e = Read<WsCreditsUpdateEvent>(text);
                    // Both balances pass through PushLimits before anything stores them, so the
                    // panel and the session work from the same checked values.
                    var (credits, transferable) = (PushLimits.Credits(e.newCredits), PushLimits.Credits(e.newTransferable));
                    if (CachedAdvancesPanel is { } advances)
                    {
                        // The Advances panel holds one figure made from both balances, while
                        // SessionData below keeps them apart.
                        advances.playerCredits = PushLimits.Total(credits, transferable);
                        // The award is added to what the panel already counted; an award of 0
                        // leaves that count alone.
                        if (e.rebirthCreditsAwarded >= 1)
                            advances.rebirthCreditsEarned = PushLimits.Total(advances.rebirthCreditsEarned, e.rebirthCreditsAwarded);
                    }
                    // These two lines stand outside the panel test, so the balances are kept even
                    // when there is no Advances panel.
                    SessionData.NonTransferableCredits = credits;
                    SessionData.TransferableCredits = transferable;
                    return true;
                }
            case "bank_update":
                SessionData.BankCredits = PushLimits.Credits(Read<WsBankUpdateEvent>(text).newBankCredits);
                return true;
            case "ad_bonus_update":
                AdBonusButton.Instance?.SetBonus(Read<WsAdBonusUpdateEvent>(text).adBonusCredits, forceUpdate: true);
                return true;
            case "manpower_energy_update":
                {
                    var e = Read<WsManpowerEnergyUpdateEvent>(text);
                    if (Objects.FindFirst<HUDStatsBar>(includeHidden: true) is { } hud)
                    {
                        hud.currentManpower = e.newManpower;
                        hud.currentEnergy = e.newEnergy;
                    }
                    return true;
                }
            case "mp_energy_update":
                {
                    // Carries the same two values as manpower_energy_update under other field
                    // names. A change in how the stats bar takes them belongs in both cases.
                    var e = Read<WsMpEnergyUpdateEvent>(text);
                    if (Objects.FindFirst<HUDStatsBar>(includeHidden: true) is { } hud)
                    {
                        hud.currentManpower = e.manpower;
                        hud.currentEnergy = e.energy;
                    }
                    return true;
                }
            case "nation_stats_update":
                TechStatIntegration.instance.Alive()?.ApplyServerNationStats(Read<WsNationStatsUpdateEvent>(text), text);
                return true;
            case "ally_stats_update":
                ApplyAllyStats(text);
                return true;
            case "resource_captured":
                {
                    var e = ReadOrNone<WsResourceCapturedEvent>(text);
                    // The delay comes in milliseconds and the popup takes seconds: 1500 becomes
                    // 1.5. Dividing by 1000f and not 1000 keeps the fraction.
                    if (e != null)
                        ResourceCapturePopup.Show(new Vector2Int(e.x, e.y), e.resourceId, e.firstCapture, e.xp, e.prizePerHour, e.xpPerHour, e.delayMs / 1000f);
                    return true;
                }
            case "discovery":
                {
                    var e = ReadOrNone<WsDiscoveryEvent>(text);
                    if (e != null)
                        ResourceCapturePopup.ShowDiscovery(e);
                    return true;
                }
            case "orb_event":
                SfxManager.PlayStaggeredSafe(Read<WsOrbEventEvent>(text).@event == "captured" ? "capture_orb" : "lose_orb", StaggerLead, StaggerGap);
                return true;
            case "orb_leaderboard_update":
                {
                    var e = ReadOrNone<WsOrbLeaderboardUpdateEvent>(text);
                    if (e != null)
                        OrbInfoPanel.Instance?.ApplyLeaderboardUpdate(e.orbKey, e.entries, e.totalWon, e.monthlyEntries, e.monthlyTotalWon);
                    return true;
                }
            case "rankings_update":
                {
                    var e = ReadOrNone<WsRankingsUpdateEvent>(text);
                    if (e != null)
                    {
                        var rankings = NetworkServerService.ParseRankingsFromWs(e);
                        // The result is stored before the panel is filled and also when no panel
                        // exists, so the latest rankings can still be read afterwards.
                        RankingsPanel.LastResult = rankings;
                        RankingsPanel.Instance?.PopulateAll(rankings);
                    }
                    return true;
                }
            case "quest_counter":
                {
                    var e = Read<WsQuestCounterEvent>(text);
                    QuestProgressTracker.ApplyServerCounter(e.counter, e.count);
                    return true;
                }
            case "accolade_unlocked":
                {
                    var e = Read<WsAccoladeUnlocked>(text);
                    // Name and description are cut to fixed lengths before they are queued, so a
                    // very long text cannot reach the banner.
                    AccoladeBanner.Enqueue(PushLimits.Clip(e.name, PushLimits.CrestNameLength), PushLimits.Clip(e.desc, PushLimits.CrestTextLength),
                        e.tier, e.shield, e.reward, e.rebirth, e.xp);
                    return true;
                }
            case "geo_efficiency_band":
                // Only "perfect" and "critical" have sounds of their own; any other band, null
                // included, plays the low one.
                SfxManager.PlaySafe(Read<WsGeoEfficiencyBandEvent>(text).band switch
                {
                    "perfect" => "geo_efficiency_perfect",
                    "critical" => "geo_efficiency_critical",
                    _ => "geo_efficiency_low",
                });
                return true;
            case "prize_milestone":
                SfxManager.PlaySafe("report_prizes_exceed");
                return true;
            case "nation_techs_updated":
                // This and the next three types are bare notices: nothing but the type is read,
                // and a routine does the refresh. Dispatch returns at once, so the new state is
                // not there yet when the next message is handled.
                StartRoutine(RefreshTechStateCoroutine());
                return true;
            case "messages_updated":
                StartRoutine(RefreshMessagesCoroutine());
                return true;
            case "orbs_updated":
                StartRoutine(RefreshOrbsCoroutine());
                return true;
            case "quests_updated":
                StartRoutine(RefreshQuestsAndHistoryCoroutine());
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// A level out of range drops the whole message, its XP included, whereas
    /// ApplyOwnTerritoryUpdated ignores just the level and carries on.
    /// </summary>
    static void ApplyXpUpdate(WsXPUpdateEvent e)
    {
        if (!PushLimits.IsLevel(e.newLevel))
        {
            Log.Warning(string.Format("[WS] xp_update names level {0}, past any level: dropped.", e.newLevel));
            return;
        }
        if (CachedAdvancesPanel is { } advances)
        {
            // Here the level only rises. With the panel at 12, a message naming 13 runs this
            // block, while 12 or 11 leaves the level alone and goes straight to the XP below.
            if (e.newLevel > advances.playerLevel)
            {
                // Both levels are set before the notice and the recalculation, so code run by
                // either finds the new level in the panel.
                advances.playerLevel = e.newLevel;
                advances.confirmedLevel = e.newLevel;
                AdvancesPanel.NotifyLevelGained();
                TechStatIntegration.instance.Alive()?.RecalculateAllStats(e.newLevel);
            }
            // Runs for any accepted message, with or without a new level, because the XP inside
            // the level changes far more often than the level does.
            advances.SetServerLevelXP(e.newLevelXP, AdvancesPanel.NextXpStamp());
        }
        // Earned XP is counted apart from the Advances panel, so it is added even when that panel
        // is missing. Gains below 1 are skipped.
        if (e.xpGained >= 1)
            CachedStatsPanel?.AddXPEarned(e.xpGained);
    }

    /// <summary>The allies' stats arrive as an array inside a string; anything unreadable changes nothing.</summary>
    static void ApplyAllyStats(string text)
    {
        try
        {
            var e = ReadOrNone<WsAllyStatsUpdateEvent>(text);
            // A message without the inner string leaves the present stats alone, which differs
            // from one with an empty list, handled below.
            if (e?.allyStatsJson == null)
                return;
            // The array is wrapped in an object so that it maps onto a record with an items field:
            // [{...}] becomes {"items":[{...}]}.
            var list = WireJson.Read<AllyStatList>("{\"items\":" + e.allyStatsJson + "}");
            var stats = TechStatIntegration.instance.Alive();
            // An empty array, or the word null inside the string, sets an empty list and so clears
            // the allies' stats. The recalculation has to come after this call, or it would still
            // use the old list.
            stats?.SetServerAllyStats(list?.items != null ? [.. list.items] : []);
            stats?.TriggerRecalculate();
            // The redraw is limited to a panel that is on screen; the stats themselves were
            // already updated above.
            if (CachedStatsPanel is { } panel && panel.Node.ActiveInHierarchy)
                panel.RefreshStatsDisplay();
        }
        catch (Exception)
        {
            // A bad ally list is the server's mistake; the stats keep what they had.
        }
    }
}
