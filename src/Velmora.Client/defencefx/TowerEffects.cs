using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Engine.Scene;

namespace Velmora.Client.DefenceFx;

/// <summary>
/// The client's memory of the towers' stuns, holds and freezes: timers that the attack and settle rules read before
/// an action starts, and their refusal texts. Poison and trance keep no timers, only marks. Every touched tile gets
/// a mark on the map for as long as its effect lasts. Times are game seconds.
/// </summary>
public static partial class TowerEffects
{
    public const string StunnedMessage = "Our troops next to that tile are stunned - they cannot attack from there yet";
    public const string StunnedSettleMessage = "Our troops next to that tile are stunned - they cannot settle from there yet";
    public const string FrozenBesideMessage = "Our land next to that tile is frozen solid - we can't attack from there yet";
    public const string FrozenSettleMessage = "Our land next to that tile is frozen solid - we can't settle from there yet";

    /// <summary>Seconds after an effect starts during which a change of the tile's owner does not end a hold or freeze.</summary>
    public const float TakenGrace = 1.5f;

    public readonly record struct StunTime(string? nationId, float from, float until);
    public readonly record struct HoldTime(string? nationId, float from, float until);
    public readonly record struct IceTime(float from, float until);

    public const int FxOrder = 3385;
    public const float FxZ = -1.35f;

    static readonly Dictionary<Vector2Int, StunTime> _stuns = [];
    static readonly Dictionary<Vector2Int, Node?> _stunMarks = [];
    static readonly Dictionary<Vector2Int, Node?> _poisonMarks = [];
    static readonly Dictionary<Vector2Int, HoldTime> _holds = [];
    static readonly Dictionary<Vector2Int, Node?> _holdMarks = [];
    static readonly Dictionary<Vector2Int, Node?> _tranceMarks = [];
    static readonly Dictionary<Vector2Int, IceTime> _ice = [];
    static readonly Dictionary<Vector2Int, Node?> _iceMarks = [];

    static float Now => (float)Time.Elapsed;

    public static void OnStunned(GameWebSocket.WsTileEffectEvent e) => Handle(e, (tile, ts, from, until) =>
    {
        _stuns[tile] = new(e.nationId, from, until);
        Replace(_stunMarks, tile, StunMark.Spawn(tile, ts, e.nationId, from, until));
    });

    public static void OnHeld(GameWebSocket.WsTileEffectEvent e) => Handle(e, (tile, ts, from, until) =>
    {
        _holds[tile] = new(e.nationId, from, until);
        Replace(_holdMarks, tile, HoldMark.Spawn(tile, ts, e.nationId, from, until));
    });

    public static void OnFrozen(GameWebSocket.WsTileEffectEvent e) => Handle(e, (tile, ts, from, until) =>
    {
        _ice[tile] = new(from, until);
        Replace(_iceMarks, tile, IceMark.Spawn(tile, ts, from, until));
    });

    public static void OnPoisoned(GameWebSocket.WsTileEffectEvent e) => Handle(e, (tile, ts, from, until) =>
        Replace(_poisonMarks, tile, PoisonMark.Spawn(tile, ts, e.nationId, from, until)));

    public static void OnTranced(GameWebSocket.WsTileEffectEvent e) => Handle(e, (tile, ts, from, until) =>
        Replace(_tranceMarks, tile, TranceMark.Spawn(tile, ts, e.nationId, from, until)));

    static void Handle(GameWebSocket.WsTileEffectEvent? e, Action<Vector2Int, float, float, float> keep)
    {
        if (e?.tiles is not { Length: > 0 } tiles)
            return;
        var ts = TileSize();
        var from = Now + e.delayMs / 1000f;
        var until = from + e.durationMs / 1000f;
        foreach (var t in tiles)
        {
            if (t is not null)
                keep(new(t.x, t.y), ts, from, until);
        }
    }

    /// <summary>One mark of a kind on a tile: the newer replaces the older, which goes at once.</summary>
    static void Replace(Dictionary<Vector2Int, Node?> marks, Vector2Int tile, Node mark)
    {
        if (marks.TryGetValue(tile, out var old) && old.Alive() is { } live)
            Objects.Destroy(live);
        marks[tile] = mark;
    }

    /// <summary>Whole seconds another nation's tile stays held (counted from the announcement); 0 when it is not.</summary>
    public static int HeldSeconds(Vector2Int tile)
    {
        if (!_holds.TryGetValue(tile, out var hold) || string.IsNullOrEmpty(hold.nationId) || hold.nationId == SessionData.NationId)
            return 0;
        var now = Now;
        if (now >= hold.until || (now >= hold.from + TakenGrace && !StillTheirs(tile, hold.nationId)))
        {
            _holds.Remove(tile);
            return 0;
        }
        return (int)MathF.Ceiling(hold.until - now);
    }

    /// <summary>Whole seconds the tile stays frozen (counted from the announcement); 0 when it is not.</summary>
    public static int FrozenSeconds(Vector2Int tile)
    {
        if (!_ice.TryGetValue(tile, out var ice))
            return 0;
        var now = Now;
        if (now >= ice.until || (now >= ice.from + TakenGrace && NowEmpty(tile)))
        {
            _ice.Remove(tile);
            return 0;
        }
        return (int)MathF.Ceiling(ice.until - now);
    }

    /// <summary>A stun on one of the player's own tiles is in force now (not during its delay).</summary>
    public static bool IsOurTileStunned(Vector2Int tile)
    {
        if (!_stuns.TryGetValue(tile, out var stun) || stun.nationId != SessionData.NationId)
            return false;
        var now = Now;
        return stun.from <= now && now < stun.until;
    }

    public static string HeldMessage(int seconds) =>
        $"A Brainwave Disruptor holds that tile - it can't be attacked for another {seconds} seconds";

    public static string FrozenMessage(int seconds) =>
        $"That tile is frozen solid - it can't be attacked for another {seconds} seconds";

    /// <summary>Is the tile still the given nation's? True for an unloaded tile or no nation; false without a map.</summary>
    public static bool StillTheirs(Vector2Int tile, string? nationId)
    {
        if (TerritoryManager.Instance is not { } territory)
            return false;
        if (string.IsNullOrEmpty(nationId))
            return true;
        var data = territory.GetTileData(tile);
        return !data.isValid || (data.IsOwned && data.ownerNationId == nationId);
    }

    /// <summary>Has the loaded tile lost its owner? False without a map or for an unloaded tile.</summary>
    public static bool NowEmpty(Vector2Int tile)
    {
        if (TerritoryManager.Instance is not { } territory)
            return false;
        var data = territory.GetTileData(tile);
        return data.isValid && !data.IsOwned;
    }

    /// <summary>The map's tile size, at least 0.0001; 1 without a map.</summary>
    public static float TileSize() => TerritoryManager.Instance is { } t ? MathF.Max(t.tileSize, 0.0001f) : 1f;

    /// <summary>Forgets every timer, as a fresh process starts.</summary>
    internal static void Reset()
    {
        _stuns.Clear();
        _holds.Clear();
        _ice.Clear();
        foreach (var marks in (Dictionary<Vector2Int, Node?>[])[_stunMarks, _poisonMarks, _holdMarks, _tranceMarks, _iceMarks])
        {
            foreach (var mark in marks.Values)
            {
                if (mark.Alive() is { } live)
                    Objects.Destroy(live);
            }
            marks.Clear();
        }
    }
}
