/*
 * Checks the packed tile record: its size, its empty state, and that its fields do not disturb one
 * another. Owners and colours are held in the record as small indexes, with the real values kept
 * outside it, which is how it stays at eight bytes. The ownership test also depends on the static
 * session nation, which it sets and then restores.
 */
using Velmora.Engine;
using System.Runtime.CompilerServices;
using CsCheck;
using Velmora.Client.Map;
using Velmora.Client.Net;
using Velmora.Rules.Map;

namespace Velmora.Client.Tests.Map;

public class TileDataTests
{
    /// <summary>
    /// Arrays of records start zeroed, so a record nobody wrote must read as no tile, without
    /// owner, resource or colour.
    /// </summary>
    [Fact]
    public void A_record_is_eight_bytes_and_the_zero_record_is_no_tile()
    {
        Assert.Equal(8, Unsafe.SizeOf<TileData>());
        var none = default(TileData);
        Assert.False(none.isValid);
        Assert.False(none.IsOwned);
        Assert.Null(none.resourceId);
        Assert.Equal(default, none.OwnerColor32);
        Assert.Equal(TileType.Land, none.tileType);
    }

    [Fact]
    public void Every_field_reads_back_what_was_written_without_touching_the_others()
    {
        string?[] owners = [null, "nation-a", "nation-b"];
        // Five bytes for the five flags, of which only odd or even counts, then a tile type, a
        // colour channel and an index into owners, where 0 means no owner.
        var gen = Gen.Select(Gen.Byte.Array[5], Gen.Byte[0, 2], Gen.Byte[0, 255], Gen.Int[0, 2]);
        gen.Sample((flags, type, channel, o) =>
        {
            var owner = owners[o];
            var t = default(TileData);
            t.ownerNationId = owner;
            t.resourceId = "Fresh Water";
            t.tileType = (TileType)type;
            // Dividing by 255 and rounding back must return the same channel. At channel 0 the
            // colour is blue with zero alpha, and its blue must still survive.
            t.ownerColor = new Color(channel / 255f, 0, 1, channel / 255f);
            bool[] want = [.. flags.Select(b => b % 2 == 1)];
            // Flags are written after the other fields and each may be set or cleared, so a write
            // that spilled over would show in the checks below. The five flags stay in the low
            // five bits, and GetFlag with two flags is true if either is set.
            t.isValid = want[0];
            t.isImpassable = want[1];
            t.hasMapObject = want[2];
            t.hasHillock = want[3];
            t.hasSwampyBiomass = want[4];
            return t.ownerNationId == owner && t.resourceId == "Fresh Water"
                && t.tileType == (TileType)type
                && t.OwnerColor32.R == channel && t.OwnerColor32.A == channel && t.OwnerColor32.B == 255
                && t.isValid == want[0] && t.isImpassable == want[1] && t.hasMapObject == want[2]
                && t.hasHillock == want[3] && t.hasSwampyBiomass == want[4]
                && (t._flags & 0xE0) == 0
                && t.GetFlag(TileData.FlagMapObject | TileData.FlagHillock) == (want[2] || want[3]);
        });
    }

    /// <summary>
    /// Equal colours share one index. Giving b a new colour must move b to another index and not
    /// change the shared entry, or a would turn blue too. The all-zero colour goes back to index 0.
    /// </summary>
    [Fact]
    public void Records_name_one_colour_by_one_index_and_each_keeps_its_own()
    {
        TileData a = default, b = default;
        a.ownerColor = new Color(1, 0, 0, 1);
        b.ownerColor = new Color(1, 0, 0, 1);
        Assert.Equal(a._ownerColorIdx, b._ownerColorIdx);
        b.ownerColor = new Color(0, 0, 1, 1);
        Assert.Equal(new Color32(255, 0, 0, 255), a.OwnerColor32);
        Assert.Equal(new Color(0, 0, 1, 1), b.ownerColor);
        b.ownerColor = new Color(0, 0, 0, 0);
        Assert.Equal(0, b._ownerColorIdx);
    }

    [Fact]
    public void The_owner_colour_is_clamped_and_rounded_half_to_even()
    {
        var t = default(TileData);
        t.ownerColor = new Color(1.5f, -0.2f, 0.5f, 1f);
        // 1.5 is held to 255 and -0.2 to 0; 0.5 * 255 is 127.5, which goes to the even 128.
        Assert.Equal((255, 0, 128, 255), (t.OwnerColor32.R, t.OwnerColor32.G, t.OwnerColor32.B, t.OwnerColor32.A));
    }

    [Fact]
    public void Ownership_tests_follow_the_session_nation()
    {
        var saved = SessionData.NationId;
        try
        {
            var unowned = default(TileData);
            var mine = default(TileData);
            mine.ownerNationId = "nation-a";
            var empty = default(TileData);
            empty.ownerNationId = "";

            // With no session nation, a tile without an owner matches the player, as both are
            // null, and an owned tile counts as the enemy's.
            SessionData.NationId = null;
            Assert.True(unowned.IsOwnedByPlayer);
            Assert.True(mine.IsOwnedByEnemy);
            Assert.NotEqual(0, empty._ownerIdx);
            Assert.False(empty.IsOwned);

            // Once the session has a nation, a tile without an owner is still not the enemy's:
            // that takes an owner other than the player.
            SessionData.NationId = "nation-a";
            Assert.True(mine.IsOwnedByPlayer);
            Assert.False(mine.IsOwnedByEnemy);
            Assert.False(unowned.IsOwnedByEnemy);
        }
        finally
        {
            SessionData.NationId = saved;
        }
    }
}
