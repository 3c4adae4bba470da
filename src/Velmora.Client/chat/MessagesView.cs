/*
 * Builds the message list panel and the composer window out of theme widgets, and hands the widget
 * references to the components that use them. Build adds MessagesPanel to the given node, lays out
 * tabs, list, post button and a hidden entry template, and returns the component. BuildComposer
 * takes that component as its last argument, so Build comes first.
 */
using Velmora.Client.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Chat;

/// <summary>
/// Fills the game scene's "Messages Panel" ("TabBar", "MessageScrollView", "PostMessageButton" and the entry
/// template) and "MessageComposerPanel".
/// </summary>
public static class MessagesView
{
    // The PC layout scales the tabs by 1.4 about their centres; the spacing leaves room for that.
    const float TabWidth = 150, TabHeight = 40, TabSpacing = 66;

    public static MessagesPanel Build(Node panel)
    {
        // The component exists before the assignments below, so code it runs while being added
        // does not have these references yet.
        var messages = panel.Add<MessagesPanel>();
        messages.activeTabSprite = Theme.Art("ChatTabActive");
        messages.inactiveTabSprite = Theme.Art("ChatTab");
        messages.tabAlertSprite = Theme.Art("ChatTabAlert");

        // The bar starts empty and each Tab call appends to it, so call order is tab order. At 1.4
        // times, a 150-wide tab is 210 wide and reaches 30 past each side; two neighbours take 60
        // of the 66 spacing and leave 6.
        var bar = Row("TabBar", TabSpacing, new Padding(0), []).TopBand(TabHeight, top: 100, sides: 60);
        panel.Children(bar);
        var row = bar.Get<RowLayout>()!;
        // Tabs keep the fixed size that Tab gives them; the row only places them.
        row.ControlChildWidth = row.ControlChildHeight = false;
        row.ChildAlignment = Alignment.MiddleCenter;
        (messages.nationTab, messages.nationGlow) = Tab(bar, "NationTab", "Nation");
        (messages.othersTab, messages.othersGlow) = Tab(bar, "IncomingTab", "Incoming");
        (messages.gameTab, messages.gameGlow) = Tab(bar, "GameTab", "Game");

        var list = Theme.ScrollList("MessageScrollView").Fill(28, 28, 168, 104);
        panel.Children(list);
        messages.messageScrollView = list.Get<ScrollView>();
        // The path has to match the children that Theme.ScrollList makes; the ! only silences the
        // compiler and does not check for null.
        messages.messageListContent = list.Find("Viewport/Content")!.Rect();
        var column = list.Find("Viewport/Content")!.Get<ColumnLayout>()!;
        column.Spacing = Theme.Space.M;
        column.ControlChildWidth = true;
        column.ControlChildHeight = true;

        var post = Theme.Button("PostMessageButton", "Post Message", null, primary: true, width: 280).AtBottom(28);
        panel.Children(post);
        messages.postButton = post.Get<Button>();

        var template = Template();
        panel.Children(template);
        template.SetActive(false);
        messages.messageTemplate = template;
        return messages;
    }

    /// <summary>
    /// Returns the button and the glow's image so Build can store both on the panel. The tab begins
    /// with the same art as inactiveTabSprite and with its glow off.
    /// </summary>
    static (Button, Image) Tab(Node bar, string name, string caption)
    {
        var glow = Widget("Glow").Fill(-10, -10, -8, -8).With<Image>(i =>
        {
            i.Sprite = Theme.Art("TabGlow");
            i.Type = ImageType.Sliced;
            // The glow reaches past the tab's edges, so it must not take pointer hits meant for
            // what lies around or under it.
            i.RaycastTarget = false;
        });
        var node = Widget(name, glow, Theme.Label("Text", caption, 20, Theme.Parchment, display: true, bold: true).Fill(8, 8, 2, 2))
            .Size(TabWidth, TabHeight).Layout(preferredWidth: TabWidth, preferredHeight: TabHeight)
            .With<Image>(i =>
            {
                i.Sprite = Theme.Art("ChatTab");
                i.Type = ImageType.Sliced;
            });
        bar.Children(node);
        var button = node.Add<Button>();
        button.TargetGraphic = node.Get<Image>();
        glow.SetActive(false);
        return (button, glow.Get<Image>()!);
    }

    /// <summary>One message: a header with the new-message dot, sender and date, and the body text under it.</summary>
    static Node Template()
    {
        var dot = Widget("NewDot").Size(20, 20).AtLeft(15).With<Image>(i =>
        {
            i.Sprite = Theme.Art("NewDot");
            i.RaycastTarget = false;
        });
        var sender = Theme.Label("SenderText", "", 18, Theme.PaleGold, HorizontalAlign.Left, display: true, bold: true).Fill(left: 48, right: 250);
        var senderLabel = sender.Get<TextLabel>()!;
        // The header's height is set to 46, so a long sender is cut with an ellipsis on one line
        // instead of wrapping out of it.
        senderLabel.Wrap = false;
        senderLabel.Overflow = TextOverflowMode.Ellipsis;
        var date = Theme.Label("DateText", "", 12, Theme.DimText, HorizontalAlign.Right).Size(240, 30).AtRight(14);
        date.Get<TextLabel>()!.Wrap = false;
        var header = Widget("Header", dot, sender, date).Layout(preferredHeight: 46, minHeight: 46).With<Image>(i =>
        {
            i.Sprite = Theme.Art("MessageHeader");
            i.Type = ImageType.Sliced;
        });
        var text = Theme.Label("MessageText", "", 16, Theme.Parchment, HorizontalAlign.Left).Fill(14, 10, 6, 4);
        var textLabel = text.Get<TextLabel>()!;
        textLabel.VerticalAlignment = VerticalAlign.Top;
        textLabel.AutoSize = false;
        textLabel.RaycastTarget = true;
        var body = Widget("Body", text).Layout(preferredHeight: 40, minHeight: 30).With<Image>(i => i.Color = new Color(0, 0, 0, 0.28f));
        // Header 46, gap 2 and body 40 make a preferred height of 88. With the body at its minimum
        // of 30 they make 78, and the minHeight below holds the entry at 80.
        var entry = Column("MessageEntry", 2, new Padding(0), header, body);
        var c = entry.Get<ColumnLayout>()!;
        c.ControlChildWidth = c.ControlChildHeight = true;
        return entry.Layout(minHeight: 80);
    }

    public static MessageComposer BuildComposer(Node host, Node alwaysActive, MessagesPanel messages)
    {
        // Without an Image on the host, or without the Frame sprite, the host keeps its look.
        // White leaves the sprite's own colours untinted.
        if (host.Get<Image>() is { } plate && Theme.Art("Frame") is { } frame)
        {
            plate.Sprite = frame;
            plate.Type = ImageType.Sliced;
            plate.Color = Color.White;
        }
        var recipient = Theme.TextField("RecipientInput", "Nation name", limit: 64, width: 420).AtTop(124);
        var body = Theme.TextField("MessageInput", "Write your message...", width: 520, height: 150).AtTop(206);
        var bodyField = body.Get<TextField>()!;
        bodyField.LineType = LineType.MultiLine;
        // Long text wraps and starts at the top of the 150-high box. The hint is aligned the same
        // way, so typed text appears where it stood.
        if (bodyField.TextComponent is TextLabel bodyText)
        {
            bodyText.Wrap = true;
            bodyText.VerticalAlignment = VerticalAlign.Top;
        }
        if (bodyField.Placeholder is TextLabel hint)
            hint.VerticalAlignment = VerticalAlign.Top;
        var error = Theme.Label("ErrorText", "", 17, Theme.ErrorRed).Size(520, 28).AtBottom(96);
        // The two buttons are offset 115 to either side, which puts their centres 230 apart; at
        // 200 wide each, that leaves a gap of 30.
        var send = Theme.Button("SendButton", "Send", null, primary: true, width: 200).AtBottom(28, -115);
        var cancel = Theme.Button("CancelButton", "Cancel", null, width: 200).AtBottom(28, 115);
        host.Children(
            Theme.Heading("Title", "Write to a Nation", 28).TopBand(40, top: 22, sides: 40),
            Theme.Caption("ToCaption", "To", 420).AtTop(96),
            recipient, body, error, send, cancel);
        // The composer is added to a different node from the window it is given, so hiding host
        // does not by itself switch the component off.
        var composer = alwaysActive.Add<MessageComposer>();
        composer.composerPanel = host;
        composer.recipientInputField = recipient.Get<TextField>();
        composer.messageInputField = bodyField;
        composer.sendButton = send.Get<Button>();
        composer.cancelButton = cancel.Get<Button>();
        composer.errorText = error.Get<TextLabel>();
        composer.messagesPanel = messages;
        return composer;
    }
}
