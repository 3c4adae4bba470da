/*
 * Drives the trivia bot through a running test world: players connect by socket, send chat
 * commands and read the system messages that come back. The test framework calls InitializeAsync
 * before each test and DisposeAsync after it, so no test sees another's figures. Time moves by the
 * operator command "advance", after which a test waits for the line this brings and only then
 * looks at Bot.Current. Line and Answer do that waiting and use up messages as they go, so reads
 * must follow the order of sending. The pool and round tests skip the sockets and ask the pool and
 * the bot directly.
 */
using System.Text.Json;
using Velmora.Server.Chat;

namespace Velmora.Server.Tests;

/// <summary>The trivia bot, on a world whose clock moves only when the operator advances it.</summary>
public sealed class TriviaTests : IAsyncLifetime
{
    TestWorld _world = null!;
    Player _ann = null!;
    Player _bob = null!;

    public async Task InitializeAsync()
    {
        _world = await TestWorld.Start(configure: o => o with { Clock = new StillClock() });
        _ann = await _world.Join("Ann");
        _bob = await _world.Join("Bob");
        Assert.True((await _ann.Found("Northwind")).Success);
        Assert.True((await _bob.Found("Southmark")).Success);
    }

    public async Task DisposeAsync() => await _world.DisposeAsync();

    /// <summary>
    /// Looked up on each use and not kept in a field, so a test that restarts the world holds no
    /// bot from before the restart.
    /// </summary>
    TriviaBot Bot => TriviaBot.Of(_world.Server.Context);

    static string Chat(string text) => JsonSerializer.Serialize(new { type = "chat", channel = "General", text });

    /// <summary>The next line of the world's that starts so, passing over any other.</summary>
    static async Task<string> Line(TestSocket socket, string start)
    {
        while (true)
        {
            // A line that does not match is dropped for good, so a later call cannot find it.
            var text = (await socket.WaitFor("system_message")).GetProperty("text").GetString()!;
            if (text.StartsWith(start, StringComparison.Ordinal))
                return text;
        }
    }

    static async Task<string> Answer(TestSocket socket, string command)
    {
        await socket.Send(Chat(command));
        // The prefix fits whatever the bot says, so a bot line still unread would be taken for the
        // reply. Read the earlier ones first.
        return await Line(socket, "[Trivia] ");
    }

    [Fact]
    public void The_pool_holds_hundreds_of_questions_from_the_games_data_each_answered_by_its_own_answer()
    {
        var pool = TriviaPool.Build(null);
        Assert.True(pool.Count >= 300, $"{pool.Count} questions");
        // Equal counts mean that no two questions share their wording, even when their keys
        // differ.
        Assert.Equal(pool.Count, pool.Select(q => q.Text).Distinct().Count());
        foreach (var prefix in new[] { "tech-desc:", "tech-level:", "tech-pre:", "tech-tree:", "res-desc:", "struct-desc:", "struct-pool:" })
            Assert.Contains(pool, q => q.Key.StartsWith(prefix, StringComparison.Ordinal));
        Assert.All(pool, q => Assert.True(q.IsAnsweredBy(q.Answer), q.Key));
        Assert.DoesNotContain(pool, q => q.Text.Contains('{'));

        var tower = pool.Single(q => q.Key == "tech-pre:arboreal_platform");
        // Case, outer spaces, punctuation and a leading "the" do not count, but a plural or an
        // inner space does: "cul'ture" closes up to the answer, while "cul ture" stays two words.
        foreach (var (said, right) in new[] { ("culture", true), ("  CULTURE!", true), ("the Culture", true), ("cultures", false), ("", false), ("cul'ture", true), ("cul ture", false) })
            Assert.Equal(right, tower.IsAnsweredBy(said));
    }

    [Fact]
    public async Task The_first_right_answer_scores_and_a_question_nobody_answers_is_told_and_ends_the_runs()
    {
        await using var ann = await _world.Connect(_ann);
        await using var bob = await _world.Connect(_bob);
        Assert.StartsWith("[Trivia] You are in.", await Answer(ann, "/trivia"));
        Assert.StartsWith("[Trivia] You are in.", await Answer(bob, "/trivia"));
        // Nobody is asked before the world's clock has moved on.
        Assert.Null(Bot.Current);

        await _world.Operator("advance 10s");
        var asked = await Line(ann, "[Trivia] Question: ");
        Assert.Equal(asked, await Line(bob, "[Trivia] Question: "));
        var question = Bot.Current!;
        // The bot's line carries the text as Markup.Literal renders it, so the raw text must go
        // through the same call before the two are compared.
        Assert.Contains(Core.Markup.Literal(question.Text), asked);
        await bob.Send(Chat("surely not this"));
        // Sent in capitals while Bob's wrong guess is also in play: neither the case nor the guess
        // may cost Ann the point.
        await ann.Send(Chat(question.Answer.ToUpperInvariant()));
        var won = $"[Trivia] Ann got it: {question.Answer}. 1 point, 1 in a row.";
        Assert.Equal(won, await Line(bob, "[Trivia] Ann"));
        Assert.Equal(won, await Line(ann, "[Trivia] Ann"));
        Assert.Null(Bot.Current);

        // The next one comes after the pause; left unanswered, its answer is told and Ann's run ends.
        await _world.Operator("advance 30s");
        await Line(ann, "[Trivia] Question: ");
        var second = Bot.Current!;
        Assert.NotEqual(question.Key, second.Key);
        await _world.Operator("advance 30s");
        Assert.Equal($"[Trivia] Time's up! The answer was: {second.Answer}.", await Line(ann, "[Trivia] Time"));
        // Too late to count: the next bot line Ann reads must already be the ranks heading, and
        // her total below is still 1 point.
        await ann.Send(Chat(second.Answer));
        Assert.Equal("[Trivia] Top players by points:", await Answer(ann, "/trivia ranks"));
        Assert.Equal("[Trivia] 1. Ann — 1 point", await Line(ann, "[Trivia] "));
        Assert.Equal("[Trivia] Longest streaks:", await Answer(ann, "/trivia streaks"));
        // Streaks are ranked by the best run, not the current one: Ann is listed with 1 although
        // the timeout has put her present run back to 0.
        Assert.Equal("[Trivia] 1. Ann — 1 in a row", await Line(ann, "[Trivia] "));
        Assert.Equal($"[Trivia] The pool holds {Bot.Pool.Count} questions. You have 1 point from 1 right answer, 0 in a row now, best streak 1.",
            await Answer(ann, "/trivia info"));
        Assert.StartsWith("[Trivia] Usage: ", await Answer(ann, "/trivia please"));
    }

    [Fact]
    public async Task A_right_answer_from_someone_who_does_not_play_and_a_second_right_answer_score_nothing()
    {
        var cid = await _world.Join("Cid");
        await using var ann = await _world.Connect(_ann);
        await using var bob = await _world.Connect(_bob);
        await using var spy = await _world.Connect(cid);
        await Answer(ann, "/trivia");
        await Answer(bob, "/trivia");
        await _world.Operator("advance 10s");
        await Line(ann, "[Trivia] Question: ");
        var question = Bot.Current!;

        // Cid does not play: his answer, heard by everyone, leaves the question open.
        await spy.Send(Chat(question.Answer));
        // Waiting until Cid's words reach Ann shows that the server has taken them in. Checked at
        // once, the question could be open merely because his answer had not arrived.
        Assert.Equal("Cid", (await ann.WaitFor("chat")).GetProperty("sender").GetString());
        Assert.Same(question, Bot.Current);
        await bob.Send(Chat(question.Answer));
        await ann.Send(Chat(question.Answer));
        // The bare prefix takes the first bot line after the question, so a win announced for Cid
        // would fail here.
        Assert.StartsWith("[Trivia] Bob got it: ", await Line(ann, "[Trivia] "));
        // A missing record reads as -1, which tells Cid, who has none, from Ann, who joined and
        // stands at 0.
        var figures = await _world.Server.Context.Queue.Run(tx =>
            new[] { _ann.Id, _bob.Id, cid.Id }.Select(id => TriviaStore.Of(tx, id)?.Points ?? -1).ToArray());
        Assert.Equal([0, 1, -1], figures);
    }

    [Fact]
    public async Task Nobody_who_plays_online_means_no_questions_and_leaving_keeps_the_figures_across_a_restart()
    {
        await using (var ann = await _world.Connect(_ann))
        {
            // Ann is online but has not joined, so even a whole hour must bring no question.
            await _world.Operator("advance 1h");
            Assert.Null(Bot.Current);
            await Answer(ann, "/trivia");
            await _world.Operator("advance 10s");
            await Line(ann, "[Trivia] Question: ");
            await ann.Send(Chat(Bot.Current!.Answer));
            await Line(ann, "[Trivia] Ann got it");
            Assert.StartsWith("[Trivia] You left the trivia.", await Answer(ann, "/triviaoff"));
            await _world.Operator("advance 1h");
            Assert.Null(Bot.Current);
        }
        // Read after Ann has left, when no further question can be drawn before the restart.
        var first = await _world.Server.Context.Queue.Run(TriviaStore.Round);

        await _world.Restart();
        await using var again = await _world.Connect(_ann);
        // Ann has not joined again yet, so this ranking can only come from the stored figures.
        Assert.Equal("[Trivia] Top players by points:", await Answer(again, "/trivia ranks"));
        Assert.Equal("[Trivia] 1. Ann — 1 point", await Line(again, "[Trivia] "));
        await Answer(again, "/trivia");
        await _world.Operator("advance 10s");
        await Line(again, "[Trivia] Question: ");
        // The round goes on where it was, so the restart does not ask the same question again.
        Assert.Equal((first.Seed, first.Next + 1), await _world.Server.Context.Queue.Run(TriviaStore.Round));
    }

    [Fact]
    public async Task A_round_asks_every_question_of_the_pool_once_before_any_again()
    {
        var seen = await _world.Server.Context.Queue.Run(tx =>
        {
            var order = new List<string>();
            // One draw more than the pool holds: with 300 questions, draws 1 to 300 must all
            // differ and draw 301 must repeat one of them. This counts on a new world, as a round
            // already begun would let the first 300 straddle two rounds.
            for (var i = 0; i < Bot.Pool.Count + 1; i++)
                order.Add(Bot.Draw(tx).Key);
            return order;
        });
        Assert.Equal(Bot.Pool.Count, seen.Take(Bot.Pool.Count).Distinct().Count());
        Assert.Contains(seen[^1], seen.Take(Bot.Pool.Count));
    }
}
