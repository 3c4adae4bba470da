/*
 * Builds the map flag objects once per canvas when the Building event fires. BuildFlags first
 * fills the flag store with sprites and their ids, then lays out the panel, and after that
 * connects the compass, the dialogs, the camera button and the marker layer. FlagsPanel places the
 * tabs, list and foot buttons from the shared size constants and gives the panel component a tab
 * template and a row template to copy. The small helpers at the end make the buttons and texts
 * these are put together from.
 */
using Velmora.Client.Flags;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client;

// The nation's map flags in the scene: the flag store with its marker pictures, the Map Flags panel with its list
// and world overview, the flag and list dialogs, the compass that opens the panel, and the camera button.
public static partial class GameScene
{
    /// <summary>
    /// Positions are centres measured from the panel's middle. The list area spans 210 down to
    /// -250, which leaves room for the 44-high tab bar above it (lower edge 224) and the 50-high
    /// foot button below it (upper edge -275). Change the height or the centre and the other two
    /// rows must be checked.
    /// </summary>
    const float FlagContentWidth = 740, FlagContentHeight = 460, FlagContentY = -20;
    const float FlagTabsY = 246, FlagFootY = -300;
    const float RowHeight = 50;
    const float FlagDialogWidth = 620, FlagDialogHeight = 620;
    static readonly Color FlagRowTextColour = new(0.95f, 0.91f, 0.80f, 1);

    /// <summary>The markers offered for flags, in picker order; "quest" is the default and "black" is never offered.</summary>
    static readonly string[] FlagMarkerIds = ["quest", "sword", "shield", "crown", "tower", "gold", "skull", "eye", "home", "black"];

    /// <summary>
    /// Each id is both the picture's name under Flags/Insignia/ and the key stored beside the
    /// sprite, so renaming one means renaming the art.
    /// </summary>
    static readonly string[] FlagInsigniaIds = ["star", "swords", "anchor", "wreath"];

    [Startup(StartupPhase.BeforeFirstScene)]
    static void JoinFlags() => Building += (_, canvas) => BuildFlags(canvas);

    static void BuildFlags(Node canvas)
    {
        // The store's own node marks a canvas as done, so a second call adds nothing. Without the
        // flags panel nothing here is built, not even the store or the camera button.
        if (canvas.Find("MapFlagManager") is not null || canvas.Find("MapFlagsPanel") is not { } panel)
            return;
        FlagStore(canvas);
        var flags = FlagsPanel(panel);
        FlagOverview(panel, flags);
        if (canvas.Find("LeftInfoPanel/CompassButton") is { } compass)
            compass.Add<PanelToggle>().panel = panel;
        if (canvas.Find("CreateFlagDialog") is { } host)
            FlagDialog(host);
        RenameDialog(canvas);
        CameraButton(canvas);
        new Node("MapFlagMarkers").Add<MapFlagMarkerLayer>();
    }

    static void FlagStore(Node canvas)
    {
        // Sprites and ids are parallel lists: both get an entry or neither does, so an index means
        // the same in each. A marker without art is skipped and later ones move up; without
        // "shield", "crown" would directly follow "sword". An index here therefore need not match
        // FlagMarkerIds.
        var store = new Node("MapFlagManager", canvas, new RectTransform()).Add<MapFlagManager>();
        foreach (var id in FlagMarkerIds)
            if (Theme.Art("Flags/Markers/" + id) is { } sprite)
            {
                store.markerSprites.Add(sprite);
                store.markerIds.Add(id);
            }
        // Orb markers are keyed by resource id; without a config, or for an entry that is null or
        // has no id, none is added.
        if (Economy.OrbConfig.Load() is { } orbs)
            foreach (var orb in orbs.orbTypes)
                if (orb?.resourceId is { } id && Theme.Art("Flags/Orbs/" + id) is { } sprite)
                {
                    store.orbMarkerSprites.Add(sprite);
                    store.orbMarkerResourceIds.Add(id);
                }
        foreach (var id in FlagInsigniaIds)
            if (Theme.Art("Flags/Insignia/" + id) is { } sprite)
            {
                store.insigniaSprites.Add(sprite);
                store.insigniaIds.Add(id);
            }
    }

    static MapFlagsPanel FlagsPanel(Node panel)
    {
        // The panel stays off while its component's fields are filled, and gets its earlier state
        // back at the end.
        var wasActive = panel.ActiveSelf;
        panel.SetActive(false);
        var flags = panel.Add<MapFlagsPanel>();
        var close = CloseX(panel);
        close.OnClick.AddListener(flags.Close);

        flags.prevListButton = ArrowButton(panel, "PrevListButton", "◀", -FlagContentWidth / 2 + 18);
        flags.nextListButton = ArrowButton(panel, "NextListButton", "▶", FlagContentWidth / 2 - 18);
        var tabs = At("TabBar", panel, FlagContentWidth - 90, 44, 0, FlagTabsY);
        var row = tabs.Add<RowLayout>();
        row.Spacing = 6;
        row.ChildAlignment = Alignment.MiddleCenter;
        row.ControlChildHeight = true;
        row.ChildForceExpandWidth = false;
        flags.tabContainer = tabs;
        flags.tabSpriteSelected = Theme.Art("TabActive");
        flags.tabSpriteDefault = Theme.Art("Tab");

        var list = At("ListContainer", panel, FlagContentWidth, FlagContentHeight, 0, FlagContentY);
        // The bar's centre at 215 puts its top edge level with the list's at 230. The scroll list
        // starts 34 down, four units below this 30-high bar.
        var headings = At("ColumnHeaderBar", list, FlagContentWidth, 30, 0, FlagContentHeight / 2 - 15);
        Picture(headings, "StatSectionHeader", SlateLight);
        Heading(headings, "FlagHeading", "Flag", -250, 200, HorizontalAlign.Left);
        Heading(headings, "Location", "Location", 70, 150, HorizontalAlign.Left);
        Heading(headings, "Location (1)", "Created", 190, 100, HorizontalAlign.Left);
        var scroll = Theme.ScrollList("ScrollView").Fill(top: 34);
        scroll.SetParent(list, false);
        flags.listScrollRect = scroll.Get<ScrollView>();
        flags.listContent = scroll.Find("Viewport/Content");
        var empty = At("EmptyLabel", list, FlagContentWidth - 80, 80, 0, -20);
        flags.emptyLabel = Label(empty, "Text", "No flags in this list yet. Right-click a tile and choose Flag to place one.", 20);
        flags.emptyLabel.Color = Theme.DimText;
        flags.emptyLabel.Wrap = true;

        var view = Button("View Map", panel, "View Map", 200, 50, FlagContentWidth / 2 - 100, FlagFootY);
        var viewIcon = At("Icon", view.Node, 30, 30, -72, 0);
        Picture(viewIcon, "Flags/GoToMap", Gold).RaycastTarget = false;
        // The caption's left edge moves in by 40 to make room for the icon.
        var viewText = view.Node.Find("Text")!.Get<TextLabel>()!;
        ((RectTransform)viewText.Node.Transform).OffsetMin = new(40, 0);
        viewText.FontSize = 20;
        flags.viewMapButton = view;
        var info = At("InfoButton", panel, 44, 44, -420, FlagFootY);
        Picture(info, "StatInfo", Gold);
        flags.infoButton = info.Add<Button>();

        // The inactive holder keeps the templates out of sight. They stay active themselves, so a
        // copy under an active parent shows without being switched on.
        var templates = At("Templates", panel, 10, 10);
        templates.SetActive(false);
        flags.tabButtonPrefab = TabTemplate(templates);
        flags.flagRowPrefab = RowTemplate(templates);
        panel.SetActive(wasActive);
        return flags;
    }

    /// <summary>
    /// Callers pass x so that the 36-wide button ends flush with the content's edge: -370 + 18 =
    /// -352.
    /// </summary>
    static Button ArrowButton(Node parent, string name, string arrow, float x)
    {
        var node = At(name, parent, 36, 40, x, FlagTabsY);
        Picture(node, "Button", SlateLight);
        var button = node.Add<Button>();
        button.Colors = PressColours;
        Label(node, "Text", arrow, 18).Color = Theme.PaleGold;
        return button;
    }

    /// <summary>
    /// Here x is the column's left edge, not its centre: Location at 70 with width 150 is centred
    /// on 145.
    /// </summary>
    static void Heading(Node bar, string name, string text, float x, float width, HorizontalAlign align)
    {
        var node = At(name, bar, width, 30, x + width / 2, 0);
        var label = Label(node, "Text", text.ToUpperInvariant(), 16, align);
        label.Color = Theme.PaleGold;
        label.Bold = true;
    }

    static Node TabTemplate(Node templates)
    {
        var tab = At("TabTemplate", templates, 92, 40);
        var image = tab.Add<Image>();
        image.Sprite = Theme.Art("Tab");
        image.Type = ImageType.Sliced;
        var button = tab.Add<Button>();
        button.Colors = PressColours;
        var label = Label(tab, "Text", "", 19);
        label.Bold = true;
        return tab;
    }

    /// <summary>
    /// The coordinate and date texts repeat the heading bar's columns by hand, as centres four
    /// units lower (141 against 145, 236 against 240), so a moved heading needs the same change
    /// here.
    /// </summary>
    static Node RowTemplate(Node templates)
    {
        var row = At("FlagRowTemplate", templates, FlagContentWidth - 8, RowHeight);
        Picture(row, "StatRowEven", new Color(1, 1, 1, 0.05f));
        row.Add<Button>().Colors = PressColours;
        var entry = row.Add<FlagRowEntry>();
        var layout = row.Add<LayoutElement>();
        layout.MinHeight = layout.PreferredHeight = RowHeight;
        // Buttons are 36 wide and 42 apart, leaving six units between neighbours.
        entry.starButton = IconButton(row, "StarButton", -336, "Flags/StarOutline", out entry.starImage);
        entry.lockButton = IconButton(row, "LockButton", -294, "Flags/LockOpen", out entry.lockImage);
        entry.starFilled = Theme.Art("Flags/StarFilled");
        entry.starOutline = Theme.Art("Flags/StarOutline");
        entry.lockClosed = Theme.Art("Flags/LockClosed");
        entry.lockOpen = Theme.Art("Flags/LockOpen");
        entry.nameText = RowText(row, "NameText", -142, 210, 20);
        entry.coordText = RowText(row, "CoordText", 70 + 75 - 4, 150, 18);
        entry.dateText = RowText(row, "DateText", 190 + 50 - 4, 100, 18);
        entry.coordText.Color = entry.dateText.Color = Theme.DimText;
        entry.editButton = IconButton(row, "EditButton", 300, "Flags/Edit", out _);
        entry.deleteButton = IconButton(row, "DeleteButton", 342, "Flags/Delete", out _);
        return row;
    }

    /// <summary>
    /// One line only: a long flag name ends in an ellipsis instead of wrapping out of the fixed row
    /// height or running into the next column.
    /// </summary>
    static TextLabel RowText(Node row, string name, float x, float width, float size)
    {
        var node = At(name, row, width, 40, x, 0);
        var label = Label(node, "Text", "", size, HorizontalAlign.Left);
        label.Color = FlagRowTextColour;
        label.Wrap = false;
        label.Overflow = TextOverflowMode.Ellipsis;
        return label;
    }

    static Button IconButton(Node row, string name, float x, string art, out Image? image)
    {
        var node = At(name, row, 36, 36, x, 0);
        // The clear 36-unit image takes the press, giving a larger target than the 30-unit icon,
        // which ignores raycasts. The icon is still the target graphic, since a press tint would
        // not show on a clear plate.
        node.Add<Image>().Color = Color.Clear;
        var icon = At("Icon", node, 30, 30);
        image = Picture(icon, art, Gold);
        image.RaycastTarget = false;
        var button = node.Add<Button>();
        button.Colors = PressColours;
        button.TargetGraphic = image;
        return button;
    }
}
