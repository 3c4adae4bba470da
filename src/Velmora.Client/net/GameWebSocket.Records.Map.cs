/*
 * Gives shape to the server's pushes about land, fortifications, defences and effects on tiles, so
 * that handlers read typed fields instead of raw text. A message is first read as WsBase; its type
 * then decides which record the same text is read into, which is why the message records repeat
 * the type field. Records without one, such as WsXY and WsDefenseShot, are elements of an array
 * inside a message. The classes hold data only and check nothing: a member missing from the
 * message leaves its field at the initial value, so a handler must expect null strings and arrays,
 * and zeros that may mean "not sent".
 */
namespace Velmora.Client.Net;

// What the server pushes about the map, territory, structures, defences and moving map objects. Field names are the
// message's member names; times ending in At and serverNow are Unix milliseconds.
public partial class GameWebSocket
{
    /// <summary>Read from every message first, to learn its type.</summary>
    public sealed class WsBase
    {
        /// <summary>
        /// Stays null when the text has no such member, so the choice by type needs a branch for
        /// null as well as for unknown names.
        /// </summary>
        public string? type;
    }

    /// <summary>"tile_claim", "tile_clear": another device or nation took or let go of one tile.</summary>
    public sealed class WsTileEvent
    {
        public string? type;
        public string? nationId;
        public string? nationName;
        /// <summary>
        /// The channels come as three separate numbers. A missing one stays 0, so a message without
        /// a colour reads as black, not as "no colour".
        /// </summary>
        public float colorR;
        public float colorG;
        public float colorB;
        public int x;
        public int y;
    }

    /// <summary>"tile_claim_denied": the server refused one of our claims.</summary>
    public sealed class WsTileDeniedEvent
    {
        public string? type;
        public string? reason;
        public int x;
        public int y;
    }

    /// <summary>"own_territory_updated": a member of our nation changed its land; <c>newLevel</c> only for a rebirth.</summary>
    public sealed class WsOwnTerritoryEvent
    {
        public string? type;
        /// <summary>
        /// Starts at -1 because 0 is a real coordinate: without the initialiser, a message with no
        /// spawn would read as a spawn at tile (0, 0). Test both coordinates for 0 or more before
        /// using them.
        /// </summary>
        public int spawnX = -1;
        public int spawnY = -1;
        public int newLevel;
        /// <summary>
        /// A 0 here is also what a missing member leaves, so it cannot show by itself that a
        /// rebirth took place; newLevel is the field that tells.
        /// </summary>
        public int newXP;
        public int newRebirthCount;
    }

    /// <summary>"combat_captures": tiles taken in battle by one nation.</summary>
    public sealed class WsCombatCapturesEvent
    {
        public string? type;
        public string? nationId;
        public string? nationName;
        public float colorR;
        public float colorG;
        public float colorB;
        /// <summary>
        /// Both flags describe the whole batch, since the tiles themselves carry only a position.
        /// </summary>
        public bool isCounterInvade;
        public bool isDefenseStrike;
        public WsCombatCaptureTile[]? tiles;
    }

    /// <summary>
    /// The members are named tileX and tileY, so WsXY cannot stand in for this class: its x and y
    /// would find no match and stay 0.
    /// </summary>
    public sealed class WsCombatCaptureTile
    {
        public int tileX;
        public int tileY;
    }

    /// <summary>"tile_hp_update".</summary>
    public sealed class WsTileHPUpdate
    {
        public string? type;
        public WsTileHPTile[]? tiles;
    }

    public sealed class WsTileHPTile
    {
        public int tileX;
        public int tileY;
        public float newTileHP;
        public float tileMaxHP;
        /// <summary>
        /// A rate per minute, so scale it by elapsed time: 30 here restores 0.5 hit points a
        /// second, up to tileMaxHP.
        /// </summary>
        public float regenHPPerMin;
    }

    /// <summary>"color_change": a nation's new colour and emblem.</summary>
    public sealed class WsColorChangeEvent
    {
        public string? type;
        public string? nationId;
        public string? emblemId;
        public float colorR;
        public float colorG;
        public float colorB;
        /// <summary>
        /// The emblem is coloured apart from the land, so these three must not be mixed with
        /// colorR, colorG and colorB.
        /// </summary>
        public float emblemColorR;
        public float emblemColorG;
        public float emblemColorB;
    }

    /// <summary>"nation_changed": the player now belongs to another nation.</summary>
    public sealed class WsNationChangedEvent
    {
        public string? type;
        public string? nationId;
        public string? nationName;
        public float colorR;
        public float colorG;
        public float colorB;
    }

    /// <summary>"nation_migrated_entire": the whole nation moved; the camera follows to this tile.</summary>
    public sealed class WsNationMigratedEntireEvent
    {
        public string? type;
        public int x;
        public int y;
    }

    /// <summary>"map_fog_updated".</summary>
    public sealed class WsMapFogUpdateEvent
    {
        public string? type;
        /// <summary>
        /// False is also what a missing member leaves, so a false in any of these three flags does
        /// not prove that the server sent it.
        /// </summary>
        public bool mapAllExplored;
        public bool mapFullyVisible;
        public bool resetFog;
    }

    /// <summary>"fog_reveal": tile indices x + y * map width.</summary>
    public sealed class WsFogRevealEvent
    {
        public string? type;
        /// <summary>
        /// To get the tile back, divide by the map width: with a width of 500, index 1203 gives x =
        /// 1203 % 500 = 203 and y = 1203 / 500 = 2. A different width from the server's would
        /// reveal the wrong tiles.
        /// </summary>
        public int[]? tiles;
    }

    /// <summary>"observatory_scan": a scanned rectangle until <c>endAt</c>.</summary>
    public sealed class WsObservatoryScan
    {
        public string? type;
        public string? by;
        public int x0;
        public int y0;
        public int x1;
        public int y1;
        public long endAt;
        /// <summary>
        /// The server's clock at sending. Subtracting it from endAt gives the time left without
        /// trusting the local clock: an endAt 60000 above serverNow means 60 seconds, even if this
        /// device's clock is wrong.
        /// </summary>
        public long serverNow;
    }

    /// <summary>"map_ping".</summary>
    public sealed class WsMapPing
    {
        public string? type;
        public string? from;
        public string? nation;
        public int x;
        public int y;
    }

    public sealed class WsFortificationBuiltEvent
    {
        public string? type;
        public string? nationId;
        public string? tier;
        public string? kind;
        public int x;
        public int y;
        public int level;
        public long startedAt;
        /// <summary>
        /// Progress is the time since startedAt divided by completeAt - startedAt; guard against
        /// equal times before dividing. No serverNow comes along, so the current server time must
        /// be known from elsewhere.
        /// </summary>
        public long completeAt;
    }

    /// <summary>
    /// The batch form of WsFortificationBuiltEvent: kind, tier, level and both times are given once
    /// and hold for each tile in the list.
    /// </summary>
    public sealed class WsFortificationsPlantedEvent
    {
        public string? type;
        public string? nationId;
        public string? kind;
        public string? tier;
        public int level;
        public long startedAt;
        public long completeAt;
        public WsXY[]? tiles;
    }

    /// <summary>
    /// Names no nation, so the position is the only key for finding what to remove.
    /// </summary>
    public sealed class WsFortificationRemovedEvent
    {
        public string? type;
        public int x;
        public int y;
        public bool hidden;
    }

    public sealed class WsFortificationCapturedEvent
    {
        public string? type;
        public string? nationId;
        public int x;
        public int y;
        /// <summary>
        /// An absolute time, not a span. If the member is missing it stays 0, which as a Unix time
        /// lies far in the past and would look already due.
        /// </summary>
        public long crumbleAt;
    }

    /// <summary>
    /// Carries no crumbleAt, so nothing in it replaces the time that a capture of the same tile
    /// brought earlier.
    /// </summary>
    public sealed class WsFortificationRegainedEvent
    {
        public string? type;
        public string? nationId;
        public int x;
        public int y;
    }

    public sealed class WsFortificationCompletedEvent
    {
        public string? type;
        public string? nationId;
        public int x;
        public int y;
        public long completeAt;
    }

    public sealed class WsFortificationSalvagedEvent
    {
        public string? type;
        public int x;
        public int y;
        public int refund;
        public float manpower;
    }

    /// <summary>
    /// Has no position: the tier applies to the nation as a whole, not to one fortification.
    /// </summary>
    public sealed class WsFortificationTierEvent
    {
        public string? type;
        public string? nationId;
        public string? tier;
    }

    public sealed class WsStorageFillEvent
    {
        public string? type;
        public string? nationId;
        public float energy;
        public float manpower;
    }

    /// <summary>"defense_fired": a defence at (x, y) fired at (targetX, targetY).</summary>
    public sealed class WsDefenseFiredEvent
    {
        public string? type;
        public string? kind;
        public string? mode;
        public string? wipeKind;
        public int level;
        public int x;
        public int y;
        public int targetX;
        public int targetY;
        public float damage;
        /// <summary>
        /// In seconds, while the delays inside shots are in milliseconds: 1.5 here equals a delayMs
        /// of 1500. Convert before putting both on one timeline.
        /// </summary>
        public float actionSeconds;
        public float wipeSeconds;
        public bool crit;
        /// <summary>
        /// Hits carry maxHP but no delay; shots and missiles carry a delay but no maxHP. The lists
        /// are therefore not interchangeable, and each is null when not sent.
        /// </summary>
        public WsDefenseHit[]? hits;
        public WsDefenseShot[]? shots;
        /// <summary>
        /// Same element class as shots, so only the array a shot arrived in tells the two apart.
        /// Keep that knowledge if the lists are merged.
        /// </summary>
        public WsDefenseShot[]? missiles;
        public WsXY[]? planted;
        public WsXY[]? wiped;
        public WsXY[]? spared;
        public WsXY[]? collateral;
        public WsXY[]? frozen;
        public int freezeSeconds;
        public WsMoonBurn[]? burns;
        public WsSwarmVisit[]? swarm;
    }

    /// <summary>"tiles_stunned", "tiles_poisoned", "tiles_held", "tiles_tranced", "tiles_frozen".</summary>
    public sealed class WsTileEffectEvent
    {
        /// <summary>
        /// Five effects share this record and no other field names the effect, so the handler must
        /// keep the type when passing the tiles on.
        /// </summary>
        public string? type;
        public string? nationId;
        /// <summary>
        /// Delay and duration are spans in milliseconds, not Unix times; they must be added to a
        /// moment before being compared with fields such as endAt.
        /// </summary>
        public int delayMs;
        public int durationMs;
        public WsXY[]? tiles;
    }

    public sealed class WsLastingWipeEvent
    {
        public string? type;
        public string? ownerNationId;
        public string? targetNationId;
        public int flags;
        public long endAt;
        /// <summary>
        /// Reads false when missing, so only a message that says so outright counts as lifted.
        /// </summary>
        public bool lifted;
        public WsXY[]? tiles;
    }

    /// <summary>
    /// A bare tile position shared by many lists. It is a class, so two holders of one element see
    /// each other's changes; copy the numbers if they are to be altered.
    /// </summary>
    public sealed class WsXY
    {
        public int x;
        public int y;
    }

    public sealed class WsDefenseHit
    {
        public int x;
        public int y;
        public int newHP;
        /// <summary>
        /// Lets a health bar be drawn from the hit alone: newHP 30 of maxHP 120 is a quarter. It is
        /// 0 when not sent, so check it before dividing.
        /// </summary>
        public int maxHP;
        public bool captured;
        public bool crit;
        public float damage;
    }

    public sealed class WsDefenseShot
    {
        public int x;
        public int y;
        public int newHP;
        /// <summary>
        /// Counted per shot, so the shots of one firing can land at different moments; applying
        /// newHP for all of them at once would show the damage too early.
        /// </summary>
        public int delayMs;
        public bool captured;
        public bool crit;
        public bool converted;
        public float damage;
        public string? kind;
        /// <summary>
        /// Positions only: the damage and newHP of this shot belong to its own x and y, not to
        /// these tiles.
        /// </summary>
        public WsXY[]? splash;
        public WsXY[]? stunned;
        public WsXY[]? poisoned;
    }

    public sealed class WsMoonBurn
    {
        public int x;
        public int y;
        public int delayMs;
        public int burnMs;
        public bool dies;
        public bool side;
    }

    public sealed class WsSwarmVisit
    {
        public int x;
        public int y;
        /// <summary>
        /// Each visit brings the tile it comes from, so it can be drawn without looking up the
        /// visit before it in the array.
        /// </summary>
        public int fromX;
        public int fromY;
        public int leaveMs;
        public int startMs;
        public int eatMs;
        public bool first;
        public bool dies;
    }

    /// <summary>"ice_orb": where the Orb of Ice landed and when it moves on.</summary>
    public sealed class WsIceOrbEvent
    {
        public string? type;
        public int x;
        public int y;
        public int seq;
        public int snowRadius;
        public long landedAt;
        /// <summary>
        /// Take serverNow away from it for the wait until the move: 90000 apart means 90 seconds,
        /// whatever the local clock says.
        /// </summary>
        public long nextMoveAt;
        public long serverNow;
    }

    /// <summary>"ice_orb_gone"; the client reads none of its fields.</summary>
    public sealed class WsIceOrbGoneEvent
    {
        public string? type;
        public int seq;
        public int newSeq;
    }

    public sealed class WsDarkMatterEvent
    {
        public string? type;
        public WsDarkMatterTile[]? tiles;
    }

    public sealed class WsDarkMatterTile
    {
        public int x;
        public int y;
    }
}
