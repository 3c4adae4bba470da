/*
 * Builds the widgets of the nation's settings tab and its pop-ups in code and hands the references
 * to the panel components that drive them. Build is the entry point: it makes the tab first,
 * because the migration pop-up, the rebirth clock and the appearance button all need it, and does
 * the patron pop-ups last. One confirmation dialog, found once, is shared by the tab and the
 * patron panel. Hosts are looked up by name under the canvas or the manager, and a missing one
 * skips only its own pop-up, except for the settings content, without which nothing is built.
 */
using Velmora.Client.Advances;
using Velmora.Client.Chat;
using Velmora.Client.MapView;
using Velmora.Client.Nation;
using Velmora.Client.Options;
using Velmora.Client.Startup;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Rules.Rebirth;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.NationOptions;

/// <summary>
/// Fills the Nation panel's Settings tab, the migration pop-up, the appearance pop-up and the patron pop-ups, and
/// puts the rebirth clock beside the tab.
/// </summary>
public static class NationOptionsScene
{
    /// <summary>
    /// ColumnWidth sets the width of the left column and its buttons and also the start of the
    /// right column, so changing it moves both.
    /// </summary>
    const float ColumnWidth = 300, ButtonH = 58, ToggleH = 30, RowGap = 8;
    /// <summary>
    /// Caps how many entries of EmblemColours are offered. A colour added to that array stays out
    /// of the pop-up until this count is raised as well.
    /// </summary>
    const int EmblemColourCount = 10;
    const float PatronTableScale = 1.25f;
    /// <summary>
    /// In the table's own units, before scaling. At 1.25 it covers 700 by 537.5 of the 760 by 700
    /// pop-up, which leaves 30 at each side.
    /// </summary>
    static readonly Vector2 PatronTableSize = new(560, 430);

    // A mid tone behind the emblems: the white pictures and the chosen one, drawn black, both stand out on it.
    static readonly Color EmblemWell = new(0.46f, 0.43f, 0.37f, 1);

    static readonly Color[] EmblemColours =
    [
        new(1, 1, 1), new(0.08f, 0.08f, 0.1f), new(0.95f, 0.8f, 0.25f), new(0.78f, 0.16f, 0.14f), new(0.16f, 0.36f, 0.78f),
        new(0.2f, 0.6f, 0.28f), new(0.55f, 0.25f, 0.7f), new(0.95f, 0.55f, 0.15f), new(0.55f, 0.85f, 0.95f), new(0.6f, 0.45f, 0.3f),
    ];

    /// <summary>
    /// Returns before building anything, the patron pop-ups included, when the manager has no
    /// settings content.
    /// </summary>
    public static void Build(Node canvas, NationPanelManager manager, AdvancesPanel advances)
    {
        if (manager.settingsContent is not { } content)
            return;
        // May be null; the users below pass it on or call it with a null check.
        var dialog = manager.Node.GetInChildren<ConfirmationDialog>(true);
        var tab = SettingsTab(content, advances, dialog);
        tab.messagesPanel = canvas.Find("Messages Panel")?.GetInChildren<MessagesPanel>(true);
        tab.migrateOptionsPanel = canvas.Find("MigrateOptionsPanel");
        if (tab.migrateOptionsPanel is { } popUp)
            MigratePopUp(popUp, tab);
        // Added to the content's parent, not to the content, so that switching the content node
        // off does not switch off the clock's own node.
        var clock = content.Parent!.Add<RebirthSimulator>();
        clock.settingsPanel = tab;
        clock.levelConfig = advances.levelConfig;
        // The world owns the countdown; the clock here drains it on the real hours in step with it.
        clock.simulateDecay = true;
        // One simulated hour lasts 3600 real seconds, so the countdown runs at real speed.
        clock.simulatedSecondsPerHour = 3600;
        clock.simulateXPGain = false;
        // Both the host and the component on it must exist. Otherwise the pop-up stays empty and
        // the customize button gets no listener here.
        if (manager.Node.Find("CustomizeAppearancePanel") is { } appearanceHost && appearanceHost.Get<CustomizeAppearancePanel>() is { } appearance)
        {
            AppearancePopUp(appearanceHost, appearance);
            HostCloseHidden.Attach(appearanceHost, canvas.Find("Nation Panel"));
            tab.customizeAppearanceButton?.OnClick.AddListener(() =>
            {
                // Rank is read at the click and not while building, so a promotion or demotion
                // counts from the next click. General and every rank numbered below it get no
                // response.
                if (tab.PlayerRank <= (int)NationRank.General)
                    return;
                // Over the tabs, under the shared dialog.
                appearanceHost.SetAsLastSibling();
                // Must follow the line that raises the host: the node moved last ends up last
                // among its siblings, and swapping the two would put the pop-up over its own
                // dialog.
                dialog?.Node.SetAsLastSibling();
                appearanceHost.SetActive(true);
            });
        }
        PatronPopUps(canvas, dialog);
    }

    /// <summary>
    /// Returns the node it has just parented, so that a widget can be made, placed and kept in one
    /// expression.
    /// </summary>
    static Node Place(Node node, Node parent)
    {
        node.SetParent(parent, false);
        return node;
    }

    /// <summary>
    /// For nodes known to carry a button; the null check is only silenced, so any other node would
    /// yield null.
    /// </summary>
    static Button ButtonOf(Node node) => node.Get<Button>()!;

    /// <summary>
    /// Relies on the themed button keeping its caption in a child named "Text"; a node without that
    /// child throws here.
    /// </summary>
    static TextLabel LabelOf(Node node) => node.Find("Text")!.Get<TextLabel>()!;

    /// <summary>
    /// Creates the component first, then each widget, storing the references in the component as it
    /// goes. The buttons and toggles are made without handlers, so their behaviour is left to
    /// SettingsPanel. The messages panel and the migration pop-up are not set here but by Build,
    /// once this returns.
    /// </summary>
    static SettingsPanel SettingsTab(Node content, AdvancesPanel advances, ConfirmationDialog? dialog)
    {
        var tab = content.Add<SettingsPanel>();
        tab.advancesPanel = advances;
        tab.levelConfig = advances.levelConfig;
        tab.techDatabase = advances.techDatabase;
        tab.rebirthConfig = RebirthConfig.Shipped;
        tab.confirmationDialog = dialog;
        // The members panel sits beside the settings content under the same parent. The field
        // stays null when that sibling is missing.
        tab.membersPanel = content.Parent?.Find("MembersContent")?.Get<MembersPanel>();

        // The left column: the four leaders' buttons, then the player's own map toggles.
        var left = Place(Column("LeftColumn", RowGap, new Padding(0, 4, 0, 0)).Anchored(new(0, 0), new(0, 1)), content);
        left.Rect().SizeDelta = new(ColumnWidth, 0);
        // The offset is half the width plus a margin: 300 / 2 + 6 = 156 for the column's centre,
        // so it runs from 6 to 306.
        left.Rect().AnchoredPosition = new(ColumnWidth / 2 + 6, 0);
        var column = left.Get<ColumnLayout>()!;
        column.ControlChildWidth = true;
        // The column stretches its children to its own width but leaves their heights alone, so
        // the children bring their own height.
        column.ControlChildHeight = false;
        // Makes one of the left column's buttons and returns its node, from which callers take the
        // button and, where the tab needs to change the caption, the label. Wrapping lets a longer
        // caption break inside the 300 wide button, and rich text lets it carry markup.
        Node Action(string name, string text)
        {
            var node = Place(Theme.Button(name, text, null, width: ColumnWidth, height: ButtonH), left);
            node.Layout(preferredHeight: ButtonH);
            var label = LabelOf(node);
            label.Wrap = true;
            label.RichText = true;
            return node;
        }
        tab.customizeAppearanceButton = ButtonOf(Action("CustomizeAppearanceButton", "Customize Appearance"));
        var reset = Action("ResetAdvancesButton", "Reset Advances");
        (tab.resetAdvancesButton, tab.resetAdvancesText) = (ButtonOf(reset), LabelOf(reset));
        var migrate = Action("MigrateNationButton", "Migrate Nation");
        (tab.migrateNationButton, tab.migrateNationText) = (ButtonOf(migrate), LabelOf(migrate));
        var suspend = Action("SuspendNationButton", "Suspend Nation");
        (tab.suspendNationButton, tab.suspendNationText) = (ButtonOf(suspend), LabelOf(suspend));
        Place(Theme.Label("MapCaption", "MAP DISPLAY", Theme.Size.Small, Theme.DimText, HorizontalAlign.Left, display: true, bold: true), left)
            .Layout(preferredHeight: 30);
        // Same pattern as Action: the toggle starts off, has no handler yet and is returned for
        // the tab to keep.
        Toggle MapToggle(string name, string text)
        {
            var node = Place(Theme.Toggle(name, text, false, null, ColumnWidth), left);
            node.Layout(preferredHeight: ToggleH);
            return node.Get<Toggle>()!;
        }
        tab.revealTouchedResourcesToggle = MapToggle("RevealTouchedResourcesToggle", "Resource History");
        tab.showGridToggle = MapToggle("ShowGridToggle", "Grid on open land");
        tab.showGridMountainsToggle = MapToggle("ShowGridMountainsToggle", "Grid on mountains");
        tab.showGridWaterToggle = MapToggle("ShowGridWaterToggle", "Grid on water");

        // The right column: the rebirth bar, the join password and the nation's toggles.
        var right = Place(Widget("RightColumn").Anchored(new(0, 0), new(1, 1)), content);
        // Starts at 330, which leaves 24 between the left column's right edge at 306 and this
        // column.
        right.Rect().OffsetMin = new(ColumnWidth + 30, 0);
        right.Rect().OffsetMax = new(-4, 0);
        RebirthSection(right, tab);

        Place(Theme.Label("PasswordCaption", "Join password", Theme.Size.Small, Theme.DimText, HorizontalAlign.Left).Size(150, 42)
            .AtTopLeft(0, 142), right);
        // The limit comes from SettingsPanel, so the field cannot accept more characters than the
        // panel's own constant names.
        var password = Place(Theme.TextField("PasswordInput", "No password", limit: SettingsPanel.JoinPasswordLimit, width: 240, height: 42)
            .AtTopLeft(160, 142), right);
        tab.passwordInput = password.Get<TextField>();

        // The list starts 196 down. The password row above ends at 142 + 42 = 184, so 12 stays
        // free between them.
        var toggles = Place(Column("Checkboxes", 2, new Padding(0)).Fill(0, 0, 196, 0), right);
        var layout = toggles.Get<ColumnLayout>()!;
        layout.ControlChildWidth = true;
        layout.ControlChildHeight = false;
        Toggle NationToggle(string name, string text)
        {
            var node = Place(Theme.Toggle(name, text, false, null, 400), toggles);
            node.Layout(preferredHeight: ToggleH);
            // The captions differ much in length; auto-sizing lets the longest adapt to its row.
            node.Find("Label")!.Get<TextLabel>()!.AutoSize = true;
            return node.Get<Toggle>()!;
        }
        tab.blockChatInvitationsToggle = NationToggle("BlockChatInvitationsToggle", "Block Chat Invitations");
        tab.blockIncomingNationMessagesToggle = NationToggle("BlockIncomingNationMessagesToggle", "Block Nation Messages In & Out");
        tab.incognitoToggle = NationToggle("IncognitoToggle", "Incognito");
        tab.blockUniteInvitationsToggle = NationToggle("BlockUniteInvitationsToggle", "Block Unite Invitations");
        tab.blockAllianceInvitationsToggle = NationToggle("BlockAllianceInvitationsToggle", "Block Alliance Invitations");
        tab.counterInvadeToggle = NationToggle("CounterInvadeToggle", "Counter Invade");
        // Shares the list's top of 196, which puts it level with the first toggle, at the opposite
        // edge.
        var info = Place(Widget("CheckboxesInfoButton").Size(34, 34).AtTopRight(0, 196), right);
        info.Add<Image>().Sprite = Theme.Art("StatInfo");
        tab.checkboxesInfoButton = info.Add<Button>();
        return tab;
    }

    /// <summary>
    /// Everything here stacks inside a band 138 high: title from 4 to 36, bar from 44 to 84, force
    /// button from 94 to 134. The password row begins at 142, so a taller section would run into
    /// it.
    /// </summary>
    static void RebirthSection(Node right, SettingsPanel tab)
    {
        var section = Place(Widget("RebirthSection").TopBand(138), right);
        tab.rebirthSection = section;
        var title = Place(Theme.Label("RebirthInfoText", "", Theme.Size.Body, Theme.PaleGold, HorizontalAlign.Left, display: true, bold: true)
            .TopBand(32, 4, 0), section);
        // Pulls in only the right edge and keeps the top offset. The info button takes 34 at that
        // side, so 44 leaves a gap of 10.
        title.Rect().OffsetMax = new(-44, title.Rect().OffsetMax.Y);
        tab.rebirthInfoText = title.Get<TextLabel>();
        tab.rebirthInfoText!.AutoSize = true;
        var info = Place(Widget("RebirthInfoButton").Size(34, 34).AtTopRight(0, 3), section);
        info.Add<Image>().Sprite = Theme.Art("StatInfo");
        tab.rebirthInfoButton = info.Add<Button>();

        // The bar's children draw in the order they are added: the fill lies on the well, the
        // frame covers the fill's ends and the text comes on top. Adding them in another order
        // would hide the text or the fill's trim.
        var bar = Place(Widget("RebirthProgressBar").TopBand(40, 44, 0), section);
        var well = bar.Add<Image>();
        well.Sprite = Theme.Art("HudFillWell");
        well.Type = ImageType.Sliced;
        var fillArea = Place(Widget("Fill Area").Fill(14, 14, 9, 9), bar);
        var fill = Place(Widget("Fill").Fill(), fillArea);
        var fillImage = fill.Add<Image>();
        fillImage.Type = ImageType.Sliced;
        // The tab receives both pictures, for progress and for countdown, and the fill starts with
        // the progress one. The frame below follows the same pattern, so the two should be
        // switched as a pair.
        tab.progressBarSprite = Theme.Art("RebirthFillProgress");
        tab.countdownBarSprite = Theme.Art("RebirthFillCountdown");
        fillImage.Sprite = tab.progressBarSprite;
        tab.rebirthBarFillImage = fillImage;
        // Negative insets let the frame overhang the bar by 6 at the sides and by 2 above and
        // below.
        var frame = Place(Widget("Frame").Fill(-6, -6, -2, -2), bar);
        var frameImage = frame.Add<Image>();
        frameImage.Type = ImageType.Sliced;
        frameImage.RaycastTarget = false;
        tab.progressOverlaySprite = Theme.Art("RebirthFrameProgress");
        tab.countdownOverlaySprite = Theme.Art("RebirthFrameCountdown");
        frameImage.Sprite = tab.progressOverlaySprite;
        tab.rebirthOverlayImage = frameImage;
        // Serves as a display only: setting its value resizes the fill, and with Interactable off
        // the player cannot drag it.
        var slider = bar.Add<Slider>();
        slider.FillRect = fill.Rect();
        slider.Interactable = false;
        tab.rebirthProgressBar = slider;
        var text = Place(Theme.Label("RebirthProgressText", "", Theme.Size.Body, Color.White, display: true, bold: true).Fill(), bar);
        tab.rebirthProgressText = text.Get<TextLabel>();

        var force = Place(Theme.Button("ForceRebirthButton", "Force Rebirth", null, width: 200, height: 40).AtTopLeft(0, 94), section);
        tab.forceRebirthButton = ButtonOf(force);
        tab.forceRebirthText = LabelOf(force);
        // Starts hidden and shows only once its node is switched on.
        force.SetActive(false);
    }

    /// <summary>The question, the colony and whole-nation buttons and a close button; the tier row is added once the prices load.</summary>
    static void MigratePopUp(Node popUp, SettingsPanel tab)
    {
        // The host node already exists; this sizes it and fills it.
        popUp.Rect().SizeDelta = new(720, 300);
        var text = Place(Theme.Label("MigrateText", "Where should the nation go? A colony tile lands near the middle of your screen; moving the entire nation leaves all its land behind.",
            Theme.Size.Body, Theme.Parchment).TopBand(96, 52, 64), popUp);
        text.Name = "MigrateText";
        // The two buttons are 230 wide and centred 130 either side of the middle, so they run from
        // -245 to -15 and from 15 to 245, with 30 between them.
        var colony = Place(Theme.Button("MigrateColonyButton", "Send Colony", null, width: 230, height: 56).Centre(-130, -50), popUp);
        var entire = Place(Theme.Button("MigrateEntireButton", "Entire Nation", null, primary: true, width: 230, height: 56).Centre(130, -50), popUp);
        tab.migrateColonyButton = ButtonOf(colony);
        tab.migrateEntireButton = ButtonOf(entire);
        // Closing only hides the pop-up, so its widgets and the tab's references to them stay
        // valid for the next opening.
        Place(Theme.CloseButton("CloseButton", () => popUp.SetActive(false)).AtTopRight(10, 10), popUp);
    }

    /// <summary>
    /// Fills several lists on the panel that are matched by position: swatch buttons with
    /// NationCreatePanel.NationColors, emblem buttons with emblem sprites, and emblem colour
    /// buttons with emblem colours. Skipping or reordering an entry in one list alone would make a
    /// click pick the wrong item.
    /// </summary>
    static void AppearancePopUp(Node host, CustomizeAppearancePanel panel)
    {
        host.Rect().SizeDelta = new(640, 560);
        Place(Theme.Heading("Title", "Nation Appearance", Theme.Size.Heading).TopBand(36, 22, 70), host);
        Place(Theme.CloseButton("CloseButton", () => host.SetActive(false)).AtTopRight(14, 14), host);
        Place(Theme.Label("ColourCaption", "Nation colour", Theme.Size.Small, Theme.DimText, HorizontalAlign.Left).TopBand(26, 70, 40), host);
        var swatches = Place(Widget("Swatches").TopBand(120, 94, 40), host);
        var grid = swatches.Add<GridLayout>();
        grid.CellSize = new(34, 34);
        grid.Spacing = new(8, 8);
        // With cells of 34 and gaps of 8, a row 560 wide holds 13 swatches, and three rows take
        // 118 of the 120 available. More than 39 colours would spill over the emblem caption. The
        // swatches get their shape here but no colour.
        for (var i = 0; i < NationCreatePanel.NationColors.Length; i++)
        {
            var swatch = Place(Widget("Swatch" + i).Size(34, 34), swatches);
            var image = swatch.Add<Image>();
            image.Sprite = Theme.Art("SwatchFill");
            panel.colorSwatchButtons.Add(swatch.Add<Button>());
        }
        Place(Theme.Label("EmblemCaption", "Emblem", Theme.Size.Small, Theme.DimText, HorizontalAlign.Left).TopBand(26, 222, 40), host);
        var scroll = Place(Widget("EmblemScrollView").TopBand(76, 246, 40), host);
        scroll.Add<Image>().Color = EmblemWell;
        var viewport = Place(Widget("Viewport").Fill(4, 4, 4, 4), scroll);
        viewport.Add<RectClip>();
        viewport.Add<Image>().Color = Color.Clear;
        var row = Place(Row("Content", 8, new Padding(4)), viewport);
        var rrt = row.Rect();
        // Anchored and pivoted at the left edge at full height, so that when the size fitter
        // widens the row to suit its emblems it grows to the right and the first emblem stays at
        // the start.
        rrt.AnchorMin = new(0, 0);
        rrt.AnchorMax = new(0, 1);
        rrt.Pivot = new(0, 0.5f);
        row.Add<SizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var view = scroll.Add<ScrollView>();
        view.Vertical = false;
        view.MovementType = MovementType.Clamped;
        view.Viewport = viewport.Rect();
        view.Content = rrt;
        panel.emblemScrollRect = view;
        // The question emblem is left out, so positions in the panel's lists can differ from
        // positions in the catalogue. Look emblems up through emblemSprites, not by catalogue
        // index.
        foreach (var sprite in EmblemCatalogue.Load().Where(s => s.Name != EmblemCatalogue.QuestionId))
        {
            var slot = Place(Widget(sprite.Name).Size(60, 60), row);
            slot.Layout(preferredWidth: 60, preferredHeight: 60);
            var picture = slot.Add<Image>();
            picture.Sprite = sprite;
            // The row stretches its slots to its height: the emblem keeps its own shape inside.
            picture.PreserveAspect = true;
            panel.emblemSprites.Add(sprite);
            panel.emblemButtons.Add(slot.Add<Button>());
        }
        Place(Theme.Label("EmblemColourCaption", "Emblem colour", Theme.Size.Small, Theme.DimText, HorizontalAlign.Left).TopBand(26, 334, 40), host);
        var colours = Place(Row("EmblemColours", 10, new Padding(0)).TopBand(40, 360, 40), host);
        // The panel gets a fresh array of its own, and the buttons below are made from that array,
        // so their counts agree even if the cap shortens it.
        panel.emblemColors = [.. EmblemColours.Take(EmblemColourCount)];
        foreach (var colour in panel.emblemColors)
        {
            var dot = Place(Widget("EmblemColour").Size(36, 36), colours);
            dot.Layout(preferredWidth: 36, preferredHeight: 36);
            dot.Add<Image>().Sprite = Theme.Art("SwatchFill");
            panel.emblemColorButtons.Add(dot.Add<Button>());
        }
        var demo = Place(Theme.Button("ViewDemoButton", "View Demo", null, width: 220, height: 50).AtBottom(70, -130), host);
        var change = Place(Theme.Button("MakeChangeButton", "Change (Free)", null, primary: true, width: 220, height: 50).AtBottom(70, 130), host);
        panel.viewDemoButton = ButtonOf(demo);
        panel.makeChangeButton = ButtonOf(change);
        panel.makeChangeText = LabelOf(change);
        panel.makeChangeText.RichText = true;
        var feedback = Place(Theme.Label("FeedbackText", "", Theme.Size.Small + 1, Theme.PaleGold).BottomBand(30, 28, 40), host);
        panel.feedbackText = feedback.Get<TextLabel>();
        // Hidden while there is nothing to say; setting the text alone does not show it.
        feedback.SetActive(false);
    }

    /// <summary>
    /// Puts the patron panel and its rules pop-up on hosts already in the canvas and links them to
    /// the options panel. Without the patron host, the rules pop-up and the link are skipped too.
    /// </summary>
    static void PatronPopUps(Node canvas, ConfirmationDialog? dialog)
    {
        if (canvas.Find("PatronPanel") is not { } host)
            return;
        var wasActive = host.ActiveSelf;
        // The host is off while it is being fitted out. The panel is added before its fields are
        // set, and one that opened without contentArea would build its standalone frame instead of
        // using this one.
        host.SetActive(false);
        host.Rect().SizeDelta = new(760, 700);
        Place(Theme.Heading("Title", "Patrons & Followers", Theme.Size.Heading).TopBand(36, 22, 80), host);
        // The empty action is deliberate: PatronFollowerPanel adds its own Hide to this button
        // when it first builds.
        var close = Place(Theme.CloseButton("CloseButton", () => { }).AtTopRight(14, 14), host);
        var info = Place(Widget("InfoButton").Size(34, 34).AtTopLeft(20, 22), host);
        info.Add<Image>().Sprite = Theme.Art("StatInfo");
        // The table is laid out in its own small units; it is shown larger so that its lines read at 1280 x 720.
        var area = Place(Widget("ContentArea").Size(PatronTableSize.X, PatronTableSize.Y).Centre(0, -30), host);
        area.Transform.LocalScale = new Vector3(PatronTableScale, PatronTableScale, 1);
        var panel = host.Add<PatronFollowerPanel>();
        panel.contentArea = area.Rect();
        panel.closeButton = ButtonOf(close);
        panel.infoButton = info.Add<Button>();
        panel.confirmationDialog = dialog;
        panel.font = FontLibrary.Get(FontLibrary.BodyName);
        if (FriendStarIcon.Build("HudIconCredits", "icon_credits_0", 0xFFFB, 1f, 0.85f) is { } credits)
            panel.creditIconAsset = credits;
        if (canvas.Find("PatronInfoPanel") is { } helpHost)
        {
            var helpWasActive = helpHost.ActiveSelf;
            // Switched off for the same reason as the patron host, and put back only when its text
            // and close button are assigned.
            helpHost.SetActive(false);
            var help = helpHost.Add<PatronInfoPanel>();
            (help.contentText, help.closeButton) = TextScrollBox.Build(helpHost, "Patron Rules");
            panel.infoPanel = help;
            helpHost.SetActive(helpWasActive);
        }
        // The scene is still being built: its objects are found under the canvas, not by a search of the running scene.
        if (canvas.Find("Options Panel")?.Get<OptionsPanel>() is { } options)
            options.patronPanel = panel;
        // The earlier state comes back last, when every field the panel reads has been set.
        host.SetActive(wasActive);
    }
}
