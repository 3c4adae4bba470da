using System.Numerics;
using Velmora.Client.Chat;
using Velmora.Client.Tests.Ui;
using Velmora.Client.Ui;
using Velmora.Engine;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using Velmora.Engine.Widgets;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Client.Tests.Chat;

/// <summary>The chat's window, scrolled to the newest line, shows whole lines only.</summary>
public sealed class ChatWholeLinesTests : UiTest
{
    readonly ScrollView _scroll;
    readonly TextLabel _label;
    readonly RectTransform _view;

    public ChatWholeLinesTests()
    {
        var frame = Box("ChatScrollView", Root, 500, 95);
        var text = Theme.Label("ChatText", "", 18, Theme.Parchment, HorizontalAlign.Left).TopBand(0);
        _label = text.Get<TextLabel>()!;
        _label.AutoSize = false;
        _label.VerticalAlignment = VerticalAlign.Top;
        text.With<SizeFitter>(f => f.VerticalFit = FitMode.PreferredSize);
        var viewport = Widget("Viewport", text).Fill(right: 30).With<RectClip>();
        frame.Children(viewport);
        _scroll = frame.Add<ScrollView>();
        _scroll.Horizontal = false;
        _scroll.MovementType = MovementType.Clamped;
        _scroll.Viewport = viewport.Rect();
        _scroll.Content = text.Rect();
        var lines = viewport.Add<ChatWholeLines>();
        lines.scroll = _scroll;
        lines.text = _label;
        _view = viewport.Rect();
    }

    float Pitch => _label.PreferredHeight / _label.LineCount;

    void Show(int lines)
    {
        _label.Text = string.Join("\n", Enumerable.Range(1, lines).Select(i => "line " + i));
        Frames(2);
        _scroll.VerticalNormalizedPosition = 0;
        Frames(2);
    }

    [Theory]
    [InlineData(12)]
    [InlineData(13)]
    [InlineData(40)]
    public void With_the_newest_line_at_the_bottom_the_top_line_is_whole(int lines)
    {
        Show(lines);
        var content = _scroll.Content!.WorldRect;
        var window = _view.WorldRect;
        Assert.Equal(window.YMin, content.YMin, 1);
        var above = content.YMax - window.YMax;
        var cut = above - MathF.Round(above / Pitch) * Pitch;
        Assert.True(MathF.Abs(cut) < 0.6f, $"The top line is cut {cut:0.0} units into the window ({above:0.0} above it, lines {Pitch:0.0} apart).");
        Assert.InRange(95 - window.Height, 0, Pitch);
    }

    [Fact]
    public void A_chat_that_fits_keeps_its_whole_window()
    {
        Show(2);
        Assert.Equal(95, _view.WorldRect.Height, 1);
    }
}
