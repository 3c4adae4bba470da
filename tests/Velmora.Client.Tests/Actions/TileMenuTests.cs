/*
 * Checks the tile menu and the small pieces of interface around it: which rows a tile gets, where
 * the panel and its arrow go, the area selector's text and corner choice, and the message menu
 * that reuses the tile menu's sprites. The constructor builds one menu beside the action system,
 * and the tests then open it on tiles and read the rows back. Geometry helpers are static and are
 * called directly with numbers.
 */
using Velmora.Client.Actions;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Dir = Velmora.Client.Actions.TileContextMenu.ArrowDir;

namespace Velmora.Client.Tests.Actions;

public sealed class TileMenuTests : ActionTest
{
    readonly TileContextMenu Menu;

    public TileMenuTests()
    {
        // A rank above zero lets the row tests act freely; the civilian test sets it back to 0
        // before opening the menu.
        SessionData.NationRank = 3;
        Menu = new Node("TileContextMenu", Actions.Node.Parent).Add<TileContextMenu>();
    }

    /// <summary>
    /// Rows are asked for afresh on each call, so the labels follow the tile the menu was last
    /// opened on.
    /// </summary>
    List<string> Labels() => Menu.Rows().Select(r => r.Label).ToList();

    static List<string> Floating() => Objects.FindAll<WorldText>().Where(t => t.Node.Name == "FloatingMsg").Select(t => t.Text).ToList();

    /// <summary>
    /// Coordinates are fractions of the screen, with y growing upward. A diagonal needs both axes
    /// away from the middle: (0.8, 0.8) gives UpRight but (0.7, 0.5) just Right. The exact middle
    /// falls back to Down.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, Dir.DownLeft)]
    [InlineData(0.9f, 0.2f, Dir.DownRight)]
    [InlineData(0.5f, 0.1f, Dir.Down)]
    [InlineData(0.2f, 0.9f, Dir.UpLeft)]
    [InlineData(0.8f, 0.8f, Dir.UpRight)]
    [InlineData(0.5f, 0.7f, Dir.Up)]
    [InlineData(0.1f, 0.5f, Dir.Left)]
    [InlineData(0.7f, 0.5f, Dir.Right)]
    [InlineData(0.5f, 0.5f, Dir.Down)]
    public void The_arrow_points_from_the_side_facing_the_middle_of_the_screen(float vx, float vy, Dir expected) =>
        Assert.Equal(expected, TileContextMenu.DirectionFor(vx, vy));

    /// <summary>
    /// Distance is the straight-line length rounded to a whole number: (10, 10) is 14.14, so 14.
    /// The bearing snaps to the nearest compass point, so (-10, 1), about six degrees off west,
    /// still reads W.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "0 Center")]
    [InlineData(0, 10, "10 N")]
    [InlineData(10, 10, "14 NE")]
    [InlineData(-3, -4, "5 SW")]
    [InlineData(-10, 1, "10 W")]
    public void The_flag_dialog_names_a_place_by_its_distance_and_bearing_from_the_centre(int dx, int dy, string text) =>
        Assert.Equal(text, TileContextMenu.CompassText(dx, dy));

    [Fact]
    public void Rows_follow_the_kind_of_tile()
    {
        Own((2, 2));
        Theirs((5, 5));
        Menu.Open(new(2, 2), Territory.GetTileData(new(2, 2)), hideInfoItems: false);
        Assert.Equal(["Flag 2,2", "Evacuate"], Labels());
        Menu.Open(new(5, 5), Territory.GetTileData(new(5, 5)), hideInfoItems: false);
        // Filtering out the chat removal row and taking four keeps the check independent of that
        // row and of whatever follows the first four.
        Assert.Equal(["Nation Info", "Flag 5,5", "Attack", "Add Nation to Chat"], Labels().Where(l => l != "Remove from Chat List").Take(4).ToList());
        // A tile unseen in the fog shows no information rows.
        Menu.Open(new(5, 5), Territory.GetTileData(new(5, 5)), hideInfoItems: true);
        Assert.Equal(["Flag 5,5", "Attack"], Labels());
        Menu.Open(new(8, 8), Territory.GetTileData(new(8, 8)), hideInfoItems: false);
        Assert.Equal(["Flag 8,8", "Move/Walk"], Labels());
        Assert.True(Menu.IsOpen);
        Menu.Close();
        Assert.False(Menu.IsOpen);
    }

    [Fact]
    public void A_resource_tile_leads_with_its_info_row_named_from_the_catalogue_unless_the_fog_hides_it()
    {
        Own((2, 2));
        Menu.resourceDatabase = new Velmora.Client.Economy.ResourceDatabase
        {
            resources = [new() { resourceId = "gold", displayName = "Gold Vein", shortName = "Gold" }, new() { resourceId = "clay", displayName = "Clay Pit" }],
        };
        // Sets the resource on the tile, reopens the menu and returns the top row. The name comes
        // from shortName, then displayName when there is no short one, and an id missing from the
        // catalogue leaves the bare word Info.
        string First(int x, int y, string id, bool hide = false)
        {
            var data = Territory.GetTileData(new(x, y));
            data.resourceId = id;
            Menu.Open(new(x, y), data, hideInfoItems: hide);
            return Labels()[0];
        }
        Assert.Equal("Info Gold", First(8, 8, "gold"));
        Assert.Equal("Info Clay Pit", First(8, 8, "clay"));
        Assert.Equal("Info", First(8, 8, "unknown"));
        Assert.Equal("Info Gold", First(2, 2, "gold"));
        Assert.Equal("Flag 8,8", First(8, 8, "gold", hide: true));
    }

    [Fact]
    public void A_civilian_is_refused_at_the_menu_and_the_menu_closes()
    {
        SessionData.NationRank = 0;
        Own((2, 2));
        Menu.Open(new(8, 8), Territory.GetTileData(new(8, 8)), hideInfoItems: false);
        // Walking is offered as a row even to rank 0; the refusal comes when the row is pressed,
        // as a floating message.
        Menu.Rows().Single(r => r.Label == "Move/Walk").Act();
        Assert.False(Menu.IsOpen);
        Assert.Contains("Civilians cannot walk/move", Floating());
    }

    [Fact]
    public void A_panel_too_big_for_the_screen_stays_where_it_is_and_a_small_one_stays_inside()
    {
        var inside = TileContextMenu.ClampPanelToScreen(new(-500, 99999), new(100, 50), 1.4f);
        // The position is the panel's centre, so the least x is half the width of 100 plus a
        // margin of 8, which is 58.
        Assert.Equal(50 + 8, inside.X, 3);
        // Screen height is divided by the scale of 1.4 to get panel units, then half the height of
        // 50 and the margin come off.
        Assert.Equal(Screen.SafeArea.Height / 1.4f - 25 - 8, inside.Y, 3);
        var wide = TileContextMenu.ClampPanelToScreen(new(-500, 10), new(100000, 50), 1.4f);
        Assert.Equal(-500, wide.X);
    }

    [Fact]
    public void A_straight_arrow_starts_on_the_frames_inner_line_and_a_corner_arrow_behind_its_corner()
    {
        var panel = new Node("Panel", Menu.Node, new RectTransform());
        var frame = new Node("Frame", panel, new RectTransform()).Add<Image>();
        // The multiplier divides the frame's border sizes, which is where the divisions by 3 in
        // the expected positions come from.
        frame.PixelsPerUnitMultiplier = 3f;
        var arrow = new Node("Arrow", panel, new RectTransform()).Rect();
        var down = MenuArrowLayout.Place(arrow, null, 0, -1, frame, 240, 100);
        // k = 1.85 / 3; the blade is 144 k long and starts 32.5 / 3 + 10.5 k inside the lower edge.
        var k = 1.85f / 3f;
        Assert.Equal(0f, down.X, 3);
        // With k about 0.617 the blade starts 50 - 10.83 - 6.48 = 32.69 below the centre and runs
        // 88.8 further, so the expected y is about -121.49, the blade's outer end.
        Assert.Equal(-(50f - 32.5f / 3f - 10.5f * k + 144f * k), down.Y, 3);
        // Sibling order decides what covers what: a straight arrow comes right after the frame and
        // so lies over its border, while the corner arrow below must come before the frame.
        Assert.Equal(frame.Node.SiblingIndex + 1, arrow.Node.SiblingIndex);

        var corner = MenuArrowLayout.Place(arrow, null, 1, 1, frame, 240, 100);
        // The corner case uses its own scale of 1.4 / 3. Here x is 120 - 26.67 + 29.87 = 123.2 and
        // y is 50 - 25.33 + 67.2 = 91.87.
        Assert.Equal(120f - 80f / 3f + 1.4f / 3f * 64f, corner.X, 3);
        Assert.Equal(50f - 76f / 3f + 1.4f / 3f * 144f, corner.Y, 3);
        Assert.True(arrow.Node.SiblingIndex < frame.Node.SiblingIndex);
    }

    [Fact]
    public void The_area_count_names_the_tiles_that_can_hold_land()
    {
        // The second argument is the main text size. The note is set at about 0.6 of it, rounded:
        // 28 gives 16.8 and so 17, 40 gives 24.
        Assert.Equal("1 tile\n<size=17>no mountains or water</size>", TileAreaSelector.CountText(1, 28));
        Assert.Equal("9 tiles\n<size=24>no mountains or water</size>", TileAreaSelector.CountText(9, 40));
    }

    [Theory]
    [InlineData(1, 5, 8, 8)]   // left of centre and on the bottom row: the left and bottom sides move
    [InlineData(5, 6, 8, 8)]   // exactly between left and right: the left side moves
    [InlineData(7, 8, 2, 5)]   // nearer the right and the top: the left and bottom sides stay
    public void A_finger_drags_the_nearer_corner_of_the_rectangle(int ax, int ay, int fixedX, int fixedY) =>
        Assert.Equal(new Vector2Int(fixedX, fixedY), TileAreaSelector.FixedCorner(new(2, 5), new(8, 8), new(ax, ay)));

    [Fact]
    public void The_message_menu_borrows_the_tile_menus_art_and_hangs_below_a_pointer_near_the_top()
    {
        // Show reports false until the tile menu has its sprites, so this call must come before
        // they are assigned below.
        Assert.False(Client.Chat.MessageActionMenu.Show(new(100, 100), "Report", null));
        var picture = new Texture2D(192, 192);
        Menu.panelBaseSprite = Sprite.Create(picture, new Rect(0, 0, 192, 192), new(0.5f, 0.5f));
        Menu.arrowDown = Sprite.Create(picture, new Rect(0, 0, 64, 144), new(0.5f, 0.5f));
        Menu.arrowUp = Sprite.Create(picture, new Rect(64, 0, 64, 144), new(0.5f, 0.5f));
        var pressed = 0;
        Assert.True(Client.Chat.MessageActionMenu.Show(new(300, Screen.SafeArea.Height - 10), "Report", () => pressed++));
        var panel = Objects.FindByName("MessageActionMenu/Panel")!.Rect();
        Assert.Equal(190f, panel.SizeDelta.X);
        // Near the top the menu hangs below the pointer, its arrow pointing up at it.
        Assert.Same(Menu.arrowUp, Objects.FindByName("MessageActionMenu/Panel/Arrow")!.Get<Image>()!.Sprite);
        // The panel's position must lie more than 40 units below the pointer, leaving room for the
        // arrow between them.
        Assert.True(panel.AnchoredPosition.Y < Screen.SafeArea.Height - 10 - 40);
        Assert.True(Client.Chat.MessageActionMenu.Show(new(300, 20), "Report", () => pressed++));
        Assert.Same(Menu.arrowDown, Objects.FindByName("MessageActionMenu/Panel/Arrow")!.Get<Image>()!.Sprite);
        Frames(1);
        Client.Chat.MessageActionMenu.Close();
        Frames(1);
        Assert.Null(Objects.FindByName("MessageActionMenu/Panel"));
        // Showing, replacing and closing the menu must not run the callback; it belongs to a press
        // on the button.
        Assert.Equal(0, pressed);
    }
}
