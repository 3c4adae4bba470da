/*
 * Turns left and right presses on the map into tile actions. UpdatePointer runs the two button
 * handlers, which carry the press position, hold timer and flags from frame to frame in fields. A
 * left press that stays put becomes a hold, which opens the tile menu, or a click, which
 * HandleTileClick sorts by owner, modifier keys and rank; a right drag opens the area selection. A
 * click ends in a floating refusal, a menu, nothing at all, or an action handed to the fealty
 * gate. Which managers exist also steers the path, since several are looked up by Instance and may
 * be null.
 */
using Velmora.Client.Actions;
using Velmora.Client.DefenceFx;
using Velmora.Client.Fortifications;
using Velmora.Client.Map;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using Velmora.Rules.Map;

namespace Velmora.Client.Territory;

// Pointer input on the map: what a tap, hold or drag becomes.
public sealed partial class TerritoryManager
{
    /// <summary>
    /// Shared by hold and click: at 22 pixels or more from the press point, the hold timer restarts
    /// and a release is no click.
    /// </summary>
    public const float ClickThresholdPixels = 22f;
    public const float HoldThreshold = 0.5f;
    public const float DragTriggerPixels = 8f;

    const int CivilianRank = 0;

    Vector3 _mouseDownScreen;
    float _holdTimer;
    /// <summary>
    /// True once the current left press is spent, by a hold or by a pinch or blocked map, so its
    /// release does not also click.
    /// </summary>
    bool _holdFired;
    Vector3 _rightDownScreen;
    bool _rightDragInitiated;
    /// <summary>
    /// Decided once, when the right button goes down: a press that begins over the interface or on
    /// a blocked map cannot turn into an area drag later.
    /// </summary>
    bool _rightDragSessionValid;

    /// <summary>
    /// Reused by each interface raycast and emptied afterwards, so it keeps no hold on widgets
    /// between calls.
    /// </summary>
    static readonly List<WidgetHit> _uiHits = [];

    static bool PointerOverInterface => EventSystem.IsPointerOverWidget();

    static Vector3 Pointer => new(Input.MousePosition, 0f);

    static float Distance2D(Vector3 a, Vector3 b) => Vector2.Distance(new(a.X, a.Y), new(b.X, b.Y));

    /// <summary>The left press (hold or click) and the right press (area drag) of this frame.</summary>
    void UpdatePointer()
    {
        UpdateLeftButton();
        UpdateRightButton();
    }

    void UpdateLeftButton()
    {
        // Over a widget the whole left-button step is skipped, so a release there clicks no tile
        // and hold time gathered so far is dropped.
        if (PointerOverInterface)
        {
            _holdTimer = 0f;
            _holdFired = false;
            return;
        }
        // A second finger, a blocked map or a touch selection spends the press: without this,
        // lifting the fingers after a pinch could click a tile.
        if (PinchInput.IsMultiTouch || CameraController.MapInputBlocked || TileAreaSelector.Instance is { IsTouchSelecting: true })
        {
            _holdTimer = 0f;
            _holdFired = true;
        }
        if (Input.GetMouseButtonDown(0))
        {
            _mouseDownScreen = Pointer;
            _holdTimer = 0f;
            _holdFired = false;
        }
        if (Input.GetMouseButton(0) && !_holdFired)
        {
            if (Distance2D(Pointer, _mouseDownScreen) < ClickThresholdPixels)
            {
                _holdTimer += Time.DeltaTime;
                if (_holdTimer >= HoldThreshold)
                {
                    // Marked before the call, so the hold fires once rather than on each further
                    // frame the button stays down.
                    _holdFired = true;
                    OnHoldConfirmed();
                }
            }
            else
            {
                // Straying too far starts the count again: 0.4 s held, a drift of 30 pixels and a
                // return still needs the full 0.5 s.
                _holdTimer = 0f;
            }
        }
        if (Input.GetMouseButtonUp(0))
        {
            // Distance is measured only at release, so a pointer that wandered off and came back
            // could pass; PannedThisPress rules out a press that moved the camera.
            if (!_holdFired && !CameraController.MapInputBlocked && !CameraController.PannedThisPress &&
                Distance2D(Pointer, _mouseDownScreen) < ClickThresholdPixels)
                HandleTileClick();
            _holdTimer = 0f;
        }
    }

    void UpdateRightButton()
    {
        // New right presses and drags count only without touches, but the release below is handled
        // either way, so the flags cannot stay set.
        if (Input.TouchCount == 0)
        {
            if (Input.GetMouseButtonDown(1))
            {
                var overInterface = PointerOverInterface;
                if (overInterface)
                    Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                        "[TerritoryManager] Right-click at {0} blocked by UI: {1}", Pointer, InterfaceNamesUnderPointer()));
                _rightDownScreen = Pointer;
                _rightDragInitiated = false;
                if (overInterface)
                {
                    _rightDragSessionValid = false;
                }
                else
                {
                    _rightDragSessionValid = !CameraController.MapInputBlocked;
                    // Set at the press, before it is known whether a drag will follow, and held
                    // until the release.
                    CameraController.SuppressRightDrag = true;
                }
            }
            // With a trigger of 8, a move of 7 pixels does nothing and one of 8 starts the drag,
            // once per press.
            if (Input.GetMouseButton(1) && !_rightDragInitiated && _rightDragSessionValid &&
                Distance2D(Pointer, _rightDownScreen) >= DragTriggerPixels)
            {
                _rightDragInitiated = true;
                // Passes the point where the button went down, not the current one, so the area
                // starts from the tile first pressed.
                StartAreaDrag(_rightDownScreen);
            }
        }
        if (Input.GetMouseButtonUp(1))
        {
            _rightDragInitiated = false;
            _rightDragSessionValid = false;
            // A selection still dragging keeps the suppression on past this release.
            if (TileAreaSelector.Instance is not { IsDragging: true })
                CameraController.SuppressRightDrag = false;
        }
    }

    static string InterfaceNamesUnderPointer()
    {
        EventSystem.RaycastAll(Input.MousePosition, _uiHits);
        var names = _uiHits.Count == 0 ? "(none)" : string.Join(", ", _uiHits.Select(h => h.Graphic.Node.Name));
        _uiHits.Clear();
        return names;
    }

    /// <summary>The tile under a screen point: x rounded to the nearest (halves to even), y rounded down.</summary>
    bool TryTileAt(Vector3 screen, out Vector2Int tile)
    {
        tile = default;
        // Without a main camera there is no tile, and callers must not use the default value left
        // in tile.
        if (Camera.Main is not { } cam)
            return false;
        var world = cam.ScreenToWorldPoint(screen);
        // With tileSize 1, world (2.5, 2.5) gives tile (2, 2), (3.5, 2.5) gives (4, 2) and (-0.4,
        // -0.4) gives (0, -1). Floor, unlike a bare cast, keeps negative y in the right row.
        tile = new((int)MathF.Round(world.X / tileSize, MidpointRounding.ToEven), (int)MathF.Floor(world.Y / tileSize));
        return true;
    }

    public void NotifyMenuClosed() => _holdFired = false;

    /// <summary>A hold opens the tile menu over the tile under the pointer.</summary>
    public void OnHoldConfirmed()
    {
        if (!TryTileAt(Pointer, out var tile))
            return;
        OpenTileMenu(tile, GetTileData(tile));
    }

    void OpenTileMenu(Vector2Int tile, TileData data)
    {
        if (!data.isValid)
            return;
        // Without fog nothing is hidden.
        var hideInfoItems = Fog is not null && FogStateAt(tile) == FogUnseen;
        // The owner is blanked for a tile not known at present, so the menu is not handed a nation
        // the player cannot see there.
        if (!IsTileKnownNow(tile))
            data.ownerNationId = null;
        TileContextMenu.Instance?.Open(tile, data, hideInfoItems);
    }

    public void StartAreaDrag(Vector3 screenPoint)
    {
        if (TileAreaSelector.Instance is { } selector && TryTileAt(screenPoint, out var tile))
            selector.OpenForDrag(tile);
    }

    // A fixed refusal floats over the tile.
    void Refuse(Vector2Int tile, string text, float scale = 1f) => ShowFloatingMessage(tile, text, 0f, scale, false);

    // An action that starts goes through the fealty gate, which runs it once the player may act.
    static void ThroughGate(Vector2Int tile, Action action) => FealtyManager.Instance?.TryAction(tile, action);

    /// <summary>The click decision tree: what a plain click on a map tile becomes.</summary>
    public void HandleTileClick()
    {
        if (!TryTileAt(Pointer, out var tile))
            return;
        HandleTileClick(tile, Input.ControlHeld, Input.ShiftHeld);
    }

    /// <summary>
    /// The first matching case wins, so the order matters. Ctrl alone builds and Shift alone
    /// salvages on own land; Ctrl and Shift together match neither, nor the menu, and fall through
    /// to evacuation.
    /// </summary>
    internal void HandleTileClick(Vector2Int tile, bool ctrl, bool shift)
    {
        var data = GetTileData(tile);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "[Combat] HandleTileClick tile={0} isValid={1} IsOwnedByEnemy={2} IsOwnedByPlayer={3} owner={4}",
            tile, data.isValid, data.IsOwnedByEnemy, data.IsOwnedByPlayer, data.ownerNationId));
        if (!data.isValid || !IsTileKnownNow(tile))
            return;
        var own = data.IsOwned && data.IsOwnedByPlayer;
        var civilian = SessionData.NationRank == CivilianRank;
        // Own tiles are exempt, so a wiped tile the player holds can still be used.
        if (!own && DefenseFx.IsWiped(tile))
        {
            Refuse(tile, "We can't enter this area yet.", WalkMessageScale);
            return;
        }
        if (data.isImpassable)
        {
            // Explained only next to the player's land; a click on distant water or mountains
            // passes silently.
            if (IsAdjacentToPlayer(tile, false))
                Refuse(tile, data.tileType == TileType.Water ? "Water is uninhabitable" : "Mountains are uninhabitable", WalkMessageScale);
            return;
        }
        if (own && ctrl && !shift)
        {
            if (civilian)
                Refuse(tile, "Civilians cannot build");
            else
                ThroughGate(tile, () => FortificationManager.Instance?.QuickBuild(tile, data));
            return;
        }
        if (own && shift && !ctrl)
        {
            if (FortificationManager.Instance is { } forts && forts.CanOfferSalvage(tile, data))
            {
                // Taking down one's own structure needs no fealty: without the gate it starts at once.
                if (FealtyManager.Instance is null) forts.Salvage(tile);
                else ThroughGate(tile, () => forts.Salvage(tile));
            }
            else
                Refuse(tile, "Nothing to salvage here (Ctrl + Shift + click evacuates)");
            return;
        }
        if (own && !shift && TileContextMenu.Instance is not null)
        {
            OpenTileMenu(tile, data);
            return;
        }
        // With a TileActionSystem, settling and evacuating are queued; without one they are
        // carried out directly.
        if (TileActionSystem.Instance is { } actions)
            ClickWithTimedActions(tile, data, own, civilian, actions);
        else
            ClickAtOnce(tile, data, own, civilian);
    }

    void ClickWithTimedActions(Vector2Int tile, TileData data, bool own, bool civilian, TileActionSystem actions)
    {
        if (own)
        {
            // Checked before rank, so a civilian with one tile reads the last-tile text.
            if (PlayerTileCount <= 1)
                Refuse(tile, "Can't evacuate last tile");
            else if (civilian)
                Refuse(tile, "Civilians cannot evacuate");
            else
                ThroughGate(tile, () => actions.TryQueueAction(tile, false, false, false));
            return;
        }
        if (data.IsOwnedByEnemy)
        {
            // StartCombat tests adjacency again when the gate runs it, so a border lost in the
            // meantime still stops the attack.
            if (IsAllyNation(data.ownerNationId))
                Refuse(tile, "We are allied with this nation");
            else if (civilian)
                Refuse(tile, "Civilians cannot attack");
            else if (!IsAdjacentToPlayer(tile, false))
                Refuse(tile, "Can only attack tiles adjacent to your territory");
            else
                ThroughGate(tile, () => StartCombat(tile, data));
            return;
        }
        // Land that is owned, but by neither the player nor an enemy, is left alone without a
        // message.
        if (data.IsOwned || !IsAdjacentToPlayer(tile, false))
            return;
        // The || stops at the first refusal, so two texts never float for one click.
        if (RefusedByLevelRules(tile, "settle") || RefusedForCivilian(tile, civilian, "Civilians cannot settle"))
            return;
        ThroughGate(tile, () => actions.TryQueueAction(tile, true, false, false));
    }

    void ClickAtOnce(Vector2Int tile, TileData data, bool own, bool civilian)
    {
        if (own)
        {
            if (!RefusedForCivilian(tile, civilian, "Civilians cannot evacuate"))
                ThroughGate(tile, () => EvacuateTile(tile, isPlayerAction: true));
            return;
        }
        if (data.IsOwnedByEnemy)
        {
            // StartCombat is called bare here because it passes through the gate itself.
            if (IsAllyNation(data.ownerNationId))
                Refuse(tile, "We are allied with this nation");
            else if (!RefusedForCivilian(tile, civilian, "Civilians cannot attack"))
                StartCombat(tile, data);
            return;
        }
        if (data.IsOwned)
            return;
        if (RefusedByLevelRules(tile, "claim") || RefusedForCivilian(tile, civilian, "Civilians cannot settle"))
            return;
        ThroughGate(tile, () => ClaimTile(tile, ignoreEvacuating: false));
    }

    /// <summary>
    /// Hands back the flag it was given, so callers can refuse and branch in one condition.
    /// </summary>
    bool RefusedForCivilian(Vector2Int tile, bool civilian, string text)
    {
        if (civilian)
            Refuse(tile, text);
        return civilian;
    }

    /// <summary>The band first, then the new-player zone; each refusal floats its text.</summary>
    bool RefusedByLevelRules(Vector2Int tile, string where)
    {
        // A missing enforcer sets no limit.
        if (MapPushEnforcer.Instance is { } push && !push.IsWithinBounds(tile))
        {
            push.LogRefusal(tile, where);
            Refuse(tile, push.IsBlockedByInnerBoundary(tile) ? MapPushEnforcer.StrongerNationsText : MapPushEnforcer.WeakerNationsText);
            return true;
        }
        if (NooblandZoneEnforcer.Instance is { } zone && zone.IsRestrictedTile(tile))
        {
            Refuse(tile, NooblandZoneEnforcer.NewPlayersText);
            return true;
        }
        return false;
    }

    static bool IsAllyNation(string? nationId) => nationId is not null && SessionData.AllyNationIds.Contains(nationId);

    /// <summary>The attack checks, then the attack itself through the fealty gate.</summary>
    public void StartCombat(Vector2Int tile, TileData data)
    {
        if (!IsAdjacentToPlayer(tile, false))
        {
            Refuse(tile, "Can only attack tiles adjacent to your territory");
            return;
        }
        if (NooblandZoneEnforcer.Instance is { } zone && zone.IsRestrictedTile(tile))
        {
            Refuse(tile, NooblandZoneEnforcer.NewPlayersText);
            return;
        }
        // Binds the seconds and tests them at once: 1 or more refuses and shows the time, anything
        // lower goes on to the next check.
        if (TowerEffects.FrozenSeconds(tile) is var frozen and >= 1)
        {
            Refuse(tile, TowerEffects.FrozenMessage(frozen), WalkMessageScale);
            return;
        }
        if (AttackIsStunned(tile, out var stunned))
        {
            Refuse(tile, stunned, WalkMessageScale);
            return;
        }
        if (TowerEffects.HeldSeconds(tile) is var held and >= 1)
        {
            Refuse(tile, TowerEffects.HeldMessage(held), WalkMessageScale);
            return;
        }
        // Reads the alliance panel's own list, while IsAllyNation reads SessionData; on a click, a
        // match in either stops the attack.
        if (AlliesPanel.Instance is { } allies && allies.currentAlliances.Any(a => a.nationId == data.ownerNationId))
        {
            Refuse(tile, "Unable to attack — we are allied to this nation");
            return;
        }
        if (CombatBarController.Instance is not { } combat)
            return;
        var name = GetOtherNationName(data.ownerNationId);
        if (string.IsNullOrEmpty(name))
            name = "Incognito";
        // Taken now because the gate may run the lambda later: the attack then names the owner
        // that passed these checks.
        var defender = data.ownerNationId;
        ThroughGate(tile, () => combat.StartAttack(tile, name, defender));
    }

    /// <summary>A single evacuation chosen from the tile menu.</summary>
    public void EvacuateOwnTileByChoice(Vector2Int tile)
    {
        // Read afresh, since the tile may have changed hands while the menu was open; if so,
        // nothing happens.
        var data = GetTileData(tile);
        if (!data.isValid || !data.IsOwned || !data.IsOwnedByPlayer)
            return;
        if (SessionData.NationRank == CivilianRank)
        {
            Refuse(tile, "Civilians cannot evacuate");
            return;
        }
        Action action;
        if (TileActionSystem.Instance is { } actions)
        {
            // One tile left refuses, two pass. The count is taken at the choice, not when the gate
            // runs the action.
            if (PlayerTileCount < 2)
            {
                Refuse(tile, "Can't evacuate last tile");
                return;
            }
            action = () => actions.TryQueueAction(tile, false, false, false);
        }
        else
        {
            action = () => EvacuateTile(tile, isPlayerAction: true);
        }
        ThroughGate(tile, action);
    }
}
