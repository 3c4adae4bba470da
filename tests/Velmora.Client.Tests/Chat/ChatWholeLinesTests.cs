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

    void Show(string text)
    {
        _label.Text = text;
        Frames(2);
        _scroll.VerticalNormalizedPosition = 0;
        Frames(2);
    }

    static string Lines(int lines) => string.Join("\n", Enumerable.Range(1, lines).Select(i => "line " + i));

    /// <summary>How far into the window from its top the first line shown begins: 0 when it is whole.</summary>
    float TopLineCut()
    {
        var content = _scroll.Content!.WorldRect;
        var window = _view.WorldRect;
        Assert.Equal(window.YMin, content.YMin, 1);
        var above = content.YMax - window.YMax;
        // The lines' tops as laid out, from the text's top down.
        var tops = _label.Layout.Lines.Select(l => -l.Baseline - l.Ascender).ToList();
        return tops.Where(t => t >= above - 0.6f).DefaultIfEmpty(float.NaN).Min() - above;
    }

    public static TheoryData<string> Texts => new()
    {
        // Four or five lines run just past the window: the oldest shown was cut through its middle.
        Lines(4), Lines(5), Lines(12), Lines(13), Lines(40),
        // A message wrapped over two lines among one-line ones.
        "Welcome\n[System] " + string.Join(" ", Enumerable.Repeat("a long message that wraps", 6)) + "\nlast",
        // The chat's text begins with a small spacer line, so its lines are not all one height: with a few lines the
        // height shared out over them fell short of a line and the oldest shown was cut through.
        Spacer + Lines(4), Spacer + Lines(5), Spacer + Lines(12),
    };

    const string Spacer = "<size=7>\n</size>";

    [Theory]
    [MemberData(nameof(Texts))]
    public void With_the_newest_line_at_the_bottom_the_top_line_is_whole(string text)
    {
        Show(text);
        var cut = TopLineCut();
        Assert.True(MathF.Abs(cut) < 0.6f, $"The top line is cut {cut:0.0} units into the window (lines {Pitch:0.0} apart).");
        Assert.InRange(95 - _view.WorldRect.Height, 0, Pitch * 1.5f);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Scrolled_up_to_the_oldest_line_the_bottom_line_is_whole(string text)
    {
        Show(text);
        _scroll.VerticalNormalizedPosition = 1;
        Frames(3);
        var content = _scroll.Content!.WorldRect;
        var window = _view.WorldRect;
        Assert.Equal(window.YMax, content.YMax, 1);
        // How far down from the text's top the window ends, against the feet of the lines as laid out.
        var end = content.YMax - window.YMin;
        var feet = _label.Layout.Lines.Select(l => -l.Baseline + l.Descender).ToList();
        var cut = end - feet.Where(f => f <= end + 0.6f).DefaultIfEmpty(0).Max();
        Assert.True(cut < 0.6f, $"The bottom line is cut {cut:0.0} units above the window's foot (lines {Pitch:0.0} apart).");
        Assert.InRange(95 - window.Height, 0, Pitch * 1.5f);
    }

    [Fact]
    public void A_chat_that_fits_keeps_its_whole_window()
    {
        Show(Lines(2));
        Assert.Equal(95, _view.WorldRect.Height, 1);
    }
}
