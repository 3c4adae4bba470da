using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Graphics;
using Velmora.Engine.Widgets;

namespace Velmora.Engine.Tests.Widgets;

/// <summary>A see-through panel kept as one picture over a world that shows through it, drawn for real into the
/// 64 x 64 offscreen window.</summary>
public class CachedPanelTests : PictureTest
{
    readonly Node _panel;
    readonly Image _plate;
    readonly Image _badge;
    readonly CachedPanel _kept;

    public CachedPanelTests()
    {
        // The world under the panel: stripes of colour, so that every see-through pixel shows what lies under it.
        var ground = new Texture2D(Size, Size) { FilterMode = FilterMode.Point };
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
                ground.SetPixel32(x, y, new Color32((byte)(x * 4), (byte)(255 - y * 4), (byte)(x * 7 + y * 3), 255));
        ground.Apply(false);
        Place(ground, 0, 0);

        // A plate of 60 % at an odd place, a faded picture of soft alpha inside, a child that reaches out beyond the
        // plate, and a clip that cuts a long bar.
        _panel = Box("Panel", Canvas, 6.3f, 5.7f, 44, 40);
        _plate = _panel.Add<Image>();
        _plate.Color = new Color(0.2f, 0.3f, 0.6f, 0.6f);
        // Smoothed, as the interface's pictures are: a point-sampled texel edge that falls on a pixel's centre may
        // land on either side of it, in the window or in the picture alike.
        var soft = new Texture2D(8, 8) { FilterMode = FilterMode.Bilinear };
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
                soft.SetPixel32(x, y, new Color32(250, (byte)(x * 30), 40, (byte)(y * 36)));
        soft.Apply(false);
        var faded = Box("Faded", _panel, 3, 4, 24, 20);
        faded.Add<CanvasGroup>().Alpha = 0.7f;
        faded.Add<RawImage>().Texture = soft;
        _badge = Box("Badge", _panel, 36, 30, 20, 14).Add<Image>();
        _badge.Color = new Color(1, 0.9f, 0.1f, 0.8f);
        var clip = Box("Clip", _panel, 2, 26, 20, 6);
        clip.Add<RectClip>();
        Box("Bar", clip, -10, 1, 60, 3).Add<Image>().Color = new Color(0.9f, 0.1f, 0.1f, 0.5f);
        _kept = _panel.Add<CachedPanel>();
    }

    // The picture weighs its colours by alpha in whole levels before they are laid over the world, and each layer
    // of a stack rounds there too: two levels at most where layers lie over each other, never a change that shows.
    static void AssertLooksSame(Texture2D expected, Texture2D actual, int size = Size, string step = "")
    {
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
                AssertColor(expected.GetPixel32(x, y), actual.GetPixel32(x, y), tolerance: 2, where: $"{step} ({x}, {y})");
    }

    [Fact]
    public void The_picture_looks_as_the_layers_over_the_world_and_is_drawn_again_only_when_they_change()
    {
        var (kept, plain) = BothWays(_kept);
        AssertLooksSame(plain, kept);
        // The badge reaches beyond the plate, and the picture with it.
        AssertColor(plain.GetPixel32(55, 47), kept.GetPixel32(55, 47), tolerance: 1, where: "the badge beyond the plate");
        Assert.NotEqual(plain.GetPixel32(55, 47), Render().GetPixel32(63, 63));

        Render(2);
        var draws = _kept.PictureDraws;
        Render(3);
        Assert.Equal(draws, _kept.PictureDraws);

        // A layer changes: the picture is drawn again, and looks as the layers do.
        _badge.Color = new Color(0.1f, 0.9f, 0.4f, 0.5f);
        (kept, plain) = BothWays(_kept);
        Assert.Equal(draws + 1, _kept.PictureDraws);
        AssertLooksSame(plain, kept);

        // Moved, hidden and shown again: each is seen.
        ((RectTransform)_panel.Transform).AnchoredPosition = new(9, 2);
        (kept, plain) = BothWays(_kept);
        AssertLooksSame(plain, kept, step: "moved");
        _badge.Node.SetActive(false);
        (kept, plain) = BothWays(_kept);
        AssertLooksSame(plain, kept, step: "hidden");
        _badge.Node.SetActive(true);
        (kept, plain) = BothWays(_kept);
        AssertLooksSame(plain, kept, step: "shown");
    }

    [Fact]
    public void A_panel_that_keeps_changing_is_drawn_layer_by_layer_until_it_stands_still()
    {
        Render(2);
        for (var i = 0; i < CachedPanel.ChangesBeforeDirect + 2; i++)
        {
            _badge.Color = new Color(1, 0.9f, i * 0.1f, 0.8f);
            Render();
        }
        Assert.True(_kept.DrawsDirect);
        var draws = _kept.PictureDraws;
        Render(CachedPanel.SteadyBeforePicture + 1);
        Assert.False(_kept.DrawsDirect);
        Assert.Equal(draws + 1, _kept.PictureDraws);
        var (kept, plain) = BothWays(_kept);
        AssertLooksSame(plain, kept);

        // A material whose shader the picture cannot answer for keeps the panel drawn layer by layer.
        _badge.Material = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { Name = "Other" };
        draws = _kept.PictureDraws;
        (kept, plain) = BothWays(_kept);
        Assert.Equal(draws, _kept.PictureDraws);
        AssertLooksSame(plain, kept);
    }

    [Fact]
    public void Pointers_still_find_the_layers_and_an_enlarged_capture_draws_them_at_its_size()
    {
        var graphics = new List<Graphic>();
        CanvasDrawing.CollectGraphics(Canvas.Get<Canvas>()!, graphics);
        Assert.Contains(_plate, graphics);
        Assert.DoesNotContain(_kept, graphics);

        Render(2);
        var (shot, plain) = BothWaysEnlarged(_kept);
        AssertLooksSame(plain, shot, Size * 2);
        var (kept, plainAfter) = BothWays(_kept);
        AssertLooksSame(plainAfter, kept);
    }
}
