/*
 * Loads the moving art through the same calls that the game code uses and fails on a missing
 * picture, an empty manifest or a logged warning. The first test compares loop frames with their
 * source sheet pixel by pixel, for a sheet that goes onto the shared atlas and one that does not.
 * The second walks the names by style, kind and level, and checks totals so that a shortened list
 * cannot pass unnoticed. It reads the log last, after the loading that could have written to it.
 */
using System.Numerics;
using System.Globalization;
using Velmora.Client.DefenceFx;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;

namespace Velmora.Client.Tests.DefenceFx;

/// <summary>
/// Missing moving art fails silently or with a warning only, so every name the walls, portal, vine, gauges,
/// Devourer and moons ask for is loaded here through the code that uses it, and no manifest counts nothing.
/// </summary>
public class MovingArtTests : ClientTest
{
    /// <summary>
    /// Pictures cannot be decoded until the loaders are registered, so this comes before any test
    /// loads one.
    /// </summary>
    public MovingArtTests() => PictureLoaders.EnsureRegistered();

    /// <summary>
    /// Five styles with nine loops each give the 45 expected below; adding one here changes that
    /// total.
    /// </summary>
    static readonly string[] Styles = ["wood_tower", "stone_tower", "ectochasm_tower", "rootbarricade_tower", "voiddam_tower"];

    /// <summary>
    /// Formats numbers the same way under any system language, since the results are resource names
    /// that must match exactly.
    /// </summary>
    static string I(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    [Fact]
    public void A_wave_sheet_with_empty_frame_edges_goes_onto_the_atlas_without_its_margins_and_keeps_every_pixel()
    {
        var wave = DefenseFxExtras.LoadLoop("ectochasm_tower_banner_l1_wave")!;
        var sheet = Resources.Load<Texture2D>("Fortifications/Living/ectochasm_tower_banner_l1_wave")!;
        // The manifest entry gives the cell size, columns and offset that the frames are measured
        // against, so the expected values follow the art when it is redrawn.
        var cell = Json.FromJson<DefenseFxExtras.LoopManifest>(Resources.Load<TextAsset>(DefenseFxExtras.LoopManifestName)!.Text)!
            .sheets!.Single(s => s!.name == "ectochasm_tower_banner_l1_wave")!;
        // The sheet itself is cut to what its frames draw, with a clear rim, so little or nothing is left to drop.
        Assert.All(wave.frames, f => Assert.True(f.Texture.Name.StartsWith("Sprites atlas", StringComparison.Ordinal), f.Name));
        // The cell must cover less than a quarter of a 128 x 128 square, under 4096 pixels.
        Assert.True(cell.w * cell.h * 4 < 128 * 128);
        Assert.Equal(new Vector3(cell.x, cell.y, 0), wave.at);
        for (var j = 0; j < wave.frames.Length; j++)
        {
            var f = wave.frames[j];
            // Whatever the atlas drops, a frame must still report the full cell and a centred
            // pivot, or the picture would shift as the loop plays.
            Assert.Equal((cell.w, cell.h, new Vector2(cell.w / 2f, cell.h / 2f), 128f), ((int)f.Rect.Width, (int)f.Rect.Height, f.Pivot, f.PixelsPerUnit));
            // Cells are counted from the top left but pixel rows from the bottom, so the row is
            // subtracted from the sheet's height. With 4 columns, frame 5 is in column 1 of the
            // second row from the top, and y0 is the height less two cells.
            int x0 = j % cell.cols * cell.w, y0 = sheet.Height - cell.h * (j / cell.cols + 1);
            for (var y = 0; y < cell.h; y++)
                for (var x = 0; x < cell.w; x++)
                    Assert.True(sheet.GetPixel(x0 + x, y0 + y) == f.GetPixel(x, y), $"frame {j} ({x}, {y})");
        }

        // A breathing tower's frames reach their edges, where sampling took from the next frame: cut from the sheet.
        var life = DefenseFxExtras.LoadLoop("ectochasm_tower_life")!;
        Assert.All(life.frames, f => Assert.False(f.IsTrimmed));
        // First and last frame sharing one texture, named after the sheet, shows that they were
        // cut from it and not copied to the atlas.
        Assert.Same(life.frames[0].Texture, life.frames[^1].Texture);
        Assert.StartsWith("Fortifications/Living/", life.frames[0].Texture.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void Every_picture_and_manifest_of_the_moving_art_loads()
    {
        // Loops that fail to load are added as null, so the count stays right and the pattern
        // check below reports them.
        var loops = new List<DefenseFxExtras.Loop?>();
        foreach (var style in Styles)
        {
            loops.Add(DefenseFxExtras.LoadLoop(style + "_life"));
            foreach (var level in new[] { 1, 2, 3 })
            {
                // Level 1 has no number in its name and was added above the level loop.
                if (level > 1)
                    loops.Add(DefenseFxExtras.LoadLoop(I($"{style}_l{level}_life")));
                loops.Add(DefenseFxExtras.LoadLoop(I($"{style}_banner_l{level}_wave")));
                loops.Add(DefenseFxExtras.LoadLoop(I($"{style}_trim_l{level}_wave")));
            }
        }
        // Per style: 3 life loops, 3 banners and 3 trims, so 5 x 9 = 45.
        Assert.Equal(45, loops.Count);
        Assert.All(loops, l => Assert.True(l is { frames.Length: > 1 }));
        Assert.True(DefenseFxExtras.LoopFps > 0);

        var portal = Json.FromJson<DefenseFxExtras.PortalManifest>(Resources.Load<TextAsset>(DefenseFxExtras.PortalManifestName)!.Text)!;
        Assert.True(portal.frames > 1 && portal.at!.Length >= 3);
        for (var level = 1; level <= 3; level++)
        {
            // Frame numbers have two digits and start at 00, as in portal1_00.
            for (var i = 0; i < portal.frames; i++)
                Assert.True(Resources.Exists(I($"Defenses/Djinn/portal{level}_{i:00}")), I($"portal{level}_{i:00}"));
        }

        Assert.True(DefenseFxExtras.LoadVine());
        for (var i = 0; i < 24; i++)
            Assert.True(Resources.Exists(I($"Defenses/RootsOfDespair/tentacle_{i:00}")));

        var stores = 0;
        foreach (var kind in new[] { "bioenergy", "energyvortex", "fueltank", "earthchakra", "crystalstore", "agrocolony", "hydrogarden", "cryobarracks", "barrow" })
        {
            // The endings depend on how the store is drawn: liquid with layers over it, or a
            // single sheet of steps.
            var endings = kind switch
            {
                "bioenergy" => new[] { "_fill", "_glass" },
                "energyvortex" => ["_fill", "_surface"],
                "fueltank" or "earthchakra" or "crystalstore" => ["_fill", "_dull", "_surface", "_glass"],
                _ => ["_steps"],
            };
            for (var level = 1; level <= 3; level++)
            {
                foreach (var ending in endings)
                {
                    Assert.True(Resources.Exists(I($"Storage/{kind}{level}{ending}")), I($"{kind}{level}{ending}"));
                    stores++;
                }
                // Making and filling a gauge takes the path the game takes, which can fail even
                // when the files exist.
                var body = new Velmora.Engine.Scene.Node("Store");
                var gauge = BioFillView.Create(body, level, 10, kind);
                // Setting the fill at once avoids running frames before the layer is checked.
                gauge.SetFill(0.5f, immediate: true);
                Assert.True(gauge.FillLayer!.Enabled, I($"{kind}{level}"));
            }
        }
        // 2 kinds with 2 pictures, 3 with 4 and 4 with 1 make 20 per level, so 60 over three
        // levels.
        Assert.Equal(60, stores);

        Assert.True(ApexArt.Ready);
        Assert.True(ApexArt.OpenFrames > 0 && ApexArt.BiteSteps > 0 && ApexArt.BiteVariants > 0 && ApexArt.Locusts.Count > 0);
        // A level with fewer pictures than OpenFrames would leave the mouth without one partway
        // through opening.
        for (var level = 1; level <= 3; level++)
            Assert.Equal(ApexArt.OpenFrames, ApexArt.OpenPictures(level)!.Count);

        Assert.True(MoonOrbit.Read());
        Assert.NotEmpty(MoonOrbit.Frames()!);

        // These tags mark the warnings of the code used above, which falls back quietly when art
        // is missing.
        Assert.DoesNotContain(Logged, l => l.Contains("[DefenseFx]") || l.Contains("[BioFill]") || l.Contains("[ApexDevourer]") || l.Contains("[BattleMoons]"));
    }
}
