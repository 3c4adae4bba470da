/*
 * Checks how the territory manager takes in the server's word on tiles: other nations' claims and
 * clears, refusals of our own claims, and captures. Most tests lay out land with the base class's
 * Own or Theirs, call the manager and read back owners and the Events list, which the base class
 * fills from the manager's events. Laying out land this way adds nothing to Events, so the
 * expected lists hold just what the tested calls raised.
 */
using Velmora.Engine;
using Velmora.Client.Territory;

namespace Velmora.Client.Tests.Territory;

public sealed class ServerEventTests : TerritoryTest
{
    [Fact]
    public void Another_nation_claiming_our_tile_takes_it_and_costs_vision()
    {
        Own((2, 2), (2, 3));
        Territory.ApplyRemoteTile("tile_claim", Them, "Themland", TheirColour, new(2, 3));

        Assert.DoesNotContain(new Vector2Int(2, 3), Territory.PlayerTiles);
        Assert.Equal(Them, OwnerAt(2, 3));
        Assert.Equal(["changed"], Events);

        // The taker's label holds the tile, so a change of the taker's colour repaints it.
        Assert.Equal(1, Territory.GetNationTileCount(Them));
        var recoloured = new Color(0.2f, 0.4f, 1f, 1f);
        Territory.RepaintNationColor(Them, recoloured, null, default);
        Assert.Equal(recoloured, Territory.GetTileData(new(2, 3)).ownerColor);

        // A free tile labels the claimer, once however often it is repeated.
        Territory.ApplyRemoteTile("tile_claim", Them, "Themland", TheirColour, new(8, 8));
        Territory.ApplyRemoteTile("tile_claim", Them, "Themland", TheirColour, new(8, 8));
        Assert.Equal(2, Territory.GetNationTileCount(Them));
    }

    [Fact]
    public void A_clear_naming_someone_else_is_ignored_and_the_last_labelled_tile_takes_the_label()
    {
        Theirs((4, 4));
        Territory.ApplyRemoteTile("tile_claim", Them, "Themland", TheirColour, new(4, 4));
        // The clear names a nation that does not hold the tile. Applying it anyway would let a
        // late clear wipe out a newer owner.
        Territory.ApplyRemoteTile("tile_clear", "someone", null, default, new(4, 4));
        Assert.Equal(Them, OwnerAt(4, 4));

        // Naming the holder frees the tile, and as (4,4) was its last one, the nation's name is
        // forgotten too.
        Territory.ApplyRemoteTile("tile_clear", Them, null, default, new(4, 4));
        Assert.Equal("", OwnerAt(4, 4));
        Assert.Equal("", Territory.GetOtherNationName(Them));
    }

    [Fact]
    public void Events_for_a_tile_under_our_attack_wait_and_only_the_latest_is_kept()
    {
        TerritoryManager.IsUnderOwnAttack = t => t == new Vector2Int(5, 5);
        try
        {
            Territory.ApplyRemoteTile("tile_claim", "a", "A", TheirColour, new(5, 5));
            Territory.ApplyRemoteTile("tile_claim", "b", "B", TheirColour, new(5, 5));
            // Neither claim has been applied yet. After the flush the owner is "b", so a later
            // event replaces the one already waiting for that tile.
            Assert.Equal("", OwnerAt(5, 5));
            TerritoryManager.IsUnderOwnAttack = _ => false;
            Territory.FlushDeferredTileEvent(new(5, 5));
            Assert.Equal("b", OwnerAt(5, 5));
        }
        finally
        {
            // The hook is static, so without this a failed assertion would leave it holding back
            // events at (5,5) in later tests.
            TerritoryManager.IsUnderOwnAttack = _ => false;
        }
    }

    [Fact]
    public void A_denied_claim_is_taken_back_and_explained_in_chat()
    {
        Own((2, 2));
        Territory.ClaimTile(new(3, 2), false);
        Events.Clear();
        var chat = new Velmora.Engine.Scene.Node("ChatController").Add<Velmora.Client.Chat.MultiChannelChatManager>();
        var before = chat.LinesOf(chat.currentChannel).Count;
        Territory.HandleTileClaimDenied(3, 2, "occupied");
        // (9,9) was never claimed, so there is nothing to take back: this denial adds a chat line
        // but no second "changed".
        Territory.HandleTileClaimDenied(9, 9, "nonsense");

        Assert.Equal("", OwnerAt(3, 2));
        Assert.DoesNotContain(new Vector2Int(3, 2), Territory.PlayerTiles);
        Assert.Equal(["changed"], Events);
        Assert.Equal(["[System] That land belongs to another nation.", "[System] The server refused that placement."],
            chat.LinesOf(chat.currentChannel).Skip(before));
    }

    /// <summary>
    /// "Occupied" gets the general message although "occupied" has its own, so reasons are matched
    /// case-sensitively.
    /// </summary>
    [Theory]
    [InlineData("land_cap", "Nation at maximum land")]
    [InlineData("rank", "Civilians cannot claim land.")]
    [InlineData("noobland", "This is an area for new players")]
    [InlineData("wiped", "We can't enter this area yet.")]
    [InlineData("Occupied", "The server refused that placement.")]
    public void Denial_reasons_have_their_own_words(string reason, string message) =>
        Assert.Equal(message, TerritoryManager.DenialMessage(reason));

    [Fact]
    public void A_counter_invasion_claims_the_tile_at_the_end_of_the_batch_without_sending()
    {
        Own((2, 2));
        Theirs((3, 3));
        Territory.ApplyCaptures([new(3, 3)], Us, "Usland", OurColour, isCounterInvade: true, isDefenseStrike: false);

        Assert.Equal(Us, OwnerAt(3, 3));
        Assert.Contains(new Vector2Int(3, 3), Territory.PlayerTiles);
        // The tile's own events come first, and the general change follows once, after the batch.
        Assert.Equal(["owner 3,3", "claimed 3,3", "changed"], Events);
    }

    /// <summary>
    /// With 3 tiles and a maximum of 2, two are written out and the rest become a count, 3 - 2 = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2, "none")]
    [InlineData(3, 2, "(0,0)(1,1)+1 more")]
    [InlineData(2, 8, "(0,0)(1,1)")]
    public void Tile_lists_are_cut_at_their_maximum(int count, int max, string text) =>
        Assert.Equal(text, TerritoryManager.TileList(Enumerable.Range(0, count).Select(i => new Vector2Int(i, i)).ToList(), max));
}
