/*
 * Keeps one hit-point bar per hurt tile in _hpBars and animates it between the server's updates.
 * ApplyRemoteTileHP decides whether a tile shows a bar, SetTileHPBar creates or retargets it, and
 * UpdateHPBars, run from Update while bars exist, moves the drawn fraction and drops bars that
 * have become whole. HideBarsOnWiped holds bars off a struck tile through a deadline in
 * _wipedNoBar. Bars are taken down through RemoveHPBar, so that the dictionary entry and the scene
 * node go together.
 */
using System.Collections;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

// The hit-point bar just below a hurt tile's top edge: the server's figure, regenerating between its updates.
public partial class CombatBarController
{
    // Set in the scene.
    public float hpBarYOff = 0.88f;
    /// <summary>
    /// Used while a bar has no regenFracPerSec of its own; at 0.1 an empty bar fills in 10 seconds.
    /// </summary>
    public float hpBarRegenPerSec = 0.1f;

    /// <summary>
    /// At this rate a loss from whole to half takes 4 seconds to show.
    /// </summary>
    public const float HpBarDropPerSec = 0.125f;
    const float DefaultRestorePerMinute = 50f;
    const float WholeFraction = 0.999f, YoungBarSeconds = 0.5f, WipeRecheckSeconds = 2f;
    const int GlassOrder = 3297;
    static readonly Color HpYellow = new(1f, 0.9215686f, 0.0156863f, 1f);

    readonly Dictionary<Vector2Int, TileHPBar> _hpBars = [];
    /// <summary>
    /// The time until which an unowned tile shows no bar; an expired entry goes when WipedAndEmpty
    /// next looks the tile up.
    /// </summary>
    readonly Dictionary<Vector2Int, float> _wipedNoBar = [];
    readonly List<Vector2Int> _wholeBars = [];

    /// <summary>One bar, owned by the controller.</summary>
    public sealed class TileHPBar
    {
        public Node? root;
        public Transform? fillTR;
        public SpriteRenderer? fillSR;
        /// <summary>
        /// The fraction drawn now; it starts whole, so a new bar visibly drains to the server's
        /// figure.
        /// </summary>
        public float hpFrac = 1f;
        /// <summary>
        /// The server's figure as of lastUpdateTime; regeneration is computed from the two and not
        /// written back here.
        /// </summary>
        public float hpFracTarget = 1f;
        public float regenFracPerSec;
        public float lastUpdateTime;
        public float createdTime;
        public float fillW;
        public float fillH;
    }

    /// <summary>The bar of a tile, if it has one.</summary>
    public TileHPBar? HPBarAt(Vector2Int tile) => _hpBars.GetValueOrDefault(tile);

    TileHPBar CreateHPBar(Vector2Int tile)
    {
        var s = MapQuad.TileSize;
        var root = new Node($"TileHP_{tile.X}_{tile.Y}", Node);
        root.Transform.Position = new(tile.X * s, tile.Y * s + s * hpBarYOff, -2f);
        MapQuad.Add("Bg", root, MapQuad.White, new Color(0.08f, 0.08f, 0.08f, 0.88f), 3295, new(0.87f * s, 0.16f * s, 1f));
        var fill = MapQuad.Add("Fill", root, MapQuad.White, new Color(0f, 1f, 0f, 1f), 3296, new(0.82f * s, 0.11f * s, 1f));
        // Over both, the bar's glass and rim, so that it reads as a gauge and not as a bare coloured strip.
        MapQuad.Add("Glass", root, MapQuad.BarGlass, Color.White, GlassOrder, new(0.87f * s, 0.87f * s, 1f));
        return new TileHPBar
        {
            root = root,
            fillTR = fill.Transform,
            fillSR = fill,
            createdTime = Now,
            fillW = 0.82f * s,
            fillH = 0.11f * s,
        };
    }

    public void SetTileHPBar(Vector2Int tile, float fraction, float maxHP, float regenPerMinute)
    {
        if (!_hpBars.TryGetValue(tile, out var bar))
        {
            bar = CreateHPBar(tile);
            _hpBars[tile] = bar;
            DrawBar(bar);
        }
        bar.hpFracTarget = Math.Clamp(fraction, 0f, 1f);
        bar.lastUpdateTime = Now;
        // A rate from the server wins: 50 points a minute on a maximum of 100 is 0.5 / 60, about
        // 0.0083 a second. Without one the bar keeps the rate it has, and a bar with none takes
        // the player's stat or the default. Without a maximum the rate stays untouched.
        if (maxHP > 0 && regenPerMinute > 0)
            bar.regenFracPerSec = regenPerMinute / maxHP / 60f;
        else if (maxHP > 0 && bar.regenFracPerSec == 0)
            bar.regenFracPerSec = (CurrentStats.Numeric(StatType.HitPointsRestoreRate) ?? DefaultRestorePerMinute) / maxHP / 60f;
    }

    public void RemoveHPBar(Vector2Int tile)
    {
        if (_hpBars.Remove(tile, out var bar) && bar.root.Alive() is { } root)
            Objects.Destroy(root);
    }

    /// <summary>The server gave the tile a new owner.</summary>
    public void ClearHPBar(int x, int y) => RemoveHPBar(new(x, y));

    /// <summary>One entry of a "tile_hp_update": whole or wiped-empty tiles lose their bar, hurt ones show it.</summary>
    public virtual void ApplyRemoteTileHP(int tileX, int tileY, float newTileHP, float tileMaxHP, float regenHPPerMin)
    {
        var tile = new Vector2Int(tileX, tileY);
        if (WipedAndEmpty(tile) || (tileMaxHP > 0 && newTileHP >= tileMaxHP))
        {
            RemoveHPBar(tile);
            return;
        }
        SetTileHPBar(tile, Fraction(newTileHP, tileMaxHP), tileMaxHP, regenHPPerMin);
    }

    /// <summary>
    /// Needs a TerritoryManager to call a tile empty; without one the answer is false and the bar
    /// may show.
    /// </summary>
    bool WipedAndEmpty(Vector2Int tile)
    {
        if (!_wipedNoBar.TryGetValue(tile, out var until))
            return false;
        if (Now >= until)
        {
            _wipedNoBar.Remove(tile);
            return false;
        }
        return TerritoryManager.Instance is { } territory && !territory.GetTileData(tile).IsOwned;
    }

    /// <summary>A defence strike wiped the tile: no bar on it while it stays empty for the duration.</summary>
    public void HideBarsOnWiped(Vector2Int tile, float delay, float duration)
    {
        // The ban on new bars starts at once, while a bar already there stays until the routine's
        // delay is over.
        _wipedNoBar[tile] = Now + delay + duration;
        StartRoutine(HideAfterWipe(tile, delay));
    }

    IEnumerator HideAfterWipe(Vector2Int tile, float delay)
    {
        yield return Wait.Seconds(delay);
        RemoveHPBar(tile);
        // SetTileHPBar does not check the ban, so a bar set meanwhile is looked for once more, and
        // spared if the tile has an owner by then.
        yield return Wait.Seconds(WipeRecheckSeconds);
        if (TerritoryManager.Instance is not { } territory || !territory.GetTileData(tile).IsOwned)
            RemoveHPBar(tile);
    }

    void UpdateHPBars()
    {
        var now = Now;
        var dt = Time.DeltaTime;
        _wholeBars.Clear();
        foreach (var (tile, bar) in _hpBars)
        {
            var rate = bar.regenFracPerSec > 0 ? bar.regenFracPerSec : hpBarRegenPerSec;
            // Computed afresh from the last update, so frame times add no drift: 0.5 at 0.01 a
            // second is 0.6 after 10 seconds.
            var goal = MathF.Min(1f, bar.hpFracTarget + (now - bar.lastUpdateTime) * rate);
            // Losses slide down at HpBarDropPerSec; gains are taken at once.
            bar.hpFrac = bar.hpFrac > goal + 0.001f ? MathF.Max(goal, bar.hpFrac - HpBarDropPerSec * dt) : goal;
            DrawBar(bar);
            // A new bar is drawn from 1 and could count as whole in its first frames, hence the
            // minimum age.
            if (bar.hpFrac >= WholeFraction && now - bar.createdTime > YoungBarSeconds)
                _wholeBars.Add(tile);
        }
        // Removal changes _hpBars, so it waits until the walk over it has ended.
        foreach (var tile in _wholeBars)
            RemoveHPBar(tile);
    }

    static void DrawBar(TileHPBar bar)
    {
        var width = MathF.Max(0f, bar.fillW * bar.hpFrac);
        if (bar.fillTR.Alive() is { } fill)
        {
            fill.LocalScale = new(width, bar.fillH, 1f);
            // Keeps the left edge still: at one half, a fill 0.82 wide becomes 0.41 wide and is
            // centred at -0.205.
            fill.LocalPosition = new(width / 2f - bar.fillW / 2f, 0f, 0f);
        }
        if (bar.fillSR.Alive() is { } renderer)
            renderer.Color = HitPointColour(bar.hpFrac);
        if (bar.root.Alive() is { } root)
            root.Transform.LocalScale = new(0.9f, 0.9f, 0.9f);
    }

    /// <summary>Red when empty, through orange and yellow, to green when whole.</summary>
    public static Color HitPointColour(float f)
    {
        // The stops lie at 0, 0.3, 0.6 and 1, so 0.45 is halfway from orange to yellow.
        Color red = new(1f, 0f, 0f, 1f), orange = new(1f, 0.5f, 0f, 1f), green = new(0f, 1f, 0f, 1f);
        if (f <= 0.3f)
            return Color.Lerp(red, orange, Math.Clamp(f / 0.3f, 0f, 1f));
        if (f <= 0.6f)
            return Color.Lerp(orange, HpYellow, Math.Clamp((f - 0.3f) / 0.3f, 0f, 1f));
        return Color.Lerp(HpYellow, green, Math.Clamp((f - 0.6f) / 0.4f, 0f, 1f));
    }
}
