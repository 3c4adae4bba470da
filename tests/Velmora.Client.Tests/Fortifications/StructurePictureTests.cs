/*
 * Guards the link between structures and their picture names. One test builds the full list of
 * names and looks each up in Resources; the other puts structures on the map and compares
 * SpriteForEntry with the picture expected for kind, level and tier. The second asks repeatedly
 * because a found picture is remembered, and that memory must give way when the tier or the level
 * changes.
 */
using Velmora.Client.Fortifications;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using static Velmora.Client.Fortifications.FortificationManager;

namespace Velmora.Client.Tests.Forts;

/// <summary>A missing structure picture silently draws a wooden tower, so every name the views ask for is checked here.</summary>
public class StructurePictureTests : ClientTest
{
    /// <summary>
    /// The list is built from StorageKinds and DefenseDefs, so a kind added there is checked as
    /// well, but the five wall styles are written out here and must be extended by hand.
    /// </summary>
    static IEnumerable<string> Names()
    {
        foreach (var style in new[] { "wood_tower", "stone_tower", "ectochasm_tower", "rootbarricade_tower", "voiddam_tower" })
        {
            // Level 1 of a wall has no suffix, while its banner and trim do carry _l1. That makes
            // 1 + 2 + 3 * 2 = 9 names for a style.
            yield return "Fortifications/" + style;
            foreach (var level in new[] { 2, 3 })
                yield return $"Fortifications/{style}_l{level}";
            foreach (var level in new[] { 1, 2, 3 })
            {
                yield return $"Fortifications/{style}_banner_l{level}";
                yield return $"Fortifications/{style}_trim_l{level}";
            }
        }
        foreach (var store in StorageKinds)
            for (var level = 1; level <= 3; level++)
                yield return $"Storage/{store.kind}{level}";
        // Gun kinds are named with _icon and the level, the other defences with _L and the level.
        foreach (var def in DefenseDefs)
            for (var level = 1; level <= 3; level++)
                yield return IsGunKind(def.kind) ? $"{def.dir}/{def.kind}_icon{level}" : $"{def.dir}/{def.kind}_L{level}";
        for (var level = 1; level <= 3; level++)
            yield return $"Defenses/PathSpore/icon_L{level}";
    }

    [Fact]
    public void Every_structure_picture_is_baked()
    {
        var names = Names().ToList();
        // Five wall styles of 9 names give 45, and nine stores at three levels give 27. The 75 +
        // 18 are three levels of 31 defences, and the path spore icons add 3, for 168 in total. A
        // new kind changes the sum and must be counted in here.
        Assert.Equal(45 + 27 + 75 + 18 + 3, names.Count);
        Assert.DoesNotContain(names, n => !Resources.Exists(n));
    }

    [Fact]
    public void A_structure_is_drawn_with_the_picture_of_its_kind_level_and_tier_at_every_look_and_after_its_tier_changes()
    {
        var forts = new Node("FortificationManager").Add<FortificationManager>();
        // Levels outside 1 to 3 are drawn with the nearest picture: fueltank 0 uses picture 1 and
        // bioenergy 7 uses picture 3. The path spore launcher borrows the plain base wall picture
        // even at level 3, so it follows the nation's tier as the wall does.
        var cases = new (string Kind, int Level, string Picture, string StonePicture)[]
        {
            ("fueltank", 0, "Storage/fueltank1", "Storage/fueltank1"),
            ("fueltank", 2, "Storage/fueltank2", "Storage/fueltank2"),
            ("bioenergy", 7, "Storage/bioenergy3", "Storage/bioenergy3"),
            ("kerauno", 2, "Defenses/Kerauno/kerauno_L2", "Defenses/Kerauno/kerauno_L2"),
            ("cannon", 3, "Defenses/Cannon/cannon_icon3", "Defenses/Cannon/cannon_icon3"),
            (KindWall, 1, "Fortifications/wood_tower", "Fortifications/stone_tower"),
            (KindWall, 2, "Fortifications/wood_tower_l2", "Fortifications/stone_tower_l2"),
            (KindWall, 3, "Fortifications/wood_tower_l3", "Fortifications/stone_tower_l3"),
            (KindVoid, 2, "Fortifications/voiddam_tower_l2", "Fortifications/voiddam_tower_l2"),
            (KindRoot, 1, "Fortifications/rootbarricade_tower", "Fortifications/rootbarricade_tower"),
            (KindPathSpore, 3, "Fortifications/wood_tower", "Fortifications/stone_tower"),
        };
        // Case i stands on tile (i, 0). ToList makes the entries at once and only once; a lazy
        // sequence would add the structures again on each pass.
        var entries = cases.Select((c, i) =>
        {
            forts.AddOrReplace(new(i, 0), "them", 0, 0, false, c.Kind, c.Level);
            return forts.EntryAt(new(i, 0))!;
        }).ToList();
        // The first look finds each picture by its name, the next ones as they were found.
        for (var look = 0; look < 2; look++)
            for (var i = 0; i < cases.Length; i++)
                Assert.Same(Resources.Load<Sprite>(cases[i].Picture), forts.SpriteForEntry(entries[i]));

        // The nation builds in stone from now on: its base walls and its launcher change, nothing else does.
        forts.OnTier("them", TierStone);
        // The same entries are asked again, so a wall that kept its remembered wooden picture
        // would fail here.
        for (var i = 0; i < cases.Length; i++)
            Assert.Same(Resources.Load<Sprite>(cases[i].StonePicture), forts.SpriteForEntry(entries[i]));
        // Another level is another picture.
        forts.AddOrReplace(new(1, 0), "them", 0, 0, false, "fueltank", 3);
        // Tile (1, 0) held the level 2 tank. The entry is looked up afresh because a new level may
        // put another object in its place.
        Assert.Same(Resources.Load<Sprite>("Storage/fueltank3"), forts.SpriteForEntry(forts.EntryAt(new(1, 0))!));
    }
}
