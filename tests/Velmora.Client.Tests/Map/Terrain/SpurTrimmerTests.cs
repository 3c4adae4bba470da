/*
 * Checks how SpurTrimmer gives narrow arms of forest back to the ground beside them. Trim lays
 * letter rows out as a family map, trims the forest and returns the rows as letters again, so each
 * test compares pictures of the map before and after.
 */
using Velmora.Client.Map.Terrain;
using Velmora.Engine.Scene;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map.Terrain;

public class SpurTrimmerTests : ClientTest
{
    /// <summary>
    /// The ground itself is blank: only the family letters shape the result. Rows keep their order,
    /// so index 0 is the first row given.
    /// </summary>
    static string[] Trim(string[] families, bool wide = true)
    {
        var blank = families.Select(r => new string('.', r.Length)).ToArray();
        var (planes, _) = GroundFixture.Parse(blank, GroundFixture.Mapping(new Node("Templates")));
        GroundFixture.Families(planes, families);
        new SpurTrimmer(planes).TrimAllSpurs(VariantFamily.AT_FOREST_BIOME, wide);
        return GroundFixture.Show(planes);
    }

    [Fact]
    public void A_one_tile_arm_goes_back_to_the_plains_beside_it()
    {
        Assert.Equal(
        [
            "pppppp",
            "pppppp",
            "FFFppp",
            "FFFppp",
            "FFFppp",
        ], Trim(
        [
            "pppppp",
            "pppppp",
            "FFFFFp",
            "FFFppp",
            "FFFppp",
        ]));
    }

    [Theory]
    [InlineData(true, false, "pppp")]
    [InlineData(false, false, "pFFp")]
    [InlineData(true, true, "pFFp")]
    public void A_two_tile_arm_goes_only_with_wide_trimming_and_not_against_a_resource(bool wide, bool resource, string arm)
    {
        // The resource tile 'q' reads back as 'p', so the expected row is "pFFp" in that case too.
        var side = resource ? 'q' : 'p';
        var trimmed = Trim(
        [
            "pppp",
            side + "FFp",
            side + "FFp",
            "FFFF",
            "FFFF",
        ], wide);
        Assert.Equal(arm, trimmed[1]);
    }

    [Fact]
    public void Ties_favour_plains_no_vote_keeps_the_tile_and_the_map_edge_counts_as_forest()
    {
        // One 'p' and one 't' beside the forest tie, and 'p' wins. Only the first two letters are
        // compared.
        Assert.Equal("pp", Trim(["pFt"])[0][..2]);
        Assert.Equal("sFs", Trim(["sss", "sFs", "sss"])[1]);
        // The rim row along the map's edge keeps its forest: beyond the edge counts as the same ground.
        Assert.Equal("FFF", Trim(["FFF", "FFF", "ppp"])[0]);
    }
}
