/*
 * Sends the build, complete and salvage orders for a tile's structure and fetches the figures
 * shown about structures. Each public method keeps its body building, request and reply mapping
 * inside one try block, so an exception is handed to WarnFailed and comes back as a failed result.
 * An info reply passes through ToFortificationInfo, which copies the general numbers and calls
 * CopyTile only when the server sent a tile. Callers need no try block of their own but must check
 * Success before they use the numbers.
 */
namespace Velmora.Client.Net;

// Building, completing and salvaging structures, and the numbers behind every structure info page.
// These never fault: a lost connection or an unreadable reply is "Unable to reach the server."
public partial class NetworkServerService
{
    /// <summary>
    /// Used in both directions: for an order that names no kind, and for a tile whose reply leaves
    /// the kind out.
    /// </summary>
    const string DefaultStructureKind = "wall";

    /// <summary>
    /// Only a null kind turns into the default; an empty text is sent as it stands.
    /// </summary>
    public async Task<FortifyResult> FortifyTileAsync(string? worldId, int x, int y, string? kind)
    {
        // The request is awaited inside the try block; returning its task unawaited would let a
        // failure slip past the catch.
        try
        {
            var body = new JsonBody().Text("worldId", worldId).Int("x", x).Int("y", y)
                .Text("kind", kind ?? DefaultStructureKind);
            var raw = MapReplyOrNull<RawFortify>(await Post("/fortify", body.ToString(), true));
            if (raw == null)
                return new FortifyResult { Success = false, ErrorMessage = UnreachableText };
            // A refusal comes through here too, with Success false and the server's error, and its
            // other fields hold whatever the reply held.
            return new FortifyResult
            {
                Success = raw.success,
                ErrorMessage = raw.error,
                Tier = raw.tier,
                Kind = raw.kind,
                Level = raw.level,
                Upgraded = raw.upgraded,
                StartedAt = raw.startedAt,
                CompleteAt = raw.completeAt,
                Manpower = raw.manpower,
                Energy = raw.energy,
                EnergyBurnRate = raw.energyBurnRate,
            };
        }
        catch (Exception e)
        {
            // The exception goes to WarnFailed only; the caller sees the same text as for an
            // unreadable reply and cannot tell the two apart.
            WarnFailed(nameof(FortifyTileAsync), e);
            return new FortifyResult { Success = false, ErrorMessage = UnreachableText };
        }
    }

    /// <summary>
    /// The order names just the tile. The reply brings the cost, the credits and a completion time,
    /// copied without any calculation here.
    /// </summary>
    public async Task<CompleteResult> CompleteFortificationAsync(string? worldId, int x, int y)
    {
        try
        {
            var body = new JsonBody().Text("worldId", worldId).Int("x", x).Int("y", y);
            var raw = MapReplyOrNull<RawComplete>(await Post("/fortify/complete", body.ToString(), true));
            // Null means that no usable reply was read, which is different from a refusal: a
            // refusal has a raw object and keeps the server's own text.
            if (raw == null)
                return new CompleteResult { Success = false, ErrorMessage = UnreachableText };
            return new CompleteResult
            {
                Success = raw.success,
                ErrorMessage = raw.error,
                Cost = raw.cost,
                Credits = raw.credits,
                CompleteAt = raw.completeAt,
            };
        }
        catch (Exception e)
        {
            WarnFailed(nameof(CompleteFortificationAsync), e);
            return new CompleteResult { Success = false, ErrorMessage = UnreachableText };
        }
    }

    /// <summary>
    /// Follows the same path as completing, but the reply carries the refund and the manpower.
    /// </summary>
    public async Task<SalvageResult> SalvageFortificationAsync(string? worldId, int x, int y)
    {
        try
        {
            var body = new JsonBody().Text("worldId", worldId).Int("x", x).Int("y", y);
            var raw = MapReplyOrNull<RawSalvage>(await Post("/fortify/salvage", body.ToString(), true));
            if (raw == null)
                return new SalvageResult { Success = false, ErrorMessage = UnreachableText };
            return new SalvageResult
            {
                Success = raw.success,
                ErrorMessage = raw.error,
                Refund = raw.refund,
                Manpower = raw.manpower,
            };
        }
        catch (Exception e)
        {
            WarnFailed(nameof(SalvageFortificationAsync), e);
            return new SalvageResult { Success = false, ErrorMessage = UnreachableText };
        }
    }

    /// <summary>The build options, level tables and what stands on the tile; a negative tile asks for no tile.</summary>
    public async Task<FortificationInfoResult> GetFortificationInfoAsync(string? worldId, int x, int y)
    {
        try
        {
            var route = "/fortify/info/" + worldId;
            // Both coordinates must be zero or more, as zero is a valid position: (12, 0) adds
            // "?x=12&y=0", while (-1, 5) adds nothing and the reply is asked for without a tile.
            if (x >= 0 && y >= 0)
                route += string.Format(System.Globalization.CultureInfo.InvariantCulture, "?x={0}&y={1}", x, y);
            var raw = MapReplyOrNull<RawFortInfo>(await Get(route, true, 0));
            if (raw == null)
                return new FortificationInfoResult { Success = false, ErrorMessage = UnreachableText };
            if (!raw.success)
            {
                // A refusal without a text would leave the player with an empty message, so the
                // unreachable text stands in for it.
                var refusal = string.IsNullOrEmpty(raw.error) ? UnreachableText : raw.error;
                return new FortificationInfoResult { Success = false, ErrorMessage = refusal };
            }
            return ToFortificationInfo(raw);
        }
        catch (Exception e)
        {
            WarnFailed(nameof(GetFortificationInfoAsync), e);
            return new FortificationInfoResult { Success = false, ErrorMessage = UnreachableText };
        }
    }

    /// <summary>
    /// Call this only after raw.success has been checked, since it sets Success to true by itself.
    /// The two tier tables stay null when the reply has no tiers object. The cost per minute is
    /// rounded to a whole number, with halves going to the even side: 2.5 becomes 2 and 3.5 becomes
    /// 4.
    /// </summary>
    static FortificationInfoResult ToFortificationInfo(RawFortInfo raw)
    {
        var info = new FortificationInfoResult
        {
            Success = true,
            ErrorMessage = raw.error,
            Tier = raw.tier,
            CanBuild = raw.canBuild,
            Arboreal = raw.tiers?.arboreal,
            Fortification = raw.tiers?.fortification,
            HitPoints = raw.hitPoints,
            BaseHpArboreal = raw.baseHpArboreal,
            BaseHpFortification = raw.baseHpFortification,
            GeoEfficiency = raw.geoEfficiency,
            IncompletePortion = raw.incompletePortion,
            SalvagePct = raw.salvagePct,
            SalvageMinRank = raw.salvageMinRank,
            RebuildSeconds = raw.rebuildSeconds,
            CrumbleSeconds = raw.crumbleSeconds,
            Energy = raw.energy,
            EnergyRate = raw.energyRate,
            Burn = raw.burn,
            RawBurn = raw.rawBurn,
            ServerNow = raw.serverNow,
            // The server sends a float; halves go to the even neighbour.
            CompletionCostPerMinute = (int)MathF.Round(raw.completionCostPerMinute, MidpointRounding.ToEven),
            Launcher = raw.launcher,
            DefenseList = raw.launcherList,
            Walls = raw.walls,
            TierLevels = raw.tierLevels,
            Storage = raw.storage,
        };
        // Without a tile in the reply none of the tile fields are written, so readers should check
        // TileKnown first.
        if (raw.tile is { } tile)
            CopyTile(tile, info);
        return info;
    }

    /// <summary>
    /// TileKnown and TileFortified answer different questions: a tile the server described but on
    /// which nothing stands has the first true and the second false.
    /// </summary>
    static void CopyTile(RawFortTile tile, FortificationInfoResult info)
    {
        info.TileKnown = true;
        info.TileFortified = tile.exists;
        info.Mine = tile.mine;
        info.HeldByUs = tile.heldByUs;
        info.Inert = tile.inert;
        info.TileTier = tile.tier;
        info.TileKind = string.IsNullOrEmpty(tile.kind) ? DefaultStructureKind : tile.kind;
        info.TileLevel = tile.level;
        info.StartedAt = tile.startedAt;
        info.CompleteAt = tile.completeAt;
        info.CapturedAt = tile.capturedAt;
        info.CrumbleAt = tile.crumbleAt;
        info.HitPointsNow = tile.hitPointsNow;
        info.OwnerName = tile.ownerName;
        info.OwnerHitPoints = tile.ownerHitPoints;
        info.OwnerGeo = tile.ownerGeo;
        // Storage is optional within a tile; without it the pool and fill fields are left as they
        // were.
        if (tile.storage is { } storage)
        {
            info.TileStoragePool = storage.pool;
            info.TileStorageFill = storage.fill;
        }
        // TileHpKnown separates a reply without hit point figures from one whose figures are
        // really zero. The total is the server's own number and is not added up here from the
        // base, bonus and structure values.
        if (tile.tileHp is { } hp)
        {
            info.TileHpKnown = true;
            info.TileBaseHp = hp.baseHp;
            info.TileResourceBonus = hp.resourceBonus;
            info.TileResourceBonusPct = hp.resourceBonusPct;
            info.TileStructureHp = hp.structure;
            info.TileTotalHp = hp.total;
            info.TileResourceName = hp.resourceName;
        }
    }
}
