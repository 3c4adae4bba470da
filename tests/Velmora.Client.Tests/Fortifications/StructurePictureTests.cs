using Velmora.Client.Fortifications;
using Velmora.Engine.Platform;
using static Velmora.Client.Fortifications.FortificationManager;

namespace Velmora.Client.Tests.Forts;

/// <summary>A missing structure picture silently draws a wooden tower, so every name the views ask for is checked here.</summary>
public class StructurePictureTests : ClientTest
{
    static IEnumerable<string> Names()
    {
        foreach (var style in new[] { "wood_tower", "stone_tower", "ectochasm_tower", "rootbarricade_tower", "voiddam_tower" })
        {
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
        Assert.Equal(45 + 27 + 75 + 18 + 3, names.Count);
        Assert.DoesNotContain(names, n => !Resources.Exists(n));
    }
}
