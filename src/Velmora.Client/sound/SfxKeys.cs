/*
 * Holds the strings that callers hand to SfxManager, which looks each one up among the library's
 * entries and plays the clip it finds. The match is ordinal, so case and underscores must agree
 * exactly with the library; a key without an entry or clip logs a warning and stays silent. Each
 * constant is listed again in All, so adding or removing a key means changing both places. The sea
 * loop has no key, because SeaAmbience loads it by resource path.
 */
namespace Velmora.Client.Sound;

/// <summary>The names of every sound effect the game plays, as the sound library lists them.</summary>
public static class SfxKeys
{
    /// <summary>
    /// These are compile-time constants, copied into the code that uses them: after changing a
    /// value, rebuild every assembly that refers to it, and rename the library entry to match.
    /// </summary>
    public const string ActionSettle = "action_settle";
    public const string ActionEvacuate = "action_evacuate";
    public const string ActionLandSwap = "action_land_swap";
    public const string ActionFortify = "action_fortify";
    public const string ActionGetInfo = "action_get_info";
    public const string ActionRequestAlliance = "action_request_alliance";
    public const string AttackClickOnEnemy = "attack_click_on_enemy";
    public const string AttackVictory = "attack_victory";
    public const string AttackDefeat = "attack_defeat";
    public const string CounterInvade = "counter_invade";
    /// <summary>
    /// Should the library list a key twice, the first entry is used, because the search stops
    /// there.
    /// </summary>
    public const string CaptureLandItem = "capture_land_item";
    public const string CaptureOrb = "capture_orb";
    public const string LoseLandItem = "lose_land_item";
    public const string LoseOrb = "lose_orb";
    public const string IncomingAllianceRequest = "incoming_alliance_request";
    public const string UniteSent = "unite_sent";
    public const string UniteReceived = "unite_received";
    public const string JoinedMember = "joined_member";
    public const string RemovedMember = "removed_member";
    /// <summary>
    /// Staggered plays are spaced per key, so separate keys do not hold each other back. With the
    /// default lead and gap, three staggered plays of this key asked for at once start after 0.35,
    /// 0.65 and 0.95 s, while a first FriendOnline among them still starts after 0.35 s.
    /// </summary>
    public const string MemberOnline = "member_online";
    public const string MemberOffline = "member_offline";
    public const string FriendOnline = "friend_online";
    /// <summary>
    /// Having separate chat keys lets the library give each its own clip and cap. The smaller of
    /// cap and master volume is used: a cap of 0.5 under a master of 0.8 plays at 0.5.
    /// </summary>
    public const string ChatFromNation = "chat_from_nation";
    public const string ChatFromAllies = "chat_from_allies";
    public const string ChatFromChatList = "chat_from_chat_list";
    public const string ChatSendFromMe = "chat_send_from_me";
    public const string Whispers = "whispers";
    public const string GeoEfficiencyPerfect = "geo_efficiency_perfect";
    public const string GeoEfficiencyCritical = "geo_efficiency_critical";
    public const string GeoEfficiencyLow = "geo_efficiency_low";
    public const string ReportPrizesExceed = "report_prizes_exceed";
    public const string ReportTechGained = "report_tech_gained";
    public const string PurchaseTech = "purchase_tech";
    public const string TechSelect = "tech_select";
    public const string TechSetGoal = "tech_set_goal";
    public const string TempTechExpired = "temp_tech_expired";
    public const string QuestCompleted = "quest_completed";
    public const string QuestCollected = "quest_collected";
    public const string Rebirth = "rebirth";
    public const string MigrateNation = "migrate_nation";
    public const string ResetAdvances = "reset_advances";
    public const string MapPing = "map_ping";
    public const string Screenshot = "screenshot";
    public const string LogIn = "log_in";
    public const string LogOut = "log_out";
    /// <summary>
    /// GlobalButtonSfx plays this from a listener on each button it hooks; buttons carrying
    /// ExcludeFromGlobalButtonSfx are passed over.
    /// </summary>
    public const string PanelButtons = "panel_buttons";
    /// <summary>
    /// Played by ToggleClickSfxRelay on a pointer click, not on a change of value, so a toggle set
    /// from code makes no sound through it.
    /// </summary>
    public const string ToggleButtons = "toggle_buttons";
    /// <summary>Never requested: a library entry under this key is allowed and stays silent.</summary>
    public const string ReportLevelUp = "report_level_up";

    /// <summary>All of them, in the order above.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        ActionSettle, ActionEvacuate, ActionLandSwap, ActionFortify,
        ActionGetInfo, ActionRequestAlliance, AttackClickOnEnemy, AttackVictory,
        AttackDefeat, CounterInvade, CaptureLandItem, CaptureOrb,
        LoseLandItem, LoseOrb, IncomingAllianceRequest, UniteSent,
        UniteReceived, JoinedMember, RemovedMember, MemberOnline,
        MemberOffline, FriendOnline, ChatFromNation, ChatFromAllies,
        ChatFromChatList, ChatSendFromMe, Whispers, GeoEfficiencyPerfect,
        GeoEfficiencyCritical, GeoEfficiencyLow, ReportPrizesExceed, ReportTechGained,
        PurchaseTech, TechSelect, TechSetGoal, TempTechExpired,
        QuestCompleted, QuestCollected, Rebirth, MigrateNation,
        ResetAdvances, MapPing, Screenshot, LogIn,
        LogOut, PanelButtons, ToggleButtons, ReportLevelUp,
    ];
}
