/*
 * Fills a host node with the player profile's widgets and connects them to a UserProfilePanel on
 * the same host. Profile first sets the host's size, because the close button and the icon buttons
 * are placed from the same width and height constants. Captions are fixed here, while the name and
 * figures start empty, and the crest area starts hidden. Register is called after the references
 * have been assigned.
 */
using Velmora.Client.Profiles;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client;

// The player profile: a small pop-up, enlarged on PCs, with the player's figures, the friend, mute and patron
// buttons, and the crest grid along its bottom.
public static partial class GameScene
{
    // A little wider than the first sketch, so the nine shields and the scrollbar sit inside the frame's border.
    const float ProfileWidth = 510, ProfileHeight = 300;
    /// <summary>
    /// Margin that the left-hand texts, the right-hand buttons and the crest area are all measured
    /// from, so changing it moves them together.
    /// </summary>
    const float ProfileInset = 24;

    static void Profile(Node host)
    {
        ((RectTransform)host.Transform).SizeDelta = new(ProfileWidth, ProfileHeight);
        var panel = host.Add<UserProfilePanel>();
        panel.panelRoot = host;
        panel.closeButton = SmallClose(host);

        var title = Theme.Heading("UserInfoTitle", UserProfilePanel.PanelTitle, 17);
        title.SetParent(host, false);
        // Clear of the frame's top edge, which is drawn a few units into the panel.
        title.TopBand(24, top: 14, sides: 60);

        var name = Theme.Label("UsernameText", "", 20, Theme.PaleGold, HorizontalAlign.Left, display: true, bold: true);
        name.SetParent(host, false);
        Spot(name, new(0, 1), new(0, 1), new(ProfileInset + 8, -40), new(300, 28));
        panel.usernameText = name.Get<TextLabel>();
        panel.usernameText!.Wrap = false;
        panel.usernameText.RichText = true;
        // Makes a caption with its value below and returns only the value's label. The caption
        // covers 68 to 84 units below the top and the value 86 to 106. Callers step x by 122 for a
        // width of 120, which leaves 2 units between columns.
        TextLabel Figure(string n, string caption, float x)
        {
            // 12 units: on a 1280 x 720 screen, where the panel is drawn a little over its size, no smaller than 12 px.
            var cap = Theme.Label(n + "Caption", caption, 12, Theme.DimText, HorizontalAlign.Left, display: true, bold: true);
            cap.SetParent(host, false);
            Spot(cap, new(0, 1), new(0, 1), new(x, -68), new(120, 16));
            var value = Theme.Label(n, "", 14, Theme.Parchment, HorizontalAlign.Left);
            value.SetParent(host, false);
            Spot(value, new(0, 1), new(0, 1), new(x, -86), new(120, 20));
            var label = value.Get<TextLabel>()!;
            label.Wrap = false;
            return label;
        }
        panel.xpText = Figure("XpText", "TOTAL XP", ProfileInset + 8);
        panel.ageText = Figure("AgeText", "ACCOUNT AGE", ProfileInset + 130);
        panel.startDateText = Figure("StartDateText", "STARTED", ProfileInset + 252);

        // Here x counts from the right edge, less the inset, and y from the panel's middle: 300 /
        // 2 - 56 = 94 up, or 56 below the top. The offsets -100 and -62 put the 30-unit icons 38
        // apart, a gap of 8.
        Button Icon(string n, float x, Sprite? sprite)
        {
            var node = At(n, host, 30, 30, x - ProfileInset, ProfileHeight / 2 - 56, anchorX: 1);
            var image = node.Add<Image>();
            image.Sprite = sprite;
            image.PreserveAspect = true;
            var button = node.Add<Button>();
            button.Colors = PressColours;
            return button;
        }
        // These sprites must be set before the icons are made, since the buttons take their first
        // picture from the panel's unfriended and unmuted fields.
        panel.unfriendedStarSprite = Theme.Art("ProfileUI/star_off");
        panel.friendedStarSprite = Theme.Art("ProfileUI/star_on");
        panel.unmutedSprite = Theme.Art("ProfileUI/mute_off");
        panel.mutedSprite = Theme.Art("ProfileUI/mute_on");
        panel.addFriendButton = Icon("AddFriendButton", -100, panel.unfriendedStarSprite);
        panel.muteButton = Icon("MuteButton", -62, panel.unmutedSprite);
        var patron = Theme.Button("OfferPatronButton", "Offer Patronage", null, width: 150, height: 30);
        patron.SetParent(host, false);
        Spot(patron, new(1, 1), new(1, 1), new(-ProfileInset - 6, -72), new(150, 30));
        patron.Find("Text")!.Get<TextLabel>()!.MaxSize = 14;
        panel.offerPatronButton = patron.Get<Button>();

        var crests = Widget("AccoladesContainer");
        crests.SetParent(host, false);
        // The area is 510 - 48 + 8 = 470 wide and starts 18 above the bottom. At 168 high it
        // reaches 186, or 114 below the top, 8 units under the figures, so a taller grid needs a
        // taller panel.
        Spot(crests, new(0.5f, 0), new(0.5f, 0), new(0, ProfileInset - 6), new(ProfileWidth - 2 * ProfileInset + 8, 168));
        crests.Add<Image>().Color = new Color(0, 0, 0, 0.28f);
        var crestTitle = Theme.Label("CrestsTitle", "", 15, Theme.Gold, display: true, bold: true);
        crestTitle.SetParent(crests, false);
        Spot(crestTitle, new(0.5f, 1), new(0.5f, 1), new(0, -6), new(232, 22));
        crests.Add<AccoladeStrip>().titleLabel = crestTitle.Get<TextLabel>();
        crests.SetActive(false);
        panel.accoladesContainer = crests;
        panel.Register();
    }

    static Button SmallClose(Node panel)
    {
        // The centre lies 22 units in from the top and right edges, which holds only while the
        // panel has the size Profile gives it.
        var node = At("CloseButton", panel, 26, 26, ProfileWidth / 2 - 22, ProfileHeight / 2 - 22);
        Picture(node, "Close", SlateLight);
        return node.Add<Button>();
    }
}
