/*
 * Carries out a rebirth on the device and finds the tile where the nation starts again.
 * ExecuteRebirth raises the count, derives the new level from it, resets the advances panel and
 * the techs, pays the tech bonuses and then moves the nation. That order matters: the bonuses are
 * summed from the techs researched during the reset, and FindRebirthSpawnTile needs the new level
 * to choose its band. The search takes its candidates from OuterEdgeCandidates, then tries random
 * tiles round the camera, and answers with a negative X when it has none. The rebirth count lives
 * both here and on the advances panel, which RebirthSimulator.Sync reads.
 */
using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;
using Velmora.Rules.Stats;

namespace Velmora.Client.NationOptions;

// Where a reborn nation lands when the world names no tile, and the whole rebirth when there is no world to ask.
public partial class SettingsPanel
{
    /// <summary>
    /// The 36 directions match the step of 10 degrees in OuterEdgeCandidates, so the two must
    /// change together. Step 0 is the outer edge itself, so 601 steps reach at most 600 tiles
    /// inward.
    /// </summary>
    const int SpawnDirections = 36, SpawnStepsPerDirection = 601, SpawnPickAmong = 5, RandomSpawnTries = 600;
    const int LocalRebirthCredits = 1000;

    /// <summary>
    /// A free tile near the outer edge of the band the new level may hold, outside the new-player zone; else a free
    /// tile near the screen's centre; (−1, −1) when neither turns up.
    /// </summary>
    public Vector2Int FindRebirthSpawnTile(TerritoryManager territory, int nationLevel)
    {
        var ts = territory.tileSize;
        if (MapPushEnforcer.Instance?.config is { } push)
        {
            var (inner, outer) = push.GetRadiiForLevel(nationLevel);
            // An outer radius of 0 or less leaves no band to search, and control drops to the
            // random tries below.
            if (outer > 0)
            {
                var noobland = NooblandZoneEnforcer.Instance;
                var candidates = OuterEdgeCandidates(push.mapCenter, inner, outer, ts,
                    tile => IsFreeLand(territory, tile) && !(noobland?.IsRestrictedTile(tile) ?? false));
                if (candidates.Count > 0)
                {
                    // Farthest first, so the random pick falls among the five candidates that lie
                    // farthest out, or among them all when there are fewer: with 3 found, the
                    // index runs from 0 to 2.
                    candidates.Sort((a, b) => b.Distance.CompareTo(a.Distance));
                    var pick = candidates[Random.Shared.Next(Math.Min(candidates.Count, SpawnPickAmong))];
                    Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rebirth] Spawn at outer-edge tile {0}, dist={1:F1} (from {2} candidates, outer={3:F0})",
                        pick.Tile, pick.Distance, candidates.Count, outer));
                    return pick.Tile;
                }
            }
            Log.Warning("[Rebirth] No valid outer-edge tile found in any of 36 directions — falling back to random search.");
        }
        if (Camera.Main is not { } cam)
            return new Vector2Int(-1, -1);
        var centre = CenterTileOf(cam.Transform.Position.X, cam.Transform.Position.Y, ts);
        for (var i = 0; i < RandomSpawnTries; i++)
        {
            var angle = Random.Shared.NextSingle() * MathF.PI * 2;
            // The root spreads the tries evenly over the disc rather than bunching them at its middle.
            var r = MathF.Sqrt(Random.Shared.NextSingle()) * migrationSearchRadius;
            // The radius r counts tiles, so it adds straight to tile coordinates. At a search
            // radius of 25, a random 0.25 gives 0.5 × 25 = 12.5 tiles from the centre.
            var tile = new Vector2Int(centre.X + (int)MathF.Round(MathF.Cos(angle) * r, MidpointRounding.ToEven),
                centre.Y + (int)MathF.Round(MathF.Sin(angle) * r, MidpointRounding.ToEven));
            if (IsFreeLand(territory, tile))
                return tile;
        }
        Log.Warning("[Rebirth] Exhausted spawn search — no valid tile found.");
        return new Vector2Int(-1, -1);
    }

    static bool IsFreeLand(TerritoryManager territory, Vector2Int tile)
    {
        var data = territory.GetTileData(tile);
        return data.isValid && !data.IsOwned && !data.isImpassable;
    }

    /// <summary>Each of 36 directions walks in from the band's outer edge a tile at a time; its first good tile is its candidate.</summary>
    internal static List<(Vector2Int Tile, float Distance)> OuterEdgeCandidates(Vector2 centre, float inner, float outer, float ts, Func<Vector2Int, bool> good)
    {
        var found = new List<(Vector2Int, float)>();
        for (var i = 0; i < SpawnDirections; i++)
        {
            var angle = i * 10f * MathF.PI / 180f;
            for (var j = 0; j < SpawnStepsPerDirection; j++)
            {
                var d = outer - ts * j;
                // The walk ends at the inner edge, or at the map's centre when the band has none.
                // A direction that gets there without a good tile adds nothing to the list.
                if (d < 0 || (inner > 0 && d < inner))
                    break;
                // A tile is centred half a tile above its own Y, hence the ts / 2. With ts 1,
                // centre (0, 0) and outer 10, the walk straight up starts at 9.5, which rounds to
                // tile 10; its centre at 10.5 is outside the band, so the next step gives 8.5 and
                // tile 8.
                var tile = new Vector2Int((int)MathF.Round((centre.X + MathF.Cos(angle) * d) / ts, MidpointRounding.ToEven),
                    (int)MathF.Round((centre.Y + MathF.Sin(angle) * d - ts / 2) / ts, MidpointRounding.ToEven));
                // Rounding to a tile can carry the point just past the edge: the band tests the tile's own centre.
                if (!MapPushConfig.IsWithinBounds(MapPushConfig.TileCentre(tile.X, tile.Y, ts), centre, inner, outer) || !good(tile))
                    continue;
                // The distance kept is that of the step, not of the rounded tile;
                // FindRebirthSpawnTile sorts by it.
                found.Add((tile, d));
                break;
            }
        }
        return found;
    }

    /// <summary>A whole rebirth on this device, for a session with no world to run it.</summary>
    public void ExecuteRebirth(bool forced)
    {
        // Read before the level is overwritten, for the closing log line. The forced flag, too,
        // changes nothing but that line's wording.
        var oldLevel = NationLevel;
        currentRebirthCount++;
        var cap = rebirthConfig?.maxRebirthBonus ?? DefaultRebirthCap;
        // The count itself goes on rising past the cap, and just the level stops: with a cap of
        // 10, the 12th rebirth has an effective bonus of 10 and starts at level 11.
        var effective = Math.Min(currentRebirthCount, cap);
        var newLevel = effective + 1;
        var ap = advancesPanel.Alive();
        if (ap is not null)
        {
            ap.playerLevel = ap.confirmedLevel = newLevel;
            ap.playerCurrentLevelXP = 0;
            ap.playerCycleXP = 0;
            // RebirthSimulator.Sync copies the panel's count back into currentRebirthCount when it
            // sees a change, so the two must be raised together.
            ap.playerRebirthCount = currentRebirthCount;
        }
        EndCountdown();
        // Must come before the stats and the sums below: it researches the passive techs this
        // rebirth unlocks, and both are worked out after that.
        if (techDatabase is { } db)
            ResetLocalRebirthTechs(db, newLevel);
        TechStatIntegration.Live?.RecalculateAllStats(newLevel);
        var researched = techDatabase?.allTechs.Where(t => t.isResearched && t.techType == TechType.RebirthBonus).SelectMany(t => t.bonuses).ToList() ?? [];
        // Each value loses its fraction before it is added, so two bonuses of 2.5 give 4.
        int Sum(BonusType type) => researched.Where(b => b.bonusType == type).Sum(b => (int)b.bonusValue);
        var creditBonus = Sum(BonusType.Credits);
        var countdownBonus = Sum(BonusType.Rebirth);
        var landBonus = Sum(BonusType.Total_Land_Area);
        if (ap is not null)
        {
            ap.playerCredits += LocalRebirthCredits + creditBonus;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rebirth] Granted {0} credits (base {1} + {2} from techs). ", LocalRebirthCredits + creditBonus,
                LocalRebirthCredits, creditBonus) + string.Format(CultureInfo.InvariantCulture, "Total credits: {0}", ap.playerCredits));
        }
        // The same sum RebirthSimulator.Sync makes from the researched passive techs when it
        // notices the new count.
        bonusCountdownFromTechs = countdownBonus;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rebirth] Starting countdown bonus: +{0} from techs ", countdownBonus)
            + string.Format(CultureInfo.InvariantCulture, "(next cycle starts at {0})", rebirthConfig?.GetStartingCountdown(countdownBonus) ?? DefaultStartingCountdown + countdownBonus));
        if (landBonus > 0)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rebirth] Supportable land bonus: +{0} from techs", landBonus));
        Log.Info("[Rebirth] " + (forced ? "Forced" : "Natural") + " rebirth complete! "
            + string.Format(CultureInfo.InvariantCulture, "Level {0} → {1}, Rebirth count: {2}, ", oldLevel, newLevel, currentRebirthCount)
            + string.Format(CultureInfo.InvariantCulture, "Effective bonus: {0} (cap {1})", effective, cap));
        if (TerritoryManager.Instance is { } territory)
        {
            var spawn = FindRebirthSpawnTile(territory, newLevel);
            // Without a tile the nation keeps its land, while the level, credits and techs set
            // above stay as they are.
            if (spawn.X < 0)
                Log.Warning("[Rebirth] Could not find a valid spawn tile — territory not wiped.");
            else
            {
                territory.MigrateEntireNation(spawn);
                SnapCameraToTile(spawn, territory);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rebirth] Migrated to new tile at {0}", spawn));
            }
        }
        var messages = messagesPanel.Alive() ?? Objects.FindFirst<MessagesPanel>(includeHidden: true);
        messages?.AddMessage("Velmora", "Your nation has been reborn.", MessagesPanel.MessageTab.Game);
        SfxManager.PlaySafe("rebirth");
        RefreshDisplay();
        // Comes last, when both the new level and the new land are in place.
        MapPushEnforcer.Instance?.CheckAndEnforce();
    }

    /// <summary>
    /// Clears the temporary and permanent rebirth techs, refreshes availability for the new level
    /// and count, then researches the passive ones. Reads currentRebirthCount, so the caller must
    /// have raised it already.
    /// </summary>
    void ResetLocalRebirthTechs(TechDatabase db, int newLevel)
    {
        var cleared = 0;
        // The two type patterns bind together before the &&, so either type is cleared only if it
        // was purchased or researched. Plain RebirthBonus techs are left out and stay researched
        // from one rebirth to the next.
        foreach (var tech in db.allTechs)
            if (tech.techType is TechType.RebirthBonusTemporary or TechType.RebirthBonusPermanent && (tech.isPurchased || tech.isResearched))
            {
                ClearTech(tech);
                cleared++;
            }
        if (cleared > 0)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rebirth] Reset {0} purchased rebirth techs (effects removed)", cleared));
        db.UpdateAvailability(newLevel, currentRebirthCount);
        var passive = 0;
        // Catches up on every rebirth level reached so far, not just the newest: at count 3,
        // passive techs of levels 1, 2 and 3 that are still open are all researched.
        foreach (var tech in db.allTechs)
            if (tech.techType == TechType.RebirthBonus && !tech.isResearched && tech.rebirthLevel <= currentRebirthCount)
            {
                tech.isResearched = true;
                passive++;
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rebirth] Auto-researched passive rebirth tech: {0} (rebirth level {1})", tech.techName, tech.rebirthLevel));
            }
        if (passive > 0)
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[Rebirth] Auto-researched {0} passive rebirth techs", passive));
    }
}
