/*
 * Checks the storage_fill message against a live world. One player founds a nation, then opens
 * three links in turn: one before the nation has any store, one that sees a store fill while the
 * operator advances the clock, and one opened afterwards that gets the figure on joining. The
 * order matters, since each later link relies on the land, store and time left by the step before.
 */
namespace Velmora.Server.Tests.Storage;

/// <summary>The store gauges' feed: the nation's store fill on joining and as the world's clock moves on.</summary>
public sealed class StorageFillTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        _alice = await _world.Join("Alice");
        Assert.True((await _alice.Found("Aland")).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    [Fact]
    public async Task Members_hear_their_stores_fill_as_the_clock_moves_and_a_nation_without_stores_hears_nothing()
    {
        await using (var bare = await _world.Connect(_alice))
        {
            await bare.WaitFor("credits_update");
            await _world.Operator("advance 1h");
            var heard = new List<string>();
            // Reads until a whole second brings nothing. That timeout cancels the receive, which
            // aborts the client socket, so the next part opens a new link.
            while (await bare.Next(TimeSpan.FromSeconds(1)) is { } text)
                heard.Add(text);
            Assert.Contains(heard, t => t.Contains("\"manpower_energy_update\""));
            Assert.DoesNotContain(heard, t => t.Contains("\"storage_fill\""));
        }
        await using var socket = await _world.Connect(_alice);
        await socket.Send("""{"type":"tile_claim","x":300,"y":300,"settled":true,"isMigrationPlacement":false,"entireNationWipe":false}""");
        await socket.WaitFor("territory_updated");
        await _world.Operator("fort Aland 300 300 bioenergy");
        await _world.Operator("advance 24h");
        var fill = await socket.WaitFor("storage_fill");
        Assert.False(string.IsNullOrEmpty(fill.GetProperty("nationId").GetString()));
        // A store refills over 48 hours, and the nation has no manpower store.
        Assert.Equal(0.5f, fill.GetProperty("energy").GetSingle(), 0.02f);
        Assert.Equal(0f, fill.GetProperty("manpower").GetSingle());
        await using var late = await _world.Connect(_alice);
        Assert.Equal(0.5f, (await late.WaitFor("storage_fill")).GetProperty("energy").GetSingle(), 0.02f);
    }
}
