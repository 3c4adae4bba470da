/*
 * Turns each received text into a change of the client's state. ProcessMessage reads the head,
 * rejects a doubled type and measures the work; ProcessMessageOfType then offers the text to the
 * map, social and session tables in that order, and a table that returns true ends the search.
 * DispatchMapMessage passes types it does not know to DispatchStructureMessage before giving up.
 * Read and ReadOrNone build the records from a per-thread UTF-8 buffer that Utf8 fills once per
 * text, so the same string object must be passed all the way down.
 */
using System.Text;
using Velmora.Client.Actions;
using Velmora.Client.DefenceFx;
using Velmora.Client.Diagnostics;
using Velmora.Client.Economy;
using Velmora.Client.Flags;
using Velmora.Client.Fortifications;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Net;

// The dispatcher: reads a message's type, maps the whole text onto that type's record and hands it to the owner.
// One action per message; an unknown type does nothing. Owners that are absent are skipped. This file holds the
// mechanism and the map, territory, fog, structure, defence and map-object messages; chat, nations and the economy
// are in GameWebSocket.Dispatch.Social.cs and the session-ending messages in GameWebSocket.Session.cs.
public sealed partial class GameWebSocket
{
    const float DispatchScopeLogMs = 8f;

    /// <summary>One received message, on the main thread. A text that is not a JSON object throws.</summary>
    void ProcessMessage(string text)
    {
        // A text that reads as null, such as the JSON word null, ends here without a warning.
        var head = WireJson.ReadUtf8<WsBase>(Utf8(text));
        if (head == null)
            return;
        // A missing type becomes "?", which gives the dictionary and the switches below a key that
        // is not null and matches no case in the map and social tables.
        var type = head.type ?? "?";
        // JSON readers may differ in which of two equal keys they keep, so a message with two
        // types has no single meaning. It is dropped before any table sees it, and the log gets a
        // shortened copy.
        if (!PushLimits.NamesTypeOnce(Utf8(text)))
        {
            Log.Warning("[WS] A message that names its type twice was dropped: " + PushLimits.Clip(text, 200));
            return;
        }
        // The scope name is built once per type and then reused, which saves joining the same two
        // strings for each message.
        if (!_perfMsgNames.TryGetValue(type, out var scope))
            _perfMsgNames[type] = scope = "Msg:" + type;
        // The using block closes the measurement even when a handler throws, as Read does for a
        // text without a record.
        using (PerfLog.Measure(scope, DispatchScopeLogMs))
            ProcessMessageOfType(text, head);
    }

    void ProcessMessageOfType(string text, WsBase head)
    {
        // The head comes in unchanged, so the "?" for a missing type has to be put in again here.
        var type = head.type ?? "?";
        if (DispatchMapMessage(type, text))
            return;
        if (DispatchSocialMessage(type, text))
            return;
        // Nothing follows this table, so a type that it does not know either simply ends here.
        DispatchSessionMessage(type, text);
    }

    /// <summary>The message's record; a text that maps to nothing is an error.</summary>
    static T Read<T>(string text) where T : class =>
        WireJson.ReadUtf8<T>(Utf8(text)) ?? throw new FormatException($"The message does not read as {typeof(T).Name}.");

    /// <summary>The message's record, or none when the text is empty.</summary>
    static T? ReadOrNone<T>(string text) where T : class => WireJson.ReadUtf8<T>(Utf8(text));

    // The message being dispatched as UTF-8, made once for its head and its record in one buffer kept from message to
    // message: reading each from the text made two copies of every message.
    [ThreadStatic] static byte[]? _utf8;
    /// <summary>
    /// Compared by reference and not by content, which costs nothing for long texts. It also keeps
    /// the last text in memory until another one replaces it.
    /// </summary>
    [ThreadStatic] static string? _utf8Of;
    /// <summary>
    /// The number of valid bytes; the buffer is usually longer than the message in it.
    /// </summary>
    [ThreadStatic] static int _utf8Length;

    /// <summary>
    /// The returned span looks into the shared buffer. It holds good only until this thread asks
    /// for another text, so finish reading before that and do not keep the span.
    /// </summary>
    static ReadOnlySpan<byte> Utf8(string text)
    {
        if (!ReferenceEquals(text, _utf8Of) || _utf8 is null)
        {
            var need = Encoding.UTF8.GetByteCount(text);
            // A new buffer has at least 4096 bytes and at least twice the old size, so slowly
            // growing messages do not cause an allocation each time. From 4096, a need of 5000
            // gives 8192 and a need of 20000 gives 20000.
            if (_utf8 is null || _utf8.Length < need)
                _utf8 = new byte[Math.Max(need, Math.Max(4096, (_utf8?.Length ?? 0) * 2))];
            _utf8Length = Encoding.UTF8.GetBytes(text, _utf8);
            _utf8Of = text;
        }
        // The cut matters: after a longer message its old bytes still lie beyond this length and
        // would be read as part of the new one.
        return _utf8.AsSpan(0, _utf8Length);
    }

    /// <summary>
    /// The messages carry red, green and blue only, so full alpha is filled in here.
    /// </summary>
    static Color Opaque(float r, float g, float b) => new(r, g, b, 1f);

    /// <summary>
    /// Returns true once the type is known, also when the manager is absent or the record is empty.
    /// Both managers are fetched anew for each message and may be null.
    /// </summary>
    bool DispatchMapMessage(string type, string text)
    {
        var territory = TerritoryManager.Instance;
        var forts = FortificationManager.Instance;
        switch (type)
        {
            case "tile_claim":
            case "tile_clear":
                {
                    var e = Read<WsTileEvent>(text);
                    // This affects the trace only; the event is applied below for any nation. The
                    // empty test keeps a tile without an owner from matching a session that has no
                    // nation id yet.
                    if (!string.IsNullOrEmpty(e.nationId) && e.nationId == SessionData.NationId)
                        TerrTrace.Log(string.Format("[TERR] <- {0} {1},{2} (told by the server about our own nation: another device or member)", type, e.x, e.y));
                    // Claim and clear share this call and the type is not passed as an argument,
                    // so the record itself has to tell them apart.
                    territory?.ApplyRemoteTileEvent(e);
                    return true;
                }
            case "tile_claim_denied":
                {
                    var e = Read<WsTileDeniedEvent>(text);
                    Log.Info(string.Format("[TERR] DENIED {0},{1} {2}", e.x, e.y, e.reason));
                    territory?.HandleTileClaimDenied(e.x, e.y, e.reason);
                    return true;
                }
            case "territory_updated":
                Log.Info("[TERR] ack (the server accepted a claim / pushed a territory change)");
                territory?.RequestAllTerritoryRefresh();
                return true;
            case "territory_merged":
                // The pair -1, -1 stands for no spawn, the same marker ApplyOwnTerritoryUpdated
                // uses.
                territory?.RequestOwnTerritoryRefresh(-1, -1);
                return true;
            case "own_territory_updated":
                ApplyOwnTerritoryUpdated(Read<WsOwnTerritoryEvent>(text), territory);
                return true;
            case "combat_captures":
                {
                    var e = ReadOrNone<WsCombatCapturesEvent>(text);
                    if (e?.tiles != null)
                        territory?.ApplyCombatCaptures(e.tiles, e.nationId, e.nationName, Opaque(e.colorR, e.colorG, e.colorB), e.isCounterInvade, e.isDefenseStrike);
                    return true;
                }
            case "tile_hp_update":
                {
                    var e = ReadOrNone<WsTileHPUpdate>(text);
                    var bars = CombatBarController.Instance;
                    if (e?.tiles != null && bars != null)
                    {
                        foreach (var t in e.tiles)
                            bars.ApplyRemoteTileHP(t.tileX, t.tileY, t.newTileHP, t.tileMaxHP, t.regenHPPerMin);
                    }
                    return true;
                }
            case "color_change":
                {
                    var e = Read<WsColorChangeEvent>(text);
                    var color = Opaque(e.colorR, e.colorG, e.colorB);
                    // The land and the fortifications are coloured by different managers, so both
                    // get the same colour; leaving one out would show the nation in two colours. A
                    // missing emblem id is passed as an empty text.
                    territory?.RepaintNationColor(e.nationId, color, e.emblemId ?? "", Opaque(e.emblemColorR, e.emblemColorG, e.emblemColorB));
                    forts?.OnNationColor(e.nationId, color);
                    return true;
                }
            case "nation_changed":
                {
                    var e = ReadOrNone<WsNationChangedEvent>(text);
                    // The change runs as a routine on this object, so dispatch goes on without
                    // waiting for it to finish.
                    if (e != null)
                        StartRoutine(ApplyNationChangeCoroutine(e));
                    return true;
                }
            case "nation_migrated_entire":
                FollowMigratedNation(Read<WsNationMigratedEntireEvent>(text), territory);
                return true;
            case "map_fog_updated":
                {
                    var e = ReadOrNone<WsMapFogUpdateEvent>(text);
                    if (e != null)
                        territory?.ApplyLiveMapFogFlags(e.mapAllExplored, e.mapFullyVisible, e.resetFog);
                    return true;
                }
            case "fog_reveal":
                territory?.ApplyServerFogReveal(Read<WsFogRevealEvent>(text).tiles);
                return true;
            case "observatory_scan":
                ObservatoryManager.OnScanMessage(Read<WsObservatoryScan>(text));
                return true;
            case "map_ping":
                {
                    var e = Read<WsMapPing>(text);
                    MapPingManager.OnRemote(e.x, e.y, e.from, e.nation);
                    return true;
                }
            case "map_flags_updated":
                // The message carries no flags that are used here. The manager fetches them
                // itself, in a routine that it hosts and not the socket.
                if (MapFlagManager.Instance is { } flags)
                    flags.StartRoutine(flags.RefreshFromServer());
                return true;
            default:
                // The fortification manager is passed along so that it need not be looked up
                // again, and the answer of the second switch becomes the answer of this table.
                return DispatchStructureMessage(type, text, forts);
        }
    }

    /// <summary>
    /// The second half of the map table: fortifications, tower effects, ice orb and dark matter.
    /// False from here sends the text on to the social table.
    /// </summary>
    bool DispatchStructureMessage(string type, string text, FortificationManager? forts)
    {
        switch (type)
        {
            case "fortification_built":
                {
                    var e = Read<WsFortificationBuiltEvent>(text);
                    forts?.OnBuilt(e.x, e.y, e.nationId, e.startedAt, e.completeAt, e.tier, e.kind, e.level);
                    return true;
                }
            case "fortifications_planted":
                {
                    var e = Read<WsFortificationsPlantedEvent>(text);
                    forts?.OnPlanted(e);
                    return true;
                }
            case "fortification_removed":
                {
                    var e = Read<WsFortificationRemovedEvent>(text);
                    forts?.OnRemoved(e.x, e.y, e.hidden);
                    return true;
                }
            case "fortification_captured":
                {
                    var e = Read<WsFortificationCapturedEvent>(text);
                    forts?.OnCaptured(e.x, e.y, e.nationId, e.crumbleAt);
                    return true;
                }
            case "fortification_regained":
                {
                    var e = Read<WsFortificationRegainedEvent>(text);
                    forts?.OnRegained(e.x, e.y);
                    return true;
                }
            case "fortification_completed":
                {
                    var e = Read<WsFortificationCompletedEvent>(text);
                    forts?.OnCompleted(e.x, e.y, e.completeAt);
                    return true;
                }
            case "fortification_salvaged":
                {
                    var e = Read<WsFortificationSalvagedEvent>(text);
                    forts?.OnSalvaged(e.x, e.y, e.refund, e.manpower);
                    return true;
                }
            case "fortification_tier":
                {
                    var e = Read<WsFortificationTierEvent>(text);
                    forts?.OnTier(e.nationId, e.tier);
                    return true;
                }
            case "storage_fill":
                {
                    var e = Read<WsStorageFillEvent>(text);
                    forts?.OnStorageFill(e.nationId, e.energy, e.manpower);
                    return true;
                }
            case "defense_fired":
                {
                    var e = Read<WsDefenseFiredEvent>(text);
                    forts?.OnDefenseFired(e);
                    return true;
                }
            case "tiles_stunned":
                // The five tile effects share one record and only the message type tells them
                // apart, so each type must stay paired with its own handler.
                TowerEffects.OnStunned(Read<WsTileEffectEvent>(text));
                return true;
            case "tiles_poisoned":
                TowerEffects.OnPoisoned(Read<WsTileEffectEvent>(text));
                return true;
            case "tiles_held":
                TowerEffects.OnHeld(Read<WsTileEffectEvent>(text));
                return true;
            case "tiles_tranced":
                TowerEffects.OnTranced(Read<WsTileEffectEvent>(text));
                return true;
            case "tiles_frozen":
                TowerEffects.OnFrozen(Read<WsTileEffectEvent>(text));
                return true;
            case "lasting_wipe":
                {
                    var e = Read<WsLastingWipeEvent>(text);
                    // The end time is noted for each wipe, but the clouds are cleared only when
                    // the message says that it was lifted.
                    DefenseFx.NoteWipe(e.tiles, e.endAt);
                    if (e.lifted)
                        DefenseFx.ClearClouds(e.tiles);
                    return true;
                }
            case "ice_orb":
                {
                    // The server's own time goes along with the landing and move times, so that
                    // they can be compared on one clock and not with the player's.
                    var e = ReadOrNone<WsIceOrbEvent>(text);
                    if (e != null)
                        IceOrbManager.Instance.ApplyFromServer(e.x, e.y, e.seq, e.snowRadius, e.landedAt, e.nextMoveAt, e.serverNow);
                    return true;
                }
            case "ice_orb_gone":
                IceOrbManager.Instance.OnGone();
                return true;
            case "dark_matter":
                {
                    var e = ReadOrNone<WsDarkMatterEvent>(text);
                    if (e?.tiles != null)
                    {
                        var tiles = new List<Vector2Int>(e.tiles.Length);
                        foreach (var t in e.tiles)
                            tiles.Add(new Vector2Int(t.x, t.y));
                        // The tiles are collected first and handed over in one call, so the
                        // manager gets the whole group at once.
                        DarkMatterManager.Instance.AddTiles(tiles);
                    }
                    return true;
                }
            default:
                return false;
        }
    }

    // A rebirth comes with the new level: the Advances panel starts the new cycle and the stats follow.
    const float RebirthXpBonus = 30000f;

    /// <summary>
    /// Serves two cases: a level of 1 or more marks a rebirth and resets the cycle, while 0 means
    /// that only the land changed. The territory refresh at the end runs in both.
    /// </summary>
    static void ApplyOwnTerritoryUpdated(WsOwnTerritoryEvent e, TerritoryManager? territory)
    {
        if (!PushLimits.IsLevel(e.newLevel))
        {
            Log.Warning(string.Format("[WS] own_territory_updated names level {0}, past any level: its level is ignored.", e.newLevel));
            // Setting 0 makes the test for a rebirth below fail, so the bad level is ignored while
            // the land is still refreshed.
            e.newLevel = 0;
        }
        // The pair -1, -1 means no spawn and is let through without a warning. Any other pair has
        // to lie on the map: (-5, 3) is logged and replaced by (-1, -1).
        if ((e.spawnX, e.spawnY) != (-1, -1) && !PushLimits.OnMap(e.spawnX, e.spawnY))
        {
            Log.Warning(string.Format("[WS] own_territory_updated names a spawn off the map ({0}, {1}): it is ignored.", e.spawnX, e.spawnY));
            (e.spawnX, e.spawnY) = (-1, -1);
        }
        if (e.newLevel >= 1)
        {
            if (CachedAdvancesPanel is { } advances)
            {
                // Unlike ApplyXpUpdate, this sets the level even when it is lower than the
                // panel's, since a rebirth starts a new cycle and its XP begins at 0.
                advances.playerCycleXP = 0;
                advances.playerLevel = e.newLevel;
                advances.confirmedLevel = e.newLevel;
                advances.playerCurrentLevelXP = e.newXP;
                // A count of 0 is taken as not given and leaves the panel's own count in place.
                if (e.newRebirthCount >= 1)
                    advances.playerRebirthCount = e.newRebirthCount;
            }
            // The stats and the bonus stand outside the panel test, so they follow the rebirth
            // even without an Advances panel.
            Stats.TechStatIntegration.instance.Alive()?.RecalculateAllStats(e.newLevel);
            CachedStatsPanel?.AddXPEarned(RebirthXpBonus);
        }
        TerrTrace.Log(string.Format("[TERR] <- own_territory_updated (a member of our nation saved the land; spawn {0},{1}) - refreshing our own list", e.spawnX, e.spawnY));
        territory?.RequestOwnTerritoryRefresh(e.spawnX, e.spawnY);
    }

    /// <summary>
    /// The place is checked before anything else, so a bad one cancels no action and moves no
    /// camera.
    /// </summary>
    static void FollowMigratedNation(WsNationMigratedEntireEvent e, TerritoryManager? territory)
    {
        if (!PushLimits.OnMap(e.x, e.y))
        {
            Log.Warning(string.Format("[WS] nation_migrated_entire names a place off the map ({0}, {1}): dropped.", e.x, e.y));
            return;
        }
        // Pending actions and fights are stopped before the test for territory and camera, so they
        // end even when the view cannot follow the nation.
        TileContextMenu.Instance?.CancelAllPendingActions();
        CombatBarController.Instance?.CancelAllCombats();
        var camera = Camera.Main;
        if (territory == null || camera == null)
            return;
        var s = territory.tileSize;
        var at = camera.Transform.Position;
        // Tiles become world units by the tile size, with half a tile added upwards: with a size
        // of 2, tile (10, 20) gives (20, 41). Z is kept so that the camera stays at its depth in
        // front of the map.
        camera.Transform.Position = new Vector3(e.x * s, e.y * s + s * 0.5f, at.Z);
        // The zoom the player had chosen is replaced by the territory's spawn zoom.
        camera.OrthographicSize = territory.spawnZoom;
    }
}
