using Velmora.Journeys.Harness;
using static Velmora.Journeys.Actions.MapSteps;

namespace Velmora.Journeys.Crossings;

/// <summary>The list of keys, opened and closed with H over the map, and left alone while the player types.</summary>
public class HotkeyJourneys
{
    const string ChatInput = "Canvas/ChatController/BottomChatPanel/InputRow/ChatInput";

    static async Task<bool> InfoBoxOpen(Player player) => (bool)(await player.Query("info_box"))!["open"]!;

    [Journey]
    public async Task H_toggles_the_hotkey_list_in_the_info_box_but_not_while_typing_in_chat(World world, Player player)
    {
        await Enter(player, "keys");
        // The banner of the region we arrived in fades first.
        await player.Wait(seconds: 6);

        await player.Press("H");
        await player.Sees("Hotkey List");
        Assert.True(await InfoBoxOpen(player));
        // Every key of the game has its row, down to H itself.
        foreach (var key in new[] { "W A S D", "Mouse wheel", "Ctrl + Shift + click", "Alt + click 3 times", "Show this list" })
            await player.Sees(key, withinSeconds: 1);
        await player.Screenshot("hotkey-list");

        await player.Press("H");
        Assert.True(await player.WaitUntil(async () => !await InfoBoxOpen(player), seconds: 2), "H did not close the list.");
        Assert.False(await player.SeesNow("Hotkey List"));

        await player.ClickNamed(ChatInput);
        await player.Type("hh");
        await player.Press("H");
        await player.Wait(seconds: 0.5);
        Assert.False(await InfoBoxOpen(player), "Typing in chat opened the hotkey list.");
    }
}
