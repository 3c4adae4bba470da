using System.Numerics;
using Velmora.Client.Chat;
using Velmora.Client.Net;
using Velmora.Client.Tests.Net.Link;
using Velmora.Client.Ui;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Chat;

public sealed class MessageHeaderTests : ClientTest
{
    readonly ScriptedService service = ScriptedService.Install();

    // A Nation message shown in the panel on a PC screen, and its header.
    Node ShownHeader()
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

        return host.Find("MessageScrollView/Viewport/Content/MessageEntry/Header")!;
    }

    [Fact]
    public void A_grown_header_is_a_bar_and_a_round_cap_of_three_pieces_in_the_picture_s_proportions()
    {
        var header = ShownHeader();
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

        // The pieces are cut from the picture's rows as counted from its top: 0 to 4, 6 to 44 and 42 to 46 of its left
        // 50 columns, and the bar from everything right of them.
        var art = header.Get<Image>()!.Sprite!.Rect;
        (float x, float fromTop, float w, float h) Cut(string piece)
        {
            var r = header.Find(piece)!.Get<Image>()!.Sprite!.Rect;
            return (r.X - art.X, art.YMax - r.YMax, r.Width, r.Height);
        }
        Assert.Equal((0f, 0f, 50f, 4f), Cut("BulbCap/Top"));
        Assert.Equal((0f, 6f, 50f, 38f), Cut("BulbCap/Middle"));
        Assert.Equal((0f, 42f, 50f, 4f), Cut("BulbCap/Bottom"));
        Assert.Equal((50f, 0f, art.Width - 50, 46f), Cut("BarFill"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(1.35f)]
    public void Laid_out_from_the_baked_picture_the_cap_s_ring_and_the_bar_s_edges_run_on_without_a_step(float a)
    {
        var header = ShownHeader();
        var png = Texture2D.FromImage(File.ReadAllBytes(Path.Combine(Resources.Root, Theme.ArtFolder + "MessageHeader.png")))!;
        Assert.Equal((300, 46), (png.Width, png.Height));
        var art = header.Get<Image>()!.Sprite!.Rect;
        float FromTop(string piece) => art.YMax - header.Find(piece)!.Get<Image>()!.Sprite!.Rect.YMax;
        float top = FromTop("BulbCap/Top"), middle = FromTop("BulbCap/Middle"), bottom = FromTop("BulbCap/Bottom");

        // The picture's alpha at a point of it (pixels from its top left), read between the pixels of one piece: its
        // columns from left to right and its rows from lo to hi.
        float Alpha(float x, float y, float left, float right, float lo, float hi)
        {
            float fx = Math.Clamp(x, left + 0.5f, right - 0.5f) - 0.5f, fy = Math.Clamp(y, lo + 0.5f, hi - 0.5f) - 0.5f;
            int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
            float tx = fx - x0, ty = fy - y0;
            float At(int px, int py) => png.GetPixel32(Math.Clamp(px, 0, 299), 45 - Math.Clamp(py, 0, 45)).A / 255f;
            return (At(x0, y0) * (1 - tx) + At(x0 + 1, y0) * tx) * (1 - ty) + (At(x0, y0 + 1) * (1 - tx) + At(x0 + 1, y0 + 1) * tx) * ty;
        }
        // The header laid out as the panel lays it, 46a high: the cap's top and bottom pieces 4a high at its edges and
        // its middle between them, each drawn from its own rows; the bar from x = 50a, its left end at the picture's scale
        // from the picture's columns from 50 on (the bar is alike all along there, so its stretch changes nothing).
        int height = (int)MathF.Round(46 * a), width = (int)MathF.Ceiling(64 * a), join = (int)MathF.Ceiling(50 * a - 0.5f);
        var laid = new float[width, height];
        for (var j = 0; j < height; j++)
            for (var i = 0; i < width; i++)
            {
                float u = (i + 0.5f) / a, v = (j + 0.5f) / a;
                laid[i, j] = i >= join ? Alpha(u, v, 50, 300, 0, 46)
                    : v < 4 ? Alpha(u, top + v, 0, 50, top, top + 4)
                    : v >= 42 ? Alpha(u, bottom + v - 42, 0, 50, bottom, bottom + 4)
                    : Alpha(u, middle + v - 4, 0, 50, middle, middle + 38);
            }

        // Where the alpha crosses a half along a row or a column of the layout, at a fraction of a pixel.
        static List<float> Edges(Func<int, float> alpha, int from, int to)
        {
            var edges = new List<float>();
            for (var k = from; k + 1 < to; k++)
                if ((alpha(k) >= 0.5f) != (alpha(k + 1) >= 0.5f))
                    edges.Add(k + 0.5f + (0.5f - alpha(k)) / (alpha(k + 1) - alpha(k)));
            return edges;
        }

        // The cap holds the ring round the new-message dot: opaque through its middle, top to bottom of the ring.
        var throughDot = Edges(j => laid[(int)(25.5f * a), j], 0, height);
        Assert.True(throughDot.Count == 2 && throughDot[1] - throughDot[0] > 24 * a, $"the cap's middle column: {string.Join(", ", throughDot)}");

        // The ring's rim (its leftmost edge in a row) bends as a curve does across the rows where the pieces meet:
        // the change across a join is within a pixel of the changes of the row pairs beside it, and no row there holds
        // a rim that its neighbour lacks.
        float? Rim(int j) => Edges(i => laid[i, j], 0, join) is [var first, ..] ? first : null;
        foreach (var seam in new[] { 4 * a, 42 * a })
        {
            var j = (int)MathF.Floor(seam - 0.5f);
            var rims = Enumerable.Range(j - 1, 4).Select(Rim).ToArray();
            Assert.True(rims.All(r => r.HasValue) || rims.All(r => !r.HasValue), $"rim near row {seam}: {string.Join(", ", rims)}");
            if (rims[0] is float r0 && rims[1] is float r1 && rims[2] is float r2 && rims[3] is float r3)
                Assert.True(MathF.Abs(r2 - r1 - (r1 - r0 + r3 - r2) / 2) <= 1, $"rim near row {seam}: {r0}, {r1}, {r2}, {r3}");
        }

        // The bar's top and bottom edges in the cap's last column are where they are in the bar's first.
        var capSide = Edges(j => laid[join - 1, j], 0, height);
        var barSide = Edges(j => laid[join, j], 0, height);
        Assert.True(barSide.Count == 2, $"the bar's first column: {string.Join(", ", barSide)}");
        Assert.True(capSide.Count == 2 && capSide.Zip(barSide).All(e => MathF.Abs(e.First - e.Second) <= 1),
            $"edges in the cap's last column {string.Join(", ", capSide)}, in the bar's first {string.Join(", ", barSide)}");
    }
}
