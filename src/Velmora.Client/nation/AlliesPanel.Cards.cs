using System.Globalization;
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.Stats;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Nation;

// The tab's look: a scrolling column of cards built in code from the row templates' fonts and pictures, or, when
// those are missing, the template rows in the scene's three lists. Also what an ally shares, as text lines.
public partial class AlliesPanel
{
    public static readonly Vector2 CardViewSize = new(676, 505);
    public static readonly Vector2 CardViewPos = new(-10, 0);
    public static readonly Color AllyGold = new(1, 0.8f, 0.2667f, 1);
    public static readonly Color AllyInk = new(0.95f, 0.92f, 0.86f, 1);
    public static readonly Color AllyMuted = new(0.82f, 0.76f, 0.66f, 1);
    static readonly Color CardFallback = new(0.3f, 0.06f, 0.05f, 0.85f);

    const float ShareLineHeight = 19, InvitationCardHeight = 116, AllyCardHeight = 126, HeadHeight = 30, NoteHeight = 52;
    const float ButtonHeight = 52, ButtonLift = 34;

    public Node? emptyStateMessage;
    public Node? alliesListContent, receivedInvitationsContent, sentInvitationsContent;
    public Node? alliesSection, receivedInvitationsSection, sentInvitationsSection;
    public Node? allyEntryPrefab, receivedInvitationPrefab, sentInvitationPrefab;

    Node? _cardView;
    Node? _cardList;

    /// <summary>Where the tutorial's arrow points for one of the three lists.</summary>
    public Node? PointerTarget(Node? listContent) => CardLayout && _cardView.Alive() is { } view ? view : listContent;

    AllyEntry? AllyTemplate => allyEntryPrefab.Alive()?.Get<AllyEntry>();
    ReceivedInvitationEntry? ReceivedTemplate => receivedInvitationPrefab.Alive()?.Get<ReceivedInvitationEntry>();
    SentInvitationEntry? SentTemplate => sentInvitationPrefab.Alive()?.Get<SentInvitationEntry>();

    bool BuildCardView()
    {
        if (_cardList.Alive() is not null)
            return true;
        var ally = AllyTemplate;
        var received = ReceivedTemplate;
        var sent = SentTemplate;
        if (alliesSection.Alive() is not { } section || ally is not { nationNameText: not null, breakAllianceButton: not null, inviteToUniteButton: not null }
            || received is not { invitationText: not null, acceptButton: not null, declineButton: not null }
            || sent is not { invitationText: not null, withdrawButton: not null })
            return false;

        var view = new Node("AllyCards", Node, new RectTransform());
        view.SetSiblingIndex(section.SiblingIndex + 1);
        var rt = (RectTransform)view.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = CardViewSize;
        rt.AnchoredPosition = CardViewPos;
        view.Add<Image>().Color = new Color(0, 0, 0, 0);
        var viewport = new Node("Viewport", view, new RectTransform());
        var vrt = (RectTransform)viewport.Transform;
        vrt.AnchorMin = Vector2.Zero;
        vrt.AnchorMax = Vector2.One;
        vrt.OffsetMin = Vector2.Zero;
        vrt.OffsetMax = new(-24, 0);
        viewport.Add<RectClip>();
        viewport.Add<Image>().Color = new Color(0, 0, 0, 0);
        var content = new Node("Content", viewport, new RectTransform());
        var crt = (RectTransform)content.Transform;
        crt.AnchorMin = new(0, 1);
        crt.AnchorMax = new(1, 1);
        crt.Pivot = new(0.5f, 1);
        crt.SizeDelta = Vector2.Zero;
        var column = content.Add<ColumnLayout>();
        column.Spacing = 8;
        column.Padding = new Padding(2, 2, 2, 8);
        column.ControlChildWidth = column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        content.Add<SizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.Add<ScrollView>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.ScrollSensitivity = 20;
        scroll.Viewport = vrt;
        scroll.Content = crt;
        if (section.GetInChildren<ScrollView>(true)?.VerticalScrollbar is { } bar)
        {
            var copy = Objects.Clone(bar.Node, view);
            copy.Name = "Scrollbar Vertical";
            var brt = (RectTransform)copy.Transform;
            brt.AnchorMin = new(1, 0);
            brt.AnchorMax = new(1, 1);
            brt.Pivot = new(1, 0.5f);
            brt.SizeDelta = new(20, 0);
            brt.AnchoredPosition = Vector2.Zero;
            scroll.VerticalScrollbar = copy.Get<Scrollbar>();
            scroll.VerticalScrollbarVisibility = ScrollbarVisibility.Permanent;
        }
        _cardView = view;
        _cardList = content;
        return true;
    }

    /// <summary>Draws the cards; false when the card view cannot be built, and the list layout is drawn instead.</summary>
    public bool RenderAllyCards()
    {
        if (!BuildCardView() || _cardList.Alive() is not { } list)
            return false;
        foreach (var hidden in new[] { alliesSection, receivedInvitationsSection, sentInvitationsSection, emptyStateMessage })
            hidden.Alive()?.SetActive(false);
        foreach (var child in list.Children.ToList())
        {
            child.SetParent(null, false);
            Objects.Destroy(child);
        }

        var limit = TechStatIntegration.instance.Alive()?.MaxAlliancesAllowed ?? 0;
        var head = limit >= 1 ? string.Format("My Allies ({0} / {1})", currentAlliances.Count, limit) : string.Format("My Allies ({0})", currentAlliances.Count);
        Head(list, head);
        foreach (var alliance in currentAlliances)
            AllyCard(list, alliance);
        if (currentAlliances.Count == 0)
            Note(list, "No allies yet. Open a nation's information and invite it to ally.");

        var row = new Node("Invitations", list, new RectTransform());
        var across = row.Add<RowLayout>();
        across.Spacing = 10;
        across.ControlChildWidth = across.ControlChildHeight = true;
        across.ChildForceExpandWidth = true;
        across.ChildForceExpandHeight = false;
        across.ChildAlignment = Alignment.UpperLeft;
        var left = InvitationColumn(row, "Received");
        var right = InvitationColumn(row, "Sent");
        var received = ReceivedAlliance.Count() + ReceivedUnite.Count();
        var sent = SentAlliance.Count() + SentUnite.Count();
        Head(left, string.Format("Received ({0})", received));
        foreach (var invitation in ReceivedAlliance)
            ReceivedCard(left, invitation, null);
        foreach (var invitation in ReceivedUnite)
            ReceivedCard(left, null, invitation);
        if (received == 0)
            Note(left, "No invitations waiting for you.");
        Head(right, string.Format("Sent ({0})", sent));
        foreach (var invitation in SentAlliance)
            SentCard(right, invitation, null);
        foreach (var invitation in SentUnite)
            SentCard(right, null, invitation);
        if (sent == 0)
            Note(right, "You have not sent any.");
        LayoutRebuilder.RebuildNow((RectTransform)list.Transform);
        return true;
    }

    static Node InvitationColumn(Node parent, string name)
    {
        var node = new Node(name, parent, new RectTransform());
        var column = node.Add<ColumnLayout>();
        column.Spacing = 6;
        column.ControlChildWidth = column.ControlChildHeight = true;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        return node;
    }

    Node Card(Node parent, string name, float height)
    {
        var card = new Node(name, parent, new RectTransform());
        card.SetActive(false);
        var image = card.Add<Image>();
        if (allyEntryPrefab.Alive()?.Get<Image>() is { } look)
        {
            image.Sprite = look.Sprite;
            image.Type = look.Type;
            image.Color = look.Color;
        }
        else
            image.Color = CardFallback;
        var element = card.Add<LayoutElement>();
        element.PreferredHeight = element.MinHeight = height;
        return card;
    }

    static TextLabel Words(TextLabel template, Node card, string text, HorizontalAlign align, float maxSize, Color colour,
        float left, float right, float top, float height, bool wrap = false)
    {
        var node = Objects.Clone(template.Node, card);
        node.Name = "Words";
        node.SetActive(true);
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = new(0, 1);
        rt.AnchorMax = new(1, 1);
        rt.Pivot = new(0.5f, 1);
        rt.OffsetMin = new(left, -top - height);
        rt.OffsetMax = new(-right, -top);
        var label = node.Get<TextLabel>()!;
        label.Color = colour;
        label.Alignment = align;
        label.RaycastTarget = false;
        label.Overflow = TextOverflowMode.Ellipsis;
        label.Wrap = wrap;
        label.AutoSize = true;
        label.MinSize = 9;
        label.MaxSize = maxSize;
        label.FontSize = maxSize;
        label.Text = text;
        return label;
    }

    static Button CardButton(Button template, Node card, string label, float x, float width, float inset)
    {
        var node = Objects.Clone(template.Node, card);
        node.Name = label;
        node.SetActive(true);
        var rt = (RectTransform)node.Transform;
        rt.AnchorMin = rt.AnchorMax = new(0.5f, 0);
        rt.Pivot = new(0.5f, 0.5f);
        rt.SizeDelta = new(width, ButtonHeight);
        rt.AnchoredPosition = new(x, ButtonLift);
        if (node.GetInChildren<TextLabel>(true) is { } text)
        {
            text.Text = label;
            text.Wrap = false;
            text.AutoSize = true;
            text.MinSize = 8;
            text.MaxSize = text.FontSize = 15;
            var trt = (RectTransform)text.Node.Transform;
            trt.AnchorMin = Vector2.Zero;
            trt.AnchorMax = Vector2.One;
            trt.OffsetMin = new(inset, 0);
            trt.OffsetMax = new(-inset, 0);
        }
        var button = node.Get<Button>()!;
        button.Interactable = true;
        return button;
    }

    void Head(Node parent, string text)
    {
        var head = new Node("Head", parent, new RectTransform());
        var element = head.Add<LayoutElement>();
        element.PreferredHeight = element.MinHeight = HeadHeight;
        Words(AllyTemplate!.nationNameText!, head, text, HorizontalAlign.Center, 20, AllyGold, 0, 0, 0, HeadHeight);
    }

    void Note(Node parent, string text)
    {
        var note = Card(parent, "Note", NoteHeight);
        Words(AllyTemplate!.nationNameText!, note, text, HorizontalAlign.Center, 15, AllyMuted, 16, 16, 6, 40, wrap: true);
        note.SetActive(true);
    }

    void AllyCard(Node parent, Alliance alliance)
    {
        var template = AllyTemplate!;
        var lines = ShareLines(alliance.share);
        var card = Card(parent, "AllyCard", AllyCardHeight + ShareLineHeight * (lines.Count - 1));
        if (alliance.colour.A > 0)
        {
            var bar = new Node("NationColour", card, new RectTransform());
            var rt = (RectTransform)bar.Transform;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = new(0, 1);
            rt.OffsetMin = new(14, 14);
            rt.OffsetMax = new(24, -14);
            var image = bar.Add<Image>();
            image.Color = alliance.colour;
            image.RaycastTarget = false;
        }
        var name = Words(template.nationNameText!, card, "", HorizontalAlign.Left, 21, AllyGold, 34, 220, 10, 28);
        Words(template.nationNameText!, card, StatusLine(alliance), HorizontalAlign.Right, 16, AllyInk, 460, 16, 10, 28);
        var shares = Words(template.nationNameText!, card, string.Join("\n", lines), HorizontalAlign.Left, 14.5f, AllyMuted, 34, 16, 40,
            ShareLineHeight * lines.Count + 3);
        shares.VerticalAlignment = VerticalAlign.Top;
        var message = CardButton(template.breakAllianceButton!, card, "Message", -209, 130, 22);
        message.OnClick.AddListener(() => Objects.FindFirst<MessageComposer>(includeHidden: true)?.OpenComposer(alliance.nationName, "Nation Panel"));
        var unite = CardButton(template.inviteToUniteButton!, card, "Invite to Unite", -30, 200, 24);
        var breakButton = CardButton(template.breakAllianceButton!, card, "Break Alliance", 179, 190, 24);
        var entry = card.Add<AllyEntry>();
        entry.nationNameText = name;
        entry.breakAllianceButton = breakButton;
        entry.inviteToUniteButton = unite;
        entry.parentPanel = this;
        card.SetActive(true);
        entry.SetAllianceData(alliance);
    }

    void ReceivedCard(Node parent, AllianceInvitation? alliance, UniteInvitation? unite)
    {
        var template = ReceivedTemplate!;
        var card = Card(parent, "ReceivedCard", InvitationCardHeight);
        var text = Words(template.invitationText!, card, "", HorizontalAlign.Center, 16, AllyInk, 16, 16, 10, 44, wrap: true);
        var entry = card.Add<ReceivedInvitationEntry>();
        entry.invitationText = text;
        entry.acceptButton = CardButton(template.acceptButton!, card, "Accept", -58, 108, 10);
        entry.declineButton = CardButton(template.declineButton!, card, "Decline", 58, 108, 10);
        entry.parentPanel = this;
        if (alliance is not null)
            entry.SetAllianceInvitation(alliance);
        else
            entry.SetUniteInvitation(unite!);
        card.SetActive(true);
    }

    void SentCard(Node parent, AllianceInvitation? alliance, UniteInvitation? unite)
    {
        var template = SentTemplate!;
        var card = Card(parent, "SentCard", InvitationCardHeight);
        var text = Words(template.invitationText!, card, "", HorizontalAlign.Center, 16, AllyInk, 16, 16, 10, 44, wrap: true);
        var entry = card.Add<SentInvitationEntry>();
        entry.invitationText = text;
        entry.withdrawButton = CardButton(template.withdrawButton!, card, "Cancel", 0, 120, 10);
        entry.parentPanel = this;
        if (alliance is not null)
            entry.SetAllianceInvitation(alliance);
        else
            entry.SetUniteInvitation(unite!);
        card.SetActive(true);
    }

    /// <summary>"Level 12  -  Online": the level when known, then the online state when reported.</summary>
    public static string StatusLine(Alliance alliance)
    {
        var parts = new List<string>();
        if (alliance.level > 0)
            parts.Add("Level " + alliance.level.ToString(CultureInfo.InvariantCulture));
        if (alliance.onlineStatus == 0)
            parts.Add("<color=#B9AFA0>Offline</color>");
        else if (alliance.onlineStatus == 1)
            parts.Add("<color=#66DD66>Online</color>");
        return string.Join("  -  ", parts);
    }

    /// <summary>What one ally shares with the nation, a line per kind of figure; one line whatever it shares.</summary>
    public static List<string> ShareLines(AllyListResult.AllyShare? share)
    {
        if (share is null)
            return [""];
        static string Part(string label, float value, string unit = "") =>
            MathF.Abs(value) < 0.005f ? "" : string.Format(CultureInfo.InvariantCulture, "{0} +{1:0.##}{2}", label, value, unit);
        static string Row(params string[] parts) => string.Join(",  ", parts.Where(p => p.Length > 0));
        var general = Row(Part("Tech", share.tech), Part("Bio", share.bio), Part("Psi", share.psi));
        var attack = Row(Part("Tech", share.attackTech), Part("Bio", share.attackBio), Part("Psi", share.attackPsi));
        var defence = Row(Part("Tech", share.defenseTech), Part("Bio", share.defenseBio), Part("Psi", share.defensePsi));
        var rates = Row(Part("Manpower", share.mpRate, "/h"), Part("Energy", share.energyRate, "/h"), Part("XP", share.xp, "%"));
        var maxima = Row(Part("Max Manpower", share.mpMax), Part("Max Energy", share.energyMax), Part("Agriculture", share.agri));
        if (general.Length + attack.Length + defence.Length + rates.Length + maxima.Length == 0)
            return ["Shares nothing with you yet"];
        var lines = new List<string> { general.Length > 0 ? "Shares with you:  " + general : "Shares with you:" };
        if (attack.Length > 0)
            lines.Add("<color=#FF7A6E>Attack:</color>  " + attack);
        if (defence.Length > 0)
            lines.Add("<color=#78B4FF>Defense:</color>  " + defence);
        if (rates.Length > 0)
            lines.Add(rates);
        if (maxima.Length > 0)
            lines.Add(maxima);
        return lines;
    }

    /// <summary>The template rows in the scene's three lists, and the empty-state message when all three are empty.</summary>
    void DrawListLayout()
    {
        foreach (var container in new[] { alliesListContent, receivedInvitationsContent, sentInvitationsContent })
            if (container.Alive() is { } c)
                foreach (var child in c.Children.ToList())
                    Objects.Destroy(child);
        if (allyEntryPrefab.Alive() is { } allyRow && alliesListContent.Alive() is { } allies)
            foreach (var alliance in currentAlliances)
            {
                var row = Objects.Clone(allyRow, allies);
                row.SetActive(true);
                row.Get<AllyEntry>()?.SetAllianceData(alliance);
            }
        if (receivedInvitationPrefab.Alive() is { } receivedRow && receivedInvitationsContent.Alive() is { } received)
        {
            foreach (var invitation in ReceivedAlliance)
                ListRow<ReceivedInvitationEntry>(receivedRow, received, e => e.SetAllianceInvitation(invitation));
            foreach (var invitation in ReceivedUnite)
                ListRow<ReceivedInvitationEntry>(receivedRow, received, e => e.SetUniteInvitation(invitation));
        }
        if (sentInvitationPrefab.Alive() is { } sentRow && sentInvitationsContent.Alive() is { } sent)
        {
            foreach (var invitation in SentAlliance)
                ListRow<SentInvitationEntry>(sentRow, sent, e => e.SetAllianceInvitation(invitation));
            foreach (var invitation in SentUnite)
                ListRow<SentInvitationEntry>(sentRow, sent, e => e.SetUniteInvitation(invitation));
        }
        var anyReceived = ReceivedAlliance.Any() || ReceivedUnite.Any();
        var anySent = SentAlliance.Any() || SentUnite.Any();
        alliesSection.Alive()?.SetActive(currentAlliances.Count > 0);
        receivedInvitationsSection.Alive()?.SetActive(anyReceived);
        sentInvitationsSection.Alive()?.SetActive(anySent);
        emptyStateMessage.Alive()?.SetActive(currentAlliances.Count == 0 && !anyReceived && !anySent);
    }

    static void ListRow<T>(Node template, Node container, Action<T> fill) where T : Component
    {
        var row = Objects.Clone(template, container);
        row.SetActive(false);
        if (row.Get<T>() is { } entry)
            fill(entry);
        row.SetActive(true);
    }
}
