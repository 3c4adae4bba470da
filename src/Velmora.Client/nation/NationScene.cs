/*
 * Builds the widgets of the nation screens in code and hands each panel component the nodes it
 * drives. Build is the entry point: it makes the rank help and the covers for joining, founding,
 * choosing and handing over, then the Members and Allies tabs, which keep references to the
 * dialogs they open. Small helpers such as Place, Art, Cover, Section and Row do the repeated
 * layout. What a button does is left to the component that receives it, and row templates are
 * built hidden.
 */
using Velmora.Client.Chat;
using Velmora.Client.Startup;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Nation;

/// <summary>
/// Fills the Nation panel's Members and Allies tabs, the rank help and the unite dialog, and places the panels of
/// moving between nations (join, found, choose, hand over) on the game canvas.
/// </summary>
public static class NationScene
{
    /// <summary>
    /// The tops follow from the heights: the band ends at 44, the column header runs from 50 to 80,
    /// and the list starts at 84, so changing one height means moving what lies below it.
    /// </summary>
    const float RowHeight = 56, BandHeight = 44, HeaderTop = 50, HeaderHeight = 30, ListTop = 84, InfoSize = 36;
    const int CreditsIconCode = 0xFFFB;
    const float CreditsIconTop = 0.85f;
    static readonly Color Shade = new(0, 0, 0, 0.55f);

    /// <summary>
    /// The canvas must already hold RankInfoPanel and UnitePaymentDialog, and the manager its
    /// Members and Allies contents, since these are used without a null check. The order matters:
    /// MembersTab stores the help, join, create and choice panels, so they are built first. A
    /// missing confirmation dialog is tolerated and passed on as null.
    /// </summary>
    public static void Build(Node canvas, NationPanelManager manager)
    {
        var dialog = manager.Node.GetInChildren<ConfirmationDialog>(true);
        if (dialog?.messageText is { } message && FriendStarIcon.Build("HudIconCredits", "icon_credits_0", CreditsIconCode, 1f, CreditsIconTop) is { } credits)
        {
            if (message.SpriteAsset is { } own)
            {
                // The icon goes into a renamed copy instead of own, because other labels may be
                // drawing from that same sprite asset. Only this dialog's message is switched to
                // the copy.
                var copy = own.Copy(own.Name + " (+credits)");
                copy.Fallbacks.Add(credits);
                message.SpriteAsset = copy;
            }
            else
                message.SpriteAsset = credits;
        }
        var help = RankHelp(canvas.Find("RankInfoPanel")!);
        var join = JoinPanel(canvas);
        var create = CreatePanel(canvas);
        var choice = ChoicePanel(canvas);
        HandOverPanel(canvas);
        var members = MembersTab(manager.membersContent!, dialog, help, join, create, choice);
        AlliesTab(manager.alliesContent!, dialog, UniteDialog(canvas.Find("UnitePaymentDialog")!));
        // Hidden nodes are searched too, since the composer may be closed while the scene is
        // built. Without a composer the link is simply not made.
        if (Objects.FindFirst<MessageComposer>(includeHidden: true) is { } composer)
            composer.membersPanel = members;
        // The shared dialog is at home in this panel: it must draw, and take clicks, above the tabs' contents.
        dialog?.Node.SetAsLastSibling();
    }

    /// <summary>
    /// Passing false keeps the node's local layout values, so sizes and anchors set before the call
    /// still hold under the new parent. Returning the node lets creation, placing and assignment
    /// stand in one expression.
    /// </summary>
    static Node Place(Node node, Node parent)
    {
        node.SetParent(parent, false);
        return node;
    }

    /// <summary>
    /// Reuses an image already on the node, so it can also dress a node that has one. If the theme
    /// has the art, the sprite is drawn in white, which leaves its own colours untinted; otherwise
    /// the fallback colour fills the node.
    /// </summary>
    static Image Art(Node node, string art, Color fallback)
    {
        var image = node.Get<Image>() ?? node.Add<Image>();
        if (Theme.Art(art) is { } sprite)
        {
            image.Sprite = sprite;
            // A sprite with a border is sliced, so its edges keep their thickness when the node is
            // stretched; one without a border is stretched whole.
            image.Type = sprite.Border == Vector4.Zero ? ImageType.Simple : ImageType.Sliced;
            image.Color = Color.White;
        }
        else
            image.Color = fallback;
        return image;
    }

    /// <summary>
    /// The exclamation mark only quiets the compiler: for a node without a label this still returns
    /// null, and the failure shows up where the result is used. ButtonOf behaves the same way.
    /// </summary>
    static TextLabel Text(Node node) => node.Get<TextLabel>()!;

    static Button ButtonOf(Node node) => node.Get<Button>()!;

    // The Members tab.

    static MembersPanel MembersTab(Node content, ConfirmationDialog? dialog, RankInfoPanel help, JoinNationPanel join, AbdicateCreatePanel create,
        AbdicationChoicePanel choice)
    {
        var band = Place(Widget("Image").TopBand(BandHeight), content);
        Art(band, "StatSectionHeader", Theme.Slate);
        // The right inset of 60 keeps the caption clear of the info button, which takes 36 units
        // plus a margin of 8 at that end.
        Place(Theme.Label("Caption", "MEMBERS", Theme.Size.Heading, Theme.PaleGold, display: true, bold: true).Fill(16, 60), band);
        var header = Place(Widget("HeaderRow").TopBand(HeaderHeight, HeaderTop, 8), content);
        Place(Theme.Label("Member", "Member", Theme.Size.Small, Theme.DimText, HorizontalAlign.Left).Anchored(new(0, 0), new(0.45f, 1)), header);
        // The heading starts at 52 percent of the header to sit over the rank controls, which
        // start at 370 of the row template's 700 units, about 53 percent. Move one and the other
        // must follow.
        Place(Theme.Label("Rank", "Rank", Theme.Size.Small, Theme.DimText, HorizontalAlign.Left).Anchored(new(0.52f, 0), new(0.8f, 1)), header);
        var scroll = Place(Theme.ScrollList("MemberScrollView").Fill(top: ListTop), content);
        // The top margin is (44 - 36) / 2 = 4, which centres the button in the band.
        var info = Place(Widget("InfoButton").Size(InfoSize, InfoSize).AtTopRight(8, (BandHeight - InfoSize) / 2), content);
        Art(info, "StatInfo", Theme.Gold);
        var infoButton = info.Add<Button>();

        var panel = content.Add<MembersPanel>();
        panel.memberScrollRect = scroll.Get<ScrollView>();
        // Rows belong in the scroll view's content node, not in the scroll view itself, or they
        // would not move when the list is scrolled.
        panel.memberListContent = panel.memberScrollRect!.Content!.Node;
        // The template hangs under the tab and not under the list, so it is never one of the
        // listed rows.
        panel.memberEntryPrefab = MemberRow(content);
        panel.infoButton = infoButton;
        panel.confirmationDialog = dialog;
        panel.rankInfoPanel = help;
        panel.joinNationPanel = join;
        panel.abdicateCreatePanel = create;
        panel.abdicationChoicePanel = choice;
        // Called once the references above are set, so a panel reached through its registration is
        // already wired.
        panel.Register();
        return panel;
    }

    static Node MemberRow(Node parent)
    {
        var row = Place(Widget("MemberRowTemplate").Size(700, RowHeight), parent);
        Art(row, "StatRowEven", new Color(0.2f, 0.2f, 0.24f));
        // Preferred and minimum height are both set, so a layout that stacks the rows has no
        // reason to squeeze them below 56.
        row.Layout(preferredHeight: RowHeight, minHeight: RowHeight);
        var name = Place(Theme.Label("Name", "", Theme.Size.Body, Theme.Parchment, HorizontalAlign.Left).Anchored(new(0, 0.5f), new(0.45f, 1)), row);
        // Only the left edge moves in by 14; the right edge stays at the anchor. In a row 700 wide
        // the name therefore runs from 14 to 315, well short of the rank controls at 370.
        name.Rect().OffsetMin = new(14, 0);
        var xp = Place(Theme.Label("Info", "", Theme.Size.Small, Theme.DimText, HorizontalAlign.Left).Anchored(new(0, 0), new(0.45f, 0.5f)), row);
        xp.Rect().OffsetMin = new(14, 2);
        // The dropdown and the plain rank label take the same place, 370 to 560, so only one of
        // them should be visible at a time. The action button starts at 700 - 10 - 120 = 570,
        // leaving a gap of 10.
        var dropdown = Place(Theme.Dropdown("RankDropdown", 190, 40).AtLeft(370), row);
        var rank = Place(Theme.Label("RankText", "", Theme.Size.Body, Theme.PaleGold, HorizontalAlign.Left).Size(190, 40).AtLeft(370), row);
        var action = Place(Theme.Button("ActionButton", "Remove", null, width: 120, height: 40).AtRight(10), row);
        var entry = row.Add<MemberEntry>();
        entry.nameText = Text(name);
        entry.xpText = Text(xp);
        entry.rankText = Text(rank);
        entry.rankDropdown = dropdown.Get<Dropdown>();
        entry.actionButton = ButtonOf(action);
        entry.actionButtonText = action.Find("Text")?.Get<TextLabel>();
        // Name and info each have half the row's height, so a wrapped second line would run into
        // the other.
        entry.nameText.Wrap = entry.xpText.Wrap = false;
        // Hidden so the template does not show in the tab; a row copied from it has to be
        // activated.
        row.SetActive(false);
        return row;
    }

    static RankInfoPanel RankHelp(Node host)
    {
        Place(Theme.Heading("TitleText", "Rank Privileges", Theme.Size.Title).TopBand(44, 22, 70), host);
        // The list starts at 84, below the heading that ends at 22 + 44 = 66, and stops 100 above
        // the bottom edge to leave room for the OK button.
        var scroll = Place(Theme.ScrollList("InfoScrollView").Fill(32, 32, 84, 100), host);
        var view = scroll.Get<ScrollView>()!;
        // The height of 100 is only a start: RankInfoPanel.LayoutContent replaces it with the
        // height of the wrapped text.
        var text = Place(Theme.Label("Info Text", "", Theme.Size.Body, Theme.Parchment).TopBand(100), view.Content!.Node);
        Text(text).Wrap = true;
        view.VerticalScrollbar = Scrollbar(scroll);
        view.VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        var ok = Place(Theme.Button("OkButton", "OK", null, primary: true, width: 200).AtBottom(26), host);
        var help = host.Add<RankInfoPanel>();
        help.contentText = Text(text);
        help.closeButton = ButtonOf(ok);
        help.Register();
        return help;
    }

    /// <summary>A thin gold bar on a dark track down the right of a list.</summary>
    static Scrollbar Scrollbar(Node list)
    {
        // Anchored to the full height of the list's right edge. The size of 14 by -8 makes the bar
        // 14 wide and 8 shorter than the list, 4 at each end, and the offset of -3 holds it just
        // inside the edge.
        var bar = Place(Widget("Scrollbar"), list);
        var rt = bar.Rect();
        rt.AnchorMin = new(1, 0);
        rt.AnchorMax = new(1, 1);
        rt.Pivot = new(1, 0.5f);
        rt.SizeDelta = new(14, -8);
        rt.AnchoredPosition = new(-3, 0);
        bar.Add<Image>().Color = new Color(0, 0, 0, 0.35f);
        // The handle starts out filling the track; as HandleRect it is then the scroll bar's to
        // size and move.
        var handle = Place(Widget("Handle").Fill(), bar);
        var image = handle.Add<Image>();
        image.Color = Theme.Gold with { A = 0.8f };
        var scrollbar = bar.Add<Scrollbar>();
        scrollbar.HandleRect = handle.Rect();
        scrollbar.TargetGraphic = image;
        scrollbar.Direction = SliderDirection.BottomToTop;
        return scrollbar;
    }

    // The Allies tab.

    static void AlliesTab(Node content, ConfirmationDialog? dialog, UnitePaymentDialog unite)
    {
        // The three sections, the empty message and the row templates all start hidden, so nothing
        // shows until AlliesPanel activates what it needs. The sections split the height into a
        // half and two quarters, from top to bottom.
        var panel = content.Add<AlliesPanel>();
        panel.confirmationDialog = dialog;
        panel.unitePaymentDialog = unite;
        (panel.alliesSection, panel.alliesListContent) = Section(content, "AlliesSection", "My Allies", 0, 0.5f);
        (panel.receivedInvitationsSection, panel.receivedInvitationsContent) = Section(content, "ReceivedInvitationsSection", "Received", 0.5f, 0.75f);
        (panel.sentInvitationsSection, panel.sentInvitationsContent) = Section(content, "SentInvitationsSection", "Sent", 0.75f, 1);
        // Fills the whole tab and so overlaps the sections; it is meant to be shown when they are
        // not.
        panel.emptyStateMessage = Place(Theme.Label("EmptyStateMessage", "No allies or invitations yet.", Theme.Size.Body, Theme.DimText).Fill(), content);
        panel.emptyStateMessage.SetActive(false);
        panel.allyEntryPrefab = AllyRow(content);
        panel.receivedInvitationPrefab = ReceivedRow(content);
        panel.sentInvitationPrefab = SentRow(content);
        panel.Register();
    }

    static (Node Section, Node List) Section(Node parent, string name, string title, float from, float to)
    {
        // The shares from and to are counted down from the top, while anchors count up from the
        // bottom, hence the subtraction. Received, from 0.5 to 0.75, gets anchors 0.25 to 0.5.
        var section = Place(Widget(name).Anchored(new(0, 1 - to), new(1, 1 - from)), parent);
        Place(Theme.Label("Title", title, Theme.Size.Heading, Theme.PaleGold, display: true, bold: true).TopBand(32), section);
        var list = Place(Theme.ScrollList(name + "List").Fill(top: 36), section);
        section.SetActive(false);
        // Returns the scroll view's content node, where entries go, along with the section, so the
        // caller can fill the one and show or hide the other.
        return (section, list.Get<ScrollView>()!.Content!.Node);
    }

    static Node Row(Node parent, string name, float height)
    {
        // Shared base of the three Allies rows. It is already hidden when the caller adds labels,
        // buttons and the entry component, and it hangs under the tab instead of a list.
        var row = Place(Widget(name).Size(660, height), parent);
        Art(row, "Plate", new Color(0.3f, 0.06f, 0.05f, 0.85f));
        row.Layout(preferredHeight: height, minHeight: height);
        row.SetActive(false);
        return row;
    }

    static Node AllyRow(Node parent)
    {
        var row = Row(parent, "AllyRowTemplate", 64);
        // The right inset of 380 clears both buttons: Invite to Unite starts 192 from the right
        // and is 180 wide, so it reaches 372.
        var name = Place(Theme.Label("NationName", "", Theme.Size.Body, AlliesPanel.AllyGold, HorizontalAlign.Left).Fill(16, 380), row);
        var breakButton = Place(Theme.Button("BreakAllianceButton", "Break Alliance", null, width: 170, height: 44).AtRight(12), row);
        var unite = Place(Theme.Button("InviteToUniteButton", "Invite to Unite", null, primary: true, width: 180, height: 44).AtRight(192), row);
        var entry = row.Add<AllyEntry>();
        entry.nationNameText = Text(name);
        entry.breakAllianceButton = ButtonOf(breakButton);
        entry.inviteToUniteButton = ButtonOf(unite);
        return row;
    }

    static Node ReceivedRow(Node parent)
    {
        var row = Row(parent, "ReceivedRowTemplate", 64);
        // Accept reaches 130 + 108 = 238 from the right, so the text stops at 250.
        var text = Place(Theme.Label("InvitationText", "", Theme.Size.Body, AlliesPanel.AllyInk, HorizontalAlign.Left).Fill(16, 250), row);
        var accept = Place(Theme.Button("AcceptButton", "Accept", null, primary: true, width: 108, height: 44).AtRight(130), row);
        var decline = Place(Theme.Button("DeclineButton", "Decline", null, width: 108, height: 44).AtRight(12), row);
        var entry = row.Add<ReceivedInvitationEntry>();
        entry.invitationText = Text(text);
        entry.acceptButton = ButtonOf(accept);
        entry.declineButton = ButtonOf(decline);
        return row;
    }

    static Node SentRow(Node parent)
    {
        var row = Row(parent, "SentRowTemplate", 64);
        // A single button reaching 12 + 120 = 132 leaves the text more room, with an inset of 150.
        var text = Place(Theme.Label("InvitationText", "", Theme.Size.Body, AlliesPanel.AllyInk, HorizontalAlign.Left).Fill(16, 150), row);
        var withdraw = Place(Theme.Button("WithdrawButton", "Cancel", null, width: 120, height: 44).AtRight(12), row);
        var entry = row.Add<SentInvitationEntry>();
        entry.invitationText = Text(text);
        entry.withdrawButton = ButtonOf(withdraw);
        return row;
    }

    static UnitePaymentDialog UniteDialog(Node host)
    {
        Place(Theme.Heading("Title", "Unite", Theme.Size.Title).TopBand(44, 22, 70), host);
        // Stops 190 above the bottom edge, which keeps a long message off the payment caption and
        // field stacked below it.
        var message = Place(Theme.Label("Message", "", Theme.Size.Body, Theme.Parchment).Fill(40, 40, 80, 190), host);
        Place(Theme.Caption("PaymentCaption", "Credits offered", 300).AtBottom(146), host);
        // Nine digits give at most 999,999,999, which still fits an int; a tenth could overflow
        // it.
        var input = Place(Theme.TextField("PaymentInput", "0", limit: 9, width: 300).AtBottom(100), host);
        // Buttons 200 wide and shifted 110 either way leave a gap of 20 between them. The other
        // button pairs on these panels are spaced by the same sum.
        var yes = Place(Theme.Button("YesButton", "Invite", null, primary: true, width: 200).AtBottom(30, -110), host);
        var no = Place(Theme.Button("NoButton", "Cancel", null, width: 200).AtBottom(30, 110), host);
        // The handler passed here is empty, so this call gives the button no action; the dialog
        // receives it as closeButton below.
        var close = Place(Theme.CloseButton("CloseButton", () => { }).AtTopRight(14, 14), host);
        var dialog = host.Add<UnitePaymentDialog>();
        dialog.titleText = host.Find("Title")?.Get<TextLabel>();
        dialog.messageText = Text(message);
        dialog.paymentInput = input.Get<TextField>();
        dialog.yesButton = ButtonOf(yes);
        dialog.noButton = ButtonOf(no);
        dialog.closeButton = ButtonOf(close);
        return dialog;
    }

    // The panels of moving between nations: each a shaded screen with its box in the middle.

    static Node Cover(Node canvas, string name, string title, float width, float height, out Node box)
    {
        // The shade fills the canvas and the box is its child, so activating or hiding the cover
        // acts on both. It is already inactive when the callers add their panel component, and it
        // stays out of sight until something activates it.
        var cover = Place(Widget(name).Fill(), canvas);
        cover.Add<Image>().Color = Shade;
        box = Place(Widget("Box").Size(width, height).Centre(), cover);
        Art(box, "Frame 1_0", Theme.Slate);
        Place(Theme.Heading("Title", title, Theme.Size.Title).TopBand(44, 22, 60), box);
        cover.SetActive(false);
        return cover;
    }

    static JoinNationPanel JoinPanel(Node canvas)
    {
        // Rows are placed by their distance from the top of the box, each caption 28 above its
        // field. The status line starts empty at 266, under the password field, and is drawn in
        // the error colour.
        var cover = Cover(canvas, "JoinNationPanel", "Join a Nation", 600, 430, out var box);
        Place(Theme.Caption("NameCaption", "Nation name").AtTop(92), box);
        var name = Place(Theme.TextField("NationNameInput", "Name of the nation", limit: 24).AtTop(120), box);
        Place(Theme.Caption("PasswordCaption", "Join password (if it has one)").AtTop(178), box);
        var password = Place(Theme.TextField("PasswordInput", "Join password", password: true, limit: 64).AtTop(206), box);
        var status = Place(Theme.Label("StatusText", "", Theme.Size.Body, Theme.ErrorRed).TopBand(30, 266, 40), box);
        var done = Place(Theme.Button("DoneButton", "Join", null, primary: true, width: 220).AtBottom(34), box);
        var close = Place(Theme.CloseButton("CloseButton", () => { }).AtTopRight(14, 14), box);
        var panel = cover.Add<JoinNationPanel>();
        panel.nationNameInput = name.Get<TextField>();
        panel.passwordInput = password.Get<TextField>();
        panel.statusText = Text(status);
        panel.doneButton = ButtonOf(done);
        panel.closeButton = ButtonOf(close);
        return panel;
    }

    static AbdicateCreatePanel CreatePanel(Node canvas)
    {
        const int columns = 10;
        const float swatch = 40, gap = 10;
        var cover = Cover(canvas, "AbdicateCreatePanel", "Found a Nation", 640, 520, out var box);
        Place(Theme.Caption("NameCaption", "Name of your new nation").AtTop(92), box);
        var name = Place(Theme.TextField("NationNameInput", "Nation name", limit: 24).AtTop(120), box);
        Place(Theme.Caption("ColourCaption", "Colour").AtTop(180), box);
        // The grid is 10 * 40 + 9 * 10 = 490 wide and 3 * 40 + 2 * 10 = 140 high, room for 30
        // swatches. It ends at 212 + 140 = 352, just above the status line at 372, so a fourth row
        // of colours would run into that line.
        var grid = Place(Widget("Swatches").Size(columns * swatch + (columns - 1) * gap, 3 * swatch + 2 * gap).AtTop(212), box);
        // One button per entry of NationColors, at the same index, so a swatch's position in the
        // array identifies its colour. Keep that order when changing the layout.
        var swatches = new Button[NationCreatePanel.NationColors.Length];
        for (var i = 0; i < swatches.Length; i++)
        {
            // The remainder gives the column and the whole-number division the row, each step
            // being 40 + 10 = 50. Swatch 23 is in column 3 and row 2, so it sits at 150, 100.
            var node = Place(Widget("Swatch" + i).Size(swatch, swatch).AtTopLeft(i % columns * (swatch + gap), i / columns * (swatch + gap)), grid);
            var image = node.Add<Image>();
            if (Theme.Art("SwatchFill") is { } fill)
                image.Sprite = fill;
            swatches[i] = node.Add<Button>();
        }
        var status = Place(Theme.Label("StatusText", "", Theme.Size.Body, Theme.ErrorRed).TopBand(30, 372, 40), box);
        var submit = Place(Theme.Button("SubmitButton", "Found Nation", null, primary: true, width: 220).AtBottom(34, -120), box);
        var cancel = Place(Theme.Button("CancelButton", "Cancel", null, width: 220).AtBottom(34, 120), box);
        var panel = cover.Add<AbdicateCreatePanel>();
        panel.nationNameInput = name.Get<TextField>();
        panel.statusText = Text(status);
        panel.submitButton = ButtonOf(submit);
        panel.cancelButton = ButtonOf(cancel);
        panel.swatchButtons = swatches;
        return panel;
    }

    static AbdicationChoicePanel ChoicePanel(Node canvas)
    {
        var cover = Cover(canvas, "AbdicationChoicePanel", "Where to Next?", 560, 330, out var box);
        Place(Theme.Label("Body", "Join another nation, or found one of your own.", Theme.Size.Body, Theme.Parchment).TopBand(60, 90, 40), box);
        // The two choices share a row 100 above the bottom edge, with Cancel alone beneath them at
        // 30.
        var join = Place(Theme.Button("JoinExistingButton", "Join a Nation", null, primary: true, width: 220).AtBottom(100, -120), box);
        var create = Place(Theme.Button("CreateNewButton", "Found a Nation", null, primary: true, width: 220).AtBottom(100, 120), box);
        var cancel = Place(Theme.Button("CancelButton", "Cancel", null, width: 220).AtBottom(30), box);
        var panel = cover.Add<AbdicationChoicePanel>();
        panel.joinExistingButton = ButtonOf(join);
        panel.createNewButton = ButtonOf(create);
        panel.cancelButton = ButtonOf(cancel);
        return panel;
    }

    static void HandOverPanel(Node canvas)
    {
        // Unlike the other covers, this one is not returned, so no tab built here holds a
        // reference to its panel.
        var cover = Cover(canvas, "TransferSovereignPanel", "Hand Over", 560, 360, out var box);
        var body = Place(Theme.Label("Body", "Hand NATIONNAME to another member? They become its Sovereign.", Theme.Size.Body, Theme.Parchment)
            .TopBand(70, 84, 40), box);
        // Starts at 170, below the body text, which ends at 84 + 70 = 154. The list of members is
        // not filled here; the panel gets the dropdown and the body label to set itself.
        var members = Place(Theme.Dropdown("MemberDropdown", 360).AtTop(170), box);
        var confirm = Place(Theme.Button("ConfirmButton", "Hand Over", null, primary: true, width: 200).AtBottom(30, -110), box);
        var cancel = Place(Theme.Button("CancelButton", "Cancel", null, width: 200).AtBottom(30, 110), box);
        var panel = cover.Add<TransferSovereignPanel>();
        panel.bodyText = Text(body);
        panel.memberDropdown = members.Get<Dropdown>();
        panel.confirmButton = ButtonOf(confirm);
        panel.cancelButton = ButtonOf(cancel);
    }
}
