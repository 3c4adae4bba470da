/*
 * Drives MapFlagManager against a scripted service. A test sets the answer to an operation, calls
 * the store, which changes its own data at once, and then runs frames so that the answer arrives
 * and the change is kept or taken back. That order matters: checks made before Frames see the
 * local change, checks after it see the outcome. Nation and rank come from the static SessionData,
 * which the constructor fills and Dispose clears.
 */
using Velmora.Client.Flags;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Flags;

public sealed class FlagStoreTests : ClientTest
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so the scripted service is in place
    /// before the store exists.
    /// </summary>
    readonly ScriptedService _service = ScriptedService.Install();
    readonly MapFlagManager _store;

    public FlagStoreTests()
    {
        SessionData.WorldId = "w1";
        SessionData.NationId = "n1";
        SessionData.NationName = "Northwind";
        SessionData.NationRank = 6;
        // The store loads by itself in its first frames, so this answer has to be set before the
        // node is added. The empty reply leaves the store with its five default lists.
        _service.Answers["LoadMapFlagsAsync"] = () => Task.FromResult(new MapFlagsResult { Success = true, Lists = [], Flags = [] });
        _store = new Node("MapFlagManager").Add<MapFlagManager>();
        Frames(3);
    }

    /// <summary>
    /// SessionData is static, so the nation and rank would otherwise leak into the next test.
    /// </summary>
    public override void Dispose()
    {
        SessionData.NationId = SessionData.NationName = SessionData.WorldId = null;
        SessionData.NationRank = -1;
        base.Dispose();
    }

    /// <summary>
    /// Replaces any earlier answer for the operation; it then holds for every later call until it
    /// is replaced or removed.
    /// </summary>
    void Answer<T>(string operation, T value) => _service.Answers[operation] = () => Task.FromResult(value);

    /// <summary>
    /// Each call needs its own x, since an occupied tile refuses a second flag, and a rank that may
    /// add flags. The two frames let the server's id and date reach the flag. The star is set
    /// directly on the object, which avoids a request and the rank check.
    /// </summary>
    MapFlag Place(int x, string name, bool starred = false)
    {
        Answer<MapFlagDto?>("CreateMapFlagAsync", new MapFlagDto { id = "f" + x, createdDate = "01/02/26" });
        var flag = _store.AddFlag(new Vector2Int(x, 0), name, Color.White, null, "quest", "", null)!;
        Frames(2);
        flag.isFavorited = starred;
        return flag;
    }

    [Fact]
    public void Each_rank_may_do_only_its_own_changes_and_a_locked_flag_refuses_edit_and_delete()
    {
        var flag = Place(1, "Camp");
        Answer("EditMapFlagAsync", true);
        Answer("DeleteMapFlagAsync", true);
        Answer("ToggleFavoriteMapFlagAsync", true);
        Answer("ToggleLockMapFlagAsync", true);
        // Rights grow with rank: editing from 2, deleting from 3, starring from 4 and locking from
        // 5. Rank -1 is the value Dispose leaves and may do nothing.
        foreach (var (rank, edit, delete, star, lockIt) in new[]
                 {
                     (-1, false, false, false, false), (1, false, false, false, false), (2, true, false, false, false),
                     (3, true, true, false, false), (4, true, true, true, false), (5, true, true, true, true),
                 })
        {
            // Rank 6 is needed to place the victim; the rank under test is set only afterwards.
            // Tile 10 + rank differs in each round, so victims that survive do not block later
            // ones.
            SessionData.NationRank = 6;
            var victim = Place(10 + rank, "Victim");
            SessionData.NationRank = rank;
            Assert.Equal(delete, _store.DeleteFlag(victim.id, rank));
            Assert.Equal(delete, !_store.Data.flags.Contains(victim));
            // EditFlag and ToggleFavorite take no rank argument, so the session's rank decides for
            // them.
            _store.EditFlag(flag.id, "Edited" + rank, Color.White, null, "quest", null);
            Assert.Equal(edit, flag.name == "Edited" + rank);
            var starred = flag.isFavorited;
            _store.ToggleFavorite(flag.id);
            Assert.Equal(star, flag.isFavorited != starred);
            var locked = flag.isLocked;
            _store.ToggleLock(flag.id, rank);
            Assert.Equal(lockIt, flag.isLocked != locked);
            // Undoes a lock that succeeded, since a locked flag refuses edits and would spoil a
            // following round.
            if (flag.isLocked)
                _store.ToggleLock(flag.id, rank);
            Frames(2);
        }

        SessionData.NationRank = 6;
        // Rank 6 could do all of this on an unlocked flag, so the refusals below come from the
        // lock alone.
        _store.ToggleLock(flag.id, 6);
        _store.EditFlag(flag.id, "Locked out", Color.White, null, "quest", null);
        Assert.False(_store.DeleteFlag(flag.id, 6));
        Assert.NotEqual("Locked out", flag.name);
        // A null result is the refusal: the tile already holds a flag.
        Assert.Null(_store.AddFlag(flag.tilePos, "Second", Color.White, null, "quest", "", null));
    }

    [Fact]
    public void Flags_are_shown_starred_first_then_by_name_with_numbers_read_whole()
    {
        Place(1, "Flag 10");
        Place(2, "flag 1");
        Place(3, "Flag 2");
        Place(4, "Zeta", starred: true);
        var names = _store.GetFlagsForList(MapFlagManager.FirstListId).Select(id => _store.Data.flags.Find(f => f.id == id)!.name);
        Assert.Equal(["Zeta", "flag 1", "Flag 2", "Flag 10"], names);

        // Runs of digits compare as numbers, so 2 precedes 10 and "007" equals "7". Case is
        // ignored, a shorter prefix comes first and null equals empty. "Z" before "_" holds only
        // if letters fold to upper case, as lower-case z sorts after the underscore. Only the sign
        // is compared, not the size of the result.
        foreach (var (a, b, sign) in new[]
                 {
                     ("Flag 2", "Flag 10", -1), ("flag", "FLAG", 0), ("007", "7", 0), ("0", "00", 0), ("a", "a0", -1),
                     ("", "0", -1), ("9", "A", -1), ("Z", "_", -1), (null, "", 0),
                 })
            Assert.Equal(sign, Math.Sign(MapFlagManager.NaturalNameCompare(a, b)));
    }

    [Fact]
    public void Changes_the_server_refuses_or_never_answers_are_taken_back()
    {
        var flag = Place(1, "Camp");
        Assert.Equal(("f1", "01/02/26"), (flag.id, flag.createdDate));

        Answer("EditMapFlagAsync", false);
        // Name, list and marker change in one edit, and the refusal must restore all three.
        _store.EditFlag(flag.id, "Renamed", Color.White, "list_2", "sword", null);
        Assert.Equal("Renamed", flag.name);
        Frames(2);
        Assert.Equal(("Camp", "list_1", "quest"), (flag.name, flag.listId, flag.markerId));

        // No answer at all: the request's task fails.
        _service.Answers.Remove("RenameMapFlagListAsync");
        _store.RenameList("list_2", "Raids");
        Frames(2);
        // The default lists are named by their number, so "2" is the name from before the change.
        Assert.Equal("2", _store.Data.lists.Find(l => l.id == "list_2")!.name);

        // Moved by hand, without a request, so that the list to be deleted holds a flag.
        flag.listId = "list_3";
        Answer("DeleteMapFlagListAsync", false);
        _store.DeleteList("list_3");
        // Deleting a list moves its flags to the first list at once; the refusal brings back both
        // the list, in its old place, and the flag's membership.
        Assert.Equal("list_1", flag.listId);
        Frames(2);
        Assert.Equal("list_3", flag.listId);
        Assert.Equal(["list_1", "list_2", "list_3", "list_4", "list_5"], _store.Data.lists.Select(l => l.id));
        // The first list cannot be deleted, as it takes in the flags of the others.
        _store.DeleteList(MapFlagManager.FirstListId);
        Assert.Equal(5, _store.Data.lists.Count);

        Answer("DeleteMapFlagAsync", false);
        var other = Place(2, "Other");
        Assert.True(_store.DeleteFlag(flag.id, 6));
        Assert.DoesNotContain(flag, _store.Data.flags);
        Frames(2);
        // A flag taken back after a refused delete goes to the end, which is why it now follows
        // the one placed after it.
        Assert.Equal([other, flag], _store.Data.flags);

        // A null reply counts as a refusal. AddFlag has already returned its local flag by then,
        // and the tile becomes free again once the frames have run.
        Answer<MapFlagDto?>("CreateMapFlagAsync", null);
        Assert.NotNull(_store.AddFlag(new Vector2Int(9, 9), "Refused", Color.White, null, "quest", "", null));
        Frames(2);
        Assert.False(_store.IsTileFlagged(new Vector2Int(9, 9)));
    }

    [Fact]
    public void A_load_keeps_the_server_lists_first_and_a_new_nation_loads_its_own_flags()
    {
        Answer("LoadMapFlagsAsync", new MapFlagsResult
        {
            Success = true,
            Lists = [new() { id = "list_1", name = "Home" }, new() { id = "x", name = "Raids" }, new() { id = "list_2", name = "2" }],
            Flags = [new() { id = "a", name = "Mine", tileX = 3, tileY = 4, colorR = 1, listId = "x" }],
        });
        _store.StartRoutine(_store.RefreshFromServer());
        Frames(2);
        // The server's lists keep their order, and only the defaults it did not send are added
        // behind them, so list_1 and list_2 are not doubled.
        Assert.Equal(["list_1", "x", "list_2", "list_3", "list_4", "list_5"], _store.Data.lists.Select(l => l.id));
        var flag = Assert.Single(_store.Data.flags);
        // The reply sets neither an alpha nor an insignia, and the flag still reads as opaque with
        // an empty insignia id.
        Assert.Equal((new Vector2Int(3, 4), 1f, "", "x"), (flag.tilePos, flag.textColor.A, flag.insigniaId, flag.listId));

        Answer("LoadMapFlagsAsync", new MapFlagsResult { Success = true, Lists = [], Flags = [] });
        // Nothing calls RefreshFromServer here: the store notices the changed nation during the
        // frames and loads again, dropping the old nation's flags.
        SessionData.NationId = "n2";
        Frames(3);
        Assert.Empty(_store.Data.flags);
        Assert.Equal(5, _store.Data.lists.Count);
        // One load at start-up, one by hand and one for the new nation; a higher count would mean
        // the store asks more often than needed.
        Assert.Equal(3, _service.Asked.Count(a => a == "LoadMapFlagsAsync"));
    }
}
