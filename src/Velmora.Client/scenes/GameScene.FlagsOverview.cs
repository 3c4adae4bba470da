using Velmora.Client.Flags;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client;

// The world overview in the Map Flags panel, the flag and list dialogs, and the camera button.
public static partial class GameScene
{
    /// <summary>The painted picture of the whole world, one picture spanning the tile grid.</summary>
    public const string WorldPicture = "world/WorldPicture";
    const string NameTierPrefix = "world/NameTier_";

    /// <summary>Tiers of region names: provinces, other large names, medium, small, smallest. The zoom stops at 8,
    /// so the two smallest tiers come in earlier than the class's own defaults.</summary>
    static readonly (string Picture, float FadeIn, float FadeOut, bool HardGate)[] NameTierLooks =
    [
        ("Provinces", 1, 3, false), ("Large", 1.5f, 5, true), ("Medium", 2.2f, 6, true), ("Small", 3.6f, 14, true), ("Smallest", 5.5f, 16, true),
    ];

    static void FlagOverview(Node panel, MapFlagsPanel flags)
    {
        var wasActive = panel.ActiveSelf;
        panel.SetActive(false);
        var container = At("MapContainer", panel, FlagContentWidth, FlagContentHeight, 0, FlagContentY);
        var area = Stretched("MapArea", container);
        area.Add<Image>().Color = new Color(0.04f, 0.05f, 0.07f, 1);
        var image = Stretched("MapImage", area).Add<RawImage>();
        image.RaycastTarget = false;
        var zoomPan = area.Add<MapZoomPan>();
        zoomPan.mapImage = image;
        // The frame lies behind the map and shows as a rim around it.
        var border = At("MapBorder", panel, FlagContentWidth + 14, FlagContentHeight + 14, 0, FlagContentY);
        Picture(border, "Plate", Gold).RaycastTarget = false;
        border.SetSiblingIndex(container.SiblingIndex);
        border.SetActive(false);
        var overview = panel.Add<MapFlagViewController>();
        overview.listContainer = panel.Find("ListContainer");
        overview.mapContainer = container;
        overview.mapBorder = border;
        overview.panelTitleText = panel.Find("Title/Text")?.Get<TextLabel>();
        overview.mapContent = area.Rect();
        overview.mapImage = image;
        // The painted world holds few colours: kept as their numbers beside a row of them, a quarter of full colour.
        if (PalettedWorld() is { } paletted)
            (overview.beautyMapTexture, overview.beautyMapColours) = paletted;
        else
            overview.beautyMapTexture = ShownOnly(WorldPicture);
        overview.viewMapButtonText = flags.viewMapButton?.Node.Find("Text")?.Get<TextLabel>();
        overview.viewMapButtonImage = flags.viewMapButton?.Node.Find("Icon")?.Get<Image>();
        overview.spriteGoToMap = Theme.Art("Flags/GoToMap");
        overview.spriteGoToList = Theme.Art("Flags/GoToList");
        overview.mapPinPrefab = PinTemplate(panel.Find("Templates")!);
        overview.pinNameFont = FontLibrary.Get(FontLibrary.DisplayBoldName);
        for (var i = 0; i < NameTierLooks.Length && i < overview.nameTiers.Count; i++)
        {
            var (picture, fadeIn, fadeOut, hardGate) = NameTierLooks[i];
            var tier = overview.nameTiers[i];
            (tier.fadeInZoom, tier.fadeOutZoom, tier.hardGate) = (fadeIn, fadeOut, hardGate);
            var path = NameTierPrefix + picture;
            tier.loadTexture = () =>
            {
                var (texture, tones) = NamePicture(path);
                tier.tones = tones;
                return texture;
            };
        }
        panel.SetActive(wasActive);
    }

    /// <summary>
    /// A picture that is only ever drawn, never read: once it has reached the graphics side its copy in memory goes
    /// (the world picture and the name tiers are 16 MB each).
    /// </summary>
    static Texture2D? ShownOnly(string path)
    {
        if (!Resources.Exists(path) || Resources.Load<Texture2D>(path) is not { } picture)
            return null;
        picture.Apply(false, makeNoLongerReadable: true);
        return picture;
    }

    // The painted world as colour numbers, made once for the program as the packaged pictures and the tiers are.
    static (Texture2D Numbers, Texture2D Colours)? s_world;
    static bool s_worldInFullColour;

    /// <summary>The painted world as its colours' numbers and a row of them; none when it holds too many colours.</summary>
    internal static (Texture2D Numbers, Texture2D Colours)? PalettedWorld()
    {
        if (s_world is { } kept && !kept.Numbers.IsDestroyed && !kept.Colours.IsDestroyed)
            return kept;
        if (s_worldInFullColour || Resources.EntryOf<Texture2D>(WorldPicture) is not { } file)
            return null;
        s_world = PalettePicture.FromFile(file, WorldPicture);
        if (s_world is null)
        {
            s_worldInFullColour = true;
            Log.Warning($"[GameScene] {WorldPicture} holds more than {PalettePicture.MaxColours} colours: the overview keeps it in full colour.");
        }
        return s_world;
    }

    // A tier's picture, made once for the program as the packaged pictures are.
    static readonly Dictionary<string, (Texture2D? Picture, TwoTonePicture.Tones? Tones)> s_namePictures = new(StringComparer.Ordinal);

    /// <summary>
    /// A tier of names, kept on the graphics side as blend and alpha when it is painted in two colours (8 MB
    /// against 16 for each tier), else in full colour as it came.
    /// </summary>
    internal static (Texture2D? Picture, TwoTonePicture.Tones? Tones) NamePicture(string path)
    {
        if (s_namePictures.TryGetValue(path, out var made) && made.Picture is { IsDestroyed: false })
            return made;
        if (!Resources.Exists(path))
            return (null, null);
        // Made straight from the file, its full-colour pixels held outside the collected heap only while the copy is
        // written (a tier's 16 MB would otherwise wait there as garbage, beside the overview just opened).
        if (Resources.EntryOf<Texture2D>(path) is { } file && TwoTonePicture.FromFile(file, path) is { } twoTone)
            made = (twoTone.Picture, twoTone.Tones);
        else if (Resources.Load<Texture2D>(path) is { } picture)
        {
            picture.Apply(false, makeNoLongerReadable: true);
            made = (picture, null);
        }
        else
            return (null, null);
        s_namePictures[path] = made;
        return made;
    }

    static Node PinTemplate(Node templates)
    {
        var pin = At("MapPinTemplate", templates, 14, 17.5f);
        var image = pin.Add<Image>();
        image.PreserveAspect = true;
        pin.Add<Button>().Transition = Transition.None;
        return pin;
    }

    static void FlagDialog(Node host)
    {
        var wasActive = host.ActiveSelf;
        host.SetActive(false);
        ((RectTransform)host.Transform).SizeDelta = new(FlagDialogWidth, FlagDialogHeight);
        var dialog = host.Add<CreateFlagDialog>();
        const float top = FlagDialogHeight / 2, inner = FlagDialogWidth - 80;
        var title = At("Title", host, inner, 44, 0, top - 44);
        dialog.titleText = Title(Label(title, "Text", "Create Map Flag", 28));
        dialog.coordLabel = Label(At("Coords", host, inner, 26, 0, top - 78), "Text", "", 18);
        dialog.coordLabel.Color = Theme.DimText;
        Caption(host, "NameCaption", "Name", top - 112);
        var name = Theme.TextField("NameInput", "Name this place", limit: 20, width: inner).At(0, top - 144, inner, 46);
        name.SetParent(host, false);
        dialog.nameInput = name.Get<TextField>();
        Caption(host, "ColourCaption", "Name colour", top - 182);
        var swatches = At("Swatches", host, inner, 40, 0, top - 214);
        var swatchRow = swatches.Add<RowLayout>();
        swatchRow.Spacing = 14;
        swatchRow.ChildAlignment = Alignment.MiddleLeft;
        swatchRow.ChildForceExpandWidth = false;
        dialog.colorSwatchContainer = swatches;
        Caption(host, "ListCaption", "List", top - 252);
        var list = Theme.Dropdown("ListDropdown", inner).At(0, top - 284, inner, 46);
        list.SetParent(host, false);
        dialog.listDropdown = list.Get<Dropdown>();
        Caption(host, "MarkerCaption", "Marker", top - 322);
        var markers = At("MarkerPicker", host, inner, 120, 0, top - 392);
        Picture(markers, "Field", new Color(0.05f, 0.05f, 0.07f));
        dialog.markerPickerContainer = markers;
        Caption(host, "InsigniaCaption", "Insignia", top - 470);
        var insignias = At("InsigniaPicker", host, inner, 48, 0, top - 504);
        var insigniaRow = insignias.Add<RowLayout>();
        insigniaRow.Spacing = 10;
        insigniaRow.ChildAlignment = Alignment.MiddleLeft;
        insigniaRow.ChildForceExpandWidth = false;
        dialog.insigniaPickerContainer = insignias;
        dialog.confirmButton = Button("ConfirmButton", host, "Save Flag", 200, 50, 110, -top + 46);
        dialog.cancelButton = Button("CancelButton", host, "Cancel", 200, 50, -110, -top + 46);
        var templates = At("Templates", host, 10, 10);
        templates.SetActive(false);
        dialog.colorSwatchPrefab = SwatchTemplate(templates);
        dialog.markerThumbPrefab = ThumbTemplate(templates, "MarkerThumb", 42);
        dialog.insigniaThumbPrefab = ThumbTemplate(templates, "InsigniaThumb", 44);
        dialog.markerGlowSprite = Theme.Art("Flags/Glow");
        host.SetActive(wasActive);
    }

    static void Caption(Node host, string name, string text, float y)
    {
        var node = At(name, host, FlagDialogWidth - 80, 24, 0, y);
        var label = Label(node, "Text", text, 17, HorizontalAlign.Left);
        label.Color = Theme.DimText;
    }

    static Node SwatchTemplate(Node templates)
    {
        var swatch = At("SwatchTemplate", templates, 36, 36);
        var fill = swatch.Add<Image>();
        fill.Sprite = Theme.Art("SwatchFill");
        var element = swatch.Add<LayoutElement>();
        element.MinWidth = element.PreferredWidth = element.MinHeight = element.PreferredHeight = 36;
        swatch.Add<Button>().Colors = PressColours;
        return swatch;
    }

    /// <summary>A thumb is its picture: the marker or insignia drawn whole, with a caption for the "None" choice.</summary>
    static Node ThumbTemplate(Node templates, string name, float size)
    {
        var thumb = At(name, templates, size, size);
        thumb.Add<Image>().PreserveAspect = true;
        var caption = At("Caption", thumb, size, size);
        var label = Label(caption, "Text", "", 13);
        label.Color = Theme.Parchment;
        var element = thumb.Add<LayoutElement>();
        element.MinWidth = element.PreferredWidth = element.MinHeight = element.PreferredHeight = size;
        thumb.Add<Button>().Colors = PressColours;
        return thumb;
    }

    static void RenameDialog(Node canvas)
    {
        var host = At("TabRenameDialog", canvas, 480, 230);
        Picture(host, PopUpFrame, Slate);
        host.SetActive(false);
        Title(Label(At("Title", host, 400, 40, 0, 76), "Text", "Rename List", 26));
        var field = Theme.TextField("NameInput", "List name", limit: 10, width: 360).At(0, 14, 360, 46);
        field.SetParent(host, false);
        var confirm = Button("ConfirmButton", host, "Rename", 160, 48, 90, -66);
        var cancel = Button("CancelButton", host, "Cancel", 160, 48, -90, -66);
        var dialog = host.Add<TabRenameDialog>();
        dialog.nameInput = field.Get<TextField>();
        dialog.confirmButton = confirm;
        dialog.cancelButton = cancel;
    }

    static void CameraButton(Node canvas)
    {
        // In the corner beside the compass, clear of the stats bar and the side menu.
        var node = At("ScreenshotButton", canvas, 60, 60, 60, -46, anchorX: 0, anchorY: 1);
        Picture(node, "CornerPlate", Slate);
        var icon = At("Icon", node, 40, 40);
        Picture(icon, "Flags/Camera", Gold).RaycastTarget = false;
        var button = node.Add<Button>();
        button.Colors = PressColours;
        // Just under the message line, its letters clear of the line's: "Screenshot saved!" often shows while a message does.
        var note = At("ScreenshotNote", canvas, 420, 36, 0, -MessageLineBelowTop - 28, anchorY: 1);
        var label = Label(note, "Text", "", 22);
        label.Color = Theme.PaleGold;
        var tools = new Node("MapScreenshot", canvas, new RectTransform());
        tools.Add<MapBeautyBaker>();
        var capture = tools.Add<MapScreenshot>();
        capture.screenshotButton = button;
        capture.feedbackLabel = label;
    }
}
