/*
 * Runs a player attack from click to capture. StartAttack makes its checks, then Begin enters a
 * CombatInstance in _combats, takes the manpower locally and starts AttackRoutine. That routine
 * posts the request, hands a good reply to ShowVerdict, which displays it and stores the outcome
 * on the instance, and after the display time lets ApplyVerdict capture tiles and award XP.
 * _combats decides whether a routine may go on, so AttackRoutine looks itself up there after its
 * waits. DestroyInstance takes an attack out of the table and releases the tiles counted in
 * _heldTiles.
 */
using System.Collections;
using System.Text;
using Velmora.Client.Advances;
using Velmora.Client.DefenceFx;
using Velmora.Client.Fortifications;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Stats;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Actions;

/// <summary>
/// The player's attacks: the start checks, the request for the server's verdict, the verdict shown for 8 s, then
/// "combat_resolve" and the local capture. It owns every running attack, their panels and the tile hit-point bars.
/// One per game scene. The concerns live in their own files: panels (Panels), placement (Placement), bars (HPBars).
/// </summary>
public partial class CombatBarController : Single<CombatBarController>
{
    public const float AttackDisplayTime = 8f;
    public const float DefaultManpowerPerAttack = 25f;
    /// <summary>
    /// Slack for float rounding in the manpower check: with a cost of 25, a stock of 24.9995 still
    /// passes.
    /// </summary>
    const float ManpowerTolerance = 0.001f;
    /// <summary>
    /// Only a log threshold: an answer slower than this is noted in the log, and the attack goes on
    /// as usual.
    /// </summary>
    const float SlowAnswerSeconds = 2f;
    /// <summary>
    /// Longer than CounterCaptureDelay, so the player's tile still counts as in battle when its
    /// loss is shown at 8 s.
    /// </summary>
    const float CounterBattleSeconds = 10f;
    const float CounterCaptureDelay = 8f;

    /// <summary>Attacks ask the server for splash damage (the phone's option; on a desktop, Shift held instead).</summary>
    public static bool SplashEnabled;

    /// <summary>
    /// Keyed by target tile, so a tile has at most one running attack. An entry here is what keeps
    /// an attack's routine alive.
    /// </summary>
    readonly Dictionary<Vector2Int, CombatInstance> _combats = [];
    /// <summary>
    /// How many running attacks hold each captured side tile. A tile leaves the table when its last
    /// holder ends, so the stored counts are 1 or more.
    /// </summary>
    readonly Dictionary<Vector2Int, int> _heldTiles = [];
    int _nextSpawnOrder;
    /// <summary>
    /// Set by RepeatAttack just around its StartAttack call and read by Begin; _repeatAbove has
    /// meaning only while this is true.
    /// </summary>
    bool _repeatNext;
    bool _repeatAbove;
    /// <summary>
    /// Position in the current run of overlapping attacks; its parity picks the panel's side. It
    /// restarts at 1 when an attack begins with no other running.
    /// </summary>
    int _seriesNum;
    /// <summary>
    /// Attacker and defender stat of the latest successful verdict against each nation, keyed by
    /// nation id.
    /// </summary>
    readonly Dictionary<string, (string atk, string def)> _lastFightStats = new(StringComparer.Ordinal);
    /// <summary>
    /// End time, on the Now clock, for each of the player's own tiles under a counter-invasion.
    /// Expired entries are told apart by comparing times.
    /// </summary>
    static readonly Dictionary<Vector2Int, float> _ownTilesInBattle = [];

    /// <summary>How the attack request travels.</summary>
    internal static IHttpTransport Transport = WebRequestTransport.Shared;

    static float Now => (float)Time.Elapsed;

    protected override void Awake() => BuildCanvas();

    public int ActiveAttackCount => _combats.Count;

    /// <summary>The running attack on a tile, if any.</summary>
    internal CombatInstance? AttackOn(Vector2Int tile) => _combats.GetValueOrDefault(tile);

    public bool AnyActive => _combats.Count > 0;

    /// <summary>The tile is the target of a running attack or taken by one beside its target.</summary>
    public bool IsAttacking(Vector2Int tile) => _combats.ContainsKey(tile) || _heldTiles.ContainsKey(tile);

    /// <summary>A slot is free: timed actions and attacks below the shared budget.</summary>
    public bool CanStartAttack()
    {
        // Without a TileActionSystem the count is 0 and the default budget applies. For example,
        // with a budget of 5, three timed actions and one attack leave room (4 < 5); a second
        // attack fills it.
        var actions = TileActionSystem.Instance;
        var running = actions?.ActiveActionCount ?? 0;
        var budget = actions?.MaxActions ?? TileActionSystem.DefaultMaxActions;
        return running + _combats.Count < budget;
    }

    /// <summary>The nation holds twice its supportable land (or more); a missing stat never refuses.</summary>
    public static bool IsOverLandCap(Vector2Int tile)
    {
        // A stat that is missing or not numeric ends the check with false, so the attack is not
        // held up by unloaded figures.
        if (CurrentStats.Numeric(StatType.TotalLand) is not { } total || CurrentStats.Numeric(StatType.SupportableLand) is not { } supportable)
            return false;
        // With 100 supportable, 199 tiles pass and 200 are refused. A supportable value of 0 must
        // be excluded, or any total would count as over the cap.
        return supportable > 0 && total >= 2 * supportable;
    }

    /// <summary>
    /// A second note for the same tile replaces the first end time, even with an earlier one.
    /// </summary>
    public static void NoteOwnTileInBattle(Vector2Int tile, float seconds) => _ownTilesInBattle[tile] = Now + seconds;

    public static bool IsOwnTileInBattle(Vector2Int tile) => _ownTilesInBattle.TryGetValue(tile, out var until) && Now < until;

    static float ManpowerCost() => CurrentStats.Numeric(StatType.ManpowerPerAttack) ?? DefaultManpowerPerAttack;

    /// <summary>
    /// Hidden bars are included, so manpower is still checked and updated while the bar is not on
    /// screen. Callers must handle null.
    /// </summary>
    static HUDStatsBar? Hud => Objects.FindFirst<HUDStatsBar>(includeHidden: true);

    static void Say(Vector2Int tile, string text, float yOffset = 0f) =>
        TerritoryManager.Instance?.ShowFloatingMessage(tile, text, yOffset, 1f, false);

    /// <summary>The start checks, then the attack starts at once and the verdict is asked for.</summary>
    public void StartAttack(Vector2Int tile, string? defenderName, string? defenderNationId)
    {
        // The first failing check gives its message and ends the call with nothing changed.
        // Adjacency, frozen, stunned and held tiles are not checked here; RepeatAttack tests them
        // itself before calling.
        if (MapPushEnforcer.Instance is { } band && !band.IsWithinBounds(tile))
        {
            Say(tile, band.IsBlockedByInnerBoundary(tile)
                ? "Unable to attack — only more powerful nations are beyond this point."
                : "Unable to attack — there are only primitive nations beyond this point");
            return;
        }
        if (_combats.ContainsKey(tile))
        {
            Say(tile, "Already attacking this tile");
            return;
        }
        if (!CanStartAttack())
        {
            Say(tile, "No actions available");
            return;
        }
        if (IsOverLandCap(tile))
        {
            Say(tile, "Nation at maximum land");
            return;
        }
        var hud = Hud;
        // A negative currentManpower skips this check, as does a missing bar; the server's verdict
        // then decides.
        if (hud is not null && hud.currentManpower >= 0 && ManpowerCost() > hud.currentManpower + ManpowerTolerance)
        {
            Say(tile, "Need more manpower");
            return;
        }
        Begin(tile, defenderName ?? "", defenderNationId ?? "", hud);
    }

    void Begin(Vector2Int tile, string defenderName, string defenderNationId, HUDStatsBar? hud)
    {
        // A repeat keeps its old side: 2 for above, 1 for below. Otherwise overlapping attacks
        // count 1, 2, 3 and alternate below, above, below, since even numbers go above.
        _seriesNum = _repeatNext ? (_repeatAbove ? 2 : 1) : _combats.Count > 0 ? _seriesNum + 1 : 1;
        var attack = new CombatInstance
        {
            tile = tile,
            defenderName = defenderName,
            defenderNationId = defenderNationId,
            spawnOrder = _nextSpawnOrder++,
            repeat = _repeatNext,
            above = _seriesNum % 2 == 0,
            born = Now,
        };
        BuildPanel(attack);
        ShowKnownStats(attack);
        BuildRedDot(attack);
        // Must come before the routine starts: AttackRoutine ends at once if its instance is not
        // in the table.
        _combats[tile] = attack;
        // Placed at once: an attack that the fealty gate's routine starts comes after this frame's update, and its
        // panel would otherwise be drawn once unscaled in the screen's corner.
        RefreshAttackPoints();
        ComputeNaturalTarget(attack);
        SfxManager.PlaySafe("attack_click_on_enemy");
        // A local estimate, floored at 0, until ShowVerdict replaces it with the server's
        // newManpower.
        if (hud is not null)
            hud.currentManpower = MathF.Max(0, hud.currentManpower - ManpowerCost());
        StartRoutine(AttackRoutine(attack));
    }

    /// <summary>Is this attack still the one running on its tile? A cancelled one is never touched again.</summary>
    bool Running(CombatInstance attack) => _combats.TryGetValue(attack.tile, out var current) && current == attack;

    IEnumerator AttackRoutine(CombatInstance attack)
    {
        if (!Running(attack))
            yield break;
        var sent = Transport.SendAsync(BuildRequest(attack));
        // IsCompleted is also true for a failed or cancelled send, so the wait ends in those cases
        // too and the check below sorts them out.
        yield return Wait.Until(() => sent.IsCompleted);
        // The verdict belongs to this attack only: a new attack on the same tile has its own request.
        if (!Running(attack))
            yield break;
        // Taken when the answer arrives, before the 8 s display, and passed along with the level
        // figures so they carry the time of the answer and not of their application.
        var stamp = AdvancesPanel.NextXpStamp();
        // IsCompletedSuccessfully is tested first because reading Result of a failed task throws.
        // A null reply, a connection error or a status outside 200 to 299 ends the attack here.
        if (!sent.IsCompletedSuccessfully || sent.Result is not { ConnectionError: false, Status: >= 200 and < 300 } reply)
        {
            RemoveHPBar(attack.tile);
            Say(attack.tile, "Attack failed — network error");
            DestroyInstance(attack.tile);
            yield break;
        }
        var verdict = ReadVerdict(reply.Text);
        // Also catches null, which ReadVerdict returns for text it cannot parse.
        if (verdict is not { success: true })
        {
            Refused(attack, verdict);
            yield break;
        }
        ShowVerdict(attack, verdict);
        yield return Wait.Seconds(AttackDisplayTime);
        if (!Running(attack))
            yield break;
        var repeat = ApplyVerdict(attack, stamp);
        if (!repeat)
            yield break;
        yield return null;
        // ApplyVerdict has already taken this attack out of _combats, so StartAttack does not
        // answer that the tile is already being attacked.
        RepeatAttack(attack.tile, attack.defenderName, attack.defenderNationId, attack.above);
    }

    /// <summary>
    /// Runs at the routine's first step, so a held Shift key counts at that moment and not when the
    /// verdict arrives.
    /// </summary>
    static WireRequest BuildRequest(CombatInstance attack)
    {
        var body = new CombatAttackReq
        {
            worldId = SessionData.WorldId ?? "",
            tileX = attack.tile.X,
            tileY = attack.tile.Y,
            defenderNationId = attack.defenderNationId,
            splash = SplashEnabled || Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift),
        };
        var request = new WireRequest("POST", NetworkServerService.BaseUrl + "/combat/attack") { Body = Encoding.UTF8.GetBytes(Json.ToJson(body)) };
        request.SetHeader("Content-Type", "application/json");
        request.SetHeader("x-session-token", SessionData.SessionToken ?? "");
        return request;
    }

    static CombatAttackResp? ReadVerdict(string text)
    {
        try
        {
            return Json.FromJson<CombatAttackResp>(text);
        }
        catch (Exception)
        {
            // Unreadable text becomes null, which the routine treats as a refusal without a
            // reason, shown as "Attack failed".
            return null;
        }
    }

    void Refused(CombatInstance attack, CombatAttackResp? verdict)
    {
        // The block's nation and end time go to the fealty manager, so the client learns of a
        // fealty the server enforced.
        if (verdict is { fealtyBlocked: true } && FealtyManager.Instance is { } fealty)
            fealty.UpdateFromBlock(verdict.fealtyNationId, verdict.fealtyNationName, verdict.fealtyEndTime);
        var text = string.IsNullOrEmpty(verdict?.error) ? "Attack failed" : verdict.error;
        if (text.Contains("Not enough manpower", StringComparison.Ordinal))
            text = "Need more manpower";
        // Here the tile is in another battle, so its hit-point bar stays. Other refusals remove
        // the bar. The match is on the server's wording and is case-sensitive.
        if (text.Contains("splash damaged", StringComparison.Ordinal) || text.Contains("under attack", StringComparison.Ordinal))
        {
            Say(attack.tile, "Tile is under attack — wait for the battle to finish");
        }
        else
        {
            RemoveHPBar(attack.tile);
            Say(attack.tile, text);
        }
        DestroyInstance(attack.tile);
    }

    /// <summary>
    /// Displays the verdict and copies onto the instance what ApplyVerdict needs later. Tiles are
    /// not captured yet; captured ones are only held.
    /// </summary>
    void ShowVerdict(CombatInstance attack, CombatAttackResp v)
    {
        var hud = Hud;
        if (hud is not null)
            hud.currentManpower = v.newManpower;
        if (v.vampiric is { } stolen && (stolen.manpower > 0 || stolen.energy > 0))
        {
            hud?.AddEnergy(stolen.energy);
            Say(attack.tile, stolen.manpower > 0 && stolen.energy > 0
                ? string.Format("Stole {0:N0} manpower, {1:N0} energy", stolen.manpower, stolen.energy)
                : stolen.manpower > 0 ? string.Format("Stole {0:N0} manpower", stolen.manpower) : string.Format("Stole {0:N0} energy", stolen.energy), -0.55f);
        }
        if (Now - attack.born > SlowAnswerSeconds)
            Log.Info(string.Format("[Combat] the server took {0:F1} s to answer an attack.", Now - attack.born));
        // Zero or less means the panel has no figures yet. The fallback of 1 makes the value
        // positive, so the instance then counts as filled.
        if (attack.maxTileHP <= 0)
        {
            attack.maxTileHP = v.tileMaxHP > 0 ? v.tileMaxHP : 1f;
            UpdateStatIcon(attack.atkStatIconImg, v.attackerStat);
            UpdateStatIcon(attack.defStatIconImg, v.defenderStat);
            attack.ddShieldImg.Alive()?.Node.SetActive(v.doubleDefense);
            attack.insShieldImg.Alive()?.Node.SetActive(v.insurgency);
            LayoutShields(attack);
        }
        if (!string.IsNullOrEmpty(attack.defenderNationId) && !string.IsNullOrEmpty(v.defenderStat))
            _lastFightStats[attack.defenderNationId] = (v.attackerStat ?? "", v.defenderStat);
        Reveal(attack);
        var f = Fraction(v.newTileHP, v.tileMaxHP);
        attack.defenderHPFracTarget = f;
        // A negative value means not started; the test keeps a clock that already runs from being
        // set back.
        if (attack.defenderElapsed < 0)
            attack.defenderElapsed = 0;
        SetTileHPBar(attack.tile, f, v.tileMaxHP, v.regenHPPerMin);
        foreach (var splash in v.splashResults ?? [])
        {
            if (splash is null)
                continue;
            var tile = new Vector2Int(splash.tileX, splash.tileY);
            var sf = Fraction(splash.newTileHP, splash.tileMaxHP);
            // A tile at practically full health gets no bar: 0.9995 is skipped, 0.95 is shown. A
            // captured tile gets one whatever its fraction.
            if (sf < 0.999f || splash.captured)
                SetTileHPBar(tile, sf, splash.tileMaxHP, splash.regenHPPerMin);
            if (!splash.captured)
                continue;
            // Held until this attack ends, so IsAttacking reports the tile as busy during the
            // display time.
            HoldTile(attack, tile);
            attack.splashCaptured.Add(tile);
            // The cast drops the fraction, so 12.9 gives 12 XP, and 0.8 gives none and no entry in
            // splashXP.
            var xp = (int)splash.xpAwarded;
            attack.splashXPTotal += xp;
            if (xp > 0)
                attack.splashXP[tile] = xp;
        }
        if (v.criticalHit)
            Say(attack.tile, "CRITICAL HIT!");
        if (v.counterInvade is { fired: true } counter)
            CounterInvaded(attack, counter);
        attack.captured = v.captured;
        attack.xp = (int)v.xpAwarded;
        attack.newLevel = v.newLevel;
        attack.newLevelXP = v.newLevelXP;
        attack.newMpMax = v.newMpMax;
        attack.displayEnd = Now + AttackDisplayTime;
    }

    /// <summary>The hit-point fraction; no maximum gives 0.</summary>
    internal static float Fraction(float hp, float max) => max > 0 ? Math.Clamp(hp / max, 0f, 1f) : 0f;

    /// <summary>
    /// Shows the defender's strike on one of the player's own tiles. If the tile fell, its bar
    /// shows 0 at once while the change of owner waits for the delayed routine.
    /// </summary>
    void CounterInvaded(CombatInstance attack, CounterInvadeResult counter)
    {
        var tile = new Vector2Int(counter.tileX, counter.tileY);
        Say(tile, "COUNTER INVADE!");
        SfxManager.PlaySafe("counter_invade");
        NoteOwnTileInBattle(tile, CounterBattleSeconds);
        SetTileHPBar(tile, counter.captured ? 0f : Fraction(counter.newTileHP, counter.tileMaxHP), counter.tileMaxHP, counter.regenHPPerMin);
        if (!counter.captured)
            return;
        HoldTile(attack, tile);
        StartRoutine(ShowCounterCapturedAfterDelay(tile, counter.nationId, counter.nationName, new Color(counter.colorR, counter.colorG, counter.colorB, 1f)));
    }

    IEnumerator ShowCounterCapturedAfterDelay(Vector2Int tile, string? nationId, string? nationName, Color color)
    {
        // Unlike AttackRoutine, this does not ask whether the attack still runs, so the loss is
        // shown even if the attack was cancelled meanwhile.
        yield return Wait.Seconds(CounterCaptureDelay);
        Say(tile, "COUNTER CAPTURED!");
        if (!string.IsNullOrEmpty(nationId))
            TerritoryManager.Instance?.ApplyCaptures([tile], nationId, nationName, color, isCounterInvade: true, isDefenseStrike: false);
    }

    /// <summary>The verdict's 8 s are over: tell the server, capture what was won. True when a repeat is wanted.</summary>
    bool ApplyVerdict(CombatInstance attack, int stamp)
    {
        GameWebSocket.Instance?.SendCombatResolve(attack.tile.X, attack.tile.Y);
        var territory = TerritoryManager.Instance;
        // All captures of this verdict fall between BeginBatch and EndBatch; a new capture step
        // belongs inside the pair.
        territory?.BeginBatch();
        SfxManager.PlaySafe(attack.captured ? "attack_victory" : "attack_defeat");
        if (attack.captured)
            CaptureLocally(territory, attack.tile);
        foreach (var tile in attack.splashCaptured)
            CaptureLocally(territory, tile);
        territory?.EndBatch();
        // A newMpMax of 0, as from an answer without that key, leaves the stat as it is.
        if (attack.newMpMax > 0 && CurrentStats.Find(StatType.ManpowerMax) is { } mpMax)
        {
            mpMax.isNumeric = true;
            mpMax.numericValue = attack.newMpMax;
        }
        if (attack.captured && attack.xp > 0)
            AwardXP(attack.tile, attack.xp);
        foreach (var (tile, xp) in attack.splashXP)
            AwardXP(tile, xp);
        // The target's XP counts only if it was captured. With 50 for the target and 10 and 5 for
        // splash tiles, a win gives 65 and a loss 15.
        var total = (attack.captured ? attack.xp : 0) + attack.splashXPTotal;
        if (total > 0)
            ApplyXPToAdvancesPanel(total, attack.newLevel, attack.newLevelXP, stamp);
        var repeat = attack.repeat && !attack.captured;
        // Comes after the captures, which drop the tiles' deferred events; ending the attack first
        // would flush those events instead.
        DestroyInstance(attack.tile);
        return repeat;
    }

    void CaptureLocally(TerritoryManager? territory, Vector2Int tile)
    {
        RemoveHPBar(tile);
        territory?.CaptureEnemyTile(tile);
        // The local capture replaces the held-back event, so it is dropped before DestroyInstance
        // would apply it.
        territory?.DropDeferredTileEvent(tile);
    }

    static void AwardXP(Vector2Int tile, int xp)
    {
        Say(tile, string.Format("+{0:N0} XP", xp));
        CurrentStats.Panel?.AddXPEarned(xp);
        MembersPanel.Instance?.AddLocalPlayerXP(xp);
    }

    static void ApplyXPToAdvancesPanel(int xp, int level, int levelXP, int stamp)
    {
        if (Objects.FindFirst<AdvancesPanel>(includeHidden: true) is not { } panel)
            return;
        // Only a higher level takes this path. A level of 0 from an incomplete answer therefore
        // never lowers playerLevel.
        if (panel.playerLevel < level)
        {
            panel.playerLevel = panel.researchPoints = panel.confirmedLevel = level;
            panel.SetServerLevelXP(levelXP, stamp);
            panel.playerTotalXPEarned += xp;
            panel.playerPersonalXPEarned += xp;
            AdvancesPanel.NotifyLevelGained();
            // Runs after the panel holds the new level, so a recalculation that reads the panel
            // sees matching figures.
            TechStatIntegration.instance?.RecalculateAllStats(level);
            return;
        }
        panel.SetServerLevelXP(levelXP, stamp);
        panel.playerTotalXPEarned += xp;
        panel.playerPersonalXPEarned += xp;
    }

    /// <summary>Attacks a lost tile again, with every start check but not the fealty gate.</summary>
    void RepeatAttack(Vector2Int tile, string name, string id, bool above)
    {
        if (TerritoryManager.Instance is not { } territory)
            return;
        var data = territory.GetTileData(tile);
        // Eight seconds may have changed the owner: the repeat goes ahead only if the same nation
        // still holds the tile.
        if (!data.IsOwned || data.IsOwnedByPlayer || data.ownerNationId != id)
            return;
        if (!territory.HasOwnTileNextTo(tile))
        {
            Say(tile, "Can only attack tiles adjacent to your territory");
            return;
        }
        // A remaining time below 1 does not block the repeat; the held check further down follows
        // the same rule.
        if (TowerEffects.FrozenSeconds(tile) is >= 1 and var frozen)
        {
            Say(tile, TowerEffects.FrozenMessage(frozen));
            return;
        }
        if (territory.AttackIsStunned(tile, out var stunned))
        {
            Say(tile, stunned);
            return;
        }
        if (TowerEffects.HeldSeconds(tile) is >= 1 and var held)
        {
            Say(tile, TowerEffects.HeldMessage(held));
            return;
        }
        _repeatNext = true;
        _repeatAbove = above;
        try
        {
            StartAttack(tile, name, id);
        }
        finally
        {
            // Cleared even if StartAttack refuses or throws, or the player's next own attack would
            // be marked as a repeat.
            _repeatNext = false;
        }
    }

    /// <summary>
    /// Counts each tile once per attack. The target is left out because _combats already marks it
    /// as busy.
    /// </summary>
    void HoldTile(CombatInstance attack, Vector2Int tile)
    {
        if (tile == attack.tile || attack.heldTiles?.Contains(tile) == true)
            return;
        (attack.heldTiles ??= []).Add(tile);
        _heldTiles[tile] = _heldTiles.GetValueOrDefault(tile) + 1;
    }

    /// <summary>Ends an attack: its panel and dot go, held tiles are let go and their held-back events applied.</summary>
    public void DestroyInstance(Vector2Int target)
    {
        // Removing first makes a second call for the same tile do nothing, and the flushes below
        // already see the attack as gone.
        if (!_combats.Remove(target, out var attack))
            return;
        if (attack.groupGO.Alive() is { } group)
            Objects.Destroy(group);
        if (attack.redDotGO.Alive() is { } dot)
            Objects.Destroy(dot);
        if (_combats.Count == 0)
            _nextSpawnOrder = 0;
        foreach (var tile in attack.heldTiles ?? [])
        {
            // Another attack still holds the tile: with two holders the first to end lowers 2 to
            // 1, and the second removes the entry and flushes the events.
            if (_heldTiles.GetValueOrDefault(tile) > 1)
            {
                _heldTiles[tile]--;
                continue;
            }
            _heldTiles.Remove(tile);
            // If the tile is meanwhile the target of another attack, its events wait until that
            // attack ends.
            if (!_combats.ContainsKey(tile))
                FlushHeld(tile);
        }
        FlushHeld(target);
    }

    static void FlushHeld(Vector2Int tile)
    {
        TerritoryManager.Instance?.FlushDeferredTileEvent(tile);
        FortificationManager.Instance?.FlushDeferredCapture(tile);
    }

    /// <summary>Ends every running attack at once; their routines end quietly at their next step.</summary>
    public void CancelAllCombats()
    {
        // Loops over a copy of the keys because DestroyInstance removes entries from the table. A
        // cancelled attack sends no combat_resolve and applies no captures or XP.
        foreach (var tile in _combats.Keys.ToList())
        {
            RemoveHPBar(tile);
            DestroyInstance(tile);
        }
    }
}
