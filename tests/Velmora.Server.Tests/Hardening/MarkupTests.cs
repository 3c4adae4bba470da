/*
 * Has Alice send chat lines whose answers quote a user name, a nation name or a command word made
 * of markup, and compares each answer whole with text in which <, >, " and & stand as entities.
 * The lines go out one at a time over her one socket, each waiting for its system_message, so an
 * answer is matched to the line that caused it.
 */
using System.Text.Json;

namespace Velmora.Server.Tests.Hardening;

/// <summary>
/// The lines the world writes for the chat ("system_message") are shown by the game as rich text: a name or word a
/// player chose goes into them with the markup's characters written as entities, so that it shows as written.
/// </summary>
public sealed class MarkupTests
{
    [Fact]
    public async Task A_hostile_name_in_a_line_the_world_writes_is_written_to_show_literally()
    {
        await using var world = await TestWorld.Start();
        var alice = await world.Join("Alice");
        var hostile = await world.Join("<size=500>");
        Assert.True((await alice.Found("Aland")).Success);
        Assert.True((await hostile.Found("<link=chatname:x>")).Success);
        await alice.Get("/stats/world_1");
        var aland = await world.Server.Context.Queue.Run(tx => Nations.NationStore.CurrentNationId(tx, alice.Id, "world_1")!);
        // An UPDATE changes only rows that exist, so Aland's stats row must be there by now; 300
        // credits cover the transfer of 5 below.
        await world.Server.Context.Queue.Run(tx => tx.Exec("UPDATE nation_stats SET transferable_credits = 300 WHERE nation_id = $n", ("$n", aland)));
        await using var them = await world.Connect(hostile);
        await using var a = await world.Connect(alice);
        await Eventually.True(() => world.Server.Context.Hub.IsOnline(hostile.Id) && world.Server.Context.Hub.IsOnline(alice.Id));
        // With both players online, this mute is what makes the first whisper fail with "is not
        // taking whispers" instead of "is not online".
        Assert.True((await hostile.Post("/chat/mute", new { worldId = "world_1", mutedUsername = "Alice" })).Success);

        static string Chat(string text) => JsonSerializer.Serialize(new { type = "chat", channel = "General", text });
        static string Whisper(string to) => JsonSerializer.Serialize(new { type = "whisper", targetUsername = to, text = "hi" });
        var lines = new (string Sent, string Shown)[]
        {
            (Whisper("<size=500>"), "&lt;size=500&gt; is not taking whispers."),
            (Whisper("<b>\"gone\"&co"), "&lt;b&gt;&quot;gone&quot;&amp;co is not online."),
            (Chat("/transfer_credits Nation <link=chatname:x> 5"), "Transferred 5 credits to &lt;link=chatname:x&gt;."),
            (Chat("/transfer_credits Nation <i>nowhere 5"), "No nation named &lt;i&gt;nowhere."),
            (Chat("/<color=red>"), "Unknown command /&lt;color=red&gt;. Type /help for the list."),
        };
        foreach (var (sent, shown) in lines)
        {
            await a.Send(sent);
            Assert.Equal(shown, (await a.WaitFor("system_message")).GetProperty("text").GetString());
        }
    }
}
