/*
 * Walks two players through one shared world in which typed chat commands move credits between a
 * bank and a treasury, and then a trivia question is answered. Operator commands given through the
 * world pay the first credits and bring on the question. Balances carry over from step to step, so
 * each expected amount depends on the transfers before it. For the trivia part, AskedOf reads the
 * question off the screen and finds its answer in a pool built with the server's own classes.
 */
using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;
using Velmora.Server.Chat;
using Velmora.Server.Core;
using Velmora.Server.Territory;

namespace Velmora.Journeys.Chat;

/// <summary>Two players move credits through their banks and treasuries from the chat, then play a round of trivia.</summary>
public class CreditsAndTriviaJourneys
{
    const string ChatInput = "Canvas/ChatController/BottomChatPanel/InputRow/ChatInput";
    const double BannerSeconds = 6;

    static async Task Say(Player player, string text)
    {
        await player.ClickNamed(ChatInput);
        await player.Type(text);
        await player.Press("Return");
        await player.Wait(seconds: 1);
    }

    /// <summary>
    /// The two arrivals run side by side, and so do the two waits, which costs about one banner's
    /// time and not two. The waits start only when both players are in.
    /// </summary>
    static async Task EnterBoth(Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Northwind"), Arrival.EnterWorld(b, "Southmark"));
        await Task.WhenAll(a.Wait(seconds: BannerSeconds), b.Wait(seconds: BannerSeconds));
    }

    /// <summary>The question the chat shows, found in the pool the world asks from: the same game data, the same map.</summary>
    static async Task<TriviaQuestion> AskedOf(Player player)
    {
        var pool = TriviaPool.Build(LandMap.Load(Path.Combine(Paths.Content, "world")).Map);
        // A shown text can hold several chat lines, so it is split first; the last match is taken
        // as the newest question. It throws if no question shows, so callers wait for one
        // beforehand.
        var line = (await player.VisibleTexts()).SelectMany(t => t.Split('\n')).Last(l => l.Contains("[Trivia] Question: ", StringComparison.Ordinal));
        // The chat may show the question as it stands or in its Markup.Literal form, so both are
        // tried. Single throws unless exactly one question of the pool matches.
        return pool.Single(q => line.Contains(q.Text, StringComparison.Ordinal) || line.Contains(Markup.Literal(q.Text), StringComparison.Ordinal));
    }

    [Journey]
    public async Task Credits_go_from_a_bank_to_a_treasury_and_back_and_a_trivia_question_goes_to_the_first_right_answer(World world, Player a, Player b)
    {
        await EnterBoth(a, b);
        // A crest pays its reward into the player's bank.
        await world.Run("crest PlayerB first_footing");
        await b.Wait(seconds: 2);
        await Say(b, "/bankcredits");
        await b.Sees("[System] Your bank holds 250 credits.");
        await Say(b, "/transfer_BankCredits Nation Northwind 200");
        await b.Sees("Moved 200 credits from your bank to Northwind's treasury.");
        await Say(a, "/credits");
        await a.Sees("Northwind holds 1,000 non-transferable and 200 transferable credits (1,200 in all).");

        // The treasury's 200 transferable credits drop to 125, and the bank's remaining 50 rise to
        // 125.
        await Say(a, "/transfer_credits Player PlayerB 75");
        await a.Sees("Put 75 of Northwind's credits in PlayerB's bank.");
        await b.Sees("Northwind put 75 credits in your bank.");
        // 500 is more than the 125 transferable credits left, though the treasury holds 1,125 in
        // all: the 1,000 others don't count. The refusal must move nothing, so the bank below
        // still reads 250 - 200 + 75 = 125.
        await Say(a, "/transfer_credits Player PlayerB 500");
        await a.Sees("Your nation has only 125 transferable credits.");
        await Say(b, "/bankcredits");
        await b.Sees("[System] Your bank holds 125 credits.");
        await a.Screenshot("chat-credits-sovereign");
        await b.Screenshot("chat-credits-bank");

        await Say(a, "/trivia");
        await a.Sees("[Trivia] You are in.");
        await Say(b, "/trivia");
        await b.Sees("[Trivia] You are in.");
        // Both players have joined by now, so the question is expected on both screens.
        await world.Run("advance 10s");
        await a.Sees("[Trivia] Question: ", withinSeconds: 10);
        await b.Sees("[Trivia] Question: ", withinSeconds: 10);
        await b.Screenshot("chat-trivia-question");
        var question = await AskedOf(b);
        // A wrong guess goes first and must neither end the round nor keep PlayerB from winning
        // it.
        await Say(a, "no idea");
        await Say(b, question.Answer);
        var won = $"[Trivia] PlayerB got it: {question.Answer}. 1 point, 1 in a row.";
        await a.Sees(won);
        await b.Sees(won);
        await a.Screenshot("chat-trivia-answered");
        await Say(a, "/trivia ranks");
        await a.Sees("[Trivia] 1. PlayerB — 1 point");
    }
}
