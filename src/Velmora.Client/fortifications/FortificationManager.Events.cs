using System.Runtime.CompilerServices;
using Velmora.Client.Actions;
using Velmora.Client.DefenceFx;
using Velmora.Client.Diagnostics;
using Velmora.Client.Net;
using Velmora.Client.Territory;

namespace Velmora.Client.Fortifications;

// The server's structure events and the world snapshots. An event changes one tile at once; a snapshot refreshes
// everything it lists and drops what it no longer lists, except what a live event confirmed in the last 15 s, tiles
// that lost their structure in the last 15 s, and captures on a tile the player is attacking.
public partial class FortificationManager
{
    const long ClockNoteWindowMs = 19999;

    /// <summary>A part of a snapshot's application that takes this long is logged.</summary>
    const float SlowSnapshotPartMs = 4f;

    readonly HashSet<Vector2Int> _snapshotPresent = [];
    readonly HashSet<string> _snapshotFillChanged = new(StringComparer.Ordinal);
    readonly List<Vector2Int> _snapshotGone = [];

    public virtual void OnBuilt(int x, int y, string? nationId, long startedAtMs, long completeAtMs, string? tier, string? kind, int level)
    {
        if (!serverTimeNoted || Math.Abs(startedAtMs - ServerNowMs) <= ClockNoteWindowMs)
            NoteServerTime(startedAtMs);
        kind = string.IsNullOrEmpty(kind) ? KindWall : kind;
        if (kind == KindWall && !string.IsNullOrEmpty(nationId) && !string.IsNullOrEmpty(tier))
            _tierByNation[nationId] = tier;
        var tile = new Vector2Int(x, y);
        if (!_entries.ContainsKey(tile) && _carryAway.Remove(tile, out var away) && UnscaledNow - away.at < LeftGraceSeconds &&
            away.nationId == (nationId ?? "") && away.kind == kind && away.level == level)
            return;
        AddOrReplace(tile, nationId, completeAtMs, 0, true, kind, level);
    }

    public virtual void OnPlanted(GameWebSocket.WsFortificationsPlantedEvent? e)
    {
        if (e?.tiles is null)
            return;
        foreach (var t in e.tiles)
        {
            if (t is not null)
                OnBuilt(t.x, t.y, e.nationId, e.startedAt, e.completeAt, e.tier, e.kind, e.level);
        }
    }

    public virtual void OnRemoved(int x, int y, bool hidden)
    {
        var tile = new Vector2Int(x, y);
        if (!hidden || !_entries.TryGetValue(tile, out var entry))
        {
            Remove(tile);
            return;
        }
        if (!entry.seen)
        {
            if (TerritoryManager.Instance is { } territory && territory.IsTileKnownNow(tile))
                MakeGhost(entry);
            else
                Remove(tile);
            return;
        }
        MakeGhost(entry);
    }

    /// <summary>The last-seen picture of a structure the server hides; its view is left as it is.</summary>
    void MakeGhost(Entry entry)
    {
        MarkCullIndexDirty();
        entry.crumbleAtMs = 0;
        entry.seen = true;
        entry.ghost = true;
    }

    public virtual void OnCaptured(int x, int y, string? nationId, long crumbleAtMs)
    {
        var tile = new Vector2Int(x, y);
        if (InOurBattle(tile))
        {
            _deferredCaptures[tile] = (nationId ?? "", crumbleAtMs);
            return;
        }
        if (!_entries.TryGetValue(tile, out var entry))
        {
            AddOrReplace(tile, nationId, 0, crumbleAtMs, true, KindWall, 0);
            return;
        }
        // The structure stays listed under its builder; only its crumble time says it is held.
        entry.crumbleAtMs = crumbleAtMs;
        entry.localAddedAt = UnscaledNow;
        _nextRefresh = 0;
    }

    public virtual void FlushDeferredCapture(Vector2Int tile)
    {
        if (_deferredCaptures.Remove(tile, out var capture))
            OnCaptured(tile.X, tile.Y, capture.NationId, capture.CrumbleAt);
    }

    public static bool InOurBattle(Vector2Int tile) => CombatBarController.Instance is { } combat && combat.IsAttacking(tile);

    public virtual void OnRegained(int x, int y)
    {
        if (!_entries.TryGetValue(new(x, y), out var entry))
            return;
        entry.crumbleAtMs = 0;
        entry.localAddedAt = UnscaledNow;
        _nextRefresh = 0;
    }

    public virtual void OnCompleted(int x, int y, long completeAtMs)
    {
        if (!_entries.TryGetValue(new(x, y), out var entry))
            return;
        entry.completeAtMs = completeAtMs;
        _nextRefresh = 0;
        if (entry.sr is not null || entry.turret is not null)
            ApplyLook(entry);
    }

    public virtual void OnSalvaged(int x, int y, int refund, float manpower)
    {
        var tile = new Vector2Int(x, y);
        Remove(tile);
        if (refund <= 0)
            return;
        Hud?.SetCurrentManpower(manpower);
        Float(TerritoryManager.Instance, tile,
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "Salvaged (+{0} manpower)", refund));
    }

    public virtual void OnTier(string? nationId, string? tier)
    {
        if (string.IsNullOrEmpty(nationId) || string.IsNullOrEmpty(tier))
            return;
        _tierByNation[nationId] = tier;
        var tower = tier == TierStone ? _stone : _wood;
        foreach (var entry in _entries.Values)
        {
            if (entry.nationId == nationId && entry.kind == KindWall && entry.sr is { } picture && tower is not null)
                picture.Sprite = tower;
        }
    }

    public virtual void OnStorageFill(string? nationId, float energy, float manpower)
    {
        if (string.IsNullOrEmpty(nationId))
            return;
        _storageFill[nationId] = (energy, manpower);
        foreach (var entry in _entries.Values)
        {
            if (entry.nationId != nationId || entry.meter is null && entry.bioFill is null)
                continue;
            ShowStorageFill(entry);
        }
    }

    /// <summary>The gauge takes the fill at once, the living fill animated.</summary>
    void ShowStorageFill(Entry entry)
    {
        var share = StorageFillFor(entry);
        entry.meter?.SetFill(share);
        entry.bioFill?.SetFill(share, immediate: false);
    }

    public virtual void OnNationColor(string? nationId, Color color)
    {
        if (!string.IsNullOrEmpty(nationId))
            _colorByNation[nationId] = color;
    }

    public virtual void OnDefenseFired(GameWebSocket.WsDefenseFiredEvent? e)
    {
        if (e is null)
            return;
        var ts = TileSize;
        _entries.TryGetValue(new(e.x, e.y), out var firing);
        var turret = firing?.turret;
        if (IsGunKind(e.kind))
        {
            PlayGun(e, ts, turret);
            return;
        }
        if (IsDefenseKind(e.kind))
        {
            Vector3? crystal = null;
            if (turret is not null && turret.TryGetCrystal(out var at))
            {
                SpinUpFor(turret, e);
                crystal = at;
            }
            DefenseFx.Play(e, ts, crystal);
            return;
        }
        var target = new Vector3(e.targetX * ts, e.targetY * ts + 0.5f * ts, 0);
        if (turret is not null)
        {
            turret.AimAndFire(target);
            return;
        }
        var muzzle = new Vector3(e.x * ts, e.y * ts + 0.9f * ts, 0);
        TurretFx.Flash(muzzle, ts);
        TurretFx.Shot(muzzle, target, ts);
    }

    static List<Vector3>? SplashPoints(GameWebSocket.WsXY[]? tiles, float ts)
    {
        if (tiles is not { Length: > 0 })
            return null;
        return tiles.Where(t => t is not null).Select(t => new Vector3(t.x * ts, t.y * ts + 0.5f * ts, 0)).ToList();
    }

    void PlayGun(GameWebSocket.WsDefenseFiredEvent e, float ts, DefenseTurret? turret)
    {
        var muzzle = new Vector3(e.x * ts, e.y * ts + 0.9f * ts, 0);
        if (e.shots is not { Length: > 0 } shots)
        {
            var target = new Vector3(e.targetX * ts, e.targetY * ts + 0.5f * ts, 0);
            var hits = e.hits?.Where(h => h is not null).Select(h => new GameWebSocket.WsXY { x = h.x, y = h.y }).ToArray();
            Fire(e.kind, turret, muzzle, target, ts, 0, SplashPoints(hits, ts));
            return;
        }
        for (var i = 0; i < shots.Length; i++)
        {
            var shot = shots[i];
            if (shot is null)
                continue;
            var distance = MathF.Sqrt((shot.x - e.x) * (shot.x - e.x) + (shot.y - e.y) * (shot.y - e.y));
            var firesIn = MathF.Max(0, shot.delayMs / 1000f - GunFx.Flight(e.kind, distance));
            var splash = SplashPoints(e.kind == "arbocat" ? shot.poisoned : shot.splash, ts);
            var target = new Vector3(shot.x * ts, shot.y * ts + 0.5f * ts, 0);
            if (e.kind == "arbocat")
                DefenseFx.SunCharge(turret?.MuzzleToward(target) ?? muzzle, ts, firesIn, i == 0 ? 0.45f : 0.25f);
            Fire(e.kind, turret, muzzle, target, ts, firesIn, splash);
        }
    }

    static void Fire(string? kind, DefenseTurret? turret, Vector3 muzzle, Vector3 target, float ts, float firesIn, List<Vector3>? splash)
    {
        if (turret is not null)
            turret.QueueShot(target, firesIn, splash);
        else
            GunFx.Fire(kind, muzzle, target, ts, firesIn, splash);
    }

    static void SpinUpFor(DefenseTurret turret, GameWebSocket.WsDefenseFiredEvent e)
    {
        if (e.shots is not { Length: > 0 } shots)
        {
            turret.SpinUp(0, 1.1f);
            return;
        }
        var first = shots.Where(s => s is not null).Min(s => s.delayMs) / 1000f;
        var last = shots.Where(s => s is not null).Max(s => s.delayMs) / 1000f;
        var start = MathF.Max(0, first - 0.8f);
        turret.SpinUp(start, last + 0.3f - start);
    }

    /// <summary>Applies a world snapshot's structures, tiers, colours and store fills, before the land is painted.</summary>
    public void ApplySnapshot(NationTerritoryData[]? nations)
    {
        if (nations is null)
            return;
        var now = UnscaledNow;
        ForgetOldDepartures(now);
        // Speed: the tables are kept from one snapshot to the next; made anew they were a few hundred kilobytes of
        // garbage each time in a full world. The walks over thousands of structures run once in 45 s, too seldom for
        // the runtime to ever optimise them, so they are compiled optimised from their first call.
        _snapshotPresent.Clear();
        _snapshotFillChanged.Clear();
        using (PerfLog.Measure("SnapshotStructureWalk", SlowSnapshotPartMs))
        {
            foreach (var nation in nations)
            {
                if (nation is null || string.IsNullOrEmpty(nation.NationId))
                    continue;
                if (!string.IsNullOrEmpty(nation.FortTier))
                    _tierByNation[nation.NationId] = nation.FortTier;
                _colorByNation[nation.NationId] = new Color(nation.ColorR, nation.ColorG, nation.ColorB, 1f);
                if (nation.HasStorageFill)
                    TakeStorageFill(nation.NationId, nation.StorageEnergyFill, nation.StorageManpowerFill);
                if (nation.Fortifications is { } forts)
                    TakeSnapshotStructures(nation.NationId, forts);
            }
        }
        ShowChangedStorageFills();
        RemoveStructuresNotListed(now);
    }

    /// <summary>Seconds-old departures are kept for <see cref="RecentlyLeft"/>; those past a minute are dropped.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ForgetOldDepartures(float now)
    {
        _snapshotGone.Clear();
        foreach (var (tile, at) in _leftAt)
            if (now - at > LeftForgetSeconds)
                _snapshotGone.Add(tile);
        foreach (var tile in _snapshotGone)
            _leftAt.Remove(tile);
    }

    /// <summary>
    /// A nation's fill from a snapshot is remembered. Gauges already show the fill they were last given, so only a
    /// fill that differs from it is shown again below.
    /// </summary>
    void TakeStorageFill(string nationId, float energy, float manpower)
    {
        var fill = (energy, manpower);
        if (_storageFill.TryGetValue(nationId, out var shown) && shown == fill)
            return;
        _storageFill[nationId] = fill;
        _snapshotFillChanged.Add(nationId);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void TakeSnapshotStructures(string nationId, FortificationEntry?[] forts)
    {
        foreach (var fort in forts)
        {
            if (fort is null)
                continue;
            var tile = new Vector2Int(fort.X, fort.Y);
            var kind = string.IsNullOrEmpty(fort.Kind) ? KindWall : fort.Kind;
            _entries.TryGetValue(tile, out var entry);
            if (entry is null && RecentlyLeft(tile))
                continue;
            _snapshotPresent.Add(tile);
            if (InOurBattle(tile))
                continue;
            if (entry is not null && entry.nationId == nationId && entry.kind == kind && entry.level == fort.Level)
            {
                entry.ghost = false;
                entry.completeAtMs = fort.CompleteAt;
                entry.crumbleAtMs = fort.CrumbleAt;
                continue;
            }
            using (PerfLog.Measure("SnapshotStructureAdds", SlowSnapshotPartMs))
                AddOrReplace(tile, nationId, fort.CompleteAt, fort.CrumbleAt, false, kind, fort.Level);
        }
    }

    /// <summary>
    /// The gauges of the nations whose fill changed take it, in one walk over the structures: a walk for each
    /// nation was 200 walks over thousands of structures in a full world. Replaced entries have no gauge yet.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void ShowChangedStorageFills()
    {
        if (_snapshotFillChanged.Count == 0)
            return;
        using var _ = PerfLog.Measure("SnapshotStructureFills", SlowSnapshotPartMs);
        foreach (var entry in _entries.Values)
            if ((entry.meter is not null || entry.bioFill is not null) && _snapshotFillChanged.Contains(entry.nationId))
                ShowStorageFill(entry);
    }

    /// <summary>What the snapshot no longer lists goes, save ghosts and what a live event confirmed lately.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    void RemoveStructuresNotListed(float now)
    {
        using var _ = PerfLog.Measure("SnapshotStructureRemovals", SlowSnapshotPartMs);
        _snapshotGone.Clear();
        foreach (var entry in _entries.Values)
            if (!_snapshotPresent.Contains(entry.pos) && !entry.ghost && now - entry.localAddedAt >= LeftGraceSeconds)
                _snapshotGone.Add(entry.pos);
        foreach (var tile in _snapshotGone)
            Remove(tile);
        _snapshotGone.Clear();
    }
}
