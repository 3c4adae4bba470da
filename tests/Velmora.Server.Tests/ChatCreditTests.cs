/*
 * Sends credit commands as chat lines and checks both the reply and the balances behind it. Aland
 * starts each test with 300 transferable credits and the players' banks start empty, so the
 * expected sums can be followed by hand. Answer sends a command and reads the system_message that
 * comes back, while Bank reads a player's bank on the server's queue and Transferable reads the
 * nation's figure over HTTP. Notices to the receiving player arrive as system_message too, so the
 * order in which a test reads them matters.
 */
using System.Text.Json;

namespace Velmora.Server.Tests;

/// <summary>The chat's credit commands: the figures the nation and the player hold, and transfers through banks.</summary>
public sealed class ChatCreditTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _alice = null!;
    Player _bob = null!;
    string _aland = "";

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start();
        (_alice, _bob) = await _world.AlandAndBland();
        // Both nations' stats are read before the UPDATE below, which would change nothing if
        // Aland had no nation_stats row yet.
        await _alice.Get("/stats/world_1");
        await _bob.Get("/stats/world_1");
        _aland = await _world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, _alice.Id, "world_1")!);
        await _world.Server.Context.Queue.Run(tx => tx.Exec("UPDATE nation_stats SET transferable_credits = 300 WHERE nation_id = $n", ("$n", _aland)));
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    static string Chat(string text) => JsonSerializer.Serialize(new { type = "chat", channel = "General", text });

    /// <summary>
    /// Takes the next system_message on the socket as the reply. A notice still unread there would
    /// be mistaken for it, so tests read a player's notices before sending that player's next
    /// command.
    /// </summary>
    static async Task<string> Answer(TestSocket socket, string command)
    {
        await socket.Send(Chat(command));
        return (await socket.WaitFor("system_message")).GetProperty("text").GetString()!;
    }

    Task<long> Bank(Player player) => _world.Server.Context.Queue.Run(tx => Profiles.CrestStore.Bank(tx, player.Id));

    async Task<int> Transferable(Player player) => (await player.Get("/stats/world_1"))["transferableCredits"].GetInt32();

    [Fact]
    public async Task The_credit_commands_show_the_nations_figures_and_the_players_bank()
    {
        await using var alice = await _world.Connect(_alice);
        Assert.Equal("Aland holds 1,000 non-transferable and 300 transferable credits (1,300 in all).", await Answer(alice, "/credits"));
        Assert.Equal("Your bank holds 0 credits.", await Answer(alice, "/bankcredits"));
        await _world.Server.Context.Queue.Run(tx => Profiles.CrestStore.Deposit(tx, _alice.Id, 1234));
        // The command is recognised whatever its case, and 1234 is written with a thousands
        // separator.
        Assert.Equal("Your bank holds 1,234 credits.", await Answer(alice, "/BANKCREDITS"));
    }

    [Fact]
    public async Task A_sovereign_fills_a_players_bank_who_sends_it_on_and_draws_it_into_a_treasury()
    {
        await using var alice = await _world.Connect(_alice);
        await using var bob = await _world.Connect(_bob);

        Assert.Equal("Put 120 of Aland's credits in Bob's bank.", await Answer(alice, "/transfer_credits Player bob 120"));
        Assert.Equal(120, (await bob.WaitFor("bank_update")).GetProperty("newBankCredits").GetInt64());
        Assert.Equal("Aland put 120 credits in your bank.", (await bob.WaitFor("system_message")).GetProperty("text").GetString());
        // 300 - 120 leaves 180 in the treasury, and Bob's empty bank now holds the 120.
        Assert.Equal((180, 120L), (await Transferable(_alice), await Bank(_bob)));

        Assert.Equal("Sent 20 credits from your bank to Alice's bank.", await Answer(bob, "/transfer_BankCredits Player Alice 20"));
        Assert.Equal("Moved 100 credits from your bank to Aland's treasury.", await Answer(bob, "/transfer_BankCredits Nation Aland 100"));
        // Bob's 120 went out as 20 and 100, leaving 0. Alice's bank has the 20, and Aland's 180
        // grew by 100 to 280.
        Assert.Equal((0L, 20L, 280), (await Bank(_bob), await Bank(_alice), await Transferable(_alice)));
        // This must be read before Alice's next command, or Answer would return it as the reply.
        Assert.Equal("Bob sent 20 credits to your bank.", (await alice.WaitFor("system_message")).GetProperty("text").GetString());
        // Drawing on one's own bank for one's own nation is the way to spend it.
        Assert.Equal("Put 5 of Aland's credits in your bank.", await Answer(alice, "/transfer_credits Player Alice 5"));
        Assert.Equal("Moved 25 credits from your bank to Aland's treasury.", await Answer(alice, "/transfer_BankCredits Nation aland 25"));
        // Aland goes from 280 to 275 and back to 300; Alice's bank goes from 20 to 25 and then to
        // 0.
        Assert.Equal((0L, 300), (await Bank(_alice), await Transferable(_alice)));
    }

    [Fact]
    public async Task A_transfer_that_cannot_be_made_says_why_and_moves_nothing()
    {
        await _world.Server.Context.Queue.Run(tx => Profiles.CrestStore.Deposit(tx, _bob.Id, 50));
        await using var alice = await _world.Connect(_alice);
        await using var bob = await _world.Connect(_bob);
        // The cases run in turn against the same balances, which works only because each one is
        // refused. 301 and 51 are one more than the 300 in the treasury and the 50 in Bob's bank.
        // 99999999999 is too large for a 32-bit integer and gets the same answer as zero, a
        // negative or a fraction. Leaving out the name or the Player or Nation word gives the
        // usage line.
        foreach (var (who, command, answer) in new[]
                 {
                     (alice, "/transfer_credits Player Nobody 10", "No player named Nobody."),
                     (alice, "/transfer_credits Player Bob 0", "Amount must be a positive whole number."),
                     (alice, "/transfer_credits Player Bob -3", "Amount must be a positive whole number."),
                     (alice, "/transfer_credits Player Bob 1.5", "Amount must be a positive whole number."),
                     (alice, "/transfer_credits Player Bob 99999999999", "Amount must be a positive whole number."),
                     (alice, "/transfer_credits Player Bob 301", "Your nation has only 300 transferable credits."),
                     (alice, "/transfer_credits Player 10", "Usage: /transfer_credits Player <name> <amount>"),
                     (bob, "/transfer_BankCredits Player Alice 51", "Your bank holds only 50 credits."),
                     (bob, "/transfer_BankCredits Nation Aland 51", "Your bank holds only 50 credits."),
                     (bob, "/transfer_BankCredits Nation Nowhere 5", "No nation named Nowhere."),
                     (bob, "/transfer_BankCredits Player Bob 5", "Those credits are in your bank already."),
                     (bob, "/transfer_BankCredits Alice 5", "Usage: /transfer_BankCredits Player|Nation <name> <amount>"),
                 })
            Assert.Equal(answer, await Answer(who, command));

        await _world.Operator("rank Alice 4");
        Assert.Equal("Only Sovereigns and Co-Sovereigns can transfer credits.", await Answer(alice, "/transfer_credits Player Bob 10"));
        // Covers the whole list above as well as the rank refusal: the balances are still those
        // the test began with.
        Assert.Equal((300, 50L, 0L), (await Transferable(_alice), await Bank(_bob), await Bank(_alice)));
        // A Co-Sovereign moves credits between nations, but only the Sovereign puts them in a player's bank.
        await _world.Operator("rank Alice 5");
        Assert.Equal("Only the Sovereign can transfer credits to players.", await Answer(alice, "/transfer_credits Player Alice 10"));
        Assert.Equal("Transferred 10 credits to Bland.", await Answer(alice, "/transfer_credits Nation Bland 10"));
        // Only the 10 sent to Bland left the treasury; the refused payment to Alice took nothing.
        Assert.Equal((290, 0L), (await Transferable(_alice), await Bank(_alice)));
    }

    [Fact]
    public async Task Two_transfers_from_one_bank_take_only_what_it_holds_and_never_leave_it_below_nothing()
    {
        await _world.Server.Context.Queue.Run(tx => Profiles.CrestStore.Deposit(tx, _bob.Id, 100));
        await using var bob = await _world.Connect(_bob);
        // Both commands go out before either reply is read, so the second is already on its way
        // while the first is handled.
        await bob.Send(Chat("/transfer_BankCredits Nation Aland 70"));
        await bob.Send(Chat("/transfer_BankCredits Player Alice 70"));
        var answers = new[] { (await bob.WaitFor("system_message")).GetProperty("text").GetString(), (await bob.WaitFor("system_message")).GetProperty("text").GetString() };
        // After one transfer of 70 the bank holds 100 - 70 = 30, too little for the other. The
        // check does not care which of the two was refused.
        Assert.Single(answers, a => a == "Your bank holds only 30 credits.");
        Assert.Equal(30L, await Bank(_bob));
        // The 70 landed either in Aland's treasury or in Alice's bank, so the sum is 300 + 70 in
        // both cases.
        Assert.Equal(370L, await Transferable(_alice) + await Bank(_alice));
    }
}
