/*
 * Builds the widget test page and uses it as a player would, by clicking controls found by node
 * name and reading the outcome from the status line, the controls' state or the plates'
 * rectangles. The constructor sets the screen size, builds the page and runs two frames before
 * anything is looked up. Tests that change the screen size run frames again before they measure,
 * since rectangles are read as they stand at that moment.
 */
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using Velmora.Engine.Widgets.TestPage;

namespace Velmora.Engine.Tests.Widgets;

/// <summary>The test page driven by a scripted pointer at 1280 x 720.</summary>
public class WidgetTestPageTests : WidgetTest
{
    public WidgetTestPageTests()
    {
        // The base constructor has already set 800 x 600, so the larger size goes in before the
        // page is built.
        WidgetSystem.ScreenSize = () => new Vector2(1280, 720);
        WidgetTestPage.Build();
        Frames(2);
    }

    /// <summary>
    /// Hidden nodes count too, the first match wins, and a name that is not there throws.
    /// </summary>
    static Node Named(string name) =>
        Objects.FindAll<RectTransform>(includeHidden: true).Select(r => r.Node).First(n => n.Name == name);

    void ClickOn(string name)
    {
        // The centre is read at the time of the click, so it also holds after a resize.
        var c = Rt(Named(name)).WorldRect.Center;
        Click(c.X, c.Y);
    }

    static string Status => Named("Status").Get<TextLabel>()!.Text;

    [Fact]
    public void Its_controls_answer_the_pointer_and_report_on_the_status_line()
    {
        ClickOn("Confirm");
        Assert.Equal("Confirm pressed", Status);
        ClickOn("Locked");
        Assert.Equal("Confirm pressed", Status); // a disabled button does nothing

        ClickOn("Large");
        Assert.True(Named("Large").Get<Toggle>()!.IsOn);
        Assert.False(Named("Medium").Get<Toggle>()!.IsOn);

        Frames(30);
        ClickOn("Quality");
        Assert.True(Named("Quality").Get<Dropdown>()!.IsExpanded);
        Frames(30);
        ClickOn("Item 3: Ultra");
        Assert.Equal("Quality: Ultra", Status);
        Assert.Equal("Ultra", Named("Quality").Find("Label")!.Get<TextLabel>()!.Text);
    }

    [Fact]
    public void Every_text_on_it_is_drawn_with_glyphs_from_the_fonts()
    {
        int missing = FontLibrary.MissingGlyphCount;
        // Reading Layout is what makes the label look up its glyphs; the value itself is not
        // needed.
        foreach (var label in Objects.FindAll<TextLabel>()) _ = label.Layout;
        Assert.Equal(missing, FontLibrary.MissingGlyphCount);
        // Without this a page with no labels would pass, as the loop would have nothing to check.
        Assert.True(Objects.FindAll<TextLabel>().Count > 40);
    }

    [Fact]
    public void After_a_resize_it_scales_to_the_new_screen_and_keeps_its_plates_apart()
    {
        WidgetSystem.ScreenSize = () => new Vector2(1920, 1080);
        Frames(2);
        var controls = Rt(Named("Controls")).WorldRect;
        var pictures = Rt(Named("Pictures")).WorldRect;
        var texts = Rt(Named("Texts")).WorldRect;
        // Both sides of the screen grew by 1.5 from 1280 x 720, so a plate 396 wide becomes 594.
        Assert.Equal(396 * 1.5f, controls.Width, 1);
        Assert.True(controls.XMax < pictures.XMin && pictures.XMax < texts.XMin);
        Assert.InRange(texts.XMax, 1800, 1920);
        Assert.Equal(960, Rt(Named("Title")).WorldRect.Center.X, 1);

        // Buttons still answer where they now are.
        ClickOn("Cancel");
        Assert.Equal("Cancel pressed", Status);
    }

    [Fact]
    public void Upright_it_follows_the_screen_width_so_no_plate_is_cut_off()
    {
        WidgetSystem.ScreenSize = () => new Vector2(720, 1280);
        Frames(3);
        // Scaled by width, 720 / 1280 = 0.5625, the 396 wide plate takes about 223. Scaled by
        // height, 1280 / 720, it would take 704 and leave no room for the others.
        Assert.InRange(Rt(Named("Controls")).WorldRect.XMin, 0, 40);
        Assert.InRange(Rt(Named("Texts")).WorldRect.XMax, 680, 720);
        Assert.True(Rt(Named("Controls")).WorldRect.YMin > 0);
    }
}
