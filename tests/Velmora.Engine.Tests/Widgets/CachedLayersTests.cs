using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Graphics;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

/// <summary>A stack of layers kept as one picture, drawn for real into the 64 x 64 offscreen window.</summary>
public class CachedLayersTests : GpuTest
{
    readonly Node _canvas;
    readonly Node _area;
    readonly Texture2D _land;
    readonly RawImage _landImage;
    readonly CachedLayers _cache;

    public CachedLayersTests()
    {
        WidgetSystem.Install();
        WidgetSystem.ScreenSize = () => new Vector2(Screen.Width, Screen.Height);
        _canvas = new Node("Canvas", null, new RectTransform());
        _canvas.Add<Canvas>();
        // An opaque ground with a half-transparent picture of 16 x 16 texels over it, a fading layer, and a marker above.
        _area = Box("Area", _canvas, 4.3f, 6.2f, 40, 40);
        _area.Add<Image>().Color = new Color(0.1f, 0.2f, 0.3f, 1);
        _land = new Texture2D(16, 16) { FilterMode = FilterMode.Point };
        _land.Fill(new Color32(0, 0, 0, 0));
        _land.SetPixel32(3, 3, new Color32(200, 40, 40, 160));
        _land.Apply(false);
        _landImage = Stretched("Land", _area).Add<RawImage>();
        _landImage.Texture = _land;
        _landImage.UvRect = new Rect(0, 0, 0.5f, 0.5f);
        var haze = Stretched("Haze", _area).Add<Image>();
        haze.Color = new Color(1, 1, 1, 0.25f);
        var marker = Box("Marker", _area, 10, 10, 6, 6);
        marker.Add<Image>().Color = new Color(1, 1, 0, 1);
        _cache = _area.Add<CachedLayers>();
        _cache.Layers.Add(_landImage.Node);
        _cache.Layers.Add(haze.Node);
    }

    static Node Box(string name, Node parent, float x, float y, float w, float h)
    {
        var n = new Node(name, parent, new RectTransform());
        ((RectTransform)n.Transform).Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, AnchoredPosition = new(x, y), SizeDelta = new(w, h) };
        return n;
    }

    static Node Stretched(string name, Node parent)
    {
        var n = new Node(name, parent, new RectTransform());
        ((RectTransform)n.Transform).Anchoring = new RectAnchoring { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.5f) };
        return n;
    }

    /// <summary>The frame as drawn with the picture, and the same frame with every layer drawn on its own.</summary>
    (Texture2D Cached, Texture2D Plain) BothWays()
    {
        var cached = Render();
        _cache.Enabled = false;
        var plain = Render();
        _cache.Enabled = true;
        return (cached, plain);
    }

    static void AssertSame(Texture2D expected, Texture2D actual)
    {
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                Assert.True(expected.GetPixel32(x, y) == actual.GetPixel32(x, y), $"({x}, {y}): {expected.GetPixel32(x, y)} drawn as {actual.GetPixel32(x, y)}");
    }

    [Fact]
    public void The_picture_looks_exactly_as_the_layers_and_is_drawn_again_only_where_and_when_they_change()
    {
        var (cached, plain) = BothWays();
        AssertSame(plain, cached);
        // The marker, not a layer of the picture, still draws above it.
        AssertColor(new Color32(255, 255, 0, 255), cached.GetPixel32(17, 19), where: "the marker");
        var whole = _cache.WholeDraws;

        // Nothing changed: nothing is drawn again.
        Render(3);
        Assert.Equal((whole, 0), (_cache.WholeDraws, _cache.PartDraws));

        // One texel changes: only the block over it, and a margin, is drawn again, and the frame is still the same.
        _land.SetPixel32(5, 2, new Color32(20, 200, 40, 255));
        _land.Apply(false);
        Render();
        Assert.Equal((whole, 1), (_cache.WholeDraws, _cache.PartDraws));
        var block = _cache.LastDrawn;
        // Texel (5, 2) of the half shown covers picture pixels 25 to 30 across and 10 to 15 up (the area starts at 4.3).
        Assert.InRange(block.X, 25 - _cache.Margin - 1, 25 - _cache.Margin + 1);
        Assert.InRange(block.W, 5, 5 + 2 * _cache.Margin + 2);
        Assert.InRange(block.H, 5, 5 + 2 * _cache.Margin + 2);
        (cached, plain) = BothWays();
        AssertSame(plain, cached);
        AssertColor(new Color32(79, 214, 94, 255), cached.GetPixel32(31, 18), tolerance: 3, where: "the changed texel, under the haze");

        // A texel outside the part shown changes nothing on screen, and the window moving over the picture redraws it whole.
        whole = _cache.WholeDraws;
        var parts = _cache.PartDraws;
        _land.SetPixel32(12, 12, new Color32(0, 0, 255, 255));
        _land.Apply(false);
        Render();
        Assert.Equal((whole, parts), (_cache.WholeDraws, _cache.PartDraws));
        _landImage.UvRect = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        (cached, plain) = BothWays();
        Assert.True(_cache.WholeDraws > whole);
        AssertSame(plain, cached);
    }

    [Fact]
    public void A_group_s_alpha_alone_changing_over_a_layer_or_over_the_whole_picture_shows_at_the_next_frame()
    {
        // The groups are in place, at full strength, before the first frame: afterwards only their alphas move.
        var overHaze = _area.Children[1].Add<CanvasGroup>();
        var overAll = _area.Add<CanvasGroup>();
        var full = Render(2).GetPixel32(8, 10);
        foreach (var haze in new[] { 0f, 0.5f, 1f })
        {
            overHaze.Alpha = haze;
            var (cached, plain) = BothWays();
            AssertSame(plain, cached);
            Assert.True(haze == 1 ? cached.GetPixel32(8, 10) == full : cached.GetPixel32(8, 10) != full, $"haze at {haze}");
        }

        // Over the whole picture the group fades the picture as it stands, over the black behind it.
        foreach (var all in new[] { 0.5f, 0f, 0.25f, 1f })
        {
            overAll.Alpha = all;
            var shown = Render().GetPixel32(8, 10);
            byte Of(byte c) => (byte)MathF.Round(c * all);
            AssertColor(new Color32(Of(full.R), Of(full.G), Of(full.B), 255), shown, tolerance: 2, where: $"the picture at {all}");
        }
    }

    [Fact]
    public void Pointers_still_find_the_layers_and_an_enlarged_capture_draws_them_at_its_size()
    {
        var graphics = new List<Graphic>();
        CanvasDrawing.CollectGraphics(_canvas.Get<Canvas>()!, graphics);
        Assert.Contains(_landImage, graphics);
        Assert.DoesNotContain(_cache, graphics);

        Frames();
        var shot = RenderPipeline.CaptureScaled(2);
        RenderPipeline.EndFrame();
        _cache.Enabled = false;
        Frames();
        var plain = RenderPipeline.CaptureScaled(2);
        RenderPipeline.EndFrame();
        for (var y = 0; y < Size * 2; y++)
            for (var x = 0; x < Size * 2; x++)
                Assert.True(plain.GetPixel32(x, y) == shot.GetPixel32(x, y), $"({x}, {y}): {plain.GetPixel32(x, y)} captured as {shot.GetPixel32(x, y)}");
        _cache.Enabled = true;
        var after = Render();
        AssertColor(new Color32(255, 255, 0, 255), after.GetPixel32(17, 19), where: "the marker after the capture");
    }
}
