/*
 * Sells and carries out moves of a nation or a single colony tile. LoadMigratePricing fetches the
 * tiers and builds their toggles; a click on the migrate button opens the options pop-up, or goes
 * straight to a confirmation when there is none, and a yes runs ExecuteMigration. That hands over
 * to the server path or the local one, and both end in AfterMigration. They share the selected
 * tier's number, the tier list and the moment at which tier 1 is free again. Tier 1 alone can be
 * free; the other tiers are paid for on each move.
 */
using System.Globalization;
using Velmora.Client.Nation;
using Velmora.Client.Net;
using Velmora.Client.Sound;
using Velmora.Client.Territory;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.NationOptions;

// Migration: the tiers the world sells, the migrate button with its free-move timer, the colony or whole-nation
// choice, and the two ways of moving (the world places the nation, or this device does when it plays offline).
public partial class SettingsPanel
{
    /// <summary>
    /// How long a running migration blocks another one; after that a new one may start even if the
    /// first has not returned.
    /// </summary>
    const float MigrationGuardSeconds = 30f;
    /// <summary>
    /// A widened search covers five times the tier's radius, 125 tiles for a radius of 25. Tiers
    /// from 4 up are not widened in the local path, because their buyer chose an exact spot.
    /// </summary>
    const int WideningFactor = 5, PinpointTier = 4;
    const float TierLabelSize = 19, TierLabelMinSize = 12;
    static readonly Color TierToggleOffColor = new(0.15f, 0.1f, 0.05f, 0.9f);
    static readonly Color TierToggleOnColor = new(0.55f, 0.35f, 0.05f, 1);
    static readonly Color TierBorderColor = new(0.75f, 0.6f, 0.3f, 1);

    public Node? migrateOptionsPanel;
    public Button? migrateColonyButton, migrateEntireButton;
    /// <summary>
    /// The price of tier 1 for as long as the loaded list has no such tier.
    /// </summary>
    public int migrateNationCost = 75;
    /// <summary>
    /// In seconds: 43200 / 3600 = 12 hours between free moves.
    /// </summary>
    public float freeMigrationInterval = 43200f;
    /// <summary>
    /// In tiles. Stands in for the radius of a tier that isn't in the list, and bounds the random
    /// tries of FindRebirthSpawnTile.
    /// </summary>
    public int migrationSearchRadius = 25;

    /// <summary>
    /// Null until a price list has loaded. The toggle and background arrays below are filled in the
    /// same order, so one index serves all three.
    /// </summary>
    MigratePricingResult.Tier[]? _migrateTiers;
    Toggle[] _migrateTierToggles = [];
    Image[] _migrateTierBgImages = [];
    TextLabel? _tier1Label;
    /// <summary>
    /// A tier number, not an index into the list.
    /// </summary>
    int _selectedMigrateTier = 1;
    bool _migrationInFlight;
    double _migrationInFlightSince;

    // The free move comes back at this moment of the real clock: it runs on while the tab is hidden.
    double _freeMigrationAt;
    /// <summary>
    /// Set while a cooldown is counting down, so that TickMigrationCooldown notices its end exactly
    /// once.
    /// </summary>
    bool _cooldownWasRunning;

    /// <summary>
    /// Worked out from the clock on each read, so nothing has to count it down; 0 means the free
    /// move is ready.
    /// </summary>
    public float migrationCooldownRemaining => (float)Math.Max(0, _freeMigrationAt - Now);

    /// <summary>
    /// Falls back to migrateNationCost for tier 1 and to 0 for another tier that isn't listed. The
    /// free move is not considered here: callers decide first whether the move is paid.
    /// </summary>
    public int TierCost(int tier) =>
        _migrateTiers?.FirstOrDefault(t => t.TierNumber == tier) is { } found ? found.Cost : tier == 1 ? migrateNationCost : 0;

    public int TierRadius(int tier) =>
        _migrateTiers?.FirstOrDefault(t => t.TierNumber == tier) is { } found ? found.Radius : migrationSearchRadius;

    public string FormatTierPrice(MigratePricingResult.Tier tier) =>
        tier.TierNumber == 1 && migrationCooldownRemaining <= 0 ? "Free" : ColoredCredits(tier.Cost);

    /// <summary>
    /// A failed call, a refusal or an empty list leaves the tiers as they were, and the fallbacks
    /// in TierCost and TierRadius go on serving.
    /// </summary>
    async Task LoadMigratePricing()
    {
        MigratePricingResult reply;
        try
        {
            reply = await ServerServiceLocator.Service.GetMigratePricingAsync();
        }
        catch (Exception)
        {
            return;
        }
        if (!reply.Success || reply.Tiers is not { Length: > 0 } tiers)
            return;
        _migrateTiers = tiers;
        // Needs _migrateTiers to be set already. Each call adds a row and more height to the
        // pop-up, so it belongs to a single successful load.
        BuildTierSelectorUI();
        RefreshMigrateButton();
    }

    public virtual void SetMigrationCooldown(float secondsRemaining)
    {
        SetMigrationCooldownSilently(secondsRemaining);
        RefreshMigrateButton();
    }

    /// <summary>
    /// Turns a remaining time into a fixed moment; 0 or less means free now. Leaves the button
    /// alone, for AfterMigration, which refreshes it once at its own end.
    /// </summary>
    void SetMigrationCooldownSilently(float secondsRemaining)
    {
        _freeMigrationAt = secondsRemaining > 0 ? Now + secondsRemaining : 0;
        _cooldownWasRunning = secondsRemaining > 0;
    }

    /// <summary>
    /// While the cooldown runs, each call rewrites the timer. The call that finds it over clears
    /// the flag and refreshes the whole button, and later calls return at once.
    /// </summary>
    void TickMigrationCooldown()
    {
        if (!_cooldownWasRunning)
            return;
        if (migrationCooldownRemaining <= 0)
        {
            _cooldownWasRunning = false;
            RefreshMigrateButton();
        }
        else
            UpdateMigrationTimer();
    }

    public void RefreshMigrateButton()
    {
        if (migrateNationText.Alive() is { } label)
        {
            label.RichText = true;
            label.Text = "Migrate Nation";
            label.RectTransform.AnchoredPosition = label.RectTransform.AnchoredPosition with { Y = 0 };
        }
        UpdateMigrationTimer();
        // Ranks compare as numbers, a higher one meaning more rights. OnMigrateNationClicked
        // checks the rank again on the click.
        if (migrateNationButton.Alive() is { } button)
            button.Interactable = PlayerRank > (int)NationRank.Captain;
    }

    void UpdateMigrationTimer()
    {
        // The separate timer text stays hidden, as the countdown is shown on the tier 1 toggle.
        migrationTimerText.Alive()?.Node.SetActive(false);
        RefreshTier1Label();
    }

    void RefreshTier1Label()
    {
        if (_tier1Label.Alive() is not { } label || _migrateTiers is not { Length: > 0 } tiers)
            return;
        // The name is taken from the first entry while the price is looked up by number, so the
        // list is expected to start with tier 1.
        var name = tiers[0].Label ?? "";
        var left = migrationCooldownRemaining;
        if (left <= 0)
        {
            label.Text = name + "\nFree";
            return;
        }
        // Rounded up, so the last 0.4 seconds still read 00:00:01 and 00:00:00 is not shown before
        // the move is free. The hours are total hours: 90000 seconds read 25:00:00 and don't wrap
        // at a day.
        var span = TimeSpan.FromSeconds(Math.Ceiling(left));
        label.Text = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}\n{2:D2}:{3:D2}:{4:D2}", name, ColoredCredits(TierCost(1)),
            (int)span.TotalHours, span.Minutes, span.Seconds);
    }

    void OnMigrateNationClicked()
    {
        if (PlayerRank < (int)NationRank.General)
        {
            Log.Info("[Settings] Insufficient rank to migrate. Requires General or above.");
            return;
        }
        // Tested only while the cooldown runs, since otherwise tier 1 costs nothing. The price of
        // the tier really chosen is checked when the migration runs.
        if (migrationCooldownRemaining > 0 && advancesPanel.Alive() is { } ap && ap.playerCredits < TierCost(1))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Not enough credits. Need {0}, have {1}", TierCost(1), ap.playerCredits));
            return;
        }
        if (migrateOptionsPanel.Alive() is { } popUp)
        {
            // Sized before it is shown; the text fit further down has to wait until the pop-up is
            // active, because FitMigrateTexts skips a hidden one.
            if (confirmationDialog.Alive() is { } dialog)
                SizeMigratePopUp(popUp, dialog);
            popUp.SetActive(true);
            popUp.SetAsLastSibling();
            if (Screen.IsPhone)
                FitMigrateTextsSoon();
            // A General gets as far as this pop-up but may move just a colony; the whole nation
            // takes a higher rank.
            if (migrateEntireButton.Alive() is { } entire)
                entire.Interactable = PlayerRank > (int)NationRank.General;
            RefreshTier1Label();
            return;
        }
        // Without a pop-up there is no choice to offer, so the rank decides: above General the
        // whole nation moves, at General one colony.
        if (PlayerRank > (int)NationRank.General)
            ShowMigrateConfirmation("Migrate your entire nation to a new location?", colonyOnly: false);
        else
            ShowMigrateConfirmation("Migrate a single colony tile to a new location?", colonyOnly: true);
    }

    void OnMigrateColonyClicked()
    {
        migrateOptionsPanel.Alive()?.SetActive(false);
        ShowMigrateConfirmation("Migrate a single colony tile to a new location?", colonyOnly: true);
    }

    void OnMigrateEntireClicked()
    {
        migrateOptionsPanel.Alive()?.SetActive(false);
        ShowMigrateConfirmation("Migrate your entire nation to a new location?", colonyOnly: false);
    }

    void ShowMigrateConfirmation(string message, bool colonyOnly)
    {
        // Both ways discard the task, so the dialog doesn't wait for the move; ExecuteMigration
        // itself keeps a second yes from starting another.
        if (confirmationDialog.Alive() is { } dialog)
            dialog.ShowStandard(message, "Yes", "No", () => _ = ExecuteMigration(colonyOnly), null);
        else
            ShowConfirmation(message, () => _ = ExecuteMigration(colonyOnly));
    }

    async Task ExecuteMigration(bool colonyOnly)
    {
        // With a run begun at second 100, a call at 110 is dropped, while one at 131 goes ahead
        // and takes over the flag and the start time.
        if (_migrationInFlight && Now - _migrationInFlightSince < MigrationGuardSeconds)
            return;
        _migrationInFlight = true;
        // The start time also serves as the run's mark, by which the finally block tells whether
        // the flag is still its own.
        var since = _migrationInFlightSince = Now;
        try
        {
            // The server path needs a network service, a nation and a world id; if one is missing,
            // the device picks the tile itself.
            if (ServerServiceLocator.Service is NetworkServerService && SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId))
                await ExecuteServerMigration(colonyOnly);
            else
                await ExecuteMigrationLegacy(colonyOnly);
        }
        finally
        {
            // A run that outlived its guard leaves the flag to the run that followed it.
            if (_migrationInFlightSince == since)
                _migrationInFlight = false;
        }
    }

    async Task ExecuteServerMigration(bool colonyOnly)
    {
        // Copied before the first await, because the player can switch tiers while the reply is on
        // its way.
        var tier = _selectedMigrateTier;
        var pays = tier != 1 || migrationCooldownRemaining > 0;
        if (TerritoryManager.Instance is not { } territory)
        {
            Log.Error("[MIGRATE] TerritoryManager.Instance is null!");
            return;
        }
        if (!TryGetScreenCenterTile(territory, out var aim))
        {
            Log.Warning("[MIGRATE] No camera — can't aim.");
            return;
        }
        // Spares a request that the balance shown already rules out. Without an advances panel
        // there is no balance to compare, and the server alone decides.
        if (pays && advancesPanel.Alive() is { } ap && ap.playerCredits < TierCost(tier))
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Not enough credits. Need {0}, have {1}", TierCost(tier), ap.playerCredits));
            return;
        }
        MigrateResult? reply;
        try
        {
            // The aim is just the tile at the screen's centre. The place where the nation lands
            // comes back in the reply.
            reply = await ServerServiceLocator.Service.MigrateAsync(SessionData.WorldId, tier, colonyOnly, aim.X, aim.Y);
        }
        catch (Exception)
        {
            // A failed call is treated like a refusal without a reason, and the player reads the
            // general message.
            reply = null;
        }
        if (reply is not { Success: true })
        {
            var reason = string.IsNullOrEmpty(reply?.ErrorMessage) ? "Migration failed." : reply.ErrorMessage!;
            Log.Warning("[MIGRATE] Server refused migration: " + reason);
            SayInChat(reason);
            return;
        }
        var target = new Vector2Int(reply.X, reply.Y);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Server placed {0} at {1}, free: {2}", colonyOnly ? "colony" : "nation", target, reply.UsedFree));
        // Tells whether the local map could repeat the move the server has already made.
        var mirrored = false;
        if (colonyOnly)
            mirrored = territory.PlaceColony(target, serverApplied: true);
        else
            await RunRoutine(territory, done => territory.MigrateEntireNationAnimated(target, ok =>
            {
                // Must be set before done is called, because the code after the await reads it.
                mirrored = ok;
                done();
            }, true));
        if (!mirrored)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Couldn't mirror the server's placement at {0} locally — resyncing from the server.", target));
            // The server's move stands even if the local map couldn't follow, so the land is asked
            // for anew and the steps after a migration still run.
            territory.RequestOwnTerritoryRefresh(-1, -1);
        }
        AfterMigration(territory, target, reply.UsedFree, reply.NewCredits);
    }

    /// <summary>
    /// The common end of both paths. A null newCredits leaves the balance alone, which the local
    /// path uses because it has written the balance itself.
    /// </summary>
    void AfterMigration(TerritoryManager territory, Vector2Int target, bool usedFree, int? newCredits)
    {
        if (newCredits is { } credits && advancesPanel.Alive() is { } ap)
            ap.playerCredits = credits;
        SfxManager.PlaySafe("migrate_nation");
        SnapCameraToTile(target, territory);
        // Only a free move restarts the 12 hours; a paid one leaves a running cooldown as it is.
        if (usedFree)
            SetMigrationCooldownSilently(freeMigrationInterval);
        RefreshMigrateButton();
        MigratePanel.CloseSidePanelsSoon();
    }

    /// <summary>
    /// Finds and checks the tile first, then pays, then moves, so a search that comes to nothing
    /// ends before any charge.
    /// </summary>
    async Task ExecuteMigrationLegacy(bool colonyOnly)
    {
        var tier = _selectedMigrateTier;
        var radius = TierRadius(tier);
        var free = tier == 1 && migrationCooldownRemaining <= 0;
        var target = FindMigrationTarget(radius, allowWidening: tier < PinpointTier);
        if (target.X < 0)
        {
            Log.Warning(tier >= PinpointTier
                ? string.Format(CultureInfo.InvariantCulture, "[MIGRATE] No open ground within {0} tiles of your exact spot. Try a less precise tier or pan the camera.", radius)
                : "[MIGRATE] No valid tile found near screen center. Try panning the camera to an open area first.");
            return;
        }
        if (TerritoryManager.Instance is not { } territory)
        {
            Log.Error("[MIGRATE] TerritoryManager.Instance is null!");
            return;
        }
        var data = territory.GetTileData(target);
        if (!data.isValid || data.isImpassable || data.IsOwned)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Target {0} failed pre-payment validity re-check — aborting before any charge.", target));
            return;
        }
        // Stays null for a free move, and the balance shown is then not touched.
        int? credits = null;
        if (!free)
        {
            var cost = TierCost(tier);
            var ap = advancesPanel.Alive();
            if (ap is not null && ap.playerCredits < cost)
            {
                Log.Info(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Not enough credits. Need {0}, have {1}", cost, ap.playerCredits));
                return;
            }
            // In a world the server takes the payment and reports the new balance, which replaces
            // the local figure. Without one the cost is taken from the panel's own credits.
            if (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId))
            {
                var paid = await ServerServiceLocator.Service.MigrateCostAsync(SessionData.WorldId, tier);
                if (!paid.Success)
                {
                    Log.Warning("[MIGRATE] Server rejected credit deduction: " + paid.ErrorMessage);
                    return;
                }
                credits = paid.NewCredits;
            }
            else if (ap is not null)
                credits = ap.playerCredits - cost;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Executing: {0}, Free: {1}", colonyOnly ? "Colony" : "Entire Nation", free));
        var ok = false;
        if (colonyOnly)
            ok = territory.PlaceColony(target, serverApplied: false);
        else
            await RunRoutine(territory, done => territory.MigrateEntireNationAnimated(target, taken =>
            {
                ok = taken;
                done();
            }, false));
        if (credits is { } left && advancesPanel.Alive() is { } panel)
            panel.playerCredits = left;
        if (!ok)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] TerritoryManager rejected target {0}.", target));
            return;
        }
        AfterMigration(territory, target, free, null);
        // Not awaited: the move is already done here, and the report to the server doesn't hold up
        // the player.
        if (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId))
            _ = ServerServiceLocator.Service.RecordMigrationAsync(SessionData.WorldId, colonyOnly);
    }

    /// <summary>The tile under the middle of the screen.</summary>
    public static bool TryGetScreenCenterTile(TerritoryManager? territory, out Vector2Int tile)
    {
        // Also the value left behind when the method returns false, so callers must test the
        // result before using the tile.
        tile = new Vector2Int(0, 0);
        if (territory is null || Camera.Main is not { } cam)
            return false;
        var p = cam.Transform.Position;
        tile = CenterTileOf(p.X, p.Y, territory.tileSize);
        return true;
    }

    /// <summary>Tile (x, y) is drawn centred on (x, y + half) tiles: x rounds to even halves, y rounds down.</summary>
    internal static Vector2Int CenterTileOf(float worldX, float worldY, float tileSize) =>
        new((int)MathF.Round(worldX / tileSize, MidpointRounding.ToEven), (int)MathF.Floor(worldY / tileSize));

    /// <summary>
    /// Aims at a random point near the screen's centre and takes the nearest valid tile; (−1, −1)
    /// means none. With widening it then searches five times the radius round the centre, and last
    /// round the player's own land.
    /// </summary>
    public Vector2Int FindMigrationTarget(int radius, bool allowWidening)
    {
        // May be null: TryGetScreenCenterTile then returns false and the method ends before
        // territory is used.
        var territory = TerritoryManager.Instance;
        if (!TryGetScreenCenterTile(territory, out var centre))
            return new Vector2Int(-1, -1);
        var angle = Random.Shared.NextSingle() * MathF.PI * 2;
        // Drawn evenly by distance and not by area, so half the aims fall within half the radius.
        // A radius of 0 aims at the centre tile itself.
        var distance = Random.Shared.NextSingle() * radius;
        var aim = new Vector2Int(centre.X + (int)MathF.Round(MathF.Cos(angle) * distance, MidpointRounding.ToEven),
            centre.Y + (int)MathF.Round(MathF.Sin(angle) * distance, MidpointRounding.ToEven));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Aiming at {0} (randomized within {1} tiles of screen center {2}), allowWidening={3}", aim, radius, centre, allowWidening));
        var found = territory!.FindNearestValidTileInBounds(aim, radius);
        if (found.X < 0 && allowWidening)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] No in-bounds tile within {0} of the aim point — widening search.", radius));
            found = territory.FindNearestValidTileInBounds(centre, radius * WideningFactor);
            if (found.X < 0)
            {
                var middle = territory.GetPlayerTileCenter();
                Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Widened search failed — searching from player territory center {0}.", middle));
                found = territory.FindNearestValidTileInBounds(middle, radius * WideningFactor);
            }
        }
        if (found.X < 0)
        {
            Log.Warning(allowWidening ? "[MIGRATE] No valid in-bounds tile found anywhere."
                : string.Format(CultureInfo.InvariantCulture, "[MIGRATE] No valid tile within the pinpoint {0}-tile radius.", radius));
            return new Vector2Int(-1, -1);
        }
        return found;
    }

    public static void SnapCameraToTile(Vector2Int tile, TerritoryManager territory)
    {
        if (Camera.Main is not { } cam)
            return;
        // The reverse of CenterTileOf: at tile size 1, tile (3, 4) puts the camera at (3, 4.5),
        // which leads back to (3, 4). Z is kept, so the camera stays at its depth.
        cam.Transform.Position = new Vector3(tile.X * territory.tileSize, tile.Y * territory.tileSize + territory.tileSize / 2, cam.Transform.Position.Z);
        cam.OrthographicSize = territory.spawnZoom;
    }

    /// <summary>The tier row of the options pop-up: one toggle a tier, priced, the chosen one lit.</summary>
    void BuildTierSelectorUI()
    {
        if (migrateOptionsPanel.Alive() is not { } popUp || _migrateTiers is not { Length: > 0 } tiers)
            return;
        const float RowHeight = 68, Growth = 88, RowInset = 44;
        var rt = popUp.Rect();
        rt.SizeDelta = rt.SizeDelta with { Y = rt.SizeDelta.Y + Growth };
        // Keeps the top edge in place while the pop-up grows downwards. With a pivot of 0.5, 88
        // more height would lift the top by 44, so the box moves down by 44.
        rt.AnchoredPosition = rt.AnchoredPosition with { Y = rt.AnchoredPosition.Y - (1 - rt.Pivot.Y) * Growth };
        var row = new Node("MigrateTierRow", popUp, new RectTransform());
        var rowRect = row.Rect();
        rowRect.AnchorMin = new(0, 0);
        rowRect.AnchorMax = new(1, 0);
        rowRect.Pivot = new(0.5f, 0);
        // Inset past the frame's worked border, which is wider than the dialog's plain edge.
        rowRect.SizeDelta = new(-RowInset, RowHeight);
        // The row stands on the pop-up's bottom edge: 30 above it and 68 high, it reaches up to
        // 98.
        rowRect.AnchoredPosition = new(0, 30);
        foreach (var button in (Button?[])[migrateColonyButton, migrateEntireButton])
            if (button.Alive() is { } b)
            {
                b.Node.Rect().AnchoredPosition += new Vector2(0, 30);
                // PlaceBox sets boxes from their stored design, so without this the next sizing
                // would undo the 30 just added. A box with no stored design yet needs nothing, as
                // its moved position is what gets stored later.
                ShiftMigrateDesign(b.Node.Rect(), 30);
            }
        foreach (var text in popUp.GetAllInChildren<TextLabel>(true))
            if (text.Node.Name == "MigrateText")
            {
                text.RectTransform.AnchoredPosition += new Vector2(0, 30);
                ShiftMigrateDesign(text.RectTransform, 30);
            }
        var layout = row.Add<RowLayout>();
        layout.Spacing = 8;
        layout.ControlChildWidth = layout.ControlChildHeight = true;
        layout.ChildForceExpandWidth = layout.ChildForceExpandHeight = true;
        var group = row.Add<ToggleGroup>();
        // One toggle has to stay on, so there is a selected tier at all times.
        group.AllowSwitchOff = false;
        _migrateTierToggles = new Toggle[tiers.Length];
        _migrateTierBgImages = new Image[tiers.Length];
        for (var i = 0; i < tiers.Length; i++)
        {
            var n = tiers[i].TierNumber;
            var border = new Node(string.Format(CultureInfo.InvariantCulture, "Tier{0}Border", n), row, new RectTransform());
            border.Add<Image>().Color = TierBorderColor;
            var inner = new Node(string.Format(CultureInfo.InvariantCulture, "Tier{0}Toggle", n), border, new RectTransform());
            // The inset of 3 on each side lets the border image behind show as a frame.
            inner.Fill(3, 3, 3, 3);
            var image = inner.Add<Image>();
            image.Color = n == _selectedMigrateTier ? TierToggleOnColor : TierToggleOffColor;
            var toggle = inner.Add<Toggle>();
            toggle.TargetGraphic = image;
            toggle.Group = group;
            // Puts the toggle in step with the stored choice without raising the change event.
            toggle.SetIsOnWithoutNotify(n == _selectedMigrateTier);
            var labelNode = new Node("Label", inner, new RectTransform());
            labelNode.Fill(2, 2, 2, 2);
            var label = labelNode.Add<TextLabel>();
            if (migrateNationText.Alive()?.Font is { } font)
                label.Font = font;
            // Read on a PC at two thirds of the design size, so the tiers' prices are set larger than the dialog's text.
            label.FontSize = label.MaxSize = TierLabelSize;
            label.MinSize = TierLabelMinSize;
            label.AutoSize = true;
            label.Alignment = HorizontalAlign.Center;
            label.VerticalAlignment = VerticalAlign.Middle;
            label.Color = Color.White;
            label.RichText = true;
            label.RaycastTarget = false;
            label.Text = (tiers[i].Label ?? "") + "\n" + FormatTierPrice(tiers[i]);
            // Kept because this label alone changes with time, when RefreshTier1Label writes the
            // countdown into it.
            if (n == 1)
                _tier1Label = label;
            // The toggle being switched off raises the event too and is ignored. Since n is
            // declared inside the loop, each listener holds its own tier number.
            toggle.OnValueChanged.AddListener(on =>
            {
                if (!on)
                    return;
                _selectedMigrateTier = n;
                RefreshTierToggleColors();
            });
            _migrateTierToggles[i] = toggle;
            _migrateTierBgImages[i] = image;
        }
    }

    void RefreshTierToggleColors()
    {
        if (_migrateTiers is not { } tiers)
            return;
        // The list can be loaded while no selector was built, for want of a pop-up; the background
        // array is then empty and the shorter length ends the loop at once.
        for (var i = 0; i < Math.Min(_migrateTierBgImages.Length, tiers.Length); i++)
            if (_migrateTierBgImages[i].Alive() is { } image)
                image.Color = tiers[i].TierNumber == _selectedMigrateTier ? TierToggleOnColor : TierToggleOffColor;
    }
}
