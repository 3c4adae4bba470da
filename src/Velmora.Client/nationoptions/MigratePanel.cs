/*
 * Moves the whole nation or places a colony near the middle of the screen, and keeps the time of
 * the last move in the device's prefs. A button closes the panel and asks for confirmation; the
 * matching Execute method then gets a target and the territory, closes the side panels and makes
 * the move. Only a move that succeeded reaches AfterMove, which brings the camera there, stores
 * the time and reports to the server. The nation's move is animated and runs as a routine, while a
 * colony is placed at once. The static closing methods need no panel.
 */
using System.Globalization;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Territory;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.NationOptions;

/// <summary>
/// The plain migration pop-up: moves the nation, or sends a colony, around the middle of the screen with no tiers
/// or price, and shows this device's 12-hour cooldown under its question. The game opens it from nowhere: priced
/// moves go through the options tab. It keeps the device's last migration time and closes the side panels after a
/// move.
/// </summary>
public class MigratePanel : Behaviour
{
    public const string LastMigrateKey = "lastMigrateTime";
    const int ClosingTries = 3, WideningFactor = 5;

    public TextLabel? questionText;
    public Button? entireNationButton, smallColonyButton, closeButton;
    public ConfirmationDialog? confirmationDialog;
    public string migrateQuestion =
        "Would you like to move your entire nation to this area, wiping it from the rest of the map? Or would you prefer to send a small colony here?";
    public int migrationRadius = 100;
    public float migrationCooldownHours = 12;
    public GridManager? gridManager;

    /// <summary>
    /// True only while Open activates the node: a first Awake runs inside that SetActive and would
    /// otherwise hide the panel again at once.
    /// </summary>
    bool _opening;

    protected override void Awake()
    {
        entireNationButton.Alive()?.OnClick.AddListener(OnEntireNationClicked);
        smallColonyButton.Alive()?.OnClick.AddListener(OnSmallColonyClicked);
        closeButton.Alive()?.OnClick.AddListener(Close);
        // Made hidden until it is opened; a panel first woken by its own opening stays open.
        if (!_opening)
            Node.SetActive(false);
    }

    protected override void Update() => RefreshCooldownUI();

    public void Open()
    {
        RefreshCooldownUI();
        _opening = true;
        Node.SetActive(true);
        _opening = false;
    }

    public void Close() => Node.SetActive(false);

    public TimeSpan GetCooldownRemaining()
    {
        // Nothing stored, or text that doesn't read as a date, means no cooldown.
        var stored = Prefs.GetString(LastMigrateKey, "");
        if (!DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var last))
            return TimeSpan.Zero;
        // A move at 08:00 UTC with a 12-hour cooldown runs until 20:00, so at 15:30 there are 4
        // hours 30 minutes left. Past the end the difference is negative and zero is returned.
        var left = last.ToUniversalTime() + TimeSpan.FromHours(migrationCooldownHours) - Time.Clock.GetUtcNow().UtcDateTime;
        return left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    public void RefreshCooldownUI()
    {
        if (questionText.Alive() is not { } label)
            return;
        var left = GetCooldownRemaining();
        var text = left > TimeSpan.Zero ? migrateQuestion + "\nMigration on cooldown: " + FormatSpan(left) : migrateQuestion;
        // Update comes here every frame, so the label is written only when its text differs, about
        // once a second during a cooldown.
        if (label.Text != text)
            label.Text = text;
    }

    /// <summary>
    /// Hours come from the total, so 1 day and 2 hours reads 26:00:00 and not 02:00:00. Below one
    /// hour they are left out: 5 minutes 9 seconds reads 05:09. Fractions of a second are cut off.
    /// </summary>
    public static string FormatSpan(TimeSpan span) => span.TotalHours >= 1
        ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)span.TotalHours, span.Minutes, span.Seconds)
        : string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds);

    public void RecordMigration()
    {
        // Written in the round-trip form with its UTC mark, so GetCooldownRemaining reads back the
        // same moment whatever the local time zone.
        Prefs.SetString(LastMigrateKey, Time.Clock.GetUtcNow().UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        Prefs.Save();
    }

    /// <summary>Stores the world's last migration time (Unix seconds) and redraws the cooldown.</summary>
    public virtual void SetLastMigrateTime(long unixTimestamp)
    {
        // Uses the same key and form as RecordMigration, so whichever wrote last decides the
        // cooldown.
        Prefs.SetString(LastMigrateKey, DateTimeOffset.FromUnixTimeSeconds(unixTimestamp).UtcDateTime.ToString("O", CultureInfo.InvariantCulture));
        Prefs.Save();
        RefreshCooldownUI();
    }

    void OnEntireNationClicked()
    {
        Log.Info("[MIGRATE] Entire Nation button clicked");
        // The panel is hidden before the question comes up, so the steps after it can't rely on
        // this node being active. Without a live dialog the move starts unasked.
        Close();
        if (confirmationDialog.Alive() is { } dialog)
            dialog.Show("Are you sure you want to move your ENTIRE nation? This will wipe all your current territory from the map.", ExecuteEntireNationMigration);
        else
            ExecuteEntireNationMigration();
    }

    void OnSmallColonyClicked()
    {
        Log.Info("[MIGRATE] Small Colony button clicked");
        Close();
        if (confirmationDialog.Alive() is { } dialog)
            dialog.Show("Send a small colony to a new location? Your existing territory will remain.", ExecuteSmallColonyMigration);
        else
            ExecuteSmallColonyMigration();
    }

    void ExecuteEntireNationMigration()
    {
        Log.Info("[MIGRATE] ExecuteEntireNationMigration called");
        if (TargetAndTerritory() is not var (target, territory))
            return;
        CloseSidePanelsToShowTheMap();
        // Started on the territory because this panel is already closed, and a routine needs an
        // active node to run on.
        territory.StartRoutine(DoEntireNationMigration(territory, target));
    }

    System.Collections.IEnumerator DoEntireNationMigration(TerritoryManager territory, Vector2Int target)
    {
        // Set by the callback with the outcome of the animation; if the callback isn't called, the
        // move counts as failed.
        var ok = false;
        yield return territory.MigrateEntireNationAnimated(target, done => ok = done, false);
        if (!ok)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Migration failed — target {0} was invalid (owned, impassable, or off-map).", target));
            yield break;
        }
        AfterMove(target, colonyOnly: false);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Entire nation migrated to {0}", target));
    }

    void ExecuteSmallColonyMigration()
    {
        Log.Info("[MIGRATE] ExecuteSmallColonyMigration called");
        if (TargetAndTerritory() is not var (target, territory))
            return;
        CloseSidePanelsToShowTheMap();
        if (!territory.PlaceColony(target, serverApplied: false))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Colony migration failed — target {0} was invalid.", target));
            return;
        }
        AfterMove(target, colonyOnly: true);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Colony placed at {0}", target));
    }

    (Vector2Int, TerritoryManager)? TargetAndTerritory()
    {
        var target = FindMigrationTarget();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Target tile: {0}", target));
        // A negative X is the sign for no tile. Both failures return null, which makes the
        // callers' pattern fail, so they stop before closing the side panels.
        if (target.X < 0)
        {
            Log.Warning("[MIGRATE] No valid tile found within radius. Try scrolling to a less crowded area.");
            return null;
        }
        if (TerritoryManager.Instance is not { } territory)
        {
            Log.Error("[MIGRATE] TerritoryManager.Instance is null!");
            return null;
        }
        return (target, territory);
    }

    void AfterMove(Vector2Int target, bool colonyOnly)
    {
        SnapCameraToTile(target);
        RecordMigration();
        // Sent without waiting, and the reply is not read: the move is made and the local time
        // stored by then.
        if (SessionData.HasNation && !string.IsNullOrEmpty(SessionData.WorldId))
            _ = ServerServiceLocator.Service.RecordMigrationAsync(SessionData.WorldId, colonyOnly);
    }

    /// <summary>
    /// Tries up to three searches and returns the first hit: with the default radius, within 100 of
    /// the screen centre, then within 500 of it, then within 500 of the middle of the player's own
    /// territory. Callers must check for a negative X, which means that nothing was found or there
    /// is no territory.
    /// </summary>
    public Vector2Int FindMigrationTarget()
    {
        if (TerritoryManager.Instance is not { } territory)
            return new Vector2Int(-1, -1);
        var centre = GetScreenCenterTile();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Screen center tile: {0}, searching radius={1}", centre, migrationRadius));
        var found = territory.FindNearestValidTileInBounds(centre, migrationRadius);
        if (found.X >= 0)
            return found;
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] No in-bounds tile within {0} of screen center — widening search.", migrationRadius));
        found = territory.FindNearestValidTileInBounds(centre, migrationRadius * WideningFactor);
        if (found.X >= 0)
            return found;
        var middle = territory.GetPlayerTileCenter();
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "[MIGRATE] Widened search failed — searching from player territory center {0}.", middle));
        found = territory.FindNearestValidTileInBounds(middle, migrationRadius * WideningFactor);
        if (found.X < 0)
            Log.Warning("[MIGRATE] No valid in-bounds tile found anywhere.");
        return found;
    }

    /// <summary>
    /// Without a main camera the answer is tile (0, 0); without a territory the tile size is taken
    /// as 1.
    /// </summary>
    public Vector2Int GetScreenCenterTile()
    {
        if (Camera.Main is not { } cam)
            return new Vector2Int(0, 0);
        var p = cam.Transform.Position;
        return SettingsPanel.CenterTileOf(p.X, p.Y, TerritoryManager.Instance?.tileSize ?? 1);
    }

    public void SnapCameraToTile(Vector2Int tile)
    {
        if (Camera.Main is not { } cam)
            return;
        var territory = TerritoryManager.Instance;
        var size = territory?.tileSize ?? 1;
        // Adds half a tile to the height but not to the width, and keeps the camera's own depth:
        // tile (10, 4) of size 2 puts it at (20, 9).
        cam.Transform.Position = new Vector3(tile.X * size, tile.Y * size + size / 2, cam.Transform.Position.Z);
        cam.OrthographicSize = territory?.spawnZoom ?? 8;
    }

    /// <summary>Closes the side panels so the map shows; a close that only took a pop-up off the top is tried again.</summary>
    public static void CloseSidePanelsToShowTheMap()
    {
        if (Objects.FindFirst<SidePanelManager>(includeHidden: true) is not { } manager)
            return;
        // The work is done in the condition: closing is repeated until it reports true, at most
        // three times, so a manager that keeps answering false can't hold the game here.
        for (var i = 0; i < ClosingTries && !manager.CloseAllPanels(); i++)
        {
        }
    }

    /// <summary>Closes them a frame later, on an object that outlives the panel asking.</summary>
    public static void CloseSidePanelsSoon()
    {
        // Without a territory there is nothing to run the routine on, so the panels are closed at
        // once.
        if (TerritoryManager.Instance is { } territory)
            territory.StartRoutine(CloseSidePanelsNextFrame());
        else
            CloseSidePanelsToShowTheMap();
    }

    static System.Collections.IEnumerator CloseSidePanelsNextFrame()
    {
        yield return null;
        CloseSidePanelsToShowTheMap();
    }
}
