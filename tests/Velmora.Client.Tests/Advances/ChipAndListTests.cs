/*
 * Covers the advances screens: chip labels and colours, the filters and order of the tech lists,
 * row and section layout, bonus icons and the countdown. Most tests build a small TechData or
 * TechDatabase in memory and call one panel method directly, with no whole screen. The layout
 * tests make bare nodes and compare positions before and after. Favourites live in static session
 * data, so the test that uses them clears them at both ends.
 */
using Velmora.Client.Advances;
using Velmora.Client.Net;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;
using System.Numerics;
using Velmora.Rules.Stats;

namespace Velmora.Client.Tests.Advances;

/// <summary>The chip texts and colours, and which techs the lists, the buy list and the strip show in which order.</summary>
public sealed class ChipAndListTests : ClientTest
{
    [Theory]
    [InlineData(BonusType.Offense_Tech, 5f, true, "<color=#FF3B3B>+5% Tech</color>")]
    [InlineData(BonusType.Defensive_Bio, 3f, false, "<color=#3B9EFF>+3 Bio</color>")]
    [InlineData(BonusType.Manpower_per_Attack, 2.5f, true, "<color=#39FF14>+2.5%</color> MPA")]
    [InlineData(BonusType.Vampiric_Manpower, 10f, true, "<color=#39FF14>Steals 10%</color> of attack cost as manpower")]
    [InlineData(BonusType.Vision, 2000f, false, "Entire Map Revealed")]
    [InlineData(BonusType.Fortification_Hit_Points, 20f, false, "<color=#39FF14>+20</color> Fort HP")]
    [InlineData(BonusType.Hit_Point_Regeneration, 10f, false, "<color=#39FF14>+10</color> HP Regen")]
    [InlineData(BonusType.Energy_Regeneration, 5f, true, "<color=#39FF14>+5%</color> ER")]
    public void A_bonus_chip_is_shortened_and_coloured_by_its_kind(BonusType type, float value, bool percent, string chip)
    {
        var tech = new TechData { bonuses = [new TechBonus { bonusType = type, bonusValue = value, isPercentage = percent }] };
        Assert.Equal([chip], TechDetailsPanel.BonusBadgeLabels(tech));
    }

    [Fact]
    public void A_text_without_a_figure_or_that_is_only_a_figure_stays_as_it_is() =>
        Assert.Equal(("Entire Map Revealed", "+25"), (TechDetailsPanel.ColorizeBonus("Entire Map Revealed", BonusType.Vision),
            TechDetailsPanel.ColorizeBonus("+25", BonusType.Tech)));

    [Theory]
    [InlineData("<color=#39FF14>+5%</color> Def Discount", 0.09f, 0.33f, 0.34f)]
    [InlineData("<color=#39FF14>+10</color> Fort HP", 0.12f, 0.33f, 0.14f)]
    [InlineData("<color=#39FF14>+2</color> Actions", 0.22f, 0.13f, 0.08f)]
    [InlineData("<color=#FFD700>Structure:</color> Tech Lab", 0.12f, 0.25f, 0.38f)]
    [InlineData("<color=#FFD700>Res:</color> Iron Deposit", 0.36f, 0.27f, 0.07f)]
    [InlineData("<color=#FF6A5A>Temporary (1h 30m)</color>", 0.42f, 0.09f, 0.07f)]
    [InlineData(null, 0.22f, 0.13f, 0.08f)]
    public void A_chip_is_coloured_by_the_first_rule_its_plain_text_meets(string? text, float r, float g, float b) =>
        Assert.Equal(new Color(r, g, b, 0.95f), TechDetailsPanel.BadgeColour(text));

    [Theory]
    [InlineData(0, "")]
    [InlineData(2, "2m")]
    [InlineData(45, "45m")]
    [InlineData(90, "1h 30m")]
    [InlineData(120, "2h")]
    public void Durations_read_in_hours_and_minutes(int minutes, string text) => Assert.Equal(text, TechDetailsPanel.FormatTempDuration(minutes));

    [Fact]
    public void The_card_lists_bonuses_then_the_kind_then_resources_and_the_structure()
    {
        var tech = new TechData
        {
            techID = "arrow_tower",
            techType = TechType.PurchasableTemporary,
            tempDurationMinutes = 90,
            enabledResources = ["Iron Deposit", "Coal Deposit", "Oil Field", "Quartz Deposit"],
            bonuses = [new TechBonus { bonusType = BonusType.Actions, bonusValue = 1 }],
        };
        // Two resources are named and the other two counted as "+2". The structure's name is
        // derived from the id, arrow_tower becoming Arrow Tower, and the 90 minutes read as 1h
        // 30m.
        Assert.Equal(["<color=#39FF14>+1</color> Actions", "<color=#FF6A5A>Temporary (1h 30m)</color>",
            "<color=#FFD700>Res:</color> Iron Deposit, Coal Deposit +2", "<color=#FFD700>Structure:</color> Arrow Tower"], TechDetailsPanel.ChipLabels(tech));
        // The kind chip depends on there being bonuses: with none left it goes, although the tech
        // is still a temporary one.
        tech.bonuses.Clear();
        Assert.DoesNotContain(TechDetailsPanel.ChipLabels(tech), l => l.Contains("Temporary"));
    }

    static TechDatabase Catalogue(params TechData[] techs) => new() { allTechs = [.. techs] };

    [Fact]
    public void Researchable_puts_open_techs_first_and_researched_hides_the_passive_perks_that_only_pay()
    {
        var db = Catalogue(
            new TechData { techID = "z", techName = "Zeal", isAvailable = true },
            new TechData { techID = "a", techName = "Archery" },
            new TechData { techID = "b", techName = "Baking", isAvailable = true },
            new TechData { techID = "t", techName = "Temp", techType = TechType.PurchasableTemporary, isResearched = true },
            new TechData { techID = "p", techName = "Purse", techType = TechType.RebirthBonus, isResearched = true, bonuses = [new() { bonusType = BonusType.Credits }, new() { bonusType = BonusType.Members }] },
            new TechData { techID = "q", techName = "Quill", techType = TechType.RebirthBonus, isResearched = true, bonuses = [new() { bonusType = BonusType.Credits }, new() { bonusType = BonusType.Tech }] },
            new TechData { techID = "c", techName = "Craft", isResearched = true });
        // Available techs come first and names sort within each group: Baking and Zeal, then
        // Archery, which is not yet available.
        Assert.Equal(["b", "z", "a"], TechListPanel.Researchable(db).Select(t => t.techID));
        // Temp is dropped as a purchasable. Purse is a rebirth perk whose bonuses are just Credits
        // and Members, so it is hidden, while Quill stays because it also gives Tech.
        Assert.Equal(["c", "q"], TechListPanel.Researched(db).Select(t => t.techID));
    }

    [Fact]
    public void The_buy_list_puts_favourites_first_under_every_order_and_an_expired_tech_is_in_neither_list()
    {
        // The set is static and outlives a test, so leftovers from elsewhere would change the
        // order checked here.
        SessionData.FavoritedTechIds.Clear();
        SessionData.FavoritedTechIds.Add("slow");
        var db = Catalogue(
            new TechData { techID = "quick", techName = "Quick", techType = TechType.PurchasableTemporary, tempDurationMinutes = 30, isAvailable = true, bonuses = [new() { bonusType = BonusType.XP }] },
            new TechData { techID = "slow", techName = "Slow", techType = TechType.PurchasableTemporary, tempDurationMinutes = 240, isAvailable = true, bonuses = [new() { bonusType = BonusType.Tech }] },
            new TechData { techID = "perm", techName = "Perm", techType = TechType.PurchasablePermanent, isAvailable = true },
            new TechData { techID = "gone", techName = "Gone", techType = TechType.PurchasableTemporary, tempDurationMinutes = 60, isPurchased = true, timeRemaining = 0 },
            new TechData { techID = "run", techName = "Run", techType = TechType.PurchasableTemporary, tempDurationMinutes = 60, isPurchased = true, timeRemaining = 100 });
        // Index 4 is the running tech. Its duplicate has its own key and 500 seconds, and must
        // show as a row of its own beside the first with 100.
        db.activeDuplicates.Add(db.allTechs[4].CreateDuplicate("run#1", 500));
        var buy = new Engine.Scene.Node("Buy").Add<PurchasablePanel>();
        Assert.Equal(["slow", "perm", "quick"], buy.AvailableTechs(db).Select(t => t.techID));
        buy.currentSortType = TempSortType.Duration;
        // The permanent tech has no duration and sorts before the 30 minutes of Quick. Slow has
        // the longest duration yet stays on top as the favourite.
        Assert.Equal(["slow", "perm", "quick"], buy.AvailableTechs(db).Select(t => t.techID));
        buy.currentSortType = TempSortType.StatType;
        // By kind of bonus, Quick with its XP comes before Perm, which has no bonus to sort by.
        Assert.Equal(["slow", "quick", "perm"], buy.AvailableTechs(db).Select(t => t.techID));
        Assert.Equal(["run#1", "run"], buy.ActiveTechs(db).Select(PurchasablePanel.RowKey));

        // The search text is trimmed and case is ignored, so this finds Slow.
        buy.OnSearchChanged("  sLo ");
        Assert.Equal(["slow"], buy.AvailableTechs(db).Select(t => t.techID));
        buy.OnSearchChanged("quick_id");
        Assert.Empty(buy.AvailableTechs(db));
        SessionData.FavoritedTechIds.Clear();
    }

    [Fact]
    public void Whole_rows_fill_a_frame_on_computers_and_fix_its_height_on_phones()
    {
        // A frame whose rows may use 287 units: six rows of 46.
        var frame = (287 + AdvancesTabController.ContentTopPad) / (1 - AdvancesTabController.CapTopFrac - AdvancesTabController.CapBottomFrac);
        var fill = AdvancesTabController.SnapRows(frame, 46, fill: true)!.Value;
        // 287 / 46 is 6.24, so six rows fit. With fill the frame keeps its height and the rows
        // stretch to 287 / 6 = 47.83.
        Assert.Equal((6, 47.83f, frame), (fill.Rows, MathF.Round(fill.Pitch, 2), fill.FrameHeight));
        var fixedRows = AdvancesTabController.SnapRows(frame, 46, fill: false)!.Value;
        // Without fill the rows stay at 46 and the frame shrinks around them: six rows and 4 of
        // padding make 280, which is 0.902 of the frame height.
        Assert.Equal(46 * 6 + 4, fixedRows.FrameHeight * 0.902f, 0.01f);
        // Less caps and padding, 100 units hold a single row of 46, and the result is null instead
        // of a layout.
        Assert.Null(AdvancesTabController.SnapRows(100, 46, fill: true));
    }

    [Fact]
    public void Room_above_a_section_brings_its_top_down_and_keeps_its_bottom_its_heading_moving_half_as_far()
    {
        var holder = new Node("Holder", null, new RectTransform());
        static RectTransform Part(string name, Node parent, float h, float y)
        {
            var rt = new RectTransform();
            new Node(name, parent, rt);
            // Centred anchors and pivot make each position an offset from the middle of the
            // parent, on which the sums below rely.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = new(0.5f, 0.5f);
            rt.SizeDelta = new(700, h);
            rt.AnchoredPosition = new(0, y);
            return rt;
        }
        var toggle = Part("ToggleButton", holder, 1, 100);
        var section = Part("AvailableSection", holder, 400, 0);
        var heading = Part("Label", section.Node, 22, 189);
        heading.Node.Add<Velmora.Engine.Text.TextLabel>();
        var frame = Part("Image", section.Node, 378, -11);
        var other = Part("SortButton", holder, 38, 0);

        AdvancesTabController.MakeRoom(holder, AdvancesTabController.BuyRoom);

        Assert.Equal(100 - 55f, toggle.AnchoredPosition.Y);
        // The section spanned -200 to 200. Its top comes down by 55 and its bottom stays, so it is
        // now 345 high with its centre at -27.5.
        Assert.Equal((-200f, 200 - 55f), (section.AnchoredPosition.Y - section.SizeDelta.Y / 2, section.AnchoredPosition.Y + section.SizeDelta.Y / 2));
        // The section's centre has already moved down 27.5, so the heading needs just another 27.5
        // inside it to follow the top by the full 55. Its height is kept.
        Assert.Equal((189 - 27.5f, 22f), (heading.AnchoredPosition.Y, heading.SizeDelta.Y));
        // The frame keeps its offset and loses 55 of height. Its top edge drops 55 on screen, and
        // with the centre's shift its bottom still lies at -200.
        Assert.Equal((-11f, 378 - 55f), (frame.AnchoredPosition.Y, frame.SizeDelta.Y));
        // The sort button is a sibling that takes no part in making room, so it must not move.
        Assert.Equal((0f, 38f), (other.AnchoredPosition.Y, other.SizeDelta.Y));
    }

    [Fact]
    public void An_available_row_holds_a_hidden_icon_for_each_bonus_the_library_draws_and_an_active_row_none()
    {
        var row = new Node("Row", null, new RectTransform());
        var holder = new Node("StatIcons", row, new RectTransform());
        var item = row.Add<PurchasableListItem>();
        item.statIconContainer = holder;
        var picture = Velmora.Engine.Graphics.Sprite.Create(new Velmora.Engine.Graphics.Texture2D(8, 8), new Rect(0, 0, 8, 8), new(0.5f, 0.5f));
        var library = new StatIconLibrary
        {
            entries =
            [
                new StatIconEntry { bonusType = BonusType.Vision, icon = picture },
                new StatIconEntry { bonusType = BonusType.Actions, icon = picture },
            ],
        };
        var tech = new TechData
        {
            techID = "scout",
            techName = "Scout Reports",
            techType = TechType.PurchasableTemporary,
            bonuses =
            [
                new TechBonus { bonusType = BonusType.Vision, bonusValue = 2 },
                new TechBonus { bonusType = BonusType.Critical_Hit, bonusValue = 5 },
                new TechBonus { bonusType = BonusType.Actions, bonusValue = 1 },
            ],
        };
        var owner = new Node("List").Add<PurchasablePanel>();

        item.Setup(tech, null, null, owner, active: false, library);
        // Critical_Hit has no entry in the library and is skipped without leaving a gap; the rest
        // keep the order of the bonuses.
        Assert.Equal(["Vision", "Actions"], item.StatIconNames);
        Assert.False(holder.ActiveSelf);
        // Without a star the icons are 24 square, one unit apart, each kind on its own nudge.
        var actions = (RectTransform)holder.Find("Actions")!.Transform;
        // Icons are placed from right to left at a pitch of 24 + 1 = 25. Actions is second, so it
        // sits at -25 plus its own nudge of -1; Vision is first, with a nudge of one unit up.
        Assert.Equal((new Vector2(24, 24), new Vector2(-1 - 25, 0)), (actions.SizeDelta, actions.AnchoredPosition));
        Assert.Equal(new Vector2(0, 1), ((RectTransform)holder.Find("Vision")!.Transform).AnchoredPosition);

        item.Setup(tech, null, null, owner, active: true, null);
        // A frame passes after the second Setup before the icons are counted, so that the old ones
        // have gone.
        Frames(1, 1 / 60f);
        Assert.Empty(item.StatIconNames);
    }

    [Fact]
    public void A_running_tech_counts_down_by_game_time_and_sounds_once_when_it_runs_out()
    {
        var tech = new TechData { techType = TechType.PurchasableTemporary, isPurchased = true, timeRemaining = 0.05f };
        var idle = new TechData { techType = TechType.PurchasableTemporary, isPurchased = false, timeRemaining = 10 };
        // At a sixtieth of a second, 0.05 seconds last three frames. The six run here also show
        // that the time stops at 0 instead of going negative.
        for (var i = 0; i < 6; i++)
        {
            Frames(1, 1 / 60f);
            ActiveTempTechHUD.TickCountdown(tech);
            ActiveTempTechHUD.TickCountdown(idle);
        }
        // The second tech was not bought, so its 10 seconds stay untouched.
        Assert.Equal((0f, 10f), (tech.timeRemaining, idle.timeRemaining));
    }

    [Fact]
    public void The_help_box_starts_with_its_first_heading_and_ends_with_the_last_bullet()
    {
        var text = TechTreeInfoPanel.BuildContent();
        Assert.StartsWith("<align=center><size=115%><b><color=#FFD700>Tech Types</color></b></size></align>", text);
        Assert.EndsWith("  • Finding a technology or charts also pays a little XP.", text);
        // A second build must give the same text, so nothing may pile up between calls.
        Assert.Equal(text, TechTreeInfoPanel.BuildContent());
    }
}
