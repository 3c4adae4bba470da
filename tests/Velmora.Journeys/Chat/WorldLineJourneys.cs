using Velmora.Journeys.Harness;
using Velmora.Journeys.Road;

namespace Velmora.Journeys.Chat;

/// <summary>The chat lines the world writes about other players show those players' names as they chose them.</summary>
public class WorldLineJourneys
{
    const string Canvas = "Canvas/";
    const string ChatPanel = Canvas + "ChatController/BottomChatPanel/";
    const string ChatInput = ChatPanel + "InputRow/ChatInput";
    const string Hostile = "<size=500>";
    const string HostileNation = "<link=chatname:x>";
    // A landing banner fades in, holds and fades out in under six seconds.
    const double BannerSeconds = 6;

    static async Task Say(Player player, string text)
    {
        await player.ClickNamed(ChatInput);
        await player.Type(text);
        await player.Press("Return");
        await player.Wait(seconds: 1);
    }

    [Journey]
    public async Task A_name_of_tags_in_the_worlds_chat_lines_shows_as_written(World world, Player a, Player b)
    {
        await Task.WhenAll(Arrival.EnterWorld(a, "Northwind"), EnterAs(b, Hostile, HostileNation));
        await Task.WhenAll(a.Wait(seconds: BannerSeconds), b.Wait(seconds: BannerSeconds));

        // The player of tags stops hearing PlayerA, whose whisper the world then turns down by that player's name.
        await Say(a, "hello");
        await b.Sees("PlayerA(Northwind): hello");
        var at = await b.Query("chat_link", "chatname:PlayerA") ?? throw new InvalidOperationException("No name link to PlayerA.");
        await b.ClickAt(new(at["x"]!.GetValue<float>(), at["y"]!.GetValue<float>()));
        await b.Wait(seconds: 1);
        await b.ClickText("Mute");
        await b.Sees("is muted");

        await Say(a, "/whisper " + Hostile + ", hello?");
        await a.Sees(Hostile + " is not taking whispers.", withinSeconds: 10);
        await a.ClickNamed(ChatPanel + "Tabbar/GeneralTab");
        await Say(a, "/transfer_credits Nation <b>" + HostileNation + " 5");
        await a.Sees("No nation named <b>" + HostileNation + ".");
        await Say(a, "/" + Hostile);
        await a.Sees("Unknown command /" + Hostile + ". Type /help for the list.");
        await a.Screenshot("chat-world-lines-hostile-names");
    }

    /// <summary>Signs up under a chosen name and founds a nation.</summary>
    static async Task EnterAs(Player player, string name, string nation)
    {
        await Arrival.SignUp(player, name);
        await player.ClickNamed(Canvas + "Limbo Panel/Button");
        await player.Sees("Enter World");
        await player.ClickNamed(Canvas + "Nation Create Panel/InputField (Legacy)");
        await player.Type(nation);
        await player.ClickNamed(Canvas + "Nation Create Panel/Enter World");
        await Arrival.InWorld(player);
    }
}
