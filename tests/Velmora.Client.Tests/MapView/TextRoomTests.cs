/*
 * Checks how texts share the room over the map: nation names fade out under floating messages,
 * timers, screen lines and banners, and messages stay whole inside the view. The scene tests look
 * through one main camera centred on (200, 200), place labels through Territory, advance the game
 * with Frames and then read a colour's alpha or a MapTextBox. Frames must run between a change and
 * its check, because the fades take time. The last theories call KeepOnScreen and
 * MapTextBox.Overlaps directly with numbers.
 */
using System.Numerics;
using Velmora.Client.Territory;
using Velmora.Client.Tests.Territory;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.MapView;

/// <summary>Names on the map keep their places and make way for the messages and timers read over them.</summary>
public sealed class TextRoomTests : TerritoryTest
{
    readonly Camera camera;

    public TextRoomTests()
    {
        camera = new Node("Main Camera").Add<Camera>();
        camera.IsMain = true;
        // Half the view's height, so the view runs from y 192 to 208 and holds both the tile (200,
        // 200) and the far one at (203, 195).
        camera.OrthographicSize = 8;
        camera.Transform.Position = new(200, 200, -10);
    }

    public override void Dispose()
    {
        Objects.DestroyNow(camera.Node);
        base.Dispose();
    }

    [Fact]
    public void A_name_fades_out_under_a_floating_message_in_its_place_and_comes_back_when_it_has_gone()
    {
        Territory.CreateOtherNationLabel("a", "Nation of the Long Name", [new(200, 200)]);
        Territory.CreateOtherNationLabel("b", "Far Away", [new(203, 195)]);
        Frames(3);
        var name = Territory._otherNationLabels["a"].nameLabel!;
        var outline = Territory._otherNationLabels["a"].outlineLabel!;
        var far = Territory._otherNationLabels["b"].nameLabel!;
        // Taken before the message appears, so the later comparison shows that the name fades
        // where it stands and isn't pushed aside.
        var place = name.Node.Transform.Position;
        Assert.Equal((1f, 1f), (name.Color.A, far.Color.A));

        Territory.ShowFloatingMessage(new(200, 200), "+10 XP", 0f, 1f, false);
        Frames(20);
        Assert.Equal((0f, 0f), (name.Color.A, outline.Color.A));
        // The name is hidden by its alpha alone; its node stays active in the scene.
        Assert.True(name.Node.ActiveInHierarchy);
        Assert.Equal(place, name.Node.Transform.Position);
        // A name the message does not reach stays as it was.
        Assert.Equal(1f, far.Color.A);

        Frames(60 * 4);
        Assert.Equal((1f, 1f), (name.Color.A, outline.Color.A));
    }

    [Fact]
    public void A_name_fades_under_a_timer_over_its_tile_while_the_timer_shows()
    {
        Territory.CreateOtherNationLabel("a", "Nation A", [new(200, 200)]);
        Frames(3);
        var name = Territory._otherNationLabels["a"].nameLabel!;
        var timer = new Node("Countdown").Add<WorldText>();
        timer.Text = "60s";
        timer.FontSize = 1.9f;
        timer.Transform.Position = new(200, 200.5f, -3.1f);
        MapTextRoom.Keep(timer);
        Frames(20);
        Assert.Equal(0f, name.Color.A);
        // Only the component is switched off, and nothing here unregisters the timer or destroys
        // its node, so the name's return depends on whether the text shows.
        timer.Enabled = false;
        Frames(40);
        Assert.Equal(1f, name.Color.A);
        Objects.DestroyNow(timer.Node);
    }

    [Fact]
    public void A_name_fades_under_a_line_of_the_screen_over_the_map_while_the_line_shows()
    {
        var canvas = new Node("Canvas", null, new RectTransform());
        canvas.Add<Canvas>();
        var line = new Node("Notice", canvas, new RectTransform());
        var rect = (RectTransform)line.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new(0.5f);
        rect.SizeDelta = new(600, 80);
        var notice = line.Add<TextLabel>();
        notice.FontSize = 40;
        notice.Alignment = HorizontalAlign.Center;
        notice.VerticalAlignment = VerticalAlign.Middle;
        notice.Text = "Quests loaded: 74 quests available";
        MapTextRoom.KeepOverMap(notice);
        Frames(2);
        // A nation whose land lies under the line on the screen, and one beside it.
        var under = camera.ScreenToWorldPoint(new Vector3(rect.WorldRect.Center, 0));
        // Nations are placed by whole tiles, so the point under the line is rounded. Nation b, six
        // tiles lower, is still inside the view's half height of 8 but clear of the line.
        Territory.CreateOtherNationLabel("a", "Nation A", [new((int)MathF.Round(under.X), (int)MathF.Round(under.Y - 0.5f))]);
        Territory.CreateOtherNationLabel("b", "Nation B", [new((int)MathF.Round(under.X), (int)MathF.Round(under.Y) - 6)]);
        Frames(20);
        var name = Territory._otherNationLabels["a"].nameLabel!;
        Assert.Equal(0f, name.Color.A);
        Assert.Equal(1f, Territory._otherNationLabels["b"].nameLabel!.Color.A);
        // Zero alpha must count as not showing, though the label is still enabled and its text is
        // set.
        notice.Color = new Color(1f, 1f, 1f, 0f);
        Frames(40);
        Assert.Equal(1f, name.Color.A);
        Objects.DestroyNow(canvas);
    }

    [Fact]
    public void Two_floating_messages_over_one_tile_each_keep_the_opacity_of_their_own_rise()
    {
        // Single throws unless exactly one message carries the text, so a second message that
        // replaced or rewrote the first would fail here too.
        static WorldText Floating(string text) =>
            Objects.FindAll<WorldText>().Single(t => t.Node.Name == "FloatingMsg" && t.Text == text);
        Territory.ShowFloatingMessage(new(200, 200), "Fortifying...", 0f, 1f, false);
        Frames(30);
        Territory.ShowFloatingMessage(new(200, 200), "Completed (-1 credits)", 0f, 1f, false);
        Frames(30);
        // Each message is independent: both are still in their first, opaque half, crossing or not.
        Assert.Equal(1f, Floating("Fortifying...").Color.A);
        Assert.Equal(1f, Floating("Completed (-1 credits)").Color.A);
    }

    [Fact]
    public void A_name_fades_under_a_crest_banner_over_its_land_while_the_banner_shows()
    {
        Velmora.Client.Profiles.AccoladeBanner.Enqueue("Good Company", "Keep five friends.", "rare", 0, 200, 0, 1500);
        Frames(60);
        Assert.NotNull(Velmora.Client.Profiles.AccoladeBanner.Showing);
        var crest = Objects.FindAll<TextLabel>(includeHidden: true).First(l => l.Node.Name == "Name" && l.Text == "Good Company");
        // A nation whose land lies under the crest's name on the screen, and one far from every line of the banner.
        var under = camera.ScreenToWorldPoint(new Vector3(crest.RectTransform.WorldRect.Center, 0));
        Territory.CreateOtherNationLabel("a", "Nation A", [new((int)MathF.Round(under.X), (int)MathF.Round(under.Y - 0.5f))]);
        var corner = camera.ScreenToWorldPoint(new Vector3(60, 30, 0));
        Territory.CreateOtherNationLabel("b", "Nation B", [new((int)MathF.Round(corner.X), (int)MathF.Round(corner.Y))]);
        Frames(20);
        Assert.Equal(0f, Territory._otherNationLabels["a"].nameLabel!.Color.A);
        Assert.Equal(1f, Territory._otherNationLabels["b"].nameLabel!.Color.A);
        // Once the banner has gone the name comes back.
        Frames(60 * 9);
        Assert.Null(Velmora.Client.Profiles.AccoladeBanner.Showing);
        Assert.Equal(1f, Territory._otherNationLabels["a"].nameLabel!.Color.A);
    }

    [Theory]
    [InlineData(8f, "+10 XP")]
    [InlineData(2.5f, "+10 XP")]
    [InlineData(2.5f, "A Brainwave Disruptor holds that tile - it can't be attacked for another 60 seconds")]
    public void A_floating_message_keeps_its_size_unless_it_would_take_more_than_half_the_view(float zoom, string message)
    {
        // The camera's size is the zoom times a factor, while FloatScale below takes the bare
        // zoom. The message's tile follows the zoom too: x is 213 for zoom 8 and 204 for 2.5, as
        // the cast drops the fraction.
        camera.OrthographicSize = zoom * Velmora.Client.Map.CameraController.UprightZoomFactor;
        // Beside the view's right edge.
        Territory.ShowFloatingMessage(new(200 + (int)(zoom * 1.7f), 200), message, 0f, TerritoryManager.WalkMessageScale, false);
        Frames(2);
        var text = Objects.FindAll<WorldText>().Single(t => t.Node.Name == "FloatingMsg");
        var box = MapTextBox.Of(text)!.Value;
        var view = camera.OrthographicSize;
        Assert.True(2 * box.HalfHeight <= 0.5f * 2 * view + 0.01f, $"{2 * box.HalfHeight} of {2 * view}");
        // The upper bound matters here and the lower one in the next check, which together keep
        // both ends inside the view; 0 and 400 are just wide limits.
        Assert.InRange(box.Centre.X + box.HalfWidth, 0, 200 + view * camera.Aspect);
        Assert.InRange(box.Centre.X - box.HalfWidth, 200 - view * camera.Aspect, 400);
        var size = TerritoryManager.FloatScale(zoom, Territory.spawnZoom, false) * TerritoryManager.WalkMessageScale;
        // The six characters of +10 XP must keep the exact scale at either zoom; the long sentence
        // must come out smaller.
        if (message.Length < 10)
            Assert.Equal(size, text.Node.Transform.LocalScale.X, 3);
        else
            Assert.True(text.Node.Transform.LocalScale.X < size);
    }

    [Fact]
    public void A_floating_message_at_the_left_edge_stands_clear_of_the_side_menu()
    {
        // Beside the view's left edge, where the side menu covers the map on a wide screen.
        var halfWidth = camera.OrthographicSize * camera.Aspect;
        Territory.ShowFloatingMessage(new(200 - (int)halfWidth, 200), "Only more powerful nations are beyond this point.", 0f, 1f, false);
        Frames(3);
        var box = MapTextBox.Of(Objects.FindAll<WorldText>().Single(t => t.Node.Name == "FloatingMsg"))!.Value;
        // The view's left edge plus the menu's share of its full width: a half width of 16 about 0
        // and a share of 0.11 would give -16 + 3.52 = -12.48.
        var menuEdge = 200 - halfWidth + 2 * halfWidth * TerritoryManager.FloatSideMenuShare;
        Assert.True(box.Centre.X - box.HalfWidth >= menuEdge, $"The message begins {menuEdge - (box.Centre.X - box.HalfWidth):0.00} under the side menu.");
    }

    [Fact]
    public void A_floating_message_stays_over_its_tile_when_the_view_leaves_it()
    {
        Territory.ShowFloatingMessage(new(200, 200), "There are only primitive nations beyond this point", 0f, 1f, false);
        Frames(2);
        // Moves the view 120 right and 60 up, so a message still clamped to the view would be
        // carried off its tile.
        camera.Transform.Position = new(320, 260, -10);
        Frames(10);
        var box = MapTextBox.Of(Objects.FindAll<WorldText>().Single(t => t.Node.Name == "FloatingMsg"))!.Value;
        Assert.Equal(200.5f, box.Centre.X, 1);
        Assert.InRange(box.Centre.Y, 200.5f, 202f);
    }

    /// <summary>
    /// A gap of 2 % of the half size stays at the edges: 16 - 3 - 0.32 = 12.68 and -9 + 1 + 0.18 =
    /// -7.82. At the top 1.62 is kept free, so 9 - 1 - 1.62 = 6.38. The last box, 40 wide in a view
    /// of 32, can't fit and is centred across, with its y unchanged.
    /// </summary>
    [Theory]
    // message centre, half size -> where it stands in a view of half size 16 x 9 about (0, 0), under the top bar
    [InlineData(0f, 0f, 3f, 1f, 0f, 0f)]
    [InlineData(15f, 0f, 3f, 1f, 12.68f, 0f)]
    [InlineData(-15f, 8.9f, 3f, 1f, -12.68f, 6.38f)]
    [InlineData(2f, -8.9f, 3f, 1f, 2f, -7.82f)]
    [InlineData(4f, -3f, 20f, 1f, 0f, -3f)]
    public void A_floating_message_stands_whole_in_the_view(float x, float y, float hx, float hy, float ex, float ey)
    {
        var at = TerritoryManager.KeepOnScreen(new(x, y), new(hx, hy), Vector2.Zero, new(16f, 9f));
        Assert.Equal(ex, at.X, 2);
        Assert.Equal(ey, at.Y, 2);
    }

    /// <summary>
    /// The menu's edge takes the place of the view's left edge: -12.48 + 3 + 0.32 = -9.16. A box 30
    /// wide exceeds the 28.48 left over, so it goes to the middle of that room, (-12.48 + 16) / 2 =
    /// 1.76.
    /// </summary>
    [Theory]
    // message centre x, half width -> where it stands in a view of half width 16 about 0 whose left 11 % the side
    // menu covers (from -16 to -12.48): beside the menu, or centred in the room right of it when wider than that
    [InlineData(-15f, 3f, -9.16f)]
    [InlineData(15f, 3f, 12.68f)]
    [InlineData(0f, 3f, 0f)]
    [InlineData(-4f, 15f, 1.76f)]
    public void A_floating_message_stays_beside_the_side_menu(float x, float hx, float ex)
    {
        var at = TerritoryManager.KeepOnScreen(new(x, 0), new(hx, 1f), Vector2.Zero, new(16f, 9f), TerritoryManager.FloatSideMenuShare);
        Assert.Equal(ex, at.X, 2);
    }

    /// <summary>
    /// The slant is 32 degrees. At (3, 1.8) the message's centre is only 0.06 off the slanted box's
    /// long axis, so they cross. At (3, -1.8) it is 3.12 off, while the two boxes together reach
    /// 1.45 across that axis. An upright frame around the slanted box would reach 3.66 by 2.54 and
    /// wrongly count that case and (0, 2.5) as crossing.
    /// </summary>
    [Theory]
    // a slanted box 4 x 0.5 (half sizes) at the origin against an upright box of half size 1 x 0.5 at (x, y)
    [InlineData(0f, 0f, true)]
    [InlineData(3f, 1.8f, true)]
    [InlineData(3f, -1.8f, false)]
    [InlineData(0f, 2.5f, false)]
    public void Boxes_cross_only_where_their_ground_meets(float x, float y, bool cross)
    {
        var slant = 32 * MathF.PI / 180;
        var name = new MapTextBox(Vector2.Zero, new(MathF.Cos(slant), MathF.Sin(slant)), new(-MathF.Sin(slant), MathF.Cos(slant)), 4f, 0.5f);
        var message = new MapTextBox(new(x, y), Vector2.UnitX, Vector2.UnitY, 1f, 0.5f);
        // Asked both ways because the answer mustn't depend on which box does the asking.
        Assert.Equal(cross, name.Overlaps(message));
        Assert.Equal(cross, message.Overlaps(name));
    }
}
