using Velmora.Client.Map;
using Velmora.Client.Map.Terrain;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Options;

public sealed partial class OptionsPanel
{
    const float LeftColumnX = 102, RightColumnX = 440, FirstRowTop = 131, RowStep = 36, ColumnWidth = 300;

    /// <summary>Fills the game scene's "Options Panel" with its check boxes and dropdowns and attaches the dialog.</summary>
    public static OptionsPanel Build(Node panel)
    {
        var wasActive = panel.ActiveSelf;
        panel.SetActive(false);
        var options = panel.Add<OptionsPanel>();
        Toggle Box(string name, string text, int column, int row)
        {
            var node = Theme.Toggle(name, text, false, null, ColumnWidth)
                .AtTopLeft(column == 0 ? LeftColumnX : RightColumnX, FirstRowTop + RowStep * row);
            node.SetParent(panel, false);
            return node.Get<Toggle>()!;
        }
        options.blockWhispersToggle = Box("Block Whispers Toggle", "Block Whispers", 0, 0);
        options.showMapLocationsToggle = Box("Show Map Locations Toggle", "Show Map Locations", 0, 1);
        options.regionAnnouncementsToggle = Box("Region Announcements Toggle", RegionToggleLabel, 0, 2);
        options.fullscreenToggle = Box("Fullscreen Toggle", "Fullscreen", 0, 3);
        options.sfxToggle = Box("Sound Effects Toggle", "Sound Effects", 0, 4);
        options.showSettlementNamesToggle = Box("Settlement Names Toggle", "Settlement Names", 1, 0);
        options.showMapNamesToggle = Box("Map Names Toggle", "Flags - Map Names", 1, 1);
        options.chatProfanityFilterToggle = Box("Chat Filter Toggle", "Chat Filter", 1, 2);
        options.splashAttackToggle = Box("Splash Attack Toggle", "Splash Attack", 1, 3);
        options.musicToggle = Box("Music Toggle", "Music", 1, 4);

        const float captionTop = FirstRowTop + RowStep * 5 + 24;
        Theme.Caption("Resolution Caption", "Resolution", ColumnWidth).AtTopLeft(LeftColumnX, captionTop).SetParent(panel, false);
        Theme.Caption("Settle Size Caption", "Settle area", ColumnWidth).AtTopLeft(RightColumnX, captionTop).SetParent(panel, false);
        var resolution = Theme.Dropdown("Resolution Dropdown", ColumnWidth).AtTopLeft(LeftColumnX, captionTop + 28);
        resolution.SetParent(panel, false);
        options.resolutionDropdown = resolution.Get<Dropdown>();
        var settle = Theme.Dropdown("Settle Size Dropdown", ColumnWidth).AtTopLeft(RightColumnX, captionTop + 28);
        settle.SetParent(panel, false);
        options.settleSizeDropdown = settle.Get<Dropdown>();

        // The round "i" beside the resolution dropdown opens the help text.
        var info = Widget("Options Info Button",
                Theme.Label("Label", "i", 22, Color.White, bold: true).Fill())
            .With<Image>(i => i.Color = new Color(1, 0.55f, 0.1f))
            .Size(30, 30).AtTopLeft(LeftColumnX - 40, captionTop + 36);
        info.SetParent(panel, false);
        options.infoButton = info.Add<Button>();

        // Leaving the game: two buttons at the foot of the panel.
        var logOut = Theme.Button("LogOutButton", "Log Out", null, width: 240).AtBottom(40, -130);
        logOut.SetParent(panel, false);
        options.logOutButton = logOut.Get<Button>();
        var exit = Theme.Button("ExitGameButton", "Exit Game", null, width: 240).AtBottom(40, 130);
        exit.SetParent(panel, false);
        options.exitGameButton = exit.Get<Button>();
        var change = Theme.Button("ChangePasswordButton", "Change Password", null, width: 260).AtBottom(120);
        change.SetParent(panel, false);
        options.changeAccountPasswordButton = change.Get<Button>();
        if (panel.Parent is { } canvas)
        {
            options.actionRunner = canvas.Get<OptionsActionRunner>() ?? canvas.Add<OptionsActionRunner>();
            if (canvas.Find("AccountPasswordCreation") is { } box)
                options.BuildPasswordBox(box);
        }

        panel.SetActive(wasActive);
        return options;
    }

    /// <summary>The map objects join the scene after the panels; the dialog finds them when it first opens.</summary>
    void FindMapObjects()
    {
        coordinateDisplay ??= Objects.FindFirst<TileCoordinateDisplay>(includeHidden: true);
        settlementNameManager ??= Objects.FindFirst<SettlementNameManager>(includeHidden: true);
    }
}
