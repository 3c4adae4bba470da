/*
 * Follows credits from one nation to another, first by web request and then by chat command, and
 * checks the balances, the pushed messages and the refusals. The steps share one world and build
 * on each other, so each expected figure depends on the transfers before it.
 */
namespace Velmora.Server.Tests;

public sealed class CreditTransferTests
{
    [Fact]
    public async Task A_sovereign_moves_only_transferable_credits_to_another_nation_and_both_are_told()
    {
        await using var world = await TestWorld.Start();
        var (alice, bob) = await world.AlandAndBland();
        await alice.Get("/stats/world_1");
        var aland = await world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, alice.Id, "world_1")!);
        // Adds 300 transferable credits beside the nation's own 1,000, written directly to the
        // table.
        await world.Server.Context.Queue.Run(tx => tx.Exec("UPDATE nation_stats SET transferable_credits = 300 WHERE nation_id = $n", ("$n", aland)));
        await using var bobSocket = await world.Connect(bob);

        // Both values are typed as object so the table of bad inputs below can pass through the
        // same helper.
        Task<Answer> Send(object target, object amount) =>
            alice.Post("/credits/transfer", new { worldId = "world_1", targetNationName = target, amount });

        // The 1,000 starting credits are the nation's own: only the 300 transferable ones can go.
        Assert.Contains("only 300 transferable", (await Send("Bland", 301)).Error);
        // The lower-case name must still find the nation, and the answer gives its proper
        // spelling.
        var sent = await Send("bland", 250);
        Assert.True(sent.Success, sent.Text);
        // The answer counts both kinds together: 1,000 own + 300 - 250 = 1,050.
        Assert.Equal(1050, sent["newCredits"].GetInt32());
        Assert.Equal("Bland", sent["targetNationName"].GetString());
        // The receiver's link may have been told of its credits on joining; the transfer's word comes after.
        var told = await bobSocket.WaitFor("credits_update");
        while (told.GetProperty("newTransferable").GetInt32() == 0)
            told = await bobSocket.WaitFor("credits_update");
        // The pushed message keeps own and transferable credits apart, while the stats below
        // report their sum, 1,250.
        Assert.Equal((1000, 250), (told.GetProperty("newCredits").GetInt32(), told.GetProperty("newTransferable").GetInt32()));
        var bland = await bob.Get("/stats/world_1");
        Assert.Equal((1250, 250), (bland["credits"].GetInt32(), bland["transferableCredits"].GetInt32()));
        Assert.Equal(50, (await alice.Get("/stats/world_1"))["transferableCredits"].GetInt32());

        // Aland still has 50 transferable credits, so the amounts of 10 fail for the name given
        // and not for lack of funds.
        foreach (var (target, amount, why) in new (object, object, string)[]
                 { ("Bland", 0, "positive"), ("Bland", -5, "positive"), ("Nowhere", 10, "No nation named Nowhere"), ("Aland", 10, "own nation") })
            Assert.Contains(why, (await Send(target, amount)).Error);

        // The chat's command moves them the same way, and answers in the chat.
        await using var aliceSocket = await world.Connect(alice);
        await aliceSocket.WaitFor("credits_update");
        await aliceSocket.Send(System.Text.Json.JsonSerializer.Serialize(new { type = "chat", channel = "General", text = "/transfer_credits Nation Bland 20" }));
        Assert.Equal("Transferred 20 credits to Bland.", (await aliceSocket.WaitFor("system_message")).GetProperty("text").GetString());
        await aliceSocket.Send(System.Text.Json.JsonSerializer.Serialize(new { type = "chat", channel = "General", text = "/transfer_credits Nation Bland 1000" }));
        // 50 - 20 leaves 30, so 1,000 is refused.
        Assert.Equal("Your nation has only 30 transferable credits.", (await aliceSocket.WaitFor("system_message")).GetProperty("text").GetString());
        // 250 from the request and 20 from the chat; the refused command added nothing.
        Assert.Equal(270, (await bob.Get("/stats/world_1"))["transferableCredits"].GetInt32());

        await world.Operator("rank Alice 4");
        // 10 is within the 30 left, so only the changed rank can cause this refusal.
        Assert.Contains("Sovereigns and Co-Sovereigns", (await Send("Bland", 10)).Error);
        Assert.Equal(30, (await alice.Get("/stats/world_1"))["transferableCredits"].GetInt32());
    }
}
