/*
 * Builds the Options dialog on an existing scene node and keeps its controls in the component's
 * fields. Build hides the node, adds the component, then makes toggles, dropdowns and buttons
 * through the local helpers Box, List and Action, which parent each node to the panel and return
 * its widget. After that it looks under the panel's parent for the password box, the update log
 * and the credits, so the panel must already hang under its canvas. FindMapObjects is a separate,
 * later step that may be repeated.
 */
using Velmora.Client.Chat;
using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Options;

public sealed partial class OptionsPanel
{
    /// <summary>
    /// The left button column spans 82 to 382 and the right one starts at 418, so a button wider
    /// than 336 would run into its neighbour.
    /// </summary>
    const float ColumnWidth = 300, ButtonWidth = 300, ButtonLeftX = 82, ButtonRightX = 418, LeaveButtonsTop = 590;
    const float ListTop = 98, ListHeight = 40, ListWidth = 200, ListGap = 15, FirstListX = 90, CaptionHeight = 20;

    /// <summary>
    /// Fills the game scene's "Options Panel" with its designed controls; the start-up adds the rest and lays the
    /// whole panel out. The update log and the credits are laid over the panel, so they go inside it, last.
    /// </summary>
    public static OptionsPanel Build(Node panel)
    {
        // The node stays inactive until the controls are in place, so code that runs on activation
        // does not meet a half-built dialog; the earlier state is put back just before returning.
        var wasActive = panel.ActiveSelf;
        panel.SetActive(false);
        var options = panel.Add<OptionsPanel>();
        Toggle Box(string name, string text, float x, int row)
        {
            // Row 0 lies at -ToggleFirstTop and each further row ToggleStep lower. The box starts
            // unticked and without a handler.
            var node = Theme.Toggle(name, text, false, null, ColumnWidth).AtTopLeft(x, -ToggleFirstTop + ToggleStep * row);
            node.SetParent(panel, false);
            return node.Get<Toggle>()!;
        }
        options.blockWhispersToggle = Box("Block Whispers Toggle", "Block Whispers", ToggleLeftX, 0);
        options.showMapLocationsToggle = Box("Show Map Locations Toggle", "Show Map Locations", ToggleLeftX, 1);
        // The left column leaves row 2 empty, which keeps these two boxes level with Splash Attack
        // and Music on the right.
        options.fullscreenToggle = Box("Fullscreen Toggle", "Fullscreen", ToggleLeftX, 3);
        options.sfxToggle = Box("Sound Effects Toggle", "Sound Effects", ToggleLeftX, 4);
        options.showSettlementNamesToggle = Box("Settlement Names Toggle", "Settlement Names", ToggleRightX, 0);
        options.showMapNamesToggle = Box("Map Names Toggle", "Flags - Map Names", ToggleRightX, 1);
        options.chatProfanityFilterToggle = Box("Chat Filter Toggle", "Chat Filter", ToggleRightX, 2);
        options.splashAttackToggle = Box("Splash Attack Toggle", "Splash Attack", ToggleRightX, 3);
        options.musicToggle = Box("Music Toggle", "Music", ToggleRightX, 4);

        // The three lists sit in a row under the title, each with its caption.
        Dropdown List(string name, string caption, int column)
        {
            // Column 2, for example, starts at 90 + 215 * 2 = 520. The caption takes the 20 units
            // from 78 down to the list's top at 98.
            var x = FirstListX + (ListWidth + ListGap) * column;
            Theme.Caption(name + " Caption", caption, ListWidth).Size(ListWidth, CaptionHeight).AtTopLeft(x, ListTop - CaptionHeight)
                .SetParent(panel, false);
            var node = Theme.Dropdown(name, ListWidth, ListHeight).AtTopLeft(x, ListTop);
            node.SetParent(panel, false);
            return node.Get<Dropdown>()!;
        }
        options.resolutionDropdown = List("Resolution Dropdown", "Window size", 0);
        options.settleSizeDropdown = List("Settle Size Dropdown", "Settle area", 1);
        // No field keeps this list; the component added to its own node has to drive it.
        List("LanguageDropdown", "Chat language", 2).Node.Add<ChatLanguageDropdown>();

        Button Action(string name, string text, float x, float top)
        {
            var node = Theme.Button(name, text, null, width: ButtonWidth).AtTopLeft(x, top);
            node.SetParent(panel, false);
            return node.Get<Button>()!;
        }
        options.updatesButton = Action("UpdateLogButton", "Update Log", ButtonLeftX, 435);
        options.patronButton = Action("PatronSystemButton", "Patron System", ButtonRightX, 435);
        options.creditsButton = Action("GameCreditsButton", "Game Credits", ButtonLeftX, 505);
        options.changeAccountPasswordButton = Action("ChangePasswordButton", "Change Password", ButtonRightX, 505);
        options.logOutButton = Action("LogOutButton", "Log Out", ButtonLeftX, LeaveButtonsTop);
        options.exitGameButton = Action("ExitGameButton", "Exit Game", ButtonRightX, LeaveButtonsTop);

        // With no parent, the action runner and the boxes below are left unset. Each box is also
        // optional by itself: a name that is not found just skips its step.
        if (panel.Parent is { } canvas)
        {
            // An existing runner on the canvas is reused, so building again under the same canvas
            // does not add a second one.
            options.actionRunner = canvas.Get<OptionsActionRunner>() ?? canvas.Add<OptionsActionRunner>();
            if (canvas.Find("AccountPasswordCreation") is { } box)
                options.BuildPasswordBox(box);
            if (canvas.Find("UpdateLogPanel") is { } log)
            {
                log.SetParent(panel, false);
                options.updatesPanel = UpdatesPanel.Build(log);
            }
            if (canvas.Find("Credits Panel") is { } credits)
            {
                credits.SetParent(panel, false);
                options.creditsPanel = CreditsPanel.Build(credits);
            }
        }

        panel.SetActive(wasActive);
        return options;
    }

    /// <summary>The map objects join the scene after the panels; the dialog finds them when it first opens.</summary>
    void FindMapObjects()
    {
        // A search runs only while the field is null, so a miss is tried again at the next call
        // and a hit is kept. Hidden objects count as found.
        coordinateDisplay ??= Objects.FindFirst<TileCoordinateDisplay>(includeHidden: true);
        settlementNameManager ??= Objects.FindFirst<SettlementNameManager>(includeHidden: true);
    }
}
