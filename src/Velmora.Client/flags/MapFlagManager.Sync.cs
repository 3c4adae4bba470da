/*
 * Keeps the flag store in step with the server. Start waits for the session to have a nation and
 * loads its flags; Update notices a change of nation, empties the store and loads again. For the
 * player's own changes the store is altered first, and CreateFlagRoutine, AddListRoutine or Answer
 * then waits for the reply, takes over the server's id where there is one, or undoes the change.
 * The routines poll their tasks with Wait.Until, and RefreshViews redraws what is on screen.
 */
using System.Collections;
using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Flags;

// Loading the nation's flags and waiting for the server's answers to the player's changes.
public sealed partial class MapFlagManager
{
    const float NationWaitSeconds = 10;

    /// <summary>The nation whose flags the store holds; a different nation in the session clears them and loads anew.</summary>
    string? _loadedNation;

    protected override void Start()
    {
        _loadedNation = SessionData.NationId;
        StartRoutine(LoadFromServerWhenReady());
    }

    protected override void Update()
    {
        // Without a nation nothing is cleared; the store changes only once another nation's id
        // appears.
        if (!SessionData.HasNation || SessionData.NationId == _loadedNation)
            return;
        // Recorded before the load starts, or each following frame would start another one.
        _loadedNation = SessionData.NationId;
        // Emptied at once, so the former nation's flags are not shown while the new ones load.
        ClearAll();
        RefreshViews(pins: true);
        StartRoutine(RefreshFromServer());
    }

    IEnumerator LoadFromServerWhenReady()
    {
        var waited = 0f;
        while (!SessionData.HasNation && waited < NationWaitSeconds)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        // Giving up here is not final: Update loads the flags if a nation with another id turns up
        // later.
        if (!SessionData.HasNation)
            yield break;
        _loadedNation = SessionData.NationId;
        yield return RefreshFromServer();
    }

    /// <summary>A routine that loads the nation's flags and lists and replaces the store's data with them.</summary>
    public IEnumerator RefreshFromServer()
    {
        var load = Service.LoadMapFlagsAsync(SessionData.WorldId);
        yield return Wait.Until(() => load.IsCompleted);
        if (load.IsFaulted)
        {
            Log.Error("[MapFlagManager] LoadMapFlags failed: " + load.Exception?.GetBaseException().Message);
            yield break;
        }
        var result = load.Result;
        // A refused load, like a failed one, leaves the store's present data in place.
        if (!result.Success)
            yield break;
        var data = new MapFlagData();
        foreach (var list in result.Lists ?? [])
            data.lists.Add(new MapFlagList { id = list.id ?? "", name = list.name ?? "" });
        foreach (var flag in result.Flags ?? [])
            data.flags.Add(MapFlag.FromDto(flag));
        // The new data is built aside and swapped in whole, so a failed load can't leave half a
        // list. The default lists, the event and the views follow the swap because they must work
        // on the new data.
        _data = data;
        EnsureDefaultLists();
        OnFlagsChanged?.Invoke();
        RefreshViews(pins: true);
    }

    IEnumerator CreateFlagRoutine(MapFlag flag)
    {
        var c = flag.textColor;
        var sent = Service.CreateMapFlagAsync(SessionData.WorldId, flag.name, flag.tilePos.X, flag.tilePos.Y, flag.coordDisplay,
            c.R, c.G, c.B, flag.listId, flag.markerId, flag.insigniaId);
        yield return Wait.Until(() => sent.IsCompleted);
        var made = Result(sent, "CreateMapFlag");
        if (made is not null)
        {
            // Changes the flag object itself, so the store's entry gets the server's id too; a
            // reply without an id keeps the local one.
            flag.id = made.id ?? flag.id;
            if (!string.IsNullOrEmpty(made.createdDate))
                flag.createdDate = made.createdDate;
        }
        else
        {
            var pendingId = flag.id;
            // Removed by id, so nothing happens if a reload has already replaced the data.
            _data.flags.RemoveAll(f => f.id == pendingId);
        }
        // Success changes only id and date, so the pins are redrawn just when the flag was
        // removed; the panel's rows need the new id either way.
        RefreshViews(pins: made is null);
    }

    IEnumerator AddListRoutine(MapFlagList list)
    {
        var sent = Service.AddMapFlagListAsync(SessionData.WorldId, list.name);
        yield return Wait.Until(() => sent.IsCompleted);
        // A null here means either a failed call or an empty answer, and both take the list out
        // again.
        if (Result(sent, "AddMapFlagList") is { } made)
        {
            list.id = made.id ?? list.id;
            yield break;
        }
        var pendingId = list.id;
        _data.lists.RemoveAll(l => l.id == pendingId);
        RefreshViews(pins: true);
    }

    /// <summary>Waits for the server's answer to a change and takes the change back when it was refused or failed.</summary>
    IEnumerator Answer<T>(Task<T> sent, string operation, Func<T, bool> accepted, Action undo)
    {
        yield return Wait.Until(() => sent.IsCompleted);
        // Success is tested first because reading Result of a failed task throws.
        if (sent.IsCompletedSuccessfully && accepted(sent.Result))
            yield break;
        if (sent.IsFaulted)
            Log.Error($"[MapFlagManager] {operation} failed: {sent.Exception?.GetBaseException().Message}");
        // Undone before the refresh, so the views are rebuilt from the restored data. A refusal is
        // undone without a log entry.
        undo();
        RefreshViews(pins: true);
    }

    /// <summary>
    /// Call only once the task has completed. A failure is logged and becomes null, so callers have
    /// one case to handle.
    /// </summary>
    static T? Result<T>(Task<T?> sent, string operation) where T : class
    {
        if (sent.IsCompletedSuccessfully)
            return sent.Result;
        Log.Error($"[MapFlagManager] {operation} failed: {sent.Exception?.GetBaseException().Message}");
        return null;
    }

    /// <summary>Rebuilds the flags panel when it is shown, and the overview's pins when it shows the map.</summary>
    static void RefreshViews(bool pins)
    {
        if (MapFlagsPanel.Instance is { } panel && panel.Node.ActiveInHierarchy)
        {
            panel.BuildTabs();
            panel.RefreshList(false);
        }
        if (pins && MapFlagViewController.Instance is { IsInMapView: true } overview)
            overview.RefreshPins();
    }
}
