using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Economy;

/// <summary>Buying energy from the HUD, and the bonus pool that glows once half full and pays out.</summary>
public class PurchaseJourneys
{
    [Journey]
    public async Task Energy_is_bought_from_the_hud_and_a_half_full_bonus_pool_pays_out(World world, Player player)
    {
        await ResourceJourneys.Enter(player, "buy");
        await player.Wait(seconds: 2);
        await player.ClickNamed("Canvas/Top Stats Bar/EnergyDisplay/EnergyBuyButton");
        await player.Sees("Buy Energy", withinSeconds: 3);
        await player.Sees("Purchase Energy if your nation is running low.");
        await player.Sees("10% — 200 Energy");
        await player.Screenshot("purchase-energy");
        await player.ClickNamed("Canvas/ResourcePurchasePanel/Option1Button");
        Assert.True(await player.WaitUntil(async () => (await player.VisibleTexts()).Any(t => t.StartsWith("1,2", StringComparison.Ordinal) && t.EndsWith("/ 2,000", StringComparison.Ordinal)), seconds: 10));
        Assert.False(await player.SeesNow("Buy Energy"));

        // Eight hours and twenty minutes of play fill the pool to 50: it glows, and a click pays it out.
        world.Command("advance 500m");
        await player.Sees("50", withinSeconds: 10);
        Assert.True(await player.WaitUntil(async () => (await player.Query("bonus_pool"))?["shown"]?.GetValue<bool>() == true, seconds: 5));
        await player.Wait(seconds: 1);
        Assert.True((await player.Query("bonus_pool"))!["glow"]!.GetValue<bool>());
        await player.Screenshot("bonus-pool");
        await player.ClickNamed("Canvas/AdBonusHolder/AdBonusButton");
        Assert.True(await player.WaitUntil(async () => (await player.Query("bonus_pool"))?["shown"]?.GetValue<bool>() == false, seconds: 10));
    }
}
