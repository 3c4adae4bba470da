using System.Collections;
using System.Globalization;
using Velmora.Client.Advances;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Territory;

/// <summary>
/// What the two rules on where a nation of some level may hold land share (the Map Push band and the new-player
/// zone): a check at start and then every <see cref="pollInterval"/> seconds, the level read from the Advances
/// panel, and an eviction pass that gives up own tiles in one territory batch, <see cref="evictPerFrame"/> a frame.
/// </summary>
public abstract class LandRuleEnforcer<T> : Single<T> where T : LandRuleEnforcer<T>
{
    public float pollInterval = 5f;
    public int evictPerFrame = 200;

    /// <summary>The eviction pass held, or none.</summary>
    protected Routine? _evictCoroutine;
    bool _evictBatchOpen;
    AdvancesPanel? _advancesPanel;

    /// <summary>The rule's check, run at start and then every interval, first after one interval.</summary>
    public abstract void CheckAndEnforce();

    /// <summary>The line written at start, with the seconds since the app started.</summary>
    protected abstract string StartLine { get; }

    protected override void Start()
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, StartLine, Time.Realtime));
        _advancesPanel = Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        CheckAndEnforce();
        StartRoutine(Poll());
    }

    IEnumerator Poll()
    {
        while (true)
        {
            yield return Wait.Seconds(pollInterval);
            CheckAndEnforce();
        }
    }

    protected override void OnDisable() => StopEviction();

    /// <summary>The Advances panel's level, looking for the panel again when the remembered one is gone; 1 without one.</summary>
    public int GetNationLevel()
    {
        if (_advancesPanel.Alive() is null)
            _advancesPanel = Objects.FindFirst<AdvancesPanel>(includeHidden: true);
        return _advancesPanel?.playerLevel ?? 1;
    }

    /// <summary>Stops a running pass and forgets it; a batch it opened is closed so the territory events still come.</summary>
    protected void StopEviction()
    {
        if (_evictCoroutine is { } pass)
            StopRoutine(pass);
        _evictCoroutine = null;
        if (_evictBatchOpen)
        {
            _evictBatchOpen = false;
            TerritoryManager.Instance?.EndBatch();
        }
    }

    /// <summary>Evacuates the tiles in order as the game's own clears, in one batch, waiting a frame after every <see cref="evictPerFrame"/>.</summary>
    protected IEnumerator GiveUp(TerritoryManager territory, List<Vector2Int> tiles)
    {
        territory.BeginBatch();
        _evictBatchOpen = true;
        for (var i = 0; i < tiles.Count; i++)
        {
            territory.EvacuateTile(tiles[i], isPlayerAction: false);
            if ((i + 1) % evictPerFrame == 0 && i + 1 < tiles.Count)
                yield return null;
        }
        _evictBatchOpen = false;
        territory.EndBatch();
    }
}
