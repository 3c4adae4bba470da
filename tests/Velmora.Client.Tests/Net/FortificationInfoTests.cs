/*
 * Checks how FortificationInfoResult finds storage, defense and wall entries by kind key. Keys
 * match with their case, and an unknown or null key, or a table that was not filled in, gives null
 * instead of an exception.
 */
using Velmora.Client.Net;
using static Velmora.Client.Net.FortificationInfoResult;

namespace Velmora.Client.Tests.Net;

public sealed class FortificationInfoTests
{
    [Fact]
    public void Lookups_match_kind_names_exactly()
    {
        var fueltank = new StorageKindInfo { name = "Fuel tank" };
        var first = new DefenseListEntry { kind = "spire", name = "first" };
        var ectochasm = new WallInfo { name = "Ectochasm" };
        // The null at the head of the list must be stepped over, and of the two spire entries the
        // earlier one wins.
        var info = new FortificationInfoResult
        {
            Storage = new StorageInfo { kinds = new StorageKinds { fueltank = fueltank } },
            DefenseList = [null!, first, new DefenseListEntry { kind = "spire", name = "second" }],
            Walls = new WallsInfo { ectochasm = ectochasm },
            TierLevels = new TierLevelsInfo { arboreal = new WallInfo() },
        };

        Assert.Same(fueltank, info.StorageOf("fueltank"));
        Assert.Null(info.StorageOf("Fueltank"));
        Assert.Null(info.StorageOf("barrow"));
        Assert.Null(info.StorageOf("silo"));
        Assert.Same(first, info.DefenseOf("spire"));
        Assert.Null(info.DefenseOf("Spire"));
        Assert.Same(ectochasm, info.WallOf("ectochasm"));
        // The key arboreal is set under TierLevels only, so this shows that WallOf does not look
        // there.
        Assert.Null(info.WallOf("arboreal"));
        Assert.Null(info.WallOf(null));
    }

    [Fact]
    public void Lookups_on_missing_tables_find_nothing()
    {
        var empty = new FortificationInfoResult();
        Assert.Null(empty.StorageOf("fueltank"));
        Assert.Null(empty.DefenseOf("spire"));
        Assert.Null(empty.WallOf("voiddam"));
        // Here the storage table exists but its kinds do not, one level deeper than the case
        // above.
        Assert.Null(new FortificationInfoResult { Storage = new StorageInfo() }.StorageOf("fueltank"));
    }
}
