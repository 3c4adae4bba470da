using System.Numerics;
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Chat;

public sealed class MessageHeaderTests : ClientTest
{
    readonly ScriptedService service = ScriptedService.Install();

    public override void Dispose()
    {
        SessionData.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_grown_header_is_a_bar_and_a_round_cap_of_three_pieces_in_the_picture_s_proportions()
    {
        SessionData.Clear();
        SessionData.NationName = "Northwind";
        service.Answers["SaveMessagesAsync"] = () => Task.FromResult(true);
        WidgetSystem.Install();
        WidgetSystem.ScreenSize = () => new Vector2(1280, 720);
        var canvas = new Node("Canvas", null, new RectTransform());
        canvas.Add<Canvas>();
        var host = new Node("Messages Panel", canvas, new RectTransform());
        host.Rect().Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f) };
        var panel = MessagesView.Build(host);
        panel.AddLocalMessage("Ann", "hello", MessagesPanel.MessageTab.Nation);
        panel.DisplayMessages();
        Frames(3);

        var header = host.Find("MessageScrollView/Viewport/Content/MessageEntry/Header")!;
        Assert.Equal(["BarFill", "BulbCap"], header.Children.Take(2).Select(c => c.Name));
        var cap = header.Find("BulbCap")!;
        Assert.Equal(["Top", "Bottom", "Middle"], cap.Children.Select(c => c.Name));
        Assert.Equal(0, header.Get<Image>()!.Color.A);
        Assert.All(cap.GetAllInChildren<Image>(true).Append(header.Find("BarFill")!.Get<Image>()!), i => Assert.False(i.RaycastTarget || i.PreserveAspect));

        // On a PC the entry grows by 1.35: the header is 62.1 high, so a = 1.35.
        var h = header.Rect().WorldRect.Height;
        Assert.Equal(46 * 1.35f, h, 2);
        var a = h / 46;
        Assert.Equal(50 * a, cap.Rect().WorldRect.Width, 2);
        Assert.Equal(h, cap.Rect().WorldRect.Height, 2);
        Assert.Equal(4 * a, cap.Find("Top")!.Rect().WorldRect.Height, 2);
        Assert.Equal(4 * a, cap.Find("Bottom")!.Rect().WorldRect.Height, 2);
        Assert.Equal(h - 8 * a, cap.Find("Middle")!.Rect().WorldRect.Height, 2);
        var headerRect = header.Rect().WorldRect;
        Assert.Equal(50 * a, header.Find("BarFill")!.Rect().WorldRect.XMin - headerRect.XMin, 2);
        var dot = header.Find("NewDot")!.Rect().WorldRect;
        Assert.Equal(20 * a, dot.Width, 2);
        Assert.Equal(25.5f * a, dot.Center.X - headerRect.XMin, 2);
        Assert.Equal(-0.5f * a, dot.Center.Y - headerRect.Center.Y, 2);
        Assert.True(header.Find("SenderText")!.Rect().OffsetMin.X >= 46 * a - 0.01f);
    }
}
