using System.Numerics;
using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Economy;

/// <summary>Buying energy from the HUD up to the day's quota, and the bonus pool that glows once half full and pays out.</summary>
public class PurchaseJourneys
{
    const string Dialog = "Canvas/ResourcePurchasePanel/";
    const string BuyEnergy = "Canvas/Top Stats Bar/EnergyDisplay/EnergyBuyButton";
    static readonly string[] Shares = ["10%", "25%", "50%", "100%"];

    /// <summary>The label of the offer that starts with the share, as shown.</summary>
    static async Task<string> Offer(Player player, string share) =>
        (await player.VisibleTexts()).FirstOrDefault(t => t.StartsWith(share + " — ", StringComparison.Ordinal)) ?? "";

    /// <summary>The world empties the nation's store (it has done so when this returns) and the HUD shows it.</summary>
    static async Task EmptyEnergy(Player player, World world, string nation)
    {
        await EmptyEnergyInWorld(world, nation);
        Assert.True(await player.WaitUntil(async () => (await player.VisibleTexts()).Any(t => t.EndsWith("/ 2,000", StringComparison.Ordinal) && t.Length <= "99 / 2,000".Length), seconds: 10),
            "The energy never emptied.");
    }

    /// <summary>
    /// The world's store refills by the world's own clock, however few frames the game has run meanwhile: a
    /// purchase that must meet an empty store empties it again just before it is asked for.
    /// </summary>
    static Task EmptyEnergyInWorld(World world, string nation) => world.Run($"energy {nation} Realm 0", $"{nation} Realm now holds 0 energy.");

    [Journey]
    public async Task Energy_is_bought_from_the_hud_until_the_days_limit_and_a_half_full_bonus_pool_pays_out(World world, Player player)
    {
        var (name, _, _) = await ResourceJourneys.Enter(player, "buy");
        await player.Wait(seconds: 2);

        // An empty store of 2,000: the four offers sell a tenth, a quarter, a half and all of it.
        await EmptyEnergy(player, world, name);
        await player.ClickNamed(BuyEnergy);
        await player.Sees("Buy Energy", withinSeconds: 3);
        await player.Sees("Purchase Energy if your nation is running low.");
        var expected = new[] { ("200", "16"), ("500", "29"), ("1,000", "47"), ("2,000", "77") };
        for (var i = 0; i < 4; i++)
        {
            var offer = await Offer(player, Shares[i]);
            Assert.StartsWith($"{Shares[i]} — {expected[i].Item1} Energy\n{expected[i].Item2}", offer);
        }
        await player.Screenshot("purchase-energy");

        // All of it fills the store and spends the day's quota; the credits fall by its price.
        var credits = (int)(await player.Query("advances"))!["credits"]!;
        // The offers were read (and pictured) while the world's store refilled: emptied again, what the click buys
        // is the whole store at the price the offer showed.
        await EmptyEnergyInWorld(world, name);
        await player.ClickNamed(Dialog + "Option4Button");
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow("Buy Energy"), seconds: 10));
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("advances"))!["credits"]! == credits - 77, seconds: 10));

        // Emptied again the same day, there is room but no quota: every offer has reached the limit until the reset.
        // The store refilled a little while the purchase went through, so a sliver of the quota may be left to buy first.
        for (var round = 0; ; round++)
        {
            await EmptyEnergy(player, world, name);
            await player.ClickNamed(BuyEnergy);
            await player.Sees("Buy Energy", withinSeconds: 3);
            if (await player.SeesNow("10% — Limit reached") || round == 2)
                break;
            await player.ClickNamed(Dialog + "Option1Button");
            Assert.True(await player.WaitUntil(async () => !await player.SeesNow("Buy Energy"), seconds: 10));
        }
        foreach (var share in Shares)
            await player.Sees(share + " — Limit reached");
        await player.Sees("Daily limit resets in ", withinSeconds: 3);
        var countdown = (await player.VisibleTexts()).First(t => t.StartsWith("Daily limit resets in ", StringComparison.Ordinal));
        Assert.True(await player.WaitUntil(async () => !await player.SeesNow(countdown), seconds: 4), "The countdown stood still at " + countdown);
        await player.Screenshot("purchase-energy-limit");
        await player.ClickNamed(Dialog + "CloseButton");

        // Eight hours and twenty minutes of play fill the pool to 50: it glows, and a click pays it out.
        world.Command("advance 500m");
        await player.Sees("50", withinSeconds: 10);
        Assert.True(await player.WaitUntil(async () => (await player.Query("bonus_pool"))?["shown"]?.GetValue<bool>() == true, seconds: 5));
        await player.Wait(seconds: 1);
        Assert.True((await player.Query("bonus_pool"))!["glow"]!.GetValue<bool>());
        await player.Screenshot("bonus-pool");
        credits = (int)(await player.Query("advances"))!["credits"]!;
        await player.ClickNamed("Canvas/AdBonusHolder/AdBonusButton");
        Assert.True(await player.WaitUntil(async () => (await player.Query("bonus_pool"))?["shown"]?.GetValue<bool>() == false, seconds: 10));
        Assert.True(await player.WaitUntil(async () => (int)(await player.Query("advances"))!["credits"]! >= credits + 50, seconds: 10));
    }

    [Journey]
    public async Task A_chat_window_pulled_tall_leaves_the_energy_dialog_standing_above_it(World world, Player player)
    {
        var (name, _, _) = await ResourceJourneys.Enter(player, "tall");
        await player.Wait(seconds: 2);
        await EmptyEnergy(player, world, name);
        await player.ClickNamed(BuyEnergy);
        await player.Sees("Buy Energy", withinSeconds: 3);
        var (_, top, _, full) = (await player.Bounds(Dialog.TrimEnd('/')))!.Value;
        await player.ClickNamed(Dialog + "CloseButton");

        // The chat's grip pulled up until the chat's top stands inside where the dialog's bottom was.
        const string Chat = "Canvas/ChatController/BottomChatPanel";
        var (gx, gy, gw, gh) = (await player.Bounds(Chat + "/ResizeHandle"))!.Value;
        var grip = new Vector2(gx + gw / 2, gy + gh / 2);
        await player.Drag(grip, grip with { Y = top + full * 0.87f });
        Assert.True(await player.WaitUntil(async () => (await player.Bounds(Chat))!.Value.Y < top + full * 0.9f, seconds: 3));

        await player.ClickNamed(BuyEnergy);
        await player.Sees("Buy Energy", withinSeconds: 3);
        var dialog = (await player.Bounds(Dialog.TrimEnd('/')))!.Value;
        var chatTop = (await player.Bounds(Chat))!.Value.Y;
        // Its top stays; it gives up height at the bottom, and its offers close up.
        Assert.Equal(top, dialog.Y, 2);
        Assert.True(dialog.H < full * 0.92f && dialog.H >= full * 0.74f, $"The dialog is {dialog.H} high of {full}.");
        Assert.True(dialog.Y + dialog.H <= chatTop + 1, $"The dialog's bottom {dialog.Y + dialog.H} is below the chat's top {chatTop}.");
        foreach (var share in Shares)
            Assert.StartsWith(share + " — ", await Offer(player, share));
        var lowest = (await player.Bounds(Dialog + "Option4Button"))!.Value;
        Assert.True(lowest.Y + lowest.H <= dialog.Y + dialog.H, "The last offer hangs out of the dialog.");
        await player.Screenshot("purchase-above-tall-chat");
    }
}
