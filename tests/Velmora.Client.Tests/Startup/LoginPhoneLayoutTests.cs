/*
 * Lays out real login panels on a 1080 by 2340 screen and compares the resulting rectangles.
 * Upright attaches a panel to the test root, adds AuthPhoneLayout for the given box and steps
 * frames, and World then gives rectangles that can be compared across different parents. Y grows
 * upwards, so YMax is a top edge.
 */
using System.Numerics;
using Velmora.Client.Startup;
using Velmora.Engine;
using Velmora.Client.Tests.Ui;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;

namespace Velmora.Client.Tests.Startup;

/// <summary>Login panels laid out for an upright phone: nothing runs past the frame or into the next row.</summary>
public sealed class LoginPhoneLayoutTests : UiTest
{
    Node Upright(Node panel, AuthPhoneLayout.Box box)
    {
        // Set before the frames run, since the layout is worked out from the screen size during
        // them.
        WidgetSystem.ScreenSize = () => new Vector2(1080, 2340);
        panel.SetParent(Root, false);
        panel.Add<AuthPhoneLayout>().box = box;
        Frames(3);
        return panel;
    }

    static Rect World(Node n) => ((RectTransform)n.Transform).WorldRect;

    [Fact]
    public void Every_colour_swatch_lies_inside_the_nation_founding_frame()
    {
        var panel = Upright(AuthScene.NationCreate(), AuthPhoneLayout.Box.NationCreate);
        var frame = World(panel);
        // The frame's gold rim is about 16 units wide; a swatch must lie inside it.
        const float rim = 16;
        var swatches = panel.Find("SwatchContainer")!;
        // Fixes the count that the range of 30 further down relies on.
        Assert.Equal(30, swatches.ChildCount);
        for (var i = 0; i < swatches.ChildCount; i++)
        {
            var r = World(swatches.GetChild(i));
            Assert.True(r.XMin >= frame.XMin + rim && r.XMax <= frame.XMax - rim, $"Swatch {i + 1} at {r} runs past the frame {frame}.");
        }
        var title = World(panel.Find("ColorText")!);
        var enter = World(panel.Find("Enter World")!);
        var all = Enumerable.Range(0, 30).Select(i => World(swatches.GetChild(i))).ToList();
        // The highest swatch must stay below the title's bottom edge and the lowest above the
        // button's top edge.
        Assert.True(all.Max(r => r.YMax) < title.YMin && all.Min(r => r.YMin) > enter.YMax, "The swatches run into the rows around them.");
    }

    [Fact]
    public void The_forgotten_password_caption_keeps_both_its_lines_clear_of_the_field_below()
    {
        var panel = Upright(AuthScene.ForgotPassword(), AuthPhoneLayout.Box.ForgotPassword);
        var caption = panel.Find("Step1/Caption")!;
        var label = caption.Get<TextLabel>()!;
        Assert.Equal(2, label.LineCount);
        var rect = (RectTransform)caption.Transform;
        var world = rect.WorldRect;
        // InkBounds is in the caption's local units and the field's rectangle in world units. With
        // a local height of 100 shown 50 high the scale is 0.5, so ink starting 10 above the local
        // bottom lies 5 above the world bottom.
        var scale = world.Height / rect.Rect.Height;
        var inkBottom = world.YMin + (label.InkBounds.YMin - rect.Rect.YMin) * scale;
        var field = World(panel.Find("Step1/NationNameInput")!);
        Assert.True(inkBottom > field.YMax, $"The caption's letters reach down to {inkBottom}, into the field whose top is {field.YMax}.");
    }
}
