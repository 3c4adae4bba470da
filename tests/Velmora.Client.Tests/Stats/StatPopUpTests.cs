/*
 * Covers the pop-up around the tables: compact figures, burn texts, titles, the panel whose place
 * it takes, and the strip chart that shows sections of cells. Text helpers are called directly on
 * StatInfoPanel, while the placement and chart cases build nodes under Root from the UiTest base.
 * Section is the data passed from a caller to StatBreakdownStrips, which draws it once with Render
 * and then refreshes it through UpdateValues as long as the shape is unchanged.
 */
using Velmora.Client.Stats;
using Velmora.Client.Ui;
using Velmora.Client.Tests.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Section = Velmora.Client.Stats.StatBreakdownStrips.Section;

namespace Velmora.Client.Tests.Stats;

public sealed class StatPopUpTests : UiTest
{
    /// <summary>
    /// Fractions are cut, not rounded: 999.9 stays 999 and so never reads as 1,000 without its k.
    /// From a thousand up one decimal is kept unless it is zero, and the sign stays in front.
    /// </summary>
    [Theory]
    [InlineData(950f, "950")]
    [InlineData(999.9f, "999")]
    [InlineData(1240f, "1.2k")]
    [InlineData(12500f, "12.5k")]
    [InlineData(100000f, "100k")]
    [InlineData(250000f, "250k")]
    [InlineData(2500000f, "2.5m")]
    [InlineData(12000000f, "12m")]
    [InlineData(-1500f, "-1.5k")]
    public void Figures_are_written_compactly(float value, string text) => Assert.Equal(text, StatInfoPanel.FmtK(value));

    /// <summary>
    /// The example in the note follows from the white limit and the floor: 1.2 x 20 = 24 without
    /// the floor, 1.2 x 100 = 120 with it. Changing either limit changes these sentences.
    /// </summary>
    [Fact]
    public void Burn_placeholders_take_the_limits_and_the_floor_note_its_example()
    {
        Assert.Equal("plain", StatInfoPanel.BurnText("plain"));
        Assert.Equal("1.2x 1.6 3 100", StatInfoPanel.BurnText("{BW}x {BE} {BR} {BF}"));
        var note = StatInfoPanel.BurnFloorText();
        Assert.Contains("always counts as at least 100. Example: your technologies give 20.", note);
        Assert.Contains("free only up to 24 (1.2 x 20); with the floor they are free up to 120 (1.2 x 100)", note);
        Assert.Equal("Manpower Regen", StatInfoPanel.GetTitle(StatType.ManpowerGenerationRate));
        // A stat without a title of its own falls back to its enum name, as XPRecord shows.
        Assert.Equal(("Tech", "XPRecord"), (StatInfoPanel.GetTitle(StatType.Tech), StatInfoPanel.GetTitle(StatType.XPRecord)));
        Assert.Equal("No description available.", StatInfoPanel.GetDescription(StatType.TileHitPointBonus));
    }

    [Fact]
    public void Without_allies_the_allied_bonus_is_a_ladder_from_95_and_names_are_never_markup()
    {
        var text = StatInfoPanel.BuildAlliedBonusText();
        foreach (var pct in new[] { "95%", "85%", "75%", "65%", "55%" })
            Assert.Contains(pct, text);
        Assert.EndsWith("</mspace></size>", text);
        Assert.DoesNotContain('\n', StatInfoPanel.BuildMaxAlliesBreakdownText()[^1..]);
    }

    /// <summary>
    /// NextMatch is a one-time request: Show uses it and clears it. The second Show finds none and
    /// must also reset the target on the same host, or the pop-up would keep the Nation panel's
    /// place.
    /// </summary>
    [Fact]
    public void Opened_from_the_Stats_tab_the_pop_up_takes_the_Nation_panels_place_and_from_the_HUD_its_own()
    {
        var host = Box("StatInfoPanel", Root, 600, 500);
        var popUp = host.Add<StatInfoPanel>();
        popUp.panelRoot = host;
        Frames();

        StatInfoPanel.NextMatch = "Nation Panel";
        popUp.Show("Tech", "From the Stats tab.", StatType.TileHitPointBonus, forceScroll: false);
        Assert.Equal("Nation Panel", host.Get<MatchPanelSize>()!.targetName);
        Assert.Null(StatInfoPanel.NextMatch);

        popUp.Show("Tech", "From the HUD.", StatType.TileHitPointBonus, forceScroll: false);
        Assert.Null(host.Get<MatchPanelSize>()!.targetName);
        Assert.Equal([("Map Flags", "MapFlagsPanel"), ("Rebirth", "Nation Panel"), ("Options", "Options Panel"), ("Manpower", null)],
            new[] { "Map Flags", "Rebirth", "Options", "Manpower" }.Select(t => (t, StatInfoPanel.PanelFor(t))));
    }

    /// <summary>
    /// The headers are fixed at two, so passing three cells gives a row of another shape.
    /// </summary>
    static Section Row(params string[] cells) => new() { headers = ["A", "B"], rows = { cells } };

    [Fact]
    public void A_chart_rewrites_its_figures_in_place_and_refuses_another_shape()
    {
        var strips = new Node("Strips", Root, new Velmora.Engine.Widgets.RectTransform()).Add<StatBreakdownStrips>();
        strips.Render([Row("1", "2"), new Section { title = "Second", rows = { new[] { "x" } } }], "footer");
        // A section without a title draws no SectionTitle, and one without headers draws no
        // HeaderStrip; each section closes with a Spacer.
        Assert.Equal(["HeaderStrip", "ValueStrip", "Spacer", "SectionTitle", "ValueStrip", "Spacer", "Footer"], strips.Node.Children.Select(c => c.Name));
        // Holding on to this label proves that the update writes into the existing node and does
        // not redraw it.
        var cell = strips.Node.Children[1].Children[0].GetInChildren<TextLabel>()!;
        Assert.True(strips.UpdateValues([Row("7", "8"), new Section { title = "Second", rows = { new[] { "y" } } }]));
        Assert.Equal("7", cell.Text);
        // The row has three cells where the drawn one has two, so there is no label for the last.
        Assert.False(strips.UpdateValues([Row("9", "9", "9"), new Section { title = "Second", rows = { new[] { "z" } } }]));
        Assert.False(strips.UpdateValues([Row("9", "9")]));
        // A caption whose count changed, or a cell that gains a link, needs the chart drawn again.
        Assert.False(strips.UpdateValues([Row("9", "9"), new Section { title = "Second x2", rows = { new[] { "y" } } }]));
        Assert.False(strips.UpdateValues([Row("<link=\"tile:1,2\">1, 2</link>", "9"), new Section { title = "Second", rows = { new[] { "y" } } }]));
        // Some refused updates had a valid first section and a fault only in the second. The 7 is
        // still there, so the whole shape is checked before anything is written.
        Assert.Equal("7", cell.Text);
    }

    /// <summary>
    /// Anything but the tile prefix with two whole numbers yields null, so a web address or half a
    /// coordinate is ignored.
    /// </summary>
    [Theory]
    [InlineData("tile:120,45", true)]
    [InlineData("tile:120", false)]
    [InlineData("tile:a,b", false)]
    [InlineData("http://x", false)]
    public void Only_a_tile_link_with_two_whole_numbers_goes_anywhere(string id, bool goes) =>
        Assert.Equal(goes, StatBreakdownStrips.ParseTileLink(id) is not null);

    /// <summary>
    /// The first row holds both parts and their sum, 750 + 250 = 1,000; the player's bank is a
    /// section apart and is not added in.
    /// </summary>
    [Fact]
    public void The_credit_figures_split_the_total_into_what_may_and_may_not_be_moved()
    {
        var sections = StatInfoPanel.BuildCreditSections(750, 250, 1000, 1234);
        Assert.Equal(["Nation credits", "Your player bank"], sections.Select(s => s.title));
        Assert.Equal(["750", "250", "1,000"], sections[0].rows[0]);
        Assert.Equal(["1,234"], sections[1].rows[0]);
    }
}
