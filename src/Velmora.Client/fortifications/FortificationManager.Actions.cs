/*
 * Works out which structure actions a tile offers, and carries a chosen one to the server and back
 * into local state. BuildOptions turns the tile, rank, techs and any standing entry into a list;
 * QuickBuild picks a key from it and passes it to Fortify. Fortify, Complete and Salvage each
 * start an async method that awaits one reply, stops if the manager is gone by then, and changes
 * entries only on success. Refusals and results reach the player as floating text on the tile.
 */
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Territory;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;

namespace Velmora.Client.Fortifications;

// Building, upgrading, completing and salvaging: what the tile menu may offer, and the one request each action sends.
// The server decides costs, ranks and limits; the menu questions only decide what is offered.
public partial class FortificationManager
{
    /// <summary>One build or upgrade of the tile menu.</summary>
    public readonly record struct BuildOption(string Key, string Label, string Name);

    /// <summary>
    /// The first key holds what SetChosen saved, the second the kind of the last successful build
    /// or upgrade; QuickBuild consults both.
    /// </summary>
    public const string ChosenPrefKey = "ozw.structure.selected", LastBuiltPrefKey = "ozw.structure.last";

    /// <summary>
    /// Building needs a rank above the first value, salvaging at least the second.
    /// </summary>
    const int CivilianRank = 0, CaptainRank = 3;
    const long CreditMs = 30000;

    static bool OwnTile(Map.TileData data) => data.isValid && data.IsOwnedByPlayer && !string.IsNullOrEmpty(SessionData.NationId);

    /// <summary>
    /// Such tiles can take walls only; BuildOptions stops before the other kinds.
    /// </summary>
    static bool ObjectTile(Map.TileData data) => data.hasMapObject || !string.IsNullOrEmpty(data.resourceId);

    /// <summary>Not crumbling, ours, and its construction is over.</summary>
    bool OwnFinished(Entry e) => e.crumbleAtMs == 0 && e.nationId == SessionData.NationId && ServerNowMs >= e.completeAtMs;

    public bool HasBuildTech() => HasTech(TechArboreal) || HasTech(TechFortification);

    public bool HasNewerWall() => NewWallKinds.Any(k => HasTech(NewWallTech(k)));

    public bool AnyStorageTech() => StorageKinds.Any(s => HasTech(s.tech));

    public string FortifyLabel() => HasTech(TechFortification) ? "Build Fortification" : "Build Arboreal Platform";

    public string SalvageLabel(Vector2Int tile = default) => "Salvage";

    public bool CanOfferFortify(Vector2Int tile, Map.TileData data)
    {
        if (!OwnTile(data) || SessionData.NationRank <= CivilianRank || IsFortified(tile))
            return false;
        // Storage tech alone does not count on an object tile, because no storage is offered
        // there.
        return ObjectTile(data) ? HasBuildTech() || HasNewerWall() : HasBuildTech() || AnyStorageTech();
    }

    /// <summary>
    /// Unlike an upgrade, salvage does not wait for construction to end.
    /// </summary>
    public virtual bool CanOfferSalvage(Vector2Int tile, Map.TileData data) =>
        OwnTile(data) && SessionData.NationRank >= CaptainRank && _entries.TryGetValue(tile, out var e) &&
        e.crumbleAtMs == 0 && e.nationId == SessionData.NationId;

    public bool CanOfferInfo(Vector2Int tile, Map.TileData data) => IsFortified(tile);

    /// <summary>
    /// The order of the list matters: QuickBuild falls back to its first item. A standing structure
    /// yields only upgrades or wall replacements, an unoccupied tile only new builds.
    /// </summary>
    public List<BuildOption> BuildOptions(Vector2Int tile, Map.TileData data)
    {
        var options = new List<BuildOption>();
        if (!OwnTile(data) || SessionData.NationRank <= CivilianRank)
            return options;
        if (_entries.TryGetValue(tile, out var e))
        {
            // A structure that is foreign, crumbling or still under construction gives an empty
            // list.
            if (!OwnFinished(e))
                return options;
            if (e.kind == KindPathSpore && e.level < LauncherMaxLevel())
                options.Add(new(KindPathSpore, "Upgrade", LauncherName));
            // The && binds first: a basic wall can be upgraded only while no newer wall is
            // researched, whereas a newer kind can be upgraded regardless. Both still have to be
            // below their top level.
            if ((e.kind == KindWall && !HasNewerWall() || IsNewWallKind(e.kind)) && WallLevel(e) < WallMaxLevel(WallKeyOf(e)))
                options.Add(new(e.kind, "Upgrade", WallNameOf(e)));
            if (IsStorageKind(e.kind) && WallLevel(e) < StorageMaxLevel(e.kind))
                options.Add(new(e.kind, "Upgrade", StorageName(e.kind)!));
            if (DefenseOf(e.kind) is { } def && WallLevel(e) < DefenseMaxLevel(e.kind))
                options.Add(new(e.kind, "Upgrade", def.name));
            if (e.kind == KindWall)
            {
                // The key is the new kind, not the standing one; FortifyAsync lets exactly this
                // change of kind through.
                foreach (var kind in NewWallKinds.Where(k => HasTech(NewWallTech(k))))
                    options.Add(new(kind, "Replace with " + NewWallName(kind), NewWallName(kind)!));
            }
            return options;
        }
        if (HasBuildTech() && !HasNewerWall())
            options.Add(new(KindWall, FortifyLabel(), HasTech(TechFortification) ? "Fortification" : "Arboreal Platform"));
        foreach (var kind in NewWallKinds.Where(k => HasTech(NewWallTech(k))))
            options.Add(new(kind, "Build " + NewWallName(kind), NewWallName(kind)!));
        if (ObjectTile(data))
            return options;
        if (HasTech(TechPathSpore))
            options.Add(new(KindPathSpore, "Build Spore Launcher", LauncherName));
        foreach (var def in DefenseDefs.Where(d => DefenseMaxLevel(d.kind) > 0))
            options.Add(new(def.kind, "Build " + def.shortName, def.name));
        // The cap limits new storage only; the upgrade branch above does not check it.
        if (StorageCount() < MaxStorageStructures)
        {
            foreach (var store in StorageKinds.Where(s => StorageMaxLevel(s.kind) > 0))
                options.Add(new(store.kind, "Build " + store.name, store.name));
        }
        return options;
    }

    public static BuildOption? ChosenOption(IEnumerable<BuildOption> options)
    {
        var chosen = Prefs.GetString(ChosenPrefKey);
        // A loop rather than FirstOrDefault, since BuildOption is a struct and a miss would come
        // back as an empty option instead of null.
        foreach (var option in options)
            if (option.Key == chosen) return option;
        return null;
    }

    public static void SetChosen(string? key)
    {
        Prefs.SetString(ChosenPrefKey, key ?? "");
        Prefs.Save();
    }

    /// <summary>Credits to finish the own structure now; 0 when completion is not offered.</summary>
    public int CompletionCost(Vector2Int tile)
    {
        if (!_entries.TryGetValue(tile, out var e) || e.crumbleAtMs != 0 || e.nationId != SessionData.NationId)
            return 0;
        var remaining = e.completeAtMs - ServerNowMs;
        if (remaining <= 0)
            return 0;
        if (e.kind == KindWall || IsNewWallKind(e.kind))
        {
            var key = WallKeyOf(e);
            if (WallDefOf(key) is { } wall)
            {
                // The share of the build time still left, clamped so that a remainder longer than
                // the build time costs no more than the full price.
                var share = Math.Clamp((float)remaining / WallBuildMs(key), 0f, 1f);
                // Prices are indexed from level 1, so WallLevel must be at least 1 here. The small
                // subtraction keeps float error from rounding a whole price up: half the time left
                // at 10 credits gives 4.9999, hence 5. The result is never below 1.
                var cost = (int)MathF.Ceiling(share * wall.credits[WallLevel(e) - 1] - 0.0001f);
                return cost < 2 ? 1 : cost;
            }
        }
        // Other kinds, and walls without a definition, cost one credit plus one for each full 30
        // seconds left: 29,999 ms costs 1, 45,000 ms costs 2.
        return (int)(remaining / CreditMs) + 1;
    }

    /// <summary>The refusal text of a build the client can see is not possible, or none.</summary>
    string? TechRefusal(string kind)
    {
        // Repeats the tech conditions of the menu, because Fortify can be called with a kind that
        // never came from BuildOptions.
        if (kind == KindPathSpore)
            return HasTech(TechPathSpore) ? null : "Research Pathogen Spore Launcher first";
        if (DefenseOf(kind) is { } def)
            return DefenseMaxLevel(kind) > 0 ? null : "Research " + def.name + " first";
        if (IsNewWallKind(kind))
            return HasTech(NewWallTech(kind)) ? null : "Research " + NewWallName(kind) + " first";
        if (IsStorageKind(kind))
            return HasTech(StorageTech(kind)) ? null : "Research " + StorageName(kind) + " first";
        // Any kind not matched above is treated as the basic wall, which a newer wall's tech rules
        // out even when the build tech is there.
        if (HasBuildTech() && !HasNewerWall())
            return null;
        return HasNewerWall() ? "Fortifications are obsolete - build a newer wall" : "Research Arboreal Platform first";
    }

    /// <summary>
    /// An empty kind means the basic wall. The task is not awaited, so callers learn the outcome
    /// only through the floating text and changed state.
    /// </summary>
    public void Fortify(Vector2Int tile, string? kind) => _ = FortifyAsync(tile, string.IsNullOrEmpty(kind) ? KindWall : kind);

    async Task FortifyAsync(Vector2Int tile, string kind)
    {
        var territory = TerritoryManager.Instance;
        if (TechRefusal(kind) is { } refusal)
        {
            Float(territory, tile, refusal);
            return;
        }
        // A standing entry is let through only if it is ours, not a ghost, and either of the same
        // kind (an upgrade) or a basic wall giving way to a newer one. Level and construction time
        // are not checked here.
        if (_entries.TryGetValue(tile, out var standing) && !(standing.nationId == SessionData.NationId && !standing.ghost &&
                (standing.kind == kind || standing.kind == KindWall && IsNewWallKind(kind))))
        {
            Float(territory, tile, "Already fortified");
            return;
        }
        if (string.IsNullOrEmpty(SessionData.WorldId))
            return;
        var reply = await ServerServiceLocator.Service.FortifyTileAsync(SessionData.WorldId, tile.X, tile.Y, kind);
        // The manager may have been destroyed during the wait; nothing of it may be touched then.
        if (this.Alive() is null)
            return;
        if (!reply.Success)
        {
            Float(territory, tile, string.IsNullOrEmpty(reply.ErrorMessage) ? "Unable to fortify" : reply.ErrorMessage);
            return;
        }
        NoteServerTime(reply.StartedAt);
        SessionData.EnergyBurnRate = reply.EnergyBurnRate;
        if (Hud is { } hud)
        {
            hud.SetCurrentManpower(reply.Manpower);
            hud.SetCurrentEnergy(reply.Energy);
        }
        // The kind the server reports wins over the one asked for, and is what gets stored,
        // remembered and announced.
        var built = string.IsNullOrEmpty(reply.Kind) ? kind : reply.Kind;
        Prefs.SetString(LastBuiltPrefKey, built);
        AddOrReplace(tile, SessionData.NationId, reply.CompleteAt, 0, true, built, reply.Level);
        // The tier is kept per nation, not per tile, and only a basic wall's reply updates it.
        if (built == KindWall && !string.IsNullOrEmpty(reply.Tier) && !string.IsNullOrEmpty(SessionData.NationId))
            _tierByNation[SessionData.NationId] = reply.Tier;
        SfxManager.PlaySafe(SfxKeys.ActionFortify);
        // A basic wall reads "Fortifying..." even when the reply says it was an upgrade.
        Float(territory, tile, built == KindWall ? "Fortifying..." : reply.Upgraded ? "Upgrading..." : "Building...");
    }

    public void Complete(Vector2Int tile) => _ = CompleteAsync(tile);

    async Task CompleteAsync(Vector2Int tile)
    {
        var territory = TerritoryManager.Instance;
        if (string.IsNullOrEmpty(SessionData.WorldId))
            return;
        var reply = await ServerServiceLocator.Service.CompleteFortificationAsync(SessionData.WorldId, tile.X, tile.Y);
        if (this.Alive() is null)
            return;
        if (!reply.Success)
        {
            Float(territory, tile, string.IsNullOrEmpty(reply.ErrorMessage) ? "Unable to complete" : reply.ErrorMessage);
            return;
        }
        // Passes on the completion time from the reply rather than assuming the present moment.
        OnCompleted(tile.X, tile.Y, reply.CompleteAt);
        SfxManager.PlaySafe(SfxKeys.ActionFortify);
        Float(territory, tile, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Completed (-{0} credits)", reply.Cost));
    }

    public virtual void Salvage(Vector2Int tile) => _ = SalvageAsync(tile);

    async Task SalvageAsync(Vector2Int tile)
    {
        var territory = TerritoryManager.Instance;
        if (string.IsNullOrEmpty(SessionData.WorldId))
            return;
        var reply = await ServerServiceLocator.Service.SalvageFortificationAsync(SessionData.WorldId, tile.X, tile.Y);
        if (this.Alive() is null)
            return;
        if (!reply.Success)
        {
            Float(territory, tile, string.IsNullOrEmpty(reply.ErrorMessage) ? "Unable to salvage" : reply.ErrorMessage);
            return;
        }
        // The entry goes only after the server agrees, so a refused salvage leaves the structure
        // standing.
        Remove(tile);
        Hud?.SetCurrentManpower(reply.Manpower);
        Float(territory, tile, reply.Refund < 1 ? "Salvaged"
            : string.Format(System.Globalization.CultureInfo.InvariantCulture, "Salvaged (+{0} manpower)", reply.Refund));
    }

    public virtual void QuickBuild(Vector2Int tile, Map.TileData data)
    {
        var options = BuildOptions(tile, data);
        if (options.Count == 0)
        {
            Float(TerritoryManager.Instance, tile, IsFortified(tile) ? "Nothing to upgrade here" : "Nothing to build here");
            return;
        }
        var last = Prefs.GetString(LastBuiltPrefKey);
        // Prefers the last built kind, then the chosen one, then the first offered. When nothing
        // matches, FirstOrDefault gives a default BuildOption whose Key is null, which lets ??
        // move on. If the last kind was a storage and the tile offers only walls, the choice falls
        // to the chosen wall or the first.
        var kind = options.FirstOrDefault(o => o.Key == last).Key ?? ChosenOption(options)?.Key ?? options[0].Key;
        Fortify(tile, kind);
    }
}
