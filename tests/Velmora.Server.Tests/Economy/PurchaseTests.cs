namespace Velmora.Server.Tests.Economy;

/// <summary>Buying manpower and energy with credits, and the bonus pool that pays out from 50.</summary>
public sealed class PurchaseTests : IAsyncLifetime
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

    Task<Answer> Buy(string type, float units) => _alice.Post("/resource/purchase", new { worldId = "world_1", resourceType = type, requestedUnits = units });

    [Fact]
    public async Task Energy_is_bought_at_its_price_up_to_the_room_in_the_store_and_the_days_quota()
    {
        var stats = await _alice.Get("/stats/world_1");
        var (energy, max, credits) = (stats["energy"].GetSingle(), stats["energyMax"].GetSingle(), stats["credits"].GetInt32());
        Assert.Equal(0.375f, stats["energyPriceMult"].GetSingle());
        var bob = await _world.Join("Bob");
        Assert.True((await bob.Post("/nation/join", new { worldId = "world_1", nationName = "Aland", password = "" })).Success);
        await using var bobLink = await _world.Connect(bob);
        await bobLink.WaitFor("nation_stats_update");
        var bought = await Buy("energy", 100);
        Assert.True(bought.Success, bought.Text);
        Assert.Equal((100f, 10f, credits - 10), (bought["granted"].GetSingle(), bought["cost"].GetSingle(), bought["newCredits"].GetInt32()));
        Assert.Equal(energy + 100, bought["newAmount"].GetSingle(), 0);
        // The nation's other members share the store and see it fill.
        var shared = await bobLink.WaitFor("mp_energy_update");
        Assert.Equal((energy + 100, max), (shared.GetProperty("energy").GetSingle(), shared.GetProperty("energyMax").GetSingle()));
        Assert.Equal(100f, (await _alice.Get("/stats/world_1"))["energyPurchasedToday"].GetSingle());

        // Asking for more than there is room for buys only the room.
        var rest = await Buy("energy", max * 10);
        Assert.Equal(max, rest["newAmount"].GetSingle(), 0);
        var refused = await Buy("energy", 1);
        Assert.Contains("full", refused.Error);
        // A refusal still tells when the day's allowance comes back: the next midnight of the world's clock.
        var midnight = new DateTimeOffset(_world.Server.Context.Clock.GetUtcNow().UtcDateTime.Date.AddDays(1), TimeSpan.Zero);
        Assert.Equal(midnight.ToUnixTimeSeconds(), refused["dailyResetAt"].GetInt64());
        Assert.Contains("Only manpower or energy", (await Buy("credits", 1)).Error);
        await _world.Operator("rank Alice 2");
        Assert.Contains("rank is too low", (await Buy("energy", 1)).Error);
    }

    [Fact]
    public async Task The_bonus_pool_grows_on_the_worlds_clock_and_pays_out_once_half_full()
    {
        Assert.Equal(0f, (await _alice.Get("/stats/world_1"))["adBonusCredits"].GetSingle());
        Assert.Contains("from 50", (await _alice.Post("/ad-bonus/collect", new { worldId = "world_1" })).Error);
        await using var link = await _world.Connect(_alice);
        await Eventually.True(() => _world.Server.Context.Hub.Clients.Count == 1);
        await _world.Operator("advance 9h");
        // A pool that became collectable is told to its player, and so is the emptied one after the payment.
        Assert.Equal(54f, (await link.WaitFor("ad_bonus_update")).GetProperty("adBonusCredits").GetSingle());
        var credits = (await _alice.Get("/stats/world_1"))["credits"].GetInt32();
        var paid = await _alice.Post("/ad-bonus/collect", new { worldId = "world_1" });
        Assert.True(paid.Success, paid.Text);
        Assert.Equal((54, credits + 54), (paid["collected"].GetInt32(), paid["newCredits"].GetInt32()));
        Assert.Equal(0f, (await link.WaitFor("ad_bonus_update")).GetProperty("adBonusCredits").GetSingle());
        // The pool grows by whole credits, one each ten minutes, so a player never sees a pool of "0".
        Assert.Equal(0f, (await _alice.Get("/stats/world_1"))["adBonusCredits"].GetSingle());
        await _world.Operator("advance 9m");
        Assert.Equal(0f, (await _alice.Get("/stats/world_1"))["adBonusCredits"].GetSingle());
        await _world.Operator("advance 2m");
        Assert.Equal(1f, (await _alice.Get("/stats/world_1"))["adBonusCredits"].GetSingle());
    }
}
