/*
 * Bakes a small world into a temporary folder three times and judges by the build stamp and the
 * map file's write time whether each bake wrote anything or was skipped.
 */
namespace Velmora.Baker.Tests;

public class IncrementalBakeTests
{
    [Fact]
    public void A_second_bake_with_unchanged_inputs_is_skipped_and_a_new_seed_bakes_again()
    {
        var output = Directory.CreateTempSubdirectory("velmora-bake-").FullName;
        try
        {
            // The world step alone: the whole program would also redraw the shared pictures other tests read.
            var options = new Program.WorldOptions(TestContent.Folder, output, Seed: null, Size: 160, Force: false);
            Assert.Equal(0, Program.BakeWorld(options));
            var stamp = Path.Combine(output, Program.BuildStampFile);
            var map = Path.Combine(output, Rules.Map.MapBakeFile.FileName);
            var firstId = File.ReadAllText(stamp).Trim();
            var firstWrite = File.GetLastWriteTimeUtc(map);
            // Back-dated by an hour, so that a rewrite shows even where the file system's clock is
            // too coarse to tell two quick bakes apart.
            File.SetLastWriteTimeUtc(map, firstWrite.AddHours(-1));

            Assert.Equal(0, Program.BakeWorld(options));
            Assert.Equal(firstWrite.AddHours(-1), File.GetLastWriteTimeUtc(map));

            // Only the seed differs here, so a new stamp and write time show that the seed counts
            // among the inputs.
            Assert.Equal(0, Program.BakeWorld(options with { Seed = 5 }));
            Assert.NotEqual(firstId, File.ReadAllText(stamp).Trim());
            Assert.NotEqual(firstWrite.AddHours(-1), File.GetLastWriteTimeUtc(map));
        }
        finally
        {
            Directory.Delete(output, recursive: true);
        }
    }
}
