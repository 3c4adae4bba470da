/*
 * Walks a player over a one-row region map and reads which banner is on show, what was logged and
 * what was stored in Prefs. The constructor writes and parses an eight-column grid, so a tile's x
 * alone picks its region, then resets the announcer's static memory. Tests enter through
 * OnOwnTileClaimed, OnLandingMoved or OnLoginSingleTile, with spawn telling a landing from a walk.
 * The last tests run frames to follow the banner's fade and its drawing order against the update
 * notice.
 */
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Client.Profiles;
using Velmora.Engine.Scene;
using Velmora.Engine.Storage;
using Velmora.Engine.Widgets;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Profiles;

public sealed class RegionAnnouncerTests : ClientTest
{
    // Columns 0-1 Ashmoor, 2-3 Brightfen, 4 and 7 the arrival corner, 5 the rebirth corner, 6 no region.
    public RegionAnnouncerTests()
    {
        // The player's id is part of the stored keys, as in "region_ann_p1_2" and
        // "region_spawn_p1".
        SessionData.PlayerId = "p1";
        var ids = new byte[8];
        // Each number is a region's place in the record list counted from one, with 0 for no
        // region: column 2 holds 2, which is Brightfen.
        byte[] row = [1, 1, 2, 2, 3, 4, 0, 3];
        row.CopyTo(ids, 0);
        RegionMap.Parse(new RegionGrid(8, 1, [new RegionRecord(RegionKind.Ordinary, "Ashmoor"), new RegionRecord(RegionKind.Ordinary, "Brightfen"),
            new RegionRecord(RegionKind.ArrivalCorner, "First Landing"), new RegionRecord(RegionKind.RebirthCorner, "Ice Fields of Rebirth")], ids).Write());
        // The announcer is static, so without this the region last entered in one test would carry
        // over into the next.
        RegionAnnouncer.ResetMemory();
    }

    static (string, string)? Shown() => RegionAnnouncer.Showing;

    [Fact]
    public void Walking_into_a_region_announces_it_once_and_not_again_within_ten_minutes()
    {
        RegionAnnouncer.OnOwnTileClaimed(new(2, 0), spawn: false);
        Assert.Equal(("ENTERING THE REALM OF...", "Brightfen"), Shown());
        // The time of the announcement is stored as a whole number under the player and region 2,
        // which is what the cooldown below relies on.
        Assert.True(long.TryParse(Prefs.GetString("region_ann_p1_2"), out _));

        // Further tiles in the same region return without a word; back and forth hits the cooldown.
        var before = Logged.Count;
        RegionAnnouncer.OnOwnTileClaimed(new(3, 0), spawn: false);
        Assert.Equal(before, Logged.Count);
        RegionAnnouncer.OnOwnTileClaimed(new(0, 0), spawn: false);
        Assert.Equal(("ENTERING THE REALM OF...", "Ashmoor"), Shown());
        RegionAnnouncer.OnOwnTileClaimed(new(2, 0), spawn: false);
        Assert.Contains(Logged, l => l.Contains("Brightfen: announced less than 10 minutes ago", StringComparison.Ordinal));
        // A refused announcement leaves the banner already on show as it was.
        Assert.Equal("Ashmoor", Shown()!.Value.Item2);
    }

    [Fact]
    public void Corners_announce_a_landing_by_their_kind_but_never_a_walk()
    {
        RegionAnnouncer.OnOwnTileClaimed(new(4, 0), spawn: false);
        Assert.Null(Shown());
        Assert.Contains(Logged, l => l.Contains("corners only announce a landing", StringComparison.Ordinal));
        RegionAnnouncer.OnOwnTileClaimed(new(4, 0), spawn: true);
        Assert.Equal(("YOU HAVE ARRIVED AT", "First Landing"), Shown());
        RegionAnnouncer.OnOwnTileClaimed(new(5, 0), spawn: true);
        Assert.Equal(("REBORN IN", "Ice Fields of Rebirth"), Shown());
        // The stored tile is the latest landing: "5,0" has replaced the "4,0" of the landing
        // before it.
        Assert.Equal("5,0", Prefs.GetString("region_spawn_p1"));
    }

    [Fact]
    public void A_landing_the_world_moves_is_remembered_where_it_now_lies()
    {
        // Nothing announced this run: a single tile alone moves no memory.
        Prefs.SetString("region_spawn_p1", "4,0");
        RegionAnnouncer.OnLandingMoved(new(7, 0));
        Assert.Equal("4,0", Prefs.GetString("region_spawn_p1"));

        // A claim with spawn set announces even though "4,0" is already stored; only the login
        // path compares the tile with the stored one.
        RegionAnnouncer.OnOwnTileClaimed(new(4, 0), spawn: true);
        Assert.Equal(("YOU HAVE ARRIVED AT", "First Landing"), Shown());
        RegionAnnouncer.OnLandingMoved(new(4, 0));
        Assert.Equal("4,0", Prefs.GetString("region_spawn_p1"));
        // Column 7 belongs to the same arrival corner as column 4, so the memory follows the move
        // and no new banner is shown.
        RegionAnnouncer.OnLandingMoved(new(7, 0));
        Assert.Equal("7,0", Prefs.GetString("region_spawn_p1"));
        Assert.Contains(Logged, l => l.Contains("no second banner", StringComparison.Ordinal));
    }

    [Fact]
    public void A_login_on_the_landing_tile_already_announced_stays_quiet_and_a_new_one_is_announced()
    {
        Prefs.SetString("region_spawn_p1", "4,0");
        RegionAnnouncer.OnLoginSingleTile(new(4, 0));
        Assert.Null(Shown());
        // Column 5 differs from the stored "4,0", so this login counts as a new landing.
        RegionAnnouncer.OnLoginSingleTile(new(5, 0));
        Assert.Equal(("REBORN IN", "Ice Fields of Rebirth"), Shown());
    }

    [Fact]
    public void With_the_option_off_nothing_is_announced_or_stored()
    {
        Velmora.Client.Options.OptionsPanel.SaveBool(RegionAnnouncer.OptionKey, false);
        RegionAnnouncer.OnOwnTileClaimed(new(2, 0), spawn: true);
        // A tile in no region is tried too; it must stay as silent in the log as the one before
        // it.
        RegionAnnouncer.OnOwnTileClaimed(new(6, 0), spawn: false);
        Assert.Null(Shown());
        Assert.False(Prefs.HasKey("region_ann_p1_2"));
        Assert.DoesNotContain(Logged, l => l.StartsWith("[RegionAnnouncer]", StringComparison.Ordinal));
        // Accolades obey the same option: one queued while it is off does not come on show.
        AccoladeBanner.Enqueue("Warden", "d", "epic", 1, 0, 0, 0);
        Assert.Null(AccoladeBanner.Showing);
    }

    [Fact]
    public void A_short_name_gets_a_rule_as_wide_as_six_letters()
    {
        Assert.Equal(RegionAnnouncer.LineWidth(1000, 60, 6), RegionAnnouncer.LineWidth(1000, 60, 3));
        Assert.Equal(180, RegionAnnouncer.LineWidth(1000, 60, 3));
        // The width grows with the name but stops short of the 1000 passed in: 40 letters give
        // 550, where six give 180.
        Assert.Equal(550, RegionAnnouncer.LineWidth(1000, 60, 40));
    }

    /// <summary>
    /// The banner's node is a root kept across scenes. Single throws when there is none or more
    /// than one, so call this only once a banner has been made.
    /// </summary>
    static float BannerAlpha() =>
        Scenes.KeptAcrossScenes.RootNodes.Single(n => n.Name == "RegionAnnouncer").Get<CanvasGroup>()!.Alpha;

    [Fact]
    public void A_banner_fades_in_holds_and_fades_out_its_whole_time_whatever_opens_over_it()
    {
        WidgetSystem.Install();
        var notice = ServerResetPanel.Build();
        RegionAnnouncer.OnOwnTileClaimed(new(4, 0), spawn: true);
        // No frame has run yet, so the fade in starts from fully clear.
        Assert.Equal(0, BannerAlpha());
        Frames(60);
        Assert.Equal(("YOU HAVE ARRIVED AT", "First Landing"), Shown());
        Assert.Equal(1, BannerAlpha());

        // Neither a panel opened over the map nor the server's update notice cuts it short.
        CameraController.PushPanelBlock();
        // The block is a static push and pop, so the pop stands in a finally; a failed assertion
        // would otherwise leave the block on for later tests.
        try
        {
            notice.ShowWarning(300);
            Frames(180);
            Assert.Equal(1, BannerAlpha());
            // 4.1 s in, the hold is over; the fade out runs its 1.5 s.
            Frames(36);
            Assert.Equal(("YOU HAVE ARRIVED AT", "First Landing"), Shown());
            // 60 + 180 + 36 frames make 4.6 s, half a second into the fade out. An even fade would
            // stand near 0.67.
            Assert.InRange(BannerAlpha(), 0.5f, 0.99f);
            Frames(45);
            Assert.Equal(("YOU HAVE ARRIVED AT", "First Landing"), Shown());
            // At 5.35 s the fade has run 1.25 of its 1.5 s, or about 0.17 if even. The 30 frames
            // that follow pass its end at 5.6 s.
            Assert.InRange(BannerAlpha(), 0.01f, 0.2f);
            Frames(30);
            Assert.Null(Shown());
            Assert.Equal(0, BannerAlpha());
        }
        finally
        {
            CameraController.PopPanelBlock();
        }
    }

    [Fact]
    public void The_update_notice_draws_over_the_banners_shown_with_it()
    {
        WidgetSystem.Install();
        var notice = ServerResetPanel.Build();
        // The notice opens before both banners, so it cannot come out on top merely by being the
        // newest; its sorting order has to be higher.
        notice.ShowWarning(0);
        RegionAnnouncer.OnOwnTileClaimed(new(4, 0), spawn: true);
        AccoladeBanner.Enqueue("Warden", "Held the line", "epic", 1, 100, 0, 0);
        Frames(2);
        var noticeOrder = notice.Node.Get<Canvas>()!.SortingOrder;
        foreach (var name in (string[])["RegionAnnouncer", "AccoladeBanner"])
        {
            var banner = Scenes.KeptAcrossScenes.RootNodes.Single(n => n.Name == name).Get<Canvas>()!;
            Assert.True(noticeOrder > banner.SortingOrder, $"The {name} draws over the update notice.");
        }
    }
}
