using Velmora.Client.Net;

namespace Velmora.Client.Fortifications;

// Walls carried along on instant walks. The move is applied at once and told to the server without waiting; stale
// reports of the wall at its old tile are ignored for 15 s.
public partial class FortificationManager
{
    public const float LeftGraceSeconds = 15f;
    const float LeftForgetSeconds = 60f;

    public bool IsCarryableWall(Vector2Int tile) =>
        _entries.TryGetValue(tile, out var e) && e.nationId == SessionData.NationId && !string.IsNullOrEmpty(e.nationId) &&
        e.crumbleAtMs == 0 && ServerNowMs >= e.completeAtMs && (e.kind == KindWall || IsNewWallKind(e.kind));

    /// <summary>Reserves the target of a wall's move; a wall still in flight to the source may be planned onward.</summary>
    public bool PlanCarry(Vector2Int from, Vector2Int to)
    {
        if (!IsCarryableWall(from) && !_carryPlanned.Contains(from))
            return false;
        if (_entries.ContainsKey(to) || _carryPlanned.Contains(to))
            return false;
        _carryPlanned.Add(to);
        return true;
    }

    public void CompleteCarry(Vector2Int from, Vector2Int to)
    {
        _carryPlanned.Remove(to);
        GameWebSocket.Instance?.SendFortCarry(from.X, from.Y, to.X, to.Y);
        if (!_entries.TryGetValue(from, out var entry) || _entries.ContainsKey(to))
            return;
        _carryAway[from] = new CarryAway(entry.nationId, entry.kind, entry.level, UnscaledNow);
        MoveEntry(from, to);
    }

    public void CancelCarry(Vector2Int to) => _carryPlanned.Remove(to);

    public void MoveEntry(Vector2Int from, Vector2Int to)
    {
        if (!_entries.Remove(from, out var entry))
            return;
        DestroyVisual(entry);
        entry.pos = to;
        entry.localAddedAt = UnscaledNow;
        if (_entries.Remove(to, out var replaced))
            DestroyVisual(replaced);
        _entries[to] = entry;
        MarkCullIndexDirty();
        _leftAt[from] = UnscaledNow;
        _leftAt.Remove(to);
        RefreshVisible();
    }

    public bool RecentlyLeft(Vector2Int tile) => _leftAt.TryGetValue(tile, out var at) && UnscaledNow - at < LeftGraceSeconds;
}
