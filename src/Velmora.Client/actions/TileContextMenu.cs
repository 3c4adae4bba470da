/*
 * Open stores the pressed tile with its data, and Rows turns that held state into a list of
 * labelled callbacks for Rebuild to show. A callback that acts on the tile copies what it needs
 * into locals, calls Close and only then goes to the manager in charge, because a delayed callback
 * must not read fields that a later Open has overwritten. Rank, alliance and zone checks run on
 * the click, not while rows are built, so a row can be shown and still be refused with a floating
 * message. Update counts the triple click on the map whether or not the menu is open, and handles
 * placing and dismissal only while it is open.
 */
using Velmora.Client.Chat;
using Velmora.Client.Economy;
using Velmora.Client.Flags;
using Velmora.Client.Fortifications;
using Velmora.Client.Map;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Input;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Actions;

/// <summary>
/// The pop-up menu of a map tile, opened by holding the pointer on it: what can be done with that tile, with an arrow
/// pointing at it from the side that faces the middle of the screen. Its frame also carries the triple click that
/// hands action slots back, and the two stopping operations. One per game scene; its look lives in TileContextMenu.View.
/// </summary>
public partial class TileContextMenu : Single<TileContextMenu>
{
    /// <summary>
    /// Longest gap in seconds between two neighbouring presses, not for the whole series: three
    /// presses may span up to 0.8 s.
    /// </summary>
    public const float DoubleClickWindow = 0.4f;
    public const int CancelClickCount = 3;
    /// <summary>
    /// Pointer travel in pixels between press and release that still counts as a tap; a longer move
    /// is a drag and leaves the menu open.
    /// </summary>
    public const float TapMaxMovePx = 20f;
    /// <summary>
    /// Lowest rank whose scan is carried out; compared with &gt;=, whereas CivilianRank below is
    /// compared for equality.
    /// </summary>
    const int CaptainRank = 3;
    const int CivilianRank = 0;
    const float ObservatoryStaleSeconds = 60f;

    public bool IsOpen { get; private set; }

    Vector2Int _heldTile;
    /// <summary>
    /// The data as handed to Open. Rows reads ownership from here and does not fetch it again, so a
    /// tile that changes hands under an open menu keeps its old set of rows.
    /// </summary>
    TileData _heldTd;
    string? _heldResourceId;
    bool _hideInfoItems;
    /// <summary>
    /// Stays at Faraway until a press is seen while the menu is open, so letting go of the hold
    /// that opened the menu is too far from it to count as a closing tap.
    /// </summary>
    Vector2 _tapDownPos = Faraway;
    static readonly Vector2 Faraway = new(-9999f, -9999f);

    float _lastMapClickTime = -10f;
    /// <summary>
    /// A tile that PressedTile does not return even without a camera, when it gives (0,0), so the
    /// first press starts a new series.
    /// </summary>
    Vector2Int _lastClickTile = new(int.MinValue, int.MinValue);
    int _consecutiveClicks;

    protected override void Awake()
    {
        // The compact sizes are assigned first so that they are in place when BuildInterface runs.
        itemHeight = CompactItemHeight;
        panelPaddingY = CompactPaddingY;
        BuildInterface();
    }

    protected override void Update()
    {
        // Comes before the IsOpen test because the triple click must also work with the menu
        // closed.
        CountTripleClick();
        if (!IsOpen)
            return;
        if (CameraController.MapInputBlocked)
        {
            Close();
            return;
        }
        PlacePanel();
        var pointer = Input.MousePosition;
        if (Input.GetMouseButtonDown(0))
            _tapDownPos = pointer;
        // A tap on the bare map closes the menu. A release over a widget is left to that widget,
        // and a release that ends an area drag is ignored; a missing area selector counts as not
        // dragging.
        if (Input.GetMouseButtonUp(0) && !EventSystem.IsOverWidget(Input.MousePosition) && TileAreaSelector.Instance is not { IsDragging: true } &&
            Vector2.Distance(pointer, _tapDownPos) <= TapMaxMovePx)
            Close();
    }

    /// <summary>Three quick presses on one map tile give back a slot; with Alt held they stop everything.</summary>
    void CountTripleClick()
    {
        // Leaves before touching the count, so a press on a widget or during blocked input neither
        // advances nor breaks a running series.
        if (!Input.GetMouseButtonDown(0) || EventSystem.IsOverWidget(Input.MousePosition) || CameraController.MapInputBlocked ||
            TileAreaSelector.Instance is { IsTouchSelecting: true })
            return;
        var tile = PressedTile();
        var now = Time.Realtime;
        // Example: presses on one tile at 0.0, 0.3 and 0.6 s count 1, 2, 3 and fire on the third,
        // since each gap is within 0.4 s.
        if (tile == _lastClickTile && now - _lastMapClickTime <= DoubleClickWindow)
        {
            _lastMapClickTime = (float)now;
            if (++_consecutiveClicks < CancelClickCount)
                return;
            // Only the count is reset, while tile and time stay. A fourth quick press therefore
            // counts as 1, and six quick presses fire twice.
            _consecutiveClicks = 0;
            if (Input.AltHeld)
                CancelAllPendingActions();
            else
                ReleaseOneSlot();
            return;
        }
        // Another tile or too long a gap makes this press the first of a new series, hence 1 and
        // not 0.
        _consecutiveClicks = 1;
        _lastClickTile = tile;
        _lastMapClickTime = (float)now;
    }

    static Vector2Int PressedTile()
    {
        // Without a camera or territory the result is tile (0,0), which the caller counts like a
        // real one.
        if (Camera.Main is not { } cam || TerritoryManager.Instance is not { } territory)
            return default;
        var world = cam.ScreenToWorldPoint(new Vector3(Input.MousePosition, 0f));
        var s = territory.tileSize;
        // Columns are centred on multiples of the tile size and rows begin at them, so x is
        // rounded and y floored. With a size of 2, the world point (5.2, 5.2) gives 2.6 on both
        // axes and so tile (3, 2).
        return new((int)MathF.Round(world.X / s, MidpointRounding.ToEven), (int)MathF.Floor(world.Y / s));
    }

    /// <summary>Gives back the newest slot held by a mass job or a walk; a walk wins equal times.</summary>
    public void ReleaseOneSlot()
    {
        var job = NxNActionSystem.Instance?.GetMostRecentWorkingStartTime();
        var walks = WalkActionSystem.Instance;
        var walk = walks?.GetMostRecentStepStartTime();
        // A null time means that side has nothing to give back. With both null nothing happens;
        // with only a walk running, the job test is skipped and the walk is released.
        if (walk is { } w && (job is null || w >= job))
            walks!.ReleaseMostRecentWalk();
        else if (job is not null)
            NxNActionSystem.Instance!.ReleaseMostRecentSlot();
    }

    /// <summary>Stops every mass job, walk and timed action; attacks go on.</summary>
    public virtual void CancelAllPendingActions()
    {
        NxNActionSystem.Instance?.StopAllBatches();
        WalkActionSystem.Instance?.StopWalk();
        TileActionSystem.Instance?.CancelAllActions();
    }

    /// <summary>Opens the menu over a tile; <paramref name="hideInfoItems"/> for a tile unseen in the fog.</summary>
    public virtual void Open(Vector2Int tile, TileData data, bool hideInfoItems)
    {
        _heldTile = tile;
        _heldTd = data;
        // The id of invalid data is dropped, which also keeps the resource row out of the menu.
        _heldResourceId = data.isValid ? data.resourceId : null;
        _hideInfoItems = hideInfoItems;
        IsOpen = true;
        // Forgets the press of an earlier opening, which could otherwise pair with the next
        // release and close the menu at once.
        _tapDownPos = Faraway;
        // Asks ahead under the same conditions that later show the "Nation Info" row, so nothing
        // is requested for an owner the menu will not name.
        if (!hideInfoItems && data.IsOwnedByEnemy && !string.IsNullOrEmpty(data.ownerNationId))
            NationInfoPanel.Prefetch(SessionData.WorldId, data.ownerNationId);
        Rebuild(Rows());
    }

    /// <summary>
    /// Also closes the area selector, so whatever arms the selector has to run after this. The held
    /// tile and data are not cleared here.
    /// </summary>
    public void Close()
    {
        IsOpen = false;
        ClearRows();
        _panelRoot?.SetActive(false);
        TileAreaSelector.Instance?.Close();
        TerritoryManager.Instance?.NotifyMenuClosed();
    }

    static void Say(Vector2Int tile, string text) => TerritoryManager.Instance?.ShowFloatingMessage(tile, text, 0f, 1f, false);

    /// <summary>
    /// Read from the session on each use, so a change of rank counts from the next click even if
    /// the menu was already open.
    /// </summary>
    static bool Civilian => SessionData.NationRank == CivilianRank;

    /// <summary>Hands the action to the fealty gate; without a gate it does not run.</summary>
    static void ThroughGate(Vector2Int tile, Action action) => FealtyManager.Instance?.TryAction(tile, action);

    void CivilianBlock(string word)
    {
        var tile = _heldTile;
        Close();
        Say(tile, "Civilians cannot " + word);
    }

    /// <summary>The rows of the held tile, top to bottom.</summary>
    internal List<MenuRow> Rows()
    {
        var rows = new List<MenuRow>();
        var data = _heldTd;
        var ownerId = data.ownerNationId;
        var own = data.IsOwned && data.IsOwnedByPlayer;
        var forts = FortificationManager.Instance;
        // Placed before the ownership branches because a resource is described the same way
        // whoever owns the tile.
        if (!_hideInfoItems && !string.IsNullOrEmpty(_heldResourceId))
            rows.Add(new(ResourceInfoLabel(_heldResourceId), ResourceInfo));
        if (own)
        {
            rows.Add(FlagRow());
            if (Screen.IsPhone)
                rows.Add(new("Select Area", SelectArea));
            if (forts is not null)
                BuildOwnTileMenu(rows, forts);
            else
                AddScanRow(rows);
            rows.Add(new("Evacuate", Evacuate));
        }
        else if (data.IsOwnedByEnemy)
        {
            if (!_hideInfoItems && !string.IsNullOrEmpty(ownerId))
                rows.Add(new("Nation Info", NationInfo));
            rows.Add(FlagRow());
            rows.Add(new("Attack", Attack));
            if (Screen.IsPhone)
                rows.Add(new("Select Area", SelectArea));
            // The structure row further down does not look at _hideInfoItems itself; this early
            // return is what keeps it off a fogged tile. Without a fortification manager the later
            // conditions fail by themselves and leave the same rows.
            if (forts is not null && _hideInfoItems)
            {
                AddScanRow(rows);
                return rows;
            }
            if (forts is not null && forts.IsFortified(_heldTile) && TerritoryManager.Instance?.IsTileKnownNow(_heldTile) == true)
                rows.Add(new(forts.InfoLabel(_heldTile), StructureInfo));
            // The label reflects the chat list as the rows are built; ChatListRow asks again on
            // the click, so the action follows the list as it is then. Without a chat manager the
            // row reads "Add Nation to Chat" and only closes the menu.
            if (!_hideInfoItems && !string.IsNullOrEmpty(ownerId))
                rows.Add(new(MultiChannelChatManager.Instance?.IsNationInChatList(ownerId) == true ? "Remove from Chat List" : "Add Nation to Chat", ChatListRow));
            AddScanRow(rows);
        }
        else
        {
            rows.Add(FlagRow());
            if (Screen.IsPhone)
                rows.Add(new("Select Area", SelectArea));
            rows.Add(new("Move/Walk", Walk));
            AddScanRow(rows);
        }
        return rows;
    }

    /// <summary>The own tile's structure rows: build (one, or the chosen of several and "Select Structure"), complete, info, salvage.</summary>
    internal void BuildOwnTileMenu(List<MenuRow> rows, FortificationManager forts)
    {
        var tile = _heldTile;
        var options = forts.BuildOptions(tile, _heldTd);
        if (options.Count == 1)
        {
            rows.Add(new(options[0].Label, () => Build(options[0].Key)));
        }
        else if (options.Count > 1)
        {
            // The remembered choice may not be among this tile's options; then the first option
            // stands in for it.
            var chosen = FortificationManager.ChosenOption(options) ?? options[0];
            rows.Add(new(chosen.Label, () => Build(chosen.Key)));
            // Swaps the rows in place without Close, so the menu stays open on the same tile while
            // a structure is picked.
            rows.Add(new("Select Structure", () => Rebuild(StructureChoiceRows(options))));
        }
        // A cost of zero or less means there is nothing to complete, and the row is left out.
        if (forts.CompletionCost(tile) is var cost and > 0)
        {
            var icon = CreditIcon();
            // The word "credits" appears only when the icon is missing, as the icon otherwise
            // tells the currency.
            rows.Add(new(icon is null ? string.Format("Complete Now: {0} credits", cost) : string.Format("Complete Now: {0}", cost), CompleteNow, icon));
        }
        if (!_hideInfoItems && forts.CanOfferInfo(tile, _heldTd))
            rows.Add(new(forts.InfoLabel(tile), StructureInfo));
        AddScanRow(rows);
        if (forts.CanOfferSalvage(tile, _heldTd))
            rows.Add(new(forts.SalvageLabel(tile), Salvage));
    }

    List<MenuRow> StructureChoiceRows(IReadOnlyList<FortificationManager.BuildOption> options) =>
        options.Select(o => new MenuRow(o.Name, () =>
        {
            // Must come before Rows, which reads the choice to decide which build row to show. The
            // choice is set by key alone, without the tile.
            FortificationManager.SetChosen(o.Key);
            Rebuild(Rows());
        })).ToList();

    /// <summary>"Flag x,y", or "Edit Flag x,y" on a flagged tile; a new flag past the cap of 500 is refused.</summary>
    MenuRow FlagRow()
    {
        var flags = MapFlagManager.Instance;
        var lead = flags?.IsTileFlagged(_heldTile) == true ? "Edit Flag " : "Flag ";
        return new(lead + OrbPositionText(_heldTile), () =>
        {
            var tile = _heldTile;
            Close();
            // The cap holds only for new flags, so a tile that already has one can be edited with
            // the list full. The tile is looked up again here because its flag may have changed
            // since the label was made.
            if (flags is null || flags.IsTileFlagged(tile) || flags.Data.flags.Count < MapFlagManager.MaxFlags)
                CreateFlagDialog.Instance?.Open(tile, FlagCoordinateText(tile));
            else
                Say(tile, string.Format("Flag cap reached ({0}) — delete some flags first.", MapFlagManager.MaxFlags));
        });
    }

    static string OrbPositionText(Vector2Int tile) => OrbManager.Instance?.FormatPosition(tile) ?? string.Format("{0},{1}", tile.X, tile.Y);

    /// <summary>
    /// Null for an id without an orb entry; callers use this as the test for orb or ordinary
    /// resource.
    /// </summary>
    static OrbTypeConfig? OrbTypeOf(string resourceId) => OrbManager.Instance?.orbConfig?.GetByResourceId(resourceId);

    /// <summary>
    /// The database assigned to this menu goes first, the territory's is the fallback, and null
    /// makes the label a bare "Info".
    /// </summary>
    ResourceDatabase? Catalogue => resourceDatabase ?? TerritoryManager.Instance?.resourceDatabase;

    /// <summary>"Info Fire" for an orb, "Info" and the resource's short name for a resource tile.</summary>
    string ResourceInfoLabel(string resourceId)
    {
        if (OrbTypeOf(resourceId) is { } orb)
            return "Info " + orb.displayName.Replace("Orb of ", "").Trim();
        if (Catalogue is not { } catalogue)
            return "Info";
        return catalogue.GetEntry(resourceId) is { } entry
            ? "Info " + (string.IsNullOrEmpty(entry.shortName) ? entry.displayName : entry.shortName)
            : "Info";
    }

    /// <summary>An orb opens its prize board, from the nation's record of it when there is one; a resource its info box.</summary>
    void ResourceInfo()
    {
        var tile = _heldTile;
        var resourceId = _heldResourceId ?? "";
        Close();
        // The search with hidden objects finds a panel that has not set its Instance yet. If there
        // is no orb panel at all, control falls through to the resource panel below.
        if (OrbTypeOf(resourceId) is { } orb && (OrbInfoPanel.Instance ?? Objects.FindFirst<OrbInfoPanel>(includeHidden: true)) is { } orbPanel)
        {
            // Records are matched by position, not by resource id. Without a match a record is
            // made up from the orb's configuration and this tile, so the board still has something
            // to show.
            var record = OrbManager.Instance?.GetAllRecords().FirstOrDefault(r => r.posX == tile.X && r.posY == tile.Y)
                ?? new OrbManager.OrbRecord { resourceId = resourceId, displayName = orb.displayName, tier = orb.tier, posX = tile.X, posY = tile.Y };
            orbPanel.Show(record);
            return;
        }
        if ((ResourceInfoPanel.Instance ?? Objects.FindFirst<ResourceInfoPanel>(includeHidden: true)) is { } panel && Catalogue is { } catalogue)
            panel.Open(catalogue.GetEntry(resourceId), tile);
    }

    /// <summary>With an observatory: "Scan Area" and its energy price, or why it cannot scan now.</summary>
    void AddScanRow(List<MenuRow> rows)
    {
        if (!ObservatoryManager.HasObservatory)
            return;
        // May ask for newer figures, but the label below is built at once from whatever is known
        // at that moment.
        ObservatoryManager.RefreshIfOlderThan(ObservatoryStaleSeconds);
        // A cost of 1500 that can be paid reads "Scan Area (1,500 energy)" in an English culture.
        // A cost below 1 is treated as no known price and shows none; the row is added in all
        // three cases.
        var label = ObservatoryManager.CanScan ? string.Format("Scan Area ({0:N0} energy)", ObservatoryManager.Cost)
            : ObservatoryManager.Cost < 1 ? "Scan Area" : "Scan Area (no energy)";
        rows.Add(new(label, ScanArea));
    }

    void ScanArea()
    {
        var tile = _heldTile;
        Close();
        if (SessionData.NationRank >= CaptainRank)
            ObservatoryManager.ScanAt(tile);
        else
            Say(tile, "A Captain or above can scan");
    }

    void SelectArea()
    {
        if (Civilian)
        {
            CivilianBlock("settle");
            return;
        }
        var tile = _heldTile;
        // Close shuts the area selector, so arming it has to come afterwards or it would be
        // undone.
        Close();
        TileAreaSelector.Instance?.ArmTouchDrag(tile);
    }

    void Build(string key)
    {
        var tile = _heldTile;
        Close();
        if (Civilian)
        {
            Say(tile, "Civilians cannot fortify");
            return;
        }
        if (FortificationManager.Instance is not { } forts)
            return;
        // ThroughGate drops the action when there is no fealty manager, so building, like salvage,
        // then calls the manager directly. Attack and Walk have no such branch and do nothing
        // without the gate.
        if (FealtyManager.Instance is null)
            forts.Fortify(tile, key);
        else
            ThroughGate(tile, () => forts.Fortify(tile, key));
    }

    void CompleteNow()
    {
        var tile = _heldTile;
        Close();
        if (Civilian)
            Say(tile, "Civilians cannot complete");
        else
            FortificationManager.Instance?.Complete(tile);
    }

    void StructureInfo()
    {
        var tile = _heldTile;
        Close();
        FortificationManager.Instance?.ShowInfo(tile);
    }

    void Salvage()
    {
        var tile = _heldTile;
        Close();
        if (FortificationManager.Instance is not { } forts)
            return;
        if (FealtyManager.Instance is null)
            forts.Salvage(tile);
        else
            ThroughGate(tile, () => forts.Salvage(tile));
    }

    void Evacuate()
    {
        var tile = _heldTile;
        Close();
        TerritoryManager.Instance?.EvacuateOwnTileByChoice(tile);
    }

    /// <summary>
    /// An empty result tells callers the nation is hidden. Without a territory manager no name can
    /// be looked up, and the id itself is returned.
    /// </summary>
    string OwnerName(string ownerId) => TerritoryManager.Instance is { } territory ? territory.GetOtherNationName(ownerId) ?? "" : ownerId;

    void NationInfo()
    {
        var ownerId = _heldTd.ownerNationId;
        // Returns before Close, so the menu stays open when there is no owner to show.
        if (string.IsNullOrEmpty(ownerId))
            return;
        var tile = _heldTile;
        var name = OwnerName(ownerId);
        Close();
        if (string.IsNullOrEmpty(name))
        {
            Say(tile, "This nation is incognito");
            return;
        }
        if (NationInfoPanel.Instance is null)
            Log.Warning("[TileContextMenu] NationInfoPanel not found in scene — assign it in Inspector or add it to the hierarchy.");
        NationInfoPanel.Instance?.Show(SessionData.WorldId, ownerId, name);
    }

    void Attack()
    {
        if (Civilian)
        {
            CivilianBlock("attack");
            return;
        }
        var tile = _heldTile;
        var ownerId = _heldTd.ownerNationId ?? "";
        // Name and owner are taken before Close and captured by the callback, as the gate may run
        // it after another tile has been opened.
        var name = ownerId.Length > 0 ? OwnerName(ownerId) : "";
        Close();
        // Refusals go from alliance to new-player zone, and the first that applies gives the only
        // message; the gate is reached only once both have passed.
        if (AlliesPanel.Instance is { } allies && allies.currentAlliances.Any(a => a.nationId == ownerId))
        {
            Say(tile, "Unable to attack — we are allied to this nation");
            return;
        }
        if (NooblandZoneEnforcer.Instance is { } zone && zone.IsRestrictedTile(tile))
        {
            Say(tile, NooblandZoneEnforcer.NewPlayersText);
            return;
        }
        if (CombatBarController.Instance is not { } combat)
            return;
        var shown = string.IsNullOrEmpty(name) ? "Incognito" : name;
        ThroughGate(tile, () => combat.StartAttack(tile, shown, ownerId));
    }

    void ChatListRow()
    {
        var ownerId = _heldTd.ownerNationId;
        Close();
        if (string.IsNullOrEmpty(ownerId) || MultiChannelChatManager.Instance is not { } chat)
            return;
        // Removal is sent with our own nation's id as well, adding with the other nation's id
        // alone.
        if (chat.IsNationInChatList(ownerId))
            chat.RequestRemoveFromChatList(SessionData.NationId, ownerId);
        else
            chat.RequestAddToChatList(ownerId);
    }

    void Walk()
    {
        if (Civilian)
        {
            CivilianBlock("walk/move");
            return;
        }
        var tile = _heldTile;
        Close();
        if (WalkActionSystem.Instance is { } walks)
            ThroughGate(tile, () => walks.StartWalk(tile));
    }

    /// <summary>The flag dialog's place text: distance and compass point from the map's centre.</summary>
    internal static string FlagCoordinateText(Vector2Int tile)
    {
        // Without a grid, or with one whose width is still 0, there is no centre to measure from,
        // so the raw coordinates are given.
        if (Objects.FindFirst<GridManager>() is not { MapWidth: > 0 } grid)
            return string.Format("({0}, {1})", tile.X, tile.Y);
        return CompassText(tile.X - grid.MapWidth / 2, tile.Y - grid.MapHeight / 2);
    }

    /// <summary>
    /// Clockwise from north in steps of 45 degrees; CompassText indexes it by sector, so the order
    /// must not change.
    /// </summary>
    static readonly string[] CompassPoints = ["N", "NE", "E", "SE", "S", "SW", "W", "NW"];

    internal static string CompassText(int dx, int dy)
    {
        if (dx == 0 && dy == 0)
            return "0 Center";
        // The casts to double come before the multiplication, so large offsets cannot overflow
        // int.
        var distance = Math.Round(Math.Sqrt((double)dx * dx + (double)dy * dy), MidpointRounding.ToEven);
        // Atan2 counts anticlockwise from east; subtracting from 90 makes it a clockwise bearing
        // from north, with positive dy as north. For (3, 4) that is 90 - 53.13 = 36.87, giving
        // sector 1 and "5 NE"; for (-3, 4) it is -36.87, raised to 323.13, giving "5 NW".
        var a = 90.0 - Math.Atan2(dy, dx) * 180.0 / Math.PI;
        if (a < 0)
            a += 360.0;
        // North straddles the wrap at 360 and so needs its own test; the remaining bearings from
        // 22.5 up to 337.5 give 1 to 7.
        var sector = a >= 337.5 || a < 22.5 ? 0 : (int)((a - 22.5) / 45.0) + 1;
        return string.Format("{0} {1}", distance, CompassPoints[sector]);
    }
}
