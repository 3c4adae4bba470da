/*
 * Bakes the tech icons and the bonus icons into temporary folders and checks the written files.
 * Both tests go the same way: a writer fills a fresh folder and returns a count, the pictures are
 * decoded back from disk to check their size and a few alpha values, and the folder is deleted
 * even when an assertion fails.
 */
using SkiaSharp;
using Velmora.Baker.Art.Techs;
using Velmora.Rules.Stats;

namespace Velmora.Baker.Tests.Art;

public class TechIconArtTests
{
    [Fact]
    public void Every_tech_gets_an_icon_and_the_structures_of_one_line_do_not_all_look_alike()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-techs-").FullName;
        try
        {
            // The returned count must equal the number of techs, and the loop below then looks up
            // each tech's own file by its techID.
            Assert.Equal(StatData.Techs.Count, TechIconArt.WriteTo(folder, StatData.Techs, _ => { }));
            foreach (var tech in StatData.Techs)
            {
                using var icon = SKBitmap.Decode(Path.Combine(folder, TechIconArt.Folder, tech.techID + ".png"));
                Assert.Equal((TechIconArt.Size, TechIconArt.Size), (icon.Width, icon.Height));
                // The medallion fills the middle; the corners stay clear.
                Assert.Equal(255, icon.GetPixel(64, 64).Alpha);
                Assert.Equal(0, icon.GetPixel(1, 1).Alpha);
            }
            Assert.True(File.Exists(Path.Combine(folder, "sheets", TechIconArt.ContactSheet)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        // Needs only the stat data, so it can run after the folder is gone; five different charges
        // among these techs are enough, and repeats are allowed.
        var defences = StatData.Techs.Where(t => t.enablesBuilding && t.category == TechCategory.Technology).Select(TechIconArt.ChargeOf).ToList();
        Assert.True(defences.Distinct().Count() >= 5, string.Join(", ", defences));
    }

    [Fact]
    public void Every_kind_of_bonus_but_Nothing_gets_a_round_stat_icon()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-stats-").FullName;
        try
        {
            // One less than the enum's values, because Nothing gets no icon.
            var kinds = Enum.GetValues<BonusType>().Length - 1;
            Assert.Equal(kinds, StatIconArt.WriteTo(folder, _ => { }));
            // Counting files as well catches two kinds written under one name, which the returned
            // count alone could miss.
            Assert.Equal(kinds, Directory.GetFiles(Path.Combine(folder, StatIconArt.Folder)).Length);
            Assert.False(File.Exists(Path.Combine(folder, StatIconArt.Folder, "Nothing.png")));
            using var icon = SKBitmap.Decode(Path.Combine(folder, StatIconArt.Folder, nameof(BonusType.Manpower_per_Attack) + ".png"));
            Assert.Equal((StatIconArt.Size, StatIconArt.Size), (icon.Width, icon.Height));
            Assert.Equal(255, icon.GetPixel(StatIconArt.Size / 2, StatIconArt.Size / 2).Alpha);
            Assert.Equal(0, icon.GetPixel(0, 0).Alpha);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
