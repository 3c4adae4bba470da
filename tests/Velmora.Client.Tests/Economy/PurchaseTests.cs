/*
 * Tests the dialog that sells resources and the bonus pool's button: prices, offers, a purchase
 * that outlasts its dialog, and the places both take beside the chat. Dialog wires a bare panel
 * with four buttons and labels; a test then calls Open with the stock, rank and daily limit and
 * reads the label texts. PendingShop takes the server's place and withholds its reply until the
 * test sets it. The two layout tests build their own trees of boxes and compare positions.
 */
using System.Numerics;
using Velmora.Client.Economy;
using Velmora.Client.Net;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Economy;

public class PurchaseTests : ClientTest
{
    /// <summary>
    /// Naming IServerService again re-implements the interface, so a purchase called through it
    /// lands here while the other calls stay with MockServerService.
    /// </summary>
    sealed class PendingShop : MockServerService, IServerService
    {
        /// <summary>
        /// The reply can be set once; until then a purchase that awaits it stays open.
        /// </summary>
        public readonly TaskCompletionSource<BuyResourceResult> Reply = new();

        Task<BuyResourceResult> IServerService.BuyResourceAsync(string? worldId, string? resourceType, float requestedUnits) => Reply.Task;
    }

    static (ResourcePurchasePanel Panel, TextLabel[] Labels) Dialog()
    {
        var node = new Node("ResourcePurchasePanel", null, new RectTransform());
        // Inactive before the panel is added, so its fields can be filled in before Open shows it.
        node.SetActive(false);
        var panel = node.Add<ResourcePurchasePanel>();
        var labels = new TextLabel[4];
        var buttons = new Button[4];
        for (var i = 0; i < 4; i++)
        {
            var option = new Node("Option" + i, node, new RectTransform());
            buttons[i] = option.Add<Button>();
            labels[i] = new Node("Text", option, new RectTransform()).Add<TextLabel>();
        }
        (panel.option1Button, panel.option2Button, panel.option3Button, panel.option4Button) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        (panel.option1Text, panel.option2Text, panel.option3Text, panel.option4Text) = (labels[0], labels[1], labels[2], labels[3]);
        return (panel, labels);
    }

    /// <summary>
    /// The fivefold step holds before prices are rounded up: 235 is five times 47, but a fifth of
    /// 47 is 9.4 and becomes 10, a fifth of that is 1.88 and becomes 2, and the next, 0.376,
    /// becomes 1.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(10, 2)]
    [InlineData(100, 10)]
    [InlineData(1000, 47)]
    [InlineData(10000, 235)]
    public void Energy_grows_dearer_by_a_power_of_five_for_each_tenfold(float units, float price) =>
        Assert.Equal(price, ResourcePurchasePanel.EnergyPrice(units));

    [Fact]
    public void The_offers_are_shares_of_the_store_cut_by_the_room_and_by_what_is_left_today()
    {
        var (panel, labels) = Dialog();
        // The store is empty and nothing was bought today, so the offers are the full 10, 25, 50
        // and 100 percent of 1,000.
        panel.Open(ResourcePurchasePanel.ResourceType.Energy, 0, 1000, 500, 0.5f, 3, 0, 1000, 0, null);
        Assert.Equal(["10% — 100 Energy\n10", "25% — 250 Energy\n18", "50% — 500 Energy\n29", "100% — 1,000 Energy\n47"],
            labels.Select(l => l.Text.Replace("<color=#00BFFF>¢</color>", "")));

        // With 600 of 1,000 in store there is room for 400, so the 50% and 100% offers both shrink
        // to 400 and are relabelled 40%.
        panel.Open(ResourcePurchasePanel.ResourceType.Manpower, 600, 1000, 500, 0.01f, 3, 0, 1000, 0, null);
        // Cuts each label before the resource's name, which leaves the price out of the
        // comparison.
        Assert.Equal(["10% — 100", "25% — 250", "40% — 400", "40% — 400"], labels.Select(l => l.Text[..l.Text.IndexOf(" M", StringComparison.Ordinal)]));

        var reset = DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 3600;
        // All 1,000 of the day's limit are used and the reset is an hour away, so no offer is left
        // although the store is empty.
        panel.Open(ResourcePurchasePanel.ResourceType.Energy, 0, 1000, 500, 0.5f, 3, 1000, 1000, reset, null);
        Assert.All(labels, l => Assert.EndsWith("— Limit reached", l.Text));
        // Rank 2 is refused where rank 3 was let through above, with room and limit both open.
        panel.Open(ResourcePurchasePanel.ResourceType.Energy, 0, 1000, 500, 0.5f, 2, 0, 1000, 0, null);
        Assert.All(labels, l => Assert.Equal("Rank too low", l.Text));
    }

    [Fact]
    public void Closing_the_dialog_during_a_purchase_still_finishes_it()
    {
        var shop = new PendingShop();
        ServerServiceLocator.SetService(shop);
        var (panel, _) = Dialog();
        BuyResourceResult? bought = null;
        // The callback is how the result gets out of the dialog; bought stays null if it never
        // runs.
        panel.Open(ResourcePurchasePanel.ResourceType.Energy, 0, 1000, 500, 0.5f, 3, 0, 1000, 0, r => bought = r);
        panel.TryPurchase(0);
        // Closed while the reply is still pending, and the frames after it give the panel time to
        // drop the purchase if closing were to cancel it.
        panel.Close();
        Frames(2);
        shop.Reply.SetResult(new BuyResourceResult { Success = true, Granted = 100, NewAmount = 100 });
        Frames(2);
        Assert.Equal(100f, bought?.Granted);
        Assert.False(panel.IsPurchasing);
    }

    /// <summary>
    /// 108,005 seconds are 30 hours and 5 seconds, and the hours do not roll over into days; a
    /// negative time reads as zero.
    /// </summary>
    [Fact]
    public void The_countdown_counts_hours_past_a_day() =>
        Assert.Equal(("30:00:05", "00:00:00"), (ResourcePurchasePanel.CountdownText(108005), ResourcePurchasePanel.CountdownText(-3)));

    [Fact]
    public void The_bonus_pool_pays_from_fifty_and_drops_stale_news_after_a_collect()
    {
        var node = new Node("Bonus", null, new RectTransform());
        var rect = new Node("Button", node, new RectTransform());
        var pool = node.Add<AdBonusButton>();
        pool.buttonRect = rect.Rect();
        pool.amountText = rect.Add<TextLabel>();
        pool.SetBonus(49.9f, true);
        // The amount is cut, not rounded: 49.9 shown as 50 would promise a payout the pool has not
        // reached.
        Assert.Equal("49", pool.amountText.Text);
        // With false as the second argument a fall to 0 is ignored and the pool stays at 49.9; the
        // same 0 with true is accepted further down.
        pool.SetBonus(0, false);
        Assert.Equal(49.9f, pool.Pool);
        pool.SetBonus(140, true);
        // 140 is capped at 100.
        Assert.Equal(100f, pool.Pool);
        pool.SetBonus(0, true);
        Assert.Equal(0f, pool.Pool);
    }

    [Fact]
    public void The_bonus_button_stands_above_the_chat_bubble_wherever_the_bubble_hangs()
    {
        // The pivot sits at the bottom centre, so a box's Y is the height of its lower edge above
        // its anchor.
        static RectTransform Box(string name, Node? parent, Vector2 anchor, Vector2 size, Vector2 at)
        {
            var rt = new Node(name, parent, new RectTransform()).Rect();
            rt.AnchorMin = rt.AnchorMax = anchor;
            rt.Pivot = new(0.5f, 0);
            rt.SizeDelta = size;
            rt.AnchoredPosition = at;
            return rt;
        }
        var screen = Box("Canvas", null, new(0.5f, 0.5f), new(1000, 800), Vector2.Zero);
        var holder = Box("AdBonusHolder", screen.Node, new(0.5f, 0), new(160, 90), Vector2.Zero);
        var button = Box("AdBonusButton", holder.Node, new(0.5f, 0), new(124, 54), Vector2.Zero);
        // The chat's own root stands 100 units up the screen; its bubble sits 12 units above that root's bottom.
        var chatRoot = Box("Chat", screen.Node, new(0.5f, 0), new(600, 200), new(0, 100));
        var bubble = Box("ChatBubble", chatRoot.Node, new(0.5f, 0), new(72, 64), new(0, 12));
        var chat = chatRoot.Node.Add<Velmora.Client.Chat.ChatPanelController>();
        chat.collapseBubble = bubble.Node;
        var pool = holder.Node.Add<AdBonusButton>();
        pool.buttonRect = button;
        Frames();
        chat.CollapseToButton();
        pool.SetBonus(20, true);
        Frames();
        // 64 is the bubble's height and 10 the gap above it, 186 in all. The holder's lower edge
        // lies on the screen's, so the button's own offset compares directly with screen heights.
        Assert.Equal(100 + 12 + 64 + 10, button.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void A_tall_chat_window_makes_the_dialog_give_up_height_at_its_bottom_and_close_up_its_offers()
    {
        // Boxes hang by their middle here unless told otherwise, so Y counts from the parent's
        // centre; the chat passes 0 and 0 to stand on the screen's bottom edge.
        static RectTransform Box(string name, Node? parent, Vector2 size, Vector2 at, float anchorY = 0.5f, float pivotY = 0.5f)
        {
            var rt = new Node(name, parent, new RectTransform()).Rect();
            rt.AnchorMin = rt.AnchorMax = new(0.5f, anchorY);
            rt.Pivot = new(0.5f, pivotY);
            rt.SizeDelta = size;
            rt.AnchoredPosition = at;
            return rt;
        }
        var screen = Box("Canvas", null, new(1920, 1080), Vector2.Zero);
        var chat = Box("BottomChatPanel", Box("ChatController", screen.Node, new(1920, 1080), Vector2.Zero).Node, new(800, 180), Vector2.Zero, 0, 0);
        // The tab bar stands 20 units proud of the chat window's top edge.
        Box("Tabbar", chat.Node, new(800, 40), new(0, 20), 1, 1);
        var controller = chat.Node.Parent!.Add<Velmora.Client.Chat.ChatPanelController>();
        controller.chatPanel = chat;

        var dialog = Box("ResourcePurchasePanel", screen.Node, new(800, 400), Vector2.Zero);
        dialog.Node.SetActive(false);
        var panel = dialog.Node.Add<ResourcePurchasePanel>();
        var title = Box("Title", dialog.Node, new(640, 56), new(0, 154));
        panel.titleText = new Node("Text", title.Node, new RectTransform()).Add<TextLabel>();
        var offers = new[] { 80f, 25, -30, -85 }.Select((y, i) => Box("Option" + i, dialog.Node, new(500, 50), new(0, y))).ToArray();
        (panel.option1Button, panel.option2Button, panel.option3Button, panel.option4Button) =
            (offers[0].Node.Add<Button>(), offers[1].Node.Add<Button>(), offers[2].Node.Add<Button>(), offers[3].Node.Add<Button>());
        var status = Box("TimerText", dialog.Node, new(700, 34), new(0, -160));
        panel.timerText = new Node("Text", status.Node, new RectTransform()).Add<TextLabel>();
        Frames(2);

        // The chat's height is set before Open, which lays the dialog out around it. The dialog is
        // not closed in between, so a later call has to work from the places as they were made,
        // not from the shrunken ones.
        void Open(float chatHeight)
        {
            chat.SizeDelta = chat.SizeDelta with { Y = chatHeight };
            panel.Open(ResourcePurchasePanel.ResourceType.Energy, 0, 1000, 500, 0.5f, 3, 0, 1000, 0, null);
        }
        float[] Placed() => [dialog.SizeDelta.Y, dialog.AnchoredPosition.Y, title.AnchoredPosition.Y, .. offers.Select(o => o.AnchoredPosition.Y), status.AnchoredPosition.Y];

        // The dialog's top is 200 up the screen; the tab bar's 20 + 392 - 540: the dialog keeps 320 of its 400.
        Open(392);
        // The tab bar's top is at -128, 328 below the dialog's top, and a gap of 8 leaves 320. The
        // top stays at 200, so the centre moves up to 40, and the title keeps its 46 below the
        // top: 160 - 46 = 114. The offers close up from 55 apart to 50.
        Assert.Equal([320f, 40, 114, 50, 0, -50, -100, -139], Placed());
        // Never below 300, however tall the chat grows; the offers slide on past the compact places.
        Open(700);
        // Here the tab bar's top is at 180, which would leave 12, so the floor of 300 applies; the
        // offers are now 48.75 apart.
        Assert.Equal([300f, 50, 104, 42.5f, -6.25f, -55, -103.75f, -133.75f], Placed());
        // A low chat leaves the dialog as it was made.
        Open(180);
        // The tab bar's top is at -340, well under the dialog's lower edge at -200, and nothing of
        // the two shrunken layouts remains.
        Assert.Equal([400f, 0, 154, 80, 25, -30, -85, -160], Placed());
    }
}
