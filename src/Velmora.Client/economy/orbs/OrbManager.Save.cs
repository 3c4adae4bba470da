using Velmora.Client.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Storage;
using Velmora.Rules.Map;

namespace Velmora.Client.Economy;

// The two copies of the orb state: the device's, per nation, and the world's, merged so that prize money earned
// here since the world last heard is kept while the world's own corrections win.
public partial class OrbManager
{
    public const string SavePrefix = "orbs_v1_";

    public string SaveKey => SavePrefix + (SessionData.NationId ?? "");

    /// <summary>The saved form of both copies.</summary>
    public sealed class OrbSaveData
    {
        public List<OrbRecord>? records = [];
        public float pendingPrizes;
        public float totalCashed;
        public float currentMonthPrizes;
        public string? lastKnownMonth;
        public long lastAdminAdjustAt;
    }

    string BuildJson() => Json.ToJson(new OrbSaveData
    {
        records = [.. _orbRecords.Values],
        pendingPrizes = _pendingPrizes,
        totalCashed = _totalCashed,
        currentMonthPrizes = _currentMonthPrizes,
        lastKnownMonth = _lastKnownMonth,
        lastAdminAdjustAt = _lastAdminAdjustAt,
    });

    public virtual void SaveNow() => SaveData();

    public void SaveData()
    {
        var json = BuildJson();
        Prefs.SetString(SaveKey, json);
        Prefs.Save();
        if (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId) && SessionData.NationRank != 0)
            _ = SaveToServerAsync(SessionData.WorldId!, json);
    }

    async Task SaveToServerAsync(string worldId, string json)
    {
        try
        {
            await ServerServiceLocator.Service.SaveOrbsAsync(worldId, json);
            OnOrbsSavedToServer?.Invoke();
        }
        catch (Exception)
        {
            // Sent again with the next save, a second from now.
        }
    }

    static OrbSaveData? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            return Json.FromJson<OrbSaveData>(json) is { records: not null } data ? data : null;
        }
        catch (Exception)
        {
            // A copy that does not read counts as missing.
            return null;
        }
    }

    /// <summary>Reads this device's copy of the session's nation.</summary>
    public void LoadData()
    {
        _recordsNationId = SessionData.NationId ?? "";
        if (Parse(Prefs.GetString(SaveKey)) is not { } data)
            return;
        _pendingPrizes = data.pendingPrizes;
        _totalCashed = data.totalCashed;
        _currentMonthPrizes = data.currentMonthPrizes;
        _lastKnownMonth = data.lastKnownMonth ?? "";
        _orbRecords.Clear();
        foreach (var record in data.records!)
            if (record is not null)
                _orbRecords[record.key] = record;
        // As in the merge: the month turns over once the records are in, so last month's prizes of each orb go too.
        CheckMonthRollover();
    }

    /// <summary>Starts the records of the session's nation.</summary>
    public virtual void BeginNationSession()
    {
        var nationId = SessionData.NationId ?? "";
        if (nationId == _recordsNationId)
            return;
        _orbRecords.Clear();
        _heldOrbs.Clear();
        _pendingPrizes = _totalCashed = _currentMonthPrizes = _xpAccumulator = 0;
        _lastAdminAdjustAt = 0;
        LoadData();
        _recordsNationId = nationId;
        RaiseOrbsChanged();
    }

    /// <summary>Merges the world's copy into what is held here (an empty or unreadable text is ignored).</summary>
    public virtual void ApplyServerOrbData(string orbDataJson)
    {
        if (Parse(orbDataJson) is not { } server)
            return;
        _pendingPrizes = server.pendingPrizes;
        _totalCashed = server.totalCashed;
        _currentMonthPrizes = server.currentMonthPrizes;
        _lastKnownMonth = server.lastKnownMonth ?? "";
        _lastAdminAdjustAt = server.lastAdminAdjustAt;
        var snapshot = new Dictionary<string, OrbRecord>(_orbRecords, StringComparer.Ordinal);
        _orbRecords.Clear();
        foreach (var record in server.records!)
        {
            if (record is null)
                continue;
            if (record.currentlyHeld && snapshot.TryGetValue(record.key, out var local) && local.adminAdjustedAt >= record.adminAdjustedAt)
            {
                record.prizesWon = MathF.Max(record.prizesWon, local.prizesWon);
                record.currentMonthPrizesWon = MathF.Max(record.currentMonthPrizesWon, local.currentMonthPrizesWon);
            }
            _orbRecords[record.key] = record;
        }
        var serverHasIce = _orbRecords.Values.Any(r => r.resourceId == MapOrbs.Ice);
        foreach (var local in snapshot.Values)
            if (local.currentlyHeld && !_orbRecords.ContainsKey(local.key) && !(local.resourceId == MapOrbs.Ice && serverHasIce))
                _orbRecords[local.key] = local;
        // The month turns over after the records are in, so last month's prizes of each orb are cleared too.
        CheckMonthRollover();
        foreach (var key in _heldOrbs.Keys.ToList())
        {
            if (_orbRecords.TryGetValue(key, out var record))
                _heldOrbs[key] = record;
            else
                _heldOrbs.Remove(key);
        }
        Prefs.SetString(SaveKey, BuildJson());
        Prefs.Save();
        RaiseOrbsChanged();
    }

    /// <summary>The world holds no orb state for this nation: only what is held stays, and the totals start again.</summary>
    public virtual void ApplyNoServerOrbData()
    {
        foreach (var record in _orbRecords.Values.Where(r => !_heldOrbs.ContainsKey(r.key)).ToList())
            _orbRecords.Remove(record.key);
        _pendingPrizes = _totalCashed = _currentMonthPrizes = 0;
        Prefs.DeleteKey(SaveKey);
        Prefs.Save();
        RaiseOrbsChanged();
    }

    public virtual void SyncHeldOrbsFromRecords()
    {
        _heldOrbs.Clear();
        foreach (var record in _orbRecords.Values)
            if (record.currentlyHeld)
                _heldOrbs[record.key] = record;
        RaiseOrbsChanged();
    }
}
