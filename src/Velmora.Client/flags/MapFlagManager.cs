/*
 * Holds the flags and lists in a single `_data` object, which lookups scan by id or tile and
 * change methods alter in place. A change method checks rank first, and for edits and deletions
 * the flag's lock, then alters `_data` and starts a routine for the server call, returning before
 * the answer comes. Edits, deletions, toggles and renames hand `Answer` an undo closure that holds
 * the old values or objects. `list_1` must stay present, because flags without a list, or whose
 * list is deleted, fall back to it.
 */
using Velmora.Client.Net;
using Velmora.Client.Startup;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Flags;

/// <summary>
/// The one store of the nation's map flags and flag lists. Every change is made here at once, under the rank rules,
/// and then told to the server; a change the server refuses, or whose request fails, is taken back. The store loads
/// the flags when the player has a nation, again when the server announces a change, and afresh whenever the
/// player's nation changes.
/// </summary>
public sealed partial class MapFlagManager : Single<MapFlagManager>
{
    public const int MaxLists = 5;
    public const int MaxFlags = 500;
    /// <summary>
    /// Must equal `ListIdPrefix` followed by 1, or `EnsureDefaultLists` would not create the list
    /// that flags fall back to.
    /// </summary>
    public const string FirstListId = "list_1";
    const string ListIdPrefix = "list_";
    const string PendingPrefix = "pending_";
    /// <summary>
    /// Each is the lowest rank allowed, so a higher rank may do all that a lower one may.
    /// `CreateRank` also covers editing flags and adding, renaming or deleting lists.
    /// </summary>
    const int CreateRank = 2, DeleteRank = 3, StarRank = 4, LockRank = 5;

    public List<Sprite> markerSprites = [];
    public List<string> markerIds = [];
    public string defaultMarkerId = "quest";
    public List<Sprite> orbMarkerSprites = [];
    public List<string> orbMarkerResourceIds = [];
    public List<Sprite> insigniaSprites = [];
    public List<string> insigniaIds = [];

    MapFlagData _data = new();

    /// <summary>Raised after every successful load.</summary>
    public static event Action? OnFlagsChanged;

    /// <summary>
    /// Hands out the live object, not a copy; `ClearAll` replaces it, so a reference kept across
    /// that call goes stale.
    /// </summary>
    public MapFlagData Data => _data;

    public static int LocalRank => SessionData.NationRank;

    protected override void Awake() => EnsureDefaultLists();

    // Queries

    public bool IsTileFlagged(Vector2Int tile) => GetFlagAtTile(tile) is not null;

    public MapFlag? GetFlagAtTile(Vector2Int tile)
    {
        foreach (var flag in _data.flags)
            if (flag.tilePos == tile)
                return flag;
        return null;
    }

    MapFlag? FindFlag(string? flagId)
    {
        foreach (var flag in _data.flags)
            if (flag.id == flagId)
                return flag;
        return null;
    }

    MapFlagList? FindList(string? listId)
    {
        foreach (var list in _data.lists)
            if (list.id == listId)
                return list;
        return null;
    }

    /// <summary>The ids of a list's flags, in display order.</summary>
    public List<string> GetFlagsForList(string listId)
    {
        // Sorting a separate list leaves the store's own order alone; an unknown list id gives an
        // empty result.
        var flags = new List<MapFlag>();
        foreach (var flag in _data.flags)
            if (string.Equals(flag.listId, listId, StringComparison.Ordinal))
                flags.Add(flag);
        SortFlags(flags);
        return flags.ConvertAll(f => f.id);
    }

    // Changes

    /// <summary>Places a new flag on an unflagged tile; a Commander or above.</summary>
    public MapFlag? AddFlag(Vector2Int tile, string flagName, Color color, string? listId, string markerId, string coordDisplay, string? insigniaId)
    {
        // Null means either refusal, a taken tile or too low a rank, and nothing has been sent.
        if (IsTileFlagged(tile) || LocalRank < CreateRank)
            return null;
        var flag = new MapFlag
        {
            id = PendingPrefix + Guid.NewGuid().ToString("D"),
            name = flagName,
            tilePos = tile,
            coordDisplay = coordDisplay,
            textColor = color,
            listId = string.IsNullOrEmpty(listId) ? FirstListId : listId,
            markerId = markerId,
            insigniaId = insigniaId ?? "",
            createdDate = GameTime.Now.ToString("dd/MM/yy", System.Globalization.CultureInfo.InvariantCulture),
        };
        // Added before the routine starts, so the tile counts as flagged at once and a second call
        // for it is refused. The caller, the store and the routine share this one object.
        _data.flags.Add(flag);
        StartRoutine(CreateFlagRoutine(flag));
        return flag;
    }

    public void EditFlag(string flagId, string newName, Color newColor, string? newListId, string newMarkerId, string? newInsigniaId)
    {
        if (FindFlag(flagId) is not { isLocked: false } flag || LocalRank < CreateRank)
            return;
        // The tuple copies the values before they are overwritten, so the undo can put them back
        // on the same flag object.
        var before = (flag.name, flag.textColor, flag.listId, flag.markerId, flag.insigniaId);
        flag.name = newName;
        flag.textColor = newColor;
        flag.listId = string.IsNullOrEmpty(newListId) ? FirstListId : newListId;
        flag.markerId = newMarkerId;
        flag.insigniaId = newInsigniaId ?? "";
        var c = flag.textColor;
        var sent = Service.EditMapFlagAsync(SessionData.WorldId, flag.id, flag.name, c.R, c.G, c.B, flag.listId, flag.markerId, flag.insigniaId);
        StartRoutine(Answer(sent, "EditMapFlag", ok => ok, () =>
            (flag.name, flag.textColor, flag.listId, flag.markerId, flag.insigniaId) = before));
    }

    /// <summary>Deletes an unlocked flag; a Captain or above.</summary>
    public bool DeleteFlag(string flagId, int playerRank)
    {
        // The rank comes from the caller here, not from `LocalRank`. True means the flag has left
        // the store and the request is under way, not that the server agreed.
        if (FindFlag(flagId) is not { } flag || playerRank < DeleteRank || flag.isLocked)
            return false;
        // The closure keeps the removed object, so a refusal puts the same flag back, though at
        // the end of the list.
        _data.flags.RemoveAll(f => f.id == flagId);
        StartRoutine(Answer(Service.DeleteMapFlagAsync(SessionData.WorldId, flagId), "DeleteMapFlag", ok => ok,
            () => _data.flags.Add(flag)));
        return true;
    }

    public void ToggleFavorite(string flagId)
    {
        if (FindFlag(flagId) is not { } flag || LocalRank < StarRank)
            return;
        // The undo flips again instead of restoring a saved value, so overlapping presses still
        // add up: from off, two presses give off, and if only one is refused the flag ends on, as
        // one accepted toggle would leave it.
        flag.isFavorited = !flag.isFavorited;
        StartRoutine(Answer(Service.ToggleFavoriteMapFlagAsync(SessionData.WorldId, flagId), "ToggleFavoriteMapFlag", ok => ok,
            () => flag.isFavorited = !flag.isFavorited));
    }

    public void ToggleLock(string flagId, int playerRank)
    {
        if (playerRank < LockRank || FindFlag(flagId) is not { } flag)
            return;
        // A locked flag passes this check too, since the same call unlocks it.
        flag.isLocked = !flag.isLocked;
        StartRoutine(Answer(Service.ToggleLockMapFlagAsync(SessionData.WorldId, flagId), "ToggleLockMapFlag", ok => ok,
            () => flag.isLocked = !flag.isLocked));
    }

    public MapFlagList? AddList(string listName)
    {
        if (LocalRank < CreateRank)
            return null;
        var list = new MapFlagList { id = PendingPrefix + Guid.NewGuid().ToString("D"), name = listName };
        _data.lists.Add(list);
        StartRoutine(AddListRoutine(list));
        return list;
    }

    public void RenameList(string listId, string newName)
    {
        if (LocalRank < CreateRank || FindList(listId) is not { } list)
            return;
        var before = list.name;
        list.name = newName;
        StartRoutine(Answer(Service.RenameMapFlagListAsync(SessionData.WorldId, listId, newName), "RenameMapFlagList", ok => ok,
            () => list.name = before));
    }

    /// <summary>Deletes a list other than the first; its flags move to the first list.</summary>
    public void DeleteList(string listId)
    {
        if (listId == FirstListId || LocalRank < CreateRank)
            return;
        // Gathered before the ids change; afterwards these flags could not be told from those
        // already in the first list, and the undo needs to know them.
        var moved = _data.flags.FindAll(f => f.listId == listId);
        foreach (var flag in moved)
            flag.listId = FirstListId;
        // Taken before the removal so the undo can restore the position; -1 for an unknown id,
        // which then reinserts nothing.
        var at = _data.lists.FindIndex(l => l.id == listId);
        var removed = _data.lists.FindAll(l => l.id == listId);
        _data.lists.RemoveAll(l => l.id == listId);
        StartRoutine(Answer(Service.DeleteMapFlagListAsync(SessionData.WorldId, listId), "DeleteMapFlagList", ok => ok, () =>
        {
            foreach (var flag in moved)
                flag.listId = listId;
            // The lists may have become fewer while the request ran, and `InsertRange` throws past
            // the end: with `at` 4 and 3 lists left, it inserts at 3.
            if (at >= 0)
                _data.lists.InsertRange(Math.Min(at, _data.lists.Count), removed);
        }));
    }

    /// <summary>Forgets every flag; only the five numbered lists stay.</summary>
    public void ClearAll()
    {
        _data = new MapFlagData();
        EnsureDefaultLists();
    }

    /// <summary>Adds each missing numbered list, named by its number, after the lists already there.</summary>
    void EnsureDefaultLists()
    {
        // With only `list_1` and `list_3` present, this appends `list_2`, `list_4` and `list_5` in
        // that order. Existing lists keep their names, so repeated calls are harmless.
        for (var n = 1; n <= MaxLists; n++)
        {
            var id = ListIdPrefix + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (FindList(id) is null)
                _data.lists.Add(new MapFlagList { id = id, name = n.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }
    }

    /// <summary>
    /// Looked up at each use, so a request goes to whichever service the locator holds at that
    /// moment.
    /// </summary>
    static IServerService Service => ServerServiceLocator.Service;
}
