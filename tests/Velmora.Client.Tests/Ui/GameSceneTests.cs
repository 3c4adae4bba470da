/*
 * Loads the complete GameScene and checks the HUD as it is really assembled: child order, closed
 * panels, layout, colours, and how panels act together. The constructor installs the widget system
 * on a fixed 1920 by 1080 screen, loads the scene and runs three frames. Widgets that the start-up
 * hooks would add are missing at that point, so tests that need them first call GameScene's
 * private Build methods by reflection, passing the Canvas. The map's block depth is static, so it
 * is reset before and after each test.
 */
using System.Numerics;
using Velmora.Client.Map;
using Velmora.Client.Ui;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Ui;

public sealed class GameSceneTests : ClientTest
{
    public GameSceneTests()
    {
        // The scene dresses its widgets in the interface pictures.
        Velmora.Engine.Graphics.PictureLoaders.EnsureRegistered();
        WidgetSystem.Install();
        // A fixed size keeps pixel distances the same on every machine.
        WidgetSystem.ScreenSize = () => new Vector2(1920, 1080);
        CameraController.ForceResetPanelBlock();
        // The scene registry is static and survives from test to test, so the scene is registered
        // only the first time.
        if (!Scenes.IsRegistered(GameScene.Name)) Scenes.Register(GameScene.Name, GameScene.Build);
        Scenes.Load(GameScene.Name);
        Frames(3);
    }

    public override void Dispose()
    {
        // A test that leaves a panel open, or fails half way, would otherwise hand its block on to
        // the next test.
        CameraController.ForceResetPanelBlock();
        base.Dispose();
    }

    static Node Canvas => Objects.FindByName("Canvas")!;

    [Fact]
    public void The_hud_opens_with_its_first_children_in_order_and_every_panel_closed()
    {
        // Only the first four places are fixed; children after them may be added or moved without
        // breaking this test.
        var names = Enumerable.Range(0, 4).Select(i => Canvas.GetChild(i).Name).ToArray();
        Assert.Equal(["Top Stats Bar", "Side Panel", "LeftInfoPanel", "ChatController"], names);
        // The name doubles as the failure message, to tell which panel stood open. A panel that is
        // missing altogether fails too, with a null reference.
        foreach (var panel in new[] { "Nation Panel", "Quests Panel", "Advances Panel", "Messages Panel", "Options Panel",
                     "Leaderboard Panel", "MapFlagsPanel", "StatInfoPanel", "ResourcePurchasePanel" })
            Assert.False(Canvas.Find(panel)!.ActiveSelf, panel);
        Assert.NotNull(Objects.FindFirst<ConfirmationDialog>(includeHidden: true));
        Assert.NotNull(Objects.FindFirst<HUDStatsBar>(includeHidden: true));
        // Sixteen names are listed and hidden nodes count as well. Anyone who adds a name here
        // must raise the number with it.
        Assert.Equal(16, Objects.FindAll<RectTransform>(includeHidden: true).Count(r => r.Node.Name is "CreateFlagDialog" or "OrbInfoPanel"
            or "RankInfoPanel" or "TechTreeInfoPanel" or "UpdateLogPanel" or "Credits Panel" or "PatronPanel" or "PatronInfoPanel"
            or "AccountPasswordCreation" or "MigrateOptionsPanel" or "CustomizeAppearancePanel" or "MessageComposerPanel"
            or "ResourceInfoPanel" or "NationInfoPanel" or "UserProfilePanel" or "UnitePaymentDialog"));
    }

    [Fact]
    public void The_stats_bar_has_the_shape_the_phone_layout_looks_for()
    {
        var bar = (RectTransform)Canvas.Find("Top Stats Bar")!.Transform;
        Assert.Equal(new Vector2(0.5f, 0.5f), bar.AnchorMin);
        Assert.Equal(bar.AnchorMin, bar.AnchorMax);
        Assert.True(bar.Rect.Width >= 1440 && bar.Rect.Height <= 378);
        // With both anchors at the centre, these sums are the bar's edges measured from the middle
        // of its parent, so the bar must span the centre line. A centred bar 1440 wide, moved 100
        // to the right, runs from -620 to 820 and passes.
        Assert.True(bar.Rect.XMin + bar.AnchoredPosition.X < 0 && bar.Rect.XMax + bar.AnchoredPosition.X > 0);
    }

    [Fact]
    public void The_research_stars_count_is_white_and_outlined_only_in_the_bars_outline_colour()
    {
        var bar = Objects.FindFirst<HUDStatsBar>(includeHidden: true)!;
        var count = bar.researchPointCountText!;
        // Colours are compared as bytes, so tiny differences between float colours do not matter.
        Assert.Equal(new Color32(255, 255, 255, 255), (Color32)count.Color);
        Assert.Equal(bar.researchCountOutlineWidth, count.OutlineWidth);
        Assert.Equal((Color32)bar.researchCountOutlineColor, count.OutlineColor);
        // Whatever rings the count as well takes that colour: the number reads as outlined in it and in no other.
        Assert.All(count.Node.GetAll<Shadow>(), ring => Assert.Equal((Color32)bar.researchCountOutlineColor, (Color32)ring.EffectColor));
    }

    [Fact]
    public void The_screenshot_note_stands_clear_of_the_message_line_above_it()
    {
        // The map's tools (the camera button and its note among them) join the scene through the start-up hooks.
        typeof(GameScene).GetMethod("BuildFlags", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, [Canvas]);
        var labels = Objects.FindAll<Velmora.Engine.Text.TextLabel>(includeHidden: true);
        // Single fails when the label is missing and also when there are two, so the measurement
        // cannot pick up the wrong one.
        var line = labels.Single(l => l.Node.Parent?.Name == "MessageLine");
        var note = labels.Single(l => l.Node.Parent?.Name == "ScreenshotNote");
        // The q in this text hangs below the baseline and so sets the line's lowest ink.
        line.Text = "Quests loaded: 74 quests available";
        note.Text = "Screenshot saved!";
        Frames(2);
        // The drawn letters on the screen, descenders and all: the note's tops lie below the line's lowest ink.
        static (float Top, float Bottom) Ink(Velmora.Engine.Text.TextLabel label)
        {
            // InkBounds is in the label's own space and the matrix takes it to the screen. Max and
            // Min then order the two edges, whichever way round the transform leaves them.
            var ink = label.InkBounds;
            var m = label.RectTransform.WorldMatrix;
            var top = Vector3.Transform(new Vector3(ink.XMin, ink.YMax, 0), m).Y;
            var bottom = Vector3.Transform(new Vector3(ink.XMin, ink.YMin, 0), m).Y;
            return (MathF.Max(top, bottom), MathF.Min(top, bottom));
        }
        var (_, lineBottom) = Ink(line);
        var (noteTop, _) = Ink(note);
        // At least 4 pixels must stay clear. The message gives the overlap, so a gap that is
        // merely too small reads as negative: a line ending at 100 over a note starting at 98
        // prints -2.0.
        Assert.True(lineBottom - noteTop >= 4, $"The note's letters reach {noteTop - lineBottom:0.0} px into the line's.");
    }

    [Fact]
    public void A_menu_click_opens_its_panel_and_holds_the_map()
    {
        var manager = Objects.FindFirst<SidePanelManager>(includeHidden: true)!;
        manager.questsButton!.Press();
        Assert.True(Canvas.Find("Quests Panel")!.ActiveSelf);
        // The constructor reset the depth to 0, so exactly 1 means that the open panel pushed one
        // block and no more.
        Assert.Equal(1, CameraController.PanelBlockDepth);
        manager.ForceCloseEverything();
        Assert.False(Canvas.Find("Quests Panel")!.ActiveSelf);
    }

    [Fact]
    public void The_combat_help_box_shows_one_cross_over_the_nation_card_and_gives_the_card_its_own_back_on_closing()
    {
        // The game dresses the nation card at start-up; a test scene is built without those hooks.
        typeof(GameScene).GetMethod("BuildProfiles", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, [Canvas]);
        var card = Objects.FindFirst<Velmora.Client.Profiles.NationInfoPanel>(includeHidden: true)!;
        var help = Velmora.Client.Profiles.CombatStatsInfoPanel.Instance!;
        // The card must be open first, since its own cross is the one that could peek out beside
        // the help box.
        card.panelRoot!.SetActive(true);
        help.Show("Combat is decided by three stats.");
        Frames(3);

        // Every cross a player sees round the box's top right corner: the box's own, and nothing peeking out beside it.
        var box = MobileUILayout.WorldRect((RectTransform)help.Transform);
        var corner = new Vector2(box.XMax, box.YMax);
        // Hidden buttons are searched too and then dropped unless active in the hierarchy. What
        // remains are the crosses whose top right corner lies within 80 pixels of the box's.
        var crosses = Objects.FindAll<Button>(includeHidden: true)
            .Where(b => b.Node.ActiveInHierarchy && MobileUILayout.IsCloseName(b.Node.Name))
            .Select(b => MobileUILayout.WorldRect((RectTransform)b.Transform))
            .Where(r => Vector2.Distance(new Vector2(r.XMax, r.YMax), corner) < 80)
            .ToList();
        Assert.Single(crosses);

        Assert.False(card.closeButton!.Node.ActiveInHierarchy);
        help.Hide();
        // The card is still open here, so its cross must be usable again once the help box has
        // gone.
        Assert.True(card.closeButton!.Node.ActiveInHierarchy);
        card.Hide();
    }

    [Fact]
    public void The_advances_tree_shades_its_top_and_bottom_edges_over_the_tree_inside_its_frame()
    {
        // The method is private and found by its name in a string, so renaming it still compiles
        // and fails only when the test runs.
        typeof(GameScene).GetMethod("BuildAdvances", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .Invoke(null, [Canvas]);
        var view = Objects.FindAll<RectTransform>(includeHidden: true).First(r => r.Node.Name == "TechTreePanel");
        var content = view.Node.Find("Content")!;
        var frame = view.WorldRect;
        foreach (var (name, top) in new[] { ("EdgeShadeTop", true), ("EdgeShadeBottom", false) })
        {
            var shade = view.Node.Find(name);
            Assert.NotNull(shade);
            // Drawn over the tree (after its content), against the edge it shades and within the frame.
            Assert.True(shade!.SiblingIndex > content.SiblingIndex, name);
            var r = ((RectTransform)shade.Transform).WorldRect;
            Assert.True(r.XMin >= frame.XMin && r.XMax <= frame.XMax && r.YMin >= frame.YMin && r.YMax <= frame.YMax, name);
            // Y grows upwards, so the top shade is measured from YMax and the bottom one from
            // YMin; either may stand up to 6 pixels in from the frame's edge.
            Assert.True(top ? frame.YMax - r.YMax < 6 : r.YMin - frame.YMin < 6, name);
            // Tall enough to be seen, yet never more than a quarter of the view: a frame 600 high
            // allows 150.
            Assert.InRange(r.Height, 20, frame.Height / 4);
            // The shades lie over the tree, so as raycast targets they would take the pointer from
            // whatever is beneath them.
            Assert.False(shade.Get<Image>()!.RaycastTarget, name);
        }
    }
}
