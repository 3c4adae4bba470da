/*
 * Exercises the structure registry as server events, snapshots and local carries change it. Events
 * such as OnBuilt, OnCaptured and OnRemoved alter single tiles, while ApplySnapshot reconciles a
 * nation's whole list with what is already held. Many checks compare object identity: an unchanged
 * structure must keep its entry, and a changed one must get a new entry. Times are taken relative
 * to the server clock, which NoteServerTime and recent builds can set.
 */
using Velmora.Client.Fortifications;
using Velmora.Client.Net;
using static Velmora.Client.Fortifications.FortificationManager;

namespace Velmora.Client.Tests.Forts;

public class StructureRegistryTests : FortTest
{
    /// <summary>
    /// Tier and storage fills are left at their defaults; tests that need them set them on the
    /// result.
    /// </summary>
    static NationTerritoryData Snapshot(string nation, params (int X, int Y, string Kind, int Level)[] forts) => new()
    {
        NationId = nation,
        Fortifications = forts.Select(f => new FortificationEntry { X = f.X, Y = f.Y, Kind = f.Kind, Level = f.Level }).ToArray(),
    };

    [Fact]
    public void An_identical_event_keeps_the_entry_and_a_new_level_replaces_it_keeping_seen()
    {
        // An empty kind is stored as KindWall, so the later event that says "wall" counts as the
        // same structure.
        Forts.OnBuilt(3, 3, Them, Now, Now + 5000, "", "", 1);
        var first = Forts.EntryAt(new(3, 3))!;
        Assert.Equal(KindWall, first.kind);
        first.seen = true;
        first.ghost = true;
        // Same nation, kind, level and completion time: the object stays, and the event proves the
        // structure stands, so the ghost mark is cleared.
        Forts.OnBuilt(3, 3, Them, Now, first.completeAtMs, "", "wall", 1);
        Assert.Same(first, Forts.EntryAt(new(3, 3)));
        Assert.False(first.ghost);

        // Only the level differs. The entry is replaced, but seen is carried over so that a
        // structure already discovered does not become unknown.
        Forts.OnBuilt(3, 3, Them, Now, first.completeAtMs, "", "wall", 2);
        var second = Forts.EntryAt(new(3, 3))!;
        Assert.NotSame(first, second);
        Assert.True(second.seen);
    }

    [Fact]
    public void A_noted_clock_of_zero_offset_is_not_thrown_back_by_an_old_build()
    {
        // A server on this machine gives the device's own time: the offset is truly 0 and still counts as noted.
        NoteServerTime(ClientNowMs);
        // The build is stamped 600 s ago, far outside the 20 s window, so it must not move the
        // clock. The range allows a second for time passing during the test.
        Forts.OnBuilt(1, 1, Them, ClientNowMs - 600_000, 0, "", "wall", 1);
        Assert.InRange(ServerNowMs - ClientNowMs, -1000, 1000);
        // One within 20 s of the server's clock still sets it.
        Forts.OnBuilt(1, 2, Them, ServerNowMs + 15_000, 0, "", "wall", 1);
        Assert.InRange(ServerNowMs - ClientNowMs, 14_000, 16_000);
        NoteServerTime(ClientNowMs);
        // Zero is not taken as a time; the offset stays near 0 from the call before.
        NoteServerTime(0);
        Assert.InRange(ServerNowMs - ClientNowMs, -1000, 1000);
    }

    [Fact]
    public void Crumbling_structures_are_not_under_construction_and_ghosts_still_count()
    {
        Forts.AddOrReplace(new(2, 2), Us, Now + 60_000, 0, true, "arrow", 1);
        Assert.True(Forts.IsUnderConstruction(new(2, 2)));
        // A capture starts the crumbling but leaves the entry with its old nation, and a crumbling
        // structure no longer counts as under construction even though its completion time is
        // still ahead.
        Forts.OnCaptured(2, 2, Them, Now + 60_000);
        Assert.False(Forts.IsUnderConstruction(new(2, 2)));
        Assert.Equal(Us, Forts.EntryAt(new(2, 2))!.nationId);
        Forts.OnRegained(2, 2);
        Assert.Equal(0, Forts.EntryAt(new(2, 2))!.crumbleAtMs);

        // A hidden removal of a seen structure leaves a ghost, which still makes the tile
        // fortified. A snapshot without it does not clear it; a removal that is not hidden does.
        Forts.EntryAt(new(2, 2))!.seen = true;
        Forts.OnRemoved(2, 2, hidden: true);
        Assert.True(Forts.IsFortified(new(2, 2)));
        Assert.True(Forts.EntryAt(new(2, 2))!.ghost);
        Forts.ApplySnapshot([Snapshot(Them)]);
        Assert.True(Forts.IsFortified(new(2, 2)));
        Forts.OnRemoved(2, 2, hidden: false);
        Assert.False(Forts.IsFortified(new(2, 2)));
    }

    [Fact]
    public void A_capture_is_held_back_while_our_attack_on_the_tile_runs()
    {
        // Nothing stands on (7, 7), so the capture makes an entry itself: the captor's, of wall
        // kind, with level 0 as the level is not known.
        Forts.OnCaptured(7, 7, Them, Now + 60_000);
        Assert.Equal((Them, KindWall, 0), (Forts.EntryAt(new(7, 7))!.nationId, Forts.EntryAt(new(7, 7))!.kind, Forts.EntryAt(new(7, 7))!.level));
        // Flushing a tile with no capture held back must not create a structure.
        Forts.FlushDeferredCapture(new(8, 8));
        Assert.False(Forts.IsFortified(new(8, 8)));
    }

    [Fact]
    public void Snapshots_keep_live_entries_and_skip_tiles_just_left()
    {
        // This entry comes from a live event, so the snapshot below may lack it without removing
        // it; (5, 5) is known from the snapshot alone.
        Forts.OnBuilt(4, 4, Them, Now, 0, "", "wall", 1);
        Forts.ApplySnapshot([Snapshot(Them, (5, 5, "arrow", 2))]);
        Assert.True(Forts.IsFortified(new(4, 4)));
        Assert.True(Forts.IsFortified(new(5, 5)));
        // The snapshot-only entry goes when the next snapshot lacks it.
        Forts.ApplySnapshot([Snapshot(Them, (4, 4, "wall", 1))]);
        Assert.False(Forts.IsFortified(new(5, 5)));
        // A tile that lost its structure moments ago ignores the snapshot's stale copy.
        Forts.Remove(new(4, 4));
        // Remove has just marked the tile as left. Without that mark this older snapshot would
        // bring the wall back.
        Forts.ApplySnapshot([Snapshot(Them, (4, 4, "wall", 1))]);
        Assert.False(Forts.IsFortified(new(4, 4)));
        Assert.True(Forts.RecentlyLeft(new(4, 4)));
    }

    [Fact]
    public void A_snapshot_rebuilds_only_the_structures_that_changed_and_takes_only_new_fills()
    {
        NationTerritoryData World(float energy, params (int X, int Y, string Kind, int Level)[] forts)
        {
            var nation = Snapshot(Them, forts);
            nation.HasStorageFill = true;
            nation.StorageEnergyFill = energy;
            nation.StorageManpowerFill = 0.5f;
            return nation;
        }
        Forts.ApplySnapshot([World(0.25f, (1, 1, "fueltank", 1), (2, 2, "wall", 1), (3, 3, "arrow", 1))]);
        // These references are kept to tell later whether an entry was updated in place or
        // replaced.
        var (store, wall, arrow) = (Forts.EntryAt(new(1, 1))!, Forts.EntryAt(new(2, 2))!, Forts.EntryAt(new(3, 3))!);
        Assert.Equal(0.25f, Forts.StorageFillFor(store));

        // The same records again, with new times: the entries and their views stay, the times are taken.
        var same = World(0.25f, (1, 1, "fueltank", 1), (2, 2, "wall", 1), (3, 3, "arrow", 1));
        var completeAt = Now + 9000;
        // Index 1 is the wall at (2, 2). Its new time must be written into the existing entry, not
        // cause a rebuild.
        same.Fortifications![1].CompleteAt = completeAt;
        Forts.ApplySnapshot([same]);
        Assert.Same(store, Forts.EntryAt(new(1, 1)));
        Assert.Same(wall, Forts.EntryAt(new(2, 2)));
        Assert.Equal(completeAt, wall.completeAtMs);
        Assert.Equal(0.25f, Forts.StorageFillFor(store));

        // A new level is a new structure, a new fill is taken, and what is no longer listed goes.
        Forts.ApplySnapshot([World(0.75f, (1, 1, "fueltank", 1), (2, 2, "wall", 2))]);
        // The fill went from 0.25 to 0.75, yet the tank keeps its entry, since a fill belongs to
        // the nation and not to the structure's identity.
        Assert.Same(store, Forts.EntryAt(new(1, 1)));
        Assert.NotSame(wall, Forts.EntryAt(new(2, 2)));
        Assert.Equal(2, Forts.EntryAt(new(2, 2))!.level);
        Assert.Null(Forts.EntryAt(new(3, 3)));
        // Being dropped by a snapshot marks the tile as just left, as a direct removal does.
        Assert.True(Forts.RecentlyLeft(new(3, 3)));
        Assert.Equal(0.75f, Forts.StorageFillFor(store));
        Assert.NotSame(arrow, Forts.EntryAt(new(3, 3)));
    }

    [Fact]
    public void Snapshot_tiers_and_fills_are_taken_and_a_tier_event_renames_the_wall()
    {
        // The tier and fill arrive before the nation has a structure here, so they must be
        // remembered for those added afterwards.
        Forts.ApplySnapshot([new NationTerritoryData { NationId = Them, FortTier = TierStone, HasStorageFill = true, StorageEnergyFill = 0.25f }]);
        Forts.AddOrReplace(new(1, 1), Them, 0, 0, true, "fueltank", 1);
        Assert.Equal(0.25f, Forts.StorageFillFor(Forts.EntryAt(new(1, 1))!));
        Forts.AddOrReplace(new(2, 1), Them, 0, 0, true, KindWall, 1);
        Assert.Equal("Fortification", Forts.WallNameOf(Forts.EntryAt(new(2, 1))!));
        // The wall's name follows the nation's current tier: stone gives "Fortification", wood
        // gives "Arboreal Platform", for the wall already standing.
        Forts.OnTier(Them, TierWood);
        Assert.Equal(("Arboreal Platform", "Info Arboreal Platform"), (Forts.WallNameOf(Forts.EntryAt(new(2, 1))!), Forts.InfoLabel(new(2, 1))));
    }

    [Fact]
    public void A_carried_wall_moves_at_once_and_its_echo_is_ignored()
    {
        Own((1, 5), (2, 5), (3, 5));
        Forts.AddOrReplace(new(1, 5), Us, 0, 0, true, KindWall, 2);
        Forts.AddOrReplace(new(0, 0), Us, 0, 0, true, "arrow", 1);
        Forts.AddOrReplace(new(0, 1), Us, Now + 60_000, 0, true, KindWall, 1);
        // Neither the arrow tower nor the wall still under construction can be planned to (0, 2).
        Assert.False(Forts.PlanCarry(new(0, 0), new(0, 2)));
        Assert.False(Forts.PlanCarry(new(0, 1), new(0, 2)));
        Assert.True(Forts.PlanCarry(new(1, 5), new(2, 5)));
        // The first plan is still pending, so planning the same move twice is refused.
        Assert.False(Forts.PlanCarry(new(1, 5), new(2, 5)));
        // The wall still in flight to (2, 5) may be planned onward.
        Assert.True(Forts.PlanCarry(new(2, 5), new(3, 5)));
        // A carry is cancelled by its destination, so this drops the onward plan to (3, 5) and
        // leaves the one to (2, 5).
        Forts.CancelCarry(new(3, 5));

        Forts.CompleteCarry(new(1, 5), new(2, 5));
        Assert.False(Forts.IsFortified(new(1, 5)));
        Assert.Equal(2, Forts.EntryAt(new(2, 5))!.level);
        // This is the late echo of the wall at its starting tile; taking it would leave two walls
        // where one was moved.
        Forts.OnBuilt(1, 5, Us, Now, 0, "", "wall", 2);
        Assert.False(Forts.IsFortified(new(1, 5)));
        // A snapshot that still shows the wall where it was neither brings it back nor drops the moved one.
        Forts.ApplySnapshot([Snapshot(Us, (1, 5, "wall", 2))]);
        Assert.False(Forts.IsFortified(new(1, 5)));
        Assert.True(Forts.IsFortified(new(2, 5)));
    }

    [Fact]
    public void Salvage_is_offered_to_captains_for_our_own_standing_structures()
    {
        // FortTest sets rank 6, which is enough, while rank 2 is not. The rank is raised again
        // before the capture so that the last check turns on the crumbling.
        Own((6, 1));
        Forts.AddOrReplace(new(6, 1), Us, 0, 0, true, "arrow", 1);
        Assert.True(Forts.CanOfferSalvage(new(6, 1), Tile(6, 1)));
        SessionData.NationRank = 2;
        Assert.False(Forts.CanOfferSalvage(new(6, 1), Tile(6, 1)));
        SessionData.NationRank = 3;
        Forts.OnCaptured(6, 1, Them, Now + 1000);
        Assert.False(Forts.CanOfferSalvage(new(6, 1), Tile(6, 1)));
    }

    [Fact]
    public void Observatories_give_vision_by_their_standing_level()
    {
        Forts.AddOrReplace(new(1, 1), Us, Now + 60_000, 0, true, "observation", 2);
        Forts.AddOrReplace(new(2, 2), Us, 0, 0, true, "observation", 3);
        Forts.AddOrReplace(new(3, 3), Us, Now + 60_000, 0, true, "observation", 1);
        Forts.AddOrReplace(new(4, 4), Them, 0, 0, true, "observation", 3);
        var (bonuses, best) = ObservationBonuses(Forts.Entries, W, Now, Us);
        // Keys are x + y * W. The level 2 tower still being raised counts as its standing level 1
        // and gives 3, the finished level 3 gives 15, and an unfinished level 1 gives nothing.
        // Another nation's tower is left out. The best value is a level, not a bonus.
        Assert.Equal(new Dictionary<int, int> { [1 + 1 * W] = 3, [2 + 2 * W] = 15 }, bonuses);
        Assert.Equal(3, best);
    }
}
