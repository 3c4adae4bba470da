/*
 * Checks the storage gauge built by StorageMeterView: its size, layering, placing and fill. The
 * test writes its own pictures to a temporary content folder and points the static Resources.Root
 * at it before the view is first used, since the pictures are looked up once. Dispose puts the old
 * root back.
 */
using System.Numerics;
using SkiaSharp;
using Velmora.Client.Map.Terrain;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;

namespace Velmora.Client.Tests.Map.Terrain;

public class StorageMeterViewTests : ClientTest
{
    readonly string savedRoot = Resources.Root;

    public override void Dispose()
    {
        Resources.Root = savedRoot;
        base.Dispose();
    }

    /// <summary>
    /// Writes a plain white PNG and, if given, the JSON beside it that sets the sprite's pivot.
    /// </summary>
    static void Picture(string folder, string name, int w, int h, string? sidecar = null)
    {
        using var bmp = new SKBitmap(w, h);
        bmp.Erase(SKColors.White);
        using var data = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), data.ToArray());
        if (sidecar is not null)
            File.WriteAllText(Path.Combine(folder, name + ".sprite.json"), sidecar);
    }

    // The pictures are looked up once for the whole process, so one test covers the gauge from its pictures.
    [Fact]
    public void A_gauge_from_its_pictures_fills_from_the_left_and_a_missing_fill_makes_none()
    {
        var content = Directory.CreateDirectory(Path.Combine(Folder, "content"));
        var storage = content.CreateSubdirectory("Storage").FullName;
        Picture(storage, "meter_back", 100, 20);
        Picture(storage, "meter_front", 100, 20);
        // The pivot at the left edge makes the fill grow rightwards when scaled. Only the energy
        // fill is written, so asking for the other kind finds no picture.
        Picture(storage, "meter_fill_energy", 80, 10, "{\"pivotX\":0,\"pivotY\":0.5}");
        Resources.Root = content.FullName;
        PictureLoaders.EnsureRegistered();

        // 100 by 20 pixels at 100 pixels a unit.
        Assert.Equal(new Vector2(1f, 0.2f), StorageMeterView.WorldSize);
        var parent = new Node("Store");
        // A width scale of zero tests the division by the parent's scale.
        parent.Transform.LocalScale = new Vector3(0f, 2f, 1f);
        Assert.Null(StorageMeterView.Create(parent.Transform, Vector3.Zero, 1f, 10, energy: false));
        Assert.Empty(parent.Children);

        var gauge = StorageMeterView.Create(parent.Transform, new Vector3(3, 4, 0), 0.5f, 10, energy: true);
        Assert.NotNull(gauge);
        // The gauge undoes its parent's scale: 0.5 / 2 gives 0.25 in height, and the zero width
        // counts as 0.0001, which avoids dividing by zero.
        Assert.Equal(new Vector3(0.5f / 0.0001f, 0.25f, 1f), gauge.Node.Transform.LocalScale);
        var fill = gauge.Node.Find("Fill")!.Get<SpriteRenderer>()!;
        Assert.Equal(new[] { 10, 11, 12 }, new[] { "Back", "Fill", "Front" }.Select(n => gauge.Node.Find(n)!.Get<SpriteRenderer>()!.SortingOrder));
        // The fill is 80 pixels, or 0.8 units, wide, so its left edge lies at -0.4 to centre it on
        // the gauge.
        Assert.Equal(-0.4f, fill.Node.Transform.LocalPosition.X, 4);
        Assert.False(fill.Enabled);

        // 1.7 is capped at 1. A fill of 0.003 keeps its scale but is hidden, and -1 is hidden with
        // the scale held at 0.0001, not zero or mirrored.
        foreach (var (fraction, shown, scale) in new[] { (1.7f, true, 1f), (0.5f, true, 0.5f), (0.003f, false, 0.003f), (-1f, false, 0.0001f) })
        {
            gauge.SetFill(fraction);
            Assert.Equal(shown, fill.Enabled);
            Assert.Equal(scale, fill.Node.Transform.LocalScale.X, 5);
        }
        Objects.DestroyNow(parent);
    }
}
