using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Text;
using static Velmora.Engine.Widgets.WidgetTree;

namespace Velmora.Engine.Widgets.TestPage;

/// <summary>
/// A page that shows every widget and text feature at once, for checking them by eye and by a scripted pointer.
/// Its objects are named so that a test can find and drive them.
/// </summary>
public sealed partial class WidgetTestPage : Behaviour
{
    public const string SceneName = "WidgetTestPage";
    static readonly Vector2 Reference = new(1280, 720);

    TextLabel? _status, _volumeValue;
    Image? _bar, _pie, _column;
    CanvasGroup? _fader;
    Slider? _volume;
    float _spin;

    /// <summary>Makes the page loadable by name.</summary>
    public static void Register() => Scenes.Register(SceneName, _ => Build());

    public static WidgetTestPage Build()
    {
        var canvas = ScaledCanvas("Widget Test Canvas", Reference, 0.5f, 0,
            Block("Backdrop", new Color(0.05f, 0.06f, 0.08f)).Fill());
        var page = canvas.Add<WidgetTestPage>();
        canvas.Children(
            Label("Title", "WIDGET TEST PAGE", 34, WidgetArt.Gold, HorizontalAlign.Center, display: true).TopBand(50, top: 14),
            page.Controls().AtTopLeft(24, 76),
            page.Pictures().AtTop(76),
            page.Texts().AtTopRight(24, 76));

        // A second canvas above the first: the status line sits on it.
        var overlay = ScaledCanvas("Status Canvas", Reference, 0.5f, 10,
            Plate("Status Plate", 2).BottomBand(40, bottom: 14, sides: 24).Children(
                (page._statusNode = Label("Status", "Ready.", 18, WidgetArt.Parchment, HorizontalAlign.Left)).Fill(16, 16, 6, 6)));
        page._status = page._statusNode.Get<TextLabel>();
        page._scalers.Add(canvas.Get<CanvasScaler>()!);
        page._scalers.Add(overlay.Get<CanvasScaler>()!);
        return page;
    }

    Node _statusNode = null!;
    readonly List<CanvasScaler> _scalers = [];

    void Say(string what)
    {
        if (_status.Alive() is { } s) s.Text = RichText.Escape(what);
        Log.Info($"[WidgetTestPage] {what}");
    }

    protected internal override void Update()
    {
        // Upright, the page follows the screen's width so nothing is cut off at the sides.
        var screen = WidgetSystem.ScreenSize();
        float match = screen.Y > screen.X ? 0 : 0.5f;
        foreach (var scaler in _scalers)
            if (scaler.Alive() is { } s) s.Match = match;

        // The pie turns so that a radial fill is seen moving; the bar follows the volume.
        _spin = (_spin + Time.UnscaledDeltaTime * 0.25f) % 1;
        if (_pie.Alive() is { } pie) pie.FillAmount = _spin;
        if (_volume.Alive() is { } v)
        {
            if (_bar.Alive() is { } bar) bar.FillAmount = v.NormalizedValue;
            if (_column.Alive() is { } col) col.FillAmount = 1 - v.NormalizedValue;
            if (_fader.Alive() is { } f) f.Alpha = 0.25f + 0.75f * v.NormalizedValue;
        }
    }
}
