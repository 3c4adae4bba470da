using Velmora.Client.Options;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

// The client's root namespace: a namespace called Scenes would hide the engine's Scenes from every client file.
namespace Velmora.Client;

/// <summary>
/// The game scene: the HUD canvas with the stats bar, the side menu, the chat frame, the side panels and the pop-up
/// hosts under the names the rest of the game looks for. Panels of later features fill their hosts. Builders of the
/// map, territory and fog objects join through <see cref="Building"/>.
/// </summary>
public static partial class GameScene
{
    public const string Name = "Project";
    public const float ReferenceWidth = 1920;
    public const float ReferenceHeight = 1080;

    /// <summary>Raised while the scene is assembled, after the HUD, so map, territory and fog objects can join it.</summary>
    public static event Action<LoadedScene, Node>? Building;

    [Startup(StartupPhase.BeforeFirstScene)]
    static void Register() => Scenes.Register(Name, Build);

    internal static void Build(LoadedScene scene)
    {
        var canvas = RootCanvas();
        // The phone layout reads these four first children by position: keep their order.
        StatsBar(canvas);
        var menu = SideMenu(canvas);
        LeftInfoPanel(canvas);
        ChatFrame(canvas);
        var gameUI = new Node("GameUI", canvas, new RectTransform()).Add<SimpleGameUI>();
        var panels = FittedPanels(canvas);
        PopUpHosts(canvas, panels);
        gameUI.messageText = MessageLine(canvas);

        DialogBox(panels["Nation Panel"]);
        var managerNode = new Node("SidePanelManager", canvas, new RectTransform());
        managerNode.SetActive(false);
        var manager = managerNode.Add<SidePanelManager>();
        manager.nationButton = menu[0];
        manager.questsButton = menu[1];
        manager.advancesButton = menu[2];
        manager.messagesButton = menu[3];
        manager.optionsButton = menu[4];
        manager.leaderboardsButton = menu[5];
        manager.nationFlagIcon = menu[0].Node.Find("NationFlag")?.Get<Image>();
        manager.nationPanel = panels["Nation Panel"];
        manager.questsPanel = panels["Quests Panel"];
        manager.advancesPanel = panels["Advances Panel"];
        manager.messagesPanel = panels["Messages Panel"];
        manager.optionsPanel = panels["Options Panel"];
        OptionsPanel.Build(panels["Options Panel"]);
        manager.leaderboardsPanel = panels["Leaderboard Panel"];
        manager.nationCloseButton = CloseX(panels["Nation Panel"]);
        manager.questsCloseButton = CloseX(panels["Quests Panel"]);
        manager.advancesCloseButton = CloseX(panels["Advances Panel"]);
        manager.messagesCloseButton = CloseX(panels["Messages Panel"]);
        manager.optionsCloseButton = CloseX(panels["Options Panel"]);
        manager.leaderboardsCloseButton = CloseX(panels["Leaderboard Panel"]);
        managerNode.SetActive(true);

        BuildWorld(canvas);
        KeepReadOutsUnderPanels(canvas);
        PlaceCursors();
        // The welcome-back report draws on a canvas of its own, above everything.
        new Node("LoginReportPanel", null).Add<LoginReportPanel>();

        Building?.Invoke(scene, canvas);
        KeepCameraWithCompass(canvas);
        // Every program is linked while the map loads rather than at the first frame that draws with it.
        var linked = Shader.CompileAll();
        Log.Info($"[LOAD] {linked} shader programs linked ahead of play");
    }

    /// <summary>
    /// The screenshot button rides under the compass in the corner piece, so the two move and grow together when a
    /// phone turns, and neither lies over the stats bar or the side menu.
    /// </summary>
    static void KeepCameraWithCompass(Node canvas)
    {
        if (canvas.Find("ScreenshotButton") is not { Transform: RectTransform } camera || camera.Parent != canvas
            || canvas.Find("LeftInfoPanel") is not { Transform: RectTransform corner } cornerNode)
            return;
        camera.SetParent(cornerNode, false);
        var rt = (RectTransform)camera.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        rt.AnchoredPosition = new(0, -(corner.SizeDelta.Y + rt.SizeDelta.Y) / 2 - 6);
    }

    static Node RootCanvas()
    {
        var node = new Node("Canvas", null, new RectTransform());
        var canvas = node.Add<Canvas>();
        canvas.SortingOrder = 0;
        var scaler = node.Add<CanvasScaler>();
        scaler.Mode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new(ReferenceWidth, ReferenceHeight);
        // Sideways screens at least 16:9 follow the height, narrower ones the width.
        scaler.Match = Screen.Width * 9 >= Screen.Height * 16 ? 1 : 0;
        return node;
    }

    /// <summary>
    /// The tile read-out and the message line sit under the stats bar; a panel that grows tall on a phone covers them
    /// rather than having them printed over its title. They go right after the four HUD pieces that lead the canvas.
    /// </summary>
    static void KeepReadOutsUnderPanels(Node canvas)
    {
        var index = 4;
        foreach (var name in new[] { "TileCoordinateDisplay", "MessageLine" })
            if (canvas.Find(name) is { } node && node.Parent == canvas)
                node.SetSiblingIndex(index++);
    }

    /// <summary>The game's cursors, kept from the first game scene on; the pointer clicks from its tip.</summary>
    static void PlaceCursors()
    {
        if (Screen.IsPhone || CursorManager.Instance != null)
            return;
        var cursors = new Node("CursorManager", null).Add<CursorManager>();
        cursors.cursorTexture = CursorPicture("Pointer");
        cursors.cursorHotspot = new(3, 2);
        cursors.mapHoverCursorTexture = CursorPicture("MapHover");
        cursors.mapGrabCursorTexture = CursorPicture("MapGrab");
    }

    static Texture2D? CursorPicture(string name)
    {
        var path = Theme.ArtFolder + "Cursor/" + name;
        return Resources.Exists(path) ? Resources.Load<Texture2D>(path) : null;
    }
}
