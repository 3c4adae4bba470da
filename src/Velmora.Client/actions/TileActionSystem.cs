using System.Collections;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

/// <summary>
/// Timed settles and evacuations: every one passes the checks here, shows a bar that fills over the tile and ends in
/// a claim or an evacuation. It also holds the size of the action-slot budget and the land-cap tests, which the
/// attacks, mass jobs and walks share. One per game scene.
/// </summary>
public sealed partial class TileActionSystem : Single<TileActionSystem>
{
    /// <summary>Actions that may run at once when the stat is missing.</summary>
    public const int DefaultMaxActions = 2;
    const float BlockedRepeatSeconds = 6f;

    // Set in the scene; these are the defaults.
    public float actionDuration = 2.5f;
    public Sprite? barSprite;
    public Sprite? glassOverlaySprite;
    public Sprite? redDotSprite;
    public Color settleColor = new(0.15f, 0.8f, 0.25f, 1f);
    public Color evacuateColor = new(0.88f, 0.18f, 0.18f, 1f);
    public float fillWidth = 1f;
    public float fillXOffset;
    public float fillYOffset;
    public float fillHeight = 0.15f;
    public float barScale = 1f;
    public float barYOffset = 2.2f;

    readonly Dictionary<Vector2Int, Routine> _actions = [];
    readonly Dictionary<Vector2Int, Node> _bars = [];
    readonly Dictionary<Vector2Int, Node> _dots = [];
    readonly HashSet<Vector2Int> _evacuatingTiles = [];
    Vector2Int _blockedSaidTile = new(int.MinValue, int.MinValue);
    float _blockedSaidAt = -100f;

    protected override void Start()
    {
        Log.Info(string.Format("[START] TileActionSystem at t={0:F2}s", Time.Realtime));
        _ = CurrentStats.Panel;
    }

    /// <summary>Timed actions queued or running.</summary>
    public int ActiveActionCount => _actions.Count;

    public int MaxActions => GetMaxSimultaneousActions();

    /// <summary>The budget: the stat truncated to a whole number, at least 1; 2 when the stat is missing.</summary>
    public static int GetMaxSimultaneousActions() => BudgetOf(CurrentStats.Find(StatType.MaxSimultaneousAttacks));

    internal static int BudgetOf(StatValue? stat)
    {
        if (stat is not { isNumeric: true })
            return DefaultMaxActions;
        var value = stat.numericValue;
        if (float.IsNaN(value) || float.IsInfinity(value) || value <= 1f)
            return 1;
        return value >= int.MaxValue ? int.MaxValue : (int)value;
    }

    public bool IsActionActive(Vector2Int tile) => _actions.ContainsKey(tile);

    public bool IsEvacuating(Vector2Int tile) => _evacuatingTiles.Contains(tile);

    /// <summary>Runs the checks and starts a timed action; true when it started.</summary>
    public bool TryQueueAction(Vector2Int tile, bool isSettle, bool ignoreMinimumTileCheck, bool isWalkTile)
    {
        if (_actions.ContainsKey(tile))
            return false;
        var max = GetMaxSimultaneousActions();
        var attacks = CombatBarController.Instance?.ActiveAttackCount ?? 0;
        if (attacks + _actions.Count >= max)
        {
            Log.Info(string.Format("TileActionSystem: At cap ({0}). Cannot start new action.", max));
            return false;
        }
        var territory = TerritoryManager.Instance;
        if (!isSettle)
        {
            if (territory is not null && !territory.CanEvacuateTile(tile, ignoreMinimumTileCheck))
                return false;
            _evacuatingTiles.Add(tile);
            Begin(tile, isSettle: false, isWalkTile);
            return true;
        }
        if (territory is not null)
        {
            if (!territory.CanClaimTile(tile, ignoreEvacuating: false))
                return false;
            if (SettleRefusedBySources(territory, tile))
                return false;
        }
        if (IsOverLandCap(tile, countRunningSettles: !isWalkTile))
            return false;
        if (MapPushEnforcer.Instance is { } band && !band.IsWithinBounds(tile))
        {
            Log.Info(string.Format("TileActionSystem: tile {0} is outside Map Push bounds — claim blocked.", Written(tile)));
            return false;
        }
        if (NooblandZoneEnforcer.Instance is { } zone && zone.IsRestrictedTile(tile))
        {
            Log.Info(string.Format("TileActionSystem: tile {0} is in noobland zone — claim blocked.", Written(tile)));
            return false;
        }
        Begin(tile, isSettle: true, isWalkTile);
        return true;
    }

    /// <summary>Every own neighbour stunned, frozen or in battle: says why, at most once in 6 s for the same tile.</summary>
    bool SettleRefusedBySources(TerritoryManager territory, Vector2Int tile)
    {
        if (!territory.SettleSourcesBlocked(tile, out var reason))
            return false;
        var now = (float)Time.Elapsed;
        if (tile == _blockedSaidTile && now - _blockedSaidAt <= BlockedRepeatSeconds)
            return true;
        _blockedSaidTile = tile;
        _blockedSaidAt = now;
        territory.ShowFloatingMessage(tile, reason, 0f, TerritoryManager.WalkMessageScale, false);
        return true;
    }

    void Begin(Vector2Int tile, bool isSettle, bool isWalkTile)
    {
        // The routine's first step runs inside StartRoutine and reads the tables: store a placeholder first.
        _actions[tile] = null!;
        var routine = StartRoutine(RunAction(tile, isSettle, isWalkTile));
        if (_actions.ContainsKey(tile))
            _actions[tile] = routine;
    }

    /// <summary>Stops the tile's action without claiming or evacuating; nothing for a tile without one.</summary>
    public void CancelAction(Vector2Int tile)
    {
        if (!_actions.Remove(tile, out var routine))
            return;
        StopRoutine(routine);
        DropVisuals(tile);
        _evacuatingTiles.Remove(tile);
    }

    public void CancelSingleAction(Vector2Int tile) => CancelAction(tile);

    public void CancelAllActions()
    {
        foreach (var tile in _actions.Keys.ToList())
            CancelAction(tile);
    }

    IEnumerator RunAction(Vector2Int tile, bool isSettle, bool isWalkTile)
    {
        var s = MapQuad.TileSize;
        var bar = BuildBar(tile, s, isSettle, out var fill, out var zone);
        _bars[tile] = bar;
        if (BuildDot(tile, s) is { } dot)
            _dots[tile] = dot;
        var left = zone.X - zone.Z / 2f;
        var elapsed = 0f;
        while (elapsed < actionDuration)
        {
            elapsed += Time.DeltaTime;
            var width = Math.Clamp(elapsed / actionDuration, 0f, 1f) * zone.Z;
            fill.LocalScale = new(width, zone.W, 1f);
            fill.LocalPosition = new(width / 2f + left, zone.Y, 0f);
            bar.Transform.LocalScale = new(0.9f, 0.9f, 0.9f);
            yield return null;
        }
        _actions.Remove(tile);
        _evacuatingTiles.Remove(tile);
        DropVisuals(tile);
        Finish(tile, isSettle, isWalkTile);
    }

    static void Finish(Vector2Int tile, bool isSettle, bool isWalkTile)
    {
        if (TerritoryManager.Instance is not { } territory)
            return;
        if (isSettle)
        {
            var data = territory.GetTileData(tile);
            if (!data.isValid || data.isImpassable || data.IsOwnedByEnemy)
                return;
            territory.ClaimTile(tile, ignoreEvacuating: true);
            SfxManager.PlaySafe(isWalkTile ? "action_land_swap" : "action_settle");
        }
        else if (territory.CanEvacuateTile(tile, ignoreMinimumTileCheck: false))
        {
            territory.EvacuateTile(tile, isPlayerAction: true);
            SfxManager.PlaySafe(isWalkTile ? "action_land_swap" : "action_evacuate");
        }
    }

    void DropVisuals(Vector2Int tile)
    {
        if (_bars.Remove(tile, out var bar))
            Objects.Destroy(bar);
        if (_dots.Remove(tile, out var dot))
            Objects.Destroy(dot);
    }

    internal static string Written(Vector2Int tile) => $"({tile.X}, {tile.Y})";
}
