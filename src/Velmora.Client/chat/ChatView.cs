/*
 * Builds the chat interface onto nodes the scene already holds and connects it to the behaviours
 * that run it. Build adds a MultiChannelChatManager, creates the tabs, the scrolling text and the
 * input row, and stores each piece in the manager's public fields. BuildFrame then adds a
 * ChatPanelController with the arrows, the drag grip and the bubble. Tab and Anchor are helpers
 * for the two, and OrbPlaces reads the baked map to supply the named places for "/go". Build is
 * meant for one call per chat node, since a second would add the components and widgets again.
 */
using Velmora.Client.Ui;
using Velmora.Engine.Platform;
using Velmora.Rules.Map;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Chat;

/// <summary>
/// Fills the chat frame of the game scene ("ChatController" > "BottomChatPanel" with "Tabbar", "InputRow" and
/// "ChatScrollView") with the tabs, the text, the input, the arrows, the drag handle and the collapsed bubble.
/// </summary>
public static class ChatView
{
    /// <summary>
    /// The slots are all created up front and handed to the manager in whisperTabSlots, so this is
    /// also the number of private tabs it gets from here.
    /// </summary>
    public const int PrivateTabSlots = 4;
    const float TabHeight = 32;
    const float ChannelTabWidth = 112;
    const float PrivateTabWidth = 124;
    const float InputHeight = 40;
    const float SendWidth = 110;
    const float TextSize = 18;
    const float Inset = Theme.Space.S;
    // Wide enough to take a thumb on a phone.
    const float ScrollbarWidth = 26;

    /// <summary>
    /// Needs "BottomChatPanel" below the node, with "Tabbar", "InputRow" and "ChatScrollView" in it
    /// and a RowLayout on the tab bar; a missing one ends in a null reference here. The returned
    /// manager is already fully connected.
    /// </summary>
    public static MultiChannelChatManager Build(Node chatController)
    {
        var panel = chatController.Find("BottomChatPanel")!;
        var panelRect = panel.Rect();
        // The panel grows upwards from the bottom edge when it is resized.
        var placement = panelRect.Anchoring;
        placement.Pivot = new(0.5f, 0);
        placement.AnchoredPosition = placement.AnchoredPosition with { Y = 8 };
        panelRect.Anchoring = placement;
        // Without the art the panel keeps the look the scene gave it.
        if (panel.Get<Image>() is { } plate && Theme.Art("Plate") is { } plateArt)
        {
            plate.Sprite = plateArt;
            plate.Type = ImageType.Sliced;
            plate.Color = new Color(1, 1, 1, 0.94f);
        }

        var chat = chatController.Add<MultiChannelChatManager>();
        chat.tabInactiveSprite = Theme.Art("ChatTab");
        chat.tabActiveSprite = Theme.Art("ChatTabActive");
        chat.tabAlertSprite = Theme.Art("ChatTabAlert");
        chat.orbLocations = OrbPlaces();

        var tabbar = panel.Find("Tabbar")!.TopBand(TabHeight, top: Inset, sides: Inset);
        var row = tabbar.Get<RowLayout>()!;
        // The row must leave the tabs at the widths Tab gives them, because the private tabs are
        // placed by adding up those widths.
        row.ControlChildWidth = row.ControlChildHeight = false;
        chat.generalTabButton = Tab(tabbar, "GeneralTab", "General", ChannelTabWidth);
        chat.alliesTabButton = Tab(tabbar, "AlliesTab", "Allies", ChannelTabWidth);
        chat.nationTabButton = Tab(tabbar, "NationTab", "Nation", ChannelTabWidth);
        // Where the private tabs begin: three channel tabs with their spacing, then a gap of 8.
        // With a spacing of 4 that is 3 * 116 + 8 = 356. A fourth channel tab would need the 3
        // raised.
        var left = 3 * (ChannelTabWidth + row.Spacing) + 8;
        for (var i = 0; i < PrivateTabSlots; i++)
        {
            var slot = Tab(tabbar, "PrivateTab" + (i + 1), "", PrivateTabWidth).Node;
            // Takes the slot out of the row's layout, which would otherwise override the position
            // worked out below.
            slot.With<LayoutElement>(e => e.IgnoreLayout = true);
            var rt = slot.Rect();
            var a = rt.Anchoring;
            a.AnchorMin = a.AnchorMax = new(0, 0.5f);
            a.Pivot = new(0.5f, 0.5f);
            a.SizeDelta = new(PrivateTabWidth, TabHeight);
            // The pivot is in the middle, hence the half width: starting from 356, the first slot
            // is centred at 418 and the second at 542, so they stand edge to edge.
            a.AnchoredPosition = new(left + PrivateTabWidth * (i + 0.5f), 0);
            rt.Anchoring = a;
            var close = Widget("CloseTab", Theme.Label("X", "×", 18, Theme.Parchment)).Size(22, 22).AtRight(4)
                .With<Image>(img => img.Color = new Color(0.45f, 0.16f, 0.12f, 0.9f));
            close.Add<Button>();
            slot.Children(close);
            chat.whisperTabSlots.Add(slot);
        }

        // Leaves 4 units below the tabs and 6 above the input row, so the text area follows when
        // TabHeight or InputHeight changes.
        var scrollNode = panel.Find("ChatScrollView")!.Fill(Inset, Inset, Inset + TabHeight + 4, Inset + InputHeight + 6);
        // Starts with no height; the SizeFitter below stretches it to fit the text, and that
        // height is what the scroll view scrolls.
        var text = Theme.Label("ChatText", "", TextSize, Theme.Parchment, HorizontalAlign.Left).TopBand(0);
        var label = text.Get<TextLabel>()!;
        // A long history has to make the label taller, not its letters smaller.
        label.AutoSize = false;
        label.VerticalAlignment = VerticalAlign.Top;
        // Names in chat lines are links, so the label itself has to receive the pointer.
        label.RaycastTarget = true;
        text.With<SizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        // Stops 30 units short of the right edge, which leaves the 26 of the scrollbar and a gap
        // of 4; the clip hides lines outside the window.
        var viewport = Widget("Viewport", text).Fill(right: ScrollbarWidth + 4).With<RectClip>().With<Image>(i => i.Color = new Color(0, 0, 0, 0.22f));
        var handle = Widget("Handle").Fill(6, 6).With<Image>(i => i.Color = new Color(0.72f, 0.56f, 0.28f, 0.9f));
        // Anchored along the whole right edge, so the zero height means as tall as the scroll view
        // and only the width is fixed.
        var bar = Widget("Scrollbar", Widget("Sliding Area", handle).Fill()).Anchor(new(1, 0), new(1, 1), new(1, 0.5f), Vector2.Zero, new(ScrollbarWidth, 0))
            .With<Image>(i => i.Color = new Color(0, 0, 0, 0.35f));
        scrollNode.Children(viewport, bar);
        var scrollbar = bar.Add<Scrollbar>();
        scrollbar.HandleRect = handle.Rect();
        scrollbar.TargetGraphic = handle.Get<Image>();
        var scroll = scrollNode.Add<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Viewport = viewport.Rect();
        scroll.Content = text.Rect();
        scroll.VerticalScrollbar = scrollbar;
        scroll.ScrollSensitivity = 24;
        // The window shows whole lines (below) and its bar tells of more above, so it needs no shade over its edges,
        // which would only dim the oldest line shown.
        scroll.EdgeShade = 0;
        chat.chatText = label;
        chat.chatScrollRect = scroll;
        var lines = viewport.Add<ChatWholeLines>();
        lines.scroll = scroll;
        lines.text = label;

        var input = panel.Find("InputRow")!.BottomBand(InputHeight, bottom: Inset, sides: Inset);
        // The field takes the width that the send button and a small gap leave, so it stretches
        // with the panel.
        var field = Theme.TextField("ChatInput", "Type in General chat...", height: InputHeight).Fill(right: SendWidth + Theme.Space.S);
        var send = Theme.Button("SendButton", "Send", null, primary: true, width: SendWidth, height: InputHeight).AtRight(0);
        input.Children(field, send);
        chat.chatInputField = field.Get<TextField>();
        chat.sendButton = send.Get<Button>();

        BuildFrame(chatController, panel);
        return chat;
    }

    const string MapAssetName = "world/MapBakeAsset";

    /// <summary>The places "/go" knows by name: the centre, and each orb of the baked map under its distance and bearing.</summary>
    public static List<OrbLocation> OrbPlaces()
    {
        var places = new List<OrbLocation> { new("Center", new Vector2Int(0, 0)) };
        // Without a baked map "Center" remains the only named place.
        if (!Resources.Exists(MapAssetName) || Resources.Load<byte[]>(MapAssetName) is not { } bytes)
            return places;
        var map = MapBakeAsset.FromJson(bytes);
        int w = map.mapWidth, h = map.mapHeight;
        // The two arrays run in parallel, tile index and resource id, and the shorter one ends the
        // loop. The test of the width guards the division and remainder below.
        for (var k = 0; k < map.resourceTileIndices.Length && k < map.resourceIdValues.Length && w > 0; k++)
        {
            if (!MapOrbs.Baked.Contains(map.resourceIdValues[k]))
                continue;
            var index = map.resourceTileIndices[k];
            // Turns a row-by-row tile index into an offset from the map's centre: on a map 100
            // wide and 50 high, index 2575 is column 75, row 25, which gives (25, 0).
            var offset = new Vector2Int(index % w - w / 2, index / w - h / 2);
            places.Add(new OrbLocation(ChatCoords.CoordLabel(offset.X, offset.Y), offset));
        }
        return places;
    }

    /// <summary>
    /// Replaces the whole anchoring, including a size set earlier in the chain, which is why the
    /// bubble has to pass its 72 by 64 a second time.
    /// </summary>
    static Node Anchor(this Node node, Vector2 min, Vector2 max, Vector2 pivot, Vector2 position, Vector2 size)
    {
        node.Rect().Anchoring = new RectAnchoring { AnchorMin = min, AnchorMax = max, Pivot = pivot, AnchoredPosition = position, SizeDelta = size };
        return node;
    }

    static Button Tab(Node bar, string name, string caption, float width)
    {
        var node = Widget(name, Theme.Label("Text", caption, 18, Theme.Parchment, display: true, bold: true).Fill(8, 8, 2, 2))
            .Size(width, TabHeight).Layout(preferredWidth: width, preferredHeight: TabHeight)
            .With<Image>(i =>
            {
                i.Sprite = Theme.Art("ChatTab");
                i.Type = ImageType.Sliced;
            });
        var label = node.Find("Text")!.Get<TextLabel>()!;
        // A long caption stays on one line and shrinks, down to size 12, to fit the fixed tab
        // width.
        label.Wrap = false;
        label.AutoSize = true;
        label.MinSize = 12;
        bar.Children(node);
        var button = node.Add<Button>();
        button.TargetGraphic = node.Get<Image>();
        return button;
    }

    static void BuildFrame(Node chatController, Node panel)
    {
        var controller = chatController.Add<ChatPanelController>();
        controller.chatPanel = panel.Rect();
        // The height the scene gives the panel becomes the default, so it is changed in the scene
        // and not here.
        controller.defaultHeight = panel.Rect().SizeDelta.Y;
        // Room for the stats bar and the arrows above the panel at full height.
        controller.topBarReserved = 150;
        controller.bubbleNormalSprite = Theme.Art("ChatBubble");
        controller.bubbleAlertSprite = Theme.Art("ChatBubbleAlert");

        // The arrows are children of the panel, so they ride on its top edge while it is resized
        // and vanish with it when it collapses.
        var down = Widget("DownArrow").Size(30, 30).AtTopRight(8, -34).With<Image>(i => i.Sprite = Theme.Art("ChatArrowDown"));
        var up = Widget("UpArrow").Size(30, 30).AtTopRight(44, -34).With<Image>(i => i.Sprite = Theme.Art("ChatArrowUp"));
        var grip = Widget("ResizeHandle").Size(72, 14).AtTop(-7).With<Image>(i => i.Sprite = Theme.Art("ChatHandle"));
        panel.Children(down, up, grip);
        controller.downArrowButton = down.Add<Button>();
        controller.upArrowButton = up.Add<Button>();
        grip.Add<ChatResizeHandle>().chatPanelController = controller;

        var count = Theme.Label("Count", "...", 22, Theme.PaleGold, display: true, bold: true).Fill(8, 8, 6, 18);
        var bubble = Widget("ChatBubble", count).Size(72, 64).Anchor(new(0.5f, 0), new(0.5f, 0), new(0.5f, 0), new(0, 12), new(72, 64))
            .With<Image>(i => i.Sprite = Theme.Art("ChatBubble"));
        // The bubble hangs beside the panel, not inside it, because the panel's group would make
        // it transparent just when it is needed.
        chatController.Children(bubble);
        controller.collapseBubble = bubble;
        controller.bubbleImage = bubble.Get<Image>();
        controller.bubbleCountText = count.Get<TextLabel>();
        controller.bubbleButton = bubble.Add<Button>();
        // The controller begins in the Open state, so the bubble stays hidden until a collapse
        // shows it.
        bubble.SetActive(false);
    }
}
