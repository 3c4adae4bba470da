using Velmora.Journeys.Harness;

namespace Velmora.Journeys.Road;

/// <summary>Names with markup, quotes and spaces travel through the world and back unchanged.</summary>
public class NameJourneys
{
    const string Canvas = "Canvas/";
    const string ChatInput = Canvas + "ChatController/BottomChatPanel/InputRow/ChatInput";
    const string Quoted = "The <b>\"Quiet\"</b> Isles";
    const string Spaced = "Far Reach";
    // A landing banner fades in, holds and fades out in under six seconds.
    const double BannerSeconds = 6;

    [Journey]
    public async Task Mail_and_chat_carry_a_nation_name_with_markup_quotes_and_spaces_literally(World world, Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, Quoted), Arrival.EnterWorld(b, Spaced));
        await Task.WhenAll(a.Wait(seconds: BannerSeconds), b.Wait(seconds: BannerSeconds));

        // Mail addressed by a name with a blank reaches it, signed with a name with markup and quotes.
        await a.ClickNamed(Canvas + "Side Panel/MessagesButton");
        await a.ClickNamed(Canvas + "Messages Panel/TabBar/IncomingTab");
        await a.ClickNamed(Canvas + "Messages Panel/PostMessageButton");
        await a.ClickNamed(Canvas + "MessageComposerPanel/RecipientInput");
        await a.Type(Spaced);
        await a.ClickNamed(Canvas + "MessageComposerPanel/MessageInput");
        await a.Type("Greetings from \"the Isles\" \\o/");
        await a.ClickNamed(Canvas + "MessageComposerPanel/SendButton");
        await a.Wait(seconds: 1);

        await b.ClickNamed(Canvas + "Side Panel/MessagesButton");
        await b.ClickNamed(Canvas + "Messages Panel/TabBar/IncomingTab");
        await b.Sees("PlayerA of " + Quoted, withinSeconds: 10);
        await b.Sees("Greetings from \"the Isles\" \\o/");
        await b.Screenshot("names-quoted-mail");
        await b.Press("Escape");

        // The same name in a chat line, and the nation it names found from the line's name menu.
        await a.ClickNamed(ChatInput);
        await a.Type("hello \"neighbours\"");
        await a.Press("Return");
        await b.Sees("PlayerA(" + Quoted + "): hello \"neighbours\"", withinSeconds: 10);
        var at = await b.Query("chat_link", "chatname:PlayerA") ?? throw new InvalidOperationException("No name link.");
        await b.ClickAt(new(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>()));
        await b.Sees("Player Profile", withinSeconds: 10);
        await b.ClickText(Quoted);
        // Another nation's card offers to write to it: the name was found.
        await b.Sees("Send Message", withinSeconds: 10);
        await b.Screenshot("names-quoted-nation-info");
    }
}
